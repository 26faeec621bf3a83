/*
 * Opens a first pack by drag and taps, then follows what the stage offers: one more pack on a new
 * stage, all that are left in one sequence, or the return to the menu. Every test enters through
 * OpeningFixture and calls OpenAndFlip before it looks at the choice, except the last, which
 * checks the sort order alone. Since that first opening spends a pack, the counts afterwards are
 * one below the number the fixture was given. Results are read from the scene's labels and from
 * the static pack and inventory stores.
 */
using Inventory;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

/// <summary>After the reveal, the next pack of the kind at once, or all of them in one sequence ending on a summary.</summary>
public sealed class NextPackTests
{
    private const string Next = "Opening/Canvas/NextPack";

    /// <summary>
    /// Leaves the pack torn and its card turned over, the state from which the next pack is
    /// offered. The assert stops a test here if the two taps did not turn the card, before a later
    /// check fails for a less clear reason.
    /// </summary>
    private static void OpenAndFlip(OpeningFixture f)
    {
        f.OpenByDrag();
        f.Tap();
        f.Tap();
        Assert.True(f.RevealedCard!.rotated);
    }

    private static OpenAllSequence Sequence(OpeningFixture f) => f.Host.Get("Opening/Canvas/Sequence").GetComponent<OpenAllSequence>()!;

