/*
 * Compares the GIF decoder with SkiaSharp byte by byte on generated files, a long noisy image, the
 * demo creatives on disk, and runs of decoders that follow one another. Each test encodes or loads
 * a file, passes it to SkiaFrames and DecoderFrames, and compares the two lists frame by frame.
 * Both helpers return full-screen pictures with four bytes per pixel, top row first, which is what
 * makes a raw comparison valid. SkiaSharp also supplies the width and height used for the
 * comparison.
 */
using System.Runtime.InteropServices;
using QelvoSDK;
using SkiaSharp;

namespace Shimmora.Game.Tests.Gif;

/// <summary>Whole frames of this decoder against SkiaSharp's decoding of the same generated files.</summary>
public sealed class GifDecoderSkiaTests
{
    /// <summary>
    /// Gives 60 files of up to 40 pixels a side and ten of up to 300. The seeds are fixed, so a
    /// failing case can be run again by its number.
    /// </summary>
    public static TheoryData<int, int> GeneratedFiles()
    {
        var data = new TheoryData<int, int>();
        for (int seed = 0; seed < 60; seed++)
            data.Add(seed, 40);
        for (int seed = 100; seed < 110; seed++)
            data.Add(seed, 300);
        return data;
    }

    [Theory]
    [MemberData(nameof(GeneratedFiles))]
    public void Generated_file_decodes_to_the_same_frames_as_SkiaSharp(int seed, int maxSide)
    {
        byte[] file = GifDecoderTestSet.Random(seed, maxSide).Encode();
        List<byte[]> expected = SkiaFrames(file, out int w, out int h);

        List<byte[]> actual = DecoderFrames(file);

        // The counts are compared first, so the loop cannot run past the shorter list.
        Assert.Equal(expected.Count, actual.Count);
        for (int f = 0; f < expected.Count; f++)
            AssertSameFrame(expected[f], actual[f], w, h, f);
    }

    [Theory]
    [InlineData(LzwTableFull.Clear)]
    [InlineData(LzwTableFull.Defer)]
    public void Long_noisy_image_decodes_like_SkiaSharp_with_or_without_a_clear_at_a_full_table(LzwTableFull full)
    {
        // With 256 colours the first free code is 258, leaving 3838 entries below the limit of
        // 4096. Noise seldom repeats a pair, so 24,000 pixels fill the table early and most of the
        // image is written after that point.
        var rng = new Random(3);
        var noise = new byte[160 * 150];
        rng.NextBytes(noise);
        byte[] file = new GifTestFile
        {
            Width = 160,
            Height = 150,
            GlobalTable = GifDecoderTestSet.Palette(rng, 256),
            Images = [new GifTestImage { Width = 160, Height = 150, Indices = noise, TableFull = full }],
        }.Encode();

        List<byte[]> expected = SkiaFrames(file, out int w, out int h);
        List<byte[]> actual = DecoderFrames(file);

        Assert.Single(actual);
        AssertSameFrame(expected[0], actual[0], w, h, 0);
    }

