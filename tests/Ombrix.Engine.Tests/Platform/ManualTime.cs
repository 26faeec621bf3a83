namespace Ombrix.Engine.Tests.Platform;

/// <summary>A clock that moves only when told to, so delays are tested without waiting.</summary>
public sealed class ManualTime : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}
