using Ads;
using Ombrix.Engine;
using Utils;

namespace GameSimulation;

/// <summary>
/// The double-reward bonus: a rewarded ad doubles every match's rewards for <see cref="minutes"/> minutes from
/// the moment it was watched. The moment is stored, so a running bonus survives a restart; the button is
/// offered only while no bonus runs, and the label counts the time left.
/// </summary>
public class TwiceBonus : Component
{
    public const string LAST_TWICE = "last_twice_time";
    public const string IdleText = "5:00";

    public int minutes = 15;
    public Label timer = null!;
    public Button button = null!;

    /// <summary>The local clock; tests give their own.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    private DateTime _lastTimeOfGettingBonus;
    private bool? _shownRunning;
    private long _shownSeconds = -1;

    // Named as the scene builders and the rest of the game know these members.
#pragma warning disable IDE1006
    private DateTime endTimeOfGettingBonus => EndOf(_lastTimeOfGettingBonus, minutes);
#pragma warning restore IDE1006

    /// <summary>True while the bonus runs. (Hides the component's own switch, which this class never uses.)</summary>
    public new bool Enabled => clock() < endTimeOfGettingBonus;

    /// <summary>A moment so late that its end falls off the calendar has no end to count to: it reads as no bonus.</summary>
    private static DateTime EndOf(DateTime last, int minutes)
    {
        var length = TimeSpan.FromMinutes(Math.Max(minutes, 0));
        return DateTime.MaxValue - last < length ? DateTime.MinValue : last + length;
    }

    protected override void Awake()
    {
        _lastTimeOfGettingBonus = DateTimeSerialization.Load(LAST_TWICE);
        if (_lastTimeOfGettingBonus != default && EndOf(_lastTimeOfGettingBonus, minutes) == DateTime.MinValue)
        {
            Log.Warning($"Stored bonus time '{LAST_TWICE}' ({_lastTimeOfGettingBonus:O}) cannot be counted to an end; the bonus is idle.");
            _lastTimeOfGettingBonus = default;
        }
        button.OnClick.AddListener(WatchAd);
    }

    protected override void Update()
    {
        var end = endTimeOfGettingBonus;
        var now = clock();
        if (now >= end)
        {
            if (_shownRunning == false) return;
            _shownRunning = false;
            _shownSeconds = -1;
            button.Interactable = true;
            timer.Text = IdleText;
            return;
        }
        if (_shownRunning != true)
        {
            _shownRunning = true;
            button.Interactable = false;
        }
        var left = end - now;
        // The text changes once a second; formatting it every frame would only make garbage.
        long seconds = left.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        timer.Text = left.ToString(@"mm\:ss");
    }

    public void WatchAd() => AdvertisementManager.Singleton?.ShowRewardedAd(Watched);

    internal void Watched()
    {
        var now = clock();
        _lastTimeOfGettingBonus = now;
        DateTimeSerialization.Save(LAST_TWICE, now);
    }
}
