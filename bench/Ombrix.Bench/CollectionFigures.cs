using System.Diagnostics;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks.Cards;

namespace Ombrix.Bench;

/// <summary>
/// The Collection tab of the real game, headless, with 5,000 and 10,000 distinct cards read from the inventory
/// file: the frame that first shows it, a frame while the list scrolls (wheel notches and a glide), and what a
/// still list allocates per frame. With 100,000: the start while the file is read, the first showing and a sort by name.
/// </summary>
public static class CollectionFigures
{
    private const string Tab = "Game/Canvas/Screens/Collection";

    public static void Run()
    {
        foreach (int cards in new[] { 5000, 10_000 })
            if (Figures.Wanted($"collection-{cards / 1000}k-first-show", $"collection-{cards / 1000}k-scroll-frame", $"collection-{cards / 1000}k-still-alloc",
                    $"collection-{cards / 1000}k-still-frame", $"collection-{cards / 1000}k-scroll-alloc"))
                Measure(cards);
        if (Figures.Wanted("album-10k-first-show", "album-10k-scroll-frame", "album-10k-still-alloc")) Album(10_000, 5000);
        if (Figures.Wanted("collection-10k-drawn-frame")) DrawnFrames(10_000);
        if (Figures.Wanted("collection-100k-load", "collection-100k-first-show", "collection-100k-sort-name")) Large(100_000);
    }

    /// <summary>
    /// The real start on a collection of <paramref name="cards"/> entries (sample cards: catalogue cards with their own
    /// texture paths), headless, frames paced at 60 a second as a window's are: how long the background read takes and
    /// the longest frame meanwhile (up to the frame that settles the last run's openings and sale), then the frame of
    /// the tap that first shows the tab and every frame of a sort by name, from the tap on the pill to the new order.
    /// </summary>
    private static void Large(int cards)
    {
        const string name = "collection-100k";
        var sample = SampleCollection.Cards(SampleCollection.Catalogue(), cards);
        // A few synthetic paths share an identifier: the file then holds the card once with their copies added up.
        int distinct = sample.Select(c => c.Id).Distinct().Count();
        Samples load = new(), loadWorst = new(), firstShow = new(), sortWorst = new(), sorted = new();
        int frames = 0;
        // One run more before those counted warms the code up, as the figures before this one do when all run.
        for (int run = -1; run < Figures.Runs(5); run++)
        {
            if (run == 0) (load, loadWorst, firstShow, sortWorst, sorted) = (new(), new(), new(), new(), new());
            using var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
            GameStatics.ResetForTests();
            Device.Language = SystemLanguage.English;
            SampleCollection.WriteInventory(Path.Combine(host.DataPath, InventoryData.FileName), sample);
            GC.Collect();
            GC.WaitForPendingFinalizers();

            var clock = Stopwatch.StartNew();
            double worst = Frame(() => GameBoot.Boot(host.World)), loaded = double.NaN;
            var task = host.Get("Loading").GetComponent<Loading.LoadingTasks.CollectionLoadingTask>()!;
            frames = 1;
            while (!task.Loaded)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("The collection was not in within a minute.");
                worst = Math.Max(worst, Frame(() => host.Step()));
                frames++;
                if (double.IsNaN(loaded) && InventoryData.IsLoaded) loaded = clock.Elapsed.TotalMilliseconds;
                Pace(clock, frames);
            }
            load.Add(loaded);
            loadWorst.Add(worst);
            if (!host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 1200))
                throw new InvalidOperationException("The game did not reach its main menu.");
            host.StepSeconds(1);

