/*
 * Boots the game, moves to the Packs tab by a simulated tap and checks how the tab reacts to the
 * pack store and to rewarded ads. The constructor leaves a test on that tab with no packs; the
 * test then changes the store or the ad settings and reads the outcome through small properties
 * that look the objects up anew at each access. The ad settings are static and outlive the host,
 * so disposal ends the host and then resets them.
 */
using Ads;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Opening;

/// <summary>The Packs tab of the booted game: the counter, the open button's two looks and its two ways in.</summary>
public sealed class OpeningScreenTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Packs";
    private readonly HeadlessHost _host;

    public OpeningScreenTests()
    {
        _host = GameTestHost.BootToGame();
        // Short ad times let the bounded waits in the tests reach a loaded and then a finished ad.
        AdsService.Settings.LoadSeconds = 0.1f;
        AdsService.Settings.RewardedSeconds = 1f;
        _host.Tap("Game/Canvas/BottomMenu/Packs");
    }

    public void Dispose()
    {
        _host.Dispose();
        AdsService.Reset();
    }

    private string Counter => _host.Get(Tab + "/Counter").GetComponent<Label>()!.Text;
    private bool AdLook => _host.Get(Tab + "/OpenButton/OpenByAd").ActiveSelf;
    private bool PackLook => _host.Get(Tab + "/OpenButton/OpenByCurrency").ActiveSelf;
    private int Packs => OmbrixPacksStore.GetCount("standard_pack");
    private string? Scene => _host.World.Scenes.ActiveScene?.Name;

    [Theory]
    [InlineData(0, "0 ombrix packs", true)]
    [InlineData(1, "1 ombrix packs", false)]
    [InlineData(3, "3 ombrix packs", false)]
    public void The_counter_and_the_buttons_look_follow_every_change_of_the_count(int packs, string counter, bool adLook)
    {
        Assert.Equal("0 ombrix packs", Counter);
        Assert.True(AdLook);
        // No frame is stepped between this call and the checks, so the label and the button must
        // follow the store's notification at once. Adding 0 has to leave the empty look in place.
        OmbrixPacksStore.Add("standard_pack", packs);
        Assert.Equal(counter, Counter);
        Assert.Equal(adLook, AdLook);
        Assert.Equal(!adLook, PackLook);
    }

    [Fact]
    public void With_a_pack_the_button_opens_it_and_back_in_the_game_the_count_is_one_lower()
    {
        OmbrixPacksStore.Add("standard_pack", 1);
        _host.Tap(Tab + "/OpenButton");
        Assert.True(_host.StepUntil(() => Scene == "Opening", 10));
        // A rightward drag tears the pack open, and that is what takes it from the store: the
        // count is 0 before the way back begins.
        _host.Drag(new(100, 480), new(520, 480), 12);
        Assert.Equal(0, Packs);
        _host.PressKey(Key.Escape);
        Assert.True(_host.StepUntil(() => Scene == "Game", 10));
        _host.Tap("Game/Canvas/BottomMenu/Packs");

        Assert.Equal("0 ombrix packs", Counter);
        Assert.True(AdLook);
    }

    [Fact]
    public void Without_a_pack_the_button_asks_for_a_rewarded_ad_whose_reward_grants_one_and_opens_it()
    {
        Assert.True(_host.StepUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 120));
        _host.Tap(Tab + "/OpenButton");
        Assert.Equal(AdKind.Rewarded, AdOverlay.Active?.Kind);
        Assert.Equal("Game", Scene);

        Assert.True(_host.StepUntil(() => Scene == "Opening", 120));
        // The reward is still in the store, because entering the opening scene costs nothing until
        // the pack is torn open.
        Assert.Equal(1, Packs);
        Assert.Equal("1 ombrix packs", Counter); // counted before the scene switch
        _host.Tap(AdOverlay.GetCloseRect(_host.ScreenSize).Center);
        Assert.Null(AdOverlay.Active);
    }

    [Fact]
    public void An_ad_closed_early_grants_nothing_and_without_a_loaded_ad_the_button_does_nothing()
    {
        Assert.True(_host.StepUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 120));
        // Set after an ad has loaded, so the first tap still has one to show while later loads
        // fail.
        AdsService.Settings.FailureRate = 1;
        _host.Tap(Tab + "/OpenButton"); // the loaded ad is shown and closed early
        _host.Tap(AdOverlay.GetCloseRect(_host.ScreenSize).Center);
        _host.StepSeconds(1); // the reload fails and keeps failing
        Assert.False(AdvertisementManager.Singleton!.RewardedAdIsReady);
        _host.Tap(Tab + "/OpenButton");
        _host.StepSeconds(2);
        Assert.Null(AdOverlay.Active);
        Assert.Equal(0, Packs);
        Assert.Equal("Game", Scene);
    }

    [Fact]
    public void The_counter_and_the_button_stop_listening_to_the_store_when_destroyed()
    {
        int before = OmbrixPacksStore.SubscriberCount;
        _host.Get(Tab).Destroy();
        _host.Step();
        // The counter and the button hold one subscription each. Comparing with the earlier count
        // keeps other subscribers out of the result.
        Assert.Equal(before - 2, OmbrixPacksStore.SubscriberCount);
        OmbrixPacksStore.Add("standard_pack", 1); // nothing destroyed is called
    }
}
