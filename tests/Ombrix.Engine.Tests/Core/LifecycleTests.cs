/*
 * Pins down the order in which World runs component hooks, and when objects enter, leave and
 * return to the world. Tests attach recorders through the fixture's Record, which log every hook
 * to Calls as "label:hook:frame", then step the world and compare the whole list. The frame number
 * starts at 0 before the first step and keeps its last value between steps, so a change made after
 * frame 1 is logged with 1. Scenes, activation, enabling and destruction all go through this same
 * log, so reordering hooks anywhere in the engine shows up here.
 */
using System.Collections;

namespace Ombrix.Engine.Tests.Core;

public sealed class LifecycleTests : WorldFixture
{
    /// <summary>
    /// X's update asks for both a scene load and the destruction of D, yet neither happens there: D
    /// still updates and the routine still ticks. Then the load removes X and wakes B, and only
    /// after that is D destroyed. D outlives the scene change because of DontDestroyOnLoad.
    /// </summary>
    [Fact]
    public void One_frame_runs_input_start_update_routines_loads_destruction_then_end_of_frame()
    {
        World.AddSystem(new FrameProbe(Calls));
        World.Scenes.Register("B", s => Record(s.Add(new SceneObject("InB")), "B"));
        World.Scenes.SceneLoaded += (scene, _) => Calls.Add($"loaded {scene.Name}:{Time.FrameCount}");
        SceneObject? doomed = null;
        var scene = Load(s =>
        {
            Record(s.Add(new SceneObject("X")), "X", r => r.OnUpdate = _ =>
            {
                World.Scenes.LoadScene("B");
                doomed!.Destroy();
            });
        });
        doomed = new SceneObject("Survivor");
        Record(doomed, "D");
        doomed.DontDestroyOnLoad();
        scene.Find("X")!.GetComponent<Recorder>()!.StartRoutine(Tick());
        ClearCalls();

        Step();

        Assert.Equal(new[]
        {
            "begin:1", "X:Start:1", "D:Start:1", "X:Update:1", "D:Update:1", "tick:1",
            "X:OnDisable:1", "X:OnDestroy:1", "B:Awake:1", "B:OnEnable:1", "loaded B:1",
            "D:OnDisable:1", "D:OnDestroy:1", "end:1",
        }, Calls);

        IEnumerator Tick()
        {
            // The first yield postpones the log line to the routine pass of the next frame, which
            // places routines after the updates.
            yield return null;
            Calls.Add($"tick:{Time.FrameCount}");
        }
    }

    /// <summary>
    /// Marks both ends of a frame, so the list proves that everything else happens between them.
    /// </summary>
    private sealed class FrameProbe(List<string> calls) : IWorldSystem
    {
        public void BeginFrame() => calls.Add($"begin:{Time.FrameCount}");
        public void EndFrame() => calls.Add($"end:{Time.FrameCount}");
    }

    [Fact]
    public void Detached_tree_wakes_only_when_added_to_a_loaded_scene_with_awake_then_enable_per_component()
    {
        var scene = LoadEmpty();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        Record(root, "A");
        Record(root, "B");
        var c = Record(child, "C", r => r.Label = "C-configured");
        Step();
        Assert.Empty(Calls);

        // Adding the root wakes the whole tree: the parent's components come first, in the order
        // they were attached, then the child's. The configure callback ran before that, so Awake
        // already sees the new label.
        scene.Add(root);

        Assert.Equal(new[]
        {
            "A:Awake:1", "A:OnEnable:1", "B:Awake:1", "B:OnEnable:1",
            "C-configured:Awake:1", "C-configured:OnEnable:1",
        }, Calls);
        Assert.Equal("C-configured", c.LabelAtAwake);
    }

    [Fact]
    public void Start_runs_once_in_the_frame_after_creation_before_the_first_update()
    {
        SceneObject? late = null;
        Load(s =>
        {
            var o = s.Add(new SceneObject("Early"));
            Record(o, "E", r => r.OnUpdate = self =>
            {
                // The object is created during frame 2's update and wakes at once, but its Start
                // and first Update wait for frame 3.
                if (Time.FrameCount == 2) late = s.Add(new SceneObject("Late"));
                // The null check attaches the recorder only once, although this update runs again
                // in frame 3.
                if (late != null && late.GetComponent<Recorder>() == null) Record(late, "L");
            });
        });
        Assert.Equal(new[] { "E:Awake:0", "E:OnEnable:0" }, Calls);
        ClearCalls();

        Step(3);

        Assert.Equal(new[] { "E:Start:1", "E:Update:1", "E:Update:2", "E:Update:3" }, CallsOf("E"));
        Assert.Equal(new[] { "L:Awake:2", "L:OnEnable:2", "L:Start:3", "L:Update:3" }, CallsOf("L"));
    }

