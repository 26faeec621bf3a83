using System.Text.Json;

namespace OmbrixPacks.Cards;

/// <summary>Turns the catalogue text (a JSON array of cards) into cards, or a message naming what is wrong.</summary>
public static class CardCatalogueReader
{
    public static bool TryRead(string? text, out Card[] cards, out string error)
    {
        cards = Array.Empty<Card>();
        if (text == null)
        {
            error = "the resource is missing";
            return false;
        }
        Card?[]? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<Card?[]>(text, CardJson.Options);
        }
        catch (JsonException e)
        {
            error = $"it is not a JSON array of cards: {e.Message}";
            return false;
        }
        if (parsed == null)
        {
            error = "it holds the JSON value null instead of an array of cards";
            return false;
        }
        for (int i = 0; i < parsed.Length; i++)
        {
            // Without a texture path a card has neither picture nor identifier, so it could not be owned.
            if (parsed[i] is not { TexturePath: not null })
            {
                error = parsed[i] == null ? $"entry {i} is null" : $"entry {i} ('{parsed[i]!.Name}') has no TexturePath";
                return false;
            }
        }
        cards = parsed!;
        error = "";
        return true;
    }
}
