/*
 * Paints a selected and an unselected tab button for each category in GameTables.AllCategories and
 * outputs them twice: packed in a grid with a JSON index of their rectangles, and as single
 * sprites. Write drives the work: it keeps all bitmaps in a list, draws them into the atlas while
 * it fills the index, and disposes each one after its single sprite is written. Tab paints the
 * button's shadow, card and corner mark and calls Pictogram for the symbol in between. The colours
 * in Tab and Pictogram have to agree, because Pictogram imitates holes by painting with the
 * button's own fill.
 */
using System.Globalization;
using System.Text;
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>
/// Category tabs "{name}_on" / "{name}_off", one pictogram per category (L/R and 1/2 marks where a
/// category has a twin), written one by one under "UI/Tab/" and packed into "UI/TabAtlas" with an index.
/// </summary>
internal static class TabSprites
{
    /// <summary>
    /// Size of one sprite in pixels, without the atlas padding. Tab's card and the index follow
    /// from it, while the gloss height, the corner radii and the pictogram radius are fixed numbers
    /// that need adjusting by hand.
    /// </summary>
    public const int Width = 104;
    public const int Height = 88;

    /// <summary>
    /// The list order fixes each sprite's cell, so adding a category in the middle of the table
    /// moves all later sprites in the atlas; the index is written from the same list and moves with
    /// them.
    /// </summary>
    public static void Write(Output o)
    {
        var names = new List<(string Name, SKBitmap Bitmap)>();
        foreach (var category in GameTables.AllCategories)
        {
            // The on state comes first, so even positions in the list are "_on" sprites and odd
            // ones "_off".
            foreach (var on in new[] { true, false })
                names.Add(($"{category}_{(on ? "on" : "off")}", Tab(category, on)));
        }
        const int columns = 8;
        // Padding goes on all four sides of a sprite, which leaves 4 pixels between neighbours and
        // 2 at the atlas edge. A cell is thus 108 × 92.
        const int pad = 2;
        // Integer division rounded up: 34 sprites give (34 + 7) / 8 = 5 rows, where plain division
        // would give 4 and lose the last two.
        var rows = (names.Count + columns - 1) / columns;
        var aw = columns * (Width + pad * 2);
        var ah = rows * (Height + pad * 2);
        var index = new StringBuilder();
        index.Append("{\n  \"image\": \"TabAtlas.png\",\n");
        index.Append(CultureInfo.InvariantCulture, $"  \"width\": {aw},\n  \"height\": {ah},\n  \"sprites\": {{\n");
        // The callback also appends to the index, so the drawing has to run once, and before the
        // closing braces are appended below.
        using var atlas = Raster.Draw(aw, ah, c =>
        {
            for (var i = 0; i < names.Count; i++)
            {
                // Column and row come from remainder and quotient, worked out before the
                // multiplication. Sprite 9 is in column 1 of row 1, so x = 108 + 2 = 110 and y =
                // 92 + 2 = 94. The index records this position, already past the padding.
                var x = i % columns * (Width + pad * 2) + pad;
                var y = i / columns * (Height + pad * 2) + pad;
                c.DrawBitmap(names[i].Bitmap, x, y);
                index.Append(CultureInfo.InvariantCulture, $"    \"{names[i].Name}\": {{ \"x\": {x}, \"y\": {y}, \"w\": {Width}, \"h\": {Height} }}");
                // No comma after the last entry, since JSON doesn't allow one.
                index.Append(i < names.Count - 1 ? ",\n" : "\n");
            }
        });
        index.Append("  }\n}\n");
        o.Resource("UI/TabAtlas", atlas);
        o.Text("Resources/UI/TabAtlas.json", index.ToString());
        // Single sprites are written only after the atlas is drawn, because disposing a bitmap
        // earlier would take it away from the atlas.
        foreach (var (name, bmp) in names)
        {
            o.Resource("UI/Tab/" + name, bmp);
            bmp.Dispose();
        }
    }

