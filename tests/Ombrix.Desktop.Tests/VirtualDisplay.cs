using System.Diagnostics;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// An Xvfb of a test's own, on a display number it picks itself, for a program that must be the server's only
/// client or whose server the test ends. Tests using it are skipped where Xvfb is not installed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    /// <summary>Why a test cannot have servers of its own here (it also needs the tests' display), or null.</summary>
    public static string? Unavailable() =>
        !OperatingSystem.IsLinux() ? "Xvfb servers of a test's own run on Linux only."
        : DesktopHost.DisplayProblem() ?? (Where() == null ? "Xvfb is not installed (apt-get install xvfb)." : null);

    /// <summary>Starts a server and waits until it takes clients; <paramref name="arguments"/> go to Xvfb as well.</summary>
    public static VirtualDisplay Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(Where() ?? throw new InvalidOperationException("Xvfb is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb writes the number it picked once it accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(arguments))
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            throw new InvalidOperationException("Xvfb did not start: " + (errors.IsCompleted ? errors.Result : ""));
        }
        return new VirtualDisplay(server, ":" + number.Result.Trim());
    }

    /// <summary>Ends the server at once, as a crash of it would.</summary>
    public void Kill()
    {
        if (_server.HasExited) return;
        _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }

    private static string? Where() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);
}

/// <summary>A test that starts Xvfb servers of its own: skipped, with the reason, where it cannot.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OwnDisplayFactAttribute : FactAttribute
{
    public OwnDisplayFactAttribute() => Skip = VirtualDisplay.Unavailable();
}

/// <summary>A table of <see cref="OwnDisplayFactAttribute"/> cases.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute() => Skip = VirtualDisplay.Unavailable();
}
