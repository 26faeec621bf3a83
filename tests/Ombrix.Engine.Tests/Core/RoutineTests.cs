/*
 * Pins down when routines started on a component step, wait, nest, stop and fail. The constructor
 * brings a host component to frame 1, the tests start iterators on it, and Step then advances the
 * world by frames of a quarter second. Iterators write "name:frame" entries through Note into the
 * same Calls list that the host's recorder uses, so one list shows the order of updates and
 * routine steps. Expected frame numbers therefore count from 1, the frame in which a routine
 * started directly by a test runs its first step.
 */
using System.Collections;

namespace Ombrix.Engine.Tests.Core;

public sealed class RoutineTests : WorldFixture
{
    private readonly Recorder _host;

    /// <summary>
    /// Every test begins after the host's Awake, OnEnable, Start and first Update, and clearing the
    /// list keeps those entries out of the expected sequences. Another step here would shift the
    /// frame numbers throughout the class.
    /// </summary>
    public RoutineTests()
    {
        var scene = LoadEmpty();
        _host = Record(scene.Add(new SceneObject("Host")), "H");
        Step(); // the host has started: frame 1
        ClearCalls();
    }

    /// <summary>
    /// Uses the same "what:frame" form as the recorder's entries, so both can be compared in one
    /// expected list.
    /// </summary>
    private void Note(string what) => Calls.Add($"{what}:{Time.FrameCount}");

