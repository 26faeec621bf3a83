using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ombrix.Desktop;

/// <summary>
/// The figures a windowed program writes for the benchmark when <c>OMBRIX_BENCH_REPORT</c> names a file:
/// when its first frame and the game's first frame were on screen, the CPU time of a run of idle frames, and
/// its peak resident memory. Shared word for word by the game and the bare comparison window, so both are
/// measured the same way. Nothing here runs unless the variable is set.
/// </summary>
internal sealed class BenchReportWriter
{
    public const string PathVariable = "OMBRIX_BENCH_REPORT";

    private readonly string _path;
    private long _firstFrameTicks;
    private long _gameFrameTicks;
    private TimeSpan _idleCpuStart;
    private long _idleWallStart;
    private long _idleAllocatedStart;
    private double _idleAllocatedPerFrame = -1;
    private double _idleCpuMs = -1;
    private double _idleWallMs = -1;
    private long _stayStart;
    // A timed span is the fixed idle frames or a whole moving flow (a match); the room for it is taken before the
    // span's allocations are counted.
    private const int TimedCapacity = 1 << 16;
    private readonly long[] _drawTicks = new long[TimedCapacity];
    private readonly long[] _submitTicks = new long[TimedCapacity];
    private readonly long[] _cpuTicks = new long[TimedCapacity];
    private int _drawCount;
    private long _lastCpu;
    private double _idleDrawMs = -1;
    private double _idleSubmitMs = -1;
    private double _reusedShareSum;
    private readonly List<string> _screenLines = new();
    private readonly List<long> _flowFrames = new(TimedCapacity);
    private long _lastFrameAt;
    private string? _flow;
    private double _idleDrawP99Ms = -1;
    private double _idleDrawWorstMs = -1;
    private double _idleCpuP99Ms = -1;
    private double _idleCpuWorstMs = -1;

    private BenchReportWriter(string path) => _path = path;

    /// <summary>Idle frames to time once the screen under test is up (OMBRIX_BENCH_FRAMES).</summary>
    public int IdleFrames { get; private init; } = 120;

    /// <summary>Frames to let pass before timing, so start-up work is not counted (OMBRIX_BENCH_WARMUP).</summary>
    public int WarmupFrames { get; private init; } = 30;

    /// <summary>The window size to open (OMBRIX_BENCH_SIZE, e.g. 1080x1920), or null for the program's own.</summary>
    public (int Width, int Height)? Size { get; private init; }

    /// <summary>
    /// The screens to visit after the timed frames on the menu, in order (OMBRIX_BENCH_SCREENS, e.g.
    /// Play,Shop,Collection,Opening), each timed like the menu; empty for none.
    /// </summary>
    public string[] Screens { get; private init; } = Array.Empty<string>();

    /// <summary>No frame-rate cap and no vertical sync (OMBRIX_BENCH_UNCAPPED=1), so a frame's drawing is timed without the wait.</summary>
    public bool Uncapped { get; private init; }

    /// <summary>Seconds to stay on the last screen before the report (OMBRIX_BENCH_STAY_SECONDS), for the peak memory.</summary>
    public double StaySeconds { get; private init; }

