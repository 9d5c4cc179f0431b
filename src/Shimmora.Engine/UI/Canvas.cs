using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.UI;

/// <summary>
/// The root of a UI tree. On screen, its rectangle is the reference layout of its
/// <see cref="CanvasScaler"/> fitted into the window (letterboxed), or the window itself without one;
/// with a <see cref="Camera"/> it is drawn only when that camera renders.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>When set, the canvas is drawn by this camera into its target instead of on screen.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvas units (origin at the centre, y up) to target pixels (y down), as of the last layout.</summary>
    public Matrix3x2 CanvasToScreen { get; private set; } = Matrix3x2.Identity;

    /// <summary>Target pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    internal int Order { get; set; }

    protected override void OnEnable()
    {
        if (GameObject.RectTransform is null)
            throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform.");
        Runtime.Require().UI.AddCanvas(this);
        Fit(Runtime.Require().UI.ScreenSize);
    }

    protected override void OnDisable() => Runtime.Current?.UI.RemoveCanvas(this);

    /// <summary>Lays the canvas out for a target of the given pixel size; with <paramref name="view"/>,
    /// only that rectangle of the canvas (canvas units) is fitted into the target, centred.</summary>
    internal void Fit(Vector2 target, Rect? view = null)
    {
        var rt = (RectTransform)Transform;
        var scaler = GetComponent<CanvasScaler>();
        Vector2 size;
        float scale;
        if (scaler is null || !scaler.Enabled)
        {
            scale = 1f;
            size = target;
        }
        else
        {
            var reference = scaler.ReferenceResolution;
            scale = MathF.Min(target.X / reference.X, target.Y / reference.Y);
            size = reference;
        }
        var centre = Vector2.Zero;
        if (view is { Width: > 0, Height: > 0 } framed)
        {
            scale = MathF.Min(target.X / framed.Width, target.Y / framed.Height);
            centre = framed.Center;
        }
        rt.RootSize = size;
        ScaleFactor = scale;
        CanvasToScreen = Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(scale, -scale)
            * Matrix3x2.CreateTranslation(target.X / 2f, target.Y / 2f);
    }

    /// <summary>The canvas's rectangle on its target, in pixels (y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var rt = (RectTransform)Transform;
            var r = rt.Rect;
            // the root's own space is canvas space: its position and scale do not apply
            var a = Vector2.Transform(new Vector2(r.X, r.YMax), CanvasToScreen);
            var b = Vector2.Transform(new Vector2(r.XMax, r.Y), CanvasToScreen);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}
