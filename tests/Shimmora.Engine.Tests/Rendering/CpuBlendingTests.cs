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
}
