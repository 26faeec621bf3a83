using System.Diagnostics;
using System.Globalization;

namespace Ombrix.Bench;

/// <summary>Repeated measurements of one quantity, summarised by their median and spread.</summary>
public sealed class Samples
{
    private readonly List<double> _values = new();

    public Samples() { }

    public Samples(IEnumerable<double> values) => _values.AddRange(values);

    public int Count => _values.Count;
    public void Add(double value) => _values.Add(value);

    /// <summary>The same samples put through <paramref name="map"/> (a change of unit, a baseline taken off).</summary>
    public Samples Map(Func<double, double> map) => new(_values.Select(map));

    public double Median => Percentile(0.5);
    public double P10 => Percentile(0.1);
    public double P90 => Percentile(0.9);

    /// <summary>Linear interpolation between the closest ranks.</summary>
    public double Percentile(double p)
    {
        if (_values.Count == 0) return double.NaN;
        var sorted = _values.OrderBy(v => v).ToArray();
        double rank = p * (sorted.Length - 1);
        int low = (int)Math.Floor(rank), high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }

    /// <summary>
    /// Times <paramref name="measure"/> <paramref name="runs"/> times in milliseconds, each after
    /// <paramref name="prepare"/> and before <paramref name="cleanUp"/> (neither timed). One more run before
    /// them warms up the code and is not counted. A quick run repeats fewer times.
    /// </summary>
    public static Samples TimeMs(int runs, Action measure, Action? prepare = null, Action? cleanUp = null)
    {
        runs = Figures.Runs(runs);
        var samples = new Samples();
        for (int i = 0; i <= runs; i++)
        {
            prepare?.Invoke();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long start = Stopwatch.GetTimestamp();
            measure();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i > 0) samples.Add(ms);
            cleanUp?.Invoke();
        }
        return samples;
    }
}

/// <summary>What a figure must stay under (or at), in the figure's own unit.</summary>
public readonly record struct Target(double Limit, string Text, bool Inclusive = false)
{
    public bool IsMet(double value) => Inclusive ? value <= Limit : value < Limit;

    public static Target Below(double limit, string unit) => new(limit, $"< {Figures.Number(limit)} {unit}");
    public static Target AtMost(double limit, string unit) => new(limit, $"<= {Figures.Number(limit)} {unit}", Inclusive: true);
}

/// <summary>Prints figures as one line each and keeps count of the targets met and missed.</summary>
public static class Figures
{
    public static int Met { get; private set; }
    public static int Missed { get; private set; }
    public static int Shown { get; private set; }

    /// <summary>The filter from the command line: a figure runs when its name contains it.</summary>
    public static string? Filter { get; set; }

    /// <summary>Fewer repeats (--quick): the same figures, each a median of fewer runs.</summary>
    public static bool Quick { get; set; }

    private static readonly HashSet<string> Done = new();

    /// <summary>How many times to repeat a measurement that a full run repeats <paramref name="full"/> times.</summary>
    public static int Runs(int full) => Quick ? Math.Max(1, Math.Min(full, Math.Max(3, full / 4))) : full;

    /// <summary>Whether a figure of that name was printed or skipped already.</summary>
    public static bool IsDone(string name) => Done.Contains(name);

    public static bool Wanted(params string[] names) =>
        Filter == null || names.Any(n => n.Contains(Filter, StringComparison.OrdinalIgnoreCase));

    public static void Print(string name, Samples samples, string unit, Target? target = null, string? note = null)
    {
        if (!Wanted(name)) return;
        Shown++;
        Done.Add(name);
        var line = $"{name,-40} median {Number(samples.Median)} {unit}  (p10 {Number(samples.P10)}, p90 {Number(samples.P90)})";
        if (target is { } t)
        {
            bool ok = t.IsMet(samples.Median);
            if (ok) Met++;
            else Missed++;
            line += $"  target {t.Text}  {Ratio(samples.Median, t.Limit)}  {(ok ? "OK" : "MISS")}";
        }
        else
        {
            line += "  (reference)";
        }
        if (note != null) line += $"  [{note}]";
        Console.WriteLine(line);
    }

    public static void Skip(string name, string reason)
    {
        if (!Wanted(name)) return;
        Done.Add(name);
        Console.WriteLine($"{name,-40} skipped: {reason}");
    }

    /// <summary>The median over the target's limit; a limit of zero has no ratio, only the gap.</summary>
    private static string Ratio(double value, double limit) =>
        limit > 0 ? $"ratio {Number(value / limit)}x" : "ratio n/a";

    /// <summary>Three significant digits, at least two decimals below 1, no exponent.</summary>
    public static string Number(double v)
    {
        if (double.IsNaN(v)) return "n/a";
        double a = Math.Abs(v);
        string format = a >= 100 ? "0" : a >= 10 ? "0.0" : a >= 1 ? "0.00" : a >= 0.01 ? "0.000" : a == 0 ? "0" : "0.0000";
        return v.ToString(format, CultureInfo.InvariantCulture);
    }
}
