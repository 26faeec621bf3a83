/*
 * Turns a label's marked-up string into a flat list of runs that a layout can place one after
 * another. Parse makes a new Parser, which scans the characters once: plain ones gather in a
 * buffer, while a recognised tag adds or removes an entry in a list of open tags, or emits a run
 * itself. The look of a run is worked out from that list when the run is emitted, so buffered text
 * has to be flushed before the list changes. Tags still open when the text ends simply apply up to
 * its end.
 */
using System.Globalization;
using System.Text;

namespace Ombrix.Engine;

public enum RichRunKind { Text, Sprite, LineBreak }

/// <summary>
/// A piece of a label's text in one look: text, an inline sprite (by index or name) or a line break.
/// <see cref="Size"/> is in canvas units; a null <see cref="Color"/> means the label's own colour.
/// </summary>
public sealed record RichRun(RichRunKind Kind, string Text, float Size, Color? Color, bool Bold,
    int SpriteIndex = -1, string? SpriteName = null)
{
    /// <summary>
    /// The size matters although nothing is drawn: TextLayout takes the height of an otherwise
    /// empty line from the break.
    /// </summary>
    public static RichRun Break(float size) => new(RichRunKind.LineBreak, "", size, null, false);
}

/// <summary>
/// Splits a label's text into runs. Tags: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;size=N&gt;
/// (canvas units) or &lt;size=N%&gt; (of the label's size), &lt;b&gt;, &lt;style=Name&gt;, each closed by
/// &lt;/tag&gt;; &lt;sprite=N&gt;, &lt;sprite name=X&gt; and &lt;br&gt; stand alone. "\n" breaks the line too.
/// A tag that is unknown, malformed or closes nothing is kept as text, so a typo shows instead of vanishing.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Hex("#FF0000"),
        ["green"] = Color.Hex("#00FF00"),
        ["blue"] = Color.Hex("#0000FF"),
        ["yellow"] = Color.Hex("#FFFF00"),
        ["orange"] = Color.Hex("#FF8000"),
        ["purple"] = Color.Hex("#A020F0"),
        ["cyan"] = Color.Hex("#00FFFF"),
        ["magenta"] = Color.Hex("#FF00FF"),
        ["pink"] = Color.Hex("#FFC0CB"),
        ["grey"] = Color.Hex("#808080"),
        ["gray"] = Color.Hex("#808080"),
        ["brown"] = Color.Hex("#A52A2A"),
        ["lime"] = Color.Hex("#BFFF00"),
        ["gold"] = Color.Hex("#FFD700"),
    };

    public static bool TryGetNamedColor(string name, out Color color) => NamedColors.TryGetValue(name, out color);

    /// <summary>Parses <paramref name="text"/> for a label of <paramref name="fontSize"/>; plain text when <paramref name="rich"/> is off.</summary>
    public static List<RichRun> Parse(string? text, float fontSize, bool bold = false, bool rich = true)
    {
        // A parser keeps its open tags and its runs, so it serves one text only. The list returned
        // is the parser's own, new for this call; null or empty text gives an empty list.
        var parser = new Parser(fontSize, bold);
        if (string.IsNullOrEmpty(text)) return parser.Runs;
        if (rich) parser.Run(text);
        else parser.Plain(text);
        return parser.Runs;
    }

    /// <summary>The text without any tag that <see cref="Parse"/> understands (sprites and breaks dropped or turned into "\n").</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        // The size passed here has no effect on the result, since only kinds and texts are read.
        foreach (var run in Parse(text, 1))
            if (run.Kind == RichRunKind.Text) sb.Append(run.Text);
            else if (run.Kind == RichRunKind.LineBreak) sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// What one open tag changes; a null field leaves that property to the tags opened before it or
    /// to the label. Name is the lower-case tag name, which TryClose compares exactly; for a style
    /// it is "style", not the name of the style.
    /// </summary>
    private readonly record struct OpenTag(string Name, float? Size, bool SizeIsPercent, Color? Color, bool? Bold);

    private sealed class Parser
    {
        private readonly float _baseSize;
        private readonly bool _baseBold;
        /// <summary>
        /// In opening order, so that a later entry overrides an earlier one.
        /// </summary>
        private readonly List<OpenTag> _open = new();
        private readonly StringBuilder _pending = new();

        public Parser(float baseSize, bool baseBold)
        {
            _baseSize = baseSize;
            _baseBold = baseBold;
        }

        public List<RichRun> Runs { get; } = new();

        /// <summary>
        /// Tags stay as text here, but "\n" still becomes a break run and "\r" is still dropped.
        /// </summary>
        public void Plain(string text)
        {
            foreach (var c in text) AppendChar(c);
            Flush();
        }

        public void Run(string text)
        {
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                // When the tag is refused only the '<' is added as text, and scanning resumes at
                // the next character. In "<<b>x" the first '<' is therefore shown and the second
                // opens the bold tag.
                if (c == '<' && TryTag(text, i, out int end))
                {
                    i = end + 1;
                    continue;
                }
                AppendChar(c);
                i++;
            }
            Flush();
        }

        private void AppendChar(char c)
        {
            // Dropping "\r" makes a Windows line ending count as one break.
            if (c == '\r') return;
            if (c == '\n')
            {
                Flush();
                Runs.Add(RichRun.Break(CurrentSize()));
                return;
            }
            _pending.Append(c);
        }

        /// <summary>Applies the tag starting at <paramref name="start"/> if it is one we understand.</summary>
        private bool TryTag(string text, int start, out int end)
        {
            end = -1;
            for (int j = start + 1; j < text.Length; j++)
            {
                if (text[j] == '>') { end = j; break; }
                // A second '<' or a line end before the '>' means that this '<' opens nothing. The
                // first '>' ends the tag, even inside quotes.
                if (text[j] == '<' || text[j] == '\n') return false;
            }
            if (end < 0) return false;
            var body = text.Substring(start + 1, end - start - 1);
            // "a < b > c" is a comparison, not a tag: tags hug their brackets.
            if (body.Length == 0 || char.IsWhiteSpace(body[0]) || char.IsWhiteSpace(body[^1])) return false;
            if (body[0] == '/') return TryClose(body[1..].Trim());
            return TryOpen(body);
        }

        private bool TryClose(string name)
        {
            name = name.ToLowerInvariant();
            if (name is not ("color" or "size" or "b" or "style")) return false;
            // Tags need not be nested properly: the latest one of this name goes, wherever it
            // stands. After "<b><size=20></b>" the size still applies.
            int index = _open.FindLastIndex(t => t.Name == name);
            if (index < 0) return false;
            Flush();
            _open.RemoveAt(index);
            return true;
        }

        private bool TryOpen(string body)
        {
            var lower = body.ToLowerInvariant();
            if (lower is "br" or "br/" or "br /")
            {
                Flush();
                Runs.Add(RichRun.Break(CurrentSize()));
                return true;
            }
            if (lower == "b") return Push(new OpenTag("b", null, false, null, true));
            if (lower.StartsWith("sprite")) return TrySprite(body[6..]);

            int eq = body.IndexOf('=');
            if (eq < 0) return false;
            var name = body[..eq].Trim().ToLowerInvariant();
            // Cut from body rather than lower, so the value keeps its case.
            var value = Unquote(body[(eq + 1)..].Trim());
            if (value == null) return false;
            switch (name)
            {
                case "color":
                    return TryColor(value, out var color) && Push(new OpenTag("color", null, false, color, null));
                case "size":
                    bool percent = value.EndsWith('%');
                    var number = percent ? value[..^1] : value;
                    // The invariant culture reads "1.5" alike on every machine. NaN would pass the
                    // size <= 0 test, so finiteness is checked separately.
                    if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ||
                        !float.IsFinite(size) || size <= 0)
                        return false;
                    return Push(new OpenTag("size", size, percent, null, null));
                case "style":
                    if (!TextStyles.TryGet(value, out var style)) return false;
                    return Push(new OpenTag("style", style.Size, style.SizeIsPercent, style.Color, style.Bold));
                default:
                    return false;
            }
        }

        /// <summary>&lt;sprite=N&gt;, &lt;sprite index=N&gt;, &lt;sprite name=X&gt; or &lt;sprite name="X"&gt;.</summary>
        private bool TrySprite(string rest)
        {
            // Allows the self-closing forms, "<sprite=3/>" and "<sprite=3 />".
            rest = rest.TrimEnd('/').Trim();
            int index = -1;
            string? name = null;
            if (rest.StartsWith('='))
            {
                var value = Unquote(rest[1..].Trim());
                // NumberStyles.None takes digits only, so a sign or inner space makes the tag
                // plain text. Whether the index exists is checked later, in
                // TextLayout.ResolveSprite.
                if (value == null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
            }
            else
            {
                int eq = rest.IndexOf('=');
                if (eq < 0) return false;
                var key = rest[..eq].Trim().ToLowerInvariant();
                var value = Unquote(rest[(eq + 1)..].Trim());
                if (string.IsNullOrEmpty(value)) return false;
                if (key == "name") name = value;
                else if (key != "index" || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
            }
            Flush();
            Runs.Add(new RichRun(RichRunKind.Sprite, "", CurrentSize(), CurrentColor(), CurrentBold(), index, name));
            return true;
        }

        private static bool TryColor(string value, out Color color)
        {
            if (value.StartsWith('#'))
            {
                var hex = value[1..];
                // Short forms double each digit: "F80" becomes "FF8800", and "F80C" becomes
                // "FF8800CC".
                if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(h => $"{h}{h}"));
                return Color.TryParseHex(hex, out color);
            }
            return NamedColors.TryGetValue(value, out color);
        }

        /// <summary>Strips matching quotes; null when a quote is left unmatched.</summary>
        private static string? Unquote(string value)
        {
            if (value.Length > 0 && value[0] is '"' or '\'')
            {
                if (value.Length < 2 || value[^1] != value[0]) return null;
                return value[1..^1];
            }
            return value.Contains('"') || value.Contains('\'') ? null : value;
        }

        private bool Push(OpenTag tag)
        {
            // Text gathered so far belongs to the look before this tag, so it must be emitted
            // first.
            Flush();
            _open.Add(tag);
            return true;
        }

        private void Flush()
        {
            // Keeps empty text runs out of the list, for instance between two adjacent tags.
            if (_pending.Length == 0) return;
            Runs.Add(new RichRun(RichRunKind.Text, _pending.ToString(), CurrentSize(), CurrentColor(), CurrentBold()));
            _pending.Clear();
        }

        private float CurrentSize()
        {
            float size = _baseSize;
            foreach (var t in _open)
                if (t.Size is { } s) size = t.SizeIsPercent ? _baseSize * s / 100f : s;
            return size;
        }

        private Color? CurrentColor()
        {
            // Stays null when no open tag sets a colour, which leaves the choice to the label.
            Color? color = null;
            foreach (var t in _open)
                if (t.Color is { } c) color = c;
            return color;
        }

        private bool CurrentBold()
        {
            bool bold = _baseBold;
            foreach (var t in _open)
                if (t.Bold is { } b) bold = b;
            return bold;
        }
    }
}
