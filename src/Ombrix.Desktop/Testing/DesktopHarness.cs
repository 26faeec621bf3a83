using System.Diagnostics;
using System.Numerics;
using Ombrix.Desktop.Input;
using Ombrix.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ombrix.Desktop.Testing;

/// <summary>How a <see cref="DesktopHarness"/> delivers taps, drags and keys.</summary>
public enum HarnessInput
{
    /// <summary>Synthesized X events (XTest): through the window system, GLFW and the host's input reader.</summary>
    Synthesized,

    /// <summary>Written straight into the engine's input queue, skipping the window system.</summary>
    Injected,
}

/// <summary>
/// Drives the real window one frame at a time for tests, through the same contract as the headless host:
/// steps, taps, drags, keys, screen captures. The window stays open between harnesses in one process
/// (Raylib has one window per process, and Mesa's software GL does not survive many opened and closed).
/// Synthesized input is sent after a frame's event poll and polled in before the next frame reads it, so a
/// tap's press and release arrive between two frames, as a quick click does.
/// </summary>
public sealed class DesktopHarness : IHostDriver
{
    private static readonly TimeSpan DeliveryLimit = TimeSpan.FromSeconds(2);

    private readonly DesktopHost _host;
    private readonly XTestInput? _xtest;

    private DesktopHarness(DesktopHost host, XTestInput? xtest, float delta)
    {
        _host = host;
        _xtest = xtest;
        Delta = delta;
    }

    /// <summary>
    /// Opens the window (or takes over the one a previous harness left) and boots the world. Throws
    /// <see cref="InvalidOperationException"/> when no window can be opened, or no XTest when it is asked for.
    /// </summary>
    public static DesktopHarness Open(DesktopRunOptions options, HarnessInput input = HarnessInput.Injected)
    {
        XTestInput? xtest = null;
        if (input == HarnessInput.Synthesized)
            xtest = XTestInput.TryOpen(out var problem) ?? throw new InvalidOperationException(problem);
        try
        {
            var host = DesktopHost.Open(options with { KeepWindowOpen = true });
            return new DesktopHarness(host, xtest, options.FixedDeltaSeconds ?? 1f / Math.Max(1, options.TargetFps));
        }
        catch
        {
            xtest?.Dispose();
            throw;
        }
    }

    public DesktopHost Host => _host;
    internal Rendering.SceneRenderer Renderer => _host.Renderer;
    public World World => _host.World;
    public float Delta { get; }
    public Vector2 ScreenSize => _host.ScreenSize;
    public int FrameCount => _host.FrameCount;
    public bool IsClosed => _host.IsClosed;
    public HarnessInput Input => _xtest != null ? HarnessInput.Synthesized : HarnessInput.Injected;

