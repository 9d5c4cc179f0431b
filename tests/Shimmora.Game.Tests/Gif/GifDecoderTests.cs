/*
 * Drives AdGifDecoder over small GIF files held in memory and checks its status codes, frame
 * state, pixels and memory use. Most tests describe a GifTestFile, hand it to Open, which encodes
 * it and insists that Read gives 0, then call ReadNextFrame once per image and look at the canvas
 * through Pixel, Row or Column. Those helpers need a current frame, so ReadNextFrame has to
 * succeed first. ReadNextFrame returns no status: a format error shows as an unchanged current
 * frame with AllFramesRead still false, while a clean end sets AllFramesRead.
 */
using System.Text;
using QelvoSDK;

namespace Shimmora.Game.Tests.Gif;

public sealed class GifDecoderTests
{
    // picture colours as R, G, B, A read in that order
    private const uint Black = 0x000000FF, Red = 0xFF0000FF, Green = 0x00FF00FF, Blue = 0x0000FFFF, White = 0xFFFFFFFF, None = 0;

    /// <summary>
    /// Table entries are 0xRRGGBB without alpha, unlike the colour constants above. Index 1 is red,
    /// 2 green, 3 blue and 4 white; 0 and 5 to 7 are black. The tests use 5 as the transparent
    /// index, so a transparent pixel drawn by mistake would show up as opaque black rather than
    /// None.
    /// </summary>
    private static readonly uint[] Rgbw = [0x000000, 0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF, 0, 0, 0];

    /// <summary>
    /// Sets no control fields, so an image made here takes over whatever delay and transparency the
    /// image before it left behind. Tests that need a delay, a disposal or a transparent index
    /// build their GifTestImage by hand.
    /// </summary>
    private static GifTestImage Fill(int w, int h, byte index, int left = 0, int top = 0) =>
        new() { Left = left, Top = top, Width = w, Height = h, Indices = Enumerable.Repeat(index, w * h).ToArray() };

    private static AdGifDecoder Open(byte[] file)
    {
        // The stream is left undisposed on purpose of use: the decoder goes on reading images from
        // it in later ReadNextFrame calls. The status check stops a test here if the header is
        // refused, before it can fail on a missing frame.
        var d = new AdGifDecoder();
        Assert.Equal(0, d.Read(new MemoryStream(file)));
        return d;
    }

    private static AdGifDecoder Open(GifTestFile file) => Open(file.Encode());

    /// <summary>The colour at picture position (x, y), y = 0 being the top row.</summary>
    private static uint Pixel(AdGifDecoder d, int x, int y)
    {
        byte[] im = d.GetCurrentFrame()!.Image;
        int w = d.GetFrameWidth(), h = d.GetFrameHeight();
        // The canvas stores its bottom row first, so y is flipped. On a screen 1 wide and 2 high,
        // the top pixel (0, 0) gives p = ((2 - 1 - 0) * 1 + 0) * 4 = 4, the second group of four
        // bytes.
        int p = ((h - 1 - y) * w + x) * 4;
        // Packs the bytes as R, G, B, A from the highest byte down, to match the colour constants.
        // A red of 0x80 or more makes the int negative; the cast keeps its bits.
        return (uint)(im[p] << 24 | im[p + 1] << 16 | im[p + 2] << 8 | im[p + 3]);
    }

    private static uint[] Column(AdGifDecoder d, int x) =>
        Enumerable.Range(0, d.GetFrameHeight()).Select(y => Pixel(d, x, y)).ToArray();

    private static uint[] Row(AdGifDecoder d, int y) =>
        Enumerable.Range(0, d.GetFrameWidth()).Select(x => Pixel(d, x, y)).ToArray();

    // ---- header

