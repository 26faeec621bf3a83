using Ombrix.Engine;
using OmbrixPacks.Cards;
using OmbrixPacks.Purchasing;

namespace OmbrixPacks;

/// <summary>
/// A kind of pack: its id (also its count's key in the settings store), picture, name's locale key and default,
/// its price rules and how its card is drawn.
/// </summary>
public sealed record PackKind(string Id, string Art, string NameKey, string NameDefault)
{
    /// <summary>The kind's price rules; one instance per kind, shared by every purchase.</summary>
    public IPriceCalculator Price { get; init; } = new StandardPackPriceCalculator();

    /// <summary>
    /// Each rarity's weight: the card's rarity is drawn by weight among the rarities the catalogue has, then the card
    /// uniformly among that rarity's. Null draws uniformly over the whole catalogue.
    /// </summary>
    public IReadOnlyDictionary<Rarity, int>? RarityWeights { get; init; }

    /// <summary>The locale key and default of the word after a count of these packs ("3 ombrix packs").</summary>
    public string CountKey { get; init; } = "OmbrixPackages";
    public string CountDefault { get; init; } = "пакетов омбрикс";

    /// <summary>Laid over the pack's picture, so kinds sharing a picture still look apart.</summary>
    public Color Tint { get; init; } = Color.White;
}

/// <summary>Every pack kind the game has, in the order the shop and the Packs tab show them.</summary>
public static class PackKinds
{
    public const string StandardId = "standard_pack";
    public const string PremiumId = "premium_pack";

    public static readonly PackKind Standard = new(StandardId, "UI/pack", "ShopStandardPack", "Пакет Ombrix");

    /// <summary>Three times the price; an epic or legendary card comes far more often than from a standard pack.</summary>
    public static readonly PackKind Premium = new(PremiumId, "UI/pack", "ShopPremiumPack", "Премиум-пакет")
    {
        Price = new StandardPackPriceCalculator(15000),
        RarityWeights = new Dictionary<Rarity, int>
        {
            [Rarity.Common] = 20,
            [Rarity.Uncommon] = 20,
            [Rarity.Rare] = 25,
            [Rarity.Epic] = 22,
            [Rarity.Legendary] = 13,
        },
        CountKey = "PremiumPackages",
        CountDefault = "премиум-пакетов",
        Tint = Color.Hex("FFC24A"),
    };

    public static readonly IReadOnlyList<PackKind> All = new[] { Standard, Premium };

    /// <summary>The kind with this id, or null.</summary>
    public static PackKind? Find(string? id)
    {
        foreach (var kind in All)
            if (kind.Id == id) return kind;
        return null;
    }

    /// <summary>The kind with this id; an unknown one is logged and taken as the standard kind.</summary>
    public static PackKind FindOrStandard(string? id)
    {
        if (Find(id) is { } kind) return kind;
        if (id != null) Log.Error($"There is no pack kind '{id}'; a standard pack is used instead.");
        return Standard;
    }
}

/// <summary>How one pack kind draws its card from a catalogue, and the chance of each rarity that gives.</summary>
public sealed class PackDraw
{
    private readonly IReadOnlyList<Card> _catalogue;
    // Weighted kinds: the catalogue's cards of each weighted rarity, with the running total of the weights so far.
    private readonly Card[][] _groups = Array.Empty<Card[]>();
    private readonly int[] _upTo = Array.Empty<int>();

    public PackDraw(PackKind kind, IReadOnlyList<Card> catalogue)
    {
        if (catalogue.Count == 0) throw new ArgumentException("A pack needs a catalogue with at least one card.", nameof(catalogue));
        Kind = kind;
        _catalogue = catalogue;
        Chances = CatalogueRarities(catalogue).Select(r => new RarityChance(r, 0)).ToArray();
        if (kind.RarityWeights is { } weights)
        {
            var groups = catalogue.GroupBy(c => c.Rarity)
                .Where(g => weights.GetValueOrDefault(g.Key) > 0)
                .OrderBy(g => g.Key)
                .ToArray();
            if (groups.Length == 0)
                Log.Error($"Pack kind '{kind.Id}' weighs none of the catalogue's rarities; its card is drawn over the whole catalogue.");
            else
            {
                _groups = groups.Select(g => g.ToArray()).ToArray();
                _upTo = new int[groups.Length];
                long total = 0;
                for (int i = 0; i < groups.Length; i++) _upTo[i] = (int)Math.Min(total += weights[groups[i].Key], int.MaxValue);
                for (int i = 0; i < Chances.Length; i++)
                    Chances[i] = Chances[i] with { Chance = (double)Math.Max(0, weights.GetValueOrDefault(Chances[i].Rarity)) / total };
                return;
            }
        }
        for (int i = 0; i < Chances.Length; i++)
            Chances[i] = Chances[i] with { Chance = (double)catalogue.Count(c => c.Rarity == Chances[i].Rarity) / catalogue.Count };
    }

    public PackKind Kind { get; }

    /// <summary>The chance of each rarity the catalogue has, rarest last; they add up to 1.</summary>
    public RarityChance[] Chances { get; }

    /// <summary>One card. A uniform kind takes exactly one draw of the shared generator; a weighted kind two.</summary>
    public Card Draw()
    {
        if (_groups.Length == 0) return _catalogue[GameRandom.Range(0, _catalogue.Count)];
        int at = GameRandom.Range(0, _upTo[^1]);
        int group = 0;
        while (at >= _upTo[group]) group++;
        var cards = _groups[group];
        return cards[GameRandom.Range(0, cards.Length)];
    }

    private static IEnumerable<Rarity> CatalogueRarities(IReadOnlyList<Card> catalogue) =>
        catalogue.Select(c => c.Rarity).Distinct().Order();
}

/// <summary>The chance, from 0 to 1, that a pack's card has this rarity.</summary>
public readonly record struct RarityChance(Rarity Rarity, double Chance);
