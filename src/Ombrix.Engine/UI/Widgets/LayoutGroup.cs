using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Places its object's active children, and lays out again only after a child was added, removed, switched or
/// resized, a setting changed, or (when it sizes its own object) the parent was resized: a still layout of
/// thousands of children costs nothing per frame.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();
    private Padding _padding;
    private bool _settingsChanged = true;
    // The parent's size at the last layout along each axis this object was sized on; NaN on the others.
    private Vector2 _laidOutParentSize = new(float.NaN);

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => ApplyIfChanged();

    /// <summary>Lays the children out if anything they depend on changed since the last layout.</summary>
    public void ApplyIfChanged()
    {
        if (RectTransform is not { } own) return;
        if (_settingsChanged || own.ChildLayoutDirty || ParentResized(own)) Apply();
    }

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        if (RectTransform is not { } own) return;
        _settingsChanged = false;
        _laidOutParentSize = new Vector2(float.NaN);
        Arrange(own, LaidOutChildren());
        own.ChildLayoutDirty = false; // after placing, which marks it again
    }

    /// <summary>Places <paramref name="children"/> (the active ones, in order) inside <paramref name="own"/>.</summary>
    protected abstract void Arrange(RectTransform own, List<RectTransform> children);

    /// <summary>Makes this object <paramref name="width"/> wide, whatever share of the parent its anchors take.</summary>
    protected void SizeOwnWidth(RectTransform own, float width)
    {
        float parent = ParentSize(own).X;
        _laidOutParentSize.X = parent;
        own.SizeDelta = own.SizeDelta with { X = width - parent * (own.AnchorMax.X - own.AnchorMin.X) };
    }

    /// <summary>Makes this object <paramref name="height"/> tall, whatever share of the parent its anchors take.</summary>
    protected void SizeOwnHeight(RectTransform own, float height)
    {
        float parent = ParentSize(own).Y;
        _laidOutParentSize.Y = parent;
        own.SizeDelta = own.SizeDelta with { Y = height - parent * (own.AnchorMax.Y - own.AnchorMin.Y) };
    }

    /// <summary>Gives <paramref name="rect"/> the size <paramref name="size"/> with its top-left corner at <paramref name="topLeft"/> (x right of, y below this object's top-left corner).</summary>
    protected static void PlaceFromTopLeft(RectTransform rect, Vector2 topLeft, Vector2 size)
    {
        var pivot = rect.Pivot;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(topLeft.X + pivot.X * size.X, -topLeft.Y - (1 - pivot.Y) * size.Y);
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settingsChanged = true;
    }

    private List<RectTransform> LaidOutChildren()
    {
        _children.Clear();
        foreach (var child in SceneObject.Children)
            if (child.ActiveSelf && !child.IsDestroyed && child.Rect is { } rect) _children.Add(rect);
        return _children;
    }

    private bool ParentResized(RectTransform own)
    {
        var parent = ParentSize(own);
        return (!float.IsNaN(_laidOutParentSize.X) && parent.X != _laidOutParentSize.X)
            || (!float.IsNaN(_laidOutParentSize.Y) && parent.Y != _laidOutParentSize.Y);
    }

    private static Vector2 ParentSize(RectTransform own) => (own.Parent as RectTransform)?.Size ?? Vector2.Zero;
}
