using System.Globalization;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The benchmark's script in the real program: a screen it cannot reach or time is only warned about and left out
/// of the report, so a figure would go missing without a failure. The moving screens must be reached and timed.
/// </summary>
public sealed class BenchReportWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-bench-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_collection_scrolling_and_a_whole_match_are_timed_and_reported()
    {
        var report = Path.Combine(_folder, "report.txt");
        using var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = Path.Combine(_folder, "data"),
            ["OMBRIX_BENCH_REPORT"] = report,
            ["OMBRIX_BENCH_FRAMES"] = "20",
            ["OMBRIX_BENCH_WARMUP"] = "20",
            ["OMBRIX_BENCH_SCREENS"] = "Scroll,Match",
            ["OMBRIX_BENCH_UNCAPPED"] = "1",
        });
        var exitCode = program.WaitForExit();
        Assert.True(exitCode == 0, $"Exit code {exitCode?.ToString() ?? "none (still running)"}:\n{program.Output}");
        Assert.DoesNotContain("Benchmark:", program.Output);

        var values = File.ReadAllLines(report).Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        Assert.Equal(20, values["screen_Scroll_frames"]);
        Assert.Equal(20, values["flow_scroll_frames"]);
        // A match lasts seconds: far more frames than the idle runs, the same ones in its flow as timed.
        Assert.True(values["screen_Match_frames"] > 100, $"The match was timed over {values["screen_Match_frames"]} frames.");
        Assert.Equal(values["screen_Match_frames"], values["flow_match_frames"]);
        foreach (var screen in new[] { "Scroll", "Match" })
        {
            Assert.True(values[$"screen_{screen}_cpu_ms_per_frame"] > 0, $"No CPU time noted for {screen}.");
            Assert.InRange(values[$"screen_{screen}_cpu_p99_ms"], 0, values[$"screen_{screen}_cpu_worst_ms"]);
            Assert.InRange(values[$"screen_{screen}_draw_p99_ms"], values[$"screen_{screen}_draw_ms"], values[$"screen_{screen}_draw_worst_ms"]);
        }
    }
}
