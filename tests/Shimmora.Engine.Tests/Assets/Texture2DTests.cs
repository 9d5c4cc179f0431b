/*
 * Checks a texture's pixel storage and its way in and out of PNG, JPEG and raw bytes. Row 0 is the
 * bottom row in the texture and in raw data, whereas image files start at the top, so several
 * tests decode the output with SkiaSharp as an independent witness. Loading is all or nothing: bad
 * input gives false and leaves size, pixels and version alone. The version number tells users of a
 * texture that its content was applied, and single pixel writes do not move it.
 */
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using SkiaSharp;
using static Shimmora.Engine.Tests.Assets.TestImages;

namespace Shimmora.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_including_translucent_ones()
    {
        var pixels = new Color32[]
        {
            Red, Green, Blue,
            new(10, 20, 30, 128), new(200, 100, 50, 1), new(0, 0, 0, 0),
        };
        var source = new Texture2D(3, 2);
        source.SetPixels32(pixels);

        // Begins at another size, so the load also has to resize it.
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(source.EncodeToPNG()));

        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(pixels, decoded.GetPixels32());
    }

    [Fact]
    public void Encoded_png_is_upright_so_the_bottom_left_pixel_starts_the_last_row()
    {
        var texture = new Texture2D(4, 3);
        texture.SetPixels32(Enumerable.Repeat(White, 12).ToArray());
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(3, 2, Blue);

        using var bitmap = SKBitmap.Decode(texture.EncodeToPNG());

        // SkiaSharp counts rows from the top: texture row 0 of 3 is bitmap row 2, and texture row
        // 2 is bitmap row 0.
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(0, 2));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(3, 0));
        Assert.Equal(new SKColor(255, 255, 255), bitmap.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 6)]
    [InlineData(TextureFormat.RGB24, 2)]
    public void Png_has_alpha_only_when_the_texture_has(TextureFormat format, byte pngColourType)
    {
        var png = new Texture2D(2, 2, format).EncodeToPNG();

        // the colour type byte of the header chunk: 2 = RGB, 6 = RGBA
        Assert.Equal(pngColourType, png[25]);
    }

    [Fact]
    public void Jpeg_decodes_upright_colours_with_the_image_size()
    {
        var texture = new Texture2D(2, 2);

        Assert.True(texture.LoadImage(JpegRedOverBlue(16, 12)));

        Assert.Equal((16, 12), (texture.Width, texture.Height));
        // The red half fills the picture's top 6 of 12 rows, which are texture rows 6 to 11. JPEG
        // is lossy, so colours are compared with a tolerance.
        AssertNear(Blue, texture.GetPixel(3, 1));   // bottom rows
        AssertNear(Red, texture.GetPixel(3, 10));   // top rows
    }

    [Fact]
    public void Raw_data_is_bottom_row_first_in_and_out()
    {
        byte[] raw =
        [
            255, 0, 0, 255,   0, 255, 0, 255,      // bottom row: red, green
            0, 0, 255, 255,   255, 255, 255, 128,  // top row: blue, half-transparent white
        ];
        var texture = new Texture2D(2, 2);

        texture.LoadRawTextureData(raw);

        Assert.Equal((Color32)Color.Red, (Color32)texture.GetPixel(0, 0));
        Assert.Equal((Color32)Color.Blue, (Color32)texture.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)texture.GetPixel(1, 1));
        Assert.Equal(raw, texture.GetRawTextureData());
        using var bitmap = SKBitmap.Decode(texture.EncodeToPNG());
        // The bitmap's top left is the texture's (0, 1), the blue pixel that begins the second raw
        // row.
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(0, 0));
    }

    [Fact]
    public void Rgb24_raw_data_is_three_bytes_a_pixel_and_always_opaque()
    {
        var texture = new Texture2D(2, 1, TextureFormat.RGB24);

        texture.LoadRawTextureData([1, 2, 3, 4, 5, 6]);
        // The alpha of 0 has nowhere to go in this format, and the pixel reads back opaque.
        texture.SetPixel(1, 0, new Color(0, 0, 1, 0));

        Assert.Equal(new Color32(1, 2, 3, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(1, 0));
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0, 255 }, texture.GetRawTextureData());
    }

    /// <summary>
    /// A 2 by 2 texture takes exactly 16 bytes as RGBA32 and 12 as RGB24, so 16 is wrong for the
    /// last case although it suits the others.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 15)]
    [InlineData(TextureFormat.RGBA32, 17)]
    [InlineData(TextureFormat.RGBA32, 0)]
    [InlineData(TextureFormat.RGB24, 16)]
    public void Raw_data_of_the_wrong_length_is_refused(TextureFormat format, int length)
    {
        var texture = new Texture2D(2, 2, format);

        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[length]));
    }

    [Fact]
    public void Rgb24_texture_keeps_its_format_and_drops_alpha_when_loading_an_image()
    {
        var texture = new Texture2D(260, 260, TextureFormat.RGB24);

        // The source pixels are fully transparent but still carry a colour, which has to survive
        // while the alpha becomes 255.
        Assert.True(texture.LoadImage(Png(3, 5, new Color32(9, 8, 7, 0))));

        Assert.Equal((3, 5, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(9, 8, 7, 255), p));
    }

    /// <summary>
    /// Pairs a label, used only as the failure message, with bytes that must not load.
    /// </summary>
    public static TheoryData<string, byte[]?> HostileInputs()
    {
        var png = Png(8, 8, Red);
        // Noise hardly compresses, so a cut at half its length falls within the pixel data.
        // Cutting 40 bytes from the end removes more than the 12 byte end chunk and 4 byte
        // checksum, and so damages the pixels too.
        var noise = NoisePng(32, 32, 3);
        var random = new byte[512];
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", [] },
            { "random bytes", random },
            { "png cut in the middle of its pixels", noise[..(noise.Length / 2)] },
            { "png cut just before its last pixels", noise[..(noise.Length - 40)] },
            { "png cut inside its header", png[..20] },
            { "png header claiming 100000x100000", PngHeaderOnly(100_000, 100_000) },
            { "png header claiming 0x0", PngHeaderOnly(0, 0) },
            { "png signature then junk", [.. png[..8], .. random] },
            { "jpeg signature then junk", [0xFF, 0xD8, 0xFF, .. random] },
            { "gif", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void Load_image_refuses_bad_input_and_leaves_the_texture_as_it_was(string what, byte[]? data)
    {
        var texture = new Texture2D(3, 2);
        // One pixel that is not the default makes a cleared or partly overwritten texture show up
        // in the comparison.
        texture.SetPixel(1, 1, Green);
        var before = texture.GetPixels32();
        var version = texture.Version;

        Assert.False(texture.LoadImage(data), what);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(before, texture.GetPixels32());
        // An unchanged version means that users of the texture are not told to refresh for a
        // failed load.
        Assert.Equal(version, texture.Version);
    }

    /// <summary>
    /// The side and the area are limited separately: 8192 * 2048 = 16,777,216 is just accepted,
    /// while 8192 * 2049 is refused although both sides are in range. A side of zero is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(8192, 1, true)]
    [InlineData(8193, 1, false)]
    [InlineData(1, 8193, false)]
    [InlineData(8192, 2048, true)]
    [InlineData(8192, 2049, false)]
    [InlineData(0, 5, false)]
    public void Decoder_accepts_images_up_to_8192_a_side_and_16_megapixels(int width, int height, bool accepted)
    {
        Assert.Equal(accepted, ImageCodec.IsAcceptedSize(width, height));
    }

    [Fact]
    public void A_real_image_one_pixel_too_wide_is_not_decoded()
    {
        var texture = new Texture2D(1, 1);

        // The widest accepted image loads first, so the refusal of the next one comes down to its
        // one extra pixel, and the texture keeps the width of 8192.
        Assert.True(texture.LoadImage(Png(8192, 1, Blue)));
        Assert.False(texture.LoadImage(Png(8193, 1, Red)));
        Assert.Equal(8192, texture.Width);
    }

    [Fact]
    public void Apply_and_the_calls_that_apply_bump_the_version_pixel_writes_do_not()
    {
        var texture = new Texture2D(2, 2);
        var v0 = texture.Version;

        texture.SetPixel(0, 0, Color.Red);
        var afterSet = texture.Version;
        texture.Apply();
        var afterApply = texture.Version;
        texture.LoadImage(Png(1, 1, Red));
        var afterLoad = texture.Version;
        // Besides the size and the version this resets the pixels: the red one loaded before must
        // be gone.
        texture.Reinitialize(4, 4);

        Assert.Equal(v0, afterSet);
        Assert.True(afterApply > afterSet);
        Assert.True(afterLoad > afterApply);
        Assert.True(texture.Version > afterLoad);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(default, p));
    }

    [Fact]
    public void Get_pixel_clamps_outside_coordinates_and_set_pixel_ignores_them()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 1, Color.Blue);

        texture.SetPixel(5, 0, Color.Green);
        // Without a range check, (-1, 1) in a texture 2 wide would become index 1 * 2 - 1 = 1 and
        // colour pixel (1, 0).
        texture.SetPixel(-1, 1, Color.Green);

        // Each coordinate is clamped on its own: (-3, -3) reads (0, 0) and (9, 9) reads (1, 1).
        Assert.Equal(Color.Red, texture.GetPixel(-3, -3));
        Assert.Equal(Color.Blue, texture.GetPixel(9, 9));
        Assert.DoesNotContain(Green, texture.GetPixels32());
    }

    [Fact]
    public void Block_write_lands_at_its_lower_left_corner()
    {
        var texture = new Texture2D(3, 3);

        texture.SetPixels32(1, 1, 2, 1, [Red, Blue]);

        Assert.Equal(Red, (Color32)texture.GetPixel(1, 1));
        Assert.Equal(Blue, (Color32)texture.GetPixel(2, 1));
        Assert.Equal(2, texture.GetPixels32().Count(p => p != default));
        // Starting at column 2 with width 2 reaches 4 in a texture 3 wide; a block that does not
        // fit throws, unlike a single pixel outside.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(2, 2, 2, 1, [Red, Blue]));
    }

    /// <summary>
    /// Allows each colour channel to be off by 8, for lossy images; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color actual)
    {
        Color32 a = actual;
        Assert.True(
            Math.Abs(expected.R - a.R) <= 8 && Math.Abs(expected.G - a.G) <= 8 && Math.Abs(expected.B - a.B) <= 8,
            $"expected about {expected}, got {a}");
    }
}
