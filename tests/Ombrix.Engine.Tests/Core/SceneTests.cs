/*
 * Checks how scenes replace each other, by recording lifecycle calls and scene events with their
 * frame numbers and comparing the order. Recorders write entries such as "B:Awake:2" into Calls,
 * while the listeners added in the constructor write to a list of their own. LoadNow switches
 * inside the call, LoadScene switches at the end of the next stepped frame, and LoadSceneAsync
 * returns an operation that moves on over several frames and can be held before activation. Tests
 * usually begin with LoadNow at frame 0, so the first Step is frame 1. Hook and KeepAlive run test
 * code from inside Awake or OnDestroy, where a load is half done.
 */
namespace Ombrix.Engine.Tests.Core;

public sealed class SceneTests : WorldFixture
{
    /// <summary>
    /// Kept apart from Calls, so that ClearCalls does not wipe scene events and each order can be
    /// compared on its own.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Scenes A, B and C each hold one root whose recorder carries the scene's letter, so an entry
    /// tells which scene it came from.
    /// </summary>
    public SceneTests()
    {
        World.Scenes.Register("A", s => Record(s.Add(new SceneObject("InA")), "A"));
        World.Scenes.Register("B", s => Record(s.Add(new SceneObject("InB")), "B"));
        World.Scenes.Register("C", s => Record(s.Add(new SceneObject("InC")), "C"));
        // The awake flag is worked out inside the listener, so "awake=True" proves that every
        // component on the roots had woken before the event was raised.
        World.Scenes.SceneLoaded += (scene, mode) =>
            _events.Add($"loaded {scene.Name} {mode} awake={scene.Roots.All(r => r.Components.All(c => c.IsAwake))}:{Time.FrameCount}");
        // There is no previous scene at the first load; "none" takes its place in the text.
        World.Scenes.ActiveSceneChanged += (previous, next) =>
            _events.Add($"active {previous?.Name ?? "none"}->{next.Name}:{Time.FrameCount}");
    }

