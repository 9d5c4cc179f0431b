using Shimmora.AssetGen.Art;
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Review;

/// <summary>
/// Composed stages for review: each default character solo and in couples, built with the slot base
/// positions, the draw order and the placements of the game screen.
/// </summary>
internal static class Previews
{
    /// <summary>A character on the stage: gender, panel position, scale and the item per category index.</summary>
    internal sealed record Placed(Gender Gender, float X, float Y, float Scale, IReadOnlyDictionary<int, string> Items);

    public static (float X, float Y, float S) Placement(Gender g, int number, bool couple)
    {
        if (!couple)
            return g == Gender.Man ? (0, -560, 1) : (0, 0, 1);
        if (g == Gender.Man)
            return number == 1 ? (-168, -576, 0.8f) : (183, -576, 0.8f);
        return number == 1 ? (-168, -127, 0.8f) : (178, -127, 0.8f);
    }

    public static Dictionary<int, string> Defaults(Gender g)
    {
        var basic = GameTables.Basic(g);
        var d = new Dictionary<int, string>();
        for (var i = 0; i < basic.Length; i++)
        {
            if (basic[i].Length > 0)
                d[i] = basic[i];
        }
        return d;
    }

    /// <summary>The sprites of one dressed character in draw order (the caller disposes them).</summary>
    public static List<Sprite> Dress(Gender g, IReadOnlyDictionary<int, string> items)
    {
        var cats = GameTables.Categories(g);
        var list = new List<Sprite>();
        foreach (var category in Layering.Order(g))
        {
            if (category == Layering.Base)
                list.Add(ItemRender.Body(g));
            else if (items.TryGetValue(Array.IndexOf(cats, category), out var name))
                list.Add(ItemRender.Named(g, category, name));
        }
        return list;
    }

    public static SKBitmap Stage(string background, IReadOnlyList<Placed> characters, Action<SKCanvas>? over = null)
    {
        using var bg = BackgroundPainter.Render(int.Parse(background["bg_".Length..], System.Globalization.CultureInfo.InvariantCulture));
        var sprites = new List<Sprite>();
        try
        {
            var layers = new List<StageView.Layer>();
            foreach (var ch in characters)
            {
                foreach (var s in Dress(ch.Gender, ch.Items))
                {
                    sprites.Add(s);
                    layers.Add(new StageView.Layer(s, ch.X, ch.Y, ch.Scale));
                }
            }
            var bmp = StageView.Render(bg, layers);
            if (over is not null)
            {
                using var c = new SKCanvas(bmp);
                over(c);
            }
            return bmp;
        }
        finally
        {
            foreach (var s in sprites)
                s.Dispose();
        }
    }
}
