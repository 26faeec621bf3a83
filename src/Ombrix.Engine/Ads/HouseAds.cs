namespace Ombrix.Engine;

/// <summary>One house ad: the promotion the local service shows in place of a network's ad.</summary>
public readonly record struct HouseAd(string Headline, string Body, string CallToAction);

/// <summary>
/// The words of the ad overlay itself: the badges, the rewarded countdown (<see cref="RewardIn"/> is a format
/// with the whole seconds left as {0}), the reward received, and the notice after a rewarded ad closed early.
/// </summary>
public readonly record struct AdLabels(string AdBadge, string RewardBadge, string RewardIn, string RewardEarned, string ClosedEarly)
{
    public static readonly AdLabels Default = new("Ad", "Reward", "Reward in {0} s", "Reward received", "Ad closed early: no reward");

    /// <summary>These labels with every missing or unusable one replaced by its default.</summary>
    public AdLabels OrDefaults()
    {
        var rewardIn = Pick(RewardIn, Default.RewardIn);
        if (!FormatsSeconds(rewardIn))
        {
            Log.Warning($"Ad countdown text '{rewardIn}' cannot show the seconds left; the default is used.");
            rewardIn = Default.RewardIn;
        }
        return new AdLabels(Pick(AdBadge, Default.AdBadge), Pick(RewardBadge, Default.RewardBadge), rewardIn,
            Pick(RewardEarned, Default.RewardEarned), Pick(ClosedEarly, Default.ClosedEarly));
    }

    /// <summary>The countdown text for <paramref name="seconds"/> whole seconds left.</summary>
    public string FormatRewardIn(int seconds) => string.Format(RewardIn, seconds);

    private static string Pick(string? text, string fallback) => string.IsNullOrWhiteSpace(text) ? fallback : text;

    private static bool FormatsSeconds(string format)
    {
        try
        {
            return string.Format(format, 7) != format;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>Where the ads service takes its words from; a game sets one that speaks the player's language.</summary>
public interface IAdTextProvider
{
    /// <summary>The house ads to rotate through; asked each time one is picked, so a change of language shows at the next ad.</summary>
    IReadOnlyList<HouseAd> HouseAds();

    /// <summary>The overlay's own words; asked when an overlay opens.</summary>
    AdLabels Labels();
}

/// <summary>The house ads the local service rotates through, in a fixed order, and the overlay's words.</summary>
public static class HouseAds
{
    // Neutral stand-ins for a program that sets no texts of its own.
    private static readonly HouseAd[] Defaults =
    {
        new("Your ad here", "This space shows a promotion while no ads network is connected.", "Learn more"),
    };

    private static int _next;

    /// <summary>The texts of the ads; null leaves the neutral defaults.</summary>
    public static IAdTextProvider? Provider { get; set; }

    internal static HouseAd Next()
    {
        var all = Current();
        var ad = all[_next % all.Count];
        _next = (_next + 1) % all.Count;
        return Complete(ad);
    }

    internal static AdLabels Labels()
    {
        if (Provider == null) return AdLabels.Default;
        try
        {
            return Provider.Labels().OrDefaults();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ad labels provider");
            return AdLabels.Default;
        }
    }

    internal static void Reset()
    {
        _next = 0;
        Provider = null;
    }

    private static IReadOnlyList<HouseAd> Current()
    {
        if (Provider == null) return Defaults;
        try
        {
            var ads = Provider.HouseAds();
            if (ads is { Count: > 0 }) return ads;
            Log.Warning("The ad text provider gave no house ads; the default one is shown.");
        }
        catch (Exception e)
        {
            Log.Exception(e, "House ad provider");
        }
        return Defaults;
    }

    // A provider may leave a field out; the overlay never draws a null.
    private static HouseAd Complete(HouseAd ad) => new(ad.Headline ?? "", ad.Body ?? "", ad.CallToAction ?? "");
}
