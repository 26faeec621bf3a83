using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// The full-window house ad on screen, for the renderer to draw over the game. While one is active the game
/// is paused behind it (<see cref="GamePause"/>): every pointer input comes to the ad, whose close control
/// reacts on release, no key reaches the game and game time stands still.
/// </summary>
public sealed class AdOverlay
{
    // Double, so a countdown made of many small frames ends on the frame it should.
    private double _secondsLeft;
    private GamePause.Hold? _pause;
    private int _statusSeconds = -1;
    private string? _status;

    private AdOverlay(FullScreenAd ad, float seconds, HouseAd content, AdLabels labels)
    {
        Ad = ad;
        Duration = Math.Max(0, seconds);
        _secondsLeft = Duration;
        Content = content;
        Labels = labels;
    }

    /// <summary>The ad on screen, or null.</summary>
    public static AdOverlay? Active { get; private set; }

    public AdKind Kind => Ad.Kind;
    public string UnitId => Ad.UnitId;
    public HouseAd Content { get; }
    public string Headline => Content.Headline;
    public string Body => Content.Body;
    public string CallToAction => Content.CallToAction;

    /// <summary>The overlay's own words, taken from <see cref="HouseAds.Provider"/> when it opened.</summary>
    public AdLabels Labels { get; }

    /// <summary>The badge in the card's corner.</summary>
    public string Badge => Kind == AdKind.Rewarded ? Labels.RewardBadge : Labels.AdBadge;

    /// <summary>Real seconds the countdown runs.</summary>
    public float Duration { get; }

    /// <summary>Real seconds until the countdown ends; 0 once it has.</summary>
    public float SecondsLeft => (float)_secondsLeft;

    /// <summary>The seconds left rounded up, as a countdown reads: 3 while more than two are left, 0 once it ended.</summary>
    public int WholeSecondsLeft => (int)Math.Ceiling(_secondsLeft);

    /// <summary>
    /// What a rewarded ad says about its reward: the seconds left while it counts down, then that the reward was
    /// received (until it is closed). Null for an interstitial, whose countdown is the number in its close control.
    /// </summary>
    public string? Status
    {
        get
        {
            if (Kind != AdKind.Rewarded) return null;
            if (RewardEarned) return Labels.RewardEarned;
            // Formatted once a second, not once a frame.
            int seconds = WholeSecondsLeft;
            if (seconds != _statusSeconds)
            {
                _statusSeconds = seconds;
                _status = Labels.FormatRewardIn(seconds);
            }
            return _status;
        }
    }

    public bool CountdownEnded => _secondsLeft <= 0;

    /// <summary>A rewarded ad may be closed at any time (forfeiting the reward); an interstitial once its countdown ends.</summary>
    public bool CanClose => Kind == AdKind.Rewarded || CountdownEnded;

    /// <summary>True once a rewarded ad's countdown ended and its reward was granted.</summary>
    public bool RewardEarned { get; private set; }

    internal FullScreenAd Ad { get; }

    /// <summary>Sends a tap to the active overlay; true when one is active (it consumes every tap).</summary>
    public static bool RouteTap(Vector2 screenPos) => Active?.HandleTap(screenPos) ?? false;

    /// <summary>The close control in pixels (origin bottom-left, y up): a square in the top-right corner.</summary>
    public static Rect GetCloseRect(Vector2 screenSize)
    {
        float size = Math.Max(44f, 0.09f * Math.Min(screenSize.X, screenSize.Y));
        float margin = size * 0.3f;
        return new Rect(screenSize.X - margin - size, screenSize.Y - margin - size, size, size);
    }

    /// <summary>Closes the ad when the tap hits the close control and closing is allowed; always consumes the tap.</summary>
    public bool HandleTap(Vector2 screenPos)
    {
        if (GetCloseRect(Screen.Size).Contains(screenPos)) Close();
        return true;
    }

    /// <summary>Closes the ad if allowed; false when the countdown must run first.</summary>
    public bool Close()
    {
        if (Active != this) return false;
        if (!CanClose) return false;
        Active = null;
        _pause?.Release();
        // Leaving a rewarded ad early forfeits the reward: the player is told so once the game is back.
        if (Kind == AdKind.Rewarded && !RewardEarned) AdNotice.Show(Labels.ClosedEarly);
        Ad.OnClosed();
        return true;
    }

    internal static void Open(FullScreenAd ad, float seconds)
    {
        AdNotice.Clear();
        var overlay = new AdOverlay(ad, seconds, HouseAds.Next(), HouseAds.Labels());
        overlay._pause = GamePause.Begin($"{ad.Kind} ad '{ad.UnitId}'", overlay.OnPointer);
        Active = overlay;
    }

    internal static void Clear()
    {
        Active?._pause?.Release();
        Active = null;
    }

    private void OnPointer(PointerInput input)
    {
        if (input.Action == PointerAction.Up) HandleTap(input.Position);
    }

    internal void Tick(float realDeltaSeconds)
    {
        if (CountdownEnded) return;
        _secondsLeft -= Math.Max(0, realDeltaSeconds);
        // A tolerance for frame times that do not add up exactly to the countdown.
        if (_secondsLeft < 1e-4) _secondsLeft = 0;
        if (!CountdownEnded || RewardEarned || Kind != AdKind.Rewarded) return;
        RewardEarned = true;
        Ad.OnCountdownEnded();
    }
}

/// <summary>
/// A short line over the game after an ad closed (a rewarded ad left early), for the renderer to draw. It takes
/// no input and pauses nothing; it fades after <see cref="Duration"/> seconds of real time.
/// </summary>
public static class AdNotice
{
    public const float Duration = 2.5f;

    private static double _secondsLeft;

    /// <summary>The line on screen, or null.</summary>
    public static string? Text { get; private set; }

    /// <summary>How visible the line is, 1 while shown and falling to 0 over its last half second.</summary>
    public static float Opacity => Text == null ? 0 : (float)Math.Clamp(_secondsLeft / 0.5, 0, 1);

    internal static void Show(string text)
    {
        Text = text;
        _secondsLeft = Duration;
    }

    internal static void Tick(float realDeltaSeconds)
    {
        if (Text == null) return;
        _secondsLeft -= Math.Max(0, realDeltaSeconds);
        if (_secondsLeft <= 1e-4) Clear();
    }

    internal static void Clear()
    {
        Text = null;
        _secondsLeft = 0;
    }
}
