using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Testing;
using Shimmora.Game.Photo;

namespace Shimmora.Bench;

/// <summary>
/// The 720 × 720 picture of a styled couple, headless (the CPU draws the capture panel): building and
/// emptying the panel, the capture (panel built, rendered, read back, emptied), the PNG encoding, and
/// the whole save path of capture, encoding and writing the file whole. The goal for the whole path is
/// under 100 ms.
/// </summary>
[MemoryDiagnoser]
public class PhotoBenchmarks
{
    private TestDriver _driver = null!;
    private ScreenShot _shot = null!;
    private Texture2D _picture = null!;
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _driver = GameBenchmarks.BootStyled(couple: true);
        _shot = ScreenShot.Instance ?? throw new InvalidOperationException("The game screen has no capture panel.");
        _picture = _shot.ImageShare() ?? throw new InvalidOperationException("Nothing was captured.");
        Directory.CreateDirectory(_driver.Runtime.Paths.PicturesPath);
        _file = Path.Combine(_driver.Runtime.Paths.PicturesPath, ScreenShot.PictureFileName(new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Local)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var dir = _driver.DataDir;
        _driver.Dispose();
        GameBenchmarks.DeleteFolder(dir);
    }

    [Benchmark]
    public int Capture()
    {
        var picture = _shot.ImageShare()!;
        var width = picture.Width;
        Engine.Core.EngineObject.Destroy(picture);
        return width;
    }

    [Benchmark]
    public int BuildAndEmpty()
    {
        _shot.CharSetting();
        var n = _shot.mPanal_Char!.ChildCount;
        _shot.CharDelete();
        return n;
    }

    [Benchmark]
    public int Encode() => _picture.EncodeToPNG().Length;

    [Benchmark]
    public int CaptureEncodeWrite()
    {
        var picture = _shot.ImageShare()!;
        var png = picture.EncodeToPNG();
        Engine.Core.EngineObject.Destroy(picture);
        if (ScreenShot.WriteFile(_file, png) is { } failure)
            throw new IOException(failure);
        return png.Length;
    }

    // the destroyed pictures and unloaded assets go at a frame's end, as in the game
    [IterationCleanup]
    public void Settle() => _driver.Frames(1);
}
