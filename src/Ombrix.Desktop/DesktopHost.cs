using System.Numerics;
using Ombrix.Desktop.Audio;
using Ombrix.Desktop.Input;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop;

/// <summary>
/// The program's window and main loop: open, then per frame read input, step one engine frame, draw; close.
/// Tests drive it one frame at a time through <see cref="Testing.DesktopHarness"/>. Raylib allows one window
/// per process, so only one host is open at a time; hosts run one after another can share the window
/// (<see cref="DesktopRunOptions.KeepWindowOpen"/>).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static DesktopHost? _open;

    /// <summary>True while a closed host has left the window open for the next one.</summary>
    private static bool _windowKept;

    private readonly DesktopRunOptions _options;
    private readonly DesktopInput _input = new();
    private readonly SceneRenderer _renderer;
    private readonly RaylibAudioBackend? _audio;
    private bool _closed;
    private bool _closeRequested;

    private DesktopHost(DesktopRunOptions options, (FontFace? Regular, FontFace? Bold) fonts, Task prepared)
    {
        _options = options;
        _renderer = new SceneRenderer(new FontLibrary(fonts.Regular, fonts.Bold));
        if (options.Audio)
        {
            _audio = RaylibAudioBackend.TryCreate();
            if (_audio != null) Engine.Audio.Backend = _audio;
        }
        UpdateScreenSize();
        World = new World();
        if (options.InstallEngineSystems) EngineSystems.Install(World);
        prepared.Wait();
        if (options.Boot is { } boot)
        {
            try
            {
                boot(World);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Booting the game");
            }
        }
    }

    public World World { get; }

    internal SceneRenderer Renderer => _renderer;

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The window's drawing area in pixels.</summary>
    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    public bool IsClosed => _closed;

    /// <summary>Stopwatch ticks the last frame spent drawing and swapping (with any frame-rate wait, when capped).</summary>
    internal long LastDrawTicks { get; private set; }

    /// <summary>The part of <see cref="LastDrawTicks"/> before the swap: the renderer's own work and the batches it flushed.</summary>
    internal long LastSubmitTicks { get; private set; }

    /// <summary>Runs the game until the window is closed (or <see cref="DesktopRunOptions.OnFrame"/> says stop); the process exit code.</summary>
    public static int Run(DesktopRunOptions options)
    {
        // Set before the window opens: a signal during start-up closes after the first frame.
        using var signals = new CloseOnSignals();
        DesktopHost host;
        try
        {
            host = Open(options);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        Log.Info($"Window open ({host.ScreenSize.X:0}x{host.ScreenSize.Y:0}).");
        using (host)
        {
            // Leaving the loop closes the host: the same close sequence as the window's close button.
            while (host.Frame() && !signals.Received) { }
        }
        Log.Info("Game closed.");
        return 0;
    }

    /// <summary>Opens the window and boots the world; throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public static DesktopHost Open(DesktopRunOptions options)
    {
        if (_open is { _closed: false }) throw new InvalidOperationException("A desktop window is already open in this process.");
        // Checking the font files takes tens of milliseconds: it runs while the window opens, and so does the
        // game's own preparation.
        var fonts = Task.Run(FontLibrary.OpenDefaultFaces);
        var prepared = Prepare(options);
        if (!TryOpenWindow(options, out var reason))
        {
            prepared.Wait();
            throw new InvalidOperationException(reason);
        }
        try
        {
            return _open = new DesktopHost(options, fonts.Result, prepared);
        }
        catch
        {
            prepared.Wait();
            if (options.KeepWindowOpen) _windowKept = true;
            else CloseWindow();
            throw;
        }
    }

    /// <summary>Starts the options' preparation in the background; it never fails, it logs.</summary>
    private static Task Prepare(DesktopRunOptions options)
    {
        if (options.Prepare is not { } prepare) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                prepare();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Preparing the game");
            }
        });
    }

    /// <summary>Why no window can be opened here, or null when a display seems available.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "No display: DISPLAY is not set (run under xvfb-run).";
        return X11DisplayProbe.Problem(display);
    }

    /// <summary>One loop turn: input, an engine frame, drawing, the frame callback. False once the window should close.</summary>
    public bool Frame()
    {
        if (_closed) return false;
        if (Raylib.WindowShouldClose() || _closeRequested)
        {
            Close();
            return false;
        }
        UpdateScreenSize();
        _input.Read(World.Input);
        float delta = _options.FixedDeltaSeconds ?? Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        World.Step(delta);
        _audio?.Pump();
        FrameCount++;

        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _renderer.Render(World, ScreenSize);
        // Read through the engine's keyboard so an injected F12 works like a real one.
        if (Keyboard.WasPressed(Key.F12) || (!_options.InstallEngineSystems && _input.ScreenshotRequested)) SaveScreenshotNow();
        LastSubmitTicks = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
        Raylib.EndDrawing();
        LastDrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;

        if (_options.OnFrame is { } onFrame)
        {
            bool keepGoing;
            try
            {
                keepGoing = onFrame(this, FrameCount);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Frame callback");
                keepGoing = false;
            }
            if (!keepGoing) _closeRequested = true;
        }
        if (!_closeRequested) return true;
        CloseNow();
        return false;
    }

    /// <summary>Resizes the window (tests use it to check other window shapes).</summary>
    internal void Resize(int width, int height)
    {
        SetSize(width, height);
        UpdateScreenSize();
    }

    /// <summary>Asks the loop to close after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Shuts the game down (exit hook, world, background saves) and closes the window.</summary>
    public void Close() => CloseNow();

    public void Dispose() => CloseNow();

    /// <summary>
    /// The display went away under the open window (<see cref="DisplayLoss"/>): the close sequence up to the
    /// background saves, without touching the window. The process ends right after.
    /// </summary>
    internal static void SaveAfterDisplayLoss() => _open?.CloseNow(displayGone: true);

    private bool CloseNow(bool displayGone = false)
    {
        if (_closed) return true;
        _closed = true;
        try
        {
            _options.OnExit?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Exit hook");
        }
        try
        {
            World.Shutdown();
        }
        catch (Exception e)
        {
            Log.Exception(e, "World shutdown");
        }
        if (!BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(_options.ExitWaitSeconds)))
            Log.Warning($"Background saves still running after {_options.ExitWaitSeconds:0.#} s; closing anyway.");
        if (displayGone) return true;
        if (_audio != null)
        {
            if (Engine.Audio.Backend == _audio) Engine.Audio.Backend = SilentAudioBackend.Instance;
            _audio.Dispose();
        }
        _renderer.Dispose();
        if (_options.KeepWindowOpen) _windowKept = true;
        else CloseWindow();
        if (_open == this) _open = null;
        return true;
    }

    private static bool TryOpenWindow(DesktopRunOptions options, out string reason)
    {
        reason = DisplayProblem() ?? "";
        if (reason.Length > 0) return false;
        if (_windowKept)
        {
            // The last host left the window open for us (tests): make it look freshly opened.
            Raylib.SetWindowTitle(options.Title);
            SetSize(options.Width, options.Height);
            // Whatever reached the window while no host owned it (clicks meant for another program's window
            // lying under it) is not this host's input.
            Raylib.PollInputEvents();
            WindowEventHook.Clear();
        }
        else
        {
            RaylibLog.Attach(options.RaylibLogLevel);
            var flags = ConfigFlags.ResizableWindow;
            if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            DisplayLoss.Install();
            RaylibLog.Opening = true;
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady() && options.Msaa)
            {
                // Some GL drivers offer no multisampled surface; a window without it beats no window.
                Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(options.Width, options.Height, options.Title);
            }
            RaylibLog.Opening = false;
            if (!Raylib.IsWindowReady())
            {
                reason = "No display: the window could not be opened (InitWindow failed).";
                return false;
            }
        }
        _windowKept = false;
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        WindowEventHook.TryInstall();
        return true;
    }

    private static void CloseWindow()
    {
        WindowEventHook.Forget();
        Raylib.CloseWindow();
    }

    /// <summary>Resizes the window and waits (briefly) until the drawing area has the new size.</summary>
    private static void SetSize(int width, int height)
    {
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 100 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            Thread.Sleep(5);
            Raylib.PollInputEvents();
        }
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    private void SaveScreenshotNow()
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var path = NextScreenshotPath();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {path}");
            else Log.Warning($"Screenshot could not be written to '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot not saved: {e.Message}");
        }
    }

    private static string NextScreenshotPath()
    {
        var folder = Path.Combine(DataFolder.Path, "screenshots");
        Directory.CreateDirectory(folder);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff");
        return Path.Combine(folder, $"ombrix-{stamp}.png");
    }
}
