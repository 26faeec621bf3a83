using System.Text;
using Ombrix.Engine;

namespace LocalizationNext;

/// <summary>
/// The locale table: rows of texts by key, one column per language, read from CSV whose rows end with
/// "\r\n". A row's end is found by counting cells, so quoted or stray line breaks stay inside texts.
/// </summary>
public sealed class CSVLocalizationContainer
{
    private const string LineEnd = "\r\n";
    private const string Fallback = "EN";

    private readonly Dictionary<string, Dictionary<string, string>> _localization = new(StringComparer.Ordinal);
    private readonly List<string> _languages = new();
    // Rows in the order they were read or added, so the table writes back in its own order.
    private readonly List<string> _keys = new();

    /// <summary>The language columns: the header's in order, then any added later.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>The row keys, in the order they were read or added.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>Fills the table; throws <see cref="FormatException"/> naming the first rule the text breaks.</summary>
    public void Load(string text)
    {
        int headerEnd = text.IndexOf(LineEnd, StringComparison.Ordinal);
        if (headerEnd < 0) throw new FormatException("the header line has no \"\\r\\n\" end");

        foreach (var language in text[..headerEnd].Split(',').Skip(1))
        {
            if (_languages.Contains(language)) throw new FormatException($"the header repeats the language '{language}'");
            _languages.Add(language);
        }
        if (!_languages.Contains(Fallback)) throw new FormatException($"the header has no {Fallback} column");

        ReadBody(text, headerEnd + LineEnd.Length, _languages.Count + 1);
    }

    private void ReadBody(string text, int start, int cellsPerRow)
    {
        var cell = new StringBuilder();
        int column = 0;
        bool quoting = false;
        int quoteOpenedAt = -1;
        Dictionary<string, string>? row = null;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                quoting = !quoting;
                if (quoting) quoteOpenedAt = i;
                continue;
            }
            if (quoting || (c != ',' && !(c == '\r' && column == cellsPerRow - 1)))
            {
                cell.Append(c);
                continue;
            }

            if (column == 0)
            {
                var key = cell.ToString();
                // One blank line before a row is allowed; it reaches the key as a leading "\r\n".
                if (key.StartsWith(LineEnd, StringComparison.Ordinal)) key = key[LineEnd.Length..];
                if (_localization.ContainsKey(key)) throw new FormatException($"the key '{key}' appears twice");
                row = new Dictionary<string, string>(StringComparer.Ordinal);
                _localization.Add(key, row);
                _keys.Add(key);
            }
            else
            {
                row![_languages[column - 1]] = cell.ToString();
            }

            cell.Clear();
            quoting = false;
            if (column == cellsPerRow - 1)
            {
                column = 0;
                i++; // the line feed after the row's carriage return
            }
            else column++;
        }
        // A quote left open has taken every row after it into one text: the table cannot be trusted.
        if (quoting) throw new FormatException($"a quote opened on line {LineOf(text, quoteOpenedAt)} is never closed");
        // A last row without its final "\r\n" loses the cell still in the buffer, as the format says.
    }

    private static int LineOf(string text, int index) => 1 + text.AsSpan(0, index).Count('\n');

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="languagePostfix"/>, else in EN with a warning,
    /// else <paramref name="defaultValue"/>.
    /// </summary>
    public string GetText(string key, string languagePostfix, string defaultValue)
    {
        if (!_localization.TryGetValue(key, out var row))
        {
            Log.Warning("No localization for key: " + key);
            return defaultValue;
        }
        if (row.TryGetValue(languagePostfix, out var text)) return text;
        Log.Warning("No localization for key: " + key + " on " + languagePostfix + " language");
        if (row.TryGetValue(Fallback, out var english)) return english;
        // A row cut short before its EN cell has nothing to fall back on but the caller's text.
        if (languagePostfix != Fallback) Log.Warning("No localization for key: " + key + " on " + Fallback + " language");
        return defaultValue;
    }

    /// <summary>Merges texts into one language column, adding the column and any missing rows.</summary>
    public void Add(IReadOnlyDictionary<string, string> locales, string languagePostfix)
    {
        if (!_languages.Contains(languagePostfix))
        {
            _languages.Add(languagePostfix);
            foreach (var row in _localization.Values) row[languagePostfix] = "";
        }
        foreach (var (key, text) in locales)
        {
            if (!_localization.TryGetValue(key, out var row))
            {
                row = _languages.ToDictionary(l => l, _ => "", StringComparer.Ordinal);
                _localization.Add(key, row);
                _keys.Add(key);
            }
            row[languagePostfix] = text;
        }
    }

    /// <summary>
    /// The table in the format <see cref="Load"/> reads, so that loading the text gives this table again: the header,
    /// then each row in order, a cell quoted when it holds a comma or a line break. Throws
    /// <see cref="FormatException"/> for a table that format cannot hold (a double quote in a text, a comma or
    /// "\r\n" in a language name, no EN column). A cell a row lacks is written empty.
    /// </summary>
    public string GetText()
    {
        if (!_languages.Contains(Fallback)) throw new FormatException($"the table has no {Fallback} column, which the reader requires");
        var text = new StringBuilder("Key");
        foreach (var language in _languages)
        {
            // The header knows no quoting.
            if (language.Contains(',') || language.Contains(LineEnd, StringComparison.Ordinal))
                throw new FormatException($"the language name '{language}' holds a comma or a line end");
            text.Append(',').Append(language);
        }
        text.Append(LineEnd);
        foreach (var key in _keys)
        {
            // The reader drops one line end at the start of a key as an empty line; a blank line keeps this one.
            if (key.StartsWith(LineEnd, StringComparison.Ordinal)) text.Append(LineEnd);
            AppendCell(text, key, $"the key '{key}'");
            var row = _localization[key];
            foreach (var language in _languages)
            {
                text.Append(',');
                AppendCell(text, row.GetValueOrDefault(language, ""), $"the {language} text of '{key}'");
            }
            text.Append(LineEnd);
        }
        return text.ToString();
    }

    private static void AppendCell(StringBuilder text, string cell, string what)
    {
        if (cell.Contains('"')) throw new FormatException($"{what} holds a double quote, which the format cannot hold");
        if (cell.AsSpan().IndexOfAny(",\r\n") < 0) text.Append(cell);
        else text.Append('"').Append(cell).Append('"');
    }
}