    /// <summary>
    /// There is no yield after the last note, so the iterator ends in the very step that writes it.
    /// Steps("r", 3) spans three frames with two yields, and a count of 1 finishes inside the
    /// StartRoutine call.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            Note($"{name}{i}");
            if (i < count) yield return null;
        }
    }

    /// <summary>
    /// Does not end by itself, so it suits tests in which something else has to stop the routine.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        while (true)
        {
            Note(name);
            yield return null;
        }
    }

    [Fact]
    public void First_step_runs_inside_the_call_and_null_resumes_next_frame_after_update()
    {
        var routine = _host.StartRoutine(Steps("r", 3));
        Assert.Equal(new[] { "r1:1" }, Calls);
        Assert.False(routine.IsDone);

        Step(2);

        // In each frame the host's Update entry comes before the routine's, which shows that
        // routines resume after the updates.
        Assert.Equal(new[] { "r1:1", "H:Update:2", "r2:2", "H:Update:3", "r3:3" }, Calls);
        Assert.True(routine.IsDone);
        Assert.Equal(0, World.RunningRoutineCount);
    }

    /// <summary>
    /// The frame count is the wait divided by 0.25 s, rounded up, with a minimum of one: 0.6 s is
    /// not reached after two frames (0.5 s) but is after three (0.75 s), and a wait of zero still
    /// gives up the rest of the current frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.6f, 3)]
    [InlineData(0.25f, 1)]
    [InlineData(0f, 1)]
    [InlineData(1f, 4)]
    public void Wait_resumes_in_the_first_frame_whose_game_time_since_the_yield_reaches_it(float seconds, int frames)
    {
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            Note("resumed");
        }

        _host.StartRoutine(Body());
        Step(5); // frames 2..6, each 0.25 s

        // The yield happens in frame 1, so a wait of three frames resumes in frame 4.
        Assert.Equal(new[] { $"resumed:{1 + frames}" }, Calls.Where(c => c.StartsWith("resumed")));
    }

    [Theory]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 60, 3f, 180)]
    [InlineData(1f / 30, 2f, 60)]
    [InlineData(0.1f, 1f, 10)]
    public void Wait_at_a_real_frame_rate_resumes_when_the_frames_add_up_without_rounding_drift(float delta, float seconds, int frames)
    {
        // Summed in single precision, sixty deltas of 1/60 s fall just short of 1 s: the wait ended a frame late.
        var resumedAt = new List<int>();
        // The second wait begins in the frame in which the first one ends, so an error in the
        // first would also shift the second. One body thus covers both game time and real time.
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt.Add(Time.FrameCount);
            yield return new WaitForRealSeconds(seconds);
            resumedAt.Add(Time.FrameCount);
        }

        _host.StartRoutine(Body());
        int start = Time.FrameCount;
        // Two frames more than needed are run, so a late resume is recorded with its wrong frame
        // number and not just missing from the list.
        for (int i = 0; i < 2 * frames + 2; i++) World.Step(delta);

        // For 1/60 s and a wait of 1 s the two resumes are due 60 and 120 frames after the start.
        Assert.Equal(new[] { start + frames, start + 2 * frames }, resumedAt);
    }

    [Fact]
    public void Time_scale_zero_pauses_waits_on_game_time_but_not_on_real_time()
    {
        IEnumerator Game()
        {
            yield return new WaitForSeconds(0.5f);
            Note("game");
        }

        IEnumerator Real()
        {
            yield return new WaitForRealSeconds(0.5f);
            Note("real");
        }

        _host.StartRoutine(Game());
        _host.StartRoutine(Real());
        // Both waits began in frame 1. Real time reaches 0.5 s in frame 3, while game time stands
        // still through frames 2 to 5 and needs frames 6 and 7 to gather its two quarter seconds.
        Time.TimeScale = 0;
        Step(4);
        Time.TimeScale = 1;
        Step(2);

        Assert.Equal(new[] { "real:3", "game:7" }, Calls.Where(c => !c.StartsWith("H:")));
    }

    [Fact]
    public void Nested_enumerator_starts_at_once_and_parent_resumes_in_the_frame_the_child_ends()
    {
        IEnumerator Instant()
        {
            Note("instant");
            yield break;
        }

        IEnumerator Parent()
        {
            Note("p1");
            yield return Instant();
            Note("p2");
            yield return Steps("c", 2);
            Note("p3");
        }

        _host.StartRoutine(Parent());
        // Instant ends without yielding, so the parent goes straight on to p2 and into the next
        // child, all within the StartRoutine call.
        Assert.Equal(new[] { "p1:1", "instant:1", "p2:1", "c1:1" }, Calls);

        Step();

        // The parent does not lose a frame when its child ends: c2 is the child's last step, and
        // p3 follows it in frame 2. Skip(4) drops the entries already checked above.
        Assert.Equal(new[] { "H:Update:2", "c2:2", "p3:2" }, Calls.Skip(4));
    }

    [Fact]
    public void Yielding_a_routine_handle_waits_until_that_routine_ends()
    {
        var worker = _host.StartRoutine(Steps("w", 3));

        IEnumerator Waiter()
        {
            yield return worker;
            Note("after");
        }

        _host.StartRoutine(Waiter());
        Step(3);

        // The worker ends in the step that writes w3, and the waiter goes on in that same frame,
        // not the next.
        Assert.Equal(new[] { "w1:1", "w2:2", "w3:3", "after:3" }, Calls.Where(c => !c.StartsWith("H:")));
    }

    [Theory]
    [InlineData("nested")]
    [InlineData("handle of a routine it starts")]
    [InlineData("handle of a routine started after it")]
    public void Waiting_on_a_handle_resumes_in_the_frame_the_awaited_routine_ends_as_nesting_does(string how)
    {
        // Captured by Waiter and filled in only after the waiter has been started, because in the
        // third case the awaited routine must be the younger one.
        Routine? later = null;

        IEnumerator Waiter()
        {
            if (how == "nested") yield return Steps("c", 3);
            else if (how == "handle of a routine it starts") yield return _host.StartRoutine(Steps("c", 3));
            else yield return later;
            Note("after");
        }

        if (how == "handle of a routine started after it")
        {
            // The waiter steps first in every frame, so only the end of the awaited routine can wake it in time.
            _host.StartRoutine(WaitOneFrameThen(Waiter()));
            later = _host.StartRoutine(Steps("c", 3));
        }
        else _host.StartRoutine(Waiter());
        Step(4);

        // Steps("c", 3) starts in frame 1 in all three cases, so it ends in frame 3, and "after"
        // must carry the same number whichever way it was awaited.
        Assert.Contains("c3:3", Calls);
        Assert.Contains("after:3", Calls);

        static IEnumerator WaitOneFrameThen(IEnumerator body)
        {
            // Without this frame of delay, Waiter would run inside StartRoutine while later is
            // still null, and yielding null merely waits for the next frame. By frame 2 the handle
            // has been assigned.
            yield return null;
            yield return body;
        }
    }

    [Fact]
    public void Waiting_on_a_routine_that_already_ended_goes_on_at_once()
    {
        // A count of 1 means the routine is over before StartRoutine returns, so the waiter
        // receives a handle that is already done.
        var done = _host.StartRoutine(Steps("d", 1));

        IEnumerator Waiter()
        {
            yield return done;
            Note("after");
        }

        _host.StartRoutine(Waiter());
        Assert.Equal(new[] { "d1:1", "after:1" }, Calls);
    }

    [Theory]
    [InlineData("StopRoutine")]
    [InlineData("StopAllRoutines")]
    [InlineData("deactivation")]
    [InlineData("destruction")]
    [InlineData("a step that stops itself")]
    public void Stopping_a_routine_runs_the_finally_blocks_of_its_whole_chain_innermost_first(string how)
    {
        // Captured so that the body can stop its own routine. It is still null during the first
        // step, which runs before StartRoutine has returned the handle.
        Routine? self = null;

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // The yield comes before the self-stop, so the stop is first reached in frame
                    // 2, when self has been assigned.
                    yield return null;
                    // This call comes from within the routine's own step: the iterator is still
                    // executing, and after the call the loop runs on to its next yield. The
                    // finally blocks below must run all the same.
                    if (how == "a step that stops itself") _host.StopRoutine(self);
                }
            }
            finally
            {
                Note("inner cleanup");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                Note("outer cleanup");
            }
        }

        self = _host.StartRoutine(Outer());
        Step();
        // The self-stopping case has no branch, since it already stopped during the step above.
        switch (how)
        {
            case "StopRoutine": _host.StopRoutine(self); break;
            case "StopAllRoutines": _host.StopAllRoutines(); break;
            case "deactivation": _host.SceneObject.SetActive(false); break;
            case "destruction": _host.SceneObject.Destroy(); break;
        }
        // Destruction is carried out within a frame and not inside Destroy, so that case needs
        // this step before its cleanup can be checked.
        Step();

        Assert.True(self.IsDone);
        // Frame numbers are cut off because the cases clean up at different times: StopRoutine in
        // frame 2, destruction in frame 3. Only the order, inner before outer, has to agree.
        Assert.Equal(new[] { "inner cleanup", "outer cleanup" }, Calls.Where(c => c.Contains("cleanup")).Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void Cleanup_that_throws_is_logged_and_the_rest_of_the_chain_still_cleans_up()
    {
        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { throw new InvalidOperationException("cleanup bug"); }
        }

        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { Note("outer cleanup"); }
        }

        var routine = _host.StartRoutine(Outer());
        _host.StopRoutine(routine);

        // The entry carries frame 1 because no step lies between start and stop: the cleanup runs
        // inside StopRoutine, and the inner exception does not escape from that call.
        Assert.Equal(new[] { "outer cleanup:1" }, Calls);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cleanup bug"));
    }

    [Fact]
    public void Cleanup_may_stop_and_start_routines_of_its_owner_while_all_are_stopped()
    {
        IEnumerator StopsTheRest()
        {
            try { while (true) yield return null; }
            finally
            {
                // This re-enters StopAllRoutines while the outer call is still working through the
                // same owner's routines.
                _host.StopAllRoutines();
                _host.StartRoutine(Forever("restarted"));
            }
        }

        IEnumerator CleansUp(string name)
        {
            try { while (true) yield return null; }
            finally { Note(name + " cleanup"); }
        }

        _host.StartRoutine(StopsTheRest());
        _host.StartRoutine(CleansUp("second"));
        _host.StartRoutine(CleansUp("third"));
        Step();
        _host.StopAllRoutines();
        Step();

        // The nested stop leaves the second and third routines to the outer call, so "restarted"
        // is written before their cleanups, and each cleanup runs once although two stops cover
        // it. The routine started in between is not swept up by the outer stop and steps again in
        // frame 3.
        Assert.Equal(new[] { "restarted:2", "second cleanup:2", "third cleanup:2", "restarted:3" }, Calls.Where(c => !c.StartsWith("H:")));
        Assert.Equal(1, World.RunningRoutineCount);
        Assert.DoesNotContain(Lines.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Stop_routine_ends_one_and_stop_all_ends_the_rest()
    {
        var a = _host.StartRoutine(Forever("a"));
        var b = _host.StartRoutine(Forever("b"));
        Step();
        _host.StopRoutine(a);
        Step();
        _host.StopAllRoutines();
        Step();

        // Routine a is stopped after frame 2 and b after frame 3, so b:3 is the one entry b has
        // without a partner.
        Assert.Equal(new[] { "a:1", "b:1", "a:2", "b:2", "b:3" }, Calls.Where(c => !c.StartsWith("H:")));
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(0, World.RunningRoutineCount);
    }

    [Fact]
    public void Deactivation_stops_routines_and_reactivation_does_not_revive_them()
    {
        var routine = _host.StartRoutine(Forever("r"));
        Step();
        _host.SceneObject.SetActive(false);
        Step();
        _host.SceneObject.SetActive(true);
        Step();

        // The handle stays done after reactivation, and frames 3 and 4 add no entry: neither the
        // inactive frame nor the active one after it steps the routine.
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "r:1", "r:2" }, Calls.Where(c => c.StartsWith("r:")));
    }

    [Fact]
    public void Destroy_lets_the_routine_step_in_that_frame_then_stops_it()
    {
        var routine = _host.StartRoutine(Forever("r"));
        // Destroy is called between frames 1 and 2. Frame 2 still runs its updates and routines
        // before the object goes, which accounts for r:2, and frame 3 finds nothing left to step.
        _host.SceneObject.Destroy();
        Step(2);

        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "r:1", "r:2" }, Calls.Where(c => c.StartsWith("r:")));
    }

    [Fact]
    public void Routine_started_during_update_or_another_routine_is_not_stepped_again_that_frame()
    {
        _host.OnUpdate = self =>
        {
            // Limited to frame 2, since an unconditional start would add a new routine in every
            // frame.
            if (Time.FrameCount == 2) self.StartRoutine(Steps("u", 2));
        };

        IEnumerator Spawner()
        {
            yield return null;
            _host.StartRoutine(Steps("s", 2));
        }

        _host.StartRoutine(Spawner());
        Step(2);

        // Both new routines take their first step at the moment they are started in frame 2. The
        // routine pass must skip them for the rest of that frame, or u2 and s2 would also carry a
        // 2.
        Assert.Equal(new[] { "u1:2", "s1:2", "u2:3", "s2:3" }, Calls.Where(c => !c.StartsWith("H:")));
    }

    [Fact]
    public void Starting_on_an_inactive_component_warns_and_does_not_run()
    {
        _host.SceneObject.SetActive(false);

        var routine = _host.StartRoutine(Steps("r", 2));
        Step();

        // The caller still gets a handle, one that is already done, so code that waits on it need
        // not check for null.
        Assert.True(routine.IsDone);
        Assert.DoesNotContain(Calls, c => c.StartsWith("r"));
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Host'"));
    }

    [Fact]
    public void Routine_that_throws_is_logged_and_stopped_while_others_go_on()
    {
        IEnumerator Faulty()
        {
            Note("f1");
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        var faulty = _host.StartRoutine(Faulty());
        _host.StartRoutine(Steps("ok", 3));
        Step(3);

        Assert.True(faulty.IsDone);
        Assert.Equal(new[] { "f1:1", "ok1:1", "ok2:2", "ok3:3" }, Calls.Where(c => !c.StartsWith("H:")));
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken step"));
        // The host's updates go on in the frame of the exception, frame 2, and afterwards: a
        // faulty routine does not disable the component that owns it.
        Assert.Equal(new[] { "H:Update:2", "H:Update:3", "H:Update:4" }, CallsOf("H"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wait_condition_that_throws_is_logged_and_stops_only_its_routine(bool throwsAtOnce)
    {
        // Counts evaluations of the condition. With throwsAtOnce the first one throws (1 > 0);
        // otherwise the first returns false (1 > 1 fails) and the second throws (2 > 1).
        int checks = 0;

        IEnumerator Body()
        {
            yield return new WaitUntil(() => ++checks > (throwsAtOnce ? 0 : 1) ? throw new InvalidOperationException("bad condition") : false);
            Note("never");
        }

        var faulty = _host.StartRoutine(Body());
        _host.StartRoutine(Steps("ok", 3));
        // Serves as a marker for the end of the frame: its pending destruction is completed only
        // if the frame carries on after the failing condition.
        var later = new SceneObject("Later");
        _host.SceneObject.Scene!.Add(later);
        later.Destroy();
        Step(2);

        Assert.True(faulty.IsDone);
        Assert.Equal(new[] { "ok1:1", "ok2:2", "ok3:3" }, Calls.Where(c => !c.StartsWith("H:")));
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad condition"));
        Assert.True(later.IsDestroyed, "the rest of the frame still ran");
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_its_condition_holds()
    {
        bool open = false;

        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            Note("open");
        }

        _host.StartRoutine(Body());
        Step(2);
        open = true;
        Step();

        // Frames 2 and 3 see the condition false. The flag is set between frames, so frame 4 is
        // the first that can resume the body.
        Assert.Equal(new[] { "open:4" }, Calls.Where(c => !c.StartsWith("H:")));
    }

    [Fact]
    public void Routine_started_while_its_component_is_being_destroyed_does_not_linger()
    {
        var o = new SceneObject("Doomed");
        o.AddComponent<StartsInOnDisable>();
        _host.SceneObject.Scene!.Add(o);
        var doomed = o.GetComponent<StartsInOnDisable>()!;
        Step();

        doomed.Destroy();
        Step();

        Assert.True(doomed.IsDestroyed);
        // OnDisable starts a fresh endless routine in the middle of the teardown, so stopping the
        // routines before that hook is not enough: the count reaches zero only if the late one is
        // dropped as well.
        Assert.Equal(0, World.RunningRoutineCount);
    }

    private sealed class StartsInOnDisable : Component
    {
        protected internal override void OnDisable() => StartRoutine(Wait());

        private static IEnumerator Wait()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Routine_started_in_awake_runs_its_first_step_and_continues()
    {
        var o = new SceneObject("Late");
        // The callback hands over the test's list before the object joins the scene and wakes, so
        // Awake's first entry already lands in the shared list.
        o.AddComponent<AwakeStarter>(a => a.Calls = Calls);
        _host.SceneObject.Scene!.Add(o);
        Step(2);

        Assert.Equal(new[] { "awake1:1", "awake2:2", "awake3:3" }, Calls.Where(c => c.StartsWith("awake")));
    }

    [Fact]
    public void Routine_started_in_an_awake_that_switches_its_object_off_is_stopped()
    {
        var o = new SceneObject("Late");
        o.AddComponent<AwakeStarter>(a =>
        {
            a.Calls = Calls;
            a.SwitchOff = true;
        });
        _host.SceneObject.Scene!.Add(o);
        // Switching the object back on must not revive the routine that its deactivation stopped,
        // so no awake2 may appear in the two frames that follow.
        o.SetActive(true);
        Step(2);

        Assert.Equal(new[] { "awake1:1" }, Calls.Where(c => c.StartsWith("awake")));
        Assert.Equal(0, World.RunningRoutineCount);
    }

    /// <summary>
    /// Starts a three-step routine from Awake and can then deactivate its own object. Calls and
    /// SwitchOff have to be set before the object is added to a scene, because Awake reads them.
    /// </summary>
    private sealed class AwakeStarter : Component
    {
        public List<string> Calls { get; set; } = new();
        public bool SwitchOff { get; set; }

        protected internal override void Awake()
        {
            StartRoutine(Body());
            // Comes after StartRoutine, so the first step has already been recorded when the
            // object goes inactive, and awake1 appears even in the switched-off case.
            if (SwitchOff) SceneObject.SetActive(false);
        }

        private IEnumerator Body()
        {
            for (int i = 1; i <= 3; i++)
            {
                Calls.Add($"awake{i}:{Time.FrameCount}");
                yield return null;
            }
        }
    }
}
