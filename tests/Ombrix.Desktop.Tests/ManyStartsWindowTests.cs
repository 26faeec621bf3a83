using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program started back to back, each start stopped by SIGTERM as soon as its window is open (the
/// loop draws the first frame, then closes). Each runs on an Xvfb of its own with no other client, as under
/// xvfb-run: such a server resets whenever its last client leaves, so whatever connection the program opens
/// and closes around its window meets a server that is resetting.
/// </summary>
public sealed class ManyStartsWindowTests : IDisposable
{
    private const int Starts = 300, Displays = 4, SigTerm = 15;

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-starts-").FullName;
    private readonly ITestOutputHelper _log;

    public ManyStartsWindowTests(ITestOutputHelper log) => _log = log;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [OwnDisplayFact]
    public void Three_hundred_starts_on_displays_without_other_clients_all_draw_and_close_with_0()
    {
        var failures = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Displays).Select(d => Task.Factory.StartNew(() =>
        {
            using var display = VirtualDisplay.Start();
            var data = Directory.CreateDirectory(Path.Combine(_folder, d.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
            for (int start = d; start < Starts; start += Displays)
                if (StartOnce(display.Name, data) is { } failure) failures.Enqueue($"Start {start} on {display.Name}: {failure}");
        }, TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(workers);

        _log.WriteLine($"{Starts} starts on {Displays} displays in {clock.Elapsed.TotalSeconds:F0} s, {failures.Count} failed.");
        Assert.True(failures.IsEmpty, $"{failures.Count} of {Starts} starts failed:\n{string.Join("\n", failures.Take(5))}");
    }

    /// <summary>Why one start did not open its window and close with 0, or null when it did.</summary>
    private static string? StartOnce(string display, string data)
    {
        // Only the program talks to its display: this side's connection stays on the tests' own.
        using var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = data, ["DISPLAY"] = display });
        bool opened = program.Poll(() => program.Output.Contains("Window open"));
        if (!program.HasExited) program.Signal(SigTerm);
        var exitCode = program.WaitForExit();
        if (opened && exitCode == 0 && program.Output.TrimEnd().EndsWith("Game closed.", StringComparison.Ordinal)) return null;
        var code = exitCode switch { null => "still running", > 128 => $"exit {exitCode} (signal {exitCode - 128})", _ => $"exit {exitCode}" };
        return $"{code}, window {(opened ? "opened" : "never opened")}:\n{program.Output}";
    }
}