    /// <summary>
    /// Frame 2 still updates A, then tears it down and wakes B; B's Start and first Update wait for
    /// frame 3. The events show that SceneLoaded comes before ActiveSceneChanged.
    /// </summary>
    [Fact]
    public void Load_is_queued_to_the_end_of_the_frame_and_the_new_scene_starts_next_frame()
    {
        var a = World.Scenes.LoadNow("A");
        Step();
        ClearCalls();

        World.Scenes.LoadScene("B");
        Assert.Same(a, World.Scenes.ActiveScene);
        Assert.Empty(Calls);
        Step(2);

        Assert.Equal(new[]
        {
            "A:Update:2", "A:OnDisable:2", "A:OnDestroy:2", "B:Awake:2", "B:OnEnable:2",
            "B:Start:3", "B:Update:3",
        }, Calls);
        Assert.Equal("B", World.Scenes.ActiveScene!.Name);
        Assert.False(a.IsLoaded);
        Assert.Equal(new[] { "B" }, World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(new[] { "loaded A Single awake=True:0", "active none->A:0", "loaded B Single awake=True:2", "active A->B:2" }, _events);
    }

    /// <summary>
    /// The request comes from Update, yet "tick:2" stands before A's OnDisable, so routines get
    /// their turn in that frame before the scene is replaced.
    /// </summary>
    [Fact]
    public void Load_requested_during_update_runs_after_the_routines_of_that_frame()
    {
        World.Scenes.LoadNow("A");
        var inA = World.Scenes.ActiveScene!.Find("InA")!.GetComponent<Recorder>()!;
        Step();
        inA.StartRoutine(Ticks());
        inA.OnUpdate = _ => World.Scenes.LoadScene("B");
        ClearCalls();
        Step();

        Assert.Equal(new[] { "A:Update:2", "tick:2", "A:OnDisable:2", "A:OnDestroy:2", "B:Awake:2", "B:OnEnable:2" }, Calls);

        IEnumerator<object?> Ticks()
        {
            while (true)
            {
                // Yielding before the first entry means that a tick is written only when the
                // routine is resumed by a frame, not when it starts.
                yield return null;
                Calls.Add($"tick:{Time.FrameCount}");
            }
        }
    }

    [Fact]
    public void A_load_hands_its_argument_to_the_builder_and_each_scene_keeps_its_own()
    {
        var built = new List<string>();
        // The builder reads the argument itself, so it must be on the scene before the builder
        // runs.
        World.Scenes.Register("Opened", s => built.Add(s.Argument ?? "(none)"));
        World.Scenes.LoadNow("A");
        Step();

        // Two loads in one frame: only the later one is built, and with its own argument.
        World.Scenes.LoadScene("Opened", "first");
        World.Scenes.LoadScene("Opened", "second");
        Step();
        Assert.Equal(new[] { "second" }, built);
        Assert.Equal("second", World.Scenes.ActiveScene!.Argument);

        // A load without an argument gives null and does not inherit "second" from the scene
        // before it.
        World.Scenes.LoadScene("Opened");
        Step();
        Assert.Equal("(none)", built[^1]);
        Assert.Null(World.Scenes.ActiveScene!.Argument);
        Assert.Null(World.Scenes.LoadNow("A").Argument);
    }

    /// <summary>
    /// The rows mark the survivor at two moments: from its own Awake, while the scene is waking, or
    /// in the builder, before anything has woken. Both must give the same calls.
    /// </summary>
    [Theory]
    [InlineData("in Awake")]
    [InlineData("in the builder")]
    public void Single_load_replaces_every_object_but_the_survivors(string where)
    {
        World.Scenes.Register("Loading", s =>
        {
            var keep = new SceneObject("Keep");
            Record(keep, "K", r => r.OnUpdate = null);
            if (where == "in Awake") keep.AddComponent<KeepAlive>();
            s.Add(keep);
            if (where == "in the builder") keep.DontDestroyOnLoad();
            Record(s.Add(new SceneObject("Spinner")), "S");
        });
        World.Scenes.LoadNow("Loading");
        Step();
        // The load of A runs in frame 2 and that of B in frame 3, which leaves A a single update.
        // Keep updates in each of frames 1 to 4 and is never disabled, woken again or restarted.
        World.Scenes.LoadScene("A");
        Step();
        World.Scenes.LoadScene("B");
        Step(2);

        Assert.Equal(new[] { "K:Awake:0", "K:OnEnable:0", "K:Start:1", "K:Update:1", "K:Update:2", "K:Update:3", "K:Update:4" }, CallsOf("K"));
        Assert.Equal(new[] { "S:Awake:0", "S:OnEnable:0", "S:Start:1", "S:Update:1", "S:Update:2", "S:OnDisable:2", "S:OnDestroy:2" }, CallsOf("S"));
        Assert.Equal(new[] { "A:Awake:2", "A:OnEnable:2", "A:Start:3", "A:Update:3", "A:OnDisable:3", "A:OnDestroy:3" }, CallsOf("A"));
        var keep = Assert.Single(World.Scenes.Survivors.Roots);
        Assert.Equal("Keep", keep.Name);
        Assert.Same(World.Scenes.Survivors, keep.Scene);
        // Survivors are listed after the roots of the active scene.
        Assert.Equal(new[] { "InB", "Keep" }, World.Scenes.AllRoots().Select(r => r.Name));
    }

    /// <summary>
    /// With activation held back, progress climbs to 0.9 and stays there while A goes on running.
    /// Six frames pass before the release, so B wakes in frame 7 and starts in frame 8.
    /// </summary>
    [Fact]
    public void Async_load_rises_holds_at_ninety_percent_then_activates_in_a_later_frame_when_allowed()
    {
        World.Scenes.LoadNow("A");
        var op = World.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Step();
            progress.Add(op.Progress);
        }

        // Progress may stand still but must not fall; the whole series is the failure message.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], string.Join(", ", progress));
        Assert.True(progress[0] > 0f && progress[0] < 0.9f, string.Join(", ", progress));
        Assert.Equal(0.9f, progress[^1], 4);
        Assert.False(op.IsDone);
        Assert.Equal("A", World.Scenes.ActiveScene!.Name);
        Assert.Empty(CallsOf("B"));

        op.AllowSceneActivation = true;
        Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", World.Scenes.ActiveScene!.Name);
        Assert.Equal(new[] { "B:Awake:7", "B:OnEnable:7" }, CallsOf("B"));
        Assert.Equal("loaded B Single awake=True:7", _events[^2]);
        Assert.Equal("active A->B:7", _events[^1]);
        Assert.Contains("A:OnDestroy:7", Calls);

        Step();
        Assert.Equal(new[] { "B:Awake:7", "B:OnEnable:7", "B:Start:8", "B:Update:8" }, CallsOf("B"));
    }

