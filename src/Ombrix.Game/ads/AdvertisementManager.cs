using System.Collections;
using Ombrix.Engine;

namespace Ads;

/// <summary>
/// The game's one link to the ads service: keeps an interstitial and a rewarded ad loaded (and a hidden banner),
/// reloads each kind after it closed or failed to load, and shows them on request. Lives on an object that
/// survives scene loads; a later copy removes itself.
/// </summary>
public class AdvertisementManager : Component
{
    public enum AdType { Reward = 0, Interstitial = 1, Banner = 2 }

    public static AdvertisementManager? Singleton { get; private set; }

    // Test units of the local service; a build for an ads network puts its own here.
    public string bannerAdUnitIDIos = "ombrix-banner-desktop";
    public string bannerAdUnitAndroid = "ombrix-banner-android";
    public string interstitialAdUnitIDIos = "ombrix-interstitial-desktop";
    public string interstitialAdUnitIDAndroid = "ombrix-interstitial-android";
    public string rewardedAdUnitIDIos = "ombrix-rewarded-desktop";
    public string rewardedAdUnitIDAndroid = "ombrix-rewarded-android";

    private Action? _onReward;
    private BannerView? _banner;
    private InterstitialAd? _interstitialAd;
    private RewardedAd? _rewardedAd;

    public float timer_reload = 0.5f;

    // Named as the scene builders and the rest of the game know these members.
#pragma warning disable IDE1006
    private Routine? cor_adReloadInter;
    private Routine? cor_adReloadReward;
    private Routine? cor_adReloadBanner;
#pragma warning restore IDE1006

    // The banner is made hidden; it comes back after a reload as the game last asked for it.
    private bool _bannerWanted;
    private bool _isDuplicate;

    /// <summary>True when a rewarded ad exists and has loaded.</summary>
    public bool RewardedAdIsReady => _rewardedAd is { IsLoaded: true };

    /// <summary>
    /// Shows the loaded rewarded ad and runs <paramref name="onReward"/> when the player has watched it to the
    /// end. Does nothing when none is loaded. While a rewarded ad is on screen a new request is refused, so the
    /// reward of the ad being watched stays with the request that opened it.
    /// </summary>
    public void ShowRewardedAd(Action onReward)
    {
        if (_rewardedAd is { IsShowing: true })
        {
            Log.Info("Rewarded Ad already on screen; the new request is ignored.");
            return;
        }
        _onReward = onReward;
        if (RewardedAdIsReady) _rewardedAd!.Show();
    }

    /// <summary>Shows the interstitial if one has loaded; otherwise nothing.</summary>
    public void ShowInter()
    {
        if (_interstitialAd is { IsLoaded: true }) _interstitialAd.Show();
    }

    public void ShowBannerAd()
    {
        if (_banner == null)
        {
            Log.Info("Banner is a null");
            return;
        }
        _bannerWanted = true;
        _banner.Show();
    }

    public void HideBannerAd()
    {
        if (_banner == null) return;
        _bannerWanted = false;
        _banner.Hide();
    }

    /// <summary>The unit id of a kind for the device's platform.</summary>
    public string UnitIdFor(AdType type)
    {
        bool android = Device.Platform == PlatformKind.Android;
        return type switch
        {
            AdType.Reward => android ? rewardedAdUnitIDAndroid : rewardedAdUnitIDIos,
            AdType.Interstitial => android ? interstitialAdUnitIDAndroid : interstitialAdUnitIDIos,
            AdType.Banner => android ? bannerAdUnitAndroid : bannerAdUnitIDIos,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
    }

    internal InterstitialAd? CurrentInterstitial => _interstitialAd;
    internal RewardedAd? CurrentRewarded => _rewardedAd;
    internal BannerView? CurrentBanner => _banner;

    /// <summary>Forgets the live manager, so a test's fresh world makes its own.</summary>
    internal static void ResetForTests() => Singleton = null;

    protected override void Awake()
    {
        if (!InitSingleton()) return;
        SceneObject.DontDestroyOnLoad();
        HouseAds.Provider = new LocalizedAdTexts();
    }

    protected override void Start()
    {
        if (_isDuplicate) return;
        AdsService.Initialize(OnAdsInitialized);
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate) return;
        if (Singleton == this) Singleton = null;
        DropInterstitial();
        DropRewarded();
        DropBanner();
    }

    private bool InitSingleton()
    {
        if (Singleton is { IsAlive: true } first && first.SceneObject.IsLive)
        {
            _isDuplicate = true;
            SceneObject.Destroy();
            return false;
        }
        Singleton = this;
        return true;
    }

    private void OnAdsInitialized()
    {
        // The service answers a frame later; the manager may be gone by then.
        if (IsDestroyed) return;
        InitInterstitialAd();
        InitRewardedAd();
        InitBannerAd();
    }

    // The local service takes no request options; each load stands for a fresh, empty request.
    private static void GetRequest(FullScreenAd ad) => ad.Load();

