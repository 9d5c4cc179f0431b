namespace Shimmora.Engine.Core;

/// <summary>A rectangle of whole pixels: its lower-left corner (x, y) and its size, y pointing up.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int X;
    public int Y;
    public int Width;
    public int Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly int XMin => X;
    public readonly int YMin => Y;
    public readonly int XMax => X + Width;
    public readonly int YMax => Y + Height;

    /// <summary>True when the pixel lies inside; the upper and right edges are outside.</summary>
    public readonly bool Contains(int x, int y) => x >= XMin && x < XMax && y >= YMin && y < YMax;

    public static implicit operator Rect(RectInt r) => new(r.X, r.Y, r.Width, r.Height);

    public readonly bool Equals(RectInt other) =>
        X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is RectInt other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(RectInt left, RectInt right) => left.Equals(right);

    public static bool operator !=(RectInt left, RectInt right) => !left.Equals(right);

    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
