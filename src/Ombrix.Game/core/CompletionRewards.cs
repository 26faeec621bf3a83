using Inventory;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks;

/// <summary>
/// Owning every card of a rarity, or of the whole catalogue, pays free standard packs once. What has been paid is
/// marked under <see cref="Key"/> in the settings store, the file that holds the pack count, and each reward sets the
/// count and its mark in one frame with no write in between: the store writes a frame's changes as one whole file,
/// one write at a time and never an older copy last, so after a kill the file shows both or neither.
/// A completion is found from the collection in memory, so a kill between an opening's card and its reward is paid
/// at the next start (<see cref="Settle"/>) and so is a rarity completed before the rewards existed. The card
/// itself reaches disk before, with, or after its reward: its record (<see cref="PackOpenings.PendingKey"/>) goes
/// in a settings write taken before the reward's, so a file with the mark has the card or the record that adds it.
/// A sale that takes a rarity below complete leaves its mark: completing it again pays nothing.
/// </summary>
public static class CompletionRewards
{
    public const string Key = "completion_rewards";

    /// <summary>The mark of the whole catalogue; a rarity's is its name in lower case.</summary>
    public const string CatalogueMark = "all";

    public const int PacksPerRarity = 1;
    public const int PacksForCatalogue = 5;

    /// <summary>A completion paid: its rarity (null for the whole catalogue), its packs, and the settings change that stored them.</summary>
    public readonly record struct Completion(Rarity? Rarity, int Packs, long Change);

    private static readonly List<Completion> Unannounced = new();

    /// <summary>At start, once the last run's openings and sale are settled: pays every completion not paid yet.</summary>
    public static void Settle() => PayDue();

    /// <summary>After a card joined the collection: pays a completion it made, or any left unpaid.</summary>
    internal static void AfterCardAdded() => PayDue();

    /// <summary>True while a completion paid waits for its banner.</summary>
    public static bool HasUnannounced => Unannounced.Count > 0;

    /// <summary>
    /// Moves the completions whose reward is on disk (or kept in memory only, by a store that never writes) into
    /// <paramref name="into"/>, oldest first: a banner says a reward was paid only once it is stored.
    /// </summary>
    public static bool TakeStored(List<Completion> into)
    {
        if (Unannounced.Count == 0) return false;
        long stored = SettingsStore.CanWrite ? SettingsStore.Backend.SavedChangeCount : long.MaxValue;
        int before = into.Count, kept = 0;
        foreach (var completion in Unannounced)
        {
            if (completion.Change <= stored) into.Add(completion);
            else Unannounced[kept++] = completion;
        }
        Unannounced.RemoveRange(kept, Unannounced.Count - kept);
        return into.Count > before;
    }

    public static string MarkOf(Rarity rarity) => rarity.ToString().ToLowerInvariant();

    private static void PayDue()
    {
        if (CardsRepository.Cards is not { } catalogue) return;
        var complete = Complete(catalogue);
        var marks = ReadMarks(complete, out bool rewrite);
        int packs = 0;
        var paid = new List<Rarity?>();
        foreach (var rarity in complete)
        {
            if (!marks.Add(rarity == null ? CatalogueMark : MarkOf(rarity.Value))) continue;
            packs += rarity == null ? PacksForCatalogue : PacksPerRarity;
            paid.Add(rarity);
        }
        if (paid.Count == 0 && !rewrite) return;
        // The count and the marks change together, before the store's next write takes them.
        if (packs > 0) OmbrixPacksStore.Add(OpeningScreen.PackId, packs);
        SettingsStore.SetString(Key, string.Join(",", Order(marks)));
        if (paid.Count == 0) return;
        long change = SettingsStore.Backend.ChangeCount;
        foreach (var rarity in paid) Unannounced.Add(new Completion(rarity, rarity == null ? PacksForCatalogue : PacksPerRarity, change));
        Log.Info($"Collection completed ({string.Join(", ", paid.Select(r => r == null ? "the whole catalogue" : MarkOf(r.Value)))}): {packs} free pack(s) paid.");
    }

    /// <summary>The rarities the collection holds every catalogue card of (a rarity the catalogue has none of never counts), then null for the whole catalogue.</summary>
    private static List<Rarity?> Complete(Card[] catalogue)
    {
        var rarities = Enum.GetValues<Rarity>();
        var total = new int[rarities.Length];
        var owned = new int[rarities.Length];
        var seen = new HashSet<int>();
        foreach (var card in catalogue)
        {
            // A card listed twice is one slot of the collection, of the rarity it is first listed with.
            if (!seen.Add(card.Id) || (int)card.Rarity < 0 || (int)card.Rarity >= rarities.Length) continue;
            total[(int)card.Rarity]++;
            if (InventoryData.GetEntry(card.Id) != null) owned[(int)card.Rarity]++;
        }
        var complete = new List<Rarity?>();
        bool all = seen.Count > 0;
        for (int i = 0; i < rarities.Length; i++)
        {
            if (total[i] > 0 && owned[i] == total[i]) complete.Add(rarities[i]);
            if (owned[i] < total[i]) all = false;
        }
        // A catalogue card of a rarity the game does not know is counted nowhere, so it cannot hold the whole back.
        if (all && seen.Count == total.Sum()) complete.Add(null);
        return complete;
    }

    /// <summary>
    /// The marks stored. A mark that cannot be read may be one of those paid: every completion the collection holds
    /// now then counts as paid (never paid twice), and the others stay unpaid (paid when they come), with a warning;
    /// <paramref name="rewrite"/> then says the marks are to be stored again, readable. So when the settings file was
    /// set aside as damaged this start and the marks are gone with it.
    /// </summary>
    private static HashSet<string> ReadMarks(List<Rarity?> complete, out bool rewrite)
    {
        var marks = new HashSet<string>();
        const string notText = "\0";
        string? why = null;
        if (!SettingsStore.HasKey(Key))
        {
            if (SettingsStore.Backend is FileSettingsBackend { LoadedDamaged: true }) why = "the settings file was damaged and they are not among what could be read";
        }
        else if (SettingsStore.GetString(Key, notText) is var text && text == notText)
        {
            why = "they are not a text";
        }
        else
        {
            var known = Enum.GetValues<Rarity>().Select(MarkOf).Append(CatalogueMark).ToHashSet();
            foreach (var mark in text.Split(','))
            {
                var name = mark.Trim();
                if (name.Length == 0) continue;
                if (known.Contains(name)) marks.Add(name);
                else why ??= $"'{name}' is not a rarity or '{CatalogueMark}'";
            }
        }
        rewrite = why != null;
        if (why == null) return marks;
        foreach (var rarity in complete) marks.Add(rarity == null ? CatalogueMark : MarkOf(rarity.Value));
        Log.Warning($"The completion rewards paid ('{Key}') cannot all be read: {why}. What is complete now counts as paid; the rest is paid when completed.");
        return marks;
    }

    /// <summary>The marks in a fixed order: the rarities, then the catalogue.</summary>
    private static IEnumerable<string> Order(HashSet<string> marks) =>
        Enum.GetValues<Rarity>().Select(MarkOf).Append(CatalogueMark).Where(marks.Contains);

    internal static void ResetForTests() => Unannounced.Clear();
}
