/*
 * Checks SaveFileStore, which keeps typed values, lists and a string-to-bool map under string keys
 * in one file. Save and Load work on the store in memory, and Flush writes the file when something
 * has changed. Tests reopen the same path in a second store to see what reached the file, and read
 * WriteCount to see how often it was written. Each test has its own temporary folder.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Storage;

public sealed class SaveFileStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string SavePath => _folder.File("save.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        var first = new SaveFileStore(SavePath);
        first.Save("count", -42);
        first.Save("flag", true);
        first.Save("ratio", 0.3f);
        first.Save("name", "첫째 \"bg_1\"");
        first.Save("PLAY_MODE", new List<int> { 2, 1, int.MaxValue });
        first.Save("PLAY_BG", new List<string> { "bg_3", "", "bg_1" });
        // An inner list with no items and one holding an empty string must stay different after
        // the restart.
        first.Save("DATA_KEY_CHARACTER", new List<List<string>> { new() { "U0hSQw==", "QUJD" }, new(), new() { "" } });
        // bg_11 and BG_11 differ only in case and must remain two entries.
        first.Save("VIDEO_MAN", new Dictionary<string, bool> { ["bg_11"] = true, ["top_0_5_2"] = false, ["BG_11"] = false });
        first.Save("empty", new List<int>());
        first.Flush();

        var second = new SaveFileStore(SavePath);

        Assert.Equal(-42, second.Load<int>("count"));
        Assert.True(second.Load<bool>("flag"));
        Assert.Equal(0.3f, second.Load<float>("ratio"));
        Assert.Equal("첫째 \"bg_1\"", second.Load<string>("name"));
        Assert.Equal([2, 1, int.MaxValue], second.Load<List<int>>("PLAY_MODE"));
        Assert.Equal(["bg_3", "", "bg_1"], second.Load<List<string>>("PLAY_BG"));
        var characters = second.Load<List<List<string>>>("DATA_KEY_CHARACTER");
        Assert.Equal(3, characters.Count);
        Assert.Equal(["U0hSQw==", "QUJD"], characters[0]);
        Assert.Empty(characters[1]);
        Assert.Equal([""], characters[2]);
        var video = second.Load<Dictionary<string, bool>>("VIDEO_MAN");
        Assert.Equal(3, video.Count);
        Assert.True(video["bg_11"]);
        Assert.False(video["top_0_5_2"]);
        Assert.False(video["BG_11"]);
        Assert.Empty(second.Load<List<int>>("empty"));
    }

    [Fact]
    public void Saved_and_loaded_values_are_copies()
    {
        var store = new SaveFileStore(SavePath);
        var images = new List<string> { "a" };
        var characters = new List<List<string>> { new() { "c1" } };
        var video = new Dictionary<string, bool> { ["bg_2"] = false };
        store.Save("SAVE_IMAGE", images);
        store.Save("DATA_KEY_CHARACTER", characters);
        store.Save("VIDEO_GIRL", video);

        // From here the saved originals are changed, then the loaded results; neither may reach
        // the store, at the outer list or at the inner ones.
        images.Insert(0, "b");
        characters[0].Add("c2");
        video["bg_2"] = true;
        store.Load<List<string>>("SAVE_IMAGE").Clear();
        store.Load<List<List<string>>>("DATA_KEY_CHARACTER")[0].Clear();
        store.Load<Dictionary<string, bool>>("VIDEO_GIRL")["bg_3"] = true;

        Assert.Equal(["a"], store.Load<List<string>>("SAVE_IMAGE"));
        Assert.Equal(["c1"], Assert.Single(store.Load<List<List<string>>>("DATA_KEY_CHARACTER")));
        Assert.Equal(new Dictionary<string, bool> { ["bg_2"] = false }, store.Load<Dictionary<string, bool>>("VIDEO_GIRL"));
    }

    [Fact]
    public void Loading_a_missing_key_or_another_type_is_told_apart_before_and_after_a_restart()
    {
        var first = new SaveFileStore(SavePath);
        first.Save("RAST_CHAR", new List<int> { 1 });
        first.Save("n", 1);
        first.Flush();
        var sink = new CapturingLogSink();
        // Captures log output so that the warning can be checked after the loop. The sink is
        // registered globally and is removed in the finally block even when an assertion fails.
        Debug.AddSink(sink);
        try
        {
            foreach (var store in new[] { first, new SaveFileStore(SavePath) })
            {
                // Without a default, a missing key and a wrong type throw different exceptions,
                // each naming the key. Assert.Throws accepts only the exact exception type, so the
                // two cannot stand in for each other.
                var missing = Assert.Throws<KeyNotFoundException>(() => store.Load<List<int>>("PLAY_MODE"));
                Assert.Contains("\"PLAY_MODE\"", missing.Message, StringComparison.Ordinal);
                var wrong = Assert.Throws<InvalidCastException>(() => store.Load<List<string>>("RAST_CHAR"));
                Assert.Contains("\"RAST_CHAR\"", wrong.Message, StringComparison.Ordinal);
                Assert.Throws<InvalidCastException>(() => store.Load<bool>("n"));
                // An int is not widened: the stored 1 is refused as a float just as it is as a
                // bool.
                Assert.Throws<InvalidCastException>(() => store.Load<float>("n"));

                Assert.Equal([9], store.Load("PLAY_MODE", new List<int> { 9 }));
                // With a default, a value of another type gives the default instead of throwing,
                // and a warning that names the key is logged.
                Assert.Equal("d", store.Load("RAST_CHAR", "d"));
                Assert.Equal(1, store.Load("n", 5));
            }
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
        Assert.Contains(sink.Messages(LogType.Warning), m => m.Contains("\"RAST_CHAR\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_it_cannot_hold_are_refused_at_save()
    {
        var store = new SaveFileStore(SavePath);

        Assert.Throws<NotSupportedException>(() => store.Save("long", 5L));
        Assert.Throws<NotSupportedException>(() => store.Save("array", new[] { 1 }));
        // The type is refused even though nothing was stored under this key, so the result is not
        // a missing-key error.
        Assert.Throws<NotSupportedException>(() => store.Load<long>("long"));
        Assert.Throws<ArgumentNullException>(() => store.Save<List<int>>("list", null!));
        // A null inside a list gives ArgumentException, while a null value itself gives
        // ArgumentNullException. Neither refused list leaves its key behind.
        Assert.Throws<ArgumentException>(() => store.Save("texts", new List<string> { "a", null! }));
        Assert.Throws<ArgumentException>(() => store.Save("lists", new List<List<string>> { null! }));
        Assert.False(store.KeyExists("texts"));
        Assert.False(store.KeyExists("lists"));
    }

    [Fact]
    public void Deleting_and_rewriting_reach_the_file_once_per_flush()
    {
        var store = new SaveFileStore(SavePath);
        store.Flush();
        Assert.Equal(0, store.WriteCount);

        // the first run writes the unlock map once per seeded name, all within one frame
        var map = new Dictionary<string, bool>();
        for (var i = 1; i <= 184; i++)
        {
            map[$"item_{i}"] = false;
            // The same dictionary grows between saves, so each save must take its current content.
            // The 184 saves and the one below end in a single write.
            store.Save("VIDEO_MAN", map);
        }
        store.Save("PLAY_BG", new List<string> { "bg_1" });
        store.Flush();
        store.Flush();
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(184, new SaveFileStore(SavePath).Load<Dictionary<string, bool>>("VIDEO_MAN").Count);

        // Deleting a key that is not there changes nothing, so the next flush does not write.
        store.DeleteKey("absent");
        store.Flush();
        Assert.Equal(1, store.WriteCount);

        store.DeleteKey("PLAY_BG");
        store.Flush();
        Assert.Equal(2, store.WriteCount);
        // Reopening shows that the delete reached the file and left the other key alone.
        var reopened = new SaveFileStore(SavePath);
        Assert.False(reopened.KeyExists("PLAY_BG"));
        Assert.True(reopened.KeyExists("VIDEO_MAN"));

        store.DeleteAll();
        store.Flush();
        Assert.Equal(3, store.WriteCount);
        Assert.False(new SaveFileStore(SavePath).KeyExists("VIDEO_MAN"));
    }
}
