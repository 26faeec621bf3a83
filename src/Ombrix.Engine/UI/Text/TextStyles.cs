namespace Ombrix.Engine;

/// <summary>
/// The look a &lt;style=Name&gt; tag applies. Each part is optional: what is left out keeps the surrounding
/// text's look. <see cref="SizeIsPercent"/> makes <see cref="Size"/> a percentage of the label's font size.
/// </summary>
public readonly record struct TextStyle(float? Size = null, Color? Color = null, bool? Bold = null, bool SizeIsPercent = false);

/// <summary>The style sheet of rich-text labels: named styles, looked up without regard to case.</summary>
public static class TextStyles
{
    private static readonly Dictionary<string, TextStyle> Styles = new(StringComparer.OrdinalIgnoreCase);

    static TextStyles() => Reset();

    /// <summary>Adds or replaces a named style.</summary>
    public static void Register(string name, float? size = null, Color? color = null, bool? bold = null, bool sizeIsPercent = false)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("Text style not registered: its name is empty.");
            return;
        }
        if (size is { } s && (!float.IsFinite(s) || s <= 0))
        {
            Log.Warning($"Text style '{name}' has size {s}; the size is ignored.");
            size = null;
        }
        Styles[name.Trim()] = new TextStyle(size, color, bold, sizeIsPercent);
    }

    public static bool TryGet(string name, out TextStyle style) => Styles.TryGetValue(name.Trim(), out style);

    public static bool IsRegistered(string name) => Styles.ContainsKey(name.Trim());

    /// <summary>Forgets every registered style and puts back the built-in ones (Title, H1, Money).</summary>
    public static void Reset()
    {
        Styles.Clear();
        Register("Title", 160, bold: true, sizeIsPercent: true);
        Register("H1", 130, bold: true, sizeIsPercent: true);
        Register("Money", color: Color.Hex("#FFD24A"), bold: true);
    }
}
