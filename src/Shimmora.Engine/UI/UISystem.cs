using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases, the screen size, the draw list built every frame after
/// LateUpdate (and handed to the backend), and the pointer dispatch at the start of every frame.
/// </summary>
public sealed class UISystem : IFrameStage
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Hit> _hits = [];
    private int _nextOrder;
    private bool _sortDirty;

    internal UISystem(Runtime runtime)
    {
        Events = new EventSystem(this, runtime.Input);
        runtime.AddInputStage(Events);
        runtime.AddDrawStage(this);
    }

    /// <summary>The target size in pixels: the window's client area, or the headless frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(720, 1280);

    /// <summary>Draws the screen; null in headless runs that only take screenshots on demand.</summary>
    public IRenderBackend? Backend { get; set; }

    public EventSystem Events { get; }

    /// <summary>Draws camera targets: the screen's backend when there is one, else the CPU.</summary>
    public IRenderBackend OffscreenBackend => Backend ?? (_cpu ??= new CpuRasterizer());

    private CpuRasterizer? _cpu;

    /// <summary>Textures a GPU backend uploads ahead of their first draw, a few each frame.</summary>
    public TextureUploadQueue Uploads { get; } = new();

    /// <summary>The screen's draw list as of the last frame.</summary>
    public DrawList ScreenList { get; } = new();

    private readonly DrawListSnapshot _shown = new();

    /// <summary>Whether the last frame's screen differs from the one before (any quad, texture version,
    /// size or background): when it does not, the window already shows it.</summary>
    public bool ScreenChanged { get; private set; } = true;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.Order = _nextOrder++;
        _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    public void RunStage()
    {
        BuildScreen();
        Backend?.Present(ScreenList);
    }

    /// <summary>Lays out every screen canvas and rebuilds the screen's draw list and hit list.</summary>
    public void BuildScreen()
    {
        if (_sortDirty)
        {
            _canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order));
            _sortDirty = false;
        }
        ScreenList.Clear((int)ScreenSize.X, (int)ScreenSize.Y);
        _hits.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.WorldCamera is not null)
                continue;
            canvas.Fit(ScreenSize);
            DrawCanvas(canvas, ScreenList, collectHits: true);
        }
        ScreenChanged = !_shown.Matches(ScreenList);
        if (ScreenChanged)
            _shown.Take(ScreenList);
    }

    /// <summary>Marks the canvas order for sorting again (after a sorting order changed).</summary>
    public void SortingChanged() => _sortDirty = true;

    /// <summary>Draws the canvases that belong to a camera into a list of the camera's target size.</summary>
    internal void BuildCamera(Camera camera, DrawList list, int width, int height)
    {
        list.Clear(width, height);
        list.Background = camera.BackgroundColor;
        var size = new Vector2(width, height);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!ReferenceEquals(canvas.WorldCamera, camera))
                continue;
            canvas.Fit(size, camera.View);
            DrawCanvas(canvas, list, collectHits: false);
        }
    }

    private void DrawCanvas(Canvas canvas, DrawList list, bool collectHits)
    {
        var clip = Intersect(canvas.ScreenRect, list.FullClip);
        Walk((RectTransform)canvas.Transform, canvas.CanvasToScreen, clip, 1f, blocks: true, isRoot: true, list, collectHits);
    }

    private void Walk(RectTransform rt, Matrix3x2 parentToTarget, Rect clip, float alpha, bool blocks, bool isRoot, DrawList list, bool collectHits)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var toTarget = isRoot ? parentToTarget : rt.LocalMatrix * parentToTarget;
        var components = go.Components;
        // groups and masks first, so that this object's own graphic is faded by its group
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic)
                continue;
            graphic.Populate(new UIDrawContext(list, toTarget, clip, alpha, graphic.StateTint));
            if (collectHits && blocks && graphic.RaycastTarget)
                _hits.Add(new Hit(graphic, toTarget, clip));
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask2D { Enabled: true })
                clip = Intersect(clip, Bounds(rt.Rect, toTarget));
        }
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
                Walk(child, toTarget, clip, alpha, blocks, isRoot: false, list, collectHits);
        }
    }

    /// <summary>The topmost raycast target under a screen point (as drawn last frame), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (hit.Graphic.IsDestroyed || !hit.Graphic.IsActiveAndEnabled || !hit.Clip.Contains(screen))
                continue;
            if (!Matrix3x2.Invert(hit.ToTarget, out var inverse))
                continue;
            var local = Vector2.Transform(screen, inverse);
            if (hit.Graphic.RectTransform.Rect.Contains(local))
                return hit.Graphic;
        }
        return null;
    }

    internal static Rect Bounds(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private readonly record struct Hit(Graphic Graphic, Matrix3x2 ToTarget, Rect Clip);
}
