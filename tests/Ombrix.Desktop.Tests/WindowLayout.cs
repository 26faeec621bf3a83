using System.Globalization;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// A running program's answer to where its controls are (<see cref="Testing.LayoutQueries"/>): the window's size
/// and active scene then, and each control asked for, or null where it has none.
/// </summary>
internal sealed record WindowLayout(string Token, int Width, int Height, string Scene, IReadOnlyDictionary<string, WindowControl?> Controls)
{
    public WindowControl? this[string path] => Controls.GetValueOrDefault(path);

    /// <summary>The answer file's text; null when it is not one.</summary>
    public static WindowLayout? Parse(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return null;
        var head = lines[0].Split('\t');
        if (head.Length != 3 || Numbers(head[1]) is not [var width, var height]) return null;
        var controls = new Dictionary<string, WindowControl?>();
        foreach (var line in lines.Skip(1))
        {
            var (path, where) = line.Split('\t') is [var p, var w] ? (p, w) : ("", "");
            var words = where.Split(' ');
            controls[path] = words.Length == 5 && Numbers(string.Join(' ', words[..4])) is [var x, var y, var w2, var h]
                ? new WindowControl(path, x, y, w2, h, words[4] == "shown")
                : null;
        }
        return new WindowLayout(head[0], (int)width, (int)height, head[2], controls);
    }

    private static float[]? Numbers(string words)
    {
        var parts = words.Split(' ');
        var numbers = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return numbers;
    }
}

/// <summary>A control's rectangle in window pixels from the top-left corner, and whether it is shown.</summary>
internal sealed record WindowControl(string Path, float X, float Y, float Width, float Height, bool Shown)
{
    public (int X, int Y) Centre => At(0.5f, 0.5f);

    /// <summary>The pixel at a share of the width from the left and of the height from the top.</summary>
    public (int X, int Y) At(float across, float down) => ((int)MathF.Round(X + Width * across), (int)MathF.Round(Y + Height * down));

    public bool Contains((int X, int Y) point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}
