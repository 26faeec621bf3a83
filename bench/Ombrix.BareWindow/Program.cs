using Ombrix.Desktop;
using Raylib_cs;

namespace Ombrix.BareWindow;

/// <summary>
/// The baseline of the window figures: the least a Raylib-cs program does to show a picture, one window that
/// each frame is cleared and covered by one window-sized texture, at 60 frames a second (uncapped when the
/// benchmark times drawing). It says so on its first line and writes the game's benchmark report.
/// </summary>
public static class Program
{
    /// <summary>The start of the line that says what each frame draws; the benchmark quotes the rest in its notes.</summary>
    public const string DrawsPrefix = "Bare window draws per frame: ";

    public static int Main()
    {
        var report = BenchReportWriter.FromEnvironment();
        var (width, height) = report?.Size ?? (540, 960);
        // Raylib draws every quad with alpha blending on, an opaque texture too.
        Console.WriteLine(DrawsPrefix + $"a clear to black, then one {width} x {height} opaque gradient texture (RGBA, "
            + $"no mipmaps) over the whole window, alpha-blended, then the swap; {(report is { Uncapped: true } ? "uncapped" : "60 fps")}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(report is { Uncapped: true } ? 0 : 60);

        var image = Raylib.GenImageGradientLinear(width, height, 0, Color.DarkBlue, Color.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndDrawing();
            long drawn = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
            frame++;
            if (report == null) continue;
            if (frame > report.WarmupFrames) report.FrameDrawn(drawn);
            if (frame == 1) report.FirstFrameShown();
            if (frame == report.WarmupFrames) report.BeginIdle();
            if (frame == report.WarmupFrames + report.IdleFrames) report.EndIdle();
            if (frame >= report.WarmupFrames + report.IdleFrames && report.StayIsOver()) break;
        }

        report?.Write();
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
