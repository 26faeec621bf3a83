using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop;

/// <summary>
/// Raylib's log lines, printed as Raylib prints them from the level the host asks for. Raylib's window
/// opening carries on into its GL set-up after its platform layer failed (no connection to the display, no
/// window, no GL context) and crashes there on GL functions never loaded. Its line saying so is the last
/// moment before that: the process then ends with the reason and exit code 1, like a display refused before
/// the window opens. Only while the window opens; Raylib's later lines are only printed.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int LineBytes = 1024;

    // Raylib's lines when its platform layer or the GL loading failed; what follows is the crash.
    private static readonly string[] PlatformFailures =
    {
        "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLAD: Cannot load OpenGL extensions",
    };
    private const string GlfwError = "GLFW: Error:", Description = "Description: ";

    private static TraceLogLevel _shown = TraceLogLevel.Error;
    private static bool _attached;
    private static bool _opening;
    private static string? _lastGlfwError;

    /// <summary>Takes Raylib's lines from now on, printing those at <paramref name="shown"/> and above.</summary>
    public static void Attach(TraceLogLevel shown)
    {
        _shown = shown;
        Raylib.SetTraceLogLevel(shown);
        // The lines are formatted with the C library's vsnprintf.
        if (!OperatingSystem.IsLinux()) return;
        Raylib.SetTraceLogCallback(&OnLine);
        _attached = true;
    }

    /// <summary>True while InitWindow runs: a platform failure then ends the process.</summary>
    public static bool Opening
    {
        set
        {
            if (!_attached) return;
            _opening = value;
            _lastGlfwError = null;
            // The failures are warnings: while the window opens they must reach us whatever is printed.
            Raylib.SetTraceLogLevel(value && _shown > TraceLogLevel.Warning ? TraceLogLevel.Warning : _shown);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        byte* line = stackalloc byte[LineBytes];
        int length = vsnprintf(line, LineBytes, format, args);
        var text = length < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Encoding.UTF8.GetString(line, Math.Min(length, LineBytes - 1));
        if (level >= (int)_shown) Console.WriteLine($"{Prefix(level)}: {text}");
        // Raylib ends the process after a fatal line only when it prints the line itself.
        if (level == (int)TraceLogLevel.Fatal) Environment.Exit(1);
        if (!_opening) return;
        var pattern = Marshal.PtrToStringUTF8((nint)format) ?? "";
        // "GLFW: Error: 65550 Description: X11: Failed to open display :0" says best what went wrong.
        if (pattern.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            int at = text.IndexOf(Description, StringComparison.Ordinal);
            _lastGlfwError = at < 0 ? text : text[(at + Description.Length)..];
        }
        if (!PlatformFailures.Contains(pattern)) return;
        Log.Error($"No display: the window could not be opened ({_lastGlfwError ?? text}).");
        Environment.Exit(1);
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    [DllImport("libc")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
