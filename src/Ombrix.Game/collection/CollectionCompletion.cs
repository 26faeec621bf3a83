using System.Globalization;
using System.Text;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>How much of the catalogue the collection holds: distinct cards owned and catalogue cards, in total and per rarity.</summary>
public sealed class CollectionCompletion
{
    public static readonly Rarity[] Rarities = Enum.GetValues<Rarity>();

    private readonly int[] _owned = new int[Rarities.Length];
    private readonly int[] _catalogue = new int[Rarities.Length];

    public int Owned { get; private set; }
    public int Catalogue { get; private set; }

    public int OwnedOf(Rarity rarity) => _owned[(int)rarity];
    public int CatalogueOf(Rarity rarity) => _catalogue[(int)rarity];

    /// <summary>
    /// Counts <paramref name="entries"/> against <paramref name="catalogue"/>. The total is the number of entries, as
    /// the counter has always read; an entry of a rarity the game does not know counts in the total only.
    /// </summary>
    public void Count(IReadOnlyList<InventoryEntry> entries, IReadOnlyList<Card>? catalogue)
    {
        Array.Clear(_owned);
        Array.Clear(_catalogue);
        Owned = entries.Count;
        Catalogue = catalogue?.Count ?? 0;
        foreach (var entry in entries)
            if (IsKnown(entry.card.Rarity)) _owned[(int)entry.card.Rarity]++;
        if (catalogue == null) return;
        foreach (var card in catalogue)
            if (IsKnown(card.Rarity)) _catalogue[(int)card.Rarity]++;
    }

    /// <summary>"{owned}/{catalogue}", plain decimal integers.</summary>
    public string TotalText => Fraction(Owned, Catalogue);

    /// <summary>
    /// One coloured "owned/catalogue" per rarity the catalogue has, rarest last, as rich text; each after its mark
    /// in <paramref name="marks"/> (by rarity) when given, so it is read without the colour.
    /// </summary>
    public string PerRarityText(IReadOnlyList<string>? marks = null)
    {
        var text = new StringBuilder(160);
        foreach (var rarity in Rarities)
        {
            if (_catalogue[(int)rarity] == 0 && _owned[(int)rarity] == 0) continue;
            if (text.Length > 0) text.Append("   ");
            text.Append("<color=#").Append(OmbrixPacks.Opening.CardVisualizer.HexDigits(rarity.GetColor())).Append('>');
            if (marks != null && (int)rarity < marks.Count) text.Append(marks[(int)rarity]).Append(' ');
            text.Append(Fraction(_owned[(int)rarity], _catalogue[(int)rarity])).Append("</color>");
        }
        return text.ToString();
    }

    public static string Fraction(int owned, int catalogue) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, catalogue);

    private static bool IsKnown(Rarity rarity) => (int)rarity >= 0 && (int)rarity < Rarities.Length;

}
