/*
 * Times frames and single engine calls, and counts allocations, in worlds that run without a
 * window, then hands the results to Figures.Print, mostly with a target to meet. Each measurement
 * builds its own HeadlessHost, checks in several cases that the world is in the expected state,
 * and times only the narrow step it is about through Samples.TimeMs. That helper runs prepare, a
 * garbage collection, the timed part and cleanUp in this order, and drops the first round as
 * warm-up. Where every round needs a fresh world, the callbacks share it through a captured local:
 * prepare fills it, measure uses it and cleanUp disposes it.
 */
using System.Collections;
using System.Numerics;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Bench;

/// <summary>The engine's scale figures, measured through the headless host.</summary>
public static class HeadlessFigures
{
    /// <summary>
    /// The filter is asked here so that an unwanted measurement does not pay for its setup.
    /// Figures.Print asks it again for each name, because one method may yield several figures.
    /// </summary>
    public static void Run()
    {
        if (Figures.Wanted("destroy-5000-with-routines")) DestroyWithRoutines();
        if (Figures.Wanted("start-components")) StartComponents();
        // Both figures come from one method: a filter of "resource-index" runs it in full, but
        // only resource-index-5000 is printed.
        if (Figures.Wanted("resource-miss-500-in-5000") || Figures.Wanted("resource-index-5000")) ResourceMisses();
        if (Figures.Wanted("resource-picture-load-again")) PictureLoadAgain();
        if (Figures.Wanted("scroll-")) ScrollView();
        if (Figures.Wanted("settings-changed-frame-13kb")) SettingsSave();
        if (Figures.Wanted("game-idle-")) GameIdle();
    }

    /// <summary>5,000 objects, each with a component running a routine, destroyed in one frame.</summary>
    private static void DestroyWithRoutines()
    {
        const int count = 5000;
        // Declared outside the callbacks because all three work on the same host and list; prepare
        // replaces both before each round, so no round meets objects that are already destroyed.
        HeadlessHost? host = null;
        List<SceneObject> objects = new();
        var samples = Samples.TimeMs(7,
            prepare: () =>
            {
                host = new HeadlessHost();
                objects = new List<SceneObject>(count);
                host.LoadScene("Bench", scene =>
                {
                    var root = scene.Add(new SceneObject("Root"));
                    for (int i = 0; i < count; i++)
                    {
                        var o = new SceneObject("O" + i, root);
                        o.AddComponent<Spinner>();
                        objects.Add(o);
                    }
                });
                // The routines begin in Start, so the world has to run before they count. The
                // check below stops the benchmark if fewer than 5,000 are running, as the figure
                // would then measure plain destruction.
                host.Step(2);
                if (host.World.RunningRoutineCount < count) throw new InvalidOperationException("The routines did not start.");
            },
            measure: () =>
            {
                foreach (var o in objects) o.Destroy();
                // The step belongs to the timed part, so the figure covers the Destroy calls
                // together with the frame that follows them.
                host!.Step();
            },
            cleanUp: () => host!.Dispose());
        Figures.Print("destroy-5000-with-routines", samples, "ms", Target.Below(5, "ms"));
    }

    /// <summary>N new components started in one frame, for N = 10k, 20k, 40k: the cost per 10k must not grow with N.</summary>
    private static void StartComponents()
    {
        var per10k = new Dictionary<int, Samples>();
        foreach (int count in new[] { 10_000, 20_000, 40_000 })
        {
            HeadlessHost? host = null;
            var samples = Samples.TimeMs(5,
                prepare: () =>
                {
                    host = new HeadlessHost();
                    // The root is kept in a local so that components can be hung under it after
                    // the scene has loaded and run a frame.
                    var root = new SceneObject("Root");
                    host.LoadScene("Bench", scene => scene.Add(root));
                    host.Step();
                    // Added after the last untimed step, so these components are still waiting to
                    // start when the measured step begins. Another step in between would leave
                    // nothing to measure.
                    for (int i = 0; i < count; i++) new SceneObject("C" + i, root).AddComponent<Idle>();
                },
                measure: () => host!.Step(),
                cleanUp: () => host!.Dispose());
            // Brings each size to the same unit: 8 ms for 20,000 components becomes 8 * 10,000 /
            // 20,000 = 4 ms per 10k.
            per10k[count] = samples.Map(ms => ms * 10_000 / count);
            Figures.Print($"start-components-{count / 1000}k", per10k[count], "ms per 10k");
        }
        // A single sample, so its median, p10 and p90 are all the ratio itself. With 3 ms per 10k
        // at 40k and 2 ms at 10k it is 1.5, which is under the limit of 2.
        var ratio = new Samples(new[] { per10k[40_000].Median / per10k[10_000].Median });
        Figures.Print("start-components-ratio-40k-10k", ratio, "x", Target.Below(2, "x"),
            note: "cost per 10k at 40k over at 10k; linear is 1 (caches add some), one removal at a time gave 3.7");
    }

