using System.Numerics;
using Ads;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The rewarded pack offer in the real window, clicked through synthesized X events: a button asks the ad
/// manager for a rewarded ad whose reward grants one pack and loads "Opening".
/// </summary>
public sealed class RewardedPackWindowTests : WindowTestBase
{
    private const string PackId = "standard_pack";
    private static readonly Color OfferBackground = Color.Hex("#203040");
    private static readonly Color OpeningBackground = Color.Hex("#602080");

    protected override void CleanUp()
    {
        AdsService.Reset();
        base.CleanUp();
    }

    private static void Boot(World world)
    {
        world.Scenes.Register("Offer", BuildOffer);
        world.Scenes.Register("Opening", s => s.Add(Camera("Camera", OpeningBackground)));
        world.Scenes.LoadNow("Offer");
    }

    private static SceneObject Camera(string name, Color background)
    {
        var cam = new SceneObject(name);
        cam.AddComponent<Camera>(c =>
        {
            c.TaggedMain = true;
            c.BackgroundColor = background;
        });
        return cam;
    }

    private static void BuildOffer(Scene scene)
    {
        var ads = new SceneObject("Advertisement");
        ads.AddComponent<AdvertisementManager>();
        scene.Add(ads);
        scene.Add(Camera("Camera", OfferBackground));

        var canvas = SceneObject.Ui("Canvas");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.Ui("Watch", canvas);
        button.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 200));
        button.AddComponent<Image>(i => i.Color = Color.Hex("#E0A020"));
        button.AddComponent<Button>(b => b.OnClick.AddListener(() =>
            AdvertisementManager.Singleton!.ShowRewardedAd(() =>
            {
                OmbrixPacksStore.Add(PackId, 1);
                SceneManager.LoadScene("Opening");
            })));
        scene.Add(canvas);
    }

    private DesktopHarness OpenOffer()
    {
        var host = DesktopHarness.Open(Options() with { Boot = Boot }, HarnessInput.Synthesized);
        AdsService.Settings = new AdsSettings { LoadSeconds = 0.05f, RewardedSeconds = 1f };
        Assert.True(host.RunUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 300), "No rewarded ad loaded.");
        Assert.Equal(0, OmbrixPacksStore.GetCount(PackId));
        host.Tap(HeadlessHost.ScreenCenterOf(host.Get("Canvas/Watch")));
        host.Frame();
        Assert.Equal(AdKind.Rewarded, AdOverlay.Active?.Kind);
        return host;
    }

    private static Color CentreColour(DesktopHarness host) =>
        new ScreenProbe(host.CaptureScreen()).Average(new Vector2(60, host.ScreenSize.Y * 0.75f));

    [WindowFact]
    public void A_rewarded_ad_watched_to_the_end_grants_one_pack_and_the_game_lands_in_Opening()
    {
        using var host = OpenOffer();
        Keep(host, "rewarded-countdown");
        Assert.True(host.RunUntil(() => AdOverlay.Active?.RewardEarned == true, 300));
        host.Frame();
        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));

        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.True(host.RunUntil(() => AdOverlay.Active == null && host.World.Scenes.ActiveScene?.Name == "Opening", 60));
        host.Step(3);
        Keep(host, "rewarded-opening");

        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));
        Assert.True(ScreenProbe.Near(CentreColour(host), OpeningBackground, 0.05f), "The window does not show the opening scene.");
    }

    [WindowFact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_the_offer_stays_on_screen()
    {
        using var host = OpenOffer();
        host.Step(20);
        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.True(host.RunUntil(() => AdOverlay.Active == null, 30));
        host.Step(90);

        Assert.Equal(0, OmbrixPacksStore.GetCount(PackId));
        Assert.Equal("Offer", host.World.Scenes.ActiveScene?.Name);
        Assert.True(ScreenProbe.Near(CentreColour(host), OfferBackground, 0.05f), "The offer is not uncovered after closing.");
    }
}
