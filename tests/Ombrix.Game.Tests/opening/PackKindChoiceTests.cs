/*
 * Drives the booted game through its menus to check that two kinds of pack stay apart in the Packs
 * tab, on the opening stage, in the shop and in the saved settings. The tests tap interface paths
 * and then compare label text with OmbrixPacksStore, so both the display and the stored counts are
 * covered. One host serves each test and is replaced only by the restart test, which boots a
 * second one from the first one's settings. Expected arrays follow the order of PackKinds.All,
 * standard before premium.
 */
using System.Globalization;
using System.Text;
using Ads;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

/// <summary>
/// Two pack kinds in the booted game: the Packs tab's count of each and the kind it opens, the shop's odds for the
/// pack in its middle, and the counts of both kinds across a restart.
/// </summary>
public sealed class PackKindChoiceTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Packs";
    private const string Shop = "Game/Canvas/Screens/Shop";
    /// <summary>
    /// Not readonly, because the restart test disposes it and puts a second host here, which
    /// Dispose then cleans up.
    /// </summary>
    private HeadlessHost _host;

    public PackKindChoiceTests()
    {
        // Short times let an advertisement load and play within the frame limits the tests wait
        // for. The settings are static, so they outlive the host.
        _host = GameTestHost.BootToGame();
        AdsService.Settings.LoadSeconds = 0.1f;
        AdsService.Settings.RewardedSeconds = 1f;
    }

    public void Dispose()
    {
        // The advertisement settings are shared by the whole process; without the reset the
        // shortened times would leak into later tests.
        _host.Dispose();
        AdsService.Reset();
    }

    private string Text(string path) => _host.Get(path).GetComponent<Label>()!.Text;
    private string Counter => Text(Tab + "/Counter");
    /// <summary>
    /// Reads the labels in the order of PackKinds.All, so index 0 is the standard count and index 1
    /// the premium one.
    /// </summary>
    private string[] KindCounts => PackKinds.All.Select(k => Text($"{Tab}/Kinds/{k.Id}/Count")).ToArray();
    private bool AdLook => _host.Get(Tab + "/OpenButton/OpenByAd").ActiveSelf;
    private string? Scene => _host.World.Scenes.ActiveScene?.Name;
    private static int Count(PackKind kind) => OmbrixPacksStore.GetCount(kind.Id);
    /// <summary>
    /// Looked up anew on each use, since the controller exists only while the opening scene is
    /// loaded.
    /// </summary>
    private PackOpeningController Stage => _host.Get("Opening/Canvas/InputArea").GetComponent<PackOpeningController>()!;

    [Fact]
    public void Each_kind_shows_its_count_the_kind_tapped_is_the_one_opened_and_it_stays_chosen_back_from_the_stage()
    {
        // Different counts make a mix-up of the kinds visible in the labels.
        OmbrixPacksStore.Add(PackKinds.StandardId, 3);
        OmbrixPacksStore.Add(PackKinds.PremiumId, 1);
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        Assert.Equal(new[] { "×3", "×1" }, KindCounts);
        Assert.Equal("3 ombrix packs", Counter);

        _host.Tap(Tab + "/Kinds/" + PackKinds.PremiumId);
        Assert.Equal("1 premium packs", Counter);
        Assert.False(AdLook);
        // The extra frame after the scene arrives lets its components start before the stage's
        // pack is read.
        _host.Tap(Tab + "/OpenButton");
        Assert.True(_host.StepUntil(() => Scene == "Opening", 60));
        _host.Step();
        Assert.Equal(PackKinds.PremiumId, Stage.CurrentPack.Id);
        _host.Drag(new(100, 480), new(520, 480), 12);
        Assert.True(Stage.CurrentPack.IsOpened);
        Assert.Equal((3, 0), (Count(PackKinds.Standard), Count(PackKinds.Premium)));

        // Going back reloads the tab, so the choice has to survive the scene change. With premium
        // now at zero, the button turns to its advertisement look although three standard packs
        // remain.
        _host.PressKey(Key.Escape);
        Assert.True(_host.StepUntil(() => Scene == "Game", 10));
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        Assert.Equal(new[] { "×3", "×0" }, KindCounts);
        Assert.Equal("0 premium packs", Counter);
        Assert.True(AdLook);
    }

    [Fact]
    public void With_the_chosen_kind_used_up_an_advertisement_earns_a_standard_pack_and_opens_that()
    {
        // Nothing is added to the store, so the chosen premium kind is at zero and the open button
        // goes by way of the advertisement. It must be ready before the tap.
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        _host.Tap(Tab + "/Kinds/" + PackKinds.PremiumId);
        Assert.True(_host.StepUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 120));
        _host.Tap(Tab + "/OpenButton");
        Assert.True(_host.StepUntil(() => Scene == "Opening", 120));
        _host.Tap(AdOverlay.GetCloseRect(_host.ScreenSize).Center);
        _host.Step();

        // The earned pack is still counted, because a pack leaves the store when it is opened and
        // not when the stage loads.
        Assert.Equal(PackKinds.StandardId, Stage.CurrentPack.Id);
        Assert.Equal((1, 0), (Count(PackKinds.Standard), Count(PackKinds.Premium)));
    }

    [Fact]
    public void The_shop_shows_each_rarity_s_chance_for_the_middle_pack_as_a_long_seeded_draw_of_that_pack_gives()
    {
        // Rounding to 0.1% is off by at most 0.0005. For a chance of 0.351 over 200,000 draws the
        // standard error is about 0.0011, so the 0.0045 left is roughly four times that.
        const int draws = 200_000;
        // The shown figure is rounded to a tenth of a percent; the draw's own spread stays well inside the rest.
        const double tolerance = 0.005;
        _host.Tap("Game/Canvas/BottomMenu/Shop");
        var catalogue = CardsRepository.Cards!;
        var seen = new List<string>();
        foreach (var kind in PackKinds.All)
        {
            // The shop starts on the first kind and Right moves on by one, so the carousel must
            // keep the order of PackKinds.All.
            Assert.Equal(kind.Id, _host.Get(Shop + "/Carousel/Packs").GetComponent<PacksSlider>()!.CurrentPack.Id);
            var draw = new PackDraw(kind, catalogue);
            // Seeding inside the loop makes each kind's draws repeatable and independent of the
            // kinds before it.
            GameRandom.Seed(99);
            var drawn = new int[5];
            for (int i = 0; i < draws; i++) drawn[(int)draw.Draw().Rarity]++;
            var shown = new StringBuilder(kind.Id);
            foreach (var rarity in Enum.GetValues<Rarity>())
            {
                // A rarity that the catalogue has no card of must have its cell hidden.
                var cell = _host.Get($"{Shop}/Odds/Rarities/{rarity}");
                Assert.Equal(catalogue.Any(c => c.Rarity == rarity), cell.ActiveSelf);
                var text = Text($"{Shop}/Odds/Rarities/{rarity}/Chance");
                // "35.1%" becomes 0.351; the invariant culture keeps the point a decimal separator
                // on any machine.
                double chance = double.Parse(text.TrimEnd('%', ' '), CultureInfo.InvariantCulture) / 100;
                shown.Append($" {Text($"{Shop}/Odds/Rarities/{rarity}/Name")} {text}");
                Assert.True(Math.Abs(chance - (double)drawn[(int)rarity] / draws) < tolerance, $"{kind.Id} {rarity}: {text} shown, {drawn[(int)rarity]} of {draws} drawn");
            }
            seen.Add(shown.ToString());
            _host.PressKey(Key.Right);
            _host.Step();
        }
        // The two kinds show different odds, each rarity named beside its figure.
        Assert.Equal(
            new[]
            {
                "standard_pack Common 35.1% Uncommon 22.8% Rare 21.1% Epic 12.3% Legendary 8.8%",
                "premium_pack Common 20.0% Uncommon 20.0% Rare 25.0% Epic 22.0% Legendary 13.0%",
            }, seen);
    }

    [Fact]
    public void Packs_of_both_kinds_bought_in_the_shop_are_all_there_after_a_restart()
    {
        // Enough for both purchases: 2 x 5000 + 3 x 15000 = 55000, which leaves 45000.
        MoneyManager.SetMoney(100000);
        _host.Tap("Game/Canvas/BottomMenu/Shop");
        const string panel = Shop + "/PurchasePanel";
        foreach (var (plus, kind) in new[] { (2, PackKinds.Standard), (3, PackKinds.Premium) })
        {
            // The count bought equals the number of taps on Plus, so the quantity has to begin at
            // zero for each kind.
            for (int i = 0; i < plus; i++) _host.Tap(panel + "/Quantity/Plus");
            _host.Tap(panel + "/BuyButton");
            Assert.Equal(plus, Count(kind));
            _host.PressKey(Key.Right);
            _host.Step(30);
        }
        Assert.Equal(100000 - 2 * 5000 - 3 * 15000, MoneyManager.GetMoney());
        // The settings are written out and read while the first host is still alive, then handed
        // to the second as its only file, so the counts can come from nowhere else.
        Assert.True(SettingsStore.SaveNow());
        var settings = File.ReadAllBytes(Path.Combine(_host.DataPath, FileSettingsBackend.DefaultFileName));
        _host.Dispose();

        _host = GameTestHost.BootOnFiles(new Dictionary<string, byte[]> { [FileSettingsBackend.DefaultFileName] = settings });
        Assert.Equal((2, 3), (Count(PackKinds.Standard), Count(PackKinds.Premium)));
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        Assert.Equal(new[] { "×2", "×3" }, KindCounts);
    }
}
