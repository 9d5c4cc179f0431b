using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>
/// A drawn image together with where its top-left corner sits in the frame it was drawn in
/// (y up), so that it can be composed again for icons and previews.
/// </summary>
internal sealed class Sprite : IDisposable
{
    public Sprite(SKBitmap bitmap, float x, float y)
    {
        Bitmap = bitmap;
        X = x;
        Y = y;
        Image = SKImage.FromBitmap(bitmap);
    }

    public SKBitmap Bitmap { get; }

    public SKImage Image { get; }

    /// <summary>Frame x of the left edge.</summary>
    public float X { get; }

    /// <summary>Frame y of the top edge (y up).</summary>
    public float Y { get; }

    /// <summary>Highest alpha drawn beyond the corner when the sprite was made (0: nothing was cut off).</summary>
    public int Spill { get; init; }

    public int Width => Bitmap.Width;

    public int Height => Bitmap.Height;

    /// <summary>The box of the visible pixels in frame coordinates (left, bottom, right, top with y up).</summary>
    public SKRect ContentBox
    {
        get
        {
            var box = Raster.AlphaBox(Bitmap, 8);
            return box.IsEmpty
                ? new SKRect(X, Y, X, Y)
                : new SKRect(X + box.Left, Y - box.Bottom, X + box.Right, Y - box.Top);
        }
    }

    public void Dispose()
    {
        Image.Dispose();
        Bitmap.Dispose();
    }
}