    public static BenchReportWriter? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        return new BenchReportWriter(path)
        {
            IdleFrames = ReadCount("OMBRIX_BENCH_FRAMES", 120),
            WarmupFrames = ReadCount("OMBRIX_BENCH_WARMUP", 30),
            Size = ReadSize(Environment.GetEnvironmentVariable("OMBRIX_BENCH_SIZE")),
            Screens = (Environment.GetEnvironmentVariable("OMBRIX_BENCH_SCREENS") ?? "")
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Uncapped = Environment.GetEnvironmentVariable("OMBRIX_BENCH_UNCAPPED") == "1",
            StaySeconds = ReadCount("OMBRIX_BENCH_STAY_SECONDS", 0),
        };
    }

    public void FirstFrameShown()
    {
        if (_firstFrameTicks == 0) _firstFrameTicks = DateTime.UtcNow.Ticks;
    }

    public void GameFrameShown()
    {
        if (_gameFrameTicks == 0) _gameFrameTicks = DateTime.UtcNow.Ticks;
    }

    /// <summary>Called at the start of every frame: the time since the last call is a whole frame, update and drawing.</summary>
    public void FrameStarted()
    {
        long now = Stopwatch.GetTimestamp();
        if (_flow != null && _lastFrameAt != 0) _flowFrames.Add(now - _lastFrameAt);
        _lastFrameAt = now;
    }

    /// <summary>Starts noting whole frames as the flow <paramref name="name"/> (a pack opening from its tap on), until <see cref="EndFlow"/>.</summary>
    public void BeginFlow(string name)
    {
        _flow = name;
        _flowFrames.Clear();
    }

    /// <summary>Keeps the median, 99th percentile and worst whole frame of the flow begun last.</summary>
    public void EndFlow()
    {
        if (_flow == null) return;
        var c = CultureInfo.InvariantCulture;
        var frames = _flowFrames.ToArray();
        Array.Sort(frames);
        _screenLines.Add($"flow_{_flow}_frames=" + frames.Length.ToString(c));
        _screenLines.Add($"flow_{_flow}_median_ms=" + PercentileMs(frames, frames.Length, 0.5).ToString("R", c));
        _screenLines.Add($"flow_{_flow}_p99_ms=" + PercentileMs(frames, frames.Length, 0.99).ToString("R", c));
        _screenLines.Add($"flow_{_flow}_worst_ms=" + PercentileMs(frames, frames.Length, 1).ToString("R", c));
        _flow = null;
    }

    /// <summary>The value below which <paramref name="share"/> of the first <paramref name="count"/> sorted ticks lie, in ms; -1 for none.</summary>
    private static double PercentileMs(long[] sorted, int count, double share)
    {
        if (count == 0) return -1;
        int index = Math.Clamp((int)Math.Ceiling(share * count) - 1, 0, count - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }

    public void BeginIdle()
    {
        _idleCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _idleWallStart = Stopwatch.GetTimestamp();
        _lastCpu = ProcessCpuTicks();
        _drawCount = 0;
        _reusedShareSum = 0;
        _idleAllocatedStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Notes the drawing and swap time of one timed frame, and of it the part before the swap (Stopwatch ticks; -1
    /// unknown); called once a frame at the same point, so the CPU time of all threads since the last call is the frame's.
    /// </summary>
    public void FrameDrawn(long ticks, long beforeSwapTicks = -1, double reusedShare = 0)
    {
        if (_drawCount >= TimedCapacity) return;
        long cpu = ProcessCpuTicks();
        _cpuTicks[_drawCount] = cpu - _lastCpu;
        _lastCpu = cpu;
        _reusedShareSum += reusedShare;
        _submitTicks[_drawCount] = beforeSwapTicks;
        _drawTicks[_drawCount++] = ticks;
    }

    /// <summary>Ends the timed frames; call on the thread that runs the frames (the allocation count is per thread).</summary>
    public void EndIdle()
    {
        // The menu's and the bare window's spans are the fixed idle frames; a moving flow's are as many as it took.
        int frames = Math.Max(_drawCount, 1);
        _idleAllocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _idleAllocatedStart) / (double)frames;
        _idleCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - _idleCpuStart).TotalMilliseconds;
        _idleWallMs = Stopwatch.GetElapsedTime(_idleWallStart).TotalMilliseconds;
        _idleDrawMs = MedianMs(_drawTicks);
        // Sorted by the median.
        _idleDrawP99Ms = PercentileMs(_drawTicks, _drawCount, 0.99);
        _idleDrawWorstMs = PercentileMs(_drawTicks, _drawCount, 1);
        _idleSubmitMs = _drawCount > 0 && _submitTicks[0] >= 0 ? MedianMs(_submitTicks) : -1;
        Array.Sort(_cpuTicks, 0, _drawCount);
        _idleCpuP99Ms = PercentileMs(_cpuTicks, _drawCount, 0.99) * CpuToStopwatch;
        _idleCpuWorstMs = PercentileMs(_cpuTicks, _drawCount, 1) * CpuToStopwatch;
    }

    // The process's CPU clock counts nanoseconds; PercentileMs reads Stopwatch ticks.
    private static readonly double CpuToStopwatch = Stopwatch.Frequency / 1e9;

    /// <summary>The CPU time of all the process's threads in nanoseconds, read without allocating where the system allows.</summary>
    private static long ProcessCpuTicks()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ProcessCpuClock, out var t) == 0) return t.Seconds * 1_000_000_000 + t.Nanoseconds;
        return Process.GetCurrentProcess().TotalProcessorTime.Ticks * 100;
    }

    private const int ProcessCpuClock = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>Keeps the last timed frames as the figures of <paramref name="screen"/>.</summary>
    public void KeepScreen(string screen)
    {
        var c = CultureInfo.InvariantCulture;
        _screenLines.Add($"screen_{screen}_draw_ms=" + _idleDrawMs.ToString("R", c));
        _screenLines.Add($"screen_{screen}_draw_p99_ms=" + _idleDrawP99Ms.ToString("R", c));
        _screenLines.Add($"screen_{screen}_draw_worst_ms=" + _idleDrawWorstMs.ToString("R", c));
        _screenLines.Add($"screen_{screen}_before_swap_ms=" + _idleSubmitMs.ToString("R", c));
        _screenLines.Add($"screen_{screen}_allocated_bytes_per_frame=" + _idleAllocatedPerFrame.ToString("R", c));
        _screenLines.Add($"screen_{screen}_reused_share=" + (_drawCount > 0 ? _reusedShareSum / _drawCount : 0).ToString("R", c));
        _screenLines.Add($"screen_{screen}_frames=" + _drawCount.ToString(c));
        _screenLines.Add($"screen_{screen}_cpu_ms_per_frame=" + (_drawCount > 0 ? _idleCpuMs / _drawCount : -1).ToString("R", c));
        _screenLines.Add($"screen_{screen}_cpu_p99_ms=" + _idleCpuP99Ms.ToString("R", c));
        _screenLines.Add($"screen_{screen}_cpu_worst_ms=" + _idleCpuWorstMs.ToString("R", c));
        _screenLines.Add($"screen_{screen}_fps=" + (_idleWallMs > 0 ? _drawCount / (_idleWallMs / 1000) : -1).ToString("R", c));
    }

    private double MedianMs(long[] ticks)
    {
        if (_drawCount == 0) return -1;
        Array.Sort(ticks, 0, _drawCount);
        long middle = _drawCount % 2 == 1
            ? ticks[_drawCount / 2]
            : (ticks[_drawCount / 2 - 1] + ticks[_drawCount / 2]) / 2;
        return middle * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>False until <see cref="StaySeconds"/> have passed since the first call; the stay starts there.</summary>
    public bool StayIsOver()
    {
        if (_stayStart == 0) _stayStart = Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(_stayStart).TotalSeconds >= StaySeconds;
    }

    /// <summary>Writes the report (key=value lines); timestamps are UTC ticks, absent ones 0.</summary>
    public void Write()
    {
        var c = CultureInfo.InvariantCulture;
        File.WriteAllLines(_path, new[]
        {
            "first_frame_ticks=" + _firstFrameTicks.ToString(c),
            "game_frame_ticks=" + _gameFrameTicks.ToString(c),
            "idle_frames=" + IdleFrames.ToString(c),
            "idle_cpu_ms=" + _idleCpuMs.ToString("R", c),
            "idle_wall_ms=" + _idleWallMs.ToString("R", c),
            "idle_allocated_bytes_per_frame=" + _idleAllocatedPerFrame.ToString("R", c),
            "idle_draw_ms=" + _idleDrawMs.ToString("R", c),
            "peak_rss_kb=" + PeakResidentKb().ToString(c),
        }.Concat(_screenLines));
    }

    private static int ReadCount(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    private static (int, int)? ReadSize(string? text)
    {
        var parts = text?.Split('x');
        if (parts is { Length: 2 } && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0)
            return (w, h);
        return null;
    }

    private static long PeakResidentKb()
    {
        // The kernel's high-water mark counts what the process ever held, also memory it has given back.
        const string status = "/proc/self/status";
        if (File.Exists(status))
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }
}
