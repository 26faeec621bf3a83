/*
 * Starts the game as a separate process with its own environment, then judges it by its exit code,
 * its output and the settings file it leaves behind. The start-up cases expect exit 1 and a reason
 * naming the display. The case where the display is lost mid-game first gets a change into the
 * store, then takes the display away and expects exit 3 with the settings still readable. One case
 * calls the display probe directly, without starting the program. The cases that break a display
 * start one of their own, so the display the tests run on is left alone.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program pointed at an X server that does not answer, or cannot give it OpenGL, says so and exits;
/// it never crashes. A display that goes away under the running game ends it after the close sequence saved.
/// </summary>
public sealed class DeadDisplayWindowTests : IDisposable
{
    private const string NoServer = ":64999";
    private const string SoundButton = "Game/Canvas/TopBar/Sound";
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets an empty folder and no settings
    /// carry over from another.
    /// </summary>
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

        // A null exit code means the program was still running when the wait ended, which fails
        // here too.
        Assert.True(exitCode == 1, $"Exit code {exitCode?.ToString() ?? "none (still running)"}:\n{program.Output}");
        Assert.Contains($"the X server '{NoServer}' refused the connection", program.Output);
    }

    [WindowFact]
    public void The_probe_finds_the_display_the_tests_run_on_and_refuses_one_nobody_serves()
    {
        Assert.Null(X11DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")!));
        Assert.NotNull(X11DisplayProbe.Problem(NoServer));
    }

    [OwnDisplayTheory]
    [InlineData("offers no OpenGL", "the X server '{0}' offers no OpenGL")]
    [InlineData("has a connection left for the probe only", "the window could not be opened (X11: Failed to open display {0})")]
    public void A_display_that_cannot_hold_the_window_ends_the_program_with_a_reason_and_exit_1(string fault, string reason)
    {
        // The fault picks the server's arguments: either the GLX extension is switched off, or the
        // number of clients is capped so that the loop below can use them up.
        using var display = VirtualDisplay.Start(fault == "offers no OpenGL" ? ["-extension", "GLX"] : ["-maxclients", "64"]);
        var taken = new List<nint>();
        try
        {
            if (fault != "offers no OpenGL")
            {
                // Every connection the server takes but one: the program's probe gets it, its window's none.
                for (nint c; taken.Count < 1000 && (c = XOpenDisplay(display.Name)) != 0;) taken.Add(c);
                XCloseDisplay(taken[^1]);
                // The closed connection leaves the list, or the finally block would close it a
                // second time.
                taken.RemoveAt(taken.Count - 1);
            }
            using var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = _dataFolder, ["DISPLAY"] = display.Name });

            var exitCode = program.WaitForExit();

            Assert.True(exitCode == 1, $"Exit code {exitCode?.ToString() ?? "none (still running)"} on a display that {fault}:\n{program.Output}");
            // The display's name is known only at run time, so the reason carries {0} and is
            // filled in here.
            Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, display.Name), program.Output);
        }
        finally
        {
            // This runs after the program is disposed but before the display is: Xlib by default
            // ends the whole process when it finds its server gone.
            foreach (var c in taken) XCloseDisplay(c);
        }
    }

    [OwnDisplayTheory]
    [InlineData("the X server ends")]
    [InlineData("the X server closes the connection")]
    public void A_display_that_goes_away_ends_the_game_with_exit_3_after_the_close_sequence_saved(string how)
    {
        var settings = Path.Combine(_dataFolder, "settings.json");
        // The money is a value the test never touches; finding 12345 at the end shows that saving
        // kept what was already stored.
        File.WriteAllText(settings, """{"format":1,"values":{"money":{"kind":"int","value":12345}}}""");
        using var display = VirtualDisplay.Start();
        using var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = _dataFolder }, display: display.Name);
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        // The sound switched off is the change: tapped until the store has it.
        Assert.True(program.Poll(() =>
        {
            program.Click(SoundButton);
            // Waits up to a second for the save to reach the file before reporting failure, so
            // that a slow write is not met at once with another tap.
            return SpinWait.SpinUntil(() => Stored(settings, "sound_settings") == 0, 1000);
        }), "The sound button was never saved:\n" + program.Output);

        if (how == "the X server ends")
        {
            program.ForgetDisplay();
            display.Kill();
        }
        else program.KillClient();

        var exitCode = program.WaitForExit();
        Assert.True(exitCode == 3, $"Exit code {exitCode?.ToString() ?? "none (still running)"} once {how}:\n{program.Output}");
        Assert.Contains("The display went away (the X server ended or closed the connection): saving and closing the game.", program.Output);
        Assert.EndsWith("Game closed.", program.Output.TrimEnd());
        // A missing entry or unreadable file gives null, which is not 0, so a lost save fails
        // here.
        Assert.Equal(0, Stored(settings, "sound_settings"));
        Assert.Equal(12345, Stored(settings, "money"));
    }

    /// <summary>A whole-number setting as the file holds it, or null while it is not there (or mid-write).</summary>
    private static int? Stored(string file, string key)
    {
        try
        {
            // Only read errors and malformed JSON count as "not there yet"; a well-formed file
            // without "values" throws and fails the test.
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            return json.RootElement.GetProperty("values").TryGetProperty(key, out var entry) ? entry.GetProperty("value").GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns 0 when no connection can be made, which is what ends the loop that fills the server.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
