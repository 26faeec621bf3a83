using System.Diagnostics;
using System.Globalization;
using Loading;

namespace Ombrix.Bench;

/// <summary>
/// Start-up, frame cost and memory of the real program in a window, beside a bare Raylib-cs window that clears
/// and covers itself with one window-sized texture per frame (it prints exactly what it draws). Both are built
/// here in Release and started as separate processes with the report variables set; without a display an Xvfb
/// of our own is started, or the figures are skipped.
/// </summary>
public static class WindowFigures
{
    private static int StartupRuns => Figures.Quick ? 2 : 5;
    private static int SizeRuns => Figures.Quick ? 1 : 5;
    private static int MemoryRuns => Figures.Quick ? 1 : 5;
    private static int DrawRuns => Figures.Quick ? 1 : 5;
    private const int Cards = 5000;
    private static readonly string[] Screens = { "Play", "Shop", "Collection", "Opening" };
    // The draw runs open a second pack after the first: the first opening of a run is timed apart from a later one.
    private static readonly string[] DrawScreens = { "Play", "Shop", "Collection", "Scroll", "Match", "Opening", "Opening" };
    private static readonly (string Flow, string Figure)[] Flows =
    {
        ("start", "window-start"), ("opening_first", "window-opening-first"), ("opening_later", "window-opening-later"),
        ("scroll", "window-scroll"), ("match", "window-match"),
    };
    // The screens timed in motion, as the program's benchmark script names them, and their figures' names: the
    // collection scrolled a steady wheel turn a frame, a seeded match from the play button's tap to its end, and
    // the Opening while its effects play (whose drawing is window-draw-opening's).
    private static readonly (string Screen, string Figure, string Shown)[] Moving =
    {
        ("Opening", "reveal", "during the effects"), ("Scroll", "scroll", $"{Cards} rows, a quarter wheel notch a frame"),
        ("Match", "match", "from the play button's tap to the match's end"),
    };
    private static int MotionRuns => Figures.Quick ? 1 : 5;
    // No frame of a flow the player watches may take longer: two frames at 60 fps.
    private const double WorstFrameMs = 33;
    // The screens that stand still while timed; the opening's effects move on every frame.
    private static readonly string[] StillScreens = { "Play", "Shop", "Collection" };
    // Times the bare window's drawing a still screen may take: it copies its kept frame, measured at 0.6 to 0.7x
    // bare at 1080 x 1920 and 0.7 to 1.1x at 540 x 960, where the bare window's short frames vary most between runs.
    private static double StillDrawTimes(string size) => size == "540x960" ? 1.5 : 1;
    // Times the bare window's CPU an idle menu's frame may take; measured at 0.6 to 0.8x at both sizes.
    private const double IdleCpuTimes = 1;
    // A screen that moves may take twice the bare window's drawing.
    private const double MovingDrawTimes = 2;
    private static readonly string[] DrawSizes = { "540x960", "1080x1920" };
    // How long the memory runs stay on the menu after visiting every tab.
    private static int StaySeconds => Figures.Quick ? 10 : 60;

