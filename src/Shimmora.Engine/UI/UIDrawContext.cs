using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.UI;

/// <summary>What a graphic needs to add its quads: the draw list, its own space to target pixels,
/// the clip rectangle and the alpha of the groups above it.</summary>
public readonly ref struct UIDrawContext
{
    internal UIDrawContext(DrawList list, Matrix3x2 toTarget, Rect clip, float alpha, Color stateTint)
    {
        StateTint = stateTint;
        List = list;
        ToTarget = toTarget;
        Clip = clip;
        Alpha = alpha;
    }

    public DrawList List { get; }

    /// <summary>The graphic's own space (canvas units, y up, origin at its pivot) to target pixels.</summary>
    public Matrix3x2 ToTarget { get; }

    public Rect Clip { get; }

    public float Alpha { get; }

    /// <summary>The tint a control puts on the graphic for its state (a pressed button).</summary>
    public Color StateTint { get; }

    /// <summary>Adds a quad showing <paramref name="source"/> over a rectangle of the graphic's own space.</summary>
    public void AddQuad(Texture2D texture, Rect source, Rect local, Color color)
    {
        // the unit square's top-left corner is the rectangle's top-left (y up: its max y)
        var unit = new Matrix3x2(local.Width, 0, 0, -local.Height, local.X, local.YMax);
        color *= StateTint;
        color.A *= Alpha;
        if (color.A <= 0f)
            return;
        List.Add(new DrawQuad { Texture = texture, Source = source, Transform = unit * ToTarget, Tint = color, Clip = Clip });
    }
}
