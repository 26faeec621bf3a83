/*
 * Exercises Animator: named states with a length, parameters addressed by name or hash, and a Pose
 * callback that runs every frame. The constructor builds one animator with a looping Idle of 1 s
 * and a one-time Flip of 0.5 s, and its Pose writes the current state, time and Open flag to
 * _poses. Tests call Play or set parameters, step frames and compare these lines. StateTime is a
 * fraction of the state's length, not seconds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ombrix.Engine.Tests.Core;

namespace Ombrix.Engine.Tests.Animation;

public sealed class AnimatorTests : WorldFixture
{
    private readonly Animator _animator;
    private readonly List<string> _poses = new();

    public AnimatorTests()
    {
        var scene = LoadEmpty();
        _animator = scene.Add(new SceneObject("Card")).AddComponent<Animator>(a =>
        {
            a.AddState("Idle", 1f, loop: true).AddState("Flip", 0.5f);
            a.Pose = self =>
            {
                _poses.Add(string.Create(CultureInfo.InvariantCulture, $"{self.CurrentState}@{self.StateTime:0.00} open={self.GetBool("Open")}"));
                self.Transform.LocalScale = new Vector3(1 + self.GetFloat("Glow"), 1, 1);
            };
        });
        Step(); // started
        // Drops what the setup frame recorded, so a test sees only its own poses.
        _poses.Clear();
    }

    [Fact]
    public void Parameters_read_back_by_name_and_by_hash_and_default_when_never_set()
    {
        int glow = Animator.StringToHash("Glow");
        _animator.SetFloat("Glow", 0.5f);
        _animator.SetBool(Animator.StringToHash("Open"), true);

        Assert.Equal(0.5f, _animator.GetFloat(glow));
        Assert.True(_animator.GetBool("Open"));
        Assert.Equal(0f, _animator.GetFloat("Unknown"));
        Assert.False(_animator.GetBool("Unknown"));
        // Floats and bools are separate tables: one name may be both.
        Assert.False(_animator.GetBool("Glow"));
    }

    [Fact]
    public void Hashes_are_stable_across_runs_and_tell_names_apart()
    {
        Assert.Equal(Animator.StringToHash("Open"), Animator.StringToHash("Open"));
        // Comparing two calls in one run cannot reveal a hash that varies per process, as
        // string.GetHashCode does in .NET. The fixed literal can.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        var names = new[] { "Open", "open", "Glow", "Reveal", "IsRare", "Speed", "Ё" };
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
    }

    [Fact]
    public void A_non_looping_state_runs_to_one_and_holds_while_a_looping_state_wraps()
    {
        _animator.Play("Flip");
        _animator.SetBool("Open", true);
        // Each frame adds 0.25 / 0.5 = 0.5, so Flip reads 0.50, then 1.00, and then stays there.
        // Idle below starts at 0.5 and gains 0.25 a frame: 0.75, then 1.00 wrapped to 0.00, then
        // 0.25.
        Step(3); // 0.75 s of a 0.5 s state

        Assert.Equal(new[] { "Flip@0.50 open=True", "Flip@1.00 open=True", "Flip@1.00 open=True" }, _poses);
        Assert.True(_animator.IsStateFinished);

        _animator.Play("Idle", 0.5f);
        Step(3);
        Assert.Equal(new[] { "Idle@0.75 open=True", "Idle@0.00 open=True", "Idle@0.25 open=True" }, _poses.TakeLast(3));
        Assert.False(_animator.IsStateFinished);
    }

    /// <summary>
    /// Adding up 1/60 or 1/144 in floating point rarely lands exactly on the length. The animator
    /// and WaitForSeconds must therefore treat rounding alike, or code that waits for an animation
    /// would be a frame off.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 144)]
    [InlineData(2f, 30)]
    public void A_state_at_a_real_frame_rate_finishes_in_the_frame_a_wait_of_its_length_ends(float length, int fps)
    {
        _animator.AddState("Reveal", length);
        _animator.Play("Reveal");
        int waitEnded = 0, finished = 0;
        _animator.StartRoutine(Wait());

        // Two spare frames leave room for a late finish: 60 fps for 1 s gives 62 passes. The check
        // against 0 below keeps the test from passing when neither ever ended.
        for (int frame = 1; frame <= fps * length + 2; frame++)
        {
            World.Step(1f / fps);
            if (finished == 0 && _animator.IsStateFinished) finished = Time.FrameCount;
        }

        Assert.NotEqual(0, waitEnded);
        Assert.Equal(waitEnded, finished);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(length);
            waitEnded = Time.FrameCount;
        }
    }

    [Fact]
    public void The_pose_applies_parameters_to_the_object_every_frame()
    {
        _animator.SetFloat("Glow", 1f);
        Step();
        Assert.Equal(2f, _animator.Transform.LocalScale.X);

        _animator.SetFloat("Glow", 0.25f);
        Step();
        Assert.Equal(1.25f, _animator.Transform.LocalScale.X);
        // No state was played, so the name before the @ is blank and the time stays 0, yet Pose
        // still runs.
        Assert.Equal(new[] { "@0.00 open=False", "@0.00 open=False" }, _poses);
    }

    [Fact]
    public void Replaying_restarts_and_an_unknown_state_is_refused_with_a_warning()
    {
        _animator.Play("Flip");
        Step();
        _animator.Play("Flip");
        Assert.Equal(0f, _animator.StateTime);

        _animator.Play("Explode");

        Assert.Equal("Flip", _animator.CurrentState);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Explode"));
    }

    [Fact]
    public void Unscaled_time_keeps_animating_while_the_game_is_paused()
    {
        _animator.Play("Flip");
        Time.TimeScale = 0;
        Step();
        Assert.Equal(0f, _animator.StateTime);

        _animator.UseUnscaledTime = true;
        Step();
        // One unscaled frame gives 0.25 / 0.5 = 0.5.
        Assert.Equal(0.5f, _animator.StateTime);
    }

    public override void Dispose()
    {
        base.Dispose();
        // TimeScale is static and would otherwise stay 0 for later tests.
        Time.TimeScale = 1;
    }
}