    public static TheoryData<string, byte[], int> Headers() => new()
    {
        { "89a", Encoding.Latin1.GetBytes("GIF89a\x02\0\x01\0\0\0\0;"), 0 },
        { "87a", Encoding.Latin1.GetBytes("GIF87a\x02\0\x01\0\0\0\0;"), 0 },
        { "any version characters", Encoding.Latin1.GetBytes("GIFxyz\x02\0\x01\0\0\0\0;"), 0 },
        { "not a GIF", Encoding.Latin1.GetBytes("GIT89a\x02\0\x01\0\0\0\0;"), 1 },
        { "PNG signature", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0, 0], 1 },
        { "cut in the screen descriptor", Encoding.Latin1.GetBytes("GIF89a\x02\0\x01"), 1 },
        { "empty", [], 1 },
        { "global table cut short", Encoding.Latin1.GetBytes("GIF89a\x02\0\x01\0\x81\0\0\x01\x02\x03\x04\x05\x06\x07"), 1 },
        { "screen at the side cap", Encoding.Latin1.GetBytes("GIF89a\0\x40\x01\0\0\0\0;"), 0 },
        { "screen past the side cap", Encoding.Latin1.GetBytes("GIF89a\x01\x40\x01\0\0\0\0;"), 1 },
        { "screen at the area cap", Encoding.Latin1.GetBytes("GIF89a\0\x40\0\x10\0\0\0;"), 0 },
        { "screen past the area cap", Encoding.Latin1.GetBytes("GIF89a\0\x40\x01\x10\0\0\0;"), 1 },
        { "largest 16-bit screen", Encoding.Latin1.GetBytes("GIF89a\xFF\xFF\xFF\xFF\0\0\0;"), 1 },
    };

    /// <summary>
    /// Sizes are little-endian, so the bytes 00 40 mean 16384. A side of 16384 passes and 16385
    /// fails; 16384 x 4096 passes and 16384 x 4097 fails although both sides are within the side
    /// cap. The cut table case has flags 0x81, which promise 4 colours or 12 bytes, and only 7
    /// follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void Read_checks_the_signature_the_screen_descriptor_and_the_screen_caps(string what, byte[] file, int status)
    {
        using var d = new AdGifDecoder();
        int read = d.Read(new MemoryStream(file));
        Assert.True(read == status, $"{what}: Read gave {read}");
    }

    /// <summary>
    /// Status 2 stands apart from the 1 given for bad content. Reading on after it must neither
    /// throw nor look like a finished file, hence the check that AllFramesRead stays false.
    /// </summary>
    [Fact]
    public void Read_without_a_stream_is_an_open_error()
    {
        using var d = new AdGifDecoder();
        Assert.Equal(2, d.Read(null));
        d.ReadNextFrame(false);
        Assert.Null(d.GetCurrentFrame());
        Assert.False(d.AllFramesRead);
    }

    // ---- passes, trailer and looping

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void File_without_images_ends_the_call_with_no_frame_looping_or_not(bool loop)
    {
        using AdGifDecoder d = Open(new GifTestFile { Width = 3, Height = 2, GlobalTable = Rgbw, LoopCount = 0 });

        // the call must come back even when asked to loop: a pass of no images would rewind for ever
        var call = new Thread(() => d.ReadNextFrame(loop)) { IsBackground = true };
        // The call runs on a background thread so that a hang fails the Join below after 30
        // seconds and cannot keep the test process alive. Once Join succeeds, the state the call
        // left can be read from this thread.
        call.Start();
        Assert.True(call.Join(TimeSpan.FromSeconds(30)), "ReadNextFrame did not return");

        Assert.True(d.AllFramesRead);
        Assert.Equal(0, d.NumberOfFrames);
        Assert.Null(d.GetCurrentFrame());
        Assert.Equal(0, d.GetLoopCount());
    }

    /// <summary>
    /// Seven calls over three images cross the trailer twice, at i = 3 and i = 6. Each of those
    /// calls has to deliver image 1 itself, with no empty call in between, so GetFrameCount goes 1,
    /// 2, 3, 1, 2, 3, 1 and AllFramesRead stays false throughout.
    /// </summary>
    [Fact]
    public void Trailer_with_looping_returns_the_first_image_of_the_next_pass_from_the_same_call()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 2, Height = 1, GlobalTable = Rgbw, LoopCount = 0,
            Images = [Fill(2, 1, 1), Fill(2, 1, 2), Fill(2, 1, 3)],
        });
        uint[] seen = new uint[7];
        for (int i = 0; i < seen.Length; i++)
        {
            d.ReadNextFrame(true);
            seen[i] = Pixel(d, 0, 0);
            Assert.False(d.AllFramesRead);
            Assert.Equal(i % 3 + 1, d.GetFrameCount());
        }

        Assert.Equal([Red, Green, Blue, Red, Green, Blue, Red], seen);
        Assert.Equal(3, d.NumberOfFrames);
    }

    [Fact]
    public void Trailer_without_looping_sets_AllFramesRead_and_keeps_the_last_image()
    {
        using AdGifDecoder d = Open(new GifTestFile { Width = 2, Height = 1, GlobalTable = Rgbw, Images = [Fill(2, 1, 1), Fill(2, 1, 2)] });
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);
        // Both images are read but the trailer is not, and the total is only known once the
        // trailer has been reached. The third call below finds no image, so it publishes the total
        // and leaves the current frame object in place.
        Assert.Equal(0, d.NumberOfFrames);
        AdGifDecoder.GifFrame? last = d.GetCurrentFrame();

        d.ReadNextFrame(false);

        Assert.True(d.AllFramesRead);
        Assert.Equal(2, d.NumberOfFrames);
        Assert.Same(last, d.GetCurrentFrame());
        Assert.Equal(Green, Pixel(d, 1, 0));
        // The file sets no loop count, which reads as 1; a file written with LoopCount = 0 reports
        // 0.
        Assert.Equal(1, d.GetLoopCount());
    }

    // ---- graphic control: delays, kept values, disposal

    [Theory]
    [InlineData(10, 0.1f)]
    [InlineData(0, 0f)]
    [InlineData(250, 2.5f)]
    [InlineData(65535, 655.35f)]
    public void Delay_is_hundredths_of_a_second(int hundredths, float seconds)
    {
        // Only the index list of this image is used. The image in the file is built separately
        // because it needs Control and Delay.
        var im = Fill(1, 1, 1);
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 1, Height = 1, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 1, Height = 1, Indices = im.Indices, Control = true, Delay = hundredths }],
        });
        d.ReadNextFrame(false);
        // Compared without a tolerance, so the conversion has to land on the same float as the
        // literal, up to 65535, the largest value the 16-bit field holds.
        Assert.Equal(seconds, d.GetDelayCurrentFrame());
        Assert.Equal(seconds, d.GetCurrentFrame()!.Delay);
    }

    /// <summary>
    /// The second image uses index 3 at x = 0. With the first image's transparent index still in
    /// force, that pixel keeps the red beneath it; if the control values were cleared between
    /// images it would turn blue and the delay would not be 0.1.
    /// </summary>
    [Fact]
    public void Image_without_its_own_control_extension_keeps_delay_transparency_and_index_of_the_one_before()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 2, Height = 1, GlobalTable = Rgbw,
            Images =
            [
                new GifTestImage { Width = 2, Height = 1, Indices = [1, 1], Control = true, Delay = 10, Transparent = true, TransIndex = 3 },
                new GifTestImage { Width = 2, Height = 1, Indices = [3, 2] },
            ],
        });
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);

        Assert.Equal(0.1f, d.GetDelayCurrentFrame());
        Assert.Equal([Red, Green], Row(d, 0));
    }

    // the second image's disposal as written, and what the third image finds under its transparent pixel
    [Theory]
    [InlineData(0, Red)]
    [InlineData(1, Red)]
    [InlineData(2, None)]
    [InlineData(3, Red)]
    public void Disposal_of_a_later_image_is_carried_out_before_the_next_image(int disposal, uint under)
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 2, Height = 1, GlobalTable = Rgbw,
            Images =
            [
                new GifTestImage { Width = 2, Height = 1, Indices = [2, 2], Control = true, Disposal = 1 },
                new GifTestImage { Width = 2, Height = 1, Indices = [1, 1], Control = true, Disposal = disposal },
                new GifTestImage { Width = 2, Height = 1, Indices = [5, 3], Control = true, Transparent = true, TransIndex = 5 },
            ],
        });
        // Image 1 paints green, image 2 red, and image 3 is transparent at x = 0, so that pixel
        // reveals what disposal left. Value 2 clears it to None, because the image that follows
        // has transparency; 0, 1 and 3 leave the red of image 2 there.
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);

        Assert.Equal([under, Blue], Row(d, 0));
    }

    /// <summary>
    /// The second image covers only x = 1, so x = 0 shows whether the first image was cleared. It
    /// stays red: disposal 2 takes effect only from the second image on.
    /// </summary>
    [Fact]
    public void Restore_to_background_of_the_first_image_is_not_carried_out()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 2, Height = 1, GlobalTable = Rgbw,
            Images =
            [
                new GifTestImage { Width = 2, Height = 1, Indices = [1, 1], Control = true, Disposal = 2, Transparent = true, TransIndex = 5 },
                new GifTestImage { Width = 1, Height = 1, Left = 1, Indices = [3] },
            ],
        });
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);

        Assert.Equal([Red, Blue], Row(d, 0));
    }

    /// <summary>
    /// Image 2 covers x = 0 and 1, and image 3 covers only x = 2, so the first two pixels show the
    /// fill alone. Without a transparent index on image 3 they take background index 4, white,
    /// where a transparent one would have led to None.
    /// </summary>
    [Fact]
    public void Restore_to_background_fills_with_the_background_colour_when_the_next_image_is_opaque()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 3, Height = 1, GlobalTable = Rgbw, BackgroundIndex = 4,
            Images =
            [
                Fill(3, 1, 1),
                new GifTestImage { Width = 2, Height = 1, Indices = [2, 2], Control = true, Disposal = 2 },
                new GifTestImage { Width = 1, Height = 1, Left = 2, Indices = [3], Control = true, Disposal = 1 },
            ],
        });
        for (int i = 0; i < 3; i++)
            d.ReadNextFrame(false);

        Assert.Equal([White, White, Blue], Row(d, 0));
    }

    /// <summary>
    /// The canvas is not cleared on a rewind. The transparent pixel at x = 0 is None on the first
    /// pass, when nothing lies beneath it, and green on the second, because image 2 painted the
    /// whole row green in the meantime.
    /// </summary>
    [Fact]
    public void Transparent_pixels_show_the_last_picture_of_the_previous_pass_after_a_rewind()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 2, Height = 1, GlobalTable = Rgbw, LoopCount = 0,
            Images =
            [
                new GifTestImage { Width = 2, Height = 1, Indices = [5, 1], Control = true, Transparent = true, TransIndex = 5 },
                new GifTestImage { Width = 2, Height = 1, Indices = [2, 2], Control = true },
            ],
        });
        d.ReadNextFrame(true);
        Assert.Equal([None, Red], Row(d, 0));
        d.ReadNextFrame(true);

        d.ReadNextFrame(true);

        Assert.Equal(1, d.GetFrameCount());
        Assert.Equal([Green, Red], Row(d, 0));
    }

    // ---- drawing

    [Fact]
    public void Canvas_is_RGBA_bottom_row_first()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 1, Height = 2, GlobalTable = [0x102030, 0x405060],
            Images = [new GifTestImage { Width = 1, Height = 2, Indices = [0, 1] }],
        });
        d.ReadNextFrame(false);
        Assert.Equal(new byte[] { 0x40, 0x50, 0x60, 0xFF, 0x10, 0x20, 0x30, 0xFF }, d.GetCurrentFrame()!.Image);
    }

    [Fact]
    public void Interlaced_image_of_three_lines_draws_its_rows_at_lines_0_2_and_1()
    {
        // rows as they stand in the stream: red, green, blue
        byte[] stream = [1, 2, 3];
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 1, Height = 3, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 1, Height = 3, Indices = [0, 0, 0], Interlace = true, RawData = [3, .. GifTestFile.LzwEncode(stream, 3, LzwTableFull.Clear)] }],
        });
        d.ReadNextFrame(false);
        Assert.Equal([Red, Blue, Green], Column(d, 0));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(29)]
    public void Interlaced_image_draws_every_line_once_in_the_format_order(int height)
    {
        byte[] picture = Enumerable.Range(0, height).Select(i => (byte)(i % 4 + 1)).ToArray();
        uint[] table = [0, 0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF, 0, 0, 0];
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 1, Height = height, GlobalTable = table,
            Images = [new GifTestImage { Width = 1, Height = height, Indices = picture, Interlace = true }],
        });
        d.ReadNextFrame(false);
        uint[] colours = [Black, Red, Green, Blue, White];
        Assert.Equal(picture.Select(i => colours[i]).ToArray(), Column(d, 0));
    }

    public static TheoryData<int, int, uint[]> Clips() => new()
    {
        // image of 3 x 2 at (left, top) on a 4 x 3 screen, read as the screen's rows top to bottom
        { 2, 2, [None, None, None, None, None, None, None, None, None, None, Red, Red] },
        { 0, 0, [Red, Red, Red, None, Red, Red, Red, None, None, None, None, None] },
        { 4, 0, [None, None, None, None, None, None, None, None, None, None, None, None] },
        { 60000, 60000, [None, None, None, None, None, None, None, None, None, None, None, None] },
    };

    /// <summary>
    /// At (2, 2) only the image's top row and its first two columns fall on the 4 x 3 screen, so
    /// the last two pixels are red. An image wholly outside still has to yield a frame, since Row
    /// needs one, with the canvas untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clips))]
    public void Image_past_the_right_or_bottom_edge_is_cut_at_the_edge(int left, int top, uint[] screen)
    {
        using AdGifDecoder d = Open(new GifTestFile { Width = 4, Height = 3, GlobalTable = Rgbw, Images = [Fill(3, 2, 1, left, top)] });
        d.ReadNextFrame(false);
        Assert.Equal(screen, Enumerable.Range(0, 3).SelectMany(y => Row(d, y)).ToArray());
    }

    /// <summary>
    /// The 5 x 5 image at (1, 1) overlaps the 3 x 2 screen in two pixels, (1, 1) and (2, 1).
    /// Clearing it must touch just those two: running on past the right edge would spill into other
    /// rows of the canvas or beyond its end.
    /// </summary>
    [Fact]
    public void Restore_to_background_is_cut_at_the_edge_too()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 3, Height = 2, GlobalTable = Rgbw, BackgroundIndex = 4,
            Images =
            [
                Fill(3, 2, 1),
                new GifTestImage { Left = 1, Top = 1, Width = 5, Height = 5, Indices = new byte[25], Control = true, Disposal = 2 },
                new GifTestImage { Width = 1, Height = 1, Indices = [3], Control = true, Disposal = 1 },
            ],
        });
        for (int i = 0; i < 3; i++)
            d.ReadNextFrame(false);
        Assert.Equal([Blue, Red, Red, Red, White, White], Enumerable.Range(0, 2).SelectMany(y => Row(d, y)).ToArray());
    }

    /// <summary>
    /// The table has two colours, yet the codes are 8 bits wide so that 200 and 255 can occur as
    /// plain indices. Only index 1 has a colour to draw; 200 lies past the table and 255 is the
    /// transparent index, so both leave the first image's red.
    /// </summary>
    [Fact]
    public void Indices_past_the_declared_table_and_a_transparent_index_past_it_leave_the_canvas_alone()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 3, Height = 1, GlobalTable = [0xFF0000, 0x00FF00], BackgroundIndex = 255,
            Images =
            [
                new GifTestImage { Width = 3, Height = 1, Indices = [0, 0, 0] },
                new GifTestImage { Width = 3, Height = 1, Indices = [1, 200, 255], MinCodeSize = 8, Control = true, Transparent = true, TransIndex = 255 },
            ],
        });
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);
        Assert.Equal([Green, Red, Red], Row(d, 0));
    }

    // ---- image data

    [Fact]
    public void Image_data_that_ends_early_leaves_the_rest_at_index_0()
    {
        var rng = new Random(5);
        byte[] picture = new byte[40 * 10];
        // Values run from 1 to 3, never 0, so black can only come from pixels the cut data did not
        // supply. The fixed seed keeps the picture the same from run to run.
        for (int i = 0; i < picture.Length; i++)
            picture[i] = (byte)rng.Next(1, 4);
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 40, Height = 10, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 40, Height = 10, Indices = picture, CutDataAt = 20 }],
        });
        d.ReadNextFrame(false);

        Assert.NotNull(d.GetCurrentFrame());
        uint[] colours = [Black, Red, Green, Blue];
        Assert.Equal(colours[picture[0]], Pixel(d, 0, 0));
        Assert.Equal(Black, Pixel(d, 39, 9));
        // Pixel (0, 9) is number 361 of 400, well past the cut. It must be opaque black, the
        // colour of index 0, and not None: the missing part is drawn and the image still counts as
        // a frame.
        Assert.Equal(Black, Pixel(d, 0, 9));
    }

    /// <summary>
    /// A GIF code table holds at most 4096 entries, and 16384 random pixels fill it long before the
    /// end. With Defer the encoder sends no clear at that point, so the decoder has to stop adding
    /// entries and keep reading 12-bit codes. Only this setting differs between the two files.
    /// </summary>
    [Fact]
    public void Code_stream_going_on_past_a_full_table_without_a_clear_decodes_whole()
    {
        var rng = new Random(11);
        byte[] picture = new byte[128 * 128];
        rng.NextBytes(picture);
        uint[] palette = GifDecoderTestSet.Palette(rng, 256);
        AdGifDecoder Decode(LzwTableFull full)
        {
            AdGifDecoder d = Open(new GifTestFile
            {
                Width = 128, Height = 128, GlobalTable = palette,
                Images = [new GifTestImage { Width = 128, Height = 128, Indices = picture, TableFull = full }],
            });
            d.ReadNextFrame(false);
            return d;
        }
        using AdGifDecoder cleared = Decode(LzwTableFull.Clear), deferred = Decode(LzwTableFull.Defer);

        // the last row lies far past the point where the table filled up
        Assert.Equal(Row(cleared, 127), Row(deferred, 127));
        Assert.Equal(cleared.GetCurrentFrame()!.Image, deferred.GetCurrentFrame()!.Image);
        // Ties the result to the source picture, since two decodes could agree and both be wrong.
        // The shift makes room for alpha: 0x102030 becomes 0x102030FF.
        Assert.Equal(palette[picture[^1]] << 8 | 0xFF, Pixel(deferred, 127, 127));
    }

    /// <summary>
    /// Codes start one bit wider than the minimum size and GIF codes stop at 12 bits, so 11 is the
    /// largest value that can work.
    /// </summary>
    public static TheoryData<int, bool> CodeSizes() => new()
    {
        { 1, true }, { 2, true }, { 8, true }, { 11, true }, { 12, false }, { 15, false }, { 255, false },
    };

    [Theory]
    [MemberData(nameof(CodeSizes))]
    public void Minimum_code_size_above_11_is_a_format_error(int minCode, bool decodes)
    {
        // Sizes above 11 get filler bytes instead of encoded data, because the size byte alone has
        // to cause the refusal.
        byte[] data = minCode <= 11 ? [(byte)minCode, .. GifTestFile.LzwEncode([1, 0, 1, 1], minCode, LzwTableFull.Clear)] : [(byte)minCode, 0xFF, 0xFF, 0xFF];
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 4, Height = 1, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 4, Height = 1, Indices = [], RawData = data }],
        });
        d.ReadNextFrame(false);

        Assert.Equal(decodes, d.GetCurrentFrame() is not null);
        if (decodes)
            Assert.Equal([Red, Black, Red, Red], Row(d, 0));
        // Tells the two outcomes apart: after a decoded image this call meets the trailer and sets
        // AllFramesRead, while after a format error the decoder stays stopped and the flag stays
        // false.
        d.ReadNextFrame(false);
        Assert.Equal(decodes, d.AllFramesRead);
    }

    /// <summary>
    /// Codes are 3 bits wide and read from the low bits up, so 0b111_100 is 4 (clear) and then 7.
    /// Code 6 is the next free one, but right after a clear, or at the very start, there is no
    /// previous code to build it from. The bytes 0x24, 0x49, 0x92 hold eight clear codes and no
    /// pixel.
    /// </summary>
    public static TheoryData<string, byte[]> HostileCodes() => new()
    {
        // code size 2: clear 4, end 5; 7 lies past the next free code 6
        { "code past the next free one", [2, 0b111_100, 0] },
        { "table code right after a clear", [2, 0b110_100, 0] },
        { "table code as the very first", [2, 0b110, 0] },
        { "only clear codes", [2, 0x24, 0x49, 0x92] },
    };

    [Theory]
    [MemberData(nameof(HostileCodes))]
    public void Codes_that_refer_to_nothing_end_the_image_with_index_0(string what, byte[] data)
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 3, Height = 1, GlobalTable = Rgbw,
            Images = [Fill(3, 1, 2), new GifTestImage { Width = 3, Height = 1, Indices = [], RawData = data }],
        });
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);
        Assert.True(d.GetFrameCount() == 2, what);
        // The first image is green, so black proves that the second one was drawn, with index 0
        // throughout. Bad codes end the image data but are no format error, which is why the frame
        // count above reaches 2.
        Assert.Equal([Black, Black, Black], Row(d, 0));
    }

    [Fact]
    public void Cut_short_sub_block_is_a_format_error_that_keeps_the_previous_frame()
    {
        byte[] good = new GifTestFile { Width = 2, Height = 1, GlobalTable = Rgbw, Images = [Fill(2, 1, 1), Fill(2, 1, 2)] }.Encode();
        // drop the second image's terminator, trailer and last data byte
        byte[] cut = good[..^3];
        using AdGifDecoder d = Open(cut);
        d.ReadNextFrame(false);
        AdGifDecoder.GifFrame? first = d.GetCurrentFrame();

        d.ReadNextFrame(false);
        // A second call after the failure checks that the error lasts: it must not resume in
        // mid-block, count another frame or report the end of the file.
        d.ReadNextFrame(false);

        Assert.Same(first, d.GetCurrentFrame());
        Assert.False(d.AllFramesRead);
        Assert.Equal(1, d.GetFrameCount());
    }

    [Theory]
    [InlineData(0x3A)]
    [InlineData(0x2D)]
    public void Unknown_block_introducer_is_a_format_error(byte introducer)
    {
        byte[] good = new GifTestFile { Width = 2, Height = 1, GlobalTable = Rgbw, Images = [Fill(2, 1, 1)] }.Encode();
        // The trailer is put back after the unknown byte, so a decoder that merely skipped that
        // byte would reach it and set AllFramesRead. The two values sit right beside valid ones,
        // 0x3B for the trailer and 0x2C for an image.
        byte[] bad = [.. good[..^1], introducer, 0x3B];
        using AdGifDecoder d = Open(bad);
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);
        Assert.False(d.AllFramesRead);
        Assert.Equal(1, d.GetFrameCount());
    }

    [Fact]
    public void Stream_failure_is_a_format_error()
    {
        byte[] file = new GifTestFile { Width = 2, Height = 1, GlobalTable = Rgbw, Images = [Fill(2, 1, 1)] }.Encode();
        using var d = new AdGifDecoder();
        // The failure point lies behind the header and the colour table, so Read succeeds and the
        // exception comes up inside ReadNextFrame, which has to turn it into a format error
        // instead of letting it out.
        using var stream = new FailingStream(file, failAt: file.Length - 4);
        Assert.Equal(0, d.Read(stream));
        d.ReadNextFrame(false);
        Assert.Null(d.GetCurrentFrame());
        Assert.False(d.AllFramesRead);
    }

    [Fact]
    public void Reading_on_after_Close_is_an_error_not_an_exception()
    {
        using AdGifDecoder d = Open(new GifTestFile { Width = 2, Height = 1, GlobalTable = Rgbw, Images = [Fill(2, 1, 1), Fill(2, 1, 2)] });
        d.ReadNextFrame(false);
        AdGifDecoder.GifFrame? first = d.GetCurrentFrame();
        d.Close();

        d.ReadNextFrame(true);
        Assert.Same(first, d.GetCurrentFrame());
        Assert.False(d.AllFramesRead);

        // Close keeps the current frame, whereas Reset drops it. Reset does not bring the stream
        // back, so the next read still yields nothing.
        d.Reset();
        d.ReadNextFrame(false);
        Assert.Null(d.GetCurrentFrame());
        Assert.False(d.AllFramesRead);
    }

    // ---- memory

    [Fact]
    public void Two_frames_in_a_row_share_one_byte_array_holding_the_later_one()
    {
        using AdGifDecoder d = Open(new GifTestFile { Width = 2, Height = 1, GlobalTable = Rgbw, Images = [Fill(2, 1, 1), Fill(2, 1, 3)] });
        d.ReadNextFrame(false);
        AdGifDecoder.GifFrame first = d.GetCurrentFrame()!;
        d.ReadNextFrame(false);
        AdGifDecoder.GifFrame second = d.GetCurrentFrame()!;

        Assert.NotSame(first, second);
        // Each frame gets its own record, but the canvas behind them is one array that the next
        // image overwrites. A caller who wants to keep a picture has to copy the bytes before
        // reading on.
        Assert.Same(first.Image, second.Image);
        Assert.Equal(Blue, Pixel(d, 0, 0));
        Assert.Equal([0, 0, 0xFF, 0xFF], first.Image[..4]);
    }

    [Fact]
    public void Later_frames_allocate_nothing_but_their_frame_record()
    {
        var rng = new Random(2);
        var images = new List<GifTestImage>();
        for (int i = 0; i < 12; i++)
        {
            // The images vary in size, colour table, interlacing and disposal, so that none of
            // these paths can allocate per frame unnoticed. The first image is the largest, which
            // lets the warm-up calls below bring any reused buffers to full size.
            images.Add(new GifTestImage
            {
                Left = i, Top = i, Width = 40 - i, Height = 30, Indices = GifDecoderTestSet.Indices(rng, 40 - i, 30, 4),
                LocalTable = i % 2 == 0 ? GifDecoderTestSet.Palette(rng, 4) : null, Interlace = i % 3 == 0,
                Control = true, Disposal = 1 + i % 2, Transparent = true, TransIndex = 2,
            });
        }
        using AdGifDecoder d = Open(new GifTestFile { Width = 64, Height = 48, GlobalTable = GifDecoderTestSet.Palette(rng, 4), LoopCount = 0, Images = images });
        for (int i = 0; i < 3; i++)
            d.ReadNextFrame(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
            d.ReadNextFrame(true);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 40;

        // 3 warm-up calls and 40 measured ones make 43, which is three passes of 12 and 7 more.
        // The count confirms that the calls really decoded images and rewound on the way.
        Assert.Equal(7, d.GetFrameCount());
        Assert.InRange(perFrame, 1, 40);
    }

    [Fact]
    public void A_long_animation_costs_about_one_image_of_memory_not_the_file()
    {
        var rng = new Random(4);
        byte[] noise = new byte[96 * 96];
        rng.NextBytes(noise);
        byte[] file = new GifTestFile
        {
            Width = 96, Height = 96, GlobalTable = GifDecoderTestSet.Palette(rng, 256),
            Images = [.. Enumerable.Range(0, 60).Select(_ => new GifTestImage { Width = 96, Height = 96, Indices = noise })],
        }.Encode();

        // Taken after the file has been built, so the total covers opening and decoding only. The
        // canvas needs 96 * 96 * 4 = 36,864 bytes and the index list 9,216; buffers allocated anew
        // for each of the 60 images would soon pass the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using AdGifDecoder d = Open(file);
        while (!d.AllFramesRead)
            d.ReadNextFrame(false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(60, d.NumberOfFrames);
        // canvas, index list and one image's codes, with room to spare; the whole file is over 500 KB
        Assert.True(file.Length > 500_000);
        Assert.InRange(allocated, 1, 160_000);
    }

    /// <summary>
    /// The declared size would need 65535 * 65535, over four billion, indices, although the screen
    /// has 16 pixels. The image's own size therefore has to be checked before its buffer is
    /// requested, as the small screen gives no hint of it.
    /// </summary>
    [Fact]
    public void Huge_image_on_a_small_screen_is_a_format_error_before_anything_is_allocated()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 4, Height = 4, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 65535, Height = 65535, Indices = [], RawData = [2, 0x04] }],
        });
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.ReadNextFrame(false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(d.GetCurrentFrame());
        Assert.False(d.AllFramesRead);
        Assert.InRange(allocated, 0, 64 * 1024);
    }

    [Fact]
    public void Huge_image_within_the_caps_costs_its_index_list_and_not_twice_that()
    {
        // just past what the shared pool serves, which would round the list up to 32 MiB
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 22, Height = 8, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 4100, Height = 4100, Indices = [], RawData = [2, 0x44, 0x01] }],
        });
        // The data holds three codes: clear, index 0 and end. One pixel is supplied and the rest
        // stay at 0, so the image is valid yet tiny in the file. The lower bound of 16,810,000
        // bytes shows that the full list was allocated, and the 1 MiB on top is far less than
        // rounding up would add.
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.ReadNextFrame(false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Black, Pixel(d, 0, 0));
        Assert.InRange(allocated, 4100 * 4100, 4100 * 4100 + (1 << 20));
    }

    [Fact]
    public void Reset_starts_the_file_over_and_keeps_the_canvas()
    {
        using AdGifDecoder d = Open(new GifTestFile
        {
            Width = 2, Height = 1, GlobalTable = Rgbw,
            Images = [new GifTestImage { Width = 2, Height = 1, Indices = [5, 1], Control = true, Transparent = true, TransIndex = 5 }, Fill(2, 1, 2)],
        });
        d.ReadNextFrame(false);
        d.ReadNextFrame(false);

        d.Reset();
        Assert.Null(d.GetCurrentFrame());
        Assert.Equal(0, d.GetFrameCount());
        d.ReadNextFrame(false);

        // The transparent pixel shows the green of the second image, left on the canvas across
        // Reset. Reset clears the current frame and the frame count, but not the picture that the
        // next image is drawn over.
        Assert.Equal([Green, Red], Row(d, 0));
    }

    /// <summary>
    /// Acts as a normal memory stream up to failAt and throws from there on. A block read fails as
    /// a whole if its requested length would cross failAt, with no partial result; one that ends
    /// exactly at failAt succeeds.
    /// </summary>
    private sealed class FailingStream(byte[] data, int failAt) : MemoryStream(data)
    {
        public override int ReadByte() => Position >= failAt ? throw new IOException("gone") : base.ReadByte();

        // a derived memory stream reads spans through this overload
        public override int Read(byte[] buffer, int offset, int count) =>
            Position + count > failAt ? throw new IOException("gone") : base.Read(buffer, offset, count);
    }
}
