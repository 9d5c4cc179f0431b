/*
 * Checks that what a component stores through PlayerPrefs and SaveFile is on disk by the end of
 * the frame that stored it, with one write per store. The component writes in its first update.
 * The test then reads both files through separate stores while the first runtime is still alive,
 * and at last starts a second runtime on the same temporary folder to read the values back.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Storage;

[Collection(RuntimeCollection.Name)]
public sealed class StorageRuntimeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private sealed class WritesOnFirstUpdate : Component
    {
        private bool _done;

        protected override void Update()
        {
            if (_done)
                return;
            // Later updates must not touch the stores, because the second frame has to show that a
            // frame without changes writes nothing.
            _done = true;
            PlayerPrefs.SetString("CouponUserIDKey", "user-1");
            PlayerPrefs.SetInt("Ad_FrontShowCount", 2);
            SaveFile.Save("PLAY_MODE", new List<int> { 2 });
            SaveFile.Save("VIDEO_MAN", new Dictionary<string, bool> { ["bg_11"] = true });
        }
    }

    private Runtime StartRuntime() => new(new RuntimeOptions
    {
        Paths = AppPaths.UnderOneFolder(_folder.File("assets"), _folder.FullPath),
        Clock = new ManualClock(),
    });

    [Fact]
    public void Changes_made_during_a_frame_are_on_disk_at_its_end_and_survive_a_new_runtime()
    {
        string prefsPath, savePath;
        using (var runtime = StartRuntime())
        {
            prefsPath = runtime.Prefs.FilePath;
            savePath = runtime.SaveFile.FilePath;
            new GameObject("writer").AddComponent<WritesOnFirstUpdate>();

            runtime.RunFrame();

            // other stores on the same files see what the frame changed before the runtime ends
            Assert.Equal("user-1", new PreferenceStore(prefsPath).GetString("CouponUserIDKey"));
            // A store of its own reads the file, so this cannot pass on values that exist only in
            // the runtime's memory.
            Assert.Equal([2], new SaveFileStore(savePath).Load<List<int>>("PLAY_MODE"));
            Assert.Equal(1, runtime.Prefs.WriteCount);
            Assert.Equal(1, runtime.SaveFile.WriteCount);

            runtime.RunFrame();
            Assert.Equal(1, runtime.Prefs.WriteCount);
            Assert.Equal(1, runtime.SaveFile.WriteCount);
        }

        // The first runtime is disposed by now, so the static calls below answer from what this
        // one loaded from the same files.
        using (StartRuntime())
        {
            Assert.Equal("user-1", PlayerPrefs.GetString("CouponUserIDKey"));
            Assert.Equal(2, PlayerPrefs.GetInt("Ad_FrontShowCount"));
            Assert.True(SaveFile.KeyExists("PLAY_MODE"));
            Assert.Equal([2], SaveFile.Load<List<int>>("PLAY_MODE"));
            Assert.True(SaveFile.Load<Dictionary<string, bool>>("VIDEO_MAN")["bg_11"]);
        }
    }
}
