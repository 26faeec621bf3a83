/*
 * Checks that the Collection tab can be read without relying on colour, along with its scroll
 * thumb, its empty-filter hint and the two directions of the date sort. Most tests call Boot with
 * a number of owned cards, which starts a game and opens the tab, and then tap pills or add and
 * sell cards and look at the scene. The language test boots nothing: it loads the localization
 * table itself and reads RarityMarks directly. Changes to the collection are followed by a few
 * steps, so that the screen has taken them up before it is read.
 */
using Inventory;
using LocalizationNext;
using Inventory.Screen;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The Collection tab read without telling colours apart: marks per rarity, empty filters, the scroll thumb, the date order.</summary>
public sealed class CollectionReadabilityTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    /// <summary>
    /// Has no host until the test makes one, hence the null checks in Dispose and Boot.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Starts a game owning the given number of sample cards, with the Collection tab open. For
    /// zero no inventory file is written, so the game starts as a new one. An earlier host of the
    /// same test is ended first.
    /// </summary>
    private void Boot(int cards)
    {
        _host?.Dispose();
        _host = GameTestHost.Create();
        var sample = SampleCollection.Cards(SampleCollection.Catalogue(), cards);
        if (cards > 0) SampleCollection.WriteInventory(Path.Combine(_host.DataPath, InventoryData.FileName), sample);
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        _host.Step(2);
    }

    /// <summary>Five rows fit the headless view with the room left for the sell bar below them; seven do not.</summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(5, 0, false)] // the rows fit; only the room kept for the sell bar overflows
    [InlineData(7, 0, true)]
    [InlineData(12, 0, true)]
    [InlineData(12, 7, false)] // a sale that makes the rest fit takes the thumb away
    public void The_list_has_a_scroll_thumb_only_while_its_rows_do_not_fit(int owned, int sold, bool thumb)
    {
        Boot(owned);
        if (sold > 0)
        {
            // The thumb has to be there before the sale, or the case would also pass for a list
            // that never shows one.
            Assert.True(_host.Get(Tab + "/List/ScrollTrack/Thumb").ActiveSelf);
            // Each of the first seven entries is sold with its full count, since an entry keeps
            // its row while a copy is left. Of twelve rows five remain, which fit.
            var every = InventoryData.GetEntries().Take(sold).ToDictionary(e => e.card.Id, e => e.count);
            Assert.Equal(SaleResult.Sold, CardSale.Sell(every));
            _host.Step(2);
        }
        Assert.Equal(owned - sold, _host.Get(Tab).GetComponent<InventoryScreen>()!.Shown.Count);
        Assert.Equal(thumb, _host.Get(Tab + "/List/ScrollTrack/Thumb").ActiveSelf);
    }

    [Fact]
    public void A_second_tap_on_the_date_turns_its_order_round_a_new_card_joins_the_top_and_the_choice_is_stored()
    {
        Boot(4);
        var screen = _host.Get(Tab).GetComponent<InventoryScreen>()!;
        string Names() => string.Join(",", screen.Shown.Select(e => e.card.Name));
        var owned = InventoryData.GetEntries().Select(e => e.card.Name).ToArray();
        var date = _host.Get(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(string.Join(",", owned), Names());
        Assert.False(date.Find("Newest")!.ActiveSelf);

        // The date sort is already chosen after the boot, so this single tap is the second one the
        // test's name speaks of: it turns Owned into Newest, and the pill stays chosen but swaps
        // its label.
        _host.Tap(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(string.Join(",", owned.Reverse()), Names());
        // The default of -1 makes a choice that was never stored fail the comparison.
        Assert.Equal((int)CollectionSort.Newest, SettingsStore.GetInt(CollectionView.SortKey, -1));
        Assert.True(date.GetComponent<CollectionChoiceButton>()!.IsChosen);
        Assert.True(date.Find("Newest")!.ActiveSelf);
        Assert.False(date.Find("Label")!.ActiveSelf);

        // A card with no copies, so adding it makes a new entry; under Newest that entry belongs
        // in front of the others.
        var fresh = CardsRepository.Cards!.First(c => InventoryData.GetCount(c) == 0);
        InventoryData.AddCard(fresh);
        _host.Step(2);
        Assert.Equal(string.Join(",", owned.Reverse().Prepend(fresh.Name)), Names());

        // Another sort, then the date again: the oldest first, as the date's pill has always started.
        _host.Tap(Tab + "/Choices/Sorts/SortName");
        Assert.False(date.GetComponent<CollectionChoiceButton>()!.IsChosen);
        _host.Tap(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(string.Join(",", owned.Append(fresh.Name)), Names());
        Assert.True(date.Find("Label")!.ActiveSelf);
        Assert.False(date.Find("Newest")!.ActiveSelf);
    }

    /// <summary>Per language: the rarities' letters, common to legendary, and what an empty epic filter says.</summary>
    [Theory]
    [InlineData(SystemLanguage.English, "C U R E L", "No epic cards yet")]
    [InlineData(SystemLanguage.Russian, "О Н Р Э Л", "Пока нет эпических карт")]
    [InlineData(SystemLanguage.German, "G U S E L", "Noch keine epischen Karten")]
    [InlineData(SystemLanguage.French, "C P R É L", "Pas encore de cartes épiques")]
    [InlineData(SystemLanguage.Spanish, "C P R É L", "Aún no hay cartas épicas")]
    [InlineData(SystemLanguage.Portuguese, "C I R É L", "Ainda não há cartas épicas")]
    [InlineData(SystemLanguage.Italian, "C N R E L", "Ancora nessuna carta epica")]
    [InlineData(SystemLanguage.Polish, "Z N R E L", "Brak jeszcze epickich kart")]
    [InlineData(SystemLanguage.Greek, "Κ Α Σ Ε Θ", "Δεν υπάρχουν ακόμα επικές κάρτες")]
    public void Each_rarity_has_its_own_letter_and_its_own_empty_filter_text_in_every_language(SystemLanguage language, string letters, string noEpic)
    {
        // The game is not booted: the real table is read from the test's output folder, and the
        // device language is overridden for the case.
        _host = GameTestHost.Create();
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", "locales.csv"));
        LocalizationController.InitialiseFromText(table);
        Device.Language = language;
        try
        {
            var rarities = CollectionCompletion.Rarities;
            Assert.Equal(letters, string.Join(" ", rarities.Select(RarityMarks.Letter)));
            // Two rarities sharing a letter would again differ by colour alone.
            Assert.Equal(rarities.Length, rarities.Select(RarityMarks.Letter).Distinct().Count());
            // The letter has to begin the rarity's name in that language, so that it can be read
            // as its short form.
            Assert.All(rarities, r => Assert.StartsWith(RarityMarks.Letter(r), RarityMarks.Name(r), StringComparison.InvariantCultureIgnoreCase));
            Assert.Equal(noEpic, RarityMarks.NoneYet(Rarity.Epic));
            // The fallback text reveals a key without a row, and the count of distinct texts below
            // catches two rarities that say the same.
            var texts = rarities.Select(r => LocalizationController.GetLocale("FilterEmpty" + r, "(no row)")).ToArray();
            Assert.DoesNotContain("(no row)", texts);
            Assert.Equal(rarities.Length, texts.Distinct().Count());
        }
        finally
        {
            // Language and table are static state, so they are put back even when an assertion
            // fails; otherwise later tests would run in this case's language.
            Device.ResetOverrides();
            LocalizationController.ResetForTests();
        }
    }

    [Fact]
    public void The_filter_dots_counter_and_rows_name_the_rarity_besides_its_colour()
    {
        // Starting from nothing and adding a single epic card makes the owned counts certain: 1
        // for epic, 0 for common.
        Boot(0);
        var epic = CardsRepository.Cards!.First(c => c.Rarity == Rarity.Epic);
        InventoryData.AddCard(epic);
        _host.Step(2);
        foreach (var rarity in CollectionCompletion.Rarities)
            Assert.Equal(RarityMarks.Letter(rarity), _host.Get(Tab + "/Choices/Filters/Filter" + rarity + "/Dot/Letter").GetComponent<Label>()!.Text);
        Assert.True(_host.Get(Tab + "/Choices/Filters/FilterAll/Label").ActiveSelf);

        var completion = _host.Get(Tab).GetComponent<InventoryScreen>()!.Completion;
        var counter = _host.Get(Tab + "/Counter/Rarities").GetComponent<Label>()!.Text;
        // The catalogue's share is taken from the screen's own completion, so the test does not
        // depend on how many cards of a rarity the game has.
        Assert.Contains($"{RarityMarks.Letter(Rarity.Epic)} 1/{completion.CatalogueOf(Rarity.Epic)}</color>", counter);
        // The leading ">" pins the letter to the start of the coloured part, right after the
        // opening tag.
        Assert.Contains($">{RarityMarks.Letter(Rarity.Common)} 0/{completion.CatalogueOf(Rarity.Common)}</color>", counter);

        var row = _host.Get(Tab).GetComponent<InventoryScreen>()!.List!.RowOfItem(0)!;
        var line = row.Find("Category")!.GetComponent<Label>()!.Text;
        // The rarity's name, in its colour, has to come first in the row's category line; what
        // follows it is not checked.
        Assert.StartsWith($"<color=#{OmbrixPacks.Opening.CardVisualizer.HexDigits(Rarity.Epic.GetColor())}>{RarityMarks.Name(Rarity.Epic)}</color>", line);
    }

    [Fact]
    public void A_filter_that_leaves_no_rows_says_which_rarity_is_missing_until_a_card_of_it_comes()
    {
        Boot(0);
        var hint = _host.Get(Tab + "/FilterEmptyHint");
        // One common card keeps the collection from being empty, so it is the epic filter alone
        // that leaves no rows.
        InventoryData.AddCard(CardsRepository.Cards!.First(c => c.Rarity == Rarity.Common));
        _host.Step(2);
        Assert.False(hint.ActiveSelf);

        _host.Tap(Tab + "/Choices/Filters/FilterEpic");
        Assert.Empty(_host.Get(Tab).GetComponent<InventoryScreen>()!.Shown);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(RarityMarks.NoneYet(Rarity.Epic), hint.Find("Label")!.GetComponent<Label>()!.Text);
        Assert.False(_host.Get(Tab + "/EmptyHint").ActiveSelf); // the collection is not empty

        // The album has the catalogue's epic cards to show, locked.
        _host.Tap(Tab + "/Views/Pills/Album");
        Assert.False(hint.ActiveSelf);
        _host.Tap(Tab + "/Views/Pills/List");
        Assert.True(hint.ActiveSelf);

        // The hint goes in two ways: here because the other filter has a card, and below because
        // an epic card arrives while its filter stays chosen.
        _host.Tap(Tab + "/Choices/Filters/FilterCommon");
        Assert.False(hint.ActiveSelf);
        _host.Tap(Tab + "/Choices/Filters/FilterEpic");
        InventoryData.AddCard(CardsRepository.Cards!.First(c => c.Rarity == Rarity.Epic));
        _host.Step(2);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void The_album_says_so_when_the_catalogue_has_no_card_of_the_filter_rarity()
    {
        Boot(0);
        InventoryData.AddCard(CardsRepository.Cards!.First(c => c.Rarity == Rarity.Common));
        // A catalogue without legendary cards, as a small or edited one may be.
        CardsRepository.Cards = CardsRepository.Cards!.Where(c => c.Rarity != Rarity.Legendary).ToArray();
        _host.Tap(Tab + "/Views/Pills/Album");
        _host.Tap(Tab + "/Choices/Filters/FilterLegendary");
        var hint = _host.Get(Tab + "/FilterEmptyHint");
        Assert.Empty(_host.Get(Tab + "/Album").GetComponent<AlbumScreen>()!.Slots);
        // Asks whether the hint can be seen with the album open; ActiveSelf would also be true
        // under a parent that is switched off.
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(RarityMarks.NoneYet(Rarity.Legendary), hint.Find("Label")!.GetComponent<Label>()!.Text);
        Assert.False(_host.Get(Tab + "/Album/ScrollTrack/Thumb").ActiveSelf);

        _host.Tap(Tab + "/Choices/Filters/FilterCommon");
        Assert.False(hint.ActiveInHierarchy);
    }
}
