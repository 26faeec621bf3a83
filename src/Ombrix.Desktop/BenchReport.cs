using System.Diagnostics;
using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Desktop;

/// <summary>
/// The benchmark's opt-in (OMBRIX_BENCH_REPORT): the program notes its first frame and the first frame of
/// "Game", times a run of idle frames on the main menu, optionally visits the screens asked for and times each
/// the same way (the collection while it scrolls, its album shown and scrolled, a match from its start to its end), stays as long as asked,
/// writes the report and closes. Without the variable the options pass
/// through untouched.
/// </summary>
internal static class BenchReport
{
    private const string MenuPath = "Game/Canvas/BottomMenu/";
    private const string OpeningScreen = "Opening";
    // Two moving screens of "Game": the collection scrolled by a steady wheel, and a match from the play button's tap to its end.
    private const string ScrollScreen = "Scroll";
    private const string MatchScreen = "Match";
    private const string CollectionList = "Game/Canvas/Screens/Collection/List";
    // The Collection tab opened on the album (the view stored in the settings), and the album scrolled as the list is.
    private const string AlbumScreen = "Album";
    private const string AlbumScrollScreen = "AlbumScroll";
    private const string CollectionAlbum = "Game/Canvas/Screens/Collection/Album";
    private const string AlbumShowFlow = "album_show";
    private const string AlbumScrollFlow = "album_scroll";
    private const string PlayScreen = "Game/Canvas/Screens/Play";
    // A quarter notch a frame: 30 canvas units, a steady quick scroll through the rows.
    private const float WheelPerFrame = -0.25f;
    // The match's draws (search time, result, experience) come from this seed, so every run plays the same match.
    private const int MatchSeed = 14;
    private const double MatchGiveUpSeconds = 60;
    private const string ScrollFlow = "scroll";
    private const string MatchFlow = "match";
    // Frames a screen is left to settle (its entry animation, its pictures loading) before it is timed.
    private const int SettleFrames = 45;
    private const int OpeningEntryFrames = 60;
    private const int TearFrames = 10;
    // A game that never reaches its menu, or a screen that never comes up, still ends and reports what it has.
    private const int GiveUpFrames = 3600;

    public static DesktopRunOptions Attach(DesktopRunOptions options)
    {
        var report = BenchReportWriter.FromEnvironment();
        if (report == null) return options;
        var (width, height) = report.Size ?? (options.Width, options.Height);
        var inner = options.OnFrame;
        IEnumerator<bool>? script = null;
        return options with
        {
            Width = width,
            Height = height,
            TargetFps = report.Uncapped ? 0 : options.TargetFps,
            VSync = !report.Uncapped && options.VSync,
            OnFrame = (host, frame) =>
            {
                if (inner != null && !inner(host, frame)) return false;
                report.FirstFrameShown();
                report.FrameStarted();
                script ??= Script(host, report);
                if (script.MoveNext()) return true;
                return Finish(report, !report.StayIsOver());
            },
        };
    }

