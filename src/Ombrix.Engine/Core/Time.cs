namespace Ombrix.Engine;

/// <summary>Game time, advanced by the host once per frame.</summary>
public static class Time
{
    /// <summary>Seconds of game time that the current frame covers (the host's delta times <see cref="TimeScale"/>).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds the current frame covers, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public static float RealTime { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        // A full-window overlay pauses the game: its time stands still while real time runs on.
        DeltaTime = GamePause.IsPaused ? 0 : realDelta * TimeScale;
        GameTime += DeltaTime;
        RealTime += realDelta;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = GameTime = RealTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