    /// <summary>
    /// Progress is 0.9 times the share of the set time that has passed: one frame of 0.25 s gives
    /// 0.225, four give 0.9, and the fifth adds nothing.
    /// </summary>
    [Fact]
    public void Async_load_with_a_set_duration_gets_ready_after_that_much_real_time()
    {
        World.Scenes.LoadNow("A");
        World.Scenes.AsyncLoadSeconds = 1f;
        var op = World.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Step(); // a quarter second each
            progress.Add(op.Progress);
        }

        // Rounded to three places, since sums of floats need not match these decimals exactly.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 3)));
        op.AllowSceneActivation = true;
        Step();
        Assert.Equal("B", World.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Being marked as a survivor must not wake the object ahead of its scene. It stays silent
    /// through five held frames, wakes in frame 6 with the activation, and then outlives the load
    /// of B in frame 7.
    /// </summary>
    [Fact]
    public void Survivor_marked_by_an_async_builder_wakes_only_when_its_scene_activates()
    {
        World.Scenes.Register("Loading", s =>
        {
            var keep = s.Add(new SceneObject("Keep"));
            Record(keep, "K");
            keep.DontDestroyOnLoad();
        });
        World.Scenes.LoadNow("A");
        var op = World.Scenes.LoadSceneAsync("Loading");
        op.AllowSceneActivation = false;
        Step(5);
        Assert.Empty(CallsOf("K"));

        op.AllowSceneActivation = true;
        Step();
        World.Scenes.LoadScene("B");
        Step();

        Assert.Equal(new[] { "K:Awake:6", "K:OnEnable:6", "K:Start:7", "K:Update:7" }, CallsOf("K"));
        Assert.Equal(new[] { "InB", "Keep" }, World.Scenes.AllRoots().Select(r => r.Name));
    }

    /// <summary>
    /// Belonging to a scene is exclusive in both directions: the mark moves the root from A to the
    /// survivors, and adding it again moves it back without leaving an entry behind.
    /// </summary>
    [Fact]
    public void Adding_a_root_to_a_scene_takes_it_out_of_its_previous_scene()
    {
        var a = World.Scenes.LoadNow("A");
        var moved = a.Find("InA")!;
        moved.DontDestroyOnLoad();
        Assert.Empty(a.Roots);

        a.Add(moved);

        Assert.Empty(World.Scenes.Survivors.Roots);
        Assert.Equal(new[] { moved }, a.Roots);
    }

    /// <summary>
    /// Goes through the static SceneManager, which has to reach the same world as World.Scenes.
    /// </summary>
    [Fact]
    public void Async_load_allowed_from_the_start_completes_without_waiting_for_the_host()
    {
        World.Scenes.LoadNow("A");
        var op = SceneManager.LoadSceneAsync("B");
        // The bound of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && !op.IsDone; i++) Step();

        Assert.True(op.IsDone);
        Assert.Equal("B", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_an_error_and_the_current_scene_stays()
    {
        World.Scenes.LoadNow("A");
        World.Scenes.LoadScene("Nowhere");
        Step();

        Assert.Equal("A", World.Scenes.ActiveScene!.Name);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'"));
    }

    /// <summary>
    /// With no BuildFailed set, the exception ends the builder but not the load: the root added
    /// before the throw wakes in frame 1 as usual.
    /// </summary>
    [Fact]
    public void Builder_that_throws_is_logged_and_what_it_built_still_loads()
    {
        World.Scenes.Register("Broken", s =>
        {
            Record(s.Add(new SceneObject("Before")), "Before");
            throw new InvalidOperationException("builder bug");
        });
        World.Scenes.LoadNow("A");
        World.Scenes.LoadScene("Broken");
        Step();

        Assert.Equal("Broken", World.Scenes.ActiveScene!.Name);
        Assert.Equal(new[] { "Before:Awake:1", "Before:OnEnable:1" }, CallsOf("Before"));
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("builder bug"));
    }

    /// <summary>
    /// With BuildFailed set, the half-built content is dropped before it wakes, so "Before" records
    /// nothing. The handler then fills the same scene, which keeps its name and becomes active.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Builder_that_throws_with_a_failure_builder_set_shows_only_what_that_builds(bool failureBuilderThrows)
    {
        World.Scenes.Register("Broken", s =>
        {
            Record(s.Add(new SceneObject("Before")), "Before");
            throw new InvalidOperationException("builder bug");
        });
        World.Scenes.BuildFailed = (scene, error) =>
        {
            // The recorder's name is made from both arguments, so the expected calls also prove
            // that the handler got the right scene and exception.
            Record(scene.Add(new SceneObject("Failure")), $"Failure {scene.Name} {error.Message}");
            if (failureBuilderThrows) throw new InvalidOperationException("failure builder bug");
        };
        World.Scenes.LoadNow("A");
        World.Scenes.LoadScene("Broken");
        Step();

        Assert.Equal("Broken", World.Scenes.ActiveScene!.Name);
        Assert.Empty(CallsOf("Before"));
        // A failure builder that throws too leaves the scene empty rather than half built.
        Assert.Equal(failureBuilderThrows ? [] : new[] { "Failure Broken builder bug:Awake:1", "Failure Broken builder bug:OnEnable:1" },
            CallsOf("Failure Broken builder bug"));
        Assert.Equal(failureBuilderThrows ? 0 : 1, World.Scenes.ActiveScene.Roots.Count);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("builder bug"));
    }

    /// <summary>
    /// The failing listener is added after those of the constructor and before the "late" ones, so
    /// listeners on both sides of it are checked. The rows cover each event for an immediate first
    /// load and for an async replacement.
    /// </summary>
    [Theory]
    [InlineData("scene loaded", false)]
    [InlineData("active scene changed", false)]
    [InlineData("scene loaded", true)]
    [InlineData("active scene changed", true)]
    public void A_throwing_listener_stops_neither_the_other_listeners_nor_the_load(string which, bool firstScene)
    {
        void Fail() => throw new InvalidOperationException("listener bug");
        if (which == "scene loaded") World.Scenes.SceneLoaded += (_, _) => Fail();
        else World.Scenes.ActiveSceneChanged += (_, _) => Fail();
        World.Scenes.SceneLoaded += (scene, _) => _events.Add($"late loaded {scene.Name}");
        World.Scenes.ActiveSceneChanged += (_, next) => _events.Add($"late active {next.Name}");

        if (firstScene)
        {
            World.Scenes.LoadNow("A");
        }
        else
        {
            World.Scenes.LoadNow("A");
            // Drops the entries from loading A, so those found below can come only from the async
            // load.
            _events.Clear();
            var op = World.Scenes.LoadSceneAsync("B");
            for (int i = 0; i < 10 && !op.IsDone; i++) Step();
            Assert.True(op.IsDone);
            Assert.Equal(1f, op.Progress);
        }

        string name = firstScene ? "A" : "B";
        Assert.Equal(name, World.Scenes.ActiveScene!.Name);
        Assert.Contains($"late loaded {name}", _events);
        Assert.Contains($"late active {name}", _events);
        Assert.Contains(_events, e => e.StartsWith($"active ") && e.Contains($"->{name}"));
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("listener bug"));
    }

