namespace Ombrix.Engine;

/// <summary>
/// When a store tries a failed write again: after 1, 2, 4 ... up to 60 seconds, or after the first delay once a
/// newer change is waiting, so a store changed every frame never turns into a write every frame. Main thread only.
/// </summary>
public sealed class RetryBackoff
{
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestDelay = TimeSpan.FromMinutes(1);

    private readonly TimeProvider _time;
    private TimeSpan _delay = FirstDelay;
    private long _lastAttempt;

    public RetryBackoff(TimeProvider time) => _time = time;

    /// <summary>True from a failed write until the next one that succeeds.</summary>
    public bool Failing { get; private set; }

    /// <summary>A write is being tried now: the wait counts from here.</summary>
    public void Attempted() => _lastAttempt = _time.GetTimestamp();

    /// <summary>Makes the next try due at once, whatever the wait (the exit).</summary>
    public void Expire() => _lastAttempt = long.MinValue / 2;

    /// <summary>A write failed: the first failure waits the first delay, each further one twice as long as the last.</summary>
    public void Failed()
    {
        _delay = Failing ? TimeSpan.FromTicks(Math.Min(_delay.Ticks * 2, LongestDelay.Ticks)) : FirstDelay;
        Failing = true;
    }

    public void Succeeded()
    {
        Failing = false;
        _delay = FirstDelay;
    }

    /// <summary>Whether a write may be tried now; <paramref name="changedSinceFailure"/> shortens the wait to the first delay.</summary>
    public bool Due(bool changedSinceFailure) =>
        !Failing || _time.GetElapsedTime(_lastAttempt) >= (changedSinceFailure ? FirstDelay : _delay);
}
