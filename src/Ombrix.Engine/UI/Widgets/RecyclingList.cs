using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// A list of <see cref="Count"/> items inside a <see cref="ScrollView"/>, laid out in rows of one height with
/// <see cref="Columns"/> cells each, of which only the items near the viewport have an object: as the content
/// moves, objects whose items leave the viewport are handed the items that come into it. The component sits on
/// the scroll view's content, which it sizes to the whole list, so dragging, the wheel and the scroll bar work as
/// for a list of real rows, and scrolling thousands of items costs what a few rows cost. The list asks
/// <see cref="CreateRow"/> for each object it needs and <see cref="BindRow"/> to show an item on one.
/// </summary>
public sealed class RecyclingList : Component
{
    private readonly List<SceneObject> _rows = new();
    private readonly List<int> _rowItems = new();
    private readonly Stack<SceneObject> _free = new();
    private readonly Stack<SceneObject> _spare = new();
    private int _count;
    private int _columns = 1;
    private float _columnSpacing;
    private bool _rebindAll = true;
    private bool _placeAll;
    private ScrollView? _scroll;

    /// <summary>Height of each row, in canvas units.</summary>
    public float RowHeight { get; set; } = 100;

    /// <summary>Gap between neighbouring rows.</summary>
    public float Spacing { get; set; }

    /// <summary>Items side by side in each row, sharing its width; at least one.</summary>
    public int Columns
    {
        get => _columns;
        set
        {
            value = Math.Max(1, value);
            if (_columns == value) return;
            _columns = value;
            _placeAll = true;
            Resize();
        }
    }

    /// <summary>Gap between neighbouring items of one row.</summary>
    public float ColumnSpacing
    {
        get => _columnSpacing;
        set
        {
            if (_columnSpacing == value) return;
            _columnSpacing = value;
            _placeAll = true;
            Layout();
        }
    }

    public Padding Padding { get; set; }

    /// <summary>Rows kept beyond each edge of the viewport, so a fast flick never shows a gap.</summary>
    public int ExtraRows { get; set; } = 2;

    /// <summary>Makes a new row object (one item's, a cell when there are several columns) under the given parent (the content).</summary>
    public Func<SceneObject, SceneObject>? CreateRow { get; set; }

    /// <summary>Shows item <c>index</c> on a row object (called when the row takes on another item, or all rows after <see cref="Refresh"/>).</summary>
    public Action<SceneObject, int>? BindRow { get; set; }

    /// <summary>The scroll view that moves this list's object; by default the one on its parent.</summary>
    public ScrollView? Scroll
    {
        get => _scroll;
        set
        {
            if (_scroll == value) return;
            _scroll?.OnValueChanged.RemoveListener(OnScrolled);
            _scroll = value;
            _scroll?.OnValueChanged.AddListener(OnScrolled);
        }
    }

