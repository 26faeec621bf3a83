/*
 * Checks a dead X display from two sides: the whole program is started with DISPLAY set to an
 * address nobody serves, and the probe is asked directly. The program gets a temporary data folder
 * of its own, deleted after each test.
 */
namespace Ombrix.Desktop.Tests;

/// <summary>The real program pointed at an X server that does not answer says so and exits; it never crashes.</summary>
public sealed class DeadDisplayWindowTests : IDisposable
{
    private const string NoServer = ":64999";
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("ombrix-nodisplay-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    [WindowFact]
    public void A_display_that_refuses_the_connection_ends_the_program_with_a_reason_and_exit_1()
    {
        using var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = _dataFolder,
            ["DISPLAY"] = NoServer,
        });

        var exitCode = program.WaitForExit();

        // A null exit code means the program had not ended when the wait gave up, so a hang is
        // reported differently from a wrong code.
        Assert.True(exitCode == 1, $"Exit code {exitCode?.ToString() ?? "none (still running)"}:\n{program.Output}");
        Assert.Contains($"the X server '{NoServer}' refused the connection", program.Output);
    }

    [WindowFact]
    public void The_probe_finds_the_display_the_tests_run_on_and_refuses_one_nobody_serves()
    {
        // The probe returns null for a usable display and a reason otherwise.
        Assert.Null(X11DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")!));
        Assert.NotNull(X11DisplayProbe.Problem(NoServer));
    }
}
