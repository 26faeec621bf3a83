using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ombrix.Engine;
using Raylib_cs;
using unsafe ButtonCallback = delegate* unmanaged[Cdecl]<nint, int, int, int, void>;
using unsafe CharCallback = delegate* unmanaged[Cdecl]<nint, uint, void>;
using unsafe KeyCallback = delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>;
using unsafe PointCallback = delegate* unmanaged[Cdecl]<nint, double, double, void>;
using unsafe CallbackSetter = delegate* unmanaged[Cdecl]<nint, nint, nint>;

namespace Ombrix.Desktop.Input;

/// <summary>What the window system delivered, in window coordinates (y down), in arrival order.</summary>
internal enum WindowEventKind : byte { Move, Button, Key, Char, Scroll }

internal struct WindowEvent
{
    public WindowEventKind Kind;
    /// <summary>Mouse button, key code (Raylib's key codes are GLFW's) or typed code point.</summary>
    public int Code;
    /// <summary>0 release, 1 press, 2 repeat (GLFW's actions).</summary>
    public int Action;
    public float X, Y;
    public float ScrollY;
}

/// <summary>
/// Records every button, key, typed character, cursor and wheel event the window system delivers, in order.
/// Raylib keeps only the button and key state of the current and the previous frame, so a press and release
/// that arrive in one event poll never show as a press. Raylib's GLFW is built into its library with hidden symbols; their
/// addresses come from the library file's symbol table. Our callbacks record the event and then call
/// Raylib's own, so Raylib's state (held keys, mouse position, key repeat) stays as it was.
/// </summary>
internal static unsafe class WindowEventHook
{
    public const int ActionRelease = 0, ActionPress = 1, ActionRepeat = 2;

    // Our callbacks, and GLFW's setters for them, in this order.
    private const int ButtonHook = 0, CursorHook = 1, KeyHook = 2, CharHook = 3, ScrollHook = 4;
    private static readonly string[] Setters =
    {
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback", "glfwSetCharCallback",
        "glfwSetScrollCallback",
    };
    private static readonly nint[] Ours =
    {
        (nint)(ButtonCallback)(&OnButton),
        (nint)(PointCallback)(&OnCursor),
        (nint)(KeyCallback)(&OnKey),
        (nint)(CharCallback)(&OnChar),
        (nint)(PointCallback)(&OnScroll),
    };
    private static readonly nint[] SetterAt = new nint[Setters.Length];
    // Raylib's callbacks, which ours pass every event on to.
    private static readonly nint[] Raylibs = new nint[Setters.Length];
    private static readonly string[] Needed = new[] { "InitWindow", "GetMousePosition" }.Concat(Setters).ToArray();

    // Filled by the callbacks while Raylib polls events, drained once per frame; both on the main thread.
    private static readonly WindowEvent[] Events = new WindowEvent[1024];
    private static readonly long[] ReceivedCounts = new long[(int)WindowEventKind.Scroll + 1];
    private static int _count;
    private static bool _overflowLogged;
    private static float _cursorX, _cursorY;

    private static nint _window;
    private static bool _failed;

    /// <summary>True once the callbacks are in place on the current window.</summary>
    public static bool Active => _window != 0 && _window == (nint)Raylib.GetWindowHandle();

    /// <summary>
    /// Puts our callbacks on the open window (again after the window was reopened). False, with one warning in
    /// the log, where that cannot be done; the caller then reads Raylib's polled state.
    /// </summary>
    public static bool TryInstall() => TryInstall(libraryFile: null);

    private static bool TryInstall(string? libraryFile)
    {
        if (Active) return true;
        if (_failed) return false;
        string? reason;
        try
        {
            reason = Install(libraryFile);
        }
        catch (Exception e)
        {
            reason = $"{e.GetType().Name}: {e.Message}";
        }
        if (reason == null) return true;
        _failed = true;
        Log.Warning($"Window input falls back to per-frame polling (a click within one frame can be lost): {reason}");
        return false;
    }

    /// <summary>
    /// Gives the window back Raylib's own callbacks and installs ours again, reading the symbols from
    /// <paramref name="libraryFile"/> when given (tests use it to see the fall-back).
    /// </summary>
    internal static bool Reinstall(string? libraryFile = null)
    {
        if (Active)
            for (int i = 0; i < Setters.Length; i++)
                ((CallbackSetter)SetterAt[i])(_window, Raylibs[i]);
        Forget();
        _failed = false;
        return TryInstall(libraryFile);
    }

