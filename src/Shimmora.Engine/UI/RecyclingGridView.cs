using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// A vertically scrolling grid of <see cref="CellCount"/> cells in rows of <see cref="Columns"/>, on the
/// object of a <see cref="UI.ScrollRect"/>. Only the rows in view exist as cell objects (at most the
/// rows that fit, plus one); a cell scrolled out of view is moved to a row coming into view and
/// <see cref="FillCell"/> is asked to show its new index there. The grid lays the scroll content out:
/// top-anchored, as wide as its parent, as tall as the rows need.
/// </summary>
public sealed class RecyclingGridView : Component
{
    private readonly List<GameObject> _cells = [];
    // the item index each cell shows, -1 for a free cell
    private readonly List<int> _shown = [];
    // scratch: the cell of each index of the visible range
    private int[] _slots = [];
    private ScrollRect? _scroll;
    private Action<Vector2>? _onScrolled;
    private int _count;
    private int _first;
    private int _last = -1;
    private bool _layoutDirty = true;
    private bool _updating;
    private bool _refillPending;
    private bool _reportedMissingPrefab;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private RectOffset _padding;
    private int _columns = 1;

    /// <summary>Builds one cell; its root must have a RectTransform. Cells keep the name it gives them.</summary>
    public Prefab? CellPrefab { get; set; }

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            _layoutDirty = true;
        }
    }

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            _layoutDirty = true;
        }
    }

    public int Columns
    {
        get => _columns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _columns = value;
            _layoutDirty = true;
        }
    }

    /// <summary>The number of cells. Changing it keeps the scroll position (see
    /// <see cref="FreezeEndEdgeOnCountChange"/>) and fills the cells that come into view; cells that stay
    /// keep what they show until <see cref="Refresh"/>.</summary>
    public int CellCount
    {
        get => _count;
        set => SetCount(value);
    }

    /// <summary>On a count change, keep the content's bottom edge where it is instead of its top.</summary>
    public bool FreezeEndEdgeOnCountChange { get; set; }

    /// <summary>Shows item <c>index</c> in a cell: called for every cell that comes into view, and for
    /// every visible cell on <see cref="Refresh"/> and <see cref="Reset"/>.</summary>
    public Action<int, GameObject>? FillCell { get; set; }

    public ScrollRect? ScrollRect => Bind();

    /// <summary>Every cell object made so far, in view or waiting (inactive) for reuse.</summary>
    public IReadOnlyList<GameObject> CellObjects => _cells;

    public int RowCount => _count == 0 ? 0 : (_count + _columns - 1) / _columns;

    /// <summary>The height the rows and the padding need, in canvas units.</summary>
    public float ContentHeight
    {
        get
        {
            var rows = RowCount;
            var grid = rows == 0 ? 0f : rows * _cellSize.Y + (rows - 1) * _spacing.Y;
            return grid + _padding.Vertical;
        }
    }

    /// <summary>First index shown; greater than <see cref="LastVisibleIndex"/> when nothing is.</summary>
    public int FirstVisibleIndex => _first;

    public int LastVisibleIndex => _last;

    /// <summary>The indices in view, in order (a new list: for tests and diagnostics).</summary>
    public IReadOnlyList<int> VisibleIndices
    {
        get
        {
            var list = new List<int>();
            for (var i = _first; i <= _last; i++)
                list.Add(i);
            return list;
        }
    }

    /// <summary>The cell showing an index, or null when the index is not in view.</summary>
    public GameObject? GetCell(int index)
    {
        for (var k = 0; k < _shown.Count; k++)
        {
            if (_shown[k] == index && index >= 0)
                return _cells[k];
        }
        return null;
    }

    /// <summary>Starts over with a new count: back to the top, every visible cell filled anew.</summary>
    public void Reset(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _count = count;
        _layoutDirty = true;
        var scroll = Bind();
        if (scroll?.Content is not { } content)
            return;
        LayoutContent(content);
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f;
        UpdateCells(refill: true);
    }

    /// <summary>Fills every visible cell again (the items changed, the count did not).</summary>
    public void Refresh() => UpdateCells(refill: true);

    /// <summary>Scrolls so that the row of <paramref name="index"/> is at the top of the view (or as
    /// near as the scroll range allows).</summary>
    public void ScrollToIndex(int index)
    {
        var scroll = Bind();
        if (scroll?.Content is not { } content || _count == 0)
            return;
        if (_layoutDirty)
            LayoutContent(content);
        index = Math.Clamp(index, 0, _count - 1);
        if (!ViewInContent(content, scroll.Viewport, out var view))
            return;
        var fromTop = content.Rect.YMax - view.YMax;
        var wanted = _padding.Top + index / _columns * (_cellSize.Y + _spacing.Y);
        var shift = Vector2.TransformNormal(new Vector2(0, wanted - fromTop), content.LocalMatrix);
        scroll.StopMovement();
        scroll.SetContentPosition(content.AnchoredPosition + shift);
        UpdateCells(refill: false);
    }

    protected override void Awake() => Bind();

    protected override void Start()
    {
        if (Bind() is null)
            Debug.LogError($"RecyclingGridView '{Name}' needs a ScrollRect on its object.");
        UpdateCells(refill: false);
    }

    protected override void LateUpdate() => UpdateCells(refill: false);

    protected override void OnDestroy()
    {
        if (_scroll is not null && _onScrolled is not null)
            _scroll.OnValueChanged.RemoveListener(_onScrolled);
    }

    private ScrollRect? Bind()
    {
        if (_scroll is not null)
            return _scroll;
        _scroll = GetComponent<ScrollRect>();
        if (_scroll is not null)
        {
            // the scroll view may move after this grid's LateUpdate: catch up when it reports
            _onScrolled = _ => UpdateCells(refill: false);
            _scroll.OnValueChanged.AddListener(_onScrolled);
        }
        return _scroll;
    }

    private void SetCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == _count)
            return;
        var scroll = Bind();
        var oldHeight = ContentHeight;
        _count = count;
        _layoutDirty = true;
        if (scroll?.Content is not { } content)
            return;
        LayoutContent(content);
        if (FreezeEndEdgeOnCountChange)
        {
            var shift = Vector2.TransformNormal(new Vector2(0, ContentHeight - oldHeight), content.LocalMatrix);
            scroll.SetContentPosition(content.AnchoredPosition + shift);
        }
        UpdateCells(refill: false);
    }

    private void LayoutContent(RectTransform content)
    {
        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        if (content.AnchorMin != top || content.AnchorMax != topRight)
        {
            content.AnchorMin = top;
            content.AnchorMax = topRight;
        }
        if (content.Pivot.Y != 1f)
            content.Pivot = new Vector2(content.Pivot.X, 1f);
        content.SizeDelta = new Vector2(0, ContentHeight);
    }

    private void UpdateCells(bool refill)
    {
        if (_updating)
            return;
        if (!IsActiveAndEnabled)
        {
            // a hidden grid catches up when it is shown again
            _refillPending |= refill;
            return;
        }
        refill |= _refillPending;
        _refillPending = false;
        var scroll = Bind();
        if (scroll?.Content is not { } content)
            return;
        _updating = true;
        try
        {
            var placeAll = _layoutDirty;
            if (placeAll)
                LayoutContent(content);
            VisibleRange(content, scroll.Viewport, out var first, out var last);
            if (!refill && !placeAll && first == _first && last == _last)
                return;
            _layoutDirty = false;
            Assign(content, first, last, refill, placeAll);
            _first = first;
            _last = last;
        }
        finally
        {
            _updating = false;
        }
    }

    private void Assign(RectTransform content, int first, int last, bool refill, bool placeAll)
    {
        var needed = Math.Max(0, last - first + 1);
        if (_slots.Length < needed)
            _slots = new int[needed * 2];
        _slots.AsSpan(0, needed).Fill(-1);
        for (var k = 0; k < _cells.Count; k++)
        {
            var index = _shown[k];
            if (index >= first && index <= last)
            {
                _slots[index - first] = k;
                if (placeAll)
                    Place(_cells[k], index);
            }
            else
            {
                _shown[k] = -1;
            }
        }

        var freeCursor = 0;
        for (var s = 0; s < needed; s++)
        {
            var index = first + s;
            var k = _slots[s];
            if (k >= 0)
            {
                if (refill)
                    Fill(index, _cells[k]);
                continue;
            }
            k = TakeFree(ref freeCursor);
            if (k < 0)
                k = Create(content);
            if (k < 0)
                break;
            _shown[k] = index;
            var cell = _cells[k];
            Place(cell, index);
            if (!cell.ActiveSelf)
                cell.SetActive(true);
            Fill(index, cell);
        }

        for (var k = 0; k < _cells.Count; k++)
        {
            if (_shown[k] < 0 && _cells[k].ActiveSelf)
                _cells[k].SetActive(false);
        }
    }

    private int TakeFree(ref int cursor)
    {
        for (; cursor < _cells.Count; cursor++)
        {
            if (_shown[cursor] < 0 && !_cells[cursor].IsDestroyed)
                return cursor++;
        }
        return -1;
    }

    private int Create(RectTransform content)
    {
        if (CellPrefab is null)
        {
            if (!_reportedMissingPrefab)
                Debug.LogError($"RecyclingGridView '{Name}' has no cell prefab.");
            _reportedMissingPrefab = true;
            return -1;
        }
        var go = Instantiate(CellPrefab, content);
        if (go.RectTransform is null)
        {
            Debug.LogError($"RecyclingGridView '{Name}': cell prefab '{CellPrefab.Name}' has no RectTransform.");
            DestroyImmediate(go);
            return -1;
        }
        if (!ReferenceEquals(go.Transform.Parent, content))
            go.Transform.SetParent(content);
        _cells.Add(go);
        _shown.Add(-1);
        return _cells.Count - 1;
    }

    private void Place(GameObject cell, int index)
    {
        var rt = cell.RectTransform!;
        var corner = new Vector2(0, 1);
        rt.AnchorMin = corner;
        rt.AnchorMax = corner;
        rt.SizeDelta = _cellSize;
        var left = _padding.Left + index % _columns * (_cellSize.X + _spacing.X);
        var top = _padding.Top + index / _columns * (_cellSize.Y + _spacing.Y);
        rt.AnchoredPosition = new Vector2(left + rt.Pivot.X * _cellSize.X, -(top + (1f - rt.Pivot.Y) * _cellSize.Y));
    }

    private void Fill(int index, GameObject cell)
    {
        try
        {
            FillCell?.Invoke(index, cell);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void VisibleRange(RectTransform content, RectTransform viewport, out int first, out int last)
    {
        first = 0;
        last = -1;
        var pitch = _cellSize.Y + _spacing.Y;
        if (_count == 0 || pitch <= 0 || !ViewInContent(content, viewport, out var view))
            return;
        var top = content.Rect.YMax - _padding.Top;
        var fromTop = Math.Clamp(top - view.YMax, -1e7f, 1e7f);
        var toBottom = Math.Clamp(top - view.YMin, -1e7f, 1e7f);
        var firstRow = (int)MathF.Floor(fromTop / pitch);
        // the view's top edge in the gap below a row: that row is out of view
        if (fromTop - firstRow * pitch >= _cellSize.Y)
            firstRow++;
        firstRow = Math.Max(0, firstRow);
        var lastRow = Math.Min(RowCount - 1, (int)MathF.Ceiling(toBottom / pitch) - 1);
        if (lastRow < firstRow)
            return;
        first = firstRow * _columns;
        last = Math.Min(_count - 1, lastRow * _columns + _columns - 1);
    }

    /// <summary>The viewport's rectangle in the content's own space.</summary>
    private static bool ViewInContent(RectTransform content, RectTransform viewport, out Rect view)
    {
        if (!Matrix3x2.Invert(UI.ScrollRect.CanvasSpace(content), out var toContent))
        {
            view = default;
            return false;
        }
        view = UISystem.Bounds(viewport.Rect, UI.ScrollRect.CanvasSpace(viewport) * toContent);
        return true;
    }
}
