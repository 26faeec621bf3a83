using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Lines its object's active children up from left to right, each keeping its own width and (by default)
/// stretched to the full height. A row narrower than the object sits where <see cref="Alignment"/> puts it.
/// </summary>
public sealed class HorizontalLayout : LayoutGroup
{
    private float _spacing;
    private float _alignment;
    private bool _controlChildHeight = true;
    private bool _fitWidth;

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Where a row narrower than the space between the paddings sits: 0 at the left, 0.5 centred, 1 at the right.</summary>
    public float Alignment { get => _alignment; set => Set(ref _alignment, Math.Clamp(value, 0f, 1f)); }

    /// <summary>Stretches each child across the height between the top and bottom padding; otherwise a child keeps its own vertical place.</summary>
    public bool ControlChildHeight { get => _controlChildHeight; set => Set(ref _controlChildHeight, value); }

    /// <summary>Sets this object's width to the row's width.</summary>
    public bool FitWidth { get => _fitWidth; set => Set(ref _fitWidth, value); }

    /// <summary>The row's width: padding, children and spacing.</summary>
    public float RowWidth { get; private set; }

    protected override void Arrange(RectTransform own, List<RectTransform> children)
    {
        float content = 0;
        for (int i = 0; i < children.Count; i++) content += children[i].Size.X + (i > 0 ? Spacing : 0);
        RowWidth = Padding.HorizontalSum + content;
        if (FitWidth) SizeOwnWidth(own, RowWidth);

        float x = Padding.Left + (FitWidth ? 0 : Alignment * (own.Size.X - RowWidth));
        foreach (var child in children)
        {
            float width = child.Size.X;
            Place(child, x, width);
            x += width + Spacing;
        }
    }

    /// <summary>Puts a child's left edge <paramref name="left"/> units right of this object's left edge.</summary>
    private void Place(RectTransform rect, float left, float width)
    {
        var pivot = rect.Pivot;
        if (ControlChildHeight)
        {
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            float inset = Padding.VerticalSum;
            rect.SizeDelta = new Vector2(width, -inset);
            rect.AnchoredPosition = new Vector2(left + pivot.X * width, Padding.Bottom - pivot.Y * inset);
        }
        else
        {
            rect.AnchorMin = rect.AnchorMin with { X = 0 };
            rect.AnchorMax = rect.AnchorMax with { X = 0 };
            rect.SizeDelta = rect.SizeDelta with { X = width };
            rect.AnchoredPosition = rect.AnchoredPosition with { X = left + pivot.X * width };
        }
    }
}
