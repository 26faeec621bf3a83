namespace Ombrix.Engine;

/// <summary>One house ad: the made-up promotion the local service shows in place of a network's ad.</summary>
public readonly record struct HouseAd(string Headline, string Body, string CallToAction);

/// <summary>The house ads the local service rotates through, in a fixed order.</summary>
internal static class HouseAds
{
    private static readonly HouseAd[] All =
    {
        new("Ombrix Premium Packs", "Rarer cards, brighter foils. Every Premium Pack holds at least one epic.", "Open a pack"),
        new("Ombrix Collector's Album", "Show off every card you own in a gold-edged album.", "See the album"),
        new("Ombrix Daily Chest", "Come back tomorrow: a free chest of coins waits for you.", "Remind me"),
    };

    private static int _next;

    public static HouseAd Next()
    {
        var ad = All[_next];
        _next = (_next + 1) % All.Length;
        return ad;
    }

    public static void Reset() => _next = 0;
}
