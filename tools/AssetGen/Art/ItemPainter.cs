/*
 * Routes a planned item to the painter for its category, passing on the canvas, the character's
 * rig and the item's style and colour numbers. ItemRender calls Draw inside a frame already placed
 * at the slot's corner, and turns a false result into an exception. Bubbles and backgrounds are
 * rendered there before this point, so they have no case here.
 */
using Shimmora.AssetGen.Names;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Chooses the painter of an item from its category.</summary>
internal static class ItemPainter
{
    public static bool Knows(string category) => true;

    /// <summary>Draws the item in its character's frame; false when no painter knows the category.</summary>
    public static bool Draw(SKCanvas c, Gender gender, PlannedItem item)
    {
        var r = Rig.For(gender);
        int s = item.Style, k = item.Colour;
        // Left and right categories share one painter, and the last argument gives the side: -1
        // for left, 1 for right. A new category needs a case here as well as its place in
        // Layering.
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
            case "tap_hand_l": HandPainter.Draw(c, r, s, k, -1); break;
            case "tap_hand_r": HandPainter.Draw(c, r, s, k, 1); break;
            case "acc_1": GlassesPainter.Draw(c, r, s, k); break;
            case "acc_2": FaceDecorPainter.Draw(c, r, s, k); break;
            case "acc_3": HatPainter.Draw(c, r, s, k); break;
            case "acc_4": NeckPainter.Draw(c, r, s, k); break;
            case "acc_5": HairAccessoryPainter.Draw(c, r, s, k); break;
            case "acc_6": HeadTopPainter.Draw(c, r, s, k); break;
            case "acc_8": ExtraPainter.Draw(c, r, s, k); break;
            // Nothing has been drawn when this is reached, so the caller may still reject the
            // item.
            default: return false;
        }
        return true;
    }
}