    /// <summary>The run, one step per frame: wait for "Game", time the menu, then each screen asked for.</summary>
    private static IEnumerator<bool> Script(DesktopHost host, BenchReportWriter report)
    {
        // Every frame from the loading screen's to the end of the warm-up on the menu, "Game"'s building included.
        report.BeginFlow("start");
        for (int waited = 0; SceneName(host) != "Game"; waited++)
        {
            if (waited > GiveUpFrames) yield break;
            yield return true;
        }
        report.GameFrameShown();
        long menuShown = Stopwatch.GetTimestamp();
        for (int i = 0; i < report.WarmupFrames; i++) yield return true;
        report.EndFlow();
        var settled = Settle(menuShown, report.WarmupFrames);
        while (settled.MoveNext()) yield return true;
        var timed = Time(host, report);
        while (timed.MoveNext()) yield return true;

        var visited = new HashSet<string>();
        foreach (var screen in report.Screens)
        {
            bool first = visited.Add(screen);
            // The first opening of a run apart from later ones: only the first decodes and uploads its pictures.
            if (screen == OpeningScreen) report.BeginFlow(first ? "opening_first" : "opening_later");
            // From the tap that first shows the album through its settling and still frames.
            if (screen == AlbumScreen && first) report.BeginFlow(AlbumShowFlow);
            long tapped = Stopwatch.GetTimestamp();
            var shown = screen switch
            {
                OpeningScreen => OpenPack(host),
                ScrollScreen or AlbumScreen or AlbumScrollScreen => ShowTab(host, "Collection"),
                MatchScreen => ShowTab(host, "Play"),
                _ => ShowTab(host, screen),
            };
            bool reached = false;
            while (shown.MoveNext())
            {
                reached = shown.Current;
                yield return true;
            }
            // The tab opens on the album only when the settings keep that view.
            if (screen == AlbumScreen && host.World.Scenes.Find(CollectionAlbum) is not { ActiveInHierarchy: true }) reached = false;
            if (!reached)
            {
                Log.Warning($"Benchmark: the screen '{screen}' could not be reached; it is left out of the report.");
                continue;
            }
            if (screen != OpeningScreen)
            {
                settled = Settle(tapped, SettleFrames);
                while (settled.MoveNext()) yield return true;
            }
            timed = screen switch
            {
                ScrollScreen => Scroll(host, report, CollectionList, ScrollFlow),
                AlbumScrollScreen => Scroll(host, report, CollectionAlbum, AlbumScrollFlow),
                MatchScreen => Match(host, report),
                _ => Time(host, report),
            };
            bool timedAll = true;
            while (timed.MoveNext())
            {
                timedAll = timed.Current;
                yield return true;
            }
            report.EndFlow();
            if (!timedAll)
            {
                Log.Warning($"Benchmark: the screen '{screen}' could not be timed; it is left out of the report.");
                continue;
            }
            if (first) report.KeepScreen(screen);
        }
    }

    /// <summary>
    /// Waits until <paramref name="frames"/> frames at 60 a second have passed since <paramref name="since"/>:
    /// uncapped, the frames pass sooner, while what the screen waits for (its entry animation, the ads' loads)
    /// takes its time, and a screen timed as still would still move.
    /// </summary>
    private static IEnumerator<bool> Settle(long since, int frames)
    {
        while (Stopwatch.GetElapsedTime(since).TotalSeconds < frames / 60.0) yield return true;
    }

    /// <summary>The timed frames: drawing of each, with the CPU and allocations of them all.</summary>
    private static IEnumerator<bool> Time(DesktopHost host, BenchReportWriter report)
    {
        report.BeginIdle();
        for (int i = 0; i < report.IdleFrames; i++)
        {
            yield return true;
            FrameDrawn(host, report);
        }
        report.EndIdle();
    }

    private static void FrameDrawn(DesktopHost host, BenchReportWriter report)
    {
        var renderer = host.Renderer;
        report.FrameDrawn(host.LastDrawTicks, host.LastSubmitTicks,
            renderer.CommandsRecorded > 0 ? (double)renderer.CommandsReused / renderer.CommandsRecorded : 0);
    }

    /// <summary>
    /// The collection's list or album (<paramref name="view"/>) scrolled down by the same wheel turn every frame, as
    /// long as the idle frames, noted as <paramref name="flow"/>; false when the view is missing or hidden.
    /// </summary>
    private static IEnumerator<bool> Scroll(DesktopHost host, BenchReportWriter report, string view, string flow)
    {
        if (host.World.Scenes.Find(view) is not { ActiveInHierarchy: true } list)
        {
            yield return false;
            yield break;
        }
        var inside = HeadlessHost.ScreenCenterOf(list);
        report.BeginFlow(flow);
        report.BeginIdle();
        for (int i = 0; i < report.IdleFrames; i++)
        {
            host.World.Input.Wheel(inside, WheelPerFrame);
            yield return true;
            FrameDrawn(host, report);
        }
        report.EndIdle();
    }

