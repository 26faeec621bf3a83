using Ombrix.Engine;

namespace Ombrix.Desktop;

/// <summary>
/// The benchmark's opt-in (OMBRIX_BENCH_REPORT): the program notes its first frame and the first frame of
/// "Game", times a run of idle frames on the main menu, optionally taps through every tab, stays as long as
/// asked, writes the report and closes. Without the variable the options pass through untouched.
/// </summary>
internal static class BenchReport
{
    private const string MenuPath = "Game/Canvas/BottomMenu";
    private const int FramesPerTab = 45;
    // A game that never reaches its menu still ends and reports what it has.
    private const int GiveUpFrame = 3600;

    public static DesktopRunOptions Attach(DesktopRunOptions options)
    {
        var report = BenchReportWriter.FromEnvironment();
        if (report == null) return options;
        var (width, height) = report.Size ?? (options.Width, options.Height);
        var inner = options.OnFrame;
        int gameFrame = 0;
        List<SceneObject>? tabs = null;
        return options with
        {
            Width = width,
            Height = height,
            OnFrame = (host, frame) =>
            {
                if (inner != null && !inner(host, frame)) return false;
                report.FirstFrameShown();
                if (gameFrame == 0 && host.World.Scenes.ActiveScene?.Name == "Game")
                {
                    report.GameFrameShown();
                    gameFrame = frame;
                }
                if (gameFrame == 0) return Finish(report, frame < GiveUpFrame);

                int idleStart = gameFrame + report.WarmupFrames, idleEnd = idleStart + report.IdleFrames;
                if (frame == idleStart) report.BeginIdle();
                if (frame == idleEnd) report.EndIdle();
                if (frame < idleEnd) return true;
                if (!report.Tour) return Finish(report, !report.StayIsOver());

                tabs ??= host.World.Scenes.Find(MenuPath)?.Children.Where(t => t.ActiveInHierarchy && t.Rect != null).ToList() ?? new();
                int step = (frame - idleEnd) / FramesPerTab;
                // Every tab in turn, then back to the first.
                if (step > tabs.Count) return Finish(report, !report.StayIsOver());
                if ((frame - idleEnd) % FramesPerTab == 0 && tabs.Count > 0)
                    host.InjectTap(HeadlessHost.ScreenCenterOf(tabs[step % tabs.Count]));
                return true;
            },
        };
    }

    private static bool Finish(BenchReportWriter report, bool keepGoing)
    {
        if (!keepGoing) report.Write();
        return keepGoing;
    }
}
