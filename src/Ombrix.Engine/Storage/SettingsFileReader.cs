using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Ombrix.Engine;

/// <summary>What a settings file gave: the values read, the entries that could not be, and why the file is damaged.</summary>
internal sealed class SettingsFileContent
{
    public Dictionary<string, SettingValue> Values { get; } = new();

    /// <summary>The entries dropped, each as the log names it.</summary>
    public List<string> Unreadable { get; } = [];

    /// <summary>Why the file as a whole could not be read as a settings table; null when it could.</summary>
    public string? Damage { get; set; }

    public bool IsDamaged => Damage != null || Unreadable.Count > 0;
}

/// <summary>
/// Reads the settings file's bytes without ever throwing. A well-formed file is read entry by entry, so a
/// bad value or a name that is not UTF-8 costs only its own entry. A file whose shape is broken (cut short,
/// a stray byte between entries or in a number, NULs) is searched for every entry that is still whole.
/// </summary>
internal static class SettingsFileReader
{

    public static SettingsFileContent Read(ReadOnlyMemory<byte> bytes)
    {
        bytes = TextFiles.WithoutByteOrderMark(bytes);
        var content = new SettingsFileContent();
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (TryGetValues(document.RootElement, out var values))
            {
                foreach (var entry in values.EnumerateObject()) Take(content, entry);
                return content;
            }
            content.Damage = "it does not hold a settings table";
        }
        catch (JsonException e)
        {
            content.Damage = $"it is not valid JSON ({e.Message})";
        }
        Salvage(bytes, content);
        return content;
    }

    private static bool TryGetValues(JsonElement root, out JsonElement values)
    {
        values = default;
        return root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty("values", out values)
            && values.ValueKind == JsonValueKind.Object;
    }

    private static void Take(SettingsFileContent content, JsonProperty entry)
    {
        string name;
        try
        {
            name = entry.Name;
        }
        catch (InvalidOperationException)
        {
            // The parser lets bytes that are not UTF-8 through inside strings; only reading the text finds them.
            content.Unreadable.Add(NotUtf8Name(JsonMarshal.GetRawUtf8PropertyName(entry)));
            return;
        }
        Take(content, name, entry.Value);
    }

    private static void Take(SettingsFileContent content, string name, JsonElement entry)
    {
        if (TryReadValue(entry, out var value)) content.Values[name] = value;
        else content.Unreadable.Add($"'{name}'");
    }

    /// <summary>
    /// Every "name": {…} whose object is whole and flat is an entry; a container (the table, the root) is
    /// passed over and its insides searched in turn. One pass: an entry read is skipped past, and each failed
    /// try stops at the first token that rules it out.
    /// </summary>
    private static void Salvage(ReadOnlyMemory<byte> bytes, SettingsFileContent content)
    {
        var span = bytes.Span;
        int at = span.IndexOf((byte)'{');
        while (at >= 0)
        {
            int next = at + 1;
            if (NameBefore(span, at) is { } name)
            {
                var (length, looksLikeEntry) = MeasureEntry(span[at..]);
                if (length > 0)
                {
                    next = at + length;
                    if (name.Text == null) content.Unreadable.Add(name.Shown);
                    else
                    {
                        using var document = JsonDocument.Parse(bytes.Slice(at, length));
                        Take(content, name.Text, document.RootElement);
                    }
                }
                else if (looksLikeEntry) content.Unreadable.Add(name.Shown);
            }
            int following = span[next..].IndexOf((byte)'{');
            at = following < 0 ? -1 : next + following;
        }
    }

    /// <summary>
    /// The length of the flat object starting <paramref name="json"/>, or 0 when it holds another object or
    /// array or is broken; a broken one that had begun to read as an entry (a "kind" or "value") says so.
    /// </summary>
    private static (int Length, bool LooksLikeEntry) MeasureEntry(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, isFinalBlock: true, state: default);
        bool looksLikeEntry = false;
        try
        {
            reader.Read();
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.EndObject:
                        return ((int)reader.BytesConsumed, true);
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        return (0, false);
                    case JsonTokenType.PropertyName when reader.ValueTextEquals("kind"u8) || reader.ValueTextEquals("value"u8):
                        looksLikeEntry = true;
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        return (0, looksLikeEntry);
    }

    /// <summary>A property name with the colon right before <paramref name="at"/>: its text (null when not UTF-8) and how the log shows it.</summary>
    private static (string? Text, string Shown)? NameBefore(ReadOnlySpan<byte> json, int at)
    {
        int i = SkipSpaceBack(json, at - 1);
        if (i < 0 || json[i] != ':') return null;
        int close = SkipSpaceBack(json, i - 1);
        if (close < 0 || json[close] != '"') return null;
        // The opening quote is the nearest one not escaped: inside a string every quote follows an odd run of backslashes.
        int open = close - 1;
        while (open >= 0 && (json[open] != '"' || BackslashesBefore(json, open) % 2 == 1)) open--;
        if (open < 0) return null;
        var quoted = json[open..(close + 1)];
        var reader = new Utf8JsonReader(quoted, isFinalBlock: true, state: default);
        try
        {
            reader.Read();
            var text = reader.GetString()!;
            return (text, $"'{text}'");
        }
        catch (InvalidOperationException)
        {
            return (null, NotUtf8Name(quoted[1..^1]));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static int SkipSpaceBack(ReadOnlySpan<byte> json, int i)
    {
        while (i >= 0 && json[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i--;
        return i;
    }

    private static int BackslashesBefore(ReadOnlySpan<byte> json, int i)
    {
        int count = 0;
        while (i - 1 - count >= 0 && json[i - 1 - count] == '\\') count++;
        return count;
    }

    private static string NotUtf8Name(ReadOnlySpan<byte> raw) => $"'{Encoding.UTF8.GetString(raw)}' (its name is not valid UTF-8)";

    private static bool TryReadValue(JsonElement entry, out SettingValue value)
    {
        value = default;
        try
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("value", out var raw))
                return false;
            switch (kind.GetString())
            {
                case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                    value = SettingValue.Of(i);
                    return true;
                case "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var f):
                    value = SettingValue.Of(f);
                    return true;
                case "float" when raw.ValueKind == JsonValueKind.String
                    && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named):
                    value = SettingValue.Of(named);
                    return true;
                case "string" when raw.ValueKind == JsonValueKind.String:
                    value = SettingValue.Of(raw.GetString()!);
                    return true;
                default:
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // A kind or a text that is not UTF-8.
            return false;
        }
    }
}
