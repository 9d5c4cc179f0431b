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
/// Small textures share atlas pages, so quads of different pictures batch into one draw call; quads are
/// cut to their visible texels, left out where later opaque quads hide them, and big opaque ones drawn
/// without blending; the window's screen is kept in a target of its own and drawn again only where the
/// list changed. None of it changes a pixel (beyond texture-coordinate rounding in a page).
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
    /// <remarks>With <see cref="RetainScreen"/> the screen is kept in a render target of its own: only
    /// the part where this list differs from the last one is drawn there again, and the target is copied
    /// into the window.</remarks>
    public void Present(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        CheckUsable();
        ReleaseUnusedResources();
        if (!RetainScreen || list.Width <= 0 || list.Height <= 0)
        {
            FreeScreenTarget();
            LastStats = Draw(list);
            return;
        }
        var remade = EnsureScreenTarget(list.Width, list.Height);
        var damage = remade ? (X0: 0, Y0: 0, X1: list.Width, Y1: list.Height) : Damage(list);
        if (damage.X1 > damage.X0 && damage.Y1 > damage.Y0)
        {
            Raylib_cs.Raylib.BeginTextureMode(_screenTarget!.Value);
            try
            {
                LastStats = Draw(list, damage);
            }
            catch
            {
                // half drawn: the next list is drawn whole
                _shown.Invalidate();
                throw;
            }
            finally
            {
                Raylib_cs.Raylib.EndTextureMode();
            }
        }
        else
        {
            LastStats = new DrawStats(list.Count, 0, 0, 0, _pages.Count);
        }
        _shown.Take(list);
        _copyPending = true;
        if (!DeferScreenCopy)
            CopyScreen();
    }

    /// <summary>Leaves the copy of the kept screen into the window to <see cref="CopyScreen"/> (the host
    /// calls it after it has measured the frame's work: the copy waits for the GPU to finish the target).</summary>
    public bool DeferScreenCopy { get; set; }

    private bool _copyPending;

    /// <summary>Copies the screen kept by the last <see cref="Present"/> into the window, if that is
    /// still to do; call it between BeginDrawing and EndDrawing.</summary>
    public void CopyScreen()
    {
        if (!_copyPending || _screenTarget is not { } target)
            return;
        _copyPending = false;
        CopyToWindow(target, target.Texture.Width, target.Texture.Height);
    }

    /// <summary>Draws once what every screen draws, not shown: the kept screen at <paramref name="width"/>×
    /// <paramref name="height"/>, a blended, filtered picture in it, and its copy to the window's back buffer.
    /// A driver's first draw of a kind costs the most (a software GL builds its shaders for it): paid here,
    /// while the window still shows its empty picture, it is not paid in the first frame.</summary>
    public void PrepareFirstDraw(int width, int height)
    {
        if (!RetainScreen || width <= 0 || height <= 0)
            return;
        var list = new DrawList();
        list.Clear(width, height);
        list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(0.5f, 0.5f, 2, 2), new Shimmora.Engine.Core.Color(1f, 1f, 1f, 0.5f), list.FullClip);
        Present(list);
        CopyScreen();
        Rlgl.DrawRenderBatchActive();
        // the next list is drawn whole, over the probe
        _shown.Invalidate();
    }

    /// <summary>Keeps the screen in a render target and redraws only what changed from one list to the
    /// next (on by default): a list that changes in one place costs that place, plus one copy.</summary>
    public bool RetainScreen { get; set; } = true;

    private RenderTexture2D? _screenTarget;
    private readonly DrawListSnapshot _shown = new();

    /// <summary>Whether a kept screen is held (see <see cref="RetainScreen"/>).</summary>
    internal bool KeepsScreen => _screenTarget is not null;

    /// <summary>Lets go of the kept screen, whose copy the window shows already: a screen that stands still
    /// needs none, and it is as big as the window. The next list is drawn whole, into a new one.</summary>
    public void ReleaseKeptScreen()
    {
        CheckUsable();
        if (_screenTarget is null)
            return;
        FreeScreenTarget();
        // the driver holds a texture bound by the last draw until another draw binds something else: an
        // empty one lets the kept screen's memory go now, not in the next drawn frame
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < 4; i++)
            Rlgl.Vertex2f(0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // a software GL keeps what its queued scenes used until they are finished, however long ago they ran
        if (GlFinish is { } finish)
            ((delegate* unmanaged<void>)finish)();
    }

    /// <summary>The GL library's glFinish, which the bindings leave out; X11's GL library only.</summary>
    private static readonly IntPtr? GlFinish = OperatingSystem.IsLinux()
        && System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
        && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glFinish", out var finish) ? finish : null;

    private bool EnsureScreenTarget(int width, int height)
    {
        if (_screenTarget is { } t && t.Texture.Width == width && t.Texture.Height == height)
            return false;
        FreeScreenTarget();
        // colour only: a render texture's depth buffer would cost as much memory again and 2D needs none
        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (fbo == 0 || colour == 0)
            throw new InvalidOperationException($"The GPU could not make a {width}×{height} render target for the screen.");
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
            throw new InvalidOperationException($"The GPU could not make a {width}×{height} render target for the screen.");
        }
        _screenTarget = rt;
        return true;
    }

    private void FreeScreenTarget()
    {
        if (_screenTarget is not { } t)
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadRenderTexture(t);
        _screenTarget = null;
        _copyPending = false;
        _shown.Invalidate();
    }

    /// <summary>Copies a render target texel for texel over the window, without blending.</summary>
    private static void CopyToWindow(RenderTexture2D target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // a target's first row is the bottom of what was drawn into it
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Whether drawing <paramref name="list"/> would change what the kept screen shows: false only
    /// when a screen of the list's size is kept and everything that differs from the list drawn last lies
    /// under a later opaque quad that has not changed (a scene taken down or built under a full-screen fade).</summary>
    public bool WouldChange(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!RetainScreen || _screenTarget is not { } target || target.Texture.Width != list.Width || target.Texture.Height != list.Height)
            return true;
        var damage = Damage(list);
        return damage.X1 > damage.X0 && damage.Y1 > damage.Y0;
    }

    /// <summary>Takes <paramref name="list"/> as the one the kept screen shows, without drawing it: for a list
    /// that <see cref="WouldChange"/> says shows nothing new.</summary>
    public void TakeUnchanged(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _shown.Take(list);
    }

    /// <summary>The pixels (end exclusive) that quads added, removed or changed since the list shown last
    /// may touch, in their old places and their new; the whole target when its size or background changed;
    /// nothing when all of that lies under a later opaque quad that both lists share.</summary>
    private (int X0, int Y0, int X1, int Y1) Damage(DrawList list)
    {
        if (!_shown.SameFrame(list))
            return (0, 0, list.Width, list.Height);
        var quads = list.Quads;
        var prefix = _shown.CommonPrefix(list);
        var suffix = _shown.CommonSuffix(list, prefix);
        var damage = (X0: int.MaxValue, Y0: int.MaxValue, X1: int.MinValue, Y1: int.MinValue);
        for (var i = prefix; i < quads.Length - suffix; i++)
            Grow(ref damage, quads[i], list.Width, list.Height);
        for (var i = prefix; i < _shown.Count - suffix; i++)
            Grow(ref damage, _shown.QuadAt(i), list.Width, list.Height);
        if (damage.X1 <= damage.X0 || damage.Y1 <= damage.Y0)
            return (0, 0, 0, 0);
        damage = Intersect(damage, (0, 0, list.Width, list.Height));
        for (var i = quads.Length - suffix; i < quads.Length; i++)
        {
            if (Covers(quads[i], damage, list.Width, list.Height))
                return (0, 0, 0, 0);
        }
        return damage;
    }

    /// <summary>True when the quad hides every pixel of <paramref name="area"/> for certain: axis-aligned,
    /// opaque in texture (as uploaded) and tint, and covering the area inside its clip.</summary>
    private bool Covers(in DrawQuad q, (int X0, int Y0, int X1, int Y1) area, int w, int h)
    {
        var m = q.Transform;
        if (m.M12 != 0 || m.M21 != 0 || !(q.Tint.A >= 1f)
            || q.Texture?.GpuHandle is not GpuTexture { Opaque: true } gpu || !ReferenceEquals(gpu.Owner, this) || gpu.Freed || gpu.Version != q.Texture.Version)
            return false;
        var s = ScissorFor(q.Clip, w, h);
        var covered = Intersect(Covered(PixelBounds(m)), (s.X, s.Y, s.X + s.Width, s.Y + s.Height));
        return covered.X0 <= area.X0 && covered.Y0 <= area.Y0 && covered.X1 >= area.X1 && covered.Y1 >= area.Y1;
    }

    private static void Grow(ref (int X0, int Y0, int X1, int Y1) damage, in DrawQuad q, int w, int h)
    {
        var s = ScissorFor(q.Clip, w, h);
        var r = Intersect(Touched(PixelBounds(q.Transform)), (s.X, s.Y, s.X + s.Width, s.Y + s.Height));
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0)
            return;
        damage = (Math.Min(damage.X0, r.X0), Math.Min(damage.Y0, r.Y0), Math.Max(damage.X1, r.X1), Math.Max(damage.Y1, r.Y1));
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
            LastRenderStats = Draw(list);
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
        if (canFree && _screenTarget is { } screen)
            Raylib_cs.Raylib.UnloadRenderTexture(screen);
        _screenTarget = null;
        _shown.Invalidate();
        _textures.Clear();
        _targets.Clear();
        _pages.Clear();
        _scratch = [];
        _padded = [];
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

    /// <summary>What the last <see cref="Present"/> drew: quads in the list, quads
    /// left out because later opaque quads hide them, draw calls and texture switches.</summary>
    public DrawStats LastStats { get; private set; }

    /// <summary>What the last <see cref="Render"/> into a render texture drew.</summary>
    public DrawStats LastRenderStats { get; private set; }

    /// <summary>Leaves out quads that later opaque quads cover entirely (on by default; the pixels are the
    /// same either way).</summary>
    public bool CullHidden { get; set; } = true;

    /// <summary>Draws only the part of each quad that can show something: a picture's transparent margins
    /// and the bands that later opaque quads cover are cut off (on by default; the pixels are the same).</summary>
    public bool TrimQuads { get; set; } = true;

    /// <summary>Opaque quads of at least this many pixels are drawn without blending.</summary>
    private const float CopyArea = 128 * 128;

    /// <summary>Draws big opaque quads without blending, which gives the same pixels for less work (on by default).</summary>
    public bool CopyOpaque { get; set; } = true;

    private GpuTexture[] _drawTextures = [];
    private DrawQuad[] _work = [];
    private bool[] _hidden = [];
    private readonly Occluders _occluders = new();

    /// <param name="list">The list.</param>
    /// <param name="region">Pixels to draw (end exclusive); the whole target when null. Outside it the
    /// target is left as it is, and quads that cannot touch it are skipped.</param>
    private DrawStats Draw(DrawList list, (int X0, int Y0, int X1, int Y1)? region = null)
    {
        var w = list.Width;
        var h = list.Height;
        var quads = list.Quads;
        if (_drawTextures.Length < quads.Length)
        {
            _drawTextures = new GpuTexture[Math.Max(quads.Length, _drawTextures.Length * 2)];
            _hidden = new bool[_drawTextures.Length];
            _work = new DrawQuad[_drawTextures.Length];
        }
        var work = _work.AsSpan(0, quads.Length);
        quads.CopyTo(work);
        // what earlier lists left in the batch is drawn before any texture changes under it
        Rlgl.DrawRenderBatchActive();
        // uploads first: culling needs to know which textures are opaque
        for (var i = 0; i < quads.Length; i++)
            _drawTextures[i] = Upload(quads[i].Texture);
        var culled = 0;
        Array.Clear(_hidden, 0, quads.Length);
        if (TrimQuads)
        {
            for (var i = 0; i < work.Length; i++)
            {
                if (!TrimToContent(ref work[i], _drawTextures[i]))
                {
                    _hidden[i] = true;
                    culled++;
                }
            }
        }
        if (CullHidden)
            culled += MarkHidden(work, w, h);

        Rlgl.DrawRenderBatchActive();
        // mirrored quads wind the other way round; nothing here has a back
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var area = region ?? (0, 0, w, h);
        if (region is not null)
        {
            // the scissor holds glClear to the region too
            Raylib_cs.Raylib.BeginScissorMode(area.X0, area.Y0, area.X1 - area.X0, area.Y1 - area.Y0);
        }
        Raylib_cs.Raylib.ClearBackground(Premultiplied(list.Background));
        var scissor = (X: -1, Y: -1, Width: -1, Height: -1);
        var calls = 0;
        var switches = 0;
        uint bound = 0;
        var copying = false;
        try
        {
            for (var i = 0; i < quads.Length; i++)
            {
                if (_hidden[i])
                    continue;
                ref readonly var quad = ref work[i];
                var s = ScissorFor(quad.Clip, w, h);
                if (region is not null)
                {
                    var kept = Intersect((s.X, s.Y, s.X + s.Width, s.Y + s.Height), area);
                    var cut = Intersect(kept, Touched(PixelBounds(quad.Transform)));
                    if (cut.X1 <= cut.X0 || cut.Y1 <= cut.Y0)
                        continue;
                    s = (kept.X0, kept.Y0, kept.X1 - kept.X0, kept.Y1 - kept.Y0);
                }
                if (s.Width == 0 || s.Height == 0)
                    continue;
                if (s != scissor)
                {
                    // a new scissor flushes the batch: consecutive quads with one clip share a draw
                    Raylib_cs.Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                    scissor = s;
                    calls++;
                    bound = 0;
                }
                var texture = _drawTextures[i];
                // NOTE: blending an opaque quad gives its own colour, so big ones are drawn without: the
                // driver then need not read what lies under them. The blend state is not batched: flush first.
                var copy = CopyOpaque && texture.Opaque && quad.Tint.A >= 1f && MathF.Abs((quad.Transform.M11 * quad.Transform.M22) - (quad.Transform.M21 * quad.Transform.M12)) >= CopyArea;
                if (copy != copying)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (copy)
                        Rlgl.DisableColorBlend();
                    else
                        Rlgl.EnableColorBlend();
                    copying = copy;
                    calls++;
                    bound = 0;
                }
                if (texture.Id != bound)
                {
                    // rlgl starts a new draw call for a new texture and adds quads of the same one to it
                    if (bound != 0)
                    {
                        calls++;
                        switches++;
                    }
                    bound = texture.Id;
                }
                DrawQuad(quad, texture);
            }
        }
        finally
        {
            if (copying)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            Raylib_cs.Raylib.EndScissorMode();
            Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Array.Clear(_drawTextures, 0, quads.Length);
            work.Clear();
        }
        return new DrawStats(quads.Length, culled, calls, switches, _pages.Count);
    }

    /// <summary>Cuts a quad down to the part of its source that holds visible texels (and the two texels
    /// around them that bilinear sampling reaches from outside): what is cut off would only have sampled
    /// transparent texels, which leave the target as it was. False when nothing of the quad can show.</summary>
    private static bool TrimToContent(ref DrawQuad quad, GpuTexture texture)
    {
        var c = texture.Content;
        if (c.X1 <= c.X0 || c.Y1 <= c.Y0)
            return false;
        var src = quad.Source;
        if (!(src.Width > 0 && src.Height > 0))
            return true;
        const int Reach = 2;
        var x0 = MathF.Max(src.XMin, c.X0 - Reach);
        var x1 = MathF.Min(src.XMax, c.X1 + Reach);
        var y0 = MathF.Max(src.YMin, c.Y0 - Reach);
        var y1 = MathF.Min(src.YMax, c.Y1 + Reach);
        if (x1 <= x0 || y1 <= y0)
            return false;
        // not worth a change of the quad for a sliver
        if ((x1 - x0) * (y1 - y0) > 0.9f * src.Width * src.Height)
            return true;
        // unit x runs with the source's x; unit y = 0 is the source's top (its max y)
        SubQuad(ref quad, (x0 - src.XMin) / src.Width, (x1 - src.XMin) / src.Width, (src.YMax - y1) / src.Height, (src.YMax - y0) / src.Height);
        return true;
    }

    /// <summary>Makes the quad show only the part [a0, a1] × [b0, b1] of its unit square, with the same
    /// mapping of texels to pixels.</summary>
    private static void SubQuad(ref DrawQuad quad, float a0, float a1, float b0, float b1)
    {
        var m = quad.Transform;
        var src = quad.Source;
        quad.Transform = new Matrix3x2(
            m.M11 * (a1 - a0), m.M12 * (a1 - a0),
            m.M21 * (b1 - b0), m.M22 * (b1 - b0),
            m.M31 + (m.M11 * a0) + (m.M21 * b0), m.M32 + (m.M12 * a0) + (m.M22 * b0));
        quad.Source = Rect.MinMaxRect(
            src.XMin + (a0 * src.Width), src.YMax - (b1 * src.Height),
            src.XMin + (a1 * src.Width), src.YMax - (b0 * src.Height));
    }

    /// <summary>Marks the quads that later quads hide: a quad is left out when every pixel it may touch
    /// lies under one later quad that is axis-aligned, fully opaque (texture and tint) and covers those
    /// pixels for certain. Conservative: a pixel on any doubt is drawn.</summary>
    private int MarkHidden(Span<DrawQuad> quads, int w, int h)
    {
        _occluders.Clear();
        var culled = 0;
        for (var i = quads.Length - 1; i >= 0; i--)
        {
            if (_hidden[i])
                continue;
            ref readonly var quad = ref quads[i];
            var s = ScissorFor(quad.Clip, w, h);
            if (s.Width == 0 || s.Height == 0)
                continue;
            var m = quad.Transform;
            var bounds = PixelBounds(m);
            var outer = Intersect(Touched(bounds), (s.X, s.Y, s.X + s.Width, s.Y + s.Height));
            if (outer.X1 <= outer.X0 || outer.Y1 <= outer.Y0 || float.IsNaN(bounds.X0 + bounds.X1 + bounds.Y0 + bounds.Y1))
                continue;
            if (_occluders.Cover(outer))
            {
                _hidden[i] = true;
                culled++;
                continue;
            }
            // a band across the whole quad under a later opaque quad need not be drawn
            if (m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 > 0 && _occluders.CoveredBand(outer) is var (top, bottom) && (top > outer.Y0 || bottom < outer.Y1))
            {
                // cut a pixel short of the band's edge, so rounding never opens a gap
                var b0 = top > outer.Y0 ? ((top - 1) - m.M32) / m.M22 : 0f;
                var b1 = bottom < outer.Y1 ? ((bottom + 1) - m.M32) / m.M22 : 1f;
                b0 = Math.Max(b0, 0f);
                b1 = Math.Min(b1, 1f);
                if (b1 > b0 && (b0 > 0f || b1 < 1f))
                {
                    SubQuad(ref quads[i], 0f, 1f, b0, b1);
                    m = quads[i].Transform;
                    bounds = PixelBounds(m);
                }
            }
            if (m.M12 != 0 || m.M21 != 0 || !_drawTextures[i].Opaque || !(quad.Tint.A >= 1f))
                continue;
            var inner = Intersect(Covered(bounds), (s.X, s.Y, s.X + s.Width, s.Y + s.Height));
            if (inner.X1 > inner.X0 && inner.Y1 > inner.Y0)
                _occluders.Add(inner);
        }
        return culled;
    }

    // NOTE: a pixel is drawn when its centre lies inside the quad; the margin is far more than the tie
    // lift and float rounding can move an edge
    private const float EdgeMargin = 1f / 16f;

    /// <summary>Pixels (end exclusive) whose centres lie near or inside the bounds: those a quad may touch.</summary>
    private static (int X0, int Y0, int X1, int Y1) Touched((float X0, float Y0, float X1, float Y1) b) =>
        ((int)MathF.Ceiling(b.X0 - 0.5f - EdgeMargin), (int)MathF.Ceiling(b.Y0 - 0.5f - EdgeMargin),
         (int)MathF.Floor(b.X1 - 0.5f + EdgeMargin) + 1, (int)MathF.Floor(b.Y1 - 0.5f + EdgeMargin) + 1);

    /// <summary>Pixels (end exclusive) whose centres lie well inside the bounds: those an axis-aligned quad covers for certain.</summary>
    private static (int X0, int Y0, int X1, int Y1) Covered((float X0, float Y0, float X1, float Y1) b) =>
        ((int)MathF.Ceiling(b.X0 - 0.5f + EdgeMargin), (int)MathF.Ceiling(b.Y0 - 0.5f + EdgeMargin),
         (int)MathF.Floor(b.X1 - 0.5f - EdgeMargin) + 1, (int)MathF.Floor(b.Y1 - 0.5f - EdgeMargin) + 1);

    private static (float X0, float Y0, float X1, float Y1) PixelBounds(Matrix3x2 m)
    {
        const float Far = 1e7f;
        var a = new Vector2(m.M31, m.M32);
        var b = a + new Vector2(m.M11, m.M12);
        var c = a + new Vector2(m.M21, m.M22);
        var d = b + new Vector2(m.M21, m.M22);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // kept where an int holds it; the scissor cuts it down to the target anyway
        return (Math.Clamp(min.X, -Far, Far), Math.Clamp(min.Y, -Far, Far), Math.Clamp(max.X, -Far, Far), Math.Clamp(max.Y, -Far, Far));
    }

    private static (int X0, int Y0, int X1, int Y1) Intersect((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        (Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    /// <summary>The few largest opaque rectangles seen so far (pixel rectangles, end exclusive).</summary>
    private sealed class Occluders
    {
        private const int Capacity = 8;
        private readonly (int X0, int Y0, int X1, int Y1)[] _rects = new (int, int, int, int)[Capacity];
        private int _count;

        public void Clear() => _count = 0;

        public bool Cover((int X0, int Y0, int X1, int Y1) r)
        {
            for (var i = 0; i < _count; i++)
            {
                var o = _rects[i];
                if (r.X0 >= o.X0 && r.Y0 >= o.Y0 && r.X1 <= o.X1 && r.Y1 <= o.Y1)
                    return true;
            }
            return false;
        }

        /// <summary>The rows of <paramref name="r"/> left when the bands at its top and bottom that one
        /// occluder covers across its whole width are taken away: (first row, end row).</summary>
        public (int Top, int Bottom) CoveredBand((int X0, int Y0, int X1, int Y1) r)
        {
            var top = r.Y0;
            var bottom = r.Y1;
            for (var i = 0; i < _count; i++)
            {
                var o = _rects[i];
                if (o.X0 > r.X0 || o.X1 < r.X1)
                    continue;
                if (o.Y0 <= top && o.Y1 > top)
                    top = o.Y1;
                if (o.Y1 >= bottom && o.Y0 < bottom)
                    bottom = o.Y0;
            }
            return (top, bottom);
        }

        public void Add((int X0, int Y0, int X1, int Y1) r)
        {
            var area = Area(r);
            if (_count < Capacity)
            {
                _rects[_count++] = r;
                return;
            }
            var smallest = 0;
            for (var i = 1; i < _count; i++)
            {
                if (Area(_rects[i]) < Area(_rects[smallest]))
                    smallest = i;
            }
            if (Area(_rects[smallest]) < area)
                _rects[smallest] = r;
        }

        private static long Area((int X0, int Y0, int X1, int Y1) r) => (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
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
        // in an atlas page the picture starts at (X, Y) of a bigger texture
        var u0 = (texture.X + src.XMin + (lift.X * src.Width)) / texture.SheetWidth;
        var u1 = (texture.X + src.XMax + (lift.X * src.Width)) / texture.SheetWidth;
        var vTop = (texture.Y + src.YMax - (lift.Y * src.Height)) / texture.SheetHeight;
        var vBottom = (texture.Y + src.YMin - (lift.Y * src.Height)) / texture.SheetHeight;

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

    /// <summary>Puts textures no bigger than <see cref="AtlasPage.MaxSide"/> into shared atlas pages, so that
    /// quads of different small pictures share draw calls (on by default; off, each has a texture of its
    /// own). Changing it affects textures uploaded from then on.</summary>
    public bool UseAtlas { get; set; } = true;

    /// <summary>Lets go of the buffers kept between uploads (sized for the largest picture uploaded so far):
    /// for a moment when no uploads are expected for a while. The next upload makes them again.</summary>
    public void ReleaseScratch()
    {
        _scratch = [];
        _padded = [];
    }

    /// <summary>The height of each atlas page's texture now, in the order they were made.</summary>
    public int[] AtlasPageHeights() => [.. _pages.Select(p => p.TextureHeight)];

    private readonly List<AtlasPage> _pages = [];
    private Color32[] _padded = [];

    private GpuTexture Upload(Texture2D texture)
    {
        if (texture.GpuHandle is GpuTexture gpu && ReferenceEquals(gpu.Owner, this) && !gpu.Freed)
        {
            if (gpu.Width != texture.Width || gpu.Height != texture.Height || (gpu.Page is not null && gpu.Page.Filter != PageFilter(texture.FilterMode)))
            {
                // a new size (or a page of the other filter) needs a new place; the table entry is dropped by the next sweep
                Rlgl.DrawRenderBatchActive();
                FreeTexture(gpu);
            }
            else
            {
                if (gpu.Version != texture.Version)
                {
                    Rlgl.DrawRenderBatchActive();
                    WritePixels(gpu, texture);
                    gpu.Version = texture.Version;
                    texture.ReleasePixels();
                }
                if (gpu.Page is null && gpu.Filter != texture.FilterMode)
                    SetFilter(gpu, texture.FilterMode);
                return gpu;
            }
        }

        var created = UseAtlas && texture.Width <= AtlasPage.MaxSide && texture.Height <= AtlasPage.MaxSide
            ? Place(texture)
            : null;
        if (created is null)
        {
            uint id;
            var premultiplied = PremultipliedPixels(texture, out var isOpaque);
            fixed (Color32* p = premultiplied)
                id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
                throw new InvalidOperationException($"The GPU refused the {texture.Width}×{texture.Height} texture '{texture.Name}'.");
            created = new GpuTexture(this, id, texture.Width, texture.Height) { Opaque = isOpaque, Content = ContentBox(texture.Pixels, texture.Width, texture.Height) };
            Raylib_cs.Raylib.SetTextureWrap(AsRaylib(created), TextureWrap.Clamp);
            SetFilter(created, texture.FilterMode);
        }
        else
        {
            WritePixels(created, texture);
        }
        created.Version = texture.Version;
        texture.GpuHandle = created;
        _textures.Add(new TextureEntry(new WeakReference<Texture2D>(texture), created));
        // a picture from a file is decoded again should anything read it on the CPU: not kept twice
        texture.ReleasePixels();
        return created;
    }

    /// <summary>A cell in a page of the texture's filter (a new page when none has room).</summary>
    private GpuTexture Place(Texture2D texture)
    {
        var filter = PageFilter(texture.FilterMode);
        foreach (var page in _pages)
        {
            if (page.Filter == filter && page.TryPlace(texture.Width, texture.Height, out var cell))
            {
                if (page.TextureHeight != page.Height)
                {
                    // quads batched so far may still sample the old texture
                    Rlgl.DrawRenderBatchActive();
                    page.Grow();
                }
                return new GpuTexture(this, page, cell, texture.Width, texture.Height);
            }
        }
        var fresh = AtlasPage.Create(filter, AtlasPage.HeightFor(texture.Height + (2 * AtlasPage.Gutter)));
        _pages.Add(fresh);
        if (!fresh.TryPlace(texture.Width, texture.Height, out var first))
            throw new InvalidOperationException($"The {texture.Width}×{texture.Height} texture '{texture.Name}' does not fit an empty atlas page.");
        return new GpuTexture(this, fresh, first, texture.Width, texture.Height);
    }

    /// <summary>The page a texture of this filter goes into: without mipmaps trilinear draws as bilinear,
    /// so the two share pages (a page of its own would cost a whole page's memory).</summary>
    private static FilterMode PageFilter(FilterMode mode) => mode == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear;

    /// <summary>Uploads the texture's pixels (premultiplied) to its GPU copy; in a page with the gutter
    /// of edge texels around them.</summary>
    private void WritePixels(GpuTexture gpu, Texture2D texture)
    {
        var pixels = PremultipliedPixels(texture, out var opaque);
        gpu.Opaque = opaque;
        gpu.Content = ContentBox(texture.Pixels, texture.Width, texture.Height);
        if (gpu.Page is null)
        {
            fixed (Color32* p = pixels)
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        var w = texture.Width;
        var h = texture.Height;
        const int G = AtlasPage.Gutter;
        var cw = w + (2 * G);
        var ch = h + (2 * G);
        if (_padded.Length < cw * ch)
            _padded = new Color32[cw * ch];
        var padded = _padded.AsSpan(0, cw * ch);
        for (var row = 0; row < ch; row++)
        {
            var source = pixels.Slice(Math.Clamp(row - G, 0, h - 1) * w, w);
            var target = padded.Slice(row * cw, cw);
            source.CopyTo(target[G..]);
            target[..G].Fill(source[0]);
            target[(G + w)..].Fill(source[w - 1]);
        }
        fixed (Color32* p = padded)
            Rlgl.UpdateTexture(gpu.Id, gpu.Cell.X, gpu.Cell.Y, cw, ch, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>The box of texels with any alpha (x0, y0, x1, y1; ends exclusive, y from the bottom row).</summary>
    private static (int X0, int Y0, int X1, int Y1) ContentBox(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        int x0 = width, y0 = height, x1 = 0, y1 = 0;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            var first = -1;
            for (var x = 0; x < width; x++)
            {
                if (row[x].A != 0)
                {
                    first = x;
                    break;
                }
            }
            if (first < 0)
                continue;
            var last = first;
            for (var x = width - 1; x > first; x--)
            {
                if (row[x].A != 0)
                {
                    last = x;
                    break;
                }
            }
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last + 1);
            y0 = Math.Min(y0, y);
            y1 = y + 1;
        }
        return (x0, y0, x1, y1);
    }

    private Span<Color32> PremultipliedPixels(Texture2D texture, out bool opaque)
    {
        var translucent = false;
        var source = texture.Pixels;
        // reused between uploads: a fresh buffer per upload would be garbage every time a GIF frame changes
        if (_scratch.Length < source.Length)
            _scratch = new Color32[source.Length];
        var target = _scratch.AsSpan(0, source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            translucent |= c.A != 255;
            target[i] = c.A switch
            {
                255 => c,
                0 => default,
                _ => new Color32(Mul(c.R, c.A), Mul(c.G, c.A), Mul(c.B, c.A), c.A),
            };
        }
        opaque = !translucent && source.Length > 0;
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

    private void FreeTexture(GpuTexture gpu)
    {
        if (gpu.Freed)
            return;
        gpu.Freed = true;
        if (gpu.Page is not { } page)
        {
            Rlgl.UnloadTexture(gpu.Id);
            return;
        }
        page.Free(gpu.Cell);
        if (page.Live == 0)
        {
            Rlgl.UnloadTexture(page.Id);
            _pages.Remove(page);
        }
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

    /// <summary>Counts of one drawn list, and the atlas pages on the GPU when it was drawn.</summary>
    public readonly record struct DrawStats(int Quads, int Hidden, int DrawCalls, int TextureSwitches, int AtlasPages);

    private readonly record struct TextureEntry(WeakReference<Texture2D> Texture, GpuTexture Gpu);

    private readonly record struct TargetEntry(WeakReference<RenderTexture> Texture, GpuRenderTarget Gpu);
}
