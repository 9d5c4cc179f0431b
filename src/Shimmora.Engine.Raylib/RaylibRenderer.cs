using System.Numerics;
using Raylib_cs;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using EngineColor = Shimmora.Engine.Core.Color;
using RenderTexture = Shimmora.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Shimmora.Engine.Assets.Texture2D;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// Draws draw lists on the GPU through raylib's batched immediate mode: into the window (between the
/// host's BeginDrawing and EndDrawing) or into render textures for cameras. Textures are uploaded lazily
/// and refreshed when their <see cref="Texture2D.Version"/> changes; GPU copies of textures that were
/// collected or destroyed are freed at the start of the next frame.
/// </summary>
/// <remarks>
/// It draws what the <see cref="CpuRasterizer"/> draws: textures are uploaded with premultiplied alpha
/// and blended with (1, 1 − αs), which is exactly the rasterizer's straight-alpha "over" (its alpha-weighted
/// bilinear filter included) and keeps the alpha of render targets right; read-backs divide it out again.
/// WARNING: every call must come from the thread that made the renderer — the GL context is bound to it.
/// </remarks>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const float TieBias = 1f / 128f;

    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<TextureEntry> _textures = [];
    private readonly List<TargetEntry> _targets = [];
    private Color32[] _scratch = [];
    private bool _disposed;

    /// <summary>Makes a renderer for the open window's GL context, on the calling thread.</summary>
    public RaylibRenderer()
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The GPU renderer needs an open raylib window (it owns the GL context).");
    }

    /// <summary>Textures whose pixels are on the GPU now.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Render textures that have a GPU target now.</summary>
    public int RenderTargetCount => _targets.Count;

    /// <summary>Draws the list into the window. The host calls BeginDrawing before the frame and
    /// EndDrawing after it.</summary>
    public void Present(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        CheckUsable();
        ReleaseUnusedResources();
        Draw(list);
    }

    /// <summary>Draws the list into a render texture of the list's size.</summary>
    public void Render(DrawList list, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(target);
        CheckUsable();
        if (list.Width != target.Width || list.Height != target.Height)
            throw new ArgumentException("The draw list is not of the target's size.", nameof(list));
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        ReleaseUnusedResources();
        var gpu = TargetFor(target);
        Raylib_cs.Raylib.BeginTextureMode(gpu.Target);
        try
        {
            Draw(list);
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>Reads a rectangle of a render texture drawn by this renderer; y counts from the bottom row.
    /// Returns RGBA32 bytes, bottom row first; parts outside the texture read as transparent black.</summary>
    public byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        CheckUsable();
        if (source.BackendData is not GpuRenderTarget gpu || !ReferenceEquals(gpu.Owner, this) || gpu.Freed)
            throw new InvalidOperationException("Nothing was rendered into this texture on the GPU.");

        var tw = gpu.Width;
        var th = gpu.Height;
        // NOTE: drawn with y pointing down, a render target's first row in memory is its bottom row,
        // which is the order read-backs are wanted in: no flip here.
        var data = (byte*)Rlgl.ReadTexturePixels(gpu.Target.Texture.Id, tw, th, PixelFormat.UncompressedR8G8B8A8);
        if (data is null)
            throw new InvalidOperationException("The GPU did not return the render texture's pixels.");
        try
        {
            var result = new byte[width * height * 4];
            for (var row = 0; row < height; row++)
            {
                var ty = y + row;
                if (ty < 0 || ty >= th)
                    continue;
                for (var col = 0; col < width; col++)
                {
                    var tx = x + col;
                    if (tx < 0 || tx >= tw)
                        continue;
                    var s = data + ((ty * tw) + tx) * 4;
                    var o = ((row * width) + col) * 4;
                    Unpremultiply(s[0], s[1], s[2], s[3], result.AsSpan(o, 4));
                }
            }
            return result;
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(data);
        }
    }

    /// <summary>Uploads textures of the queue whose pixels are ready, in its order, until
    /// <paramref name="budget"/> is spent (at least one when any is ready). Returns how many it took.</summary>
    public int UploadAhead(TextureUploadQueue queue, TimeSpan budget)
    {
        ArgumentNullException.ThrowIfNull(queue);
        CheckUsable();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var taken = 0;
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < budget && queue.TryTake(out var texture))
        {
            Upload(texture);
            taken++;
        }
        return taken;
    }

    /// <summary>Frees the GPU copies of textures that were collected or destroyed and the targets of render
    /// textures that were collected or disposed. Runs at the start of every frame by itself.</summary>
    public void ReleaseUnusedResources()
    {
        CheckUsable();
        var flushed = false;
        var kept = 0;
        for (var i = 0; i < _textures.Count; i++)
        {
            var entry = _textures[i];
            var alive = entry.Texture.TryGetTarget(out var texture);
            if (alive && !texture!.IsDestroyed && !entry.Gpu.Freed)
            {
                _textures[kept++] = entry;
                continue;
            }
            FlushOnce(ref flushed);
            FreeTexture(entry.Gpu);
            if (alive && ReferenceEquals(texture!.GpuHandle, entry.Gpu))
                texture.GpuHandle = null;
        }
        _textures.RemoveRange(kept, _textures.Count - kept);

        kept = 0;
        for (var i = 0; i < _targets.Count; i++)
        {
            var entry = _targets[i];
            var alive = entry.Texture.TryGetTarget(out var texture);
            if (alive && !texture!.IsDisposed && !entry.Gpu.Freed)
            {
                _targets[kept++] = entry;
                continue;
            }
            FlushOnce(ref flushed);
            FreeTarget(entry.Gpu);
        }
        _targets.RemoveRange(kept, _targets.Count - kept);
    }

    /// <summary>Frees every GPU texture and target this renderer made. Call it before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // without the context (wrong thread, window already closed) there is nothing left to free
        var canFree = Environment.CurrentManagedThreadId == _thread && Raylib_cs.Raylib.IsWindowReady();
        if (canFree)
            Rlgl.DrawRenderBatchActive();
        foreach (var entry in _textures)
        {
            if (canFree)
                FreeTexture(entry.Gpu);
            if (entry.Texture.TryGetTarget(out var texture) && ReferenceEquals(texture.GpuHandle, entry.Gpu))
                texture.GpuHandle = null;
        }
        foreach (var entry in _targets)
        {
            if (canFree)
                FreeTarget(entry.Gpu);
            entry.Gpu.Freed = true;
            if (entry.Texture.TryGetTarget(out var texture) && ReferenceEquals(texture.BackendData, entry.Gpu))
                texture.BackendData = null;
        }
        _textures.Clear();
        _targets.Clear();
        _scratch = [];
    }

    internal void FreeTargetIfOnRenderThread(GpuRenderTarget target)
    {
        // from another thread the next frame's sweep frees it, as the render texture is disposed by then
        if (_disposed || target.Freed || Environment.CurrentManagedThreadId != _thread)
            return;
        Rlgl.DrawRenderBatchActive();
        FreeTarget(target);
        _targets.RemoveAll(e => ReferenceEquals(e.Gpu, target));
    }

    /// <summary>The scissor rectangle (x, y from the top, width, height) that keeps exactly the pixels whose
    /// centres lie in the half-open clip rectangle, as the CPU rasterizer clips; clamped to the target.</summary>
    public static (int X, int Y, int Width, int Height) ScissorFor(Rect clip, int targetWidth, int targetHeight)
    {
        static int Edge(float v, int max) =>
            float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Ceiling(v - 0.5f), 0f, max);
        var x0 = Edge(clip.XMin, targetWidth);
        var x1 = Edge(clip.XMax, targetWidth);
        var y0 = Edge(clip.YMin, targetHeight);
        var y1 = Edge(clip.YMax, targetHeight);
        return (x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    private void Draw(DrawList list)
    {
        var w = list.Width;
        var h = list.Height;
        Rlgl.DrawRenderBatchActive();
        // mirrored quads wind the other way round; nothing here has a back
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib_cs.Raylib.ClearBackground(Premultiplied(list.Background));
        var scissor = (X: -1, Y: -1, Width: -1, Height: -1);
        try
        {
            foreach (ref readonly var quad in list.Quads)
            {
                var s = ScissorFor(quad.Clip, w, h);
                if (s.Width == 0 || s.Height == 0)
                    continue;
                if (s != scissor)
                {
                    // a new scissor flushes the batch: consecutive quads with one clip share a draw
                    Raylib_cs.Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                    scissor = s;
                }
                DrawQuad(quad, Upload(quad.Texture));
            }
        }
        finally
        {
            Raylib_cs.Raylib.EndScissorMode();
            Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawQuad(in DrawQuad quad, GpuTexture texture)
    {
        var m = quad.Transform;
        var det = (m.M11 * m.M22) - (m.M21 * m.M12);
        // an edge-on quad covers nothing (the CPU rasterizer skips it too)
        if (!(MathF.Abs(det) > 1e-12f))
            return;

        // NOTE: GL breaks ties on horizontal edges in its y-up window space, the other way round from our
        // y-down targets. Lifting the quad by a fraction of the GPU's subpixel grid puts pixel centres that
        // lie exactly on a top edge inside and on a bottom edge outside, as the CPU rasterizer does; the
        // texture coordinates move with it (by the lift taken back into the unit square) so that sampling
        // stays where it was.
        var lift = new Vector2(m.M21 * TieBias / det, -m.M11 * TieBias / det);
        var topLeft = new Vector2(m.M31, m.M32 - TieBias);
        var topRight = topLeft + new Vector2(m.M11, m.M12);
        var bottomLeft = topLeft + new Vector2(m.M21, m.M22);
        var bottomRight = topRight + new Vector2(m.M21, m.M22);

        // texture rows are stored bottom row first and uploaded as they are, so a texel's y from the bottom
        // is its texture coordinate; the quad's top edge (unit y = 0) shows the source's top (its max y)
        var src = quad.Source;
        var u0 = (src.XMin + (lift.X * src.Width)) / texture.Width;
        var u1 = (src.XMax + (lift.X * src.Width)) / texture.Width;
        var vTop = (src.YMax - (lift.Y * src.Height)) / texture.Height;
        var vBottom = (src.YMin - (lift.Y * src.Height)) / texture.Height;

        var t = quad.Tint;
        var a = Math.Clamp(t.A, 0f, 1f);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(t.R * a), ToByte(t.G * a), ToByte(t.B * a), ToByte(a));
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private GpuTexture Upload(Texture2D texture)
    {
        if (texture.GpuHandle is GpuTexture gpu && ReferenceEquals(gpu.Owner, this) && !gpu.Freed)
        {
            if (gpu.Width != texture.Width || gpu.Height != texture.Height)
            {
                // a new size needs a new GPU texture; the table entry is dropped by the next sweep
                Rlgl.DrawRenderBatchActive();
                FreeTexture(gpu);
            }
            else
            {
                if (gpu.Version != texture.Version)
                {
                    var pixels = PremultipliedPixels(texture);
                    fixed (Color32* p = pixels)
                        Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                    gpu.Version = texture.Version;
                    texture.ReleasePixels();
                }
                if (gpu.Filter != texture.FilterMode)
                    SetFilter(gpu, texture.FilterMode);
                return gpu;
            }
        }

        uint id;
        var premultiplied = PremultipliedPixels(texture);
        fixed (Color32* p = premultiplied)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            throw new InvalidOperationException($"The GPU refused the {texture.Width}×{texture.Height} texture '{texture.Name}'.");
        var created = new GpuTexture(this, id, texture.Width, texture.Height) { Version = texture.Version };
        Raylib_cs.Raylib.SetTextureWrap(AsRaylib(created), TextureWrap.Clamp);
        SetFilter(created, texture.FilterMode);
        texture.GpuHandle = created;
        _textures.Add(new TextureEntry(new WeakReference<Texture2D>(texture), created));
        // a picture from a file is decoded again should anything read it on the CPU: not kept twice
        texture.ReleasePixels();
        return created;
    }

    private Span<Color32> PremultipliedPixels(Texture2D texture)
    {
        var source = texture.Pixels;
        // reused between uploads: a fresh buffer per upload would be garbage every time a GIF frame changes
        if (_scratch.Length < source.Length)
            _scratch = new Color32[source.Length];
        var target = _scratch.AsSpan(0, source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            target[i] = c.A switch
            {
                255 => c,
                0 => default,
                _ => new Color32(Mul(c.R, c.A), Mul(c.G, c.A), Mul(c.B, c.A), c.A),
            };
        }
        return target;
    }

    private static byte Mul(byte c, byte a) => (byte)(((c * a) + 127) / 255);

    private static void Unpremultiply(byte r, byte g, byte b, byte a, Span<byte> target)
    {
        target[3] = a;
        if (a == 255)
        {
            target[0] = r;
            target[1] = g;
            target[2] = b;
            return;
        }
        if (a == 0)
            return;
        target[0] = (byte)Math.Min(255, ((r * 255) + (a / 2)) / a);
        target[1] = (byte)Math.Min(255, ((g * 255) + (a / 2)) / a);
        target[2] = (byte)Math.Min(255, ((b * 255) + (a / 2)) / a);
    }

    private static void SetFilter(GpuTexture gpu, FilterMode mode)
    {
        // no mipmaps are made, so trilinear draws as bilinear
        var filter = mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib_cs.Raylib.SetTextureFilter(AsRaylib(gpu), filter);
        gpu.Filter = mode;
    }

    private static RlTexture AsRaylib(GpuTexture gpu) => new()
    {
        Id = gpu.Id,
        Width = gpu.Width,
        Height = gpu.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private GpuRenderTarget TargetFor(RenderTexture target)
    {
        if (target.BackendData is GpuRenderTarget gpu && ReferenceEquals(gpu.Owner, this) && !gpu.Freed)
            return gpu;
        var rt = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(rt))
            throw new InvalidOperationException($"The GPU could not make a {target.Width}×{target.Height} render target.");
        var created = new GpuRenderTarget(this, rt);
        // whatever another backend kept there is dropped with it
        target.BackendData = created;
        _targets.Add(new TargetEntry(new WeakReference<RenderTexture>(target), created));
        return created;
    }

    private static void FreeTexture(GpuTexture gpu)
    {
        if (gpu.Freed)
            return;
        Rlgl.UnloadTexture(gpu.Id);
        gpu.Freed = true;
    }

    private static void FreeTarget(GpuRenderTarget gpu)
    {
        if (gpu.Freed)
            return;
        Raylib_cs.Raylib.UnloadRenderTexture(gpu.Target);
        gpu.Freed = true;
    }

    private static void FlushOnce(ref bool flushed)
    {
        // what is still batched may sample the texture about to go
        if (flushed)
            return;
        Rlgl.DrawRenderBatchActive();
        flushed = true;
    }

    private static RlColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new RlColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) =>
        float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException(
                $"The GPU renderer was made on thread {_thread} and is called from thread {Environment.CurrentManagedThreadId}; its GL context works only on the first.");
    }

    private readonly record struct TextureEntry(WeakReference<Texture2D> Texture, GpuTexture Gpu);

    private readonly record struct TargetEntry(WeakReference<RenderTexture> Texture, GpuRenderTarget Gpu);
}
