using System.Text.Json;
using System.Text.Unicode;
using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// What "sale.json" holds while a sale is under way: {"sale":id,"stage":..,"payment":n,"moneyBefore":n,
/// "cards":[{"id":n,"countBefore":n,"copies":n},..]}. See <see cref="CardSale"/> for how it is used.
/// <para>
/// "copies" (how many copies of the card the sale removes) is written only above one: journals of builds that
/// sold one copy of each have none, and a one-copy sale stays readable by them.
/// </para>
/// </summary>
internal sealed record SaleJournal(string Sale, string Stage, int Payment, int MoneyBefore, SaleJournal.Item[] Items)
{
    public const string Prepared = "prepared";
    public const string CardsRemoved = "cardsRemoved";

    public sealed record Item(int Card, int CountBefore, int Copies = 1);

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("sale", Sale);
            json.WriteString("stage", Stage);
            json.WriteNumber("payment", Payment);
            json.WriteNumber("moneyBefore", MoneyBefore);
            json.WriteStartArray("cards");
            foreach (var item in Items)
            {
                json.WriteStartObject();
                json.WriteNumber("id", item.Card);
                json.WriteNumber("countBefore", item.CountBefore);
                if (item.Copies != 1) json.WriteNumber("copies", item.Copies);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The journal in <paramref name="bytes"/>; null with why when it is not one the game could have written: not
    /// UTF-8 JSON, a name twice in one object, a card listed twice, copies outside one to the count before, or an
    /// id that is not a plain word.
    /// </summary>
    public static SaleJournal? Read(byte[] bytes, out string why)
    {
        var text = TextFiles.WithoutByteOrderMark(bytes);
        // The parser lets bytes that are not UTF-8 through inside strings, and reading them throws later.
        if (!Utf8.IsValid(text.Span))
        {
            why = "its text is not valid UTF-8";
            return null;
        }
        why = "";
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && Text(root, "sale") is { } sale && IsPlainId(sale)
                && Text(root, "stage") is Prepared or CardsRemoved
                && Number(root, "payment") is { } payment && payment >= 0
                && Number(root, "moneyBefore") is { } moneyBefore
                && root.TryGetProperty("cards", out var cards) && cards.ValueKind == JsonValueKind.Array && cards.GetArrayLength() > 0)
            {
                var items = new List<Item>();
                foreach (var card in cards.EnumerateArray())
                {
                    if (card.ValueKind != JsonValueKind.Object || Number(card, "id") is not { } id
                        || Number(card, "countBefore") is not { } count || count < 1
                        || Copies(card) is not { } copies || copies < 1 || copies > count)
                        break;
                    items.Add(new Item(id, count, copies));
                }
                if (items.Count == cards.GetArrayLength() && items.DistinctBy(i => i.Card).Count() == items.Count)
                    return new SaleJournal(sale, Text(root, "stage")!, payment, moneyBefore, items.ToArray());
            }
            why = "it does not hold a sale";
        }
        catch (JsonException e)
        {
            why = $"it is not valid JSON ({e.Message})";
        }
        return null;
    }


    /// <summary>A sale's id is written as letters and digits (a GUID); kept in a list of settled ids, it must hold no separator.</summary>
    private static bool IsPlainId(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The copies an item removes: one when the journal does not say (older builds sold one copy of each).</summary>
    private static int? Copies(JsonElement card) => card.TryGetProperty("copies", out _) ? Number(card, "copies") : 1;

    private static int? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
}
