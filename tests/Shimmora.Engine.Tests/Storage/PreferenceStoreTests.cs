/*
 * Checks PreferenceStore, a typed key-value store kept in one file. Setters change the store in
 * memory and Flush brings the file up to date, so a restart is played by flushing and opening a
 * second store on the same path. WriteCount tells how many flushes really wrote, which is how the
 * tests see that needless writes are skipped. Each test has its own temporary folder.
 */
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_of_every_kind_survive_a_restart()
    {
        var first = new PreferenceStore(PrefsPath);
        first.SetString("CouponUserIDKey", "u-7f3a");
        first.SetString("front", "말풍선 \"안녕\"\n둘째 줄");
        first.SetString("empty", "");
        first.SetInt("Ad_FrontShowCount", 3);
        first.SetInt("min", int.MinValue);
        first.SetFloat("volume", 0.1f);
        // NaN and the infinities have no number literal in standard JSON, so they are worth a
        // round trip of their own.
        first.SetFloat("nan", float.NaN);
        first.SetFloat("inf", float.NegativeInfinity);
        // Keys that differ only in case are separate entries, which is why KEY is absent below.
        first.SetInt("Key", 1);
        first.SetInt("key", 2);
        first.Flush();

        var second = new PreferenceStore(PrefsPath);

        Assert.Equal("u-7f3a", second.GetString("CouponUserIDKey"));
        Assert.Equal("말풍선 \"안녕\"\n둘째 줄", second.GetString("front"));
        Assert.True(second.HasKey("empty"));
        // A stored empty string counts as a value, so the default is not returned.
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.Equal(3, second.GetInt("Ad_FrontShowCount"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.True(float.IsNaN(second.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("inf"));
        Assert.Equal(1, second.GetInt("Key"));
        Assert.Equal(2, second.GetInt("key"));
        Assert.False(second.HasKey("KEY"));
    }

    [Fact]
    public void A_value_read_as_another_kind_gives_the_default_before_and_after_a_restart()
    {
        var first = new PreferenceStore(PrefsPath);
        first.SetInt("Ad_Free", 1);
        first.SetString("text", "12");
        first.SetFloat("ratio", 2.5f);
        first.Flush();

        // The same checks run on the live store and on one read from the file, so the file must
        // keep each value's kind as well as the value.
        foreach (var store in new[] { first, new PreferenceStore(PrefsPath) })
        {
            Assert.Equal("none", store.GetString("Ad_Free", "none"));
            // An int is not widened to a float: the stored 1 gives the default -1.
            Assert.Equal(-1f, store.GetFloat("Ad_Free", -1f));
            Assert.Equal(-1, store.GetInt("text", -1));
            Assert.Equal(-1, store.GetInt("ratio", -1));
            Assert.Equal(1, store.GetInt("Ad_Free"));
        }

        // setting another kind replaces the value and its kind
        first.SetString("Ad_Free", "yes");
        Assert.Equal(-1, first.GetInt("Ad_Free", -1));
        Assert.Equal("yes", first.GetString("Ad_Free"));
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        var store = new PreferenceStore(PrefsPath);
        store.Flush();
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("mid", 1);
        store.SetInt("front", 2);
        // Two changes share the first flush, and the second flush finds nothing new, so the count
        // is 1.
        store.Flush();
        store.Flush();
        Assert.Equal(1, store.WriteCount);

        store.SetInt("mid", 1); // the same value again
        store.DeleteKey("never-set");
        store.Flush();
        Assert.Equal(1, store.WriteCount);

        store.DeleteKey("mid");
        store.Flush();
        Assert.Equal(2, store.WriteCount);
        Assert.False(new PreferenceStore(PrefsPath).HasKey("mid"));
        Assert.Equal(2, new PreferenceStore(PrefsPath).GetInt("front"));

        store.DeleteAll();
        store.Flush();
        // The store is already empty here, so the second DeleteAll is no change and the count goes
        // only from 2 to 3.
        store.DeleteAll();
        store.Flush();
        Assert.Equal(3, store.WriteCount);
        Assert.False(new PreferenceStore(PrefsPath).HasKey("front"));
    }
}
