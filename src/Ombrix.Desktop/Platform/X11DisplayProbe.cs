using System.Runtime.InteropServices;

namespace Ombrix.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection and can give the window OpenGL. Raylib's
/// window opening does not stop when the platform layer fails and crashes inside its GL set-up instead, so the
/// host must know before it tries.
/// </summary>
internal static class X11DisplayProbe
{
    private static readonly Dictionary<string, string?> Answers = new();

    // The connection that answered stays open for the rest of the run. An X server resets when its last client
    // leaves and refuses connections while it does: closing it right after asking, on a server with no other
    // client (Xvfb), refused the window's own connection moments later, and Raylib then crashed in its GL
    // set-up. Held open, the server keeps a client through every window this process opens and closes.
    private static readonly List<nint> Held = new();

    /// <summary>
    /// Null when the display answers (or cannot be asked without libX11); otherwise why not. Asked once per
    /// display: Xlib is not safe to call from several threads at once, and the answer does not change for a run.
    /// </summary>
    public static string? Problem(string display)
    {
        lock (Answers)
        {
            if (!Answers.TryGetValue(display, out var answer)) Answers[display] = answer = Ask(display);
            return answer;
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
        if (!XQueryExtension(connection, "GLX", out _, out _, out _))
        {
            XCloseDisplay(connection);
            return $"No display: the X server '{display}' offers no OpenGL (its GLX extension is missing).";
        }
        Held.Add(connection);
        return null;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
}