    /// <summary>How many items the list holds.</summary>
    public int Count
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (_count == value) return;
            _count = value;
            Resize();
        }
    }

    /// <summary>The rows alive now, in no particular order (tests, and the owner's per-row updates).</summary>
    public IReadOnlyList<SceneObject> Rows => _rows;

    /// <summary>The item row <c>i</c> of <see cref="Rows"/> shows.</summary>
    public int ItemOfRow(int i) => _rowItems[i];

    /// <summary>The row showing item <paramref name="index"/>, or null when that item is away from the viewport.</summary>
    public SceneObject? RowOfItem(int index)
    {
        for (int i = 0; i < _rowItems.Count; i++)
            if (_rowItems[i] == index) return _rows[i];
        return null;
    }

    /// <summary>The items changed (order or content): every row alive shows its item again.</summary>
    public void Refresh()
    {
        _rebindAll = true;
        Layout();
    }

    /// <summary>Distance from the content's top edge to item <paramref name="index"/>'s top edge.</summary>
    public float TopOf(int index) => Padding.Top + index / _columns * (RowHeight + Spacing);

    /// <summary>How many rows the items fill.</summary>
    public int RowCount => GridLayout.RowsFor(_count, _columns);

    protected internal override void Awake()
    {
        Scroll ??= SceneObject.Parent?.GetComponent<ScrollView>();
        Resize();
    }

    protected internal override void OnEnable() => Layout();

    // The scroll view tells of every move it makes; this catches a resized window or viewport.
    protected internal override void Update() => Layout();

    protected internal override void OnDestroy() => Scroll = null;

    private void OnScrolled(float _) => Layout();

    private void Resize()
    {
        if (RectTransform is not { } own) return;
        int rows = RowCount;
        float stack = Padding.VerticalSum + (rows == 0 ? 0 : rows * (RowHeight + Spacing) - Spacing);
        float parentHeight = (own.Parent as RectTransform)?.Size.Y ?? 0f;
        own.SizeDelta = own.SizeDelta with { Y = stack - parentHeight * (own.AnchorMax.Y - own.AnchorMin.Y) };
        Layout();
    }

    /// <summary>Hands the items in view (and <see cref="ExtraRows"/> either side) to rows, reusing rows that left it.</summary>
    private void Layout()
    {
        if (!IsAwake || RectTransform is not { } own) return;
        VisibleRange(own, out int first, out int last);

        // Rows whose item left the range are handed to the items entering it; only what is left over is switched off.
        for (int i = _rows.Count - 1; i >= 0; i--)
        {
            int item = _rowItems[i];
            if (item >= first && item <= last) continue;
            _free.Push(_rows[i]);
            _rows.RemoveAt(i);
            _rowItems.RemoveAt(i);
        }

        for (int item = first; item <= last; item++)
        {
            int at = _rowItems.IndexOf(item);
            if (at >= 0)
            {
                if (_placeAll) Place(_rows[at].Rect!, item);
                if (_rebindAll) BindRow?.Invoke(_rows[at], item);
                continue;
            }
            var row = Acquire();
            if (row == null) break;
            _rows.Add(row);
            _rowItems.Add(item);
            Place(row.Rect!, item);
            BindRow?.Invoke(row, item);
        }
        while (_free.TryPop(out var unused))
        {
            unused.SetActive(false);
            _spare.Push(unused);
        }
        _rebindAll = false;
        _placeAll = false;
    }

    private void VisibleRange(RectTransform own, out int first, out int last)
    {
        first = 0;
        last = -1;
        if (_count == 0) return;
        float step = RowHeight + Spacing;
        if (step <= 0) return;
        float top = 0, height = own.Size.Y;
        var view = Scroll?.Viewport ?? Scroll?.RectTransform;
        if (view != null && Matrix3x2.Invert(own.LocalToCanvas, out var canvasToOwn))
        {
            // The viewport's top and bottom edges in this rectangle's space, as distances below its top edge.
            var toOwn = view.LocalToCanvas * canvasToOwn;
            var r = view.Rect;
            float viewTop = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), toOwn).Y;
            float viewBottom = Vector2.Transform(r.Min, toOwn).Y;
            float ownTop = own.Rect.Y + own.Rect.Height;
            top = ownTop - viewTop;
            height = viewTop - viewBottom;
        }
        int firstRow = Math.Max(0, (int)MathF.Floor((top - Padding.Top) / step) - ExtraRows);
        int lastRow = Math.Min(RowCount - 1, (int)MathF.Floor((top + height - Padding.Top) / step) + ExtraRows);
        if (lastRow < firstRow) return;
        first = firstRow * _columns;
        last = Math.Min(_count - 1, (lastRow + 1) * _columns - 1);
    }

    private SceneObject? Acquire()
    {
        if (_free.TryPop(out var free)) return free;
        if (_spare.TryPop(out var spare))
        {
            spare.SetActive(true);
            return spare;
        }
        if (CreateRow?.Invoke(SceneObject) is not { Rect: not null } row) return null;
        if (row.Parent != SceneObject) row.SetParent(SceneObject);
        return row;
    }

    /// <summary>
    /// Anchors the item to its column's share of the width, so it follows a resized content without a new layout;
    /// the paddings and the gaps between columns are taken evenly from every column.
    /// </summary>
    private void Place(RectTransform rect, int item)
    {
        int column = item % _columns;
        float taken = (Padding.HorizontalSum + (_columns - 1) * ColumnSpacing) / _columns;
        float sizeX = -taken;
        rect.AnchorMin = new Vector2((float)column / _columns, 1);
        rect.AnchorMax = new Vector2((float)(column + 1) / _columns, 1);
        rect.SizeDelta = new Vector2(sizeX, RowHeight);
        float left = Padding.Left + column * (ColumnSpacing - taken);
        rect.AnchoredPosition = new Vector2(left + rect.Pivot.X * sizeX, -TopOf(item) - (1 - rect.Pivot.Y) * RowHeight);
    }
}