    private static readonly string[] Names =
    {
        "window-bare-first-frame", "window-first-frame", "window-first-frame-game", "window-bare-cpu-per-frame-540x960",
        "window-cpu-per-frame-540x960", "window-bare-cpu-per-frame-1080x1920", "window-cpu-per-frame-1080x1920",
        "window-bare-peak-memory", "window-peak-memory-tour", "window-alloc-per-frame",
        "window-bare-draw-540x960", "window-bare-draw-1080x1920",
        "window-draw-play-540x960", "window-draw-shop-540x960", "window-draw-collection-540x960", "window-draw-opening-540x960",
        "window-draw-play-1080x1920", "window-draw-shop-1080x1920", "window-draw-collection-1080x1920", "window-draw-opening-1080x1920",
        "window-alloc-play-540x960", "window-alloc-shop-540x960", "window-alloc-collection-540x960", "window-alloc-opening-540x960",
        "window-alloc-play-1080x1920", "window-alloc-shop-1080x1920", "window-alloc-collection-1080x1920", "window-alloc-opening-1080x1920",
        "window-start-worst-frame", "window-start-p99-frame", "window-opening-first-worst-frame", "window-opening-first-p99-frame",
        "window-opening-later-worst-frame", "window-opening-later-p99-frame",
        "window-start-worst-frame-1080x1920", "window-start-p99-frame-1080x1920", "window-opening-first-worst-frame-1080x1920",
        "window-opening-first-p99-frame-1080x1920", "window-opening-later-worst-frame-1080x1920", "window-opening-later-p99-frame-1080x1920",
        "window-cpu-reveal-540x960", "window-cpu-scroll-540x960", "window-cpu-match-540x960",
        "window-cpu-reveal-1080x1920", "window-cpu-scroll-1080x1920", "window-cpu-match-1080x1920",
        "window-draw-scroll-540x960", "window-draw-match-540x960", "window-draw-scroll-1080x1920", "window-draw-match-1080x1920",
        "window-alloc-scroll-540x960", "window-alloc-match-540x960", "window-alloc-scroll-1080x1920", "window-alloc-match-1080x1920",
        "window-scroll-worst-frame", "window-scroll-p99-frame", "window-match-worst-frame", "window-match-p99-frame",
        "window-scroll-worst-frame-1080x1920", "window-scroll-p99-frame-1080x1920", "window-match-worst-frame-1080x1920",
        "window-match-p99-frame-1080x1920",
        "window-album-10k-show-worst-frame", "window-album-10k-show-p99-frame", "window-draw-album-10k-540x960",
        "window-alloc-album-10k-540x960", "window-album-10k-scroll-worst-frame", "window-album-10k-scroll-p99-frame",
        "window-draw-album-10k-scroll-540x960", "window-alloc-album-10k-scroll-540x960",
    };

    // The album's runs: a generated catalogue of this many cards (the benchmark's catalogue, see BenchCatalogue),
    // of which the first AlbumOwned are owned, so half the slots are locked.
    private const int AlbumCards = 10_000;
    private const int AlbumOwned = 5000;
    private static readonly string[] AlbumScreens = { "Album", "AlbumScroll" };