    /// <summary>One loop turn of the host; false once it closed.</summary>
    public bool Frame() => _host.Frame();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && _host.Frame(); i++) { }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!_host.Frame()) return false;
        }
        return condition();
    }

    /// <summary>Same as <see cref="StepUntil"/> with the window tests' usual budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => StepUntil(condition, maxFrames);

    public void Tap(Vector2 screen)
    {
        if (_xtest is { } x)
        {
            var at = x.MoveTo(screen);
            x.Button(true);
            x.Button(false);
            Deliver(WindowEventKind.Button, 2, at);
        }
        else
        {
            World.Input.PointerDown(screen);
            World.Input.PointerUp(screen);
        }
        Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Press(Vector2 screen) => PointerButton(screen, down: true);

    public void MoveTo(Vector2 screen)
    {
        if (_xtest is { } x) Deliver(WindowEventKind.Move, 0, x.MoveTo(screen));
        else World.Input.PointerMove(screen);
        Step();
    }

    public void Release(Vector2 screen) => PointerButton(screen, down: false);

    /// <summary>Turns the wheel over <paramref name="screen"/> by <paramref name="notches"/> (positive: away from the player, up the list).</summary>
    public void Wheel(Vector2 screen, int notches)
    {
        if (notches == 0) return;
        if (_xtest is { } x)
        {
            var at = x.MoveTo(screen);
            Deliver(WindowEventKind.Move, 0, at);
            for (int i = 0; i < Math.Abs(notches); i++) x.WheelNotch(up: notches > 0);
            Deliver(WindowEventKind.Scroll, Math.Abs(notches));
        }
        else World.Input.Wheel(screen, notches);
        Step();
    }

    private void PointerButton(Vector2 screen, bool down)
    {
        if (_xtest is { } x)
        {
            var at = x.MoveTo(screen);
            x.Button(down);
            Deliver(WindowEventKind.Button, 1, at);
        }
        else if (down) World.Input.PointerDown(screen);
        else World.Input.PointerUp(screen);
        Step();
    }

    public void PressKey(Key key)
    {
        if (_xtest is { } x)
        {
            x.Tap(key);
            Deliver(WindowEventKind.Key, 2);
        }
        else World.Input.KeyPressed(key);
        Step();
    }

    /// <summary>Puts a key down and keeps it down (a held key repeats as the window system makes it) until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        if (_xtest is { } x)
        {
            x.Key(XTestInput.Keysym(key), press: true);
            Deliver(WindowEventKind.Key, 1);
        }
        else World.Input.KeyPressed(key);
        Step();
    }

    public void ReleaseKey(Key key)
    {
        if (_xtest is { } x)
        {
            x.Key(XTestInput.Keysym(key), press: false);
            Deliver(WindowEventKind.Key, 1);
        }
        else World.Input.KeyReleased(key);
        Step();
    }

    /// <summary>Types text; with synthesized input, characters the keyboard map has no key for are injected.</summary>
    public void Type(string text)
    {
        if (_xtest is { } x)
        {
            int typed = 0;
            foreach (var c in text)
            {
                if (x.Type(c)) typed++;
                else World.Input.TextTyped(c);
            }
            Deliver(WindowEventKind.Char, typed);
        }
        else
        {
            foreach (var c in text) World.Input.TextTyped(c);
        }
        Step();
    }

    /// <summary>A live object by its path, a list's rows by their item too (<see cref="ControlPaths"/>).</summary>
    public SceneObject? Find(string path) => ControlPaths.Find(World, path);

    public Scene LoadScene(string name, Action<Scene> builder)
    {
        World.Scenes.Register(name, builder);
        return World.Scenes.LoadNow(name);
    }

    /// <summary>
    /// The current screen as RGBA pixels (rows from the top). The frame is drawn again into the back buffer
    /// and read before any swap, so the picture is exactly what the renderer makes of the present state.
    /// </summary>
    public unsafe Picture CaptureScreen()
    {
        if (_host.IsClosed) throw new InvalidOperationException("The window is closed.");
        Rlgl.LoadIdentity();
        _host.Renderer.Render(World, ScreenSize);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Picture(image.Width, image.Height, bytes, "screen");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes a PNG of the current screen to a file; returns the file.</summary>
    public string SaveScreenshot(string path) => SavePng(CaptureScreen(), path);

    /// <summary>Writes RGBA pixels (rows from the top) as a PNG file, creating its folder; returns the file.</summary>
    public static unsafe string SavePng(Picture picture, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* data = picture.Pixels)
        {
            var image = new Image
            {
                Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"Could not write '{path}'.");
        }
        return path;
    }

    /// <summary>
    /// Queues a press and release at a point in screen pixels (y up) into the engine; the next frame dispatches it.
    /// </summary>
    public void InjectTap(Vector2 screenPixelsYUp)
    {
        World.Input.PointerDown(screenPixelsYUp);
        World.Input.PointerUp(screenPixelsYUp);
    }

    public void InjectPress(Vector2 screenPixelsYUp) => World.Input.PointerDown(screenPixelsYUp);
    public void InjectMove(Vector2 screenPixelsYUp) => World.Input.PointerMove(screenPixelsYUp);
    public void InjectRelease(Vector2 screenPixelsYUp) => World.Input.PointerUp(screenPixelsYUp);
    public void InjectWheel(Vector2 screenPixelsYUp, float amount) => World.Input.Wheel(screenPixelsYUp, amount);
    public void InjectKey(Key key) => World.Input.KeyPressed(key);

    public void InjectText(string text)
    {
        foreach (var c in text) World.Input.TextTyped(c);
    }

    /// <summary>Resizes the window (tests use it to check other window shapes).</summary>
    public void Resize(int width, int height) => _host.Resize(width, height);

    /// <summary>
    /// Runs the host's close sequence (exit hook, world shutdown, background saves); the window stays for the
    /// next harness.
    /// </summary>
    public void Close() => _host.Close();

    public void Dispose()
    {
        _host.Dispose();
        _xtest?.Dispose();
    }

    /// <summary>
    /// Waits until the server has handled the synthesized events and GLFW has handed the expected number of
    /// them (and the pointer's move) to the window's callbacks, so the next frame reads them. They are polled in
    /// here because the frame's own poll runs only after the frame read its input. GLFW drops a second press
    /// of one key within the same server millisecond as a duplicate from the input method, so typed text is
    /// counted by its characters.
    /// </summary>
    private void Deliver(WindowEventKind kind, int count, Vector2? cursorAt = null)
    {
        _xtest!.Sync();
        long target = WindowEventHook.Received(kind) + count;
        var clock = Stopwatch.StartNew();
        do
        {
            Raylib.PollInputEvents();
            if (!WindowEventHook.Active) return;
            bool cursorThere = cursorAt is not { } c || Vector2.Distance(WindowEventHook.Cursor, c) < 0.5f;
            if (WindowEventHook.Received(kind) >= target && cursorThere) return;
            Thread.Yield();
        } while (clock.Elapsed < DeliveryLimit);
        long got = WindowEventHook.Received(kind) - (target - count);
        throw new InvalidOperationException(
            $"The window got {got} of {count} synthesized {kind} events within {DeliveryLimit.TotalSeconds:0} s " +
            $"(pointer at {WindowEventHook.Cursor}, sent to {cursorAt}).");
    }
}
