using System.Runtime.InteropServices;

namespace Ombrix.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection. Raylib's window opening does not stop when
/// the platform layer fails and crashes inside its GL set-up instead, so the host must know before it tries.
/// </summary>
internal static class X11DisplayProbe
{
    private static readonly object Gate = new();
    private static string? _askedDisplay;
    private static string? _answer;

    /// <summary>
    /// Null when the display answers (or cannot be asked without libX11); otherwise why not. Asked once per
    /// display: Xlib is not safe to call from several threads at once, and the answer does not change for a run.
    /// </summary>
    public static string? Problem(string display)
    {
        lock (Gate)
        {
            if (_askedDisplay != display)
            {
                _answer = Ask(display);
                _askedDisplay = display;
            }
            return _answer;
        }
    }

    private static string? Ask(string display)
    {
        nint connection;
        try { connection = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no libX11 to ask with: let the window layer try its own way
        }
        if (connection == 0) return $"No display: the X server '{display}' refused the connection or is not running.";
        XCloseDisplay(connection);
        return null;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
