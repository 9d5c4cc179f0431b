using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// Draws draw lists on the CPU: bilinear (or point) sampling, straight-alpha "over" blending, clipping.
/// The headless backend of tests and scripted runs; it draws the same lists as the GPU backend.
/// Frames are kept top row first, as on screen.
/// </summary>
public sealed class CpuRasterizer : IRenderBackend
{
    private Color32[] _screen = [];

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The last presented frame, top row first.</summary>
    public ReadOnlySpan<Color32> Screen => _screen.AsSpan(0, ScreenWidth * ScreenHeight);

    public void Present(DrawList list)
    {
        if (_screen.Length < list.Width * list.Height)
            _screen = new Color32[list.Width * list.Height];
        ScreenWidth = list.Width;
        ScreenHeight = list.Height;
        DrawBanded(list, _screen);
    }

    public void Render(DrawList list, RenderTexture target)
    {
        if (target.BackendData is not Color32[] pixels || pixels.Length != target.Width * target.Height)
            target.BackendData = pixels = new Color32[target.Width * target.Height];
        if (list.Width != target.Width || list.Height != target.Height)
            throw new ArgumentException("The draw list is not of the target's size.", nameof(list));
        DrawBanded(list, pixels);
    }

    public byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height)
    {
        if (source.BackendData is not Color32[] pixels)
            throw new InvalidOperationException("Nothing was rendered into this texture on the CPU.");
        return ReadBottomUp(pixels, source.Width, source.Height, x, y, width, height);
    }

    /// <summary>The last presented frame as a texture (bottom row first, like every texture).</summary>
    public Texture2D ScreenToTexture()
    {
        var bytes = ReadBottomUp(_screen, ScreenWidth, ScreenHeight, 0, 0, ScreenWidth, ScreenHeight);
        var texture = new Texture2D(ScreenWidth, ScreenHeight);
        texture.LoadRawTextureData(bytes);
        return texture;
    }

    /// <summary>Reads a rectangle whose y counts from the bottom row out of a top-row-first frame;
    /// returns RGBA32 bytes bottom row first. Parts outside the frame read as transparent black.</summary>
    internal static byte[] ReadBottomUp(ReadOnlySpan<Color32> frame, int frameWidth, int frameHeight, int x, int y, int width, int height)
    {
        var result = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            var fromBottom = y + row;
            var frameRow = frameHeight - 1 - fromBottom;
            if (frameRow < 0 || frameRow >= frameHeight)
                continue;
            for (var col = 0; col < width; col++)
            {
                var fx = x + col;
                if (fx < 0 || fx >= frameWidth)
                    continue;
                var c = frame[frameRow * frameWidth + fx];
                var o = (row * width + col) * 4;
                result[o] = c.R;
                result[o + 1] = c.G;
                result[o + 2] = c.B;
                result[o + 3] = c.A;
            }
        }
        return result;
    }

    /// <summary>Draws a list into a frame of the list's size, top row first.</summary>
    public static void Draw(DrawList list, Span<Color32> frame)
    {
        var w = list.Width;
        var h = list.Height;
        frame.Fill((Color32)list.Background);
        foreach (ref readonly var quad in list.Quads)
            DrawQuad(quad, frame, w, h, 0, h);
    }

    // rows per band of a parallel draw, and the frame size from which splitting pays for itself
    private const int BandRows = 32;
    private const int ParallelPixels = 256 * 256;

    /// <summary>Like <see cref="Draw"/>, with bands of rows drawn side by side on the thread pool. Every
    /// pixel still sees the quads in list order, so the frame is the same as the one-thread draw.</summary>
    private static void DrawBanded(DrawList list, Color32[] frame)
    {
        var w = list.Width;
        var h = list.Height;
        if ((long)w * h < ParallelPixels || list.Count == 0)
        {
            Draw(list, frame.AsSpan(0, w * h));
            return;
        }
        var background = (Color32)list.Background;
        var bands = (h + BandRows - 1) / BandRows;
        Parallel.For(0, bands, band =>
        {
            var rowMin = band * BandRows;
            var rowMax = Math.Min(rowMin + BandRows, h);
            var span = frame.AsSpan(0, w * h);
            span.Slice(rowMin * w, (rowMax - rowMin) * w).Fill(background);
            foreach (ref readonly var quad in list.Quads)
                DrawQuad(quad, span, w, h, rowMin, rowMax);
        });
    }

    private static void DrawQuad(in DrawQuad quad, Span<Color32> frame, int w, int h, int rowMin, int rowMax)
    {
        var m = quad.Transform;
        if (!Matrix3x2.Invert(m, out var inv))
            return;
        var bounds = Bounds(m);
        var x0 = (int)MathF.Max(MathF.Floor(MathF.Max(bounds.XMin, quad.Clip.XMin)), 0);
        var y0 = Math.Max((int)MathF.Max(MathF.Floor(MathF.Max(bounds.YMin, quad.Clip.YMin)), 0), rowMin);
        var x1 = (int)MathF.Min(MathF.Ceiling(MathF.Min(bounds.XMax, quad.Clip.XMax)), w);
        var y1 = Math.Min((int)MathF.Min(MathF.Ceiling(MathF.Min(bounds.YMax, quad.Clip.YMax)), h), rowMax);
        if (x1 <= x0 || y1 <= y0)
            return;

        var tex = quad.Texture;
        var pixels = tex.Pixels;
        var tw = tex.Width;
        var th = tex.Height;
        var src = quad.Source;
        var point = tex.FilterMode == FilterMode.Point;
        var tint = quad.Tint;
        // clip rectangles are half-open in pixel centres
        var clip = quad.Clip;

        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            if (py < clip.YMin || py >= clip.YMax)
                continue;
            var rowStart = Vector2.Transform(new Vector2(x0 + 0.5f, py), inv);
            var du = inv.M11;
            var dv = inv.M12;
            var u = rowStart.X;
            var v = rowStart.Y;
            var row = y * w;
            for (var x = x0; x < x1; x++, u += du, v += dv)
            {
                var px = x + 0.5f;
                if (u < 0f || u >= 1f || v < 0f || v >= 1f || px < clip.XMin || px >= clip.XMax)
                    continue;
                // texel space: x from the left, y from the bottom row
                var tx = src.X + u * src.Width;
                var ty = src.YMax - v * src.Height;
                var s = point
                    ? SamplePoint(pixels, tw, th, tx, ty, src)
                    : SampleBilinear(pixels, tw, th, tx, ty, src);
                var a = s.W * tint.A;
                if (a <= 0f)
                    continue;
                ref var d = ref frame[row + x];
                Blend(ref d, s.X * tint.R, s.Y * tint.G, s.Z * tint.B, a);
            }
        }
    }

    private static void Blend(ref Color32 d, float r, float g, float b, float a)
    {
        if (a >= 0.999f)
        {
            d = new Color32(ToByte(r), ToByte(g), ToByte(b), 255);
            return;
        }
        var da = d.A / 255f;
        var outA = a + da * (1f - a);
        if (outA <= 0f)
        {
            d = default;
            return;
        }
        var k = da * (1f - a);
        d = new Color32(
            ToByte((r * a + d.R / 255f * k) / outA),
            ToByte((g * a + d.G / 255f * k) / outA),
            ToByte((b * a + d.B / 255f * k) / outA),
            ToByte(outA));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector4 Texel(ReadOnlySpan<Color32> pixels, int tw, int x, int y)
    {
        var c = pixels[y * tw + x];
        return new Vector4(c.R, c.G, c.B, c.A) * (1f / 255f);
    }

    private static Vector4 SamplePoint(ReadOnlySpan<Color32> pixels, int tw, int th, float tx, float ty, Rect src)
    {
        var x = Math.Clamp((int)MathF.Floor(tx), (int)src.XMin, Math.Min((int)MathF.Ceiling(src.XMax) - 1, tw - 1));
        var y = Math.Clamp((int)MathF.Floor(ty), (int)src.YMin, Math.Min((int)MathF.Ceiling(src.YMax) - 1, th - 1));
        return Texel(pixels, tw, Math.Max(x, 0), Math.Max(y, 0));
    }

    private static Vector4 SampleBilinear(ReadOnlySpan<Color32> pixels, int tw, int th, float tx, float ty, Rect src)
    {
        // samples stay inside the source rectangle, so neighbouring sprites of an atlas never bleed in
        var minX = Math.Max((int)src.XMin, 0);
        var minY = Math.Max((int)src.YMin, 0);
        var maxX = Math.Min((int)MathF.Ceiling(src.XMax) - 1, tw - 1);
        var maxY = Math.Min((int)MathF.Ceiling(src.YMax) - 1, th - 1);
        var fx = tx - 0.5f;
        var fy = ty - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var ax = fx - ix;
        var ay = fy - iy;
        var x0 = Math.Clamp(ix, minX, maxX);
        var x1 = Math.Clamp(ix + 1, minX, maxX);
        var y0 = Math.Clamp(iy, minY, maxY);
        var y1 = Math.Clamp(iy + 1, minY, maxY);
        // most of an item's sprite is clear: four clear texels blend to nothing, so skip the arithmetic
        if ((pixels[y0 * tw + x0].A | pixels[y0 * tw + x1].A | pixels[y1 * tw + x0].A | pixels[y1 * tw + x1].A) == 0)
            return Vector4.Zero;
        var c00 = Texel(pixels, tw, x0, y0);
        var c10 = Texel(pixels, tw, x1, y0);
        var c01 = Texel(pixels, tw, x0, y1);
        var c11 = Texel(pixels, tw, x1, y1);
        // weight colours by alpha so transparent texels do not darken edges
        var p00 = new Vector4(new Vector3(c00.X, c00.Y, c00.Z) * c00.W, c00.W);
        var p10 = new Vector4(new Vector3(c10.X, c10.Y, c10.Z) * c10.W, c10.W);
        var p01 = new Vector4(new Vector3(c01.X, c01.Y, c01.Z) * c01.W, c01.W);
        var p11 = new Vector4(new Vector3(c11.X, c11.Y, c11.Z) * c11.W, c11.W);
        var top = Vector4.Lerp(p00, p10, ax);
        var bottom = Vector4.Lerp(p01, p11, ax);
        var p = Vector4.Lerp(top, bottom, ay);
        if (p.W <= 0f)
            return Vector4.Zero;
        return new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    private static Rect Bounds(Matrix3x2 m)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(Vector2.UnitX, m);
        var c = Vector2.Transform(Vector2.UnitY, m);
        var d = Vector2.Transform(Vector2.One, m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