    /// <summary>
    /// With 3 packs one is spent and two are left, so both buttons show and the label ends in (2).
    /// With 2 packs only one is left: the label ends in (1) and the button for all of them stays
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(PackKinds.StandardId, 3, false)]
    [InlineData(PackKinds.PremiumId, 2, false)]
    [InlineData(PackKinds.PremiumId, 3, true)]
    public void With_packs_left_the_stage_waits_and_the_next_one_opens_a_new_stage_of_the_same_kind(string kindId, int packs, bool byEnter)
    {
        var kind = PackKinds.Find(kindId)!;
        using var f = OpeningFixture.Enter(packs: packs, kind: kind);
        OpenAndFlip(f);
        // Well past the silent return and a legendary card's hold: the player chooses.
        f.Host.StepSeconds(8);
        Assert.Equal("Opening", f.Scene);
        Assert.True(f.Host.Get(Next + "/OpenNext").ActiveInHierarchy);
        Assert.Equal(packs - 1 > 1, f.Host.Get(Next + "/OpenAll").ActiveInHierarchy);
        Assert.EndsWith($"({packs - 1})", f.Host.Get(Next + "/OpenNext/Label").GetComponent<Label>()!.Text);
        // Kept so that the wait below can tell the new stage's controller from this one; both sit
        // at the same path in a scene of the same name.
        var first = f.Controller;

        if (byEnter) f.Host.PressKey(Key.Enter);
        else f.Host.Tap(Next + "/OpenNext");
        // The lookup allows for null, as the input area can be missing while one stage gives way
        // to the next.
        Assert.True(f.Host.StepUntil(() => f.Host.Find("Opening/Canvas/InputArea")?.GetComponent<PackOpeningController>() is { } c && c != first, 10));
        f.Host.Step();
        var second = f.Host.Get("Opening/Canvas/InputArea").GetComponent<PackOpeningController>()!;
        Assert.Equal(kindId, second.CurrentPack.Id);
        Assert.False(second.CurrentPack.IsOpened);
        // Entering the new stage spends nothing: the count is still what the first opening left,
        // and this pack is not opened yet.
        Assert.Equal(packs - 1, OmbrixPacksStore.GetCount(kindId));
        Assert.False(f.Host.Get(Next).GetComponent<NextPackChoice>()!.Offered);
    }

    [Fact]
    public void The_last_pack_offers_no_next_one_and_returns_to_the_menu()
    {
        using var f = OpeningFixture.Enter(packs: 1);
        OpenAndFlip(f);
        f.Host.Step(10);
        Assert.False(f.Host.Get(Next + "/OpenNext").ActiveInHierarchy);
        Assert.False(f.Host.Get(Next + "/OpenAll").ActiveInHierarchy);
        Assert.True(f.StepUntilScene("Game", 400));
    }

    [Fact]
    public void While_the_collection_cannot_be_saved_no_next_pack_is_offered_and_the_stage_returns()
    {
        using var f = OpeningFixture.Enter(packs: 3);
        // Every write of the collection now fails, as on a full disk. It is set before the
        // opening, so that the opened card's own save meets the failure.
        InventoryData.Writer = (_, _, _) => throw new IOException("No space left on device");
        OpenAndFlip(f);
        // The outcome is not asserted because this save is meant to fail; the wait only makes sure
        // that the failure has happened before the choice is checked.
        InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10));
        f.Host.Step(2);
        Assert.NotNull(PackOpenings.WhyNotNow());
        Assert.False(f.Host.Get(Next + "/OpenNext").ActiveInHierarchy);
        Assert.True(f.StepUntilScene("Game", 400));
        // Only the pack opened by hand is gone, 3 - 1 = 2; the refusal costs the player no further
        // pack.
        Assert.Equal(2, OmbrixPacksStore.GetCount(OpeningScreen.PackId));
    }

    /// <summary>
    /// How a test passes the time during the sequence: by plain frames, by a tap on each pass, or
    /// by the space key on each pass.
    /// </summary>
    public enum Skip { None, Taps, Space }

    [Theory]
    [InlineData(Skip.None)]
    [InlineData(Skip.Taps)]
    [InlineData(Skip.Space)]
    public void Open_all_stores_every_card_through_the_opening_path_even_when_each_is_skipped(Skip skip)
    {
        const int packs = 6;
        using var f = OpeningFixture.Enter(packs: packs);
        OpenAndFlip(f);
        // Taken after the first opening, so it includes that card and the sums below count the
        // sequence's cards alone.
        var before = InventoryData.GetEntries().ToDictionary(e => e.card.Id, e => e.count);
        f.Host.Tap(Next + "/OpenAll");
        var sequence = Sequence(f);
        Assert.True(sequence.Running);

        int frames = 0;
        // The limit turns a sequence that gets stuck into a failed assert after the loop instead
        // of a hang.
        while (!sequence.Finished && frames++ < 2000)
        {
            // Every card is stored the moment it shows: the collection is always one card per pack spent.
            int spent = packs - 1 - OmbrixPacksStore.GetCount(OpeningScreen.PackId);
            Assert.Equal(spent, sequence.Pulled.Count);
            Assert.Equal(before.Values.Sum() + spent, InventoryData.GetEntries().Sum(e => e.count));
            if (skip == Skip.Taps) f.Tap();
            else if (skip == Skip.Space) f.Host.PressKey(Key.Space);
            else f.Host.Step();
        }
        Assert.True(sequence.Finished);
        Assert.Equal("Opening", f.Scene);
        Assert.Equal(0, OmbrixPacksStore.GetCount(OpeningScreen.PackId));
        Assert.Equal(packs - 1, sequence.Pulled.Count);
        // A skip cuts a card's moment short; without it each is shown its while.
        int full = (int)(sequence.cardSeconds / OpeningFixture.Delta) * (packs - 1);
        // The time for one card is cut to whole frames and multiplied by the five cards left.
        // Without skips the run takes at least that long; with them it must stay under a quarter
        // of it.
        Assert.True(skip == Skip.None ? frames >= full : frames < full / 4, $"{frames} frames for {packs - 1} cards.");
        foreach (var group in sequence.Pulled.GroupBy(c => c.Id))
            Assert.Equal(before.GetValueOrDefault(group.Key) + group.Count(), InventoryData.GetCount(group.First()));
        // On disk, with no opening left for the next start to settle.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        // The save has reached the disk by now; these frames give the opening's record time to be
        // cleared before it is read.
        f.Host.Step(2);
        Assert.Equal("", SettingsStore.GetString(PackOpenings.PendingKey, ""));

        f.Host.Tap("Opening/Canvas/Sequence/Summary/Done");
        Assert.True(f.StepUntilScene("Game", 2));
    }

    private static Card Card(string name, Rarity rarity, int renown) =>
        new() { Name = name, Category = "Pistol", TexturePath = "T/" + name, Renown = renown, Rarity = rarity };

    [Fact]
    public void The_summary_lists_the_cards_best_first_and_marks_those_the_collection_did_not_hold()
    {
        // The renown values run against the rarities on purpose: Birch, a common with 90, must
        // still come after Dune, an epic with 5. With six cards and at least twelve pulls, some
        // card is sure to repeat.
        var catalogue = new[]
        {
            Card("Ash", Rarity.Common, 40), Card("Birch", Rarity.Common, 90), Card("Cedar", Rarity.Rare, 10),
            Card("Dune", Rarity.Epic, 5), Card("Elm", Rarity.Legendary, 1), Card("Fir", Rarity.Rare, 70),
        };
        using var f = OpeningFixture.Enter(packs: 13, catalogue: catalogue);
        OpenAndFlip(f);
        // Owned before the sequence: the card just opened, and one more.
        InventoryData.AddCard(catalogue[1]);
        // Must be taken before the sequence starts, since that adds its pulls to the same
        // collection. Names are kept because a cell shows the name and not the id.
        var owned = catalogue.Where(c => InventoryData.GetCount(c) > 0).Select(c => c.Name).ToHashSet();
        f.Host.Tap(Next + "/OpenAll");
        var sequence = Sequence(f);
        while (!sequence.Finished) f.Host.PressKey(Key.Space);

        // Worked out here with LINQ's stable sort instead of through BestFirst, so the summary is
        // checked against a separate calculation.
        var expected = sequence.Pulled.OrderByDescending(c => c.Rarity).ThenByDescending(c => c.Renown).ToArray();
        // Completing a rarity pays a pack or more, which the sequence tears too.
        Assert.True(expected.Length >= 12);
        Assert.Equal(0, OmbrixPacksStore.GetCount(OpeningScreen.PackId));
        for (int i = 0; i < expected.Length; i++)
        {
            var cell = "Opening/Canvas/Sequence/Summary/Grid/Cell" + i;
            Assert.Equal(expected[i].Name, f.Host.Get(cell + "/Name").GetComponent<Label>()!.Text);
            Assert.Equal(RevealScale.AnnouncementText(expected[i].Rarity), f.Host.Get(cell + "/Rarity").GetComponent<Label>()!.Text);
            // New means not held before the sequence: a card pulled twice in it is new both times.
            Assert.Equal(!owned.Contains(expected[i].Name!), f.Host.Find(cell + "/New") != null);
        }
        // One past the last index: no cell is left over after the final card.
        Assert.Null(f.Host.Find("Opening/Canvas/Sequence/Summary/Grid/Cell" + expected.Length));
    }

    [Fact]
    public void Best_first_puts_rarer_cards_first_then_the_higher_renown_and_keeps_the_pull_order_of_equals()
    {
        var a = Card("A", Rarity.Common, 10);
        var b = Card("B", Rarity.Epic, 1);
        var c = Card("C", Rarity.Common, 50);
        var d = Card("D", Rarity.Epic, 30);
        // Equal to A in rarity and renown, so only the order of the pulls can separate the two.
        var a2 = a with { Name = "A2" };
        // The epics come first, D with 30 before B with 1, then C with 50. A and A2 tie at 10 and
        // stay as they were passed in.
        Assert.Equal(new[] { "D", "B", "C", "A", "A2" }, OpenAllSequence.BestFirst(new[] { a, b, c, a2, d }).Select(x => x.Name));
    }
}