    private void InitInterstitialAd()
    {
        DropInterstitial();
        _interstitialAd = new InterstitialAd(UnitIdFor(AdType.Interstitial));
        GetRequest(_interstitialAd);
        _interstitialAd.Loaded += OnInterstitialLoaded;
        _interstitialAd.FailedToLoad += OnInterstitialFailedToLoad;
        _interstitialAd.Opening += OnInterstitialOpening;
        _interstitialAd.Closed += OnInterstitialClosed;
    }

    private void InitRewardedAd()
    {
        // The service's rewarded ad has no destroy; the old one only stops talking to the manager.
        DropRewarded();
        _rewardedAd = new RewardedAd(UnitIdFor(AdType.Reward));
        GetRequest(_rewardedAd);
        _rewardedAd.Loaded += OnRewardedLoaded;
        _rewardedAd.FailedToLoad += OnRewardedFailedToLoad;
        _rewardedAd.Opening += OnRewardedOpening;
        _rewardedAd.Closed += OnRewardedClosed;
        _rewardedAd.EarnedReward += OnUserEarnedReward;
    }

    private void InitBannerAd()
    {
        DropBanner();
        _banner = new BannerView(UnitIdFor(AdType.Banner), BannerPosition.Bottom);
        _banner.Hide();
        _banner.Load();
        _banner.Loaded += OnBannerLoaded;
        _banner.FailedToLoad += OnBannerFailedToLoad;
        if (_bannerWanted) ShowBannerAd();
    }

    private void DropInterstitial()
    {
        if (_interstitialAd == null) return;
        _interstitialAd.Loaded -= OnInterstitialLoaded;
        _interstitialAd.FailedToLoad -= OnInterstitialFailedToLoad;
        _interstitialAd.Opening -= OnInterstitialOpening;
        _interstitialAd.Closed -= OnInterstitialClosed;
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }

    private void DropRewarded()
    {
        if (_rewardedAd == null) return;
        _rewardedAd.Loaded -= OnRewardedLoaded;
        _rewardedAd.FailedToLoad -= OnRewardedFailedToLoad;
        _rewardedAd.Opening -= OnRewardedOpening;
        _rewardedAd.Closed -= OnRewardedClosed;
        _rewardedAd.EarnedReward -= OnUserEarnedReward;
        _rewardedAd = null;
    }

    private void DropBanner()
    {
        if (_banner == null) return;
        _banner.Loaded -= OnBannerLoaded;
        _banner.FailedToLoad -= OnBannerFailedToLoad;
        _banner.Destroy();
        _banner = null;
    }

    private void OnInterstitialLoaded() => Log.Info("Interstitial Ad loaded!");

    private void OnInterstitialFailedToLoad(string error)
    {
        Log.Info("Interstitial Ad Failed to load!");
        AdReloadInter();
    }

    private void OnInterstitialOpening() => Log.Info("Interstitial Ad Opened!");

    private void OnInterstitialClosed()
    {
        Log.Info("Interstitial Ad Closed!");
        AdReloadInter();
    }

    private void OnRewardedLoaded() => Log.Info("Rewarded Ad loaded!");

    private void OnRewardedFailedToLoad(string error)
    {
        Log.Info("Rewarded Ad Failed to load!");
        AdReloadReward();
    }

    private void OnRewardedOpening() => Log.Info("Rewarded Ad Opened!");

    private void OnRewardedClosed()
    {
        AdReloadReward();
        Log.Info("Rewarded Ad Closed!");
    }

    // The reward's type and amount are the ads service's; the game grants what its callback grants.
    private void OnUserEarnedReward(Reward reward) => _onReward?.Invoke();

    private void OnBannerLoaded() => Log.Info("Banner Ad loaded!");

    private void OnBannerFailedToLoad(string error)
    {
        Log.Info("Banner Ad Failed to load!");
        AdReloadBanner();
    }

    internal void AdReloadInter() => cor_adReloadInter = Restart(cor_adReloadInter, AdType.Interstitial);
    internal void AdReloadReward() => cor_adReloadReward = Restart(cor_adReloadReward, AdType.Reward);
    internal void AdReloadBanner() => cor_adReloadBanner = Restart(cor_adReloadBanner, AdType.Banner);

    /// <summary>One pending reload per kind: a later request restarts the wait.</summary>
    private Routine Restart(Routine? pending, AdType type)
    {
        StopRoutine(pending);
        return StartRoutine(AdReloadRoutine(type));
    }

    // Named as the scene builders and the rest of the game know these members.
#pragma warning disable IDE1006
    private IEnumerator AdReloadRoutine(AdType _type)
#pragma warning restore IDE1006
    {
        yield return new WaitForSeconds(timer_reload);
        Log.Info("Reload ad - " + _type);
        switch (_type)
        {
            case AdType.Banner: InitBannerAd(); break;
            case AdType.Interstitial: InitInterstitialAd(); break;
            case AdType.Reward: InitRewardedAd(); break;
        }
    }
}
