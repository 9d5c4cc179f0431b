using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Data;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;

namespace Shimmora.Bench;

/// <summary>
/// The saved styles with every slot cell in use: the slot list refresh (every picture decoded again,
/// every cell set) and one save into the last free slot (four lists rewritten whole at once, the picture
/// list a frame or two later, and the save file written at the frame's end).
/// </summary>
public static class SaveBenchmarks
{
    /// <summary>A styled solo game whose save file holds <paramref name="slots"/> slots, each with a
    /// thumbnail cut from the real stage (so the PNGs are of a real picture's size), the dialog open.</summary>
    internal static (TestDriver Driver, GameScene Game, Pop_LoadSave Dialog) BootWithSlots(int slots)
    {
        var driver = GameBenchmarks.BootStyled(couple: false);
        var game = GameBenchmarks.Game(driver);
        var data = DataManager.Instance!;
        var screen = driver.Screenshot();
        var pictures = new List<string>();
        for (var i = 0; i < slots; i++)
        {
            var thumbnail = new Texture2D(260, 260, TextureFormat.RGB24);
            // a different corner of the stage for each slot; rows count from the bottom, the stage spans 505 … 1224
            var x = (i * 37) % (720 - 260);
            var y = 505 + ((i * 53) % (720 - 260));
            var pixels = new Color32[260 * 260];
            var all = screen.GetPixels32();
            for (var row = 0; row < 260; row++)
                Array.Copy(all, ((y + row) * 720) + x, pixels, row * 260, 260);
            thumbnail.SetPixels32(pixels);
            pictures.Add(Convert.ToBase64String(thumbnail.EncodeToPNG()));
            if (!data.SaveStyleInit())
                throw new InvalidOperationException("The style was not saved.");
            driver.Frames(3);
        }
        // the pictures of the running game replaced by the stage corners, newest first like the slots
        data.Image_Save(pictures);
        var dialog = (Pop_LoadSave?)game.PopSave ?? throw new InvalidOperationException("The game screen has no saved-style dialog.");
        game.AddLayer(dialog);
        driver.Seconds(0.5);
        if (data.SaveCount() != slots)
            throw new InvalidOperationException($"{data.SaveCount()} slots instead of {slots}.");
        return (driver, game, dialog);
    }

    internal static void Dispose(TestDriver driver)
    {
        var dir = driver.DataDir;
        driver.Dispose();
        GameBenchmarks.DeleteFolder(dir);
    }

    /// <summary>The refresh of a list whose every cell shows a slot: the routine run through by hand,
    /// and started as the dialog starts it with the two frames it takes (drawing the 32 cells included).</summary>
    [MemoryDiagnoser]
    public class Refresh
    {
        private TestDriver _driver = null!;
        private Pop_LoadSave _dialog = null!;

        [GlobalSetup]
        public void Setup() => (_driver, _, _dialog) = BootWithSlots(SaveDialog.SlotCells);

        [GlobalCleanup]
        public void Cleanup() => SaveBenchmarks.Dispose(_driver);

        [Benchmark]
        public void LoadSetting()
        {
            var routine = _dialog.LoadSetting(0, false);
            while (routine.MoveNext())
            {
            }
        }

        [IterationCleanup(Target = nameof(LoadSetting))]
        public void Release() => _driver.Frames(1);

        [Benchmark]
        public void SettingAndFrames()
        {
            _dialog.Setting(0, false);
            _driver.Frames(2);
        }
    }

    /// <summary>
    /// One save into the last free cell: <c>SaveStyleInit</c> and the frames until its picture is in the
    /// list and the save file is on the disk. Each iteration first takes slot 0 out again, outside the
    /// measured time, so every save lands in a list of 31 slots.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(1)]
    [IterationCount(40)]
    [WarmupCount(5)]
    public class SaveOne
    {
        private TestDriver _driver = null!;
        private DataManager _data = null!;

        [GlobalSetup]
        public void Setup()
        {
            (_driver, _, _) = BootWithSlots(SaveDialog.SlotCells - 1);
            _data = DataManager.Instance!;
        }

        [GlobalCleanup]
        public void Cleanup() => SaveBenchmarks.Dispose(_driver);

        [IterationSetup]
        public void MakeRoom()
        {
            if (_data.SaveCount() == SaveDialog.SlotCells)
            {
                _data.PlayModeRemove(0);
                _data.RastCharRemove(0);
                _data.PlayBGRemove(0);
                _data.Image_Remove(0);
                _data.Character_Remove(0);
            }
            _driver.Frames(1);
        }

        [Benchmark]
        public int Save()
        {
            if (!_data.SaveStyleInit())
                throw new InvalidOperationException("The style was not saved.");
            // the picture comes within two frames; the store is written at the end of the frame after it
            for (var i = 0; i < 3 && _data.SaveCount() < SaveDialog.SlotCells; i++)
                _driver.Runtime.RunFrame();
            _driver.Runtime.RunFrame();
            return _data.SaveCount();
        }
    }
}