            firstShow.Add(Frame(() => host.Tap("Game/Canvas/BottomMenu/Collection")));
            var screen = host.Get(Tab).GetComponent<InventoryScreen>()!;
            if (screen.Shown.Count != distinct) throw new InvalidOperationException($"The screen shows {screen.Shown.Count} of {distinct} cards.");
            host.Step(30);
            var sorting = Stopwatch.StartNew();
            double sortFrame = Frame(() => host.Tap(Tab + "/Choices/Sorts/SortName"));
            for (int frame = 1; screen.Arranging; frame++)
            {
                if (sorting.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("The sort did not end within a minute.");
                sortFrame = Math.Max(sortFrame, Frame(() => host.Step()));
                Pace(sorting, frame);
            }
            sorted.Add(sorting.Elapsed.TotalMilliseconds);
            sortWorst.Add(sortFrame);
            if (screen.Shown.Count != distinct || string.Compare(screen.Shown[0].card.Name, screen.Shown[^1].card.Name,
                    System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CompareOptions.IgnoreCase) > 0)
                throw new InvalidOperationException("The collection is not in name order after the sort.");
            InventoryData.ResetForTests();
        }
        GameStatics.ResetForTests();
        Figures.Print($"{name}-load", load, "ms",
            note: $"start to the collection in memory, read and parsed in the background; {distinct:N0} distinct sample cards");
        Figures.Print($"{name}-load-worst-frame", loadWorst, "ms", Target.Below(33, "ms"),
            note: $"main thread, the longest of ~{frames} loading frames, the one that settles the last run included");
        Figures.Print($"{name}-first-show", firstShow, "ms", Target.Below(33, "ms"), note: "the frame of the tap that opens the tab");
        Figures.Print($"{name}-sort-name-worst-frame", sortWorst, "ms", Target.Below(33, "ms"),
            note: "main thread, from the tap on the pill to the new order shown; the rows before stay until then");
        Figures.Print($"{name}-sort-name-done", sorted, "ms", note: "the tap to the rows in name order, sorted in the background");
    }

    private static double Frame(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Waits out the rest of a 60 Hz frame, as a window's frames leave the background its cores.</summary>
    private static void Pace(Stopwatch clock, int frames)
    {
        var due = TimeSpan.FromSeconds(frames / 60.0) - clock.Elapsed;
        if (due > TimeSpan.Zero) Thread.Sleep(due);
    }

    /// <summary>
    /// Frames of the real renderer (540 x 960, software GL under Xvfb) while 10,000 cards scroll a notch a frame,
    /// beside frames of the same screen standing still: what scrolling adds to a drawn frame.
    /// </summary>
    private static void DrawnFrames(int cards)
    {
        const string name = "collection-10k-drawn-frame";
        if (!OperatingSystem.IsLinux())
        {
            Figures.Skip(name, "the window figures run on Linux (Xvfb)");
            return;
        }
        using var display = WindowFigures.Display.Open();
        if (display.Name == null)
        {
            Figures.Skip(name, display.Problem!);
            return;
        }
        // The window library reads the C environment, which .NET's own copy does not reach.
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        if (setenv("DISPLAY", display.Name, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set.");
        // The random name keeps this run's files apart from real game data and from another run at
        // the same time.
        var data = Path.Combine(Path.GetTempPath(), "ombrix-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var previous = DataFolder.Override;
        try
        {
            EngineStatics.ResetAll();
            GameStatics.ResetForTests();
            DataFolder.Override = data;
            Device.Language = SystemLanguage.English;
            SampleCollection.WriteInventory(Path.Combine(data, InventoryData.FileName), SampleCollection.Cards(SampleCollection.Catalogue(), cards));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder that holds its data.
            using var host = Ombrix.Desktop.Testing.DesktopHarness.Open(new Ombrix.Desktop.DesktopRunOptions
            {
                Boot = GameBoot.Boot, FixedDeltaSeconds = 1f / 60f, TargetFps = 0, VSync = false, Audio = false,
            });
            if (!host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 1200))
                throw new InvalidOperationException("The game did not reach its main menu.");
            host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Collection")!));
            host.Step(60);
            var inside = HeadlessHost.ScreenCenterOf(host.Find(Tab + "/List")!);
            var still = Samples.TimeMs(240, () => host.Step());
            int frame = 0;
            // The wheel turns one way for 60 frames and back for 60, so the list keeps moving
            // instead of resting against an end. TimeMs makes one untimed warm-up call, so frame 0
            // is not among the samples.
            var scrolling = Samples.TimeMs(240, () =>
            {
                host.InjectWheel(inside, frame++ % 120 < 60 ? -1 : 1);
                host.Step();
            });
            Figures.Print(name + "-still", still, "ms", note: "540x960, software GL");
            // The limit comes from the still frames just measured: a still median of 10 ms gives a
            // limit of 14 ms, so a slow renderer does not cause a miss by itself.
            Figures.Print(name, scrolling, "ms", Target.Below(still.Median + 4, "ms"), note: "a wheel notch every frame; target: still + 4 ms");
            host.Close();
        }
        finally
        {
            DataFolder.Override = previous;
            // A folder that fails to delete with an IOException is left behind, so that clean-up
            // does not replace an earlier exception.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(int cards)
    {
        string name = $"collection-{cards / 1000}k";
        var firstShow = new Samples();
        Samples? scrollFrame = null, alloc = null, stillFrame = null, scrollAlloc = null;
        int alive = 0;
        for (int run = 0; run < (Figures.Quick ? 3 : 7); run++)
        {
            using var host = Boot(cards);
            var button = host.Get("Game/Canvas/BottomMenu/Collection");
            var clock = Stopwatch.StartNew();
            host.Tap(button);
            firstShow.Add(clock.Elapsed.TotalMilliseconds);
            var screen = host.Get(Tab).GetComponent<InventoryScreen>()!;
            if (screen.Shown.Count != cards) throw new InvalidOperationException($"The screen shows {screen.Shown.Count} of {cards} cards.");
            if (run > 0) continue;

            host.Step(30);
            stillFrame = Samples.TimeMs(200, () => host.Step());
            var scroll = host.Get(Tab + "/List").GetComponent<ScrollView>()!;
            var inside = HeadlessHost.ScreenCenterOf(scroll.SceneObject);
            int frame = 0;
            scrollFrame = Samples.TimeMs(300, () =>
            {
                // A notch every frame: every frame hands rows on, as the fastest wheel does.
                host.Input.Wheel(inside, frame++ % 200 < 100 ? -1 : 1);
                host.Step();
            });
            scrollAlloc = new Samples();
            for (int s = 0; s < 5; s++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++)
                {
                    host.Input.Wheel(inside, frame++ % 200 < 100 ? -1 : 1);
                    host.Step();
                }
                scrollAlloc.Add((GC.GetAllocatedBytesForCurrentThread() - before) / 60.0);
            }
            alive = screen.List!.Rows.Count;
            alloc = HeadlessFigures.AllocatedPerFrame(host, 300);
        }
        // The tap's frame is one the player watches: two frames at 60 fps at most.
        Figures.Print($"{name}-first-show", firstShow, "ms", Target.Below(33, "ms"), note: "the frame of the tap that opens the tab");
        if (cards == 5000) Figures.Print($"{name}-still-frame", stillFrame!, "ms", Target.Below(0.06, "ms"), note: "headless, the tab shown and still");
        else Figures.Print($"{name}-still-frame", stillFrame!, "ms", note: "headless, the tab shown and still");
        Figures.Print($"{name}-scroll-frame", scrollFrame!, "ms", Target.Below(4, "ms"), note: $"headless, no drawing; {alive} rows alive");
        Figures.Print($"{name}-still-alloc", alloc!, "B/frame", Target.AtMost(0, "B"));
        Figures.Print($"{name}-scroll-alloc", scrollAlloc!, "B/frame", note: "a wheel notch every frame: rows handed on to other cards");
    }

    /// <summary>
    /// The album over a generated catalogue of <paramref name="cards"/> cards (the benchmark's catalogue), the first
    /// <paramref name="owned"/> of them owned: the frame of the tap that opens the tab on it (the view kept in the
    /// settings), a frame while it scrolls a notch a frame, and what it allocates per frame standing still.
    /// </summary>
    private static void Album(int cards, int owned)
    {
        const string name = "album-10k";
        var catalogue = SampleCollection.Cards(SampleCollection.Catalogue(), cards);
        var previous = Environment.GetEnvironmentVariable(BenchCatalogue.Variable);
        Environment.SetEnvironmentVariable(BenchCatalogue.Variable, "1");
        var firstShow = new Samples();
        Samples? scrollFrame = null, alloc = null;
        int alive = 0;
        try
        {
            for (int run = 0; run < (Figures.Quick ? 3 : 7); run++)
            {
                using var host = Boot(owned, host =>
                {
                    SampleCollection.WriteCatalogue(Path.Combine(host.DataPath, BenchCatalogue.FileName), catalogue);
                    SettingsStore.SetInt(CollectionView.AlbumKey, 1);
                }, catalogue);
                var button = host.Get("Game/Canvas/BottomMenu/Collection");
                var clock = Stopwatch.StartNew();
                host.Tap(button);
                firstShow.Add(clock.Elapsed.TotalMilliseconds);
                var album = host.Get(Tab + "/Album");
                var screen = album.GetComponent<AlbumScreen>()!;
                if (!album.ActiveInHierarchy || screen.Slots.Count != cards)
                    throw new InvalidOperationException($"The album shows {screen.Slots.Count} of {cards} slots.");
                if (run > 0) continue;

                host.Step(30);
                var inside = HeadlessHost.ScreenCenterOf(album);
                int frame = 0;
                scrollFrame = Samples.TimeMs(300, () =>
                {
                    host.Input.Wheel(inside, frame++ % 200 < 100 ? -1 : 1);
                    host.Step();
                });
                alive = host.Get(Tab + "/Album/Content").GetComponent<RecyclingList>()!.Rows.Count;
                host.Step(30);
                alloc = HeadlessFigures.AllocatedPerFrame(host, 300);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(BenchCatalogue.Variable, previous);
        }
        string shown = $"{cards:N0} catalogue cards, {owned:N0} owned";
        Figures.Print($"{name}-first-show", firstShow, "ms", Target.Below(33, "ms"), note: $"the frame of the tap that opens the tab on the album; {shown}");
        Figures.Print($"{name}-scroll-frame", scrollFrame!, "ms", Target.Below(4, "ms"), note: $"headless, no drawing; a notch a frame; {alive} slots alive");
        Figures.Print($"{name}-still-alloc", alloc!, "B/frame", Target.AtMost(0, "B"), note: "headless, the album shown and still");
    }

    /// <summary>
    /// Returns 0 on success; a non-zero overwrite replaces a value that is already set.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>A start on <paramref name="cards"/> sample cards of <paramref name="catalogue"/> (the packaged one by default), after <paramref name="prepare"/>.</summary>
    private static HeadlessHost Boot(int cards, Action<HeadlessHost>? prepare = null, IReadOnlyList<OmbrixPacks.Cards.Card>? catalogue = null)
    {
        var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        // A fresh start of the game each run: its statics forget the last run's collection.
        GameStatics.ResetForTests();
        Device.Language = SystemLanguage.English;
        prepare?.Invoke(host);
        var sample = SampleCollection.Cards(catalogue ?? SampleCollection.Catalogue(), cards);
        SampleCollection.WriteInventory(Path.Combine(host.DataPath, InventoryData.FileName), sample);
        GameBoot.Boot(host.World);
        if (!host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 1200))
            throw new InvalidOperationException("The game did not reach its main menu.");
        host.StepSeconds(1);
        return host;
    }
}
