using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using GameSimulation.Animations;
using Xunit.Abstractions;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program, seeded, ended by SIGKILL or SIGTERM at moments spread over a whole match (a won match that
/// reaches a level and wins a pack): after the next start the settings hold either exactly what they held before
/// the match or exactly that plus the match's whole outcome, never part of it.
/// </summary>
public sealed class KilledMatchTests : IDisposable
{
    private const int SigKill = 9, SigTerm = 15;
    private const ulong ReturnKeysym = 0xFF0D, SpaceKeysym = 0x20;
    private const string Seed = "1";
    private const string PlayButton = "Game/Canvas/Screens/Play/PlayArea/PlayButton";

    // Before every match: a level is 200 experience away and the pack is certain on a win.
    private static readonly Progress Start = new(Money: 1_000, Experience: 4_800, Chance: 1f, Packs: 0, Pending: false);

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-killed-match-").FullName;
    private readonly ITestOutputHelper _log;

    public KilledMatchTests(ITestOutputHelper log) => _log = log;

    private sealed record Progress(int Money, int Experience, float Chance, int Packs, bool Pending)
    {
        public override string ToString() =>
            $"money {Money}, experience {Experience}, chance {Chance.ToString(CultureInfo.InvariantCulture)}, packs {Packs}{(Pending ? ", a match reward pending" : "")}";
    }

    [WindowFact]
    public void Killed_or_stopped_anywhere_in_a_match_the_next_start_keeps_all_of_it_or_nothing()
    {
        var clock = Stopwatch.StartNew();

        // One match left to end learns the seeded outcome and how long the match lasts.
        WriteSettings();
        var length = Stopwatch.StartNew();
        using (var program = StartAtMenu())
        {
            length.Restart();
            StartMatch(program);
            try
            {
                Assert.True(program.Poll(() => Read() is { Pending: false } p && p != Start && IsIdle(program)), "The match never ended:\n" + program.Output);
            }
            finally
            {
                program.Key(SpaceKeysym, false);
            }
            length.Stop();
            program.Close();
            Assert.Equal(0, program.WaitForExit());
        }
        var whole = Read();
        _log.WriteLine($"The whole match, {length.Elapsed.TotalSeconds:F1} s at double pace: {Start} -> {whole}.");
        Assert.True(whole.Packs == Start.Packs + 1 && whole.Money - Start.Money > 350 && whole.Experience > 5_000,
            $"The seeded match should win the pack and reach a level: {whole}.");

        var ends = new List<(int Signal, double Seconds)>();
        const int kills = 10;
        for (int i = 0; i < kills; i++) ends.Add((SigKill, (length.Elapsed.TotalSeconds + 0.5) * i / (kills - 1)));
        foreach (var share in new[] { 0.3, 0.6, 0.85 }) ends.Add((SigTerm, length.Elapsed.TotalSeconds * share));

        int kept = 0, none = 0;
        foreach (var (signal, seconds) in ends)
        {
            WriteSettings();
            string killed;
            using (var program = StartAtMenu())
            {
                var since = Stopwatch.StartNew();
                StartMatch(program);
                try
                {
                    while (since.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
                    program.Signal(signal);
                }
                finally
                {
                    // The display keeps a key down after the program that got it has gone.
                    program.Key(SpaceKeysym, false);
                }
                var code = program.WaitForExit();
                killed = program.Output;
                if (signal == SigTerm)
                {
                    // A close mid-match stores what the match still had to give before the last write.
                    Assert.True(code == 0 && killed.Contains("Game closed."), $"SIGTERM at {seconds:F2} s: exit {code}.\n{killed}");
                    var closed = Read();
                    Assert.True(closed == Start || closed == whole, $"SIGTERM at {seconds:F2} s left {closed}, not {Start} or {whole}.\n{killed}");
                }
            }

            using (var program = StartAtMenu())
            {
                program.Close();
                Assert.Equal(0, program.WaitForExit());
                var settled = Read();
                var where = $"Signal {signal} at {seconds:F2} s after Enter, then a start: {settled}; expected {Start} or {whole}.\n{killed}\n--- next start ---\n{program.Output}";
                Assert.True(settled == Start || settled == whole, where);
                if (settled == whole) kept++;
                else none++;
            }
        }
        _log.WriteLine($"{ends.Count} ends in {clock.Elapsed.TotalSeconds:F0} s: {kept} kept the whole match, {none} kept none of it.");
        Assert.True(kept > 0 && none > 0, "The ends did not fall both before and after the match was drawn.");
    }

    /// <summary>Enter on the Play tab starts a match; Space, held from the draw on, doubles its pace (the caller lets it up).</summary>
    private static void StartMatch(RunningProgram program)
    {
        program.Key(ReturnKeysym, true);
        program.Key(ReturnKeysym, false);
        program.Key(SpaceKeysym, true);
    }

    private RunningProgram StartAtMenu()
    {
        var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = _folder,
            [Ombrix.Desktop.Program.SeedVariable] = Seed,
        });
        try
        {
            Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
            Assert.True(program.Poll(() => IsIdle(program)), "The menu never showed:\n" + program.Output);
            return program;
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    /// <summary>The play button shown in its idle gold (about #FFD467), read right of its word.</summary>
    private static bool IsIdle(RunningProgram program)
    {
        if (program.Locate(PlayButton) is not { Shown: true } button) return false;
        int p = program.PixelAt(button.At(0.85f, 0.5f));
        return p >= 0 && (p >> 16 & 0xFF) > 0xD0 && (p >> 8 & 0xFF) is > 0xA0 and < 0xE8 && (p & 0xFF) < 0x90;
    }

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>A fresh data folder holding only the settings the match starts from.</summary>
    private void WriteSettings()
    {
        foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);
        File.WriteAllText(SettingsPath, JsonSerializer.Serialize(new
        {
            format = 1,
            values = new Dictionary<string, object>
            {
                ["money"] = new { kind = "int", value = Start.Money },
                [StoredProgress.ExperienceKey] = new { kind = "int", value = Start.Experience },
                [StoredProgress.ChanceKey] = new { kind = "float", value = Start.Chance },
                [WonOmbrixPackAnimation.PackId] = new { kind = "int", value = Start.Packs },
            },
        }));
    }

    private Progress Read()
    {
        using var settings = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        var values = settings.RootElement.GetProperty("values");
        JsonElement? Value(string key) => values.TryGetProperty(key, out var v) ? v.GetProperty("value") : null;
        return new Progress(Value("money")?.GetInt32() ?? 0, Value(StoredProgress.ExperienceKey)?.GetInt32() ?? 0,
            Value(StoredProgress.ChanceKey)?.GetSingle() ?? 0f, Value(WonOmbrixPackAnimation.PackId)?.GetInt32() ?? 0,
            values.TryGetProperty(MatchReward.Key, out _));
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
