namespace Ombrix.Engine;

/// <summary>
/// Space kept free inside a layout's edges, in canvas units. It has no positional constructor, so every side is
/// named where it is set: <c>new Padding { Left = 6, Top = 6 }</c>, <c>Padding.Horizontal(20)</c>.
/// </summary>
public readonly record struct Padding
{
    public float Left { get; init; }
    public float Right { get; init; }
    public float Top { get; init; }
    public float Bottom { get; init; }

    /// <summary>Left and right together.</summary>
    public float HorizontalSum => Left + Right;

    /// <summary>Top and bottom together.</summary>
    public float VerticalSum => Top + Bottom;

    public static Padding All(float value) => new() { Left = value, Right = value, Top = value, Bottom = value };

    /// <summary>The same space left and right, none above or below.</summary>
    public static Padding Horizontal(float value) => new() { Left = value, Right = value };

    /// <summary>The same space above and below, none left or right.</summary>
    public static Padding Vertical(float value) => new() { Top = value, Bottom = value };
}
