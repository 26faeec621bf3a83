/*
 * Checks the flip of a card: a click turns its visual from -90 to 90 degrees about the y axis,
 * once only. Build makes a bare card whose Visual child is what turns, and the tests advance it
 * with _scene.Step; the last test uses the real card template to follow which face shows during
 * the turn. Angles are compared through AssertAngles.
 */
using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

public class CardRotateTests : IDisposable
{
    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (CardRotate Rotate, SceneObject Visual) Build(Action<CardRotate>? configure = null)
    {
        var root = new SceneObject("Card");
        var visual = new SceneObject("Visual", root);
        var rotate = root.AddComponent<CardRotate>(r =>
        {
            r.card = visual.Transform;
            configure?.Invoke(r);
        });
        _scene.Add(root);
        return (rotate, visual);
    }

    [Fact]
    public void TheFlipJumpsToFromAndReachesToAfterTheRotationTime()
    {
        var (rotate, visual) = Build();
        rotate.OnClick();
        Assert.True(rotate.rotated);
        // No frame has passed yet: the jump to the starting angle happens within the click itself.
        AssertAngles(new Vector3(0, -90, 0), visual.Transform.EulerAngles);

        _scene.Step(0.25f, 4);
        AssertAngles(new Vector3(0, 90, 0), visual.Transform.EulerAngles);
    }

    [Fact]
    public void ASecondClickDoesNothingAlsoWhileTheFirstFlipRuns()
    {
        var (rotate, visual) = Build();
        rotate.OnClick();
        _scene.Step(0.25f, 2);
        var midway = visual.Transform.EulerAngles;

        rotate.OnClick();
        // Had the second click restarted the flip, the angle would have jumped back to -90 here.
        AssertAngles(midway, visual.Transform.EulerAngles);
        _scene.Step(0.25f, 2);
        AssertAngles(new Vector3(0, 90, 0), visual.Transform.EulerAngles);
        // The flip is over by now, so this third click shows that a finished card cannot be
        // flipped again either.
        rotate.OnClick();
        _scene.Step(0.25f, 4);
        AssertAngles(new Vector3(0, 90, 0), visual.Transform.EulerAngles);
    }

    [Fact]
    public void TheRevealedCardShowsItsBackHalfWayThroughItsTurnAndEndsFaceUp()
    {
        var card = CardReveal.CardTemplate().Instantiate(RevealFixture.AddCanvas(_scene));
        var rotate = card.GetComponent<CardRotate>()!;
        var front = card.Transform.Owner.Children[0].Children.First(c => c.Name == "Front");
        var back = card.Transform.Owner.Children[0].Children.First(c => c.Name == "Back");

        rotate.OnClick();
        Assert.True(front.ActiveSelf);
        _scene.Step(rotate.rotationTime / 2);
        Assert.False(front.ActiveSelf);
        Assert.True(back.ActiveSelf);
        _scene.Step(rotate.rotationTime / 2);
        Assert.True(front.ActiveSelf);
        Assert.False(back.ActiveSelf);
    }

    /// <summary>
    /// Compares rotations, not numbers, because -90 and 270 degrees are the same turn. A quaternion
    /// and its negative also mean one rotation, hence the absolute value. The 0.9999 limit allows a
    /// difference of about 1.6 degrees.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        var a = MathUtil.FromEuler(expected);
        var b = MathUtil.FromEuler(actual);
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"Expected {expected}, got {actual}.");
    }
}
