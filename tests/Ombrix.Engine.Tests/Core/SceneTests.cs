namespace Ombrix.Engine.Tests.Core;

public sealed class SceneTests : WorldFixture
{
    private readonly List<string> _events = new();

    public SceneTests()
    {
        World.Scenes.Register("A", s => Record(s.Add(new SceneObject("InA")), "A"));
        World.Scenes.Register("B", s => Record(s.Add(new SceneObject("InB")), "B"));
        World.Scenes.SceneLoaded += (scene, mode) =>
            _events.Add($"loaded {scene.Name} {mode} awake={scene.Roots.All(r => r.Components.All(c => c.IsAwake))}:{Time.FrameCount}");
        World.Scenes.ActiveSceneChanged += (previous, next) =>
            _events.Add($"active {previous?.Name ?? "none"}->{next.Name}:{Time.FrameCount}");
    }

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
                yield return null;
                Calls.Add($"tick:{Time.FrameCount}");
            }
        }
    }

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
        Assert.Equal(new[] { "InB", "Keep" }, World.Scenes.AllRoots().Select(r => r.Name));
    }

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

        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 3)));
        op.AllowSceneActivation = true;
        Step();
        Assert.Equal("B", World.Scenes.ActiveScene!.Name);
    }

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

    [Fact]
    public void Async_load_allowed_from_the_start_completes_without_waiting_for_the_host()
    {
        World.Scenes.LoadNow("A");
        var op = SceneManager.LoadSceneAsync("B");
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

    private sealed class KeepAlive : Component
    {
        protected internal override void Awake() => SceneObject.DontDestroyOnLoad();
    }
}