    [Fact]
    public void Demo_creatives_of_the_stand_in_server_decode_to_the_same_frames_as_SkiaSharp()
    {
        string dir = AppContext.BaseDirectory;
        // Climbs from the test output to the folder holding the solution. GetDirectoryName returns
        // null at the root, so the search ends with an exception instead of looping.
        while (!File.Exists(Path.Combine(dir, "Shimmora.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no checkout above the tests");
        string[] gifs = Directory.GetFiles(Path.Combine(dir, "assets", "Server", "creatives"), "*.gif");
        // Without this check an empty folder would pass, since the loop would compare nothing.
        Assert.NotEmpty(gifs);

        foreach (string gif in gifs)
        {
            byte[] file = File.ReadAllBytes(gif);
            List<byte[]> expected = SkiaFrames(file, out int w, out int h);
            List<byte[]> actual = DecoderFrames(file);

            Assert.True(expected.Count > 1, Path.GetFileName(gif) + " is not animated");
            Assert.Equal(expected.Count, actual.Count);
            for (int f = 0; f < expected.Count; f++)
                AssertSameFrame(expected[f], actual[f], w, h, f);
        }
    }

    /// <summary>Every frame of the file, top row first, as SkiaSharp composes them.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Decoders_one_after_another_reuse_memory_without_carrying_anything_over(bool firstCovers)
    {
        // a noisy file leaves its codes, indices and picture in memory of the sizes the next decoder takes back
        var rng = new Random(9);
        var noise = new byte[150 * 100];
        rng.NextBytes(noise);
        uint[] palette = GifDecoderTestSet.Palette(rng, 256);
        byte[] first = new GifTestFile
        {
            Width = 150, Height = 100, GlobalTable = palette,
            Images = [new GifTestImage { Width = 150, Height = 100, Indices = noise, MinCodeSize = 8 }],
        }.Encode();
        // the next file's first image paints all of the screen, or only part of it with a hole
        byte[] indices = GifDecoderTestSet.Indices(rng, 150, 100, 256);
        // In the partial case the first image leaves a border and its index 7 pixels unpainted, so
        // anything left over from the noisy picture would show there.
        byte[] second = new GifTestFile
        {
            Width = 150, Height = 100, GlobalTable = palette,
            Images =
            [
                firstCovers
                    ? new GifTestImage { Width = 150, Height = 100, Indices = indices }
                    : new GifTestImage { Left = 10, Top = 5, Width = 120, Height = 80, Indices = indices[..(120 * 80)], Control = true, Transparent = true, TransIndex = 7 },
                new GifTestImage { Left = 30, Top = 20, Width = 40, Height = 30, Indices = noise[..1200], Control = true },
            ],
        }.Encode();

        // The noisy file is decoded again in each round, so the second file never follows only its
        // own leftovers. Its frames are discarded.
        for (int round = 0; round < 3; round++)
        {
            DecoderFrames(first);
            List<byte[]> expected = SkiaFrames(second, out int w, out int h);
            List<byte[]> actual = DecoderFrames(second);
            Assert.Equal(expected.Count, actual.Count);
            for (int f = 0; f < expected.Count; f++)
                AssertSameFrame(expected[f], actual[f], w, h, f);
        }
        // Seeds 200 to 205 lie outside those of GeneratedFiles and bring other sizes into the
        // sequence.
        for (int seed = 200; seed < 206; seed++)
        {
            byte[] file = GifDecoderTestSet.Random(seed, 120).Encode();
            List<byte[]> expected = SkiaFrames(file, out int w, out int h);
            List<byte[]> actual = DecoderFrames(file);
            Assert.Equal(expected.Count, actual.Count);
            for (int f = 0; f < expected.Count; f++)
                AssertSameFrame(expected[f], actual[f], w, h, f);
        }
    }

    /// <summary>
    /// Decodes the frames in order into one buffer, which must keep its contents between passes
    /// because later frames are composed over earlier ones.
    /// </summary>
    internal static List<byte[]> SkiaFrames(byte[] file, out int w, out int h)
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data);
        Assert.NotNull(codec);
        w = codec.Info.Width;
        h = codec.Info.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frames = new List<byte[]>();
        var buffer = new byte[info.BytesSize];
        // A reported count of 0 is still read as one frame.
        int count = Math.Max(1, codec.FrameCount);
        for (int f = 0; f < count; f++)
        {
            // Native code writes through the raw address, so the array is pinned to stop the
            // garbage collector moving it, and released even when the assertion fails.
            var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
            try
            {
                // The second option names the frame already in the buffer. For frame 0 it is -1,
                // which means none.
                SKCodecResult r = codec.GetPixels(info, handle.AddrOfPinnedObject(), new SKCodecOptions(f, f - 1));
                Assert.True(r is SKCodecResult.Success or SKCodecResult.IncompleteInput, $"frame {f}: {r}");
            }
            finally
            {
                handle.Free();
            }
            // Cloned because the next pass overwrites the buffer.
            frames.Add((byte[])buffer.Clone());
        }
        return frames;
    }

    /// <summary>Every frame of one pass, copied, rows turned back to top first.</summary>
    internal static List<byte[]> DecoderFrames(byte[] file)
    {
        using var d = new AdGifDecoder();
        Assert.Equal(0, d.Read(new MemoryStream(file)));
        int w = d.GetFrameWidth(), h = d.GetFrameHeight();
        var frames = new List<byte[]>();
        while (true)
        {
            // Held to prove that each read yields a new frame object. The end shows only after a
            // read has been tried, so the flag is tested before the frame is taken.
            AdGifDecoder.GifFrame? before = d.GetCurrentFrame();
            d.ReadNextFrame(false);
            if (d.AllFramesRead)
                break;
            AdGifDecoder.GifFrame? frame = d.GetCurrentFrame();
            Assert.NotSame(before, frame);
            frames.Add(FlipRows(frame!.Image, w, h));
        }
        return frames;
    }

    /// <summary>
    /// Copies into a new array, so the result does not change with the decoder's image. With h = 3,
    /// output row 0 comes from input row 2.
    /// </summary>
    internal static byte[] FlipRows(byte[] image, int w, int h)
    {
        var o = new byte[image.Length];
        for (int y = 0; y < h; y++)
            Array.Copy(image, (h - 1 - y) * w * 4, o, y * w * 4, w * 4);
        return o;
    }

    private static void AssertSameFrame(byte[] expected, byte[] actual, int w, int h, int frame)
    {
        Assert.Equal(expected.Length, actual.Length);
        // This is a byte offset. With w = 100, offset 1302 is pixel 325, reported as (25, 3), and
        // 1302 / 4 * 4 = 1300 is where that pixel's four bytes start.
        int at = expected.AsSpan().CommonPrefixLength(actual);
        if (at == expected.Length)
            return;
        Assert.Fail($"frame {frame} differs first at pixel ({at / 4 % w}, {at / 4 / w}) of {w} x {h}: " +
            $"expected {Convert.ToHexString(expected, at / 4 * 4, 4)}, got {Convert.ToHexString(actual, at / 4 * 4, 4)}");
    }
}
