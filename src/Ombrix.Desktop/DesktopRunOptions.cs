using Ombrix.Engine;

namespace Ombrix.Desktop;

/// <summary>How <see cref="DesktopHost"/> opens its window and runs the game.</summary>
public sealed record DesktopRunOptions
{
    /// <summary>Registers the scenes on the fresh world and loads the first one.</summary>
    public Action<World>? Boot { get; init; }

    /// <summary>
    /// Work that needs neither the window nor the world, such as decoding the first scene's pictures. It runs
    /// on a background thread while the window opens and is finished before <see cref="Boot"/>.
    /// </summary>
    public Action? Prepare { get; init; }

    /// <summary>Called once when the window closes, before the world shuts down (the game's last saves).</summary>
    public Action? OnExit { get; init; }

    /// <summary>Called after every drawn frame with the frame's number (from 1); return false to close.</summary>
    public Func<DesktopHost, int, bool>? OnFrame { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int MinWidth { get; init; } = 360;
    public int MinHeight { get; init; } = 640;
    public string Title { get; init; } = "Ombrix";
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Ask for a 4x multisampled window. Off by default: the renderer smooths shape edges itself, and on
    /// software GL a multisampled framebuffer costs about two cores and a slower window open.
    /// </summary>
    public bool Msaa { get; init; }

    /// <summary>When set, every frame covers exactly this many seconds (tests); otherwise the real frame time, at most 0.1 s.</summary>
    public float? FixedDeltaSeconds { get; init; }

    /// <summary>Open the sound device (a silent backend is used when it cannot be opened).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Install the engine's standard systems (input routing, keyboard, ads, settings saves).</summary>
    public bool InstallEngineSystems { get; init; } = true;

    /// <summary>
    /// Leave the window open when this host closes, for the next host in the process (window tests).
    /// Size, title and frame rate are taken from the next host's options; its flags stay as first opened.
    /// </summary>
    public bool KeepWindowOpen { get; init; }

    /// <summary>Seconds to wait on exit for background saves to finish.</summary>
    public float ExitWaitSeconds { get; init; } = 10f;

    /// <summary>
    /// Raylib's own log lines at this level and above reach the console. Errors by default: its warnings are
    /// mostly about tall accented glyphs, and the failures that matter (shaders, fonts) we log ourselves.
    /// </summary>
    public Raylib_cs.TraceLogLevel RaylibLogLevel { get; init; } = Raylib_cs.TraceLogLevel.Error;
}
