using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Stacks its object's active children from the top down, each keeping its own height and (by default)
/// stretched to the full width, and makes its object exactly as tall as the stack.
/// </summary>
public sealed class VerticalLayout : LayoutGroup
{
    private float _spacing;
    private bool _controlChildWidth = true;
    private bool _fitHeight = true;

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Stretches each child across the width between the left and right padding.</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => Set(ref _controlChildWidth, value); }

    /// <summary>Sets this object's height to the stacked height.</summary>
    public bool FitHeight { get => _fitHeight; set => Set(ref _fitHeight, value); }

    /// <summary>The stacked height: padding, children and spacing.</summary>
    public float StackHeight { get; private set; }

    protected override void Arrange(RectTransform own, List<RectTransform> children)
    {
        float y = Padding.Top;
        for (int i = 0; i < children.Count; i++)
        {
            if (i > 0) y += Spacing;
            float height = children[i].Size.Y;
            Place(children[i], y, height);
            y += height;
        }
        StackHeight = y + Padding.Bottom;
        if (FitHeight) SizeOwnHeight(own, StackHeight);
    }

    /// <summary>Puts a child's top edge <paramref name="top"/> units below this object's top edge.</summary>
    private void Place(RectTransform rect, float top, float height)
    {
        var pivot = rect.Pivot;
        if (ControlChildWidth)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            float inset = Padding.HorizontalSum;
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
