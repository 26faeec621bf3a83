using Ombrix.Engine.Tests.Core;

namespace Ombrix.Engine.Tests.Ads;

/// <summary>A world with a fresh ads service; frames of 0.25 s, so the default one-second load takes four frames.</summary>
public abstract class AdsTestBase : WorldFixture
{
    private readonly int _testThread = Environment.CurrentManagedThreadId;

    protected AdsTestBase()
    {
        GameRandom.Seed(3);
        LoadEmpty();
    }

    /// <summary>Every ad event seen, in order, as "Event" or "Event:detail".</summary>
    protected List<string> Events { get; } = new();

    protected void Note(string e)
    {
        // Ad events must arrive on the main thread, inside a frame.
        Assert.Equal(_testThread, Environment.CurrentManagedThreadId);
        Events.Add(e);
    }

    protected T Watch<T>(T ad) where T : FullScreenAd
    {
        ad.Loaded += () => Note("Loaded");
        ad.FailedToLoad += error => Note("FailedToLoad:" + error);
        ad.Opening += () => Note("Opening");
        ad.Closed += () => Note("Closed");
        if (ad is RewardedAd rewarded) rewarded.EarnedReward += r => Note($"EarnedReward:{r.Type}:{r.Amount}");
        return ad;
    }

    /// <summary>Loads an ad and steps until its load has finished.</summary>
    protected T Loaded<T>(T ad) where T : FullScreenAd
    {
        ad.Load();
        Step(4);
        Assert.True(ad.IsLoaded);
        return ad;
    }
}