    /// <summary>Where the window last saw the pointer (window coordinates, y down).</summary>
    public static Vector2 Cursor => new(_cursorX, _cursorY);

    /// <summary>Events of a kind recorded since start (a test harness waits on it for synthesized events).</summary>
    public static long Received(WindowEventKind kind) => ReceivedCounts[(int)kind];

    /// <summary>
    /// Called before the window closes: a window opened later may get the same handle but not our callbacks.
    /// </summary>
    public static void Forget()
    {
        _window = 0;
        _count = 0;
    }

    /// <summary>The recorded events since the last <see cref="Clear"/>.</summary>
    public static ReadOnlySpan<WindowEvent> Pending => Events.AsSpan(0, _count);

    public static void Clear() => _count = 0;

    private static string? Install(string? libraryFile)
    {
        if (!OperatingSystem.IsLinux()) return "only built for Linux.";
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window.";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            return "Raylib's library not found.";
        nint initWindow = NativeLibrary.GetExport(library, "InitWindow");
        nint getMouse = NativeLibrary.GetExport(library, "GetMousePosition");
        DlInfo info;
        if (DlAddr(initWindow, &info) == 0 || info.FileName == 0) return "the library's file could not be found.";
        var path = libraryFile ?? Marshal.PtrToStringUTF8(info.FileName)!;
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Read(path, Needed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' could not be read ({e.Message}).";
        }
        var missing = Needed.Where(n => !symbols.ContainsKey(n)).ToArray();
        if (missing.Length > 0) return $"'{path}' does not list {string.Join(", ", missing)}.";
        // The file must be the library that is loaded: two exported functions land where its table says.
        nint loadBase = info.Base;
        nint At(string name) => loadBase + (nint)symbols[name];
        if (At("InitWindow") != initWindow || At("GetMousePosition") != getMouse)
            return $"'{path}' does not match the loaded library.";

        var mouse = Raylib.GetMousePosition();
        _cursorX = mouse.X;
        _cursorY = mouse.Y;
        _count = 0;
        for (int i = 0; i < Setters.Length; i++)
        {
            SetterAt[i] = At(Setters[i]);
            var previous = ((CallbackSetter)SetterAt[i])(window, Ours[i]);
            // Installed again on a kept window: ours was already there, Raylib's is the one we know.
            if (previous != Ours[i]) Raylibs[i] = previous;
        }
        _window = window;
        return null;
    }

    private static void Record(WindowEventKind kind, int code, int action, float scrollY = 0)
    {
        ReceivedCounts[(int)kind]++;
        // Cursor moves between two other events only matter at their last position.
        if (kind == WindowEventKind.Move && _count > 0 && Events[_count - 1].Kind == WindowEventKind.Move) _count--;
        if (_count == Events.Length)
        {
            if (!_overflowLogged)
                Log.Warning($"More than {Events.Length} window events in one frame; the rest are dropped.");
            _overflowLogged = true;
            return;
        }
        Events[_count++] = new WindowEvent
        {
            Kind = kind, Code = code, Action = action, X = _cursorX, Y = _cursorY, ScrollY = scrollY,
        };
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        Record(WindowEventKind.Button, button, action);
        if (Raylibs[ButtonHook] != 0) ((ButtonCallback)Raylibs[ButtonHook])(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(nint window, double x, double y)
    {
        _cursorX = (float)x;
        _cursorY = (float)y;
        Record(WindowEventKind.Move, 0, 0);
        if (Raylibs[CursorHook] != 0) ((PointCallback)Raylibs[CursorHook])(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Record(WindowEventKind.Key, key, action);
        if (Raylibs[KeyHook] != 0)
            ((KeyCallback)Raylibs[KeyHook])(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint window, uint codePoint)
    {
        Record(WindowEventKind.Char, (int)codePoint, 0);
        if (Raylibs[CharHook] != 0) ((CharCallback)Raylibs[CharHook])(window, codePoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        Record(WindowEventKind.Scroll, 0, 0, (float)y);
        if (Raylibs[ScrollHook] != 0) ((PointCallback)Raylibs[ScrollHook])(window, x, y);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, DlInfo* info);
}
