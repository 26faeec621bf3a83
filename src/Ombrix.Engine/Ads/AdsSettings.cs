namespace Ombrix.Engine;

/// <summary>How the local ads service behaves: load time, failure and fill rates, ad lengths, the reward.</summary>
public sealed class AdsSettings
{
    /// <summary>Real seconds a load takes before it succeeds or fails.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Chance 0..1 that a load fails with a network error.</summary>
    public float FailureRate { get; set; }

    /// <summary>Chance 0..1 that a load that did not fail finds an ad; otherwise it fails with "no fill".</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Real seconds an interstitial runs before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Real seconds a rewarded ad must run to earn its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>What a finished rewarded ad reports as earned.</summary>
    public string RewardType { get; set; } = "reward";

    public double RewardAmount { get; set; } = 1;
}

/// <summary>What a rewarded ad grants once watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount);

public enum AdKind { Interstitial, Rewarded }
