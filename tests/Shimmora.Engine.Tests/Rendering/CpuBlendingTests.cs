using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Tests.Rendering;

/// <summary>The CPU rasterizer's straight-alpha "over" on a destination that has alpha of its own.</summary>
public sealed class CpuBlendingTests
{
    // out.a = a + da (1 − a); out.rgb = (rgb · a + drgb · da (1 − a)) / out.a; bytes rounded to nearest
    public static TheoryData<Color32, float, Color32, Color32> Cases => new()
    {
        // red at 0.6 over transparent black: a = 0.6 → 153; the black under it must not darken the red
        { new(255, 0, 0, 153), 1f, new(0, 0, 0, 0), new(255, 0, 0, 153) },
        // red at 0.6 over blue at 0.4: a = 0.6 + 0.4 · 0.4 = 0.76 → 193.8 → 194;
        // r = 0.6 / 0.76 → 201.3 → 201; b = 0.16 / 0.76 → 53.7 → 54
        { new(255, 0, 0, 153), 1f, new(0, 0, 255, 102), new(201, 0, 54, 194) },
        // green at 0.2 over white at 0.8: a = 0.2 + 0.8 · 0.8 = 0.84 → 214.2 → 214;
        // g = (0.2 + 0.64) / 0.84 = 1 → 255; r = b = 0.64 / 0.84 → 194.3 → 194
        { new(0, 255, 0, 51), 1f, new(255, 255, 255, 204), new(194, 255, 194, 214) },
        // red at 0.6 over opaque blue: a = 1; r = 0.6 → 153; b = 0.4 → 102
        { new(255, 0, 0, 153), 1f, new(0, 0, 255, 255), new(153, 0, 102, 255) },
        // the tint's alpha counts like the texel's: opaque red tinted to 0.6 gives the same
        { new(255, 0, 0, 255), 0.6f, new(0, 0, 255, 255), new(153, 0, 102, 255) },
        // opaque over translucent replaces it
        { new(0, 255, 0, 255), 1f, new(0, 0, 255, 102), new(0, 255, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_texel_is_blended_over_the_destination_with_straight_alpha(Color32 texel, float tintAlpha, Color32 destination,
        Color32 expected)
    {
        var texture = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        texture.SetPixels32([texel]);
        var list = new DrawList();
        list.Clear(2, 1);
        list.Background = destination;
        list.Add(texture, new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), new Color(1f, 1f, 1f, tintAlpha), list.FullClip);

        var frame = new Color32[2];
        CpuRasterizer.Draw(list, frame);

        Assert.Equal(expected, frame[0]);
        // the pixel beside the quad keeps the destination as it was
        Assert.Equal(destination, frame[1]);
    }

    [Fact]
    public void A_large_frame_drawn_in_bands_side_by_side_equals_the_one_thread_draw()
    {
        // translucent, scaled, turned and clipped quads that straddle many band edges, in an order that matters
        var texture = new Texture2D(3, 3);
        for (var i = 0; i < 9; i++)
            texture.SetPixel(i % 3, i / 3, new Color(i / 8f, 1 - i / 8f, 0.5f, 0.3f + i / 16f));
        var list = new DrawList();
        list.Clear(720, 1280);
        list.Background = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var m = System.Numerics.Matrix3x2.CreateScale(40 + random.Next(600), 40 + random.Next(900))
                * System.Numerics.Matrix3x2.CreateRotation((float)random.NextDouble())
                * System.Numerics.Matrix3x2.CreateTranslation(random.Next(-100, 700), random.Next(-100, 1200));
            var clip = new Rect(random.Next(0, 200), random.Next(0, 300), random.Next(300, 720), random.Next(500, 1280));
            list.Add(new DrawQuad { Texture = texture, Source = new Rect(0, 0, 3, 3), Transform = m, Tint = new Color(1, 1, 1, (float)random.NextDouble()), Clip = clip });
        }
        var oneThread = new Color32[720 * 1280];
        CpuRasterizer.Draw(list, oneThread);

        var banded = new CpuRasterizer();
        banded.Present(list);

        Assert.True(oneThread.AsSpan().SequenceEqual(banded.Screen));
    }
}
