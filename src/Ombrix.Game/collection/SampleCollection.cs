using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// A large collection made from the catalogue, for measuring the collection screen and looking at it with
/// up to a hundred thousand rows. Each variant of a catalogue card gets its own texture path (a folder named by the
/// variant's number and left again with "..", so the same picture file), hence its own identifier, so every
/// variant is a distinct card; the path grows with the digits of the number, so the file stays in proportion.
/// </summary>
public static class SampleCollection
{
    public static Card[] Cards(IReadOnlyList<Card> catalogue, int count)
    {
        if (catalogue.Count == 0) return Array.Empty<Card>();
        var cards = new Card[count];
        for (int i = 0; i < count; i++)
        {
            var card = catalogue[i % catalogue.Count];
            int variant = i / catalogue.Count;
            if (variant == 0)
            {
                cards[i] = card;
                continue;
            }
            var path = card.TexturePath ?? "";
            int slash = path.LastIndexOfAny(new[] { '/', '\\' }) + 1;
            cards[i] = card with
            {
                Name = card.Name + " #" + (variant + 1),
                TexturePath = path[..slash] + variant.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/../" + path[slash..],
                Renown = card.Renown + variant * 7 % 300,
            };
        }
        return cards;
    }

    /// <summary>Writes <paramref name="cards"/> as an inventory file (copies cycling 1 to 5), read at the next start.</summary>
    public static void WriteInventory(string path, IReadOnlyList<Card> cards)
    {
        var entries = new List<KeyValuePair<int, InventoryEntry>>(cards.Count);
        for (int i = 0; i < cards.Count; i++) entries.Add(new(cards[i].Id, new InventoryEntry(cards[i], 1 + i % 5)));
        TextFiles.WriteAllAtomic(path, InventoryFileFormat.Write(entries));
    }

    /// <summary>Writes <paramref name="cards"/> as a catalogue file, as the packaged one is written.</summary>
    public static void WriteCatalogue(string path, IReadOnlyList<Card> cards)
    {
        using var stream = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(stream))
        {
            writer.WriteStartArray();
            foreach (var card in cards) CardJson.Write(writer, card);
            writer.WriteEndArray();
        }
        TextFiles.WriteAllAtomic(path, stream.ToArray());
    }

    /// <summary>The packaged catalogue, read directly (no loading scene needed).</summary>
    public static Card[] Catalogue() =>
        CardCatalogueReader.TryRead(Resources.LoadText("Skins/skins"), out var cards, out var error)
            ? cards
            : throw new InvalidOperationException("The packaged catalogue cannot be read: " + error);
}
