using System.Numerics;
using System.Runtime.InteropServices;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Testing;

/// <summary>
/// Synthesizes mouse and key events in the X server with the XTest extension, on a display connection of its
/// own, so they reach the window through the same path as a user's: the server, GLFW's event poll, Raylib.
/// Points are in the window's render pixels, y up, like the engine's.
/// </summary>
public sealed class XTestInput : IDisposable
{
    private const uint LeftButton = 1, WheelUpButton = 4, WheelDownButton = 5;
    private const ulong ShiftKeysym = 0xFFE1;

    private nint _display;

    private XTestInput(nint display) => _display = display;

    /// <summary>A connection to the window's display, or null with the reason where XTest is not available.</summary>
    public static XTestInput? TryOpen(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "XTest needs X11.";
            return null;
        }
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException e)
        {
            problem = $"libX11/libXtst missing: {e.Message}";
            return null;
        }
        if (display == 0)
        {
            problem = "The X display could not be opened.";
            return null;
        }
        bool hasXTest;
        try
        {
            hasXTest = XTestQueryExtension(display, out _, out _, out _, out _) != 0;
        }
        catch (DllNotFoundException e)
        {
            XCloseDisplay(display);
            problem = $"libXtst.so.6 missing (Debian package libxtst6): {e.Message}";
            return null;
        }
        if (!hasXTest)
        {
            XCloseDisplay(display);
            problem = "The X server has no XTest extension.";
            return null;
        }
        return new XTestInput(display);
    }

    /// <summary>
    /// Moves the pointer over a point of the window; returns where the window will see it (window coordinates,
    /// y down).
    /// </summary>
    public Vector2 MoveTo(Vector2 windowPixelsYUp)
    {
        var origin = Raylib.GetWindowPosition();
        var at = ToWindow(windowPixelsYUp);
        XTestFakeMotionEvent(_display, -1, (int)(origin.X + at.X), (int)(origin.Y + at.Y), 0);
        return at;
    }

    public void Button(bool press) => XTestFakeButtonEvent(_display, LeftButton, press ? 1 : 0, 0);

    /// <summary>One notch of the wheel: X reports each as a press and release of button 4 (up) or 5 (down).</summary>
    public void WheelNotch(bool up)
    {
        uint button = up ? WheelUpButton : WheelDownButton;
        XTestFakeButtonEvent(_display, button, 1, 0);
        XTestFakeButtonEvent(_display, button, 0, 0);
    }

    /// <summary>Presses or releases the key a keysym is on; false when no key of the keyboard map carries it.</summary>
    public bool Key(ulong keysym, bool press)
    {
        byte code = XKeysymToKeycode(_display, keysym);
        if (code == 0) return false;
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, 0);
        return true;
    }

    /// <summary>A key press and release.</summary>
    public void Tap(Key key)
    {
        Key(Keysym(key), true);
        Key(Keysym(key), false);
    }

    /// <summary>
    /// Types a character with its key (and shift for capitals); false when the keyboard map has no key for it.
    /// </summary>
    public bool Type(char c)
    {
        if (c > 0xFF || char.IsControl(c)) return false;
        bool shift = char.IsUpper(c);
        ulong keysym = char.ToLowerInvariant(c);
        if (XKeysymToKeycode(_display, keysym) == 0) return false;
        if (shift) Key(ShiftKeysym, true);
        Key(keysym, true);
        Key(keysym, false);
        if (shift) Key(ShiftKeysym, false);
        return true;
    }

    /// <summary>Sends what was synthesized and waits until the server has handled it.</summary>
    public void Sync() => XSync(_display, 0);

    public static ulong Keysym(Key key) => key switch
    {
        Engine.Key.Escape => 0xFF1B,
        Engine.Key.Enter => 0xFF0D,
        Engine.Key.Backspace => 0xFF08,
        Engine.Key.Delete => 0xFFFF,
        Engine.Key.Left => 0xFF51,
        Engine.Key.Up => 0xFF52,
        Engine.Key.Right => 0xFF53,
        Engine.Key.Down => 0xFF54,
        Engine.Key.Home => 0xFF50,
        Engine.Key.End => 0xFF57,
        Engine.Key.PageUp => 0xFF55,
        Engine.Key.PageDown => 0xFF56,
        Engine.Key.Tab => 0xFF09,
        Engine.Key.Space => 0x20,
        Engine.Key.F12 => 0xFFC9,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };

    /// <summary>A point in render pixels, y up, in whole window coordinates (y down), as the server places it.</summary>
    private static Vector2 ToWindow(Vector2 p)
    {
        float sx = Raylib.GetRenderWidth() > 0 ? (float)Raylib.GetScreenWidth() / Raylib.GetRenderWidth() : 1;
        float sy = Raylib.GetRenderHeight() > 0 ? (float)Raylib.GetScreenHeight() / Raylib.GetRenderHeight() : 1;
        return new Vector2(MathF.Round(p.X * sx), MathF.Round((Raylib.GetRenderHeight() - p.Y) * sy));
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestQueryExtension(
        nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