    /// <summary>500 lookups that miss the exact path (250 in the wrong letter case, 250 absent) in a folder of 5,000 files, once it is listed.</summary>
    private static void ResourceMisses()
    {
        // The random part of the name keeps runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "ombrix-bench-res-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "Cards");
        Directory.CreateDirectory(folder);
        try
        {
            for (int i = 0; i < 5000; i++) File.WriteAllText(Path.Combine(folder, $"card{i:0000}.txt"), "x");
            using var host = new HeadlessHost(resourceRoot: root);
            // Even numbers name existing files in the wrong case: 2 gives cards/CARD0014 for
            // card0014.txt. Odd ones name nothing: 3 gives Cards/absent0003. The largest even
            // number gives 498 * 7 = 3486, so the remainder never wraps and the 250 hits are 250
            // different files.
            var paths = Enumerable.Range(0, 500)
                .Select(i => i % 2 == 0 ? $"cards/CARD{i * 7 % 5000:0000}" : $"Cards/absent{i:0000}").ToArray();
            // Listing the folder is paid once per run, at the first lookup that misses; measured on its own.
            var index = Samples.TimeMs(7,
                prepare: () => Engine.Resources.Root = root,
                measure: () => Engine.Resources.LoadText("cards/absent"));
            Figures.Print("resource-index-5000", index, "ms", note: "first miss in a fresh folder of 5,000 files lists it");
            var samples = Samples.TimeMs(7,
                prepare: () =>
                {
                    Engine.Resources.Root = root;
                    // This miss pays for the listing outside the timed part, which leaves only the
                    // 500 lookups to be measured.
                    Engine.Resources.LoadText("cards/absent");
                },
                measure: () =>
                {
                    int found = 0;
                    foreach (var p in paths)
                        if (Engine.Resources.LoadText(p) != null) found++;
                    // Guards the figure against a lookup that is fast because it finds too little,
                    // or that matches absent names.
                    if (found != 250) throw new InvalidOperationException($"Expected 250 case-insensitive hits, got {found}.");
                });
            Figures.Print("resource-miss-500-in-5000", samples, "ms", Target.Below(10, "ms"),
                note: "after the listing; half of them read their file; about 4 ms per lookup before the index");
        }
        finally
        {
            // Runs after a failure too. The host is declared inside the try block, so it is
            // disposed before its resource folder goes.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Loading a packaged picture that is already loaded and still in use: a cache hit, not a second decode.</summary>
    private static void PictureLoadAgain()
    {
        using var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        const string path = "UI/background";
        // The reference is held through all rounds, since the figure is about a picture still in
        // use.
        var held = Engine.Resources.LoadPicture(path) ?? throw new InvalidOperationException($"No picture at {path}.");
        const int loads = 20;
        // One load is too short to time well, so each sample covers 20 and is divided afterwards:
        // 0.2 ms becomes 0.01 ms per load.
        var samples = Samples.TimeMs(7, () =>
        {
            for (int i = 0; i < loads; i++) Engine.Resources.LoadPicture(path);
        });
        Figures.Print("resource-picture-load-again", samples.Map(ms => ms / loads), "ms", Target.Below(0.012, "ms"),
            note: $"{held.Width}x{held.Height} picture held by its first user");
        // Samples.TimeMs forces a garbage collection before each round; this call keeps the
        // picture reachable up to here, whatever the note above reads from it.
        GC.KeepAlive(held);
    }

    /// <summary>A scroll view of 5,000 rows (20,000 objects), 8 of them visible.</summary>
    private static void ScrollView()
    {
        const int rows = 5000;
        // Must lie over the rows that BuildList lays out; moving the view there means moving this
        // point too. The raycast below checks it before anything is timed.
        var inside = new Vector2(540, 1300);
        using (var host = new HeadlessHost(width: 1080, height: 1920))
        {
            BuildList(host, rows);
            if (UIRaycaster.Raycast(inside).Target is not { } hit || !hit.Name.StartsWith("Row"))
                throw new InvalidOperationException("The hit test did not find a row.");

            const int callsPerSample = 5;
            var hitTest = Samples.TimeMs(15, () =>
            {
                for (int i = 0; i < callsPerSample; i++) UIRaycaster.Raycast(inside);
            });
            Figures.Print("scroll-hit-test-5000", hitTest.Map(ms => ms / callsPerSample), "ms", Target.Below(0.015, "ms"));

            // Lets the list come to rest first, so that the idle figures do not include frames
            // that still follow from building it.
            host.Step(30);
            var idle = Samples.TimeMs(60, () => host.Step());
            Figures.Print("scroll-idle-frame-5000", idle, "ms", Target.Below(0.03, "ms"));

            Figures.Print("scroll-idle-alloc-5000", AllocatedPerFrame(host, 120), "B/frame", Target.AtMost(0, "B"));
        }

        // Loading the other scene uses the list up, so each round builds a new one. The "Empty"
        // scene adds no objects, which leaves the unloading as the main part of the timed call.
        HeadlessHost? unloading = null;
        var unload = Samples.TimeMs(3,
            prepare: () =>
            {
                unloading = new HeadlessHost(width: 1080, height: 1920);
                BuildList(unloading, rows);
                unloading.World.Scenes.Register("Empty", _ => { });
            },
            measure: () => unloading!.World.Scenes.LoadNow("Empty"),
            cleanUp: () => unloading!.Dispose());
        Figures.Print("scroll-unload-5000", unload, "ms");
    }

    /// <summary>
    /// Each row is four objects, which makes 20,000 for 5,000 rows. The view is 800 high and a row
    /// 100, hence eight rows in sight.
    /// </summary>
    private static void BuildList(HeadlessHost host, int rows)
    {
        host.LoadScene("List", scene =>
        {
            var canvas = scene.Add(SceneObject.Ui("Canvas"));
            canvas.AddComponent<Canvas>();
            var view = SceneObject.Ui("Scroll", canvas);
            view.Rect!.Place(Vector2.Zero, new Vector2(540, 960), new Vector2(1000, 800));
            view.AddComponent<Image>().Color = Color.Clear;
            var content = SceneObject.Ui("Content", view);
            // Anchored and pivoted at its top edge with no height of its own, so the rows are laid
            // out from the top of the view.
            content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, 0), pivot: new Vector2(0.5f, 1));
            content.AddComponent<VerticalLayout>();
            for (int i = 0; i < rows; i++)
            {
                // A collection row: the row with its button, an icon, a name and a count.
                var row = SceneObject.Ui("Row" + i, content);
                row.Rect!.SizeDelta = new Vector2(0, 100);
                row.AddComponent<Image>();
                row.AddComponent<Button>();
                var icon = SceneObject.Ui("Icon", row);
                icon.Rect!.Place(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80));
                icon.AddComponent<Image>().RaycastTarget = false;
                var name = SceneObject.Ui("Name", row);
                name.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
                name.AddComponent<Label>().Text = "Card " + i;
                var amount = SceneObject.Ui("Count", row);
                amount.Rect!.Place(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(100, 80));
                amount.AddComponent<Label>().Text = "x" + (i % 9 + 1);
            }
            view.AddComponent<ScrollView>(s => s.Content = content.Rect);
        });
        // Callers raycast or unload right after this, so the new scene gets its first frames here.
        host.Step(2);
    }

    /// <summary>Main-thread cost of a frame in which one setting changed, over an idle frame, for a 13 KB settings file.</summary>
    private static void SettingsSave()
    {
        using var host = new HeadlessHost();
        var file = new FileInfo(Path.Combine(DataFolder.Path, "settings.json"));
        // Adds ten settings a pass until the file has reached 13,312 bytes. Saving happens on the
        // background worker, so the length is read only after waiting for it; FileInfo keeps old
        // values, and without Refresh the loop would not see the file grow.
        for (int i = 0; !file.Exists || file.Length < 13 * 1024; i += 10)
        {
            for (int k = i; k < i + 10; k++) SettingsStore.SetString($"card.{k:000}.state", new string((char)('a' + k % 26), 36));
            SettingsStore.Save();
            BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10));
            file.Refresh();
        }
        host.Step(10);

        var idle = Samples.TimeMs(40, () => host.Step());
        int tick = 0;
        var changed = Samples.TimeMs(40,
            prepare: () =>
            {
                // An earlier round's write must be over before the next is timed. The counter then
                // gives the setting a new value each round, so there is a real change for the
                // measured step to deal with.
                BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10));
                SettingsStore.SetInt("tick", ++tick);
            },
            measure: () => host.Step());
        BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10));
        double idleMedian = idle.Median;
        // Takes the idle median off each sample: 0.05 ms against an idle 0.02 ms leaves 0.03 ms. A
        // sample quicker than the idle median comes out negative.
        var cost = changed.Map(ms => ms - idleMedian);
        file.Refresh();
        Figures.Print("settings-changed-frame-13kb", cost, "ms", Target.Below(0.04, "ms"),
            note: $"file {(file.Exists ? file.Length / 1024.0 : 0):0.0} KB; over an idle frame of {Figures.Number(idleMedian)} ms");
    }

    /// <summary>The real game booted headless, idle on its main menu.</summary>
    private static void GameIdle()
    {
        using var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        Device.Language = SystemLanguage.English;
        GameBoot.Boot(host.World);
        if (!host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 1200))
            throw new InvalidOperationException("The game did not reach its main menu.");
        // Gives the menu time to settle after the scene becomes active, so the frames measured are
        // idle ones.
        host.StepSeconds(3);

        var frame = Samples.TimeMs(200, () => host.Step());
        Figures.Print("game-idle-frame", frame, "ms", Target.Below(0.006, "ms"),
            note: $"Play screen; {host.World.Components.Count} components");
        Figures.Print("game-idle-alloc", AllocatedPerFrame(host, 300), "B/frame", Target.AtMost(0, "B"));
    }

    /// <summary>Bytes the main thread allocates per frame, over <paramref name="frames"/> steady frames, in 5 samples.</summary>
    internal static Samples AllocatedPerFrame(HeadlessHost host, int frames)
    {
        // Ten uncounted frames come first. The counter covers the calling thread alone and does
        // not fall when garbage is collected, so work on other threads is left out. Dividing as
        // double keeps small amounts visible: 24 bytes over 300 frames is 0.08 B. A target of zero
        // is judged by the median, so at least three of the five samples must be free of
        // allocation.
        var samples = new Samples();
        host.Step(10);
        for (int s = 0; s < 5; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            samples.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }
        return samples;
    }

    /// <summary>Runs a routine for as long as it lives, as an animation or a timer would.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// The routine has no end of its own, so it is still running when its object is destroyed,
        /// which is the case being measured.
        /// </summary>
        protected override void Start() => StartRoutine(Spin());

        private static IEnumerator Spin()
        {
            while (true) yield return null;
        }
    }

    /// <summary>A component with nothing to do: only the engine's own cost of starting it is measured.</summary>
    private sealed class Idle : Component
    {
        /// <summary>
        /// Left empty on purpose: any work here would be counted in the start-components figures.
        /// </summary>
        protected override void Start() { }
    }
}
