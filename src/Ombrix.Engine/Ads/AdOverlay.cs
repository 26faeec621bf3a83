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

    private AdOverlay(FullScreenAd ad, float seconds, HouseAd content)
    {
        Ad = ad;
        Duration = Math.Max(0, seconds);
        _secondsLeft = Duration;
        Content = content;
    }

    /// <summary>The ad on screen, or null.</summary>
    public static AdOverlay? Active { get; private set; }

    public AdKind Kind => Ad.Kind;
    public string UnitId => Ad.UnitId;
    public HouseAd Content { get; }
    public string Headline => Content.Headline;
    public string Body => Content.Body;
    public string CallToAction => Content.CallToAction;

    /// <summary>Real seconds the countdown runs.</summary>
    public float Duration { get; }

    /// <summary>Real seconds until the countdown ends; 0 once it has.</summary>
    public float SecondsLeft => (float)_secondsLeft;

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
        Ad.OnClosed();
        return true;
    }

    internal static void Open(FullScreenAd ad, float seconds)
    {
        var overlay = new AdOverlay(ad, seconds, HouseAds.Next());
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
