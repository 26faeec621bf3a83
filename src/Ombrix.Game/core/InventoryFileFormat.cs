using System.Globalization;
using System.Text;
using System.Text.Json;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>What an inventory file held: its readable entries in file order, and what could not be read.</summary>
internal sealed class InventoryFileContent
{
    public List<KeyValuePair<int, InventoryEntry>> Entries { get; } = new();

    /// <summary>Member names whose entry could not be read, each with why.</summary>
    public List<(string Member, string Why)> BadEntries { get; } = new();

    /// <summary>Why nothing at all could be read (not JSON, cut short, not an object); null when the file was read.</summary>
    public string? Unreadable { get; init; }

    /// <summary>An empty file or the JSON value null: no cards, and nothing wrong with the form.</summary>
    public bool Blank { get; init; }

    public bool IsIntact => Unreadable == null && BadEntries.Count == 0;
}

/// <summary>
/// The bytes of "inventory.json": one object without white space, one member per entry keyed by the card
/// identifier in decimal, each {"card":{...},"count":n}. UTF-8 without byte-order mark; only quotes,
/// backslashes and control characters are escaped, so non-ASCII text stays readable in the file.
/// </summary>
internal static class InventoryFileFormat
{

    public static byte[] Write(IEnumerable<KeyValuePair<int, InventoryEntry>> entries)
    {
        var json = new StringBuilder(256);
        json.Append('{');
        bool first = true;
        foreach (var (key, entry) in entries)
        {
            if (!first) json.Append(',');
            first = false;
            AppendHead(json, key, entry.card);
            json.Append(entry.count.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        json.Append('}');
        return TextFiles.Utf8.GetBytes(json.ToString());
    }

    /// <summary>The bytes of an entry up to its count, which alone changes while the card is owned.</summary>
    public static byte[] Head(int key, Card card)
    {
        var json = new StringBuilder(192);
        AppendHead(json, key, card);
        return TextFiles.Utf8.GetBytes(json.ToString());
    }

    private static void AppendHead(StringBuilder json, int key, Card card)
    {
        json.Append('"').Append(key.ToString(CultureInfo.InvariantCulture)).Append("\":{\"card\":");
        WriteCard(json, card);
        json.Append(",\"count\":");
    }

    private static void WriteCard(StringBuilder json, Card card)
    {
        json.Append("{\"Name\":");
        WriteText(json, card.Name);
        json.Append(",\"Category\":");
        WriteText(json, card.Category);
        json.Append(",\"TexturePath\":");
        WriteText(json, card.TexturePath);
        json.Append(",\"Renown\":").Append(card.Renown.ToString(CultureInfo.InvariantCulture));
        json.Append(",\"Credits\":").Append(card.Credits.ToString(CultureInfo.InvariantCulture));
        json.Append(",\"Rarity\":").Append(((int)card.Rarity).ToString(CultureInfo.InvariantCulture));
        json.Append('}');
    }

    /// <summary>
    /// A JSON string. The framework's encoders escape characters beyond the basic plane (emoji), so the text
    /// is escaped here. A lone surrogate cannot be UTF-8, and as an escape the reader refuses the whole file,
    /// so it becomes the replacement character.
    /// </summary>
    private static void WriteText(StringBuilder json, string? text)
    {
        if (text == null)
        {
            json.Append("null");
            return;
        }
        json.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                default:
                    if (c < ' ') json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else if (IsLoneSurrogate(text, i)) json.Append('\uFFFD');
                    else json.Append(c);
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) json.Append(text[++i]);
                    break;
            }
        }
        json.Append('"');
    }

    private static bool IsLoneSurrogate(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        return char.IsLowSurrogate(c); // a low one reached here had no high one before it
    }

    public static InventoryFileContent Read(byte[] bytes)
    {
        var text = TextFiles.WithoutByteOrderMark(bytes);
        if (IsWhiteSpace(text.Span)) return new InventoryFileContent { Blank = true };
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return new InventoryFileContent { Blank = true };
            if (root.ValueKind != JsonValueKind.Object)
                return new InventoryFileContent { Unreadable = $"it holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object of cards" };
            var content = new InventoryFileContent();
            foreach (var member in root.EnumerateObject())
            {
                if (TryReadEntry(member, out var key, out var entry, out var why)) content.Entries.Add(new(key, entry!));
                else content.BadEntries.Add((member.Name, why));
            }
            return content;
        }
        catch (JsonException e)
        {
            return new InventoryFileContent { Unreadable = $"it is not valid JSON ({e.Message})" };
        }
        catch (InvalidOperationException e)
        {
            // The parser lets bytes that are not UTF-8 through inside strings; reading them throws this.
            return new InventoryFileContent { Unreadable = $"its text is not valid UTF-8 ({e.Message})" };
        }
    }

    private static bool TryReadEntry(JsonProperty member, out int key, out InventoryEntry? entry, out string why)
    {
        entry = null;
        why = "";
        if (!int.TryParse(member.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out key))
        {
            why = "the key is not a card number";
            return false;
        }
        var value = member.Value;
        if (value.ValueKind != JsonValueKind.Object)
        {
            why = $"the entry is a JSON {value.ValueKind.ToString().ToLowerInvariant()}, not an object";
            return false;
        }
        if (!value.TryGetProperty("count", out var countValue) || countValue.ValueKind != JsonValueKind.Number
            || !countValue.TryGetInt32(out var count) || count < 1)
        {
            why = "\"count\" is missing or not a whole number of at least 1";
            return false;
        }
        if (!value.TryGetProperty("card", out var cardValue) || cardValue.ValueKind != JsonValueKind.Object)
        {
            why = "\"card\" is missing or not an object";
            return false;
        }
        try
        {
            var card = cardValue.Deserialize<Card>(CardJson.Options);
            if (card == null)
            {
                why = "\"card\" is empty";
                return false;
            }
            entry = new InventoryEntry(card, count);
            return true;
        }
        catch (JsonException e)
        {
            why = $"\"card\" is malformed ({e.Message})";
            return false;
        }
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}
