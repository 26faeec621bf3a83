using System.Diagnostics;
using System.Runtime.Versioning;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program started on damaged data: it keeps running, shows the player the notice panel, leaves the
/// player's files as they were and closes cleanly. The panel is seen on the display by its red outline.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class ProgramUnderFaultsTests : IDisposable
{
    // The sound button, and the menu's notice panel, whose outline is looked for this far either side of its left edge.
    private const string SoundButton = "Game/Canvas/TopBar/Sound", NoticePanel = "Game/Canvas/StorageNotice/Panel";
    private const int PanelEdgeSearch = 12;

    private const string Settings = """{"format":1,"values":{"Money":{"kind":"int","value":1234}}}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-faults-").FullName;

    public ProgramUnderFaultsTests() => File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);

    public static TheoryData<string> UnusableDataFolders()
    {
        var cases = new TheoryData<string> { "path is a file", "parent not writable", "home folder missing" };
        // Root has a home folder whatever HOME says; "nobody" has none.
        if (RunningProgram.IsRoot) cases.Add("HOME unset, account without a home folder");
        return cases;
    }

    [WindowTheory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_used_lets_the_game_run_tell_the_player_why_and_close_cleanly(string fault)
    {
        var dataPath = Path.Combine(_folder, "data");
        var environment = new Dictionary<string, string?>();
        bool asNobody = false;
        switch (fault)
        {
            case "path is a file":
                File.WriteAllText(dataPath, "in the way");
                environment["OMBRIX_DATA_DIR"] = dataPath;
                break;
            case "parent not writable":
                Directory.CreateDirectory(dataPath);
                File.SetUnixFileMode(dataPath, (UnixFileMode)0b101_101_101);
                dataPath = Path.Combine(dataPath, "Ombrix");
                environment["OMBRIX_DATA_DIR"] = dataPath;
                // Root writes anywhere: the program then runs as an account the parent keeps out.
                asNobody = RunningProgram.IsRoot;
                break;
            case "home folder missing":
                environment["OMBRIX_DATA_DIR"] = null;
                environment["XDG_CONFIG_HOME"] = null;
                environment["HOME"] = Path.Combine(_folder, "gone");
                break;
            default:
                environment["OMBRIX_DATA_DIR"] = null;
                environment["XDG_CONFIG_HOME"] = null;
                environment["HOME"] = null;
                asNobody = true;
                break;
        }

        var output = RunShowingTheNotice(environment, asNobody, "cannot be used");

        Assert.Contains("Progress will not be saved", output);
        if (fault == "path is a file") Assert.Equal("in the way", File.ReadAllText(dataPath));
        else if (fault == "parent not writable") Assert.False(Directory.Exists(dataPath));
        else Assert.False(Directory.Exists(Path.Combine(_folder, "gone")));
    }

    [WindowFact]
    public void A_settings_file_the_game_cannot_read_is_left_untouched_and_the_player_told()
    {
        var file = Path.Combine(_folder, "settings.json");
        File.WriteAllText(file, Settings);
        // Root reads any file: the program then runs as an account the file does not let in.
        bool asNobody = RunningProgram.IsRoot;
        if (asNobody) RunningProgram.GiveToNobody(_folder);
        File.SetUnixFileMode(file, asNobody ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.None);

        var output = RunShowingTheNotice(Environment(), asNobody, "could not be read", clickSound: true);

        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Settings, File.ReadAllText(file));
        Assert.Equal(new[] { file }, Directory.GetFiles(_folder, "settings*"));
        Assert.DoesNotContain("damaged", output);
    }

    public static TheoryData<string> UnreplaceableSettingsFiles()
    {
        var cases = new TheoryData<string> { "folder in its place" };
        if (CanMakeImmutable()) cases.Add("immutable file");
        return cases;
    }

    /// <summary>Only root may, and only where the file system keeps the flag (not tmpfs).</summary>
    private static bool CanMakeImmutable()
    {
        if (!RunningProgram.IsRoot) return false;
        var probe = Path.Combine(Path.GetTempPath(), "ombrix-immutable-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            return RunChattr("+i", probe).ExitCode == 0 && RunChattr("-i", probe).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr
        }
        finally
        {
            File.Delete(probe);
        }
    }

    [WindowTheory]
    [MemberData(nameof(UnreplaceableSettingsFiles))]
    public void A_settings_file_that_cannot_be_replaced_is_said_once_and_the_game_closes_without_waiting_on_it(string fault)
    {
        var file = Path.Combine(_folder, "settings.json");
        if (fault == "folder in its place") Directory.CreateDirectory(file);
        else
        {
            File.WriteAllText(file, Settings);
            Chattr("+i", file);
        }
        try
        {
            var output = RunShowingTheNotice(Environment(), asNobody: false, "could not be saved", clickSound: true);

            Assert.Single(output.Split('\n'), line => line.Contains("could not be saved"));
            if (fault == "immutable file") Assert.Equal(Settings, File.ReadAllText(file));
            Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
        }
        finally
        {
            if (fault == "immutable file") Chattr("-i", file);
        }
    }

    [WindowTheory]
    [InlineData("inside a text")]
    [InlineData("between entries")]
    public void A_settings_file_with_one_invalid_byte_keeps_what_can_be_read_and_the_player_is_told(string where)
    {
        var file = Path.Combine(_folder, "settings.json");
        var sort = where == "inside a text" ? "by na\xFFme" : "by name";
        var gap = where == "between entries" ? ",\xFF" : ",";
        // Each char stands for one byte, so the file can hold one that is not UTF-8.
        var damaged = System.Text.Encoding.Latin1.GetBytes("{\"format\":1,\"values\":{"
            + "\"collection_sort\":{\"kind\":\"string\",\"value\":\"" + sort + "\"},"
            + "\"current_experience\":{\"kind\":\"int\",\"value\":4000}" + gap
            + "\"money\":{\"kind\":\"int\",\"value\":12345},"
            + "\"standard_pack\":{\"kind\":\"int\",\"value\":3}}}");
        File.WriteAllBytes(file, damaged);

        using var program = RunningProgram.Start(Environment());
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        Assert.True(program.Poll(() => NoticeShown(program)), "The notice panel never showed:\n" + program.Output);
        // The menu is up once a tap on the sound button is saved; the first tap may only close the panel over it.
        Assert.True(program.Poll(() =>
        {
            program.Click(SoundButton);
            return SpinWait.SpinUntil(() => File.ReadAllText(file).Contains("sound_settings"), 1000);
        }), "The menu never took a tap:\n" + program.Output);
        program.Close();
        Assert.True(program.WaitForExit() == 0, "The program did not end with 0 after its window closed:\n" + program.Output);

        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var kept = new Ombrix.Engine.FileSettingsBackend(file);
        Assert.Equal(12345, kept.GetInt("money", 0));
        Assert.Equal(3, kept.GetInt("standard_pack", 0));
        Assert.Equal(4000, kept.GetInt("current_experience", 0));
        Assert.Equal(where == "between entries" ? "by name" : "(dropped)", kept.GetString("collection_sort", "(dropped)"));
        Assert.Contains("is damaged", program.Output);
        Assert.Contains(aside, program.Output);
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_writes_nothing_while_the_first_keeps_saving()
    {
        var file = Path.Combine(_folder, "settings.json");
        File.WriteAllText(file, Settings);
        using var first = RunningProgram.Start(Environment());
        Assert.True(first.WaitForWindow(), "The first copy opened no window:\n" + first.Output);

        var output = RunShowingTheNotice(Environment(), asNobody: false, "Another copy of the game", clickSound: true);

        Assert.Equal(Settings, File.ReadAllText(file));
        // The first copy still owns the folder: its change is saved, next to what was there.
        Assert.True(first.Poll(() =>
        {
            first.Click(SoundButton);
            return SpinWait.SpinUntil(() => File.ReadAllText(file) != Settings, 1000);
        }), "The first copy saved nothing:\n" + first.Output);
        Assert.Contains("1234", File.ReadAllText(file));
        first.Close();
        Assert.Equal(0, first.WaitForExit());
        Assert.DoesNotContain("Another copy", first.Output);
    }

    [WindowFact]
    public void A_healthy_data_folder_shows_no_notice()
    {
        var file = Path.Combine(_folder, "settings.json");
        using var program = RunningProgram.Start(Environment());
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);

        // Once a tap on the sound button has been saved the menu is up: the panel would show by now.
        Assert.True(program.Poll(() =>
        {
            program.Click(SoundButton);
            return SpinWait.SpinUntil(() => File.Exists(file), 1000);
        }), "Nothing was saved:\n" + program.Output);
        Assert.False(NoticeShown(program));
        program.Close();
        Assert.Equal(0, program.WaitForExit());
    }

    /// <summary>
    /// Starts the program, waits for the notice panel (tapping the sound button meanwhile when a save must be
    /// tried first), checks the log gives the reason, closes the window and checks the program ends with 0.
    /// </summary>
    private string RunShowingTheNotice(Dictionary<string, string?> environment, bool asNobody, string logged, bool clickSound = false)
    {
        if (asNobody) LetNobodyOnTheDisplay(environment);
        using var program = RunningProgram.Start(environment, asNobody);
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        var clock = Stopwatch.StartNew();
        var shown = program.Poll(() =>
        {
            // A tap a second: a failed save is tried again at the next change, at most once a second.
            if (clickSound && clock.ElapsedMilliseconds > 1000)
            {
                program.Click(SoundButton);
                clock.Restart();
            }
            return NoticeShown(program);
        });
        Assert.True(shown, "The notice panel never showed:\n" + program.Output);
        Assert.Contains(logged, program.Output);
        program.Close();
        Assert.True(program.WaitForExit() == 0, "The program did not end with 0 after its window closed:\n" + program.Output);
        return program.Output;
    }

    /// <summary>The menu's panel is shown, and its red outline crosses the row at its mid-height near its left edge.</summary>
    private static bool NoticeShown(RunningProgram program)
    {
        if (program.Locate(NoticePanel) is not { Shown: true } panel) return false;
        var (left, middle) = panel.At(0, 0.5f);
        for (int x = Math.Max(0, left - PanelEdgeSearch); x < left + PanelEdgeSearch; x++)
        {
            var pixel = program.PixelAt(x, middle);
            int r = (pixel >> 16) & 0xFF, g = (pixel >> 8) & 0xFF, b = pixel & 0xFF;
            if (pixel >= 0 && r > 0xE0 && g is > 0x50 and < 0x90 && b is > 0x50 and < 0x90) return true;
        }
        return false;
    }

    private Dictionary<string, string?> Environment() => new() { ["OMBRIX_DATA_DIR"] = _folder };

    /// <summary>xvfb-run lets only the owner of its cookie file on the display: hand "nobody" a readable copy.</summary>
    private void LetNobodyOnTheDisplay(Dictionary<string, string?> environment)
    {
        var cookie = System.Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(cookie) || !File.Exists(cookie)) return;
        var copy = Path.Combine(_folder, "display-cookie");
        File.Copy(cookie, copy, overwrite: true);
        File.SetUnixFileMode(copy, (UnixFileMode)0b110_100_100);
        environment["XAUTHORITY"] = copy;
    }

    private static void Chattr(string change, string file)
    {
        var (code, error) = RunChattr(change, file);
        Assert.True(code == 0, $"chattr {change} failed: {error}");
    }

    private static (int ExitCode, string Error) RunChattr(string change, string file)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [change, file]) { RedirectStandardError = true })!;
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        return (chattr.ExitCode, error);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
