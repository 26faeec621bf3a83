/*
 * Checks the animation components: how they play, reverse, restart and replay, and what the
 * concrete ones do to images, labels and transforms. RecordingAnimation stores each progress value
 * it is given, so tests can compare the exact sequence. Spawn puts such a component on an object
 * in the test scene, after which Play and stepped frames drive it. A play call applies its first
 * value at once, so where a test clears the list decides whether that value is seen.
 */
using System.Numerics;
using ExtendedAnimations;
using ExtendedAnimations.TransformAnimation;
using ExtendedAnimations.UIAnimations;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.UI;

public sealed class ExtendedAnimationTests : IDisposable
{
    private const float Tolerance = 1e-5f;

    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class RecordingAnimation : ExtendedAnimation
    {
        /// <summary>
        /// Holds the values in the order they were applied; tests clear it to drop those of an
        /// earlier phase.
        /// </summary>
        public List<float> Applied { get; } = new();
        protected override void Animation(float progress) => Applied.Add(progress);
    }

    /// <summary>
    /// Adds the component, with its settings, before the object enters the scene.
    /// </summary>
    private T Spawn<T>(Action<T>? configure = null) where T : ExtendedAnimation, new()
    {
        var obj = SceneObject.Ui("Animated");
        var animation = obj.AddComponent(configure);
        _scene.Add(obj);
        return animation;
    }

    [Fact]
    public void LinearReverseRunsBackFromWhereItStopped()
    {
        var anim = Spawn<RecordingAnimation>(a => a.animationType = AnimationType.Linear);
        anim.Play();
        _scene.Step(0.2f, 2);
        // Cleared before PlayReverse, so the value applied inside that call is kept.
        anim.Applied.Clear();

        anim.PlayReverse();
        _scene.Step(0.2f, 3);

        // Two steps of 0.2 reached 0.4, so the way back is 0.4 in the call, then 0.2 and 0. The
        // third frame ends the routine, which is why no routine is left running.
        Assert.Equal(new[] { 0.4f, 0.2f, 0f }, anim.Applied.ToArray(), new ToleranceComparer());
        Assert.Equal(0, _scene.World.RunningRoutineCount);
    }

    [Fact]
    public void EaseInOutReverseJumpsToOneAndTakesTheFullTime()
    {
        // No type is set, so this also covers the default, which eases in and out.
        var anim = Spawn<RecordingAnimation>();
        anim.Play();
        _scene.Step(0.2f, 2);
        anim.Applied.Clear();

        anim.PlayReverse();
        _scene.Step(0.2f, 5);

        Assert.Equal(1f, anim.Applied[0]);
        // One value in the call plus one for each of the five frames. Unlike the linear reverse,
        // it starts from 1 although the animation had not got that far.
        Assert.Equal(6, anim.Applied.Count);
        Assert.Equal(0f, anim.Applied[^1], Tolerance);
        Assert.Equal(0f, anim.CurrentProgress, Tolerance);
    }

    [Fact]
    public void PlayReplacesTheRunningRoutine()
    {
        var anim = Spawn<RecordingAnimation>();
        anim.Play();
        _scene.Step(0.25f);
        anim.Play();
        anim.Applied.Clear();
        _scene.Step(0.25f);
        // A single value shows that the first routine is gone, as two routines would have applied
        // two. Its size, 5/32 for a quarter of the time, shows that the second Play began again
        // from 0.
        Assert.Equal(new[] { 5f / 32 }, anim.Applied.ToArray(), new ToleranceComparer());
    }

    [Fact]
    public void UnknownTypeFailsBeforeStoppingTheRunningRoutine()
    {
        var anim = Spawn<RecordingAnimation>();
        anim.Play();
        anim.animationType = (AnimationType)5;

        // The type is resolved before the old routine is stopped, so a failed Play leaves the
        // running animation in place.
        Assert.Throws<ArgumentOutOfRangeException>(anim.Play);
        Assert.Equal(1, _scene.World.RunningRoutineCount);
    }

