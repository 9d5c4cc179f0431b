using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// A UI transform in canvas units with y pointing up. The anchors pick a region of the parent's
/// rectangle; the size is that region's size plus <see cref="SizeDelta"/>; the pivot, placed at
/// <see cref="AnchoredPosition"/> from the anchors' reference point, is the origin of the object's own
/// space and the centre of its scale and rotation. A y rotation of 180° mirrors the object horizontally.
/// </summary>
public class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Overrides the size the canvas scaler gives a canvas root (set by <see cref="Canvas"/>).</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>The object's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root)
                return root;
            var parent = ParentRect;
            if (parent is null)
                return SizeDelta;
            return parent.Value.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The object's rectangle in its own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Rect? ParentRect => Parent is RectTransform p ? p.Rect : null;

    /// <summary>The pivot's position in the parent's space.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (RootSize is not null)
                return new Vector3(AnchoredPosition, 0);
            var parent = ParentRect;
            if (parent is null)
                return new Vector3(AnchoredPosition, 0);
            return new Vector3(AnchorReference(parent.Value) + AnchoredPosition, 0);
        }
        set
        {
            var parent = ParentRect;
            var reference = parent is null || RootSize is not null ? Vector2.Zero : AnchorReference(parent.Value);
            AnchoredPosition = new Vector2(value.X, value.Y) - reference;
        }
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + parent.Size * AnchorMin;
        var max = parent.Min + parent.Size * AnchorMax;
        return Vector2.Lerp(min, max, Pivot);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect;
        var region = parent is null ? Vector2.Zero : parent.Value.Size * (AnchorMax - AnchorMin);
        var delta = SizeDelta;
        if (axis == Axis.Horizontal)
            delta.X = size - region.X;
        else
            delta.Y = size - region.Y;
        SizeDelta = delta;
    }

    /// <summary>Maps the object's own space into its parent's: scale, mirror, rotation, then position.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var euler = LocalEulerAngles;
            var scale = LocalScale;
            // seen straight on, a turn about the vertical axis only narrows (and at 180°, mirrors) x
            var mirror = MathF.Cos(euler.Y * MathF.PI / 180f);
            var tilt = MathF.Cos(euler.X * MathF.PI / 180f);
            var m = Matrix3x2.CreateScale(scale.X * mirror, scale.Y * tilt);
            if (euler.Z != 0)
                m *= Matrix3x2.CreateRotation(euler.Z * MathF.PI / 180f);
            var p = LocalPosition;
            m *= Matrix3x2.CreateTranslation(p.X, p.Y);
            return m;
        }
    }

    /// <summary>Maps the object's own space into the space of its canvas root (canvas units, y up).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var t = Parent; t is RectTransform rt && rt.RootSize is null; t = t.Parent)
                m *= rt.LocalMatrix;
            return m;
        }
    }

    /// <summary>The canvas this object is drawn on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The object's space to screen pixels (y down), through its canvas; identity-free when no canvas.</summary>
    public Matrix3x2 ScreenMatrix
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null)
                return CanvasMatrix;
            var m = Matrix3x2.Identity;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                if (t is not RectTransform rt)
                    break;
                if (ReferenceEquals(rt, canvas.Transform))
                    return m * canvas.CanvasToScreen;
                m *= rt.LocalMatrix;
            }
            return m * canvas.CanvasToScreen;
        }
    }

    /// <summary>Whether a screen point (pixels, y down) lies inside the object's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inverse))
            return false;
        var local = Vector2.Transform(screen, inverse);
        return Rect.Contains(local);
    }

    /// <summary>A screen point in the object's own space; false when the object is edge-on.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>The four corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var m = ScreenMatrix;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }
}

public enum Axis
{
    Horizontal,
    Vertical,
}
