using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace OmbrixPacks.Cards;

/// <summary>
/// The JSON form of a card, shared by the catalogue and the inventory file: members "Name", "Category",
/// "TexturePath", "Renown", "Credits", "Rarity" in this order, the rarity as an integer.
/// </summary>
public static class CardJson
{
    /// <summary>
    /// Options that read and write cards in their one form. Non-ASCII text is written as UTF-8; quotes,
    /// backslashes and control characters are still escaped.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize(Card card) => JsonSerializer.Serialize(card, Options);

    public static void Write(Utf8JsonWriter writer, Card card) => CardJsonConverter.WriteCard(writer, card);

    /// <summary>Reads one card; throws <see cref="JsonException"/> on a malformed text.</summary>
    public static Card? Deserialize(string json) => JsonSerializer.Deserialize<Card>(json, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            PropertyNameCaseInsensitive = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.Converters.Add(new CardJsonConverter());
        options.MakeReadOnly();
        return options;
    }
}

/// <summary>
/// Reads a card with member names in any letter case, ignoring unknown members (a stored "Id" included:
/// the identifier is always computed), the rarity as an integer or a member name.
/// </summary>
public sealed class CardJsonConverter : JsonConverter<Card>
{
    public override Card Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"A card must be a JSON object, not {reader.TokenType}.");

        string? name = null, category = null, texturePath = null;
        int renown = 0, credits = 0;
        var rarity = Rarity.Common;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var member = reader.GetString() ?? "";
            reader.Read();
            switch (member.ToLowerInvariant())
            {
                case "name": name = ReadText(ref reader, "Name"); break;
                case "category": category = ReadText(ref reader, "Category"); break;
                case "texturepath": texturePath = ReadText(ref reader, "TexturePath"); break;
                case "renown": renown = ReadInteger(ref reader, "Renown"); break;
                case "credits": credits = ReadInteger(ref reader, "Credits"); break;
                case "rarity": rarity = ReadRarity(ref reader); break;
                default: reader.Skip(); break;
            }
        }
        return new Card
        {
            Name = name, Category = category, TexturePath = texturePath,
            Renown = renown, Credits = credits, Rarity = rarity,
        };
    }

    public override void Write(Utf8JsonWriter writer, Card value, JsonSerializerOptions options) => WriteCard(writer, value);

    internal static void WriteCard(Utf8JsonWriter writer, Card card)
    {
        writer.WriteStartObject();
        writer.WriteString("Name", card.Name);
        writer.WriteString("Category", card.Category);
        writer.WriteString("TexturePath", card.TexturePath);
        writer.WriteNumber("Renown", card.Renown);
        writer.WriteNumber("Credits", card.Credits);
        writer.WriteNumber("Rarity", (int)card.Rarity);
        writer.WriteEndObject();
    }

    private static string? ReadText(ref Utf8JsonReader reader, string member) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new JsonException($"Card member '{member}' must be a string, not {reader.TokenType}."),
    };

    private static int ReadInteger(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) return value;
        throw new JsonException($"Card member '{member}' must be a 32-bit integer.");
    }

    private static Rarity ReadRarity(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
            return (Rarity)number; // other integers are kept: such a card simply has no colour
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            foreach (var rarity in Enum.GetValues<Rarity>())
                if (string.Equals(rarity.ToString(), text, StringComparison.OrdinalIgnoreCase))
                    return rarity;
            throw new JsonException($"Card member 'Rarity' names no rarity: '{text}'.");
        }
        throw new JsonException("Card member 'Rarity' must be an integer or a rarity name.");
    }
}