    public static void Run()
    {
        // Comes before the builds and the display, so a filter such as "scroll" costs neither.
        if (!Figures.Wanted(Names)) return;
        if (!OperatingSystem.IsLinux())
        {
            SkipAll("the window figures run on Linux (Xvfb)");
            return;
        }
        var repo = FindRepository();
        string game, bare;
        try
        {
            game = Build(repo, Path.Combine("src", "Ombrix.Desktop", "Ombrix.Desktop.csproj"), "Ombrix");
            bare = Build(repo, Path.Combine("bench", "Ombrix.BareWindow", "Ombrix.BareWindow.csproj"), "Ombrix.BareWindow");
        }
        catch (InvalidOperationException e)
        {
            SkipAll(e.Message);
            return;
        }

        // Disposed when Run returns, after Measure, so a server started here outlives the programs
        // that draw on it.
        using var display = Display.Open();
        // Open sets either Name or Problem, so a null Name means there is a reason to print.
        if (display.Name == null)
        {
            SkipAll(display.Problem!);
            return;
        }
        // The launched programs inherit this process's environment, this variable included.
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null)
            Console.WriteLine("note: ALSA_CONFIG_PATH is set; a null sound device adds its own CPU use to the game's figures.");
        try
        {
            Measure(game, bare, display.Name);
        }
        catch (InvalidOperationException e)
        {
            // A machine without GL or sound libraries: say why, and go on with what was measured.
            foreach (var name in Names.Where(n => !Figures.IsDone(n))) Figures.Skip(name, e.Message);
        }
    }

    private static void Measure(string game, string bare, string display)
    {
        // Only the runs a wanted figure comes from.
        if (Figures.Wanted("window-bare-first-frame", "window-first-frame", "window-first-frame-game", "window-bare-cpu-per-frame-540x960",
                "window-cpu-per-frame-540x960", "window-alloc-per-frame"))
            StartFigures(game, bare, display);
        if (Figures.Wanted("window-bare-cpu-per-frame-1080x1920", "window-cpu-per-frame-1080x1920"))
        {
            var bareBig = new List<Report>();
            var gameBig = new List<Report>();
            for (int i = 0; i < SizeRuns; i++)
            {
                bareBig.Add(Launch(bare, display, size: "1080x1920"));
                gameBig.Add(Launch(game, display, size: "1080x1920"));
            }
            CpuFigures("1080x1920", bareBig, gameBig);
        }

        var inventory = SampleInventory(Cards);
        foreach (var size in DrawSizes) DrawFigures(game, bare, display, size, inventory);
        foreach (var size in DrawSizes) MotionCpuFigures(game, bare, display, size, inventory);
        if (Figures.Wanted("window-bare-peak-memory", "window-peak-memory-tour")) MemoryFigures(game, bare, display, inventory);
        if (Figures.Wanted(Names.Where(n => n.Contains("album", StringComparison.Ordinal)).ToArray())) AlbumFigures(game, bare, display);
    }

    private static void StartFigures(string game, string bare, string display)
    {
        var bareStart = new List<Report>();
        var gameStart = new List<Report>();
        for (int i = 0; i < StartupRuns; i++)
        {
            bareStart.Add(Launch(bare, display));
            gameStart.Add(Launch(game, display));
        }
        var bareFirst = new Samples(bareStart.Select(r => r.FirstFrameMs));
        var gameFirst = new Samples(gameStart.Select(r => r.FirstFrameMs));
        var gameMenu = new Samples(gameStart.Select(r => r.GameFrameMs));
        Figures.Print("window-bare-first-frame", bareFirst, "ms", note: BareDraws(bareStart));
        Figures.Print("window-first-frame", gameFirst, "ms", Target.Below(2 * bareFirst.Median, "ms"),
            note: $"{gameFirst.Median / bareFirst.Median:0.0}x bare; target 2x");
        // The loading screen holds "Game" back for its pause after its first frame: the menu can come no sooner than that.
        double menuLimit = Math.Min(1.5 * bareFirst.Median + LoadingController.StartDelay * 1000, bareFirst.Median + 250);
        Figures.Print("window-first-frame-game", gameMenu, "ms", Target.Below(menuLimit, "ms"),
            note: $"{gameMenu.Median / bareFirst.Median:0.0}x bare; target: 1.5x bare first frame + the loading screen's "
                + $"{LoadingController.StartDelay * 1000:0} ms pause, and at most bare first frame + 250 ms");

        CpuFigures("540x960", bareStart, gameStart);
        Figures.Print("window-alloc-per-frame", new Samples(gameStart.Select(r => r.AllocatedPerFrame)), "B/frame",
            Target.AtMost(0, "B"), note: "main thread, update and render of the idle menu");
    }

    private static void MemoryFigures(string game, string bare, string display, byte[] inventory)
    {
        // Memory only: these runs share the machine, so they run side by side. Run one after the other (five of
        // each, 10 s stays), both programs peaked 2 to 4 MiB higher: sharing the machine does not skew the difference.
        var bareRuns = Enumerable.Range(0, MemoryRuns).Select(_ => Task.Run(() => Launch(bare, display, stay: StaySeconds)));
        var gameRuns = Enumerable.Range(0, MemoryRuns).Select(_ => Task.Run(() => Launch(game, display, screens: Screens, inventory: inventory, stay: StaySeconds)));
        var memory = bareRuns.Concat(gameRuns).ToArray();
        try
        {
            Task.WaitAll(memory);
        }
        catch (AggregateException e) when (e.InnerException is InvalidOperationException inner)
        {
            throw inner;
        }
        var barePeak = new Samples(memory.Take(MemoryRuns).Select(t => t.Result.PeakMiB));
        var gamePeak = new Samples(memory.Skip(MemoryRuns).Select(t => t.Result.PeakMiB));
        Figures.Print("window-bare-peak-memory", barePeak, "MiB", note: $"after {StaySeconds} s; " + BareDraws(memory.Take(MemoryRuns).Select(t => t.Result)));
        Figures.Print("window-peak-memory-tour", gamePeak, "MiB", Target.Below(barePeak.Median + 100, "MiB"),
            note: $"{Cards} cards owned, {string.Join(", ", Screens)} visited, then {StaySeconds} s; target: bare + 100 MiB");
    }

    /// <summary>
    /// Drawing and swap per frame, uncapped, of the bare window and of each screen of the game with
    /// <see cref="Cards"/> cards owned, launched in turn; and what each screen allocates per frame.
    /// </summary>
    private static void DrawFigures(string game, string bare, string display, string size, byte[] inventory)
    {
        string flowSuffix = size == DrawSizes[0] ? "" : "-" + size;
        var flowNames = Flows.SelectMany(f => new[] { $"{f.Figure}-p99-frame{flowSuffix}", $"{f.Figure}-worst-frame{flowSuffix}" });
        var screenNames = Screens.Select(s => s.ToLowerInvariant()).Concat(Moving.Select(m => m.Figure))
            .SelectMany(s => new[] { $"window-draw-{s}-{size}", $"window-alloc-{s}-{size}" });
        if (!Figures.Wanted(flowNames.Concat(screenNames).Append($"window-bare-draw-{size}").ToArray())) return;
        var bareRuns = new List<Report>();
        var gameRuns = new List<Report>();
        for (int i = 0; i < DrawRuns; i++)
        {
            bareRuns.Add(Launch(bare, display, size: size, uncapped: true));
            gameRuns.Add(Launch(game, display, size: size, uncapped: true, screens: DrawScreens, inventory: inventory));
        }
        var bareDraw = new Samples(bareRuns.Select(r => r.Value("idle_draw_ms")));
        Figures.Print($"window-bare-draw-{size}", bareDraw, "ms", note: BareDraws(bareRuns));
        foreach (var screen in Screens)
        {
            var key = screen.ToLowerInvariant();
            var draw = new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_draw_ms")));
            double beforeSwap = Median(gameRuns, r => r.Value($"screen_{screen}_before_swap_ms"));
            double reused = Median(gameRuns, r => r.Value($"screen_{screen}_reused_share"));
            string shown = screen switch
            {
                "Collection" => $"{Cards} rows",
                "Opening" => "during the effects",
                _ => $"{Cards} cards owned",
            };
            double times = StillScreens.Contains(screen) ? StillDrawTimes(size) : MovingDrawTimes;
            Figures.Print($"window-draw-{key}-{size}", draw, "ms", Target.Below(times * bareDraw.Median, "ms"),
                note: $"{draw.Median / bareDraw.Median:0.00}x bare; {Figures.Number(beforeSwap)} ms before the swap; "
                    + $"{reused:P0} of the commands from the kept frame; {shown}; "
                    + $"99th percentile {Figures.Number(Median(gameRuns, r => r.Value($"screen_{screen}_draw_p99_ms")))} ms, "
                    + $"worst {Figures.Number(Median(gameRuns, r => r.Value($"screen_{screen}_draw_worst_ms")))} ms; target {Times(times)}");
        }
        MovingDrawFigures(size, gameRuns, bareDraw);
        FlowFigures(size, gameRuns);
        foreach (var screen in Screens)
        {
            var alloc = new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_allocated_bytes_per_frame")));
            bool still = StillScreens.Contains(screen);
            Figures.Print($"window-alloc-{screen.ToLowerInvariant()}-{size}", alloc, "B/frame", still ? Target.AtMost(0, "B") : null,
                note: still ? "main thread, unchanged screen" : "main thread, while the effects play");
        }
    }

    /// <summary>Drawing per frame, uncapped, of the collection scrolling and of a match, and what each allocates per frame.</summary>
    private static void MovingDrawFigures(string size, List<Report> gameRuns, Samples bareDraw)
    {
        foreach (var (screen, figure, shown) in Moving.Where(m => m.Screen != "Opening"))
        {
            string Of(string key, string unit = " ms") => Figures.Number(Median(gameRuns, r => r.Value($"screen_{screen}_{key}"))) + unit;
            var draw = new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_draw_ms")));
            Figures.Print($"window-draw-{figure}-{size}", draw, "ms", Target.Below(2 * bareDraw.Median, "ms"),
                note: $"{draw.Median / bareDraw.Median:0.0}x bare; {Of("before_swap_ms")} before the swap; "
                    + $"{Median(gameRuns, r => r.Value($"screen_{screen}_reused_share")):P0} of the commands from the kept frame; {shown}; "
                    + $"99th percentile {Of("draw_p99_ms")}, worst {Of("draw_worst_ms")}; {Of("frames", "")} frames; target 2x");
            Figures.Print($"window-alloc-{figure}-{size}", new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_allocated_bytes_per_frame"))),
                "B/frame", note: $"main thread, {shown}");
        }
    }

    /// <summary>
    /// CPU per frame of all the process's threads at the usual 60 fps cap while each screen of <see cref="Moving"/>
    /// moves, beside a bare window's idle frames at the same size launched in turn with it; with the 99th
    /// percentile and worst frame's CPU.
    /// </summary>
    private static void MotionCpuFigures(string game, string bare, string display, string size, byte[] inventory)
    {
        if (!Figures.Wanted(Moving.Select(m => $"window-cpu-{m.Figure}-{size}").ToArray())) return;
        var screens = Moving.Select(m => m.Screen).Where(s => s != "Opening").Append("Opening").ToArray();
        var bareRuns = new List<Report>();
        var gameRuns = new List<Report>();
        for (int i = 0; i < MotionRuns; i++)
        {
            bareRuns.Add(Launch(bare, display, size: size));
            gameRuns.Add(Launch(game, display, size: size, screens: screens, inventory: inventory));
        }
        var bareCpu = new Samples(bareRuns.Select(r => r.CpuPerFrameMs));
        foreach (var (screen, figure, shown) in Moving)
        {
            string Of(string key, string unit = " ms") => Figures.Number(Median(gameRuns, r => r.Value($"screen_{screen}_{key}"))) + unit;
            var cpu = new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_cpu_ms_per_frame")));
            Figures.Print($"window-cpu-{figure}-{size}", cpu, "ms", Target.Below(2 * bareCpu.Median, "ms"),
                note: $"{cpu.Median / bareCpu.Median:0.0}x bare ({Figures.Number(bareCpu.Median)} ms) at {Of("fps", "")} fps; {shown}; "
                    + $"99th percentile {Of("cpu_p99_ms")}, worst {Of("cpu_worst_ms")}; {Of("frames", "")} frames; target 2x");
        }
    }

    /// <summary>
    /// The 99th percentile and worst whole frame (update and drawing, uncapped) of each flow: the start from the
    /// loading screen through "Game"'s building, the first and a later pack opening from the tap on the Packs tab,
    /// the collection's timed scrolling and a match.
    /// </summary>
    private static void FlowFigures(string size, List<Report> gameRuns)
    {
        bool main = size == DrawSizes[0];
        string suffix = main ? "" : "-" + size;
        foreach (var (flow, figure) in Flows)
        {
            var note = $"{size}, uncapped; median frame {Figures.Number(Median(gameRuns, r => r.Value($"flow_{flow}_median_ms")))} ms of {Median(gameRuns, r => r.Value($"flow_{flow}_frames")):0}";
            Figures.Print($"{figure}-p99-frame{suffix}", new Samples(gameRuns.Select(r => r.Value($"flow_{flow}_p99_ms"))), "ms", note: note);
            // The start's frames before "Game" are the loading screen's, not play: its worst frame is only noted.
            Target? target = main && flow != "start" ? Target.Below(WorstFrameMs, "ms") : null;
            Figures.Print($"{figure}-worst-frame{suffix}", new Samples(gameRuns.Select(r => r.Value($"flow_{flow}_worst_ms"))), "ms", target, note);
        }
    }

    /// <summary>
    /// The Collection tab opened on the album (the view kept in the settings) over a generated catalogue of
    /// <see cref="AlbumCards"/> cards, <see cref="AlbumOwned"/> of them owned, at 540 x 960 uncapped, launched in
    /// turn with the bare window: the whole frames from the tap through the album's settling and still frames (the
    /// tap's frame builds it), its still drawing and allocation, then the whole frames, drawing and allocation of
    /// the album scrolled a quarter wheel notch a frame.
    /// </summary>
    private static void AlbumFigures(string game, string bare, string display)
    {
        const string size = "540x960";
        var catalogue = Inventory.Screen.SampleCollection.Cards(Inventory.Screen.SampleCollection.Catalogue(), AlbumCards);
        var album = new AlbumData(SampleBytes(path => Inventory.Screen.SampleCollection.WriteCatalogue(path, catalogue)),
            SampleBytes(path => Inventory.Screen.SampleCollection.WriteInventory(path, catalogue.Take(AlbumOwned).ToArray())));
        var bareRuns = new List<Report>();
        var gameRuns = new List<Report>();
        for (int i = 0; i < DrawRuns; i++)
        {
            bareRuns.Add(Launch(bare, display, size: size, uncapped: true));
            gameRuns.Add(Launch(game, display, size: size, uncapped: true, screens: AlbumScreens, inventory: album.Inventory, album: album));
        }
        var bareDraw = new Samples(bareRuns.Select(r => r.Value("idle_draw_ms")));
        string shown = $"{AlbumCards:N0} catalogue cards, {AlbumOwned:N0} owned";
        foreach (var (flow, figure, what) in new[]
        {
            ("album_show", "window-album-10k-show", "the tap on the Collection tab opened on the album, its settling and still frames"),
            ("album_scroll", "window-album-10k-scroll", "a quarter wheel notch a frame"),
        })
        {
            var note = $"{size}, uncapped; {what}; {shown}; median frame {Figures.Number(Median(gameRuns, r => r.Value($"flow_{flow}_median_ms")))} ms "
                + $"of {Median(gameRuns, r => r.Value($"flow_{flow}_frames")):0}";
            Figures.Print($"{figure}-p99-frame", new Samples(gameRuns.Select(r => r.Value($"flow_{flow}_p99_ms"))), "ms", note: note);
            Figures.Print($"{figure}-worst-frame", new Samples(gameRuns.Select(r => r.Value($"flow_{flow}_worst_ms"))), "ms",
                Target.Below(WorstFrameMs, "ms"), note);
        }
        foreach (var (screen, figure, still) in new[] { ("Album", "album-10k", true), ("AlbumScroll", "album-10k-scroll", false) })
        {
            string Of(string key) => Figures.Number(Median(gameRuns, r => r.Value($"screen_{screen}_{key}")));
            double times = still ? StillDrawTimes(size) : MovingDrawTimes;
            var draw = new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_draw_ms")));
            Figures.Print($"window-draw-{figure}-{size}", draw, "ms", Target.Below(times * bareDraw.Median, "ms"),
                note: $"{draw.Median / bareDraw.Median:0.00}x bare ({Figures.Number(bareDraw.Median)} ms); {Of("before_swap_ms")} ms before the swap; "
                    + $"{Median(gameRuns, r => r.Value($"screen_{screen}_reused_share")):P0} of the commands from the kept frame; {shown}; "
                    + $"99th percentile {Of("draw_p99_ms")} ms, worst {Of("draw_worst_ms")} ms; target {Times(times)}");
            Figures.Print($"window-alloc-{figure}-{size}", new Samples(gameRuns.Select(r => r.Value($"screen_{screen}_allocated_bytes_per_frame"))),
                "B/frame", still ? Target.AtMost(0, "B") : null, note: still ? "main thread, unchanged album" : "main thread, a quarter wheel notch a frame");
        }
    }

    /// <summary>The benchmark's catalogue file and the inventory file that go into the album runs' data folder.</summary>
    private sealed record AlbumData(byte[] Catalogue, byte[] Inventory);

    /// <summary>The bytes a writer of the sample collection puts into a file.</summary>
    private static byte[] SampleBytes(Action<string> write)
    {
        var path = Path.Combine(Path.GetTempPath(), "ombrix-bench-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            write(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The bytes of an inventory file of <paramref name="cards"/> distinct cards from the packaged catalogue.</summary>
    private static byte[] SampleInventory(int cards)
    {
        using var host = new Ombrix.Engine.HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        var path = Path.Combine(host.DataPath, Inventory.InventoryData.FileName);
        Inventory.Screen.SampleCollection.WriteInventory(path, Inventory.Screen.SampleCollection.Cards(Inventory.Screen.SampleCollection.Catalogue(), cards));
        // Read before the host is disposed at the end of the method, so the result does not depend
        // on the host's data folder.
        return File.ReadAllBytes(path);
    }

    private static void CpuFigures(string size, List<Report> bare, List<Report> game)
    {
        var bareCpu = new Samples(bare.Select(r => r.CpuPerFrameMs));
        var gameCpu = new Samples(game.Select(r => r.CpuPerFrameMs));
        Figures.Print($"window-bare-cpu-per-frame-{size}", bareCpu, "ms", note: $"{Median(bare, r => r.FramesPerSecond):0} fps measured; " + BareDraws(bare));
        Figures.Print($"window-cpu-per-frame-{size}", gameCpu, "ms", Target.Below(IdleCpuTimes * bareCpu.Median, "ms"),
            note: $"{gameCpu.Median / bareCpu.Median:0.00}x bare at {Median(game, r => r.FramesPerSecond):0} fps; idle menu; target {Times(IdleCpuTimes)}");
    }

    /// <summary>What the bare window says it draws each frame, from the first line it printed.</summary>
    private static string BareDraws(IEnumerable<Report> bare) =>
        "draws per frame: " + (bare.Select(r => r.Draws).FirstOrDefault(d => d != null) ?? "not said (an older build of the bare window?)");

    private static string Times(double times) => times.ToString("0.#", CultureInfo.InvariantCulture) + "x bare";

    private static double Median(List<Report> reports, Func<Report, double> value) => new Samples(reports.Select(value)).Median;

    private static void SkipAll(string reason)
    {
        foreach (var name in Names) Figures.Skip(name, reason);
    }

    private static string FindRepository()
    {
        // Climbs from the benchmark's own output folder to the first folder that holds the
        // solution, so the caller's working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ombrix.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository (Ombrix.sln) was not found above the benchmark.");
    }

    /// <summary>Builds a program in Release and returns its executable.</summary>
    private static string Build(string repo, string project, string assembly)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "q" }) start.ArgumentList.Add(a);
        using var build = Process.Start(start)!;
        // Both pipes are read while the build runs; if one filled up, the build would block and
        // WaitForExit would not return.
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException($"building {project} failed:\n{output.Result}{errors.Result}");
        // The framework folder is written out, so it must change together with the projects'
        // target framework; otherwise the check below fails even after a good build.
        var exe = Path.Combine(repo, Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", assembly);
        if (!File.Exists(exe)) throw new InvalidOperationException($"the build left no program at {exe}");
        return exe;
    }

    /// <summary>Starts a program with the report variables, on a fresh data folder, and reads its report.</summary>
    private static Report Launch(string exe, string display, string? size = null, string[]? screens = null, byte[]? inventory = null,
        bool uncapped = false, int stay = 0, AlbumData? album = null)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "ombrix-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var reportPath = Path.Combine(scratch, "report.txt");
            var start = new ProcessStartInfo(exe)
            {
                WorkingDirectory = Path.GetDirectoryName(exe)!,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["DISPLAY"] = display;
            start.Environment["OMBRIX_BENCH_REPORT"] = reportPath;
            start.Environment["OMBRIX_BENCH_FRAMES"] = "120";
            // Three seconds, as the headless idle figures wait: the menu's first seconds still finish loading.
            start.Environment["OMBRIX_BENCH_WARMUP"] = "180";
            start.Environment["OMBRIX_DATA_DIR"] = Path.Combine(scratch, "data");
            if (size != null) start.Environment["OMBRIX_BENCH_SIZE"] = size;
            if (screens != null) start.Environment["OMBRIX_BENCH_SCREENS"] = string.Join(',', screens);
            if (uncapped) start.Environment["OMBRIX_BENCH_UNCAPPED"] = "1";
            if (inventory != null)
            {
                Directory.CreateDirectory(Path.Combine(scratch, "data"));
                File.WriteAllBytes(Path.Combine(scratch, "data", Inventory.InventoryData.FileName), inventory);
                // The sample holds every catalogue card: its completions count as paid, so no banner crosses the timed frames.
                var values = new Dictionary<string, object> { [OmbrixPacks.CompletionRewards.Key] = new { kind = "string", value = "common,uncommon,rare,epic,legendary,all" } };
                if (album != null)
                {
                    // The larger catalogue, read instead of the packaged one, and the tab opening on the album.
                    File.WriteAllBytes(Path.Combine(scratch, "data", OmbrixPacks.Cards.BenchCatalogue.FileName), album.Catalogue);
                    start.Environment[OmbrixPacks.Cards.BenchCatalogue.Variable] = "1";
                    values[Inventory.Screen.CollectionView.AlbumKey] = new { kind = "int", value = 1 };
                }
                File.WriteAllText(Path.Combine(scratch, "data", "settings.json"), System.Text.Json.JsonSerializer.Serialize(new { format = 1, values }));
            }
            if (stay > 0) start.Environment["OMBRIX_BENCH_STAY_SECONDS"] = stay.ToString(CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LANG"))) start.Environment["LANG"] = "en_US.UTF-8";

            long launched = DateTime.UtcNow.Ticks;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{Path.GetFileName(exe)} did not finish within two minutes.");
            }
            if (process.ExitCode != 0 || !File.Exists(reportPath))
                throw new InvalidOperationException(
                    $"{Path.GetFileName(exe)} exited with {process.ExitCode} and no report; its last lines:\n" +
                    LastLines(output.Result + errors.Result, 12));
            return Report.Read(reportPath, launched) with { Draws = DrawsLine(output.Result) };
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    // The bare window's first line starts so (bench/Ombrix.BareWindow).
    private const string BareDrawsPrefix = "Bare window draws per frame: ";

    private static string? DrawsLine(string output) =>
        output.Split('\n').FirstOrDefault(l => l.StartsWith(BareDrawsPrefix, StringComparison.Ordinal))?[BareDrawsPrefix.Length..].TrimEnd();

    private static string LastLines(string text, int count) =>
        string.Join('\n', text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(count).Select(l => "    " + l.TrimEnd()));

    /// <summary>One program run's report, with times counted from the moment the benchmark started it.</summary>
    private sealed record Report(double FirstFrameMs, double GameFrameMs, double CpuPerFrameMs, double FramesPerSecond, double PeakMiB,
        double AllocatedPerFrame, IReadOnlyDictionary<string, double> Values)
    {
        /// <summary>What the bare window printed that each frame draws; null for the game.</summary>
        public string? Draws { get; init; }

        /// <summary>A value of the report by its key; NaN when the program did not write it (a screen it could not reach).</summary>
        public double Value(string key) => Values.TryGetValue(key, out var v) && v >= 0 ? v : double.NaN;

        public static Report Read(string path, long launchedTicks)
        {
            var values = File.ReadAllLines(path)
                .Select(l => l.Split('=', 2))
                .Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            double Since(string key) => values[key] > 0 ? (values[key] - launchedTicks) / TimeSpan.TicksPerMillisecond : double.NaN;
            double frames = values["idle_frames"];
            return new Report(
                Since("first_frame_ticks"),
                Since("game_frame_ticks"),
                values["idle_cpu_ms"] / frames,
                values["idle_wall_ms"] > 0 ? frames / (values["idle_wall_ms"] / 1000) : double.NaN,
                values["peak_rss_kb"] / 1024,
                values["idle_allocated_bytes_per_frame"],
                values);
        }
    }

    /// <summary>The display the programs open their windows on: the caller's, or an Xvfb started for the run.</summary>
    internal sealed class Display : IDisposable
    {
        /// <summary>
        /// Set only for a server started here; it stays null when the caller's display is used, and
        /// Dispose then leaves that display alone.
        /// </summary>
        private Process? _server;

        public string? Name { get; private set; }
        public string? Problem { get; private set; }

        /// <summary>
        /// An Xvfb of our own, so the figures come from the same virtual screen on every machine; the caller's
        /// display only when Xvfb is not installed.
        /// </summary>
        public static Display Open()
        {
            var display = new Display();
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            var xvfb = FindOnPath("Xvfb");
            if (xvfb == null)
            {
                if (!string.IsNullOrEmpty(existing))
                {
                    Console.WriteLine($"note: Xvfb is missing (apt-get install xvfb); the window figures use DISPLAY={existing}.");
                    display.Name = existing;
                }
                else
                {
                    display.Problem = "Xvfb is missing and there is no DISPLAY (install it: sudo apt-get install xvfb)";
                }
                return display;
            }
            // Xvfb picks a free display itself and writes its number once it accepts clients.
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Tall enough for a 1080 x 1920 window.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2048x2048x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            // Nobody looks at this text, but it must be read so that a full pipe cannot stall the
            // server.
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            // Three failures end here: no answer within 15 seconds, a blank line, and a null line
            // because the server exited and closed its output.
            if (!number.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(number.Result))
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                display.Problem = "Xvfb could not be started";
                return display;
            }
            // Ownership passes to the Display only now; the failure path above has already
            // disposed of the process itself. A line of "99" becomes the name ":99".
            display._server = server;
            display.Name = ":" + number.Result.Trim();
            Console.WriteLine($"note: started Xvfb on {display.Name} (2048x2048x24) for the window figures.");
            return display;
        }

        /// <summary>
        /// The first match in PATH order wins; an unset PATH gives null, the same as not installed.
        /// </summary>
        private static string? FindOnPath(string name) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

        public void Dispose()
        {
            if (_server == null) return;
            if (!_server.HasExited)
            {
                _server.Kill();
                // Gives the killed server up to five seconds to be gone before its handle is
                // released.
                _server.WaitForExit(5000);
            }
            _server.Dispose();
        }
    }
}
