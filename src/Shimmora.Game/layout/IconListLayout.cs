using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Layout;

/// <summary>
/// Lays the icons of an ad list out in a grid and sizes the list's content to hold them, so the scroll
/// view knows where its end is. Rows fill first (<see cref="Columns"/> across, growing downwards) or,
/// with <see cref="Rows"/> set, columns fill first (growing sideways).
/// </summary>
public sealed class IconListLayout : Component
{
    private int _laidOut = -1;

    public Vector2 CellSize { get; set; } = new(130, 170);

    public Vector2 Spacing { get; set; }

    /// <summary>Cells across a row when the list grows downwards.</summary>
    public int Columns { get; set; } = 1;

    /// <summary>Cells down a column when the list grows sideways; 0 means it grows downwards.</summary>
    public int Rows { get; set; }

    /// <summary>Space around the cells.</summary>
    public Vector2 Padding { get; set; }

    protected override void LateUpdate()
    {
        // the icons only ever arrive one per frame; nothing changes in between
        if (Transform.ChildCount != _laidOut)
            Arrange();
    }

    /// <summary>Places every child and resizes the content now.</summary>
    public void Arrange()
    {
        if (Transform is not RectTransform content)
            return;
        var count = Transform.ChildCount;
        _laidOut = count;
        var sideways = Rows > 0;
        for (var i = 0; i < count; i++)
        {
            if (Transform.GetChild(i) is not RectTransform cell)
                continue;
            var (col, row) = sideways ? (i / Rows, i % Rows) : (i % Columns, i / Columns);
            cell.AnchorMin = new Vector2(0, 1);
            cell.AnchorMax = new Vector2(0, 1);
            cell.Pivot = new Vector2(0, 1);
            cell.AnchoredPosition = new Vector2(
                Padding.X + (col * (CellSize.X + Spacing.X)),
                -(Padding.Y + (row * (CellSize.Y + Spacing.Y))));
        }
        if (sideways)
        {
            var cols = (count + Rows - 1) / Rows;
            content.SetSizeWithCurrentAnchors(Axis.Horizontal, Extent(cols, CellSize.X, Spacing.X, Padding.X));
        }
        else
        {
            var rows = (count + Columns - 1) / Columns;
            content.SetSizeWithCurrentAnchors(Axis.Vertical, Extent(rows, CellSize.Y, Spacing.Y, Padding.Y));
        }
    }

    private static float Extent(int cells, float size, float spacing, float padding) =>
        cells == 0 ? 0 : (2 * padding) + (cells * size) + ((cells - 1) * spacing);
}