    /// <summary>
    /// Instantiate names no scene and no parent, so the new root has to be placed by what is being
    /// loaded at that moment. The four rows create it at different stages, including while the old
    /// scene is still active or being destroyed.
    /// </summary>
    [Theory]
    [InlineData("the builder")]
    [InlineData("the builder of an async load")]
    [InlineData("Awake of a new object")]
    [InlineData("OnDestroy of the old scene")]
    public void An_object_made_without_a_parent_during_a_load_belongs_to_the_scene_being_loaded(string during)
    {
        var made = new List<SceneObject>();
        var extra = new Prefab(() =>
        {
            var o = new SceneObject("Extra");
            Record(o, "X");
            return o;
        });
        World.Scenes.Register("Old", s => s.Add(new SceneObject("OldRoot")).AddComponent<Hook>(h =>
        {
            if (during == "OnDestroy of the old scene") h.OnDestroyed = () => made.Add(extra.Instantiate());
        }));
        World.Scenes.Register("New", s =>
        {
            // Matches both builder rows; they differ only in whether the load is queued or async.
            if (during.StartsWith("the builder")) made.Add(extra.Instantiate());
            s.Add(new SceneObject("NewRoot")).AddComponent<Hook>(h =>
            {
                if (during == "Awake of a new object") h.Awoken = () => made.Add(extra.Instantiate());
            });
        });
        World.Scenes.LoadNow("Old");
        Step();
        if (during.Contains("async"))
        {
            var op = World.Scenes.LoadSceneAsync("New");
            op.AllowSceneActivation = false;
            Step(4);
            Assert.Single(made); // built while the old scene still runs: it must not wake there
            Assert.Empty(CallsOf("X"));
            op.AllowSceneActivation = true;
        }
        else World.Scenes.LoadScene("New");
        // The first frame finishes the load and wakes the object, the second gives it Start and
        // Update.
        Step(2);

        var obj = Assert.Single(made);
        var active = World.Scenes.ActiveScene!;
        Assert.Equal("New", active.Name);
        Assert.Same(active, obj.Scene);
        Assert.Contains(obj, active.Roots);
        Assert.Same(obj, World.Scenes.Find("Extra"));
        // Cuts the frame number off each entry, "X:Start:3" becoming "X:Start", because the frame
        // differs between the rows.
        Assert.Contains("X:Start", CallsOf("X").Select(c => c[..c.LastIndexOf(':')]));
        Assert.Contains("X:Update", CallsOf("X").Select(c => c[..c.LastIndexOf(':')]));

        World.Shutdown();
        Assert.Equal("X:OnDestroy", CallsOf("X")[^1][..CallsOf("X")[^1].LastIndexOf(':')]);
        Assert.Empty(World.Components);
    }

