namespace Ombrix.Engine;

/// <summary>
/// The local ads service that stands in for a mobile ads SDK on the desktop. Loads take a moment of real
/// time and may fail as <see cref="Settings"/> says; every event and callback is delivered on the main
/// thread, from <see cref="AdsSystem"/> at the start of a frame, never from inside the call that caused it.
/// </summary>
public static class AdsService
{
    // Events wait here until the next pump; posts may come from any thread.
    private static readonly Queue<Action> Events = new();
    private static readonly List<PendingLoad> Loads = new();
    private static readonly List<Action> InitCallbacks = new();
    private static AdsSettings _settings = new();
    private static double _clock;
    private static int _lastPumpFrame = -1;
    private static World? _lastPumpWorld;
    private static bool _initializing;

    public static AdsSettings Settings
    {
        get => _settings;
        set => _settings = value ?? new AdsSettings();
    }

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs on the main thread at the next frame.</summary>
    public static void Initialize(Action? onInitialized = null)
    {
        EnsurePump();
        if (IsInitialized)
        {
            if (onInitialized != null) Post(onInitialized);
            return;
        }
        if (onInitialized != null) InitCallbacks.Add(onInitialized);
        _initializing = true;
    }

    /// <summary>Forgets every ad, load, event, overlay and pause and restores default settings (tests).</summary>
    public static void Reset()
    {
        lock (Events) Events.Clear();
        Loads.Clear();
        InitCallbacks.Clear();
        _settings = new AdsSettings();
        _clock = 0;
        _lastPumpFrame = -1;
        _lastPumpWorld = null;
        _initializing = false;
        IsInitialized = false;
        AdOverlay.Clear();
        AdNotice.Clear();
        // Every full-window overlay's pause goes with the ads, so no test starts on a paused game.
        GamePause.Reset();
        BannerSlot.Clear();
        HouseAds.Reset();
    }

    /// <summary>Advances the service's clock: finishes due loads, runs the overlay countdown, delivers events.</summary>
    internal static void Pump(float realDeltaSeconds)
    {
        // The host may have added its own system beside the one added on demand: pump once per frame.
        var world = World.HasCurrent ? World.Current : null;
        if (world != null && world == _lastPumpWorld && Time.FrameCount == _lastPumpFrame) return;
        _lastPumpWorld = world;
        _lastPumpFrame = Time.FrameCount;
        _clock += Math.Max(0, realDeltaSeconds);

        if (_initializing)
        {
            _initializing = false;
            IsInitialized = true;
            foreach (var callback in InitCallbacks) Post(callback);
            InitCallbacks.Clear();
        }

        if (AnyLoadDue()) FinishDueLoads(); // a frame in which no load ends allocates nothing

        AdOverlay.Active?.Tick(realDeltaSeconds);
        AdNotice.Tick(realDeltaSeconds);
        DeliverEvents();
    }

    // A small tolerance, so N frames of 1/N seconds finish a one-second load in N frames despite rounding.
    private static bool IsDue(PendingLoad load) => load.Due <= _clock + 1e-6;

    private static bool AnyLoadDue()
    {
        foreach (var load in Loads)
            if (IsDue(load)) return true;
        return false;
    }

    private static void FinishDueLoads()
    {
        var due = Loads.Where(IsDue).ToList();
        foreach (var load in due)
        {
            Loads.Remove(load);
            load.Finish(DecideFailure(load.UnitId));
        }
    }

    internal static void Post(Action e)
    {
        lock (Events) Events.Enqueue(e);
    }

    /// <summary>Starts a load that reports after <see cref="AdsSettings.LoadSeconds"/>: an error text, or null on success.</summary>
    internal static PendingLoad BeginLoad(string unitId, Action<string?> finished)
    {
        EnsurePump();
        var load = new PendingLoad(unitId, _clock + Math.Max(0, Settings.LoadSeconds), finished);
        Loads.Add(load);
        return load;
    }

    internal static void Cancel(PendingLoad? load)
    {
        if (load != null) Loads.Remove(load);
    }

    private static string? DecideFailure(string unitId)
    {
        // Rates of exactly 0 or 1 draw no random number, so default settings leave the game's sequence alone.
        if (Chance(Settings.FailureRate)) return $"Network error: the ad request for unit '{unitId}' failed.";
        if (!Chance(Settings.FillRate)) return $"No fill: no ad is available for unit '{unitId}'.";
        return null;
    }

    private static bool Chance(float rate)
    {
        if (rate <= 0 || float.IsNaN(rate)) return false;
        if (rate >= 1) return true;
        return GameRandom.Value < rate;
    }

    private static void DeliverEvents()
    {
        // Handlers may post more events (a Loaded handler that shows the ad); those go out in this frame too,
        // up to a bound that keeps a handler posting forever from hanging the frame.
        for (int delivered = 0; delivered < 1000; delivered++)
        {
            Action next;
            lock (Events)
            {
                if (Events.Count == 0) return;
                next = Events.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Ad event handler");
            }
        }
    }

    private static void EnsurePump()
    {
        if (World.HasCurrent && World.Current.GetSystem<AdsSystem>() == null) World.Current.AddSystem(new AdsSystem());
    }

    internal sealed class PendingLoad(string unitId, double due, Action<string?> finished)
    {
        public string UnitId { get; } = unitId;
        public double Due { get; } = due;
        public void Finish(string? error) => finished(error);
    }
}
