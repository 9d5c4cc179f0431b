using Shimmora.AssetGen.Names;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Chooses the painter of an item from its category.</summary>
internal static class ItemPainter
{
    public static bool Knows(string category) => category is "tap_top" or "tap_eye_l" or "tap_eye_r" or "tap_eyebrow_l"
        or "tap_eyebrow_r" or "tap_lips" or "tap_hair_f" or "tap_hair_l" or "tap_hair_r" or "tap_hair_b";

    /// <summary>Draws the item in its character's frame; false when no painter knows the category.</summary>
    public static bool Draw(SKCanvas c, Gender gender, ItemSpec item)
    {
        var r = Rig.For(gender);
        int s = item.Style, k = item.Colour;
        switch (item.Category)
        {
            case "tap_top": TopPainter.Draw(c, r, s, k); break;
            case "tap_eye_l": EyePainter.Draw(c, r, s, k, -1); break;
            case "tap_eye_r": EyePainter.Draw(c, r, s, k, 1); break;
            case "tap_eyebrow_l": BrowPainter.Draw(c, s, k, r, -1); break;
            case "tap_eyebrow_r": BrowPainter.Draw(c, s, k, r, 1); break;
            case "tap_lips": LipsPainter.Draw(c, r, s, k); break;
            case "tap_hair_f": HairPainter.DrawFront(c, r, s, k); break;
            case "tap_hair_l": HairPainter.DrawSide(c, r, s, k, -1); break;
            case "tap_hair_r": HairPainter.DrawSide(c, r, s, k, 1); break;
            case "tap_hair_b": HairPainter.DrawBack(c, r, s, k); break;
            default: return false;
        }
        return true;
    }
}