    /// <summary>
    /// Paints from back to front: shadow, card, gloss when selected, pictogram, then the mark,
    /// which may overlap the lower right of the pictogram.
    /// </summary>
    public static SKBitmap Tab(string category, bool on) => Raster.Draw(Width, Height, c =>
    {
        // The margin leaves room for the blurred shadow, which reaches lower than the card.
        var body = new SKRect(4, 6, Width - 4, Height - 2);
        var fill = on ? UiKit.Pink : SKColors.White;
        var rim = on ? Colour.Hex("#D9587F") : Colour.Hex("#F2C9D7");
        using (var shadow = UiKit.Fill(Colour.WithAlpha(Colour.Hex("#7A4A60"), on ? 0.25f : 0.12f)))
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            shadow.MaskFilter = blur;
            c.DrawRoundRect(new SKRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 2), 22), shadow);
        }
        UiKit.Card(c, body, 22, fill, rim, 3, false);
        if (on)
        {
            using var gloss = UiKit.Fill(Colour.WithAlpha(SKColors.White, 0.3f));
            c.DrawRoundRect(new SKRoundRect(new SKRect(14, 10, Width - 14, 30), 10), gloss);
        }
        var ink = on ? SKColors.White : Colour.Hex("#E07A9C");
        var cx = Width / 2f;
        // The extra 2 pixels centre the symbol on the card and not on the sprite: the card runs
        // from 6 to 86, so its middle is 46, while half the height is 44.
        var cy = Height / 2f + 2;
        Pictogram(c, category, cx, cy, 26, ink, on);
        // The suffix tests come first and cover any category ending in _l or _r, so a new
        // left/right pair gets its letters without a change here. Numbered twins are matched by
        // full name, and null means no mark.
        var mark = category switch
        {
            _ when category.EndsWith("_l", StringComparison.Ordinal) => "L",
            _ when category.EndsWith("_r", StringComparison.Ordinal) => "R",
            "tap_bubble1" => "1",
            "tap_bubble2" => "2",
            _ => null,
        };
        if (mark is not null)
        {
            // The dot takes the reverse of the card's colours, so it stands out in both states.
            using var dot = UiKit.Fill(on ? SKColors.White : UiKit.Pink);
            c.DrawCircle(Width - 22, Height - 22, 13, dot);
            Fonts.Centred(c, mark, Width - 22, Height - 22, 17, on ? UiKit.Pink : SKColors.White, Fonts.Round);
        }
    });

    /// <summary>
    /// Every symbol is laid out in multiples of r around (x, y), with y growing downwards; Tab
    /// passes r = 26. The caller must pass the same on value it used for the card, as it decides
    /// the colour of the cut-outs.
    /// </summary>
    private static void Pictogram(SKCanvas c, string category, float x, float y, float r, SKColor ink, bool on)
    {
        using var fill = UiKit.Fill(ink);
        using var line = UiKit.Stroke(ink, r * 0.16f);
        // Must equal the fill chosen in Tab. Shapes painted with it look like holes through the
        // symbol, although nothing is erased.
        var back = on ? UiKit.Pink : SKColors.White;
        using var cut = UiKit.Fill(back);
        switch (category)
        {
            case "tap_top":
            {
                using var shirt = Shapes.Poly(x - r * 0.45f, y - r * 0.8f, x - r * 1.05f, y - r * 0.45f, x - r * 0.8f, y, x - r * 0.5f, y - r * 0.15f,
                    x - r * 0.5f, y + r * 0.85f, x + r * 0.5f, y + r * 0.85f, x + r * 0.5f, y - r * 0.15f, x + r * 0.8f, y, x + r * 1.05f, y - r * 0.45f, x + r * 0.45f, y - r * 0.8f);
                c.DrawPath(shirt, fill);
                c.DrawCircle(x, y - r * 0.82f, r * 0.22f, cut);
                break;
            }
            // Left and right share one drawing here and are told apart only by the letter mark.
            // The eye is filled, cut and filled again, which leaves a ring of card colour between
            // radii 0.38 r and 0.2 r around the pupil.
            case "tap_eye_l" or "tap_eye_r":
            {
                using var eye = Shapes.Smooth(x - r, y, x, y - r * 0.62f, x + r, y, x, y + r * 0.55f);
                c.DrawPath(eye, fill);
                c.DrawCircle(x, y, r * 0.38f, cut);
                c.DrawCircle(x, y, r * 0.2f, fill);
                break;
            }
            case "tap_eyebrow_l" or "tap_eyebrow_r":
            {
                using var brow = Shapes.Curve(x - r * 0.9f, y + r * 0.2f, x, y - r * 0.35f, x + r * 0.9f, y + r * 0.1f);
                using var thick = UiKit.Stroke(ink, r * 0.32f);
                c.DrawPath(brow, thick);
                break;
            }
            case "tap_lips":
            {
                // The middle of the upper lip ends at 0.05 r and the lower one starts at 0.1 r,
                // which leaves a thin line for the mouth.
                using var upper = Shapes.Smooth(x - r, y, x - r * 0.45f, y - r * 0.42f, x, y - r * 0.22f, x + r * 0.45f, y - r * 0.42f, x + r, y, x, y + r * 0.05f);
                using var lower = Shapes.Smooth(x - r, y + 0.04f * r, x, y + r * 0.1f, x + r, y + 0.04f * r, x, y + r * 0.55f);
                c.DrawPath(upper, fill);
                c.DrawPath(lower, fill);
                break;
            }
            case "tap_hair_f":
            {
                c.DrawCircle(x, y + r * 0.1f, r * 0.9f, fill);
                // Cut from the lower part of the filled circle; what remains above and beside it
                // reads as fringe and side hair.
                using var face = Shapes.Smooth(x - r * 0.62f, y + r * 0.1f, x - r * 0.3f, y - r * 0.05f, x, y + r * 0.12f, x + r * 0.3f, y - r * 0.05f, x + r * 0.62f, y + r * 0.1f, x + r * 0.5f, y + r * 0.8f, x - r * 0.5f, y + r * 0.8f);
                c.DrawPath(face, cut);
                break;
            }
            case "tap_hair_l" or "tap_hair_r":
            {
                // k is -1 for left and 1 for right and mirrors the lock. With r = 26 the left lock
                // runs from 2.6 right of the centre at the top to 9.1 left of it at the bottom.
                var k = category.EndsWith('l') ? -1 : 1;
                using var lockPath = Shapes.Lock(new SKPoint(x - k * r * 0.1f, y - r * 0.9f), new SKPoint(x + k * r * 0.35f, y + r), r * 0.8f, k * r * 0.3f);
                c.DrawPath(lockPath, fill);
                break;
            }
            case "tap_hair_b":
            {
                using var hair = Shapes.Smooth(x, y - r, x + r * 0.85f, y - r * 0.4f, x + r * 0.9f, y + r, x - r * 0.9f, y + r, x - r * 0.85f, y - r * 0.4f);
                c.DrawPath(hair, fill);
                c.DrawLine(x, y - r * 0.6f, x, y + r * 0.9f, UiKit.Stroke(back, r * 0.08f));
                break;
            }
            case "tap_hand_l" or "tap_hand_r":
            {
                c.DrawOval(new SKRect(x - r * 0.6f, y - r * 0.5f, x + r * 0.6f, y + r * 0.7f), fill);
                // Puts the thumb on the viewer's left for the left hand and on the right for the
                // other.
                var k = category.EndsWith('l') ? -1 : 1;
                c.DrawOval(new SKRect(x + k * r * 0.45f - r * 0.25f, y - r * 0.45f, x + k * r * 0.45f + r * 0.25f, y + r * 0.05f), fill);
                // Three fingers, 0.32 r apart and 0.26 r wide, so a narrow gap shows between them.
                // They reach down to 0.2 r above the centre, inside the palm that starts at 0.5 r,
                // and so join it.
                for (var i = -1; i <= 1; i++)
                    c.DrawRoundRect(new SKRoundRect(new SKRect(x + i * r * 0.32f - r * 0.13f, y - r, x + i * r * 0.32f + r * 0.13f, y - r * 0.2f), r * 0.13f), fill);
                break;
            }
            case "acc_1":
                // The rings have radius 0.4 r and centres 0.5 r from the middle, which leaves a
                // gap of 0.2 r for the short bridge below.
                c.DrawCircle(x - r * 0.5f, y, r * 0.4f, line);
                c.DrawCircle(x + r * 0.5f, y, r * 0.4f, line);
                c.DrawLine(x - r * 0.12f, y - r * 0.05f, x + r * 0.12f, y - r * 0.05f, line);
                break;
            case "acc_2":
            {
                using var heart = Shapes.Heart(x, y, r * 1.5f, false);
                c.DrawPath(heart, fill);
                UiKit.Sparkle(c, x + r * 0.8f, y - r * 0.7f, r * 0.35f, ink);
                break;
            }
            case "acc_3":
            {
                using var dome = Shapes.Smooth(x - r * 0.75f, y + r * 0.3f, x - r * 0.6f, y - r * 0.6f, x, y - r * 0.8f, x + r * 0.6f, y - r * 0.6f, x + r * 0.75f, y + r * 0.3f);
                c.DrawPath(dome, fill);
                c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 1.05f, y + r * 0.2f, x + r * 1.05f, y + r * 0.5f), r * 0.15f), fill);
                break;
            }
            case "acc_4":
            {
                using var chain = Shapes.Curve(x - r * 0.8f, y - r * 0.7f, x - r * 0.4f, y + r * 0.1f, x, y + r * 0.25f, x + r * 0.4f, y + r * 0.1f, x + r * 0.8f, y - r * 0.7f);
                c.DrawPath(chain, line);
                using var heart = Shapes.Heart(x, y + r * 0.55f, r * 0.7f, false);
                c.DrawPath(heart, fill);
                break;
            }
            case "acc_5":
                // s mirrors one loop to each side; the circle afterwards covers the point where
                // the two meet.
                for (var s = -1; s <= 1; s += 2)
                {
                    using var loop = Shapes.Smooth(x, y, x + s * r, y - r * 0.55f, x + s * r, y + r * 0.55f);
                    c.DrawPath(loop, fill);
                }
                c.DrawCircle(x, y, r * 0.25f, fill);
                break;
            case "acc_6":
                for (var s = -1; s <= 1; s += 2)
                {
                    using var ear = Shapes.Poly(x + s * r * 0.95f, y + r * 0.35f, x + s * r * 0.75f, y - r * 0.9f, x + s * r * 0.1f, y - r * 0.1f);
                    c.DrawPath(ear, fill);
                }
                c.DrawOval(new SKRect(x - r * 0.8f, y - r * 0.3f, x + r * 0.8f, y + r * 0.8f), fill);
                break;
            case "acc_8":
            {
                c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y - r * 0.6f, x + r, y - r * 0.1f), r * 0.25f), fill);
                c.DrawRoundRect(new SKRoundRect(new SKRect(x + r * 0.15f, y - r * 0.3f, x + r * 0.6f, y + r), r * 0.2f), fill);
                break;
            }
            case "tap_bubble1" or "tap_bubble2":
            {
                c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y - r * 0.7f, x + r, y + r * 0.45f), r * 0.4f), fill);
                // The tail starts at 0.3 r, above the bubble's lower edge at 0.45 r, so the two
                // shapes merge without a seam.
                using var tail = Shapes.Poly(x - r * 0.5f, y + r * 0.3f, x - r * 0.05f, y + r * 0.3f, x - r * 0.6f, y + r * 0.9f);
                c.DrawPath(tail, fill);
                for (var i = -1; i <= 1; i++)
                    c.DrawCircle(x + i * r * 0.45f, y - r * 0.12f, r * 0.12f, cut);
                break;
            }
            // Any category without a case of its own gets a framed landscape, so a new entry in
            // the table still yields a usable tab.
            default:
            {
                c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y - r * 0.75f, x + r, y + r * 0.75f), r * 0.2f), line);
                using var hill = Shapes.Poly(x - r * 0.8f, y + r * 0.55f, x - r * 0.2f, y - r * 0.15f, x + r * 0.15f, y + r * 0.25f, x + r * 0.4f, y, x + r * 0.8f, y + r * 0.55f);
                c.DrawPath(hill, fill);
                c.DrawCircle(x + r * 0.45f, y - r * 0.35f, r * 0.16f, fill);
                break;
            }
        }
    }
}