    /// <summary>
    /// A match, timed from the frame of the play button's tap to the frame it ended in (as many frames as it takes);
    /// false when the button is missing or the match does not start or end.
    /// </summary>
    private static IEnumerator<bool> Match(DesktopHost host, BenchReportWriter report)
    {
        if (host.World.Scenes.Find(PlayScreen + "/PlayArea/PlayButton") is not { } button
            || host.World.Scenes.Find(PlayScreen)?.GetComponent<GameSimulation.GameSimulationController>() is not { } match)
        {
            yield return false;
            yield break;
        }
        GameRandom.Seed(MatchSeed);
        report.BeginFlow(MatchFlow);
        report.BeginIdle();
        Tap(host, button);
        long started = Stopwatch.GetTimestamp();
        bool ran = false;
        do
        {
            yield return true;
            FrameDrawn(host, report);
            // The tap's frame starts the match; one that has not started, or outlasts any match, times nothing.
            ran |= match.MatchRunning;
            if (!ran || Stopwatch.GetElapsedTime(started).TotalSeconds > MatchGiveUpSeconds)
            {
                report.EndIdle();
                yield return false;
                yield break;
            }
        } while (match.MatchRunning);
        report.EndIdle();
    }

    /// <summary>Taps a tab of the bottom menu and lets it settle; the last step says whether it was there.</summary>
    private static IEnumerator<bool> ShowTab(DesktopHost host, string tab)
    {
        if (host.World.Scenes.Find(MenuPath + tab) is not { } button)
        {
            yield return false;
            yield break;
        }
        Tap(host, button);
        for (int i = 0; i < SettleFrames; i++) yield return true;
    }

    /// <summary>Opens a pack (one is given when none is owned) and tears it: the timing starts as its effects play.</summary>
    private static IEnumerator<bool> OpenPack(DesktopHost host)
    {
        if (OmbrixPacksStore.GetCount(OmbrixPacks.OpeningScreen.PackId) == 0) OmbrixPacksStore.Add(OmbrixPacks.OpeningScreen.PackId, 1);
        // Back from a card revealed before: taps arm the flip, flip it, and return.
        for (int waited = 0; SceneName(host) == OpeningScreen; waited++)
        {
            if (waited > GiveUpFrames)
            {
                yield return false;
                yield break;
            }
            if (waited % 20 == 0) Tap(host, host.ScreenSize / 2);
            yield return true;
        }
        var packs = ShowTab(host, "Packs");
        while (packs.MoveNext()) yield return packs.Current;
        if (host.World.Scenes.Find("Game/Canvas/Screens/Packs/OpenButton") is not { } open)
        {
            yield return false;
            yield break;
        }
        Tap(host, open);
        for (int waited = 0; SceneName(host) != OpeningScreen; waited++)
        {
            if (waited > GiveUpFrames)
            {
                yield return false;
                yield break;
            }
            yield return true;
        }
        for (int i = 0; i < OpeningEntryFrames; i++) yield return true;
        var size = host.ScreenSize;
        Vector2 At(float x) => new(x * size.X, size.Y * 0.45f);
        host.World.Input.PointerDown(At(0.2f));
        for (int i = 1; i <= TearFrames; i++)
        {
            host.World.Input.PointerMove(At(0.2f + 0.07f * i));
            yield return true;
        }
        host.World.Input.PointerUp(At(0.9f));
        yield return true;
        yield return true;
    }

    private static void Tap(DesktopHost host, SceneObject target) => Tap(host, HeadlessHost.ScreenCenterOf(target));

    private static void Tap(DesktopHost host, Vector2 at)
    {
        host.World.Input.PointerDown(at);
        host.World.Input.PointerUp(at);
    }

    private static string? SceneName(DesktopHost host) => host.World.Scenes.ActiveScene?.Name;

    private static bool Finish(BenchReportWriter report, bool keepGoing)
    {
        if (!keepGoing) report.Write();
        return keepGoing;
    }
}