    /// <summary>
    /// First was added ahead of Kept, and its OnDestroy moves Kept to the survivors in the middle
    /// of the unload. The unload must notice that change and not destroy a root that has since left
    /// the scene.
    /// </summary>
    [Fact]
    public void A_root_that_an_OnDestroy_hook_keeps_during_the_unload_survives_it()
    {
        World.Scenes.Register("Old", s =>
        {
            var first = s.Add(new SceneObject("First"));
            var kept = s.Add(new SceneObject("Kept"));
            Record(kept, "K");
            first.AddComponent<Hook>(h => h.OnDestroyed = kept.DontDestroyOnLoad);
        });
        World.Scenes.LoadNow("Old");
        Step();

        World.Scenes.LoadScene("B");
        Step();

        Assert.NotNull(World.Scenes.Find("Kept"));
        Assert.DoesNotContain("K:OnDestroy", CallsOf("K").Select(c => c[..c.LastIndexOf(':')]));
        Assert.Equal(new[] { "InB", "Kept" }, World.Scenes.AllRoots().Select(r => r.Name));
    }

    /// <summary>
    /// The object appears while the world is already being torn down, so destroying only what
    /// existed at the start would leave it behind. It wakes and is destroyed without a Start, since
    /// no frame follows.
    /// </summary>
    [Fact]
    public void Shutdown_also_destroys_what_OnDestroy_hooks_create_on_the_way_out()
    {
        var leftover = new Prefab(() =>
        {
            var o = new SceneObject("Leftover");
            Record(o, "L");
            return o;
        });
        World.Scenes.Register("Closing", s => s.Add(new SceneObject("Root")).AddComponent<Hook>(h =>
            h.OnDestroyed = () => leftover.Instantiate()));
        World.Scenes.LoadNow("Closing");
        Step();

        World.Shutdown();

        Assert.Equal(new[] { "L:Awake", "L:OnEnable", "L:OnDisable", "L:OnDestroy" }, CallsOf("L").Select(c => c[..c.LastIndexOf(':')]));
        Assert.Empty(World.Components);
    }

    /// <summary>
    /// An unknown name still gives an operation, so a caller that waits for IsDone comes to an end
    /// and can read Failed and Error.
    /// </summary>
    [Fact]
    public void An_async_load_of_an_unknown_scene_finishes_as_failed_with_the_error_in_the_log()
    {
        World.Scenes.LoadNow("A");
        var op = World.Scenes.LoadSceneAsync("Nowhere");
        Step();

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("'Nowhere'", op.Error);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'"));
        Assert.Equal("A", World.Scenes.ActiveScene!.Name);
        // The earlier failure does not carry over to the next operation, which starts unfinished
        // and not failed.
        var fine = World.Scenes.LoadSceneAsync("B");
        Assert.False(fine.IsDone);
        Assert.False(fine.Failed);
    }

