namespace Shimmora.Engine.UI;

/// <summary>Space kept free inside the edges of a rectangle (a grid's padding), in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
