/*
 * Starts the program as a separate process, waits for its window, sends it one signal and reads
 * the exit code and the output. The process gets its data folder through an environment variable,
 * because static overrides in the test process would not reach it.
 */
namespace Ombrix.Desktop.Tests;

/// <summary>The real program, started as its own process, closes properly when it is asked to by a signal.</summary>
public sealed class SignalWindowTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("ombrix-signal-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    [WindowTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_termination_signal_runs_the_close_sequence_and_exits_with_0(string name, int signal)
    {
        using var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = _dataFolder });
        Assert.True(program.Poll(() => program.Output.Contains("Window open")),
            "The program never opened its window:\n" + program.Output);

        program.Signal(signal);

        var exitCode = program.WaitForExit();
        // A null exit code means that the process was still running when the wait ended.
        Assert.True(exitCode == 0, $"Exit code {exitCode?.ToString() ?? "none (still running)"} after {name}:\n{program.Output}");
        Assert.Contains($"{name} received: closing the game.", program.Output);
        // The closing message must come last, apart from trailing white space.
        Assert.EndsWith("Game closed.", program.Output.TrimEnd());
    }
}