    [Fact]
    public void ImageBlinkerCrossFadesAndKeepsColours()
    {
        var obj = SceneObject.Ui("Blink");
        // The starting alphas of 0.2 and 0.9 are chosen to differ from the 1 and 0 that the
        // blinker sets on its first frame.
        var from = SceneObject.Ui("From", obj).AddComponent<Image>(i => i.Color = new Color(1, 0, 0, 0.2f));
        var to = SceneObject.Ui("To", obj).AddComponent<Image>(i => i.Color = new Color(0, 0, 1, 0.9f));
        var blinker = obj.AddComponent<ImageBlinker>(b =>
        {
            b.startAnimation = from;
            b.endAnimation = to;
            b.animationType = AnimationType.Linear;
        });
        _scene.Add(obj);

        _scene.Step(0.3f); // first frame: the blinker settles on the first image
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 0, 1, 0)), (from.Color, to.Color));

        blinker.Play();
        _scene.Step(0.3f);

        // At 0.3 of a linear run the first image has faded to 1 - 0.3 and the second has risen to
        // 0.3, while red, green and blue stay as they were.
        Assert.Equal(0.7f, from.Color.A, Tolerance);
        Assert.Equal(0.3f, to.Color.A, Tolerance);
        Assert.Equal((1f, 0f, 0f), (from.Color.R, from.Color.G, from.Color.B));
    }

    [Fact]
    public void LabelFontSizeWithDefaultsIsHalfwayAtHalfProgress()
    {
        var obj = SceneObject.Ui("Label");
        var label = obj.AddComponent<Label>();
        var anim = obj.AddComponent<LabelFontSizeAnimation>(a =>
        {
            a.text = label;
            a.animationType = AnimationType.Linear;
        });
        _scene.Add(obj);

        anim.Play();
        _scene.Step(0.5f);

        // 22 is the midpoint between the default start and target font sizes, so changing either
        // default can break this test.
        Assert.Equal(22f, label.FontSize, Tolerance);
    }

    [Fact]
    public void TransformAnimationsMoveTheirTargets()
    {
        var move = Spawn<AnchoredPositionAnimation>(a =>
        {
            a.animationType = AnimationType.Linear;
            a.startAnchoredPosition = new Vector2(0, -100);
            a.targetAnchoredPosition = new Vector2(200, 100);
        });
        // Placed on the same object as the move, to show that two animations run side by side on
        // it.
        var scale = move.SceneObject.AddComponent<LocalScaleAnimation>(a =>
        {
            a.animationType = AnimationType.Linear;
            a.targetScale = new Vector3(2, 3, 1);
        });

        move.Play();
        scale.Play();
        _scene.Step(0.5f);

        // Halfway from (0, -100) to (200, 100) is (100, 0). The scale starts from its default of
        // one, so halfway to (2, 3, 1) is (1.5, 2, 1).
        Assert.Equal(new Vector2(100, 0), move.uiRect!.AnchoredPosition); // its own rectangle by default
        Assert.Equal(new Vector3(1.5f, 2, 1), scale.Transform.LocalScale);
    }

    [Fact]
    public void ActivationPlayerReplaysEachTimeItsObjectIsShown()
    {
        var root = SceneObject.Ui("Screen");
        var eased = SceneObject.Ui("Eased", root).AddComponent<RecordingAnimation>();
        var linear = SceneObject.Ui("Linear", root).AddComponent<RecordingAnimation>(a => a.animationType = AnimationType.Linear);
        root.AddComponent<ActivationAnimationsPlayer>(p => p.extendedAnimations = new ExtendedAnimation[] { eased, linear });

        _scene.Add(root); // the animations on the children are not yet awake when the player asks them to play
        // Single also proves that each animation was started just once.
        Assert.Equal((0f, 0f), (eased.Applied.Single(), linear.Applied.Single()));
        _scene.Step(0.5f, 3);
        Assert.Equal(1f, linear.Applied[^1]);

        root.SetActive(false);
        eased.Applied.Clear();
        linear.Applied.Clear();
        root.SetActive(true);
        _scene.Step(0.5f, 3); // two frames of reports, then the frame in which the tween ends

        // The eased animation starts over from 0 on each showing. The linear one goes on from its
        // current progress, which is already 1, so it applies 1 once and ends.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, eased.Applied.ToArray(), new ToleranceComparer());
        Assert.Equal(new[] { 1f }, linear.Applied);
        Assert.Equal(0, _scene.World.RunningRoutineCount);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < Tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code; a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