    [Fact]
    public void Object_built_inactive_wakes_at_first_activation_and_enables_again_at_every_reactivation()
    {
        var scene = LoadEmpty();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent);
        Record(child, "C");
        scene.Add(parent);
        Step();
        Assert.Empty(Calls);

        // Only three of these five calls fire hooks. Turning the parent on wakes and enables the
        // child, and turning it off disables it. The child's own flag and the parent's return then
        // change nothing, until the last call enables it again.
        parent.SetActive(true);
        parent.SetActive(false);
        child.SetActive(false);
        parent.SetActive(true); // the child stays off: its own flag is off
        child.SetActive(true);
        Step();

        Assert.Equal(new[]
        {
            "C:Awake:1", "C:OnEnable:1", "C:OnDisable:1", "C:OnEnable:1",
            "C:Start:2", "C:Update:2",
        }, Calls);
    }

    [Fact]
    public void Start_waits_while_the_object_is_inactive()
    {
        var scene = LoadEmpty();
        var o = scene.Add(new SceneObject("O"));
        Record(o, "O");
        o.SetActive(false);
        Step(2);
        o.SetActive(true);
        Step();

        // The two inactive frames pass without Start. Reactivation is logged with frame 2, and
        // Start follows in frame 3 just before the first Update.
        Assert.Equal(new[] { "O:Awake:0", "O:OnEnable:0", "O:OnDisable:0", "O:OnEnable:2", "O:Start:3", "O:Update:3" }, Calls);
    }

    [Fact]
    public void Component_added_to_a_live_active_object_wakes_at_once_after_configure()
    {
        var scene = LoadEmpty();
        var live = scene.Add(new SceneObject("Live"));
        var off = scene.Add(new SceneObject("Off"));
        off.SetActive(false);
        Step();

        var added = Record(live, "Added", r => r.Label = "Configured");
        Record(off, "Sleeping");

        // The recorder on the inactive object leaves no trace, while the live one wakes inside the
        // Record call without waiting for a step.
        Assert.Equal(new[] { "Configured:Awake:1", "Configured:OnEnable:1" }, Calls);
        Assert.Equal("Configured", added.LabelAtAwake);
    }

    [Fact]
    public void Disabling_a_component_skips_its_updates_and_enabling_resumes_them()
    {
        var scene = LoadEmpty();
        var r = Record(scene.Add(new SceneObject("O")), "O");
        Step();
        r.Enabled = false;
        Step();
        r.Enabled = true;
        Step();

        // Frame 2 has no entry but the later OnEnable. Start is not repeated after re-enabling,
        // since it runs once in a component's life.
        Assert.Equal(new[]
        {
            "O:Awake:0", "O:OnEnable:0", "O:Start:1", "O:Update:1", "O:OnDisable:1", "O:OnEnable:2", "O:Update:3",
        }, Calls);
    }

    [Fact]
    public void Re_enabling_a_component_of_a_detached_tree_waits_until_the_tree_is_back()
    {
        var scene = LoadEmpty();
        var o = scene.Add(new SceneObject("O"));
        var r = Record(o, "O");
        Step();
        var holder = new SceneObject("Holder");
        // Moving under a detached parent disables the component at once, hence OnDisable:1.
        // Toggling Enabled while outside the world calls no hook, and OnEnable comes only when the
        // holder joins the scene.
        o.SetParent(holder);
        r.Enabled = false;
        r.Enabled = true;
        Step();
        scene.Add(holder);
        Step();

        Assert.Equal(new[] { "O:Awake:0", "O:OnEnable:0", "O:Start:1", "O:Update:1", "O:OnDisable:1", "O:OnEnable:2", "O:Update:3" }, Calls);
    }

    [Theory]
    [InlineData("its new parent is destroyed")]
    [InlineData("its new parent joins a scene")]
    public void A_live_object_moved_under_a_detached_parent_leaves_the_world_until_that_parent_is_destroyed_or_placed(string then)
    {
        var scene = LoadEmpty();
        var row = scene.Add(new SceneObject("Row"));
        var r = Record(row, "R");
        var child = Record(new SceneObject("Icon", row), "I");
        Step();
        var pool = new SceneObject("Pool");
        row.SetParent(pool);
        Step();

        // Leaving the world takes the components off World.Components and disables them, but does
        // not destroy them, so they can come back without a second Awake or Start.
        Assert.DoesNotContain(r, World.Components);
        Assert.DoesNotContain(child, World.Components);
        Assert.Equal(new[] { "R:Awake:0", "R:OnEnable:0", "R:Start:1", "R:Update:1", "R:OnDisable:1" }, CallsOf("R"));

        if (then == "its new parent is destroyed")
        {
            // No step follows here: destroying a detached tree takes effect at once, because no
            // frame is running its components.
            pool.Destroy();
            Assert.Equal("R:OnDestroy:2", CallsOf("R")[^1]);
            Assert.Equal("I:OnDestroy:2", CallsOf("I")[^1]);
        }
        else
        {
            scene.Add(pool);
            Step();
            // Skips the five calls already checked above. The return brings OnEnable and Update
            // but no new Awake or Start.
            Assert.Equal(new[] { "R:OnEnable:2", "R:Update:3" }, CallsOf("R").Skip(5));
            Assert.Contains(r, World.Components);
            World.Shutdown();
            Assert.Equal("R:OnDestroy:3", CallsOf("R")[^1]);
        }
        Assert.Empty(World.Components);
    }

    [Fact]
    public void Components_switched_off_before_their_start_leave_the_pending_list_and_start_when_back()
    {
        var scene = LoadEmpty();
        var rows = Enumerable.Range(0, 3).Select(i => scene.Add(new SceneObject($"Row{i}"))).ToList();
        foreach (var row in rows) Record(row, row.Name);
        rows[0].SetActive(false);
        rows[1].GetComponent<Recorder>()!.Enabled = false;
        Step(3);

        // Switched-off components must not stay queued, or the pending list would be walked in
        // vain every frame. They remain in World.Components and join the queue again when switched
        // back on, which gives the count of 2 below.
        Assert.Equal(0, World.PendingStartCount);
        Assert.Equal(3, World.Components.Count);

        rows[0].SetActive(true);
        rows[1].GetComponent<Recorder>()!.Enabled = true;
        Assert.Equal(2, World.PendingStartCount);
        Step();
        // The last call of frame 4 is Update, so Start stands second from the end.
        Assert.Equal("Row0:Start:4", CallsOf("Row0")[^2]);
        Assert.Equal("Row1:Start:4", CallsOf("Row1")[^2]);
        Assert.Equal(0, World.PendingStartCount);
    }

    /// <summary>
    /// Guards against garbage created per frame, which would lead to collection pauses in a running
    /// game. The second case adds input and ads systems to show that they too are free of it when
    /// idle.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_that_changes_nothing_allocates_nothing_however_many_components_run(bool withInputAndAds)
    {
        if (withInputAndAds)
        {
            AdsService.Reset();
            World.AddSystem(new KeyboardSystem());
            World.AddSystem(new PointerRouter());
            World.AddSystem(new AdsSystem());
        }
        var scene = LoadEmpty();
        var parent = scene.Add(new SceneObject("List"));
        for (int i = 0; i < 200; i++)
        {
            var row = new SceneObject($"Row{i}", parent);
            row.AddComponent<Ticker>();
            // Every third row is off, 67 of 200, so the frame loop has to deal with inactive
            // components as well as the 133 running ones.
            if (i % 3 == 0) row.SetActive(false);
        }
        Step(3); // started, routines running, first-frame work done

        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. Nothing but the steps may stand between the two readings, since even a string built
        // there would count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Uses both per-frame paths, Update and a routine. Yielding null keeps the routine itself free
    /// of allocations.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void Start() => StartRoutine(Count());
        protected internal override void Update() => Ticks++;

        private IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void OnDestroy_may_add_components_to_its_dying_object()
    {
        var scene = LoadEmpty();
        var o = scene.Add(new SceneObject("O"));
        o.AddComponent<AddsOnDestroy>();
        Record(o, "R");
        o.Destroy();
        Step();

        Assert.True(o.IsDestroyed);
        Assert.Contains("R:OnDestroy:1", Calls);
        Assert.DoesNotContain(Lines.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Adds another instance of its own type while dying. If the newcomer were woken and destroyed
    /// in turn, this would never end.
    /// </summary>
    private sealed class AddsOnDestroy : Component
    {
        protected internal override void OnDestroy() => SceneObject.AddComponent<AddsOnDestroy>();
    }

    /// <summary>
    /// The root asks for destruction in its own update, yet its child still updates in that frame.
    /// Hooks then run in two passes over the tree, all OnDisable before the first OnDestroy, so no
    /// component is torn down while another is still enabled.
    /// </summary>
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_disabling_then_destroying_everything_below()
    {
        var scene = LoadEmpty();
        var root = scene.Add(new SceneObject("Root"));
        var child = new SceneObject("Child", root);
        var sleeper = new SceneObject("Sleeper", root);
        sleeper.SetActive(false);
        Record(root, "R", r => r.OnUpdate = self =>
        {
            if (Time.FrameCount == 2) self.SceneObject.Destroy();
        });
        Record(child, "C");
        Record(sleeper, "S");
        Step();
        ClearCalls();

        Step();

        // Update of the frame still ran for the child after the root asked to be destroyed.
        Assert.Equal(new[] { "R:Update:2", "C:Update:2" }, Calls.Take(2));
        var rest = Calls.Skip(2).ToList();
        // Sorted before comparing, because the order within a pass is left open; only the order of
        // the two passes is checked below.
        Assert.Equal(new[] { "C:OnDisable:2", "R:OnDisable:2" }, rest.Where(c => c.Contains("OnDisable")).Order());
        Assert.Equal(new[] { "C:OnDestroy:2", "R:OnDestroy:2" }, rest.Where(c => c.Contains("OnDestroy")).Order());
        Assert.True(rest.FindLastIndex(c => c.Contains("OnDisable")) < rest.FindIndex(c => c.Contains("OnDestroy")),
            "every OnDisable comes before the first OnDestroy: " + string.Join(", ", rest));
        Assert.Empty(CallsOf("S")); // never woken, so never destroyed either
        Assert.True(root.IsDestroyed && child.IsDestroyed && sleeper.IsDestroyed);
        Assert.DoesNotContain(root, scene.Roots);

        ClearCalls();
        Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_others_running()
    {
        var scene = LoadEmpty();
        var o = scene.Add(new SceneObject("O"));
        var a = Record(o, "A");
        Record(o, "B");
        Step();
        ClearCalls();

        // Destroyed between frames, A still gets its Update in frame 2 and goes at that frame's
        // end. B carries on into frame 3.
        a.Destroy();
        Assert.Null(Calls.FirstOrDefault(c => c.Contains("OnDestroy"))); // not before the frame ends
        Step(2);

        Assert.Equal(new[] { "A:Update:2", "A:OnDisable:2", "A:OnDestroy:2" }, CallsOf("A"));
        Assert.Equal(new[] { "B:Update:2", "B:Update:3" }, CallsOf("B"));
        Assert.DoesNotContain(a, o.Components);
        Assert.DoesNotContain(a, World.Components);
        Assert.Contains(o.GetComponent<Recorder>(), World.Components);
    }

    /// <summary>
    /// A throws in a different hook in each case, and B, attached after it to the same object, must
    /// show the same full list of calls every time.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void Exception_in_a_hook_is_logged_and_does_not_stop_other_components(string hook)
    {
        var scene = LoadEmpty();
        var o = new SceneObject("O");
        // ThrowIn is set by the configure callback, before the object joins the scene, so that
        // even Awake can fail.
        Record(o, "A", r => r.ThrowIn = hook);
        Record(o, "B");
        scene.Add(o);
        Step(2);
        o.Destroy();
        Step();

        Assert.Equal(new[]
        {
            "B:Awake:0", "B:OnEnable:0", "B:Start:1", "B:Update:1", "B:Update:2", "B:Update:3", "B:OnDisable:3",
            "B:OnDestroy:3",
        }, CallsOf("B"));
        var errors = Lines.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        // A hook such as Update fails in several frames, so the number of errors varies by case.
        // Each one has to name the hook, the object and the exception's message.
        Assert.All(errors, e =>
        {
            Assert.Contains($"Recorder.{hook} on 'O'", e.Message);
            Assert.Contains($"A fails in {hook}", e.Message);
        });
    }
}
