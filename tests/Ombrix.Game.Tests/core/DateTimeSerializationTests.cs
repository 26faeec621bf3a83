/*
 * Checks that dates saved as text in SettingsStore come back with the same ticks and the same
 * DateTimeKind. Local times are converted through the static DateTimeSerialization.Zone, which the
 * constructor sets to a zone one hour ahead of UTC in winter and two in summer. Most tests save
 * under the key "d" and load it again; others read the stored text itself, or plant damaged text
 * and expect the default date with an error in the log.
 */
using Ombrix.Engine;
using Utils;

namespace Ombrix.Game.Tests.Core;

public sealed class DateTimeSerializationTests : IDisposable
{
    private readonly HeadlessHost _host = GameTestHost.Create();

    // A zone with summer time, built here so the test does not depend on the machine's zone data.
    private static readonly TimeZoneInfo SummerTimeZone = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Summer", TimeSpan.FromHours(1), "Test", "Test Standard", "Test Summer",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Runs after the _host initialiser. Creating the host resets the game's statics, so a zone set
    /// any earlier would be lost.
    /// </summary>
    public DateTimeSerializationTests() => DateTimeSerialization.Zone = SummerTimeZone;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LocalTimeIsStoredAsItsUtcInstantWithTheLocalKind()
    {
        // 14:00 summer time is 12:00 UTC.
        DateTimeSerialization.Save("d", new DateTime(2021, 6, 15, 14, 0, 0, DateTimeKind.Local));
        // 12:00 UTC on that day is 637593552000000000 ticks. Setting the top bit marks the local
        // kind, which as a signed number is the ticks minus 2^63, the value here.
        Assert.Equal("-8585778484854775808", SettingsStore.GetString("d"));
    }

    [Theory]
    [InlineData(2021, 6, 15, 14, 0)] // summer time
    [InlineData(2021, 1, 15, 9, 30)] // standard time
    [InlineData(1, 1, 1, 0, 30)]     // before the zone's offset: the instant falls before year 1
    public void LocalTimesRoundTrip(int year, int month, int day, int hour, int minute)
    {
        // The extra 1234567 ticks are 0.1234567 seconds, so a stored form that rounds to seconds
        // or milliseconds would fail.
        var local = new DateTime(year, month, day, hour, minute, 7, DateTimeKind.Local).AddTicks(1234567);
        DateTimeSerialization.Save("d", local);

        var loaded = DateTimeSerialization.Load("d");

        // DateTime equality ignores the kind, so kind and ticks are checked apart.
        Assert.Equal(DateTimeKind.Local, loaded.Kind);
        Assert.Equal(local.Ticks, loaded.Ticks);
    }

    [Fact]
    public void TheCurrentTimeRoundTripsUnderTheMachineZone()
    {
        // DateTime.Now and ToBinary both work in the machine's zone, so the test zone from the
        // constructor has to go before either is compared.
        DateTimeSerialization.ResetZone();
        var now = DateTime.Now;
        DateTimeSerialization.Save("d", now);
        Assert.Equal(now, DateTimeSerialization.Load("d"));
        // The stored form matches the platform's own binary form of a date.
        Assert.Equal(now.ToBinary().ToString(), SettingsStore.GetString("d"));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void OtherKindsKeepTheirTicksAndKind(DateTimeKind kind)
    {
        var date = new DateTime(2030, 2, 3, 4, 5, 6, kind);
        DateTimeSerialization.Save("d", date);
        var loaded = DateTimeSerialization.Load("d");
        // Neither kind is shifted by the zone, so the raw ticks must match. The kind sits in the
        // tuple because comparing the dates alone would not notice a change of it.
        Assert.Equal((date.Ticks, kind), (loaded.Ticks, loaded.Kind));
    }

    [Fact]
    public void AbsentDateReadsAsYearOneUnspecified()
    {
        var loaded = DateTimeSerialization.Load("last_twice_time");
        Assert.Equal(new DateTime(1, 1, 1), loaded);
        Assert.Equal(DateTimeKind.Unspecified, loaded.Kind);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("4611686018427387903")] // Unspecified kind with ticks past year 9999
    public void DamagedDateReadsAsYearOneWithAnError(string stored)
    {
        // The second row is 2^62 - 1. It parses as a number, so it gets past the check that stops
        // "yesterday" and fails only because its ticks are out of range.
        SettingsStore.SetString("d", stored);
        using var log = Log.Capture();

        Assert.Equal(default, DateTimeSerialization.Load("d"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'d'"));
    }
}
