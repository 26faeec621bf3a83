using System.Numerics;

namespace Ombrix.Engine;

/// <summary>Space kept free inside a layout's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Stacks its object's active children from the top down, each keeping its own height and (by default)
/// stretched to the full width, and makes its object exactly as tall as the stack. It lays out again only after
/// a child was added, removed, switched or resized, or a setting changed: a still list of thousands of rows
/// costs nothing per frame.
/// </summary>
public sealed class VerticalLayout : Component
{
    private Padding _padding;
    private float _spacing;
    private bool _controlChildWidth = true;
    private bool _fitHeight = true;
    private bool _settingsChanged = true;
    private float _laidOutParentHeight = float.NaN;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Stretches each child across the width between the left and right padding.</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => Set(ref _controlChildWidth, value); }

    /// <summary>Sets this object's height to the stacked height.</summary>
    public bool FitHeight { get => _fitHeight; set => Set(ref _fitHeight, value); }

    /// <summary>The stacked height: padding, children and spacing.</summary>
    public float StackHeight { get; private set; }

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => ApplyIfChanged();

    /// <summary>Lays the children out if anything they depend on changed since the last layout.</summary>
    public void ApplyIfChanged()
    {
        if (RectTransform is not { } own) return;
        if (_settingsChanged || own.ChildLayoutDirty || (FitHeight && ParentHeight(own) != _laidOutParentHeight)) Apply();
    }

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        if (RectTransform is not { } own) return;
        _settingsChanged = false;
        float y = Padding.Top;
        int placed = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.Rect is not { } rect) continue;
            if (placed++ > 0) y += Spacing;
            float height = rect.Size.Y;
            Place(rect, y, height);
            y += height;
        }
        StackHeight = y + Padding.Bottom;

        if (FitHeight)
        {
            // The height comes from the anchors' share of the parent plus SizeDelta; solve for SizeDelta.
            float parentHeight = ParentHeight(own);
            _laidOutParentHeight = parentHeight;
            float stretched = parentHeight * (own.AnchorMax.Y - own.AnchorMin.Y);
            own.SizeDelta = own.SizeDelta with { Y = StackHeight - stretched };
        }
        own.ChildLayoutDirty = false; // after placing, which marks it again
    }

    private static float ParentHeight(RectTransform own) => (own.Parent as RectTransform)?.Size.Y ?? 0f;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settingsChanged = true;
    }

    /// <summary>Puts a child's top edge <paramref name="top"/> units below this object's top edge.</summary>
    private void Place(RectTransform rect, float top, float height)
    {
        var pivot = rect.Pivot;
        if (ControlChildWidth)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            float inset = Padding.Left + Padding.Right;
            rect.SizeDelta = new Vector2(-inset, height);
            rect.AnchoredPosition = new Vector2(Padding.Left - pivot.X * inset, -top - (1 - pivot.Y) * height);
        }
        else
        {
            rect.AnchorMin = rect.AnchorMin with { Y = 1 };
            rect.AnchorMax = rect.AnchorMax with { Y = 1 };
            rect.SizeDelta = rect.SizeDelta with { Y = height };
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = -top - (1 - pivot.Y) * height };
        }
    }
}
