using System.Diagnostics;
using System.Runtime.InteropServices;
using Ombrix.Desktop.Testing;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program started as a process of its own, as a player starts it, with its console output kept.
/// Its window is found on the X display by the process id the window carries; the test reads what the window
/// shows, clicks it with the XTest extension and closes it as a window manager would (WM_DELETE_WINDOW) or
/// with a signal. It runs without sound (--no-audio): none of these tests listens. Points are window pixels
/// from the top-left corner.
/// </summary>
internal sealed class RunningProgram : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly nint _display;
    private readonly string _queries;
    private int _asked;
    private nint _window;
    private bool _displayGone;

    // Xlib's own handler ends the process at the first error, and the window goes away whenever the program
    // ends: a read or click after that must fail quietly (the test then reports what the program logged).
    private static readonly X11.ErrorHandler IgnoreErrors = (_, _) => 0;

    private RunningProgram(ProcessStartInfo start, string? display, string queries)
    {
        _queries = queries;
        X11.XSetErrorHandler(IgnoreErrors);
        _display = OpenDisplay(display);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// A connection to the display. The X server resets when its last client leaves (a program closed, the test's
    /// own connection with it) and refuses connections for a moment while it does: tried again for a few seconds.
    /// </summary>
    private static nint OpenDisplay(string? name)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var display = X11.XOpenDisplay(name);
            if (display != 0) return display;
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new InvalidOperationException("The X display could not be opened.");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Starts the program with <paramref name="environment"/> over the test's own (a null value removes a
    /// variable), as the unprivileged "nobody" account when <paramref name="asNobody"/> (root reads every file),
    /// on <paramref name="display"/> when given (its window is then read and clicked there) or the tests' own.
    /// </summary>
    public static RunningProgram Start(IReadOnlyDictionary<string, string?> environment, bool asNobody = false, string? display = null)
    {
        var start = new ProcessStartInfo(asNobody ? "setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asNobody)
            foreach (var arg in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "dotnet" })
                start.ArgumentList.Add(arg);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ombrix.dll"));
        start.ArgumentList.Add("--no-audio");
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        if (display != null) start.Environment["DISPLAY"] = display;
        // Where the test asks the program for its layout; open to the "nobody" account too.
        var queries = Directory.CreateTempSubdirectory("ombrix-layout-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(queries, (UnixFileMode)0b111_111_111);
        start.Environment[LayoutQueries.Variable] = queries;
        return new RunningProgram(start, display, queries);
    }

    public const int Nobody = 65534;

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Gives a file or folder to the "nobody" account (root only).</summary>
    public static void GiveToNobody(string path)
    {
        if (chown(path, Nobody, Nobody) != 0) throw new IOException($"chown '{path}' failed ({Marshal.GetLastPInvokeError()}).");
    }

    public string Output
    {
        get
        {
            lock (_output) return string.Join("\n", _output);
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the program's window to be on the display; false when it never comes or the program ends.</summary>
    public bool WaitForWindow() => Poll(() => (_window = FindWindow()) != 0);

    /// <summary>Waits until <paramref name="condition"/> holds while the program runs, up to a minute.</summary>
    public bool Poll(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (condition()) return true;
            if (_process.HasExited) return condition();
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Where the program's own layout puts the controls at <paramref name="paths"/> (see <see cref="ControlPaths"/>) in
    /// the frame after the question, at the window's size then; null once the program has ended or after a minute
    /// without an answer.
    /// </summary>
    public WindowLayout? Layout(params string[] paths)
    {
        var token = (++_asked).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ask = Path.Combine(_queries, LayoutQueries.AskFile);
        File.WriteAllLines(ask + ".tmp", paths.Prepend(token));
        File.Move(ask + ".tmp", ask, overwrite: true);
        var answer = Path.Combine(_queries, LayoutQueries.AnswerFile);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience && !_process.HasExited)
        {
            if (ReadAnswer(answer) is { } layout && layout.Token == token) return layout;
            Thread.Sleep(5);
        }
        return null;
    }

    private static WindowLayout? ReadAnswer(string file)
    {
        try
        {
            return WindowLayout.Parse(File.ReadAllText(file));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The control at <paramref name="path"/> as <see cref="Layout"/> finds it; null when the program has none there.</summary>
    public WindowControl? Locate(string path) => Layout(path)?[path];

    /// <summary>Clicks the middle of the control at <paramref name="path"/>; false (and no click) while it is not shown.</summary>
    public bool Click(string path)
    {
        if (Locate(path) is not { Shown: true } control) return false;
        Click(control.Centre);
        return true;
    }

    public void Click((int X, int Y) at) => Click(at.X, at.Y);
    public void Press((int X, int Y) at) => Press(at.X, at.Y);
    public void Release((int X, int Y) at) => Release(at.X, at.Y);
    public int PixelAt((int X, int Y) at) => PixelAt(at.X, at.Y);

    /// <summary>The colour the display shows at a point of the window, as 0xRRGGBB.</summary>
    public int PixelAt(int x, int y)
    {
        var root = X11.XDefaultRootWindow(_display);
        X11.XTranslateCoordinates(_display, _window, root, x, y, out var rootX, out var rootY, out _);
        var image = X11.XGetImage(_display, root, rootX, rootY, 1, 1, ~0UL, X11.ZPixmap);
        if (image == 0) return -1;
        var pixel = (int)(X11.XGetPixel(image, 0, 0) & 0xFFFFFF);
        X11.XDestroyImage(image);
        return pixel;
    }

    /// <summary>
    /// Presses and releases the left button over a point of the window, through the X server, at once: both
    /// arrive between two of the program's frames, as a quick tap on a touchpad does.
    /// </summary>
    public void Click(int x, int y)
    {
        var root = X11.XDefaultRootWindow(_display);
        X11.XTranslateCoordinates(_display, _window, root, x, y, out var rootX, out var rootY, out _);
        X11.XTestFakeMotionEvent(_display, -1, rootX, rootY, 0);
        X11.XTestFakeButtonEvent(_display, 1, 1, 0);
        X11.XTestFakeButtonEvent(_display, 1, 0, 0);
        X11.XFlush(_display);
    }

    /// <summary>The window's size in pixels, or (0, 0) before it is found.</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            if (_window == 0 || X11.XGetGeometry(_display, _window, out _, out _, out _, out var w, out var h, out _, out _) == 0) return (0, 0);
            return ((int)w, (int)h);
        }
    }

    /// <summary>Resizes the window, as a player dragging its frame does (there is no window manager to ask).</summary>
    public void Resize(int width, int height)
    {
        X11.XResizeWindow(_display, _window, (uint)width, (uint)height);
        X11.XSync(_display, false);
    }

    /// <summary>Presses the left button over a point of the window and keeps it down.</summary>
    public void Press(int x, int y) => Button(x, y, press: true);

    /// <summary>Moves the pointer to a point of the window (with the button as it is: a drag while pressed).</summary>
    public void MoveTo(int x, int y)
    {
        MovePointer(x, y);
        X11.XSync(_display, false);
    }

    public void Release(int x, int y) => Button(x, y, press: false);

    /// <summary>Puts a key down or lets it up, by its X keysym (0xFF0D Return, 0x20 space, 0xFF53 Right...).</summary>
    public void Key(ulong keysym, bool down)
    {
        var code = X11.XKeysymToKeycode(_display, keysym);
        if (code == 0) throw new InvalidOperationException($"No key of the keyboard map carries keysym 0x{keysym:X}.");
        X11.XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        X11.XSync(_display, false);
    }

    /// <summary>
    /// What the display shows in the window, as RGBA rows from the top (the layout of a captured engine
    /// screen), or null when the window cannot be read.
    /// </summary>
    public Ombrix.Engine.Picture? Capture()
    {
        var (width, height) = WindowSize;
        if (width == 0) return null;
        var root = X11.XDefaultRootWindow(_display);
        X11.XTranslateCoordinates(_display, _window, root, 0, 0, out var rootX, out var rootY, out _);
        var image = X11.XGetImage(_display, root, rootX, rootY, (uint)width, (uint)height, ~0UL, X11.ZPixmap);
        if (image == 0) return null;
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var pixel = X11.XGetPixel(image, x, y);
                int i = (y * width + x) * 4;
                bytes[i] = (byte)(pixel >> 16);
                bytes[i + 1] = (byte)(pixel >> 8);
                bytes[i + 2] = (byte)pixel;
                bytes[i + 3] = 255;
            }
        X11.XDestroyImage(image);
        return new Ombrix.Engine.Picture(width, height, bytes, "window");
    }

    private void Button(int x, int y, bool press)
    {
        MovePointer(x, y);
        X11.XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0);
        X11.XSync(_display, false);
    }

    private void MovePointer(int x, int y)
    {
        var root = X11.XDefaultRootWindow(_display);
        X11.XTranslateCoordinates(_display, _window, root, x, y, out var rootX, out var rootY, out _);
        X11.XTestFakeMotionEvent(_display, -1, rootX, rootY, 0);
    }

    /// <summary>Asks the window to close, as the window manager's close button does.</summary>
    public void Close()
    {
        var message = new X11.XClientMessageEvent
        {
            type = X11.ClientMessage,
            window = _window,
            message_type = X11.XInternAtom(_display, "WM_PROTOCOLS", false),
            format = 32,
            data0 = (long)X11.XInternAtom(_display, "WM_DELETE_WINDOW", false),
        };
        X11.XSendEvent(_display, _window, false, 0, ref message);
        X11.XFlush(_display);
    }

    /// <summary>Has the X server close the program's connection, as xkill does.</summary>
    public void KillClient()
    {
        X11.XKillClient(_display, _window);
        X11.XSync(_display, false);
    }

    /// <summary>
    /// Says that the program's display is gone (its server was ended): nothing more is sent to it, since Xlib
    /// ends the process that uses a lost connection.
    /// </summary>
    public void ForgetDisplay() => _displayGone = true;

    /// <summary>Sends the program a signal (SIGTERM, SIGINT...) by its number.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new IOException($"kill {signal} failed ({Marshal.GetLastPInvokeError()}).");
    }

    /// <summary>Waits for the program to end; its exit code, or null when it is still running after a minute.</summary>
    public int? WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) return null;
        _process.WaitForExit(); // the output readers finish too
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_queries, recursive: true);
        }
        catch (IOException)
        {
        }
        if (_displayGone) close(X11.XConnectionNumber(_display));
        else X11.XCloseDisplay(_display);
    }

    private void Keep(string? line)
    {
        if (line != null) lock (_output) _output.Add(line);
    }

    /// <summary>The top-level window whose _NET_WM_PID is the program's, or 0.</summary>
    private nint FindWindow()
    {
        var pidAtom = X11.XInternAtom(_display, "_NET_WM_PID", false);
        X11.XQueryTree(_display, X11.XDefaultRootWindow(_display), out _, out _, out var children, out var count);
        nint found = 0;
        for (int i = 0; i < count && found == 0; i++)
        {
            var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
            if (X11.XGetWindowProperty(_display, window, pidAtom, 0, 1, false, X11.XA_CARDINAL, out _, out _,
                    out var items, out _, out var value) != 0 || value == 0) continue;
            if (items == 1 && Marshal.ReadInt64(value) == _process.Id) found = window;
            X11.XFree(value);
        }
        if (children != 0) X11.XFree(children);
        return found;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        public const int ZPixmap = 2;
        public const int ClientMessage = 33;
        public const nint XA_CARDINAL = 6;

        [StructLayout(LayoutKind.Sequential)]
        public struct XClientMessageEvent
        {
            public int type;
            public nint serial;
            public int send_event;
            public nint display;
            public nint window;
            public nint message_type;
            public int format;
            public long data0, data1, data2, data3, data4;
            // XEvent is a union of 24 longs; the rest is padding the server never reads.
            public long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11;
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int ErrorHandler(nint display, nint error);

        [DllImport(Lib)] public static extern nint XSetErrorHandler(ErrorHandler handler);
        [DllImport(Lib)] public static extern nint XOpenDisplay(string? name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern nint XDefaultRootWindow(nint display);
        [DllImport(Lib)] public static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
        [DllImport(Lib)] public static extern int XFlush(nint display);
        [DllImport(Lib)] public static extern int XFree(nint data);

        [DllImport(Lib)]
        public static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out int count);

        [DllImport(Lib)]
        public static extern int XGetWindowProperty(nint display, nint window, nint property, long offset, long length,
            bool delete, nint type, out nint actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint value);

        [DllImport(Lib)]
        public static extern bool XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

        [DllImport(Lib)]
        public static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

        [DllImport(Lib)] public static extern ulong XGetPixel(nint image, int x, int y);
        [DllImport(Lib)] public static extern int XDestroyImage(nint image);

        [DllImport(Lib)]
        public static extern int XSendEvent(nint display, nint window, bool propagate, long mask, ref XClientMessageEvent e);

        [DllImport(Lib)] public static extern int XSync(nint display, bool discard);
        [DllImport(Lib)] public static extern int XKillClient(nint display, nint resource);
        [DllImport(Lib)] public static extern int XResizeWindow(nint display, nint window, uint width, uint height);
        [DllImport(Lib)] public static extern int XConnectionNumber(nint display);
        [DllImport(Lib)] public static extern byte XKeysymToKeycode(nint display, ulong keysym);

        [DllImport(Lib)]
        public static extern int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y,
            out uint width, out uint height, out uint border, out uint depth);

        [DllImport("libXtst.so.6")]
        public static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);

        [DllImport("libXtst.so.6")]
        public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        public static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    }
}
