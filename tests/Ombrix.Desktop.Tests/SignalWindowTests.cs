using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ombrix.Desktop.Tests;

/// <summary>The real program, started as its own process, closes properly when it is asked to by a signal.</summary>
public sealed class SignalWindowTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("ombrix-signal-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [WindowTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_termination_signal_runs_the_close_sequence_and_exits_with_0(string name, int signal)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ombrix.dll"), "--no-audio" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["OMBRIX_DATA_DIR"] = _dataFolder;
        var output = new List<string>();
        var open = new ManualResetEventSlim();
        using var program = new Process { StartInfo = start };
        program.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.Contains("Window open")) open.Set();
        };
        program.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.Add(e.Data);
        };
        program.Start();
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            Assert.True(open.Wait(TimeSpan.FromSeconds(60)),
                "The program never opened its window:\n" + string.Join("\n", output));

            Assert.Equal(0, Kill(program.Id, signal));

            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), $"Still running after {name}.");
            program.WaitForExit();
            string log;
            lock (output) log = string.Join("\n", output);
            Assert.True(program.ExitCode == 0, $"Exit code {program.ExitCode} after {name}:\n{log}");
            Assert.Contains($"{name} received: closing the game.", log);
            Assert.EndsWith("Game closed.", log.TrimEnd());
        }
        finally
        {
            if (!program.HasExited) program.Kill();
        }
    }
}
