using System.Globalization;
using Ombrix.Engine;

namespace Utils;

/// <summary>
/// Stores dates in the settings store as the decimal text of a 64-bit value: ticks in bits 0-61, the kind
/// in bits 62-63. Local dates are kept as their UTC instant, so a change of zone rules or of the device's
/// zone still reads back the same moment.
/// </summary>
public static class DateTimeSerialization
{
    private const long KindUtc = 0x4000000000000000;
    private const long KindLocal = unchecked((long)0x8000000000000000);
    private const long TicksMask = 0x3FFFFFFFFFFFFFFF;
    private const long TicksCeiling = 0x4000000000000000;

    private static TimeZoneInfo? _zone;

    /// <summary>The zone whose rules turn local dates into instants; the machine's zone unless a test fixes one.</summary>
    internal static TimeZoneInfo Zone
    {
        get => _zone ?? TimeZoneInfo.Local;
        set => _zone = value;
    }

    internal static void ResetZone() => _zone = null;

    public static void Save(string key, DateTime dateTime) =>
        SettingsStore.SetString(key, ToBinary(dateTime).ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a stored date; an absent key gives 0001-01-01, and a damaged text does too, with an error logged.</summary>
    public static DateTime Load(string key)
    {
        var text = SettingsStore.GetString(key, "0");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var data))
        {
            Log.Error($"Stored date '{key}' is not a number: '{text}'. Reading it as 0001-01-01.");
            return default;
        }
        try
        {
            return FromBinary(data);
        }
        catch (ArgumentException)
        {
            Log.Error($"Stored date '{key}' is out of range: '{text}'. Reading it as 0001-01-01.");
            return default;
        }
    }

    internal static long ToBinary(DateTime dateTime)
    {
        switch (dateTime.Kind)
        {
            case DateTimeKind.Utc:
                return dateTime.Ticks | KindUtc;
            case DateTimeKind.Local:
                long ticks = dateTime.Ticks - OffsetOfLocal(dateTime).Ticks;
                if (ticks < 0) ticks += TicksCeiling;
                return ticks | KindLocal;
            default:
                return dateTime.Ticks;
        }
    }

    internal static DateTime FromBinary(long data)
    {
        if ((data & KindLocal) == 0)
            return new DateTime(data & TicksMask, (DateTimeKind)((ulong)data >> 62));

        long ticks = data & TicksMask;
        // Instants just before year 1 were stored wrapped below the ceiling; unwrap them.
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
        long offset;
        if (ticks < DateTime.MinValue.Ticks) offset = Zone.GetUtcOffset(DateTime.MinValue).Ticks;
        else if (ticks > DateTime.MaxValue.Ticks) offset = Zone.GetUtcOffset(DateTime.MaxValue).Ticks;
        else offset = Zone.GetUtcOffset(new DateTime(ticks, DateTimeKind.Utc)).Ticks;
        ticks += offset;
        if (ticks < 0) ticks += TimeSpan.TicksPerDay;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new ArgumentException($"Stored date value {data} is outside the range of dates.", nameof(data));
        return new DateTime(ticks, DateTimeKind.Local);
    }

    // The date's wall-clock reading is taken in Zone itself; a Local kind would make a custom zone convert
    // from the machine's zone first.
    private static TimeSpan OffsetOfLocal(DateTime local) =>
        Zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
}
