using LocalizationNext;
using Ombrix.Engine;

namespace Ads;

/// <summary>
/// The ads service's words from the locale table, in the player's language: house ads that show what the game
/// has, and the overlay's badges, countdown and reward lines.
/// </summary>
public sealed class LocalizedAdTexts : IAdTextProvider
{
    /// <summary>The key stem of each house ad; its texts are "&lt;stem&gt;Headline", "&lt;stem&gt;Body" and "&lt;stem&gt;Action".</summary>
    public static readonly string[] HouseAdKeys = ["HouseAdMatch", "HouseAdCoin", "HouseAdTear", "HouseAdShop", "HouseAdCollection", "HouseAdDouble"];

    /// <summary>Every house ad whose texts the table holds; the service shows its own when none is left.</summary>
    public IReadOnlyList<HouseAd> HouseAds() => HouseAdKeys
        .Select(stem => new HouseAd(Text(stem + "Headline"), Text(stem + "Body"), Text(stem + "Action")))
        .Where(ad => ad.Headline.Length > 0 && ad.Body.Length > 0 && ad.CallToAction.Length > 0)
        .ToArray();

    public AdLabels Labels() => new(
        LocalizationController.GetLocale("AdBadge", AdLabels.Default.AdBadge),
        LocalizationController.GetLocale("AdRewardBadge", AdLabels.Default.RewardBadge),
        LocalizationController.GetLocale("AdRewardIn", AdLabels.Default.RewardIn),
        LocalizationController.GetLocale("AdReward", AdLabels.Default.RewardEarned),
        LocalizationController.GetLocale("AdClosedEarly", AdLabels.Default.ClosedEarly));

    private static string Text(string key) => LocalizationController.GetLocale(key, "");
}
