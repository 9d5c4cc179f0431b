using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using QelvoSDK;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SkiaSharp;

namespace Shimmora.Bench;

/// <summary>
/// One whole pass through each file into full RGBA frames: this decoder against SkiaSharp (the baseline)
/// and SixLabors.ImageSharp 2.1.13, same files, same run. On a shared machine the minimum is the steadiest
/// figure to compare; the mean carries whatever else ran.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GifDecoderBenchmarks
{
    private byte[] _file = null!;
    private SKData _data = null!;
    private byte[] _skiaCanvas = null!;
    private GCHandle _pin;

    [ParamsSource(nameof(Files))]
    public string File { get; set; } = "";

    public static IEnumerable<string> Files => GifBenchFiles.Names;

    [GlobalSetup]
    public void Setup()
    {
        _file = GifBenchFiles.Get(File);
        _data = SKData.CreateCopy(_file);
        using var codec = SKCodec.Create(_data);
        _skiaCanvas = new byte[codec.Info.Width * codec.Info.Height * 4];
        _pin = GCHandle.Alloc(_skiaCanvas, GCHandleType.Pinned);
        // all three must see the same number of frames, or the comparison means nothing
        int ours = Decoder(), skia = Skia(), sharp = ImageSharp();
        if (ours != skia || ours != sharp)
            throw new InvalidOperationException($"{File}: frames {ours} / {skia} / {sharp}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pin.Free();
        _data.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int Skia()
    {
        using var codec = SKCodec.Create(_data);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        int frames = Math.Max(1, codec.FrameCount);
        for (int f = 0; f < frames; f++)
        {
            if (codec.GetPixels(info, _pin.AddrOfPinnedObject(), new SKCodecOptions(f, f - 1)) != SKCodecResult.Success)
                throw new InvalidOperationException("frame " + f);
        }
        return frames;
    }

    [Benchmark]
    public int Decoder()
    {
        using var d = new AdGifDecoder();
        d.Read(new MemoryStream(_file, writable: false));
        int frames = 0;
        while (true)
        {
            d.ReadNextFrame(false);
            if (d.AllFramesRead)
                return frames;
            frames++;
        }
    }

    [Benchmark]
    public int ImageSharp()
    {
        using Image<Rgba32> image = SixLabors.ImageSharp.Image.Load<Rgba32>(_file);
        return image.Frames.Count;
    }
}

/// <summary>What one more frame costs a decoder that already runs: nothing should be allocated beyond the frame record.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class GifDecoderFrameBenchmarks
{
    private AdGifDecoder _decoder = null!;

    [ParamsSource(nameof(Files))]
    public string File { get; set; } = "";

    public static IEnumerable<string> Files => GifBenchFiles.Names;

    [GlobalSetup]
    public void Setup()
    {
        _decoder = new AdGifDecoder();
        _decoder.Read(new MemoryStream(GifBenchFiles.Get(File), writable: false));
        _decoder.ReadNextFrame(true);
    }

    [GlobalCleanup]
    public void Cleanup() => _decoder.Dispose();

    [Benchmark]
    public AdGifDecoder.GifFrame? NextFrame()
    {
        _decoder.ReadNextFrame(true);
        return _decoder.GetCurrentFrame();
    }
}
