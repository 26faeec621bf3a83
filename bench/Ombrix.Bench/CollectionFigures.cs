using System.Diagnostics;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Bench;

/// <summary>
/// The Collection tab of the real game, headless, with 5,000 and 10,000 distinct cards read from the inventory
/// file: the frame that first shows it, a frame while the list scrolls (wheel notches and a glide), and what a
/// still list allocates per frame.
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
        if (Figures.Wanted("collection-10k-drawn-frame")) DrawnFrames(10_000);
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
            var scrolling = Samples.TimeMs(240, () =>
            {
                host.InjectWheel(inside, frame++ % 120 < 60 ? -1 : 1);
                host.Step();
            });
            Figures.Print(name + "-still", still, "ms", note: "540x960, software GL");
            Figures.Print(name, scrolling, "ms", Target.Below(still.Median + 4, "ms"), note: "a wheel notch every frame; target: still + 4 ms");
            host.Close();
        }
        finally
        {
            DataFolder.Override = previous;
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

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static HeadlessHost Boot(int cards)
    {
        var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        // A fresh start of the game each run: its statics forget the last run's collection.
        GameStatics.ResetForTests();
        Device.Language = SystemLanguage.English;
        var sample = SampleCollection.Cards(SampleCollection.Catalogue(), cards);
        SampleCollection.WriteInventory(Path.Combine(host.DataPath, InventoryData.FileName), sample);
        GameBoot.Boot(host.World);
        if (!host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 1200))
            throw new InvalidOperationException("The game did not reach its main menu.");
        host.StepSeconds(1);
        return host;
    }
}
