using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Puts its object's active children into cells of one size, <see cref="Columns"/> to a row, filling each row
/// from the left before starting the next one below, and makes its object exactly as tall as the rows.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private int _columns = 1;
    private bool _fitHeight = true;

    /// <summary>Width and height every child is given.</summary>
    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }

    /// <summary>Gap between neighbouring cells: across (X) and between rows (Y).</summary>
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Cells in each row; at least one.</summary>
    public int Columns { get => _columns; set => Set(ref _columns, Math.Max(1, value)); }

    /// <summary>Sets this object's height to the rows' height.</summary>
    public bool FitHeight { get => _fitHeight; set => Set(ref _fitHeight, value); }

    /// <summary>How many rows the children fill.</summary>
    public static int RowsFor(int count, int columns) => count <= 0 ? 0 : (count + Math.Max(1, columns) - 1) / Math.Max(1, columns);

    protected override void Arrange(RectTransform own, List<RectTransform> children)
    {
        var step = CellSize + Spacing;
        for (int i = 0; i < children.Count; i++)
        {
            var corner = new Vector2(Padding.Left + i % Columns * step.X, Padding.Top + i / Columns * step.Y);
            PlaceFromTopLeft(children[i], corner, CellSize);
        }
        int rows = RowsFor(children.Count, Columns);
        float height = Padding.VerticalSum + (rows == 0 ? 0 : rows * step.Y - Spacing.Y);
        if (FitHeight) SizeOwnHeight(own, height);
    }
}
