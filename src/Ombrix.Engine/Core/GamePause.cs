namespace Ombrix.Engine;

/// <summary>
/// Pauses the game while something covers the whole window, as a phone pauses an app that a full-window ad
/// covers: no pointer, wheel, key or typed input reaches the game, and game time stands still (frames are still
/// drawn; real time, and with it an ad's countdown, runs on). Each overlay holds a pause of its own, so one
/// ending leaves another's in place; the pointer input goes to the overlay that paused last.
/// </summary>
public static class GamePause
{
    private static readonly List<Hold> Holds = new();

    /// <summary>The router's entry for a paused game, kept in one delegate so routing allocates nothing.</summary>
    internal static readonly Func<PointerInput, bool> PointerHook = OfferPointer;

    /// <summary>True while any overlay holds the game paused.</summary>
    public static bool IsPaused => Holds.Count > 0;

    /// <summary>
    /// Pauses the game until the hold is released. While this is the newest hold, <paramref name="pointer"/>
    /// receives every pointer input (a wheel turn arrives as a move at its position).
    /// </summary>
    public static Hold Begin(string owner, Action<PointerInput>? pointer = null)
    {
        var hold = new Hold(owner, pointer);
        Holds.Add(hold);
        return hold;
    }

    /// <summary>Lifts every hold (a new game, or between tests).</summary>
    public static void Reset() => Holds.Clear();

    /// <summary>Hands a pointer input to the newest hold; true (taken from the game) whenever the game is paused.</summary>
    internal static bool OfferPointer(PointerInput input)
    {
        if (Holds.Count == 0) return false;
        var top = Holds[^1];
        try
        {
            top.Pointer?.Invoke(input);
        }
        catch (Exception e)
        {
            // A failing overlay must not let the input through to the game it covers.
            Log.Exception(e, $"Pointer handler of the overlay '{top.Owner}'");
        }
        return true;
    }

    /// <summary>One overlay's pause; releasing it twice is harmless.</summary>
    public sealed class Hold : IDisposable
    {
        internal Hold(string owner, Action<PointerInput>? pointer)
        {
            Owner = owner;
            Pointer = pointer;
        }

        /// <summary>What holds the game paused, for the log.</summary>
        public string Owner { get; }

        public bool IsReleased => !Holds.Contains(this);

        internal Action<PointerInput>? Pointer { get; }

        public void Release() => Holds.Remove(this);

        public void Dispose() => Release();
    }
}
