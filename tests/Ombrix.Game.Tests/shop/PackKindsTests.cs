/*
 * Tests pack kinds at three levels: the registry and its prices, the draw that turns a kind and a
 * catalogue into cards and chances, and the opening scene that spends a pack. PackDraw is built
 * from a kind and a card array, exposes its computed Chances, and draws through the shared
 * GameRandom. Tests that draw therefore seed that generator first, or their results would depend
 * on whatever drew before them. Some tests use the packaged catalogue, others tiny ones made by
 * Cards, where the chances can be worked out by hand.
 */
using Ombrix.Engine;
using OmbrixPacks;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Shop;

/// <summary>
/// The pack kinds: the standard kind's rules as they always were, the premium kind's price and weighted draw, and
/// the chance of each rarity worked out from a kind and a catalogue against what a long seeded run of draws gives.
/// </summary>
public sealed class PackKindsTests
{
    /// <summary>
    /// Throws with the reader's own error when the packaged catalogue does not parse, so a broken
    /// file is reported as such and not as a wrong chance or draw.
    /// </summary>
    private static Card[] Catalogue() => CardCatalogueReader.TryRead(
        File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")), out var cards, out var error)
        ? cards : throw new InvalidOperationException(error);

    /// <summary>
    /// The index goes into name and path, so two cards of the same rarity remain different cards.
    /// </summary>
    private static Card[] Cards(params Rarity[] rarities) =>
        rarities.Select((r, i) => new Card { Name = $"card {i}", TexturePath = $"test/{i}", Rarity = r }).ToArray();

    [Fact]
    public void The_standard_kind_draws_the_very_cards_a_seeded_run_drew_before_kinds_existed()
    {
        var catalogue = Catalogue();
        foreach (int seed in new[] { 1, 12345, 20261223 })
        {
            // What the pack did before: one uniform draw of the shared generator over the catalogue.
            GameRandom.Seed(seed);
            var before = Enumerable.Range(0, 200).Select(_ => catalogue[GameRandom.Range(0, catalogue.Length)].Id).ToArray();
            // Seeding again restarts the same sequence. The match holds only if building PackDraw
            // takes nothing from the generator and each draw uses it exactly as the single Range
            // call above does; one extra random call would shift every later card.
            GameRandom.Seed(seed);
            var draw = new PackDraw(PackKinds.Standard, catalogue);
            Assert.Equal(before, Enumerable.Range(0, 200).Select(_ => draw.Draw().Id).ToArray());
        }
    }

    /// <summary>
    /// The standard pack costs 5000 and the premium one 15000, with 5% off from 6 packs and 10% off
    /// from 11. Six standard packs are 30000 less 5%, 28500; eleven premium ones are 165000 less
    /// 10%, 148500. The premium row for 5 shows the last count without a discount.
    /// </summary>
    [Theory]
    [InlineData(PackKinds.StandardId, 1, 5000, 0f)]
    [InlineData(PackKinds.StandardId, 6, 28500, 0.05f)]
    [InlineData(PackKinds.StandardId, 11, 49500, 0.10f)]
    [InlineData(PackKinds.PremiumId, 1, 15000, 0f)]
    [InlineData(PackKinds.PremiumId, 5, 75000, 0f)]
    [InlineData(PackKinds.PremiumId, 6, 85500, 0.05f)]
    [InlineData(PackKinds.PremiumId, 11, 148500, 0.10f)]
    public void Each_kind_is_priced_by_its_own_rules_which_the_price_factory_hands_out(string id, int count, int total, float discount)
    {
        var kind = PackKinds.Find(id)!;
        Assert.Same(kind.Price, PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId(id));
        Assert.Equal(total, kind.Price.GetTotalPrice(count));
        Assert.Equal(discount, kind.Price.GetDiscount(count));
    }

    [Fact]
    public void The_registry_holds_the_standard_kind_first_then_the_premium_one_and_takes_an_unknown_id_as_standard()
    {
        Assert.Equal(new[] { "standard_pack", "premium_pack" }, PackKinds.All.Select(k => k.Id));
        Assert.Null(PackKinds.Standard.RarityWeights);
        // The largest count whose undiscounted total fits an int: 143165 packs cost 2147475000,
        // and one more would pass int.MaxValue.
        Assert.Equal(int.MaxValue / 15000, PackKinds.Premium.Price.MaxCount);
        using var log = Log.Capture();
        // An unknown id still yields a usable kind but leaves an error naming it. The log is read
        // before the null lookup, so this entry can only come from the unknown id.
        Assert.Same(PackKinds.Standard, PackKinds.FindOrStandard("gold_pack"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'gold_pack'"));
        Assert.Same(PackKinds.Standard, PackKinds.FindOrStandard(null));
        Assert.Same(PackKinds.Premium, PackKinds.FindOrStandard("premium_pack"));
    }

    [Fact]
    public void A_pack_won_in_a_match_is_a_standard_one()
    {
        using var scene = new TestScene();
        GameSimulation.Animations.MatchReward.Unrecorded().CreditPack();
        // Both counters are compared, so a pack credited to the wrong kind fails as well as a
        // missing one.
        Assert.Equal((1, 0), (OmbrixPacksStore.GetCount(PackKinds.StandardId), OmbrixPacksStore.GetCount(PackKinds.PremiumId)));
    }

    /// <summary>The chances from the kind and the catalogue, each rarity against its share of a long seeded run.</summary>
    [Theory]
    [InlineData(PackKinds.StandardId)]
    [InlineData(PackKinds.PremiumId)]
    public void The_chance_of_each_rarity_matches_its_share_of_200000_seeded_draws(string id)
    {
        const int draws = 200_000;
        // Four and a half standard deviations of a share near a half over this many draws: a sound draw stays inside.
        const double tolerance = 0.005;
        var catalogue = Catalogue();
        var draw = new PackDraw(PackKinds.Find(id)!, catalogue);
        // With a fixed seed the shares are the same on each run, so this test cannot fail now and
        // then by chance.
        GameRandom.Seed(777);
        var drawn = new Dictionary<Rarity, int>();
        for (int i = 0; i < draws; i++)
        {
            var rarity = draw.Draw().Rarity;
            drawn[rarity] = drawn.GetValueOrDefault(rarity) + 1;
        }

        // Chances holds one entry for each distinct rarity in the catalogue, in ascending order,
        // with no entry for rarities it lacks.
        Assert.Equal(catalogue.Select(c => c.Rarity).Distinct().Order(), draw.Chances.Select(c => c.Rarity));
        Assert.Equal(1.0, draw.Chances.Sum(c => c.Chance), 9);
        foreach (var (rarity, chance) in draw.Chances)
        {
            // The cast comes before the division, which would otherwise be done in integers and
            // give 0. A rarity that was never drawn counts as 0 and is still compared with its
            // chance.
            double share = (double)drawn.GetValueOrDefault(rarity) / draws;
            Assert.True(Math.Abs(share - chance) < tolerance, $"{id} {rarity}: {chance:P2} computed, {share:P2} drawn");
        }
    }

    [Fact]
    public void A_premium_pack_gives_an_epic_or_better_card_far_more_often_than_a_standard_one()
    {
        var catalogue = Catalogue();
        // Compares rarities by their enum order, so it adds up the chances of Epic and everything
        // above it.
        double EpicOrBetter(PackKind kind) =>
            new PackDraw(kind, catalogue).Chances.Where(c => c.Rarity >= Rarity.Epic).Sum(c => c.Chance);
        Assert.True(EpicOrBetter(PackKinds.Premium) > 1.5 * EpicOrBetter(PackKinds.Standard),
            $"premium {EpicOrBetter(PackKinds.Premium):P1}, standard {EpicOrBetter(PackKinds.Standard):P1}");
    }

    /// <summary>
    /// Expected chances are listed in ascending rarity order. In the weighted case Legendary's 13
    /// drops out because no such card exists, leaving 20 + 22 = 42 as the divisor; the three Common
    /// cards share the 20 and do not triple it.
    /// </summary>
    public static TheoryData<string, Dictionary<Rarity, int>?, Rarity[], double[]> SmallCatalogues => new()
    {
        // Uniform: each rarity by its share of the cards.
        { "uniform", null, [Rarity.Common, Rarity.Common, Rarity.Common, Rarity.Epic], [0.75, 0.25] },
        // Weighted: only the rarities the catalogue has share the weights, however many cards each has.
        { "weights of rarities present", new() { [Rarity.Common] = 20, [Rarity.Epic] = 22, [Rarity.Legendary] = 13 },
            [Rarity.Common, Rarity.Common, Rarity.Common, Rarity.Epic], [20 / 42.0, 22 / 42.0] },
        // A rarity without weight is never drawn, and is shown as such.
        { "a rarity left without weight", new() { [Rarity.Epic] = 1 }, [Rarity.Common, Rarity.Epic], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(SmallCatalogues))]
    public void Chances_come_from_the_weights_of_the_rarities_the_catalogue_has(string what,
        Dictionary<Rarity, int>? weights, Rarity[] rarities, double[] chances)
    {
        // The with expression makes a copy that differs only in its weights, so the shared
        // Standard kind stays as it was for other tests.
        var kind = PackKinds.Standard with { RarityWeights = weights };
        var draw = new PackDraw(kind, Cards(rarities));
        Assert.Equal(chances.Length, draw.Chances.Length);
        for (int i = 0; i < chances.Length; i++) Assert.Equal(chances[i], draw.Chances[i].Chance, 12);
        GameRandom.Seed(5);
        var drawn = Enumerable.Range(0, 2000).Select(_ => draw.Draw().Rarity).Distinct().Order();
        // Works in both directions: a rarity with a chance above 0 must turn up, and one at 0 must
        // not. The smallest positive chance in these cases is 0.25, so 2000 draws will not miss
        // it.
        Assert.True(draw.Chances.Where(c => c.Chance > 0).Select(c => c.Rarity).SequenceEqual(drawn), what);
    }

    [Fact]
    public void Weights_for_none_of_the_catalogues_rarities_are_logged_and_the_card_is_drawn_over_the_whole_catalogue()
    {
        var catalogue = Cards(Rarity.Common, Rarity.Rare);
        using var log = Log.Capture();
        // The only weight is for Legendary, which this catalogue lacks, so no weight is left to
        // share. The draw falls back to equal chances per card, here 0.5 each, and logs the kind's
        // id.
        var draw = new PackDraw(PackKinds.Standard with { Id = "odd_pack", RarityWeights = new Dictionary<Rarity, int> { [Rarity.Legendary] = 5 } }, catalogue);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'odd_pack'"));
        Assert.Equal(new[] { 0.5, 0.5 }, draw.Chances.Select(c => c.Chance));
        GameRandom.Seed(3);
        // Both cards must appear among the 100 draws, which shows that the fallback applies to
        // drawing and not just to the displayed chances.
        Assert.Equal(2, Enumerable.Range(0, 100).Select(_ => draw.Draw()).Distinct().Count());
    }

    [Theory]
    [InlineData(PackKinds.PremiumId)]
    [InlineData(PackKinds.StandardId)]
    [InlineData(null)]
    [InlineData("gold_pack")]
    public void The_opening_stage_opens_the_kind_its_load_names_and_spends_a_pack_of_that_kind(string? id)
    {
        using var host = GameTestHost.BootToGame();
        // Two packs of each kind let either be opened and make the spent one visible: its count
        // ends at 1 while the other stays at 2.
        OmbrixPacksStore.Add(PackKinds.StandardId, 2);
        OmbrixPacksStore.Add(PackKinds.PremiumId, 2);
        SceneManager.LoadScene(OpeningScene.Name, id);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == OpeningScene.Name, 60));
        host.Step();
        // A null or unknown id is expected to open the standard kind, the same fallback the
        // registry uses.
        var kind = id == PackKinds.PremiumId ? PackKinds.Premium : PackKinds.Standard;
        var controller = host.Get("Opening/Canvas/InputArea").GetComponent<PackOpeningController>()!;

        Assert.Equal(kind.Id, controller.CurrentPack.Id);
        Assert.Equal(kind.Tint, controller.CurrentPack.SceneObject.Find("Body")!.GetComponent<Image>()!.Color);
        // Advancing the controller by 1 opens the pack without simulating a drag, and the counts
        // below are read right after it.
        controller.Advance(1);
        Assert.True(controller.CurrentPack.IsOpened);
        foreach (var other in PackKinds.All)
            Assert.Equal(other == kind ? 1 : 2, OmbrixPacksStore.GetCount(other.Id));
    }
}
