using System.Collections.Concurrent;

namespace Ombrix.Engine;

/// <summary>
/// Loads that run off the main thread while frames go on (file reads, decoding, parsing). They are tracked so
/// that a host stepping frames faster than real time (the headless host) can let them finish before it
/// concludes that something it waits for never happened.
/// </summary>
public static class BackgroundLoads
{
    private static readonly ConcurrentDictionary<Task, byte> Pending = new();
    private static long _ended;

    public static Task<T> Run<T>(Func<T> load)
    {
        var task = Task.Run(load);
        Pending[task] = 0;
        task.ContinueWith(static t =>
        {
            // Counted before it leaves the pending set, so a waiter never sees neither.
            Interlocked.Increment(ref _ended);
            Pending.TryRemove(t, out _);
        }, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    public static bool AnyPending => !Pending.IsEmpty;

    /// <summary>How many loads have ended so far: a waiter compares it to learn that one ended while it looked away.</summary>
    public static long Ended => Interlocked.Read(ref _ended);

    /// <summary>Waits until every load started so far has ended; false when one is still running after <paramref name="timeout"/>.</summary>
    public static bool WaitForAll(TimeSpan timeout)
    {
        var tasks = Pending.Keys.ToArray();
        if (tasks.Length == 0) return true;
        try { return Task.WaitAll(tasks, timeout); }
        catch (AggregateException) { return true; } // a failed load has ended; its owner reports the failure
    }
}
