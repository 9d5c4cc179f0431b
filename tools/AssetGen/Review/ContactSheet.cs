/*
 * Draws pictures row by row into equal cells, each with its label beneath, on one bitmap under a
 * title; the input pictures stay the caller's to dispose.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Review;

/// <summary>A review sheet: many labelled pictures in a grid.</summary>
internal static class ContactSheet
{
    public static SKBitmap Make(string title, IReadOnlyList<(string Label, SKBitmap Picture)> cells, int cell = 150, int columns = 8)
    {
        const int labelH = 24;
        const int titleH = 44;
        // Rounds up, so nine pictures in eight columns take two rows; an empty list still gets one
        // blank row.
        var rows = Math.Max(1, (cells.Count + columns - 1) / columns);
        var w = columns * cell;
        var h = titleH + rows * (cell + labelH);
        return Raster.Draw(w, h, c =>
        {
            c.Clear(Colour.Hex("#FFF8FB"));
            Fonts.Centred(c, title, w / 2f, titleH / 2f, 24, Colour.Hex("#7A4A60"));
            for (var i = 0; i < cells.Count; i++)
            {
                var x = i % columns * cell;
                // Integer division gives the row: with the defaults, picture 9 is in row 1 at y =
                // 44 + 174 = 218.
                var y = titleH + i / columns * (cell + labelH);
                using var bg = new SKPaint { Color = i % 2 == 0 ? Colour.Hex("#FFFFFF") : Colour.Hex("#FDF0F5") };
                c.DrawRect(x, y, cell, cell + labelH, bg);
                var pic = cells[i].Picture;
                // The smaller ratio fits both sides with at least 4 pixels of margin, and it
                // enlarges small pictures too. A 300 × 150 picture in a 150 cell becomes 142 × 71.
                var k = Math.Min((cell - 8f) / pic.Width, (cell - 8f) / pic.Height);
                var pw = pic.Width * k;
                var ph = pic.Height * k;
                using var image = SKImage.FromBitmap(pic);
                c.DrawImage(image, SKRect.Create(x + (cell - pw) / 2, y + (cell - ph) / 2, pw, ph), Raster.Smooth);
                var label = cells[i].Label;
                Fonts.Centred(c, label, x + cell / 2f, y + cell + labelH / 2f - 2, Fonts.Fit(label, 15, cell - 6), Colour.Hex("#6A5060"));
            }
        });
    }
}