    /// <summary>
    /// The rows mix queued, async and held loads. C is active at the start, so any entry from A or
    /// B comes from the two requests.
    /// </summary>
    [Theory]
    [InlineData("sync", "sync")]
    [InlineData("async", "async")]
    [InlineData("async", "sync")]
    [InlineData("held async", "async")]
    [InlineData("held async", "sync")]
    public void Loads_complete_in_request_order_and_the_scene_requested_last_ends_active(string first, string second)
    {
        World.Scenes.LoadNow("C");
        Step();
        ClearCalls();
        var ops = new List<AsyncSceneLoad>();
        void Request(string how, string name)
        {
            if (how == "sync") World.Scenes.LoadScene(name);
            else
            {
                var op = World.Scenes.LoadSceneAsync(name);
                // Only the "held" rows begin blocked; the loop after the first eight frames
                // releases them.
                op.AllowSceneActivation = !how.StartsWith("held");
                ops.Add(op);
            }
        }

        Request(first, "A");
        Request(second, "B");
        Step(8);
        foreach (var op in ops) op.AllowSceneActivation = true;
        Step(8);

        Assert.Equal("B", World.Scenes.ActiveScene!.Name);
        Assert.All(ops, op => Assert.True(op.IsDone));
        // A is requested first and ready no later than B, so it never wakes only to be destroyed in that frame.
        Assert.Empty(CallsOf("A"));
        // Update entries follow these three and their number depends on the row, so only the first
        // three are compared, without frames.
        Assert.Equal(new[] { "B:Awake", "B:OnEnable", "B:Start" }, CallsOf("B").Take(3).Select(c => c[..c.LastIndexOf(':')]));
        Assert.DoesNotContain(_events, e => e.StartsWith("loaded A"));
    }

    /// <summary>
    /// Loads form a queue: B cannot overtake C while C is held. Once C is released both finish, and
    /// B, requested last, is the active scene.
    /// </summary>
    [Fact]
    public void A_held_load_released_after_a_newer_one_was_requested_does_not_replace_it()
    {
        World.Scenes.LoadNow("A");
        var held = World.Scenes.LoadSceneAsync("C");
        held.AllowSceneActivation = false;
        Step(5);
        var newer = World.Scenes.LoadSceneAsync("B");
        Step(5);
        Assert.Equal("A", World.Scenes.ActiveScene!.Name); // the newer load waits for the one before it
        Assert.False(newer.IsDone);

        held.AllowSceneActivation = true;
        Step(5);

        Assert.True(held.IsDone && newer.IsDone);
        Assert.Equal("B", World.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// AllRoots hands out the same snapshot until the set of roots changes, and a change makes a
    /// new one. A caller can therefore go on walking an old snapshot while roots are added.
    /// </summary>
    [Fact]
    public void Every_root_is_one_snapshot_until_a_root_is_added_destroyed_or_a_scene_loads()
    {
        var a = World.Scenes.LoadNow("A");
        var first = World.Scenes.AllRoots();
        Step();
        Assert.True(first == World.Scenes.AllRoots()); // the same array, not a copy

        var extra = a.Add(new SceneObject("Extra"));
        var added = World.Scenes.AllRoots();
        Assert.Equal(new[] { "InA", "Extra" }, added.Select(r => r.Name));
        Assert.Equal(new[] { "InA" }, first.Select(r => r.Name)); // a snapshot taken earlier stays as it was

        extra.Destroy();
        Step();
        Assert.Equal(new[] { "InA" }, World.Scenes.AllRoots().Select(r => r.Name));

        World.Scenes.LoadScene("B");
        Step();
        Assert.Equal(new[] { "InB" }, World.Scenes.AllRoots().Select(r => r.Name));
    }

    /// <summary>
    /// Runs a test's own code from inside Awake or OnDestroy. Either callback may stay unset, and
    /// then that moment does nothing.
    /// </summary>
    private sealed class Hook : Component
    {
        public Action? Awoken { get; set; }
        public Action? OnDestroyed { get; set; }
        protected internal override void Awake() => Awoken?.Invoke();
        protected internal override void OnDestroy() => OnDestroyed?.Invoke();
    }

    /// <summary>
    /// Marks its own object as a survivor during Awake, which moves a root out of the scene while
    /// that scene is still waking its objects.
    /// </summary>
    private sealed class KeepAlive : Component
    {
        protected internal override void Awake() => SceneObject.DontDestroyOnLoad();
    }
}
