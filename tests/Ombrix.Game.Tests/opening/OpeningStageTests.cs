/*
 * Checks what the player sees and presses around the tear: glow, pack pose, both hints and the
 * keyboard. Tests enter the stage through OpeningFixture, feed it pointer or key input, and read
 * the engine components back after stepping frames. Progress is the link between the parts: a drag
 * of 0.6 of the viewport's width is a full tear, and glow and strip are both placed by that
 * figure. Time-driven poses need frames stepped first, while drag-driven values can be read right
 * after the move.
 */
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

/// <summary>What the opening shows around the controller: the glow, the pack's poses, the hint and the keyboard.</summary>
public class OpeningStageTests
{
    private static OpeningGlowController Glow(OpeningFixture f) => f.Controller.openingGlowController;

    /// <summary>
    /// The slide is 1 - 0.35 x progress, with progress held to 0..1 first: 0.4 gives 0.86, 2 counts
    /// as 1 and gives 0.65, -1 counts as 0 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.86f)]
    [InlineData(2f, 0.65f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, 0.65f)]
    public void The_glow_slides_from_one_to_0_65_with_the_clamped_progress(float progress, float slide)
    {
        using var f = OpeningFixture.Enter();
        Glow(f).SetProgress(progress);
        Assert.Equal(slide, Glow(f).material.GetFloat("_Slide"), 5);
    }

    [Fact]
    public void The_glow_starts_closed_in_the_hidden_cards_rarity_colour_and_follows_the_drag()
    {
        using var f = OpeningFixture.Enter();
        var material = Glow(f).material;
        Assert.Equal("glow", material.Shader);
        Assert.Equal(1f, material.GetFloat("_Slide"));
        Assert.Equal(f.Card.Rarity.GetColor(), material.GetColor("_ColorA"));

        // From 0.2 to 0.5 is 0.3 of the width, half of the 0.6 a full tear takes, so the slide is
        // 1 - 0.35 x 0.5 = 0.825.
        f.BeginDragAt(0.2f);
        f.DragTo(0.5f);
        Assert.Equal(0.825f, material.GetFloat("_Slide"), 4);
    }

    [Fact]
    public void The_pack_rises_in_then_sways_until_the_tear_starts_and_the_strip_follows_the_progress()
    {
        // Enter steps just one frame once the scene is active, so the entry animation is still
        // near its start and the pack still small.
        using var f = OpeningFixture.Enter();
        var animator = f.PackAnimator;
        var pose = f.Pack.GetComponent<PackArtPose>()!;
        Assert.Equal(PackArtPose.ShowState, animator.CurrentState);
        Assert.True(pose.root.LocalScale.X < 0.8f, $"The entry starts small: {pose.root.LocalScale.X} at {animator.StateTime} of {animator.CurrentState}.");

        f.Host.StepSeconds(PackArtPose.ShowSeconds + 0.1f);
        Assert.Equal(PackArtPose.IdleState, animator.CurrentState);
        Assert.Equal(1f, pose.root.LocalScale.X, 3);
        var angles = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            // Samples the angle 0.3 s apart and rounds it to a tenth of a degree, so float noise
            // does not count as movement; at least five of the eight samples must differ.
            f.Host.StepSeconds(0.3f);
            angles.Add(MathF.Round(pose.root.LocalEulerAngles.Z, 1));
        }
        Assert.True(angles.Count > 4, "The idle pack does not sway.");

        // The rest position is taken before the drag as the baseline. The stops at 0.35 and 0.5
        // are a quarter and a half of the tear.
        var stripRest = pose.strip.AnchoredPosition;
        f.BeginDragAt(0.2f);
        f.DragTo(0.35f);
        Assert.True(animator.GetBool("StopIdle"));
        Assert.False(animator.GetBool("Opened"));
        var quarter = pose.strip.AnchoredPosition;
        f.DragTo(0.5f);
        var half = pose.strip.AnchoredPosition;
        Assert.True(half.X > quarter.X && quarter.X > stripRest.X, "The strip does not peel off with the progress.");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0f, pose.root.LocalEulerAngles.Z, 2);

        // Progress is now 0.7 / 0.6, past one, so the pack opens within the move. Its object stays
        // active to play out the opening and is switched off only after GoneSeconds.
        f.DragTo(0.9f);
        Assert.True(animator.GetBool("Opened"));
        Assert.True(f.Pack.SceneObject.ActiveSelf);
        f.Host.StepSeconds(PackArtPose.GoneSeconds + 0.05f);
        Assert.False(f.Pack.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hint_invites_a_drag_to_the_right_until_the_tear_starts()
    {
        using var f = OpeningFixture.Enter();
        var hint = f.Host.Get("Opening/Canvas/Hint");
        var text = f.Host.Get("Opening/Canvas/Hint/Text").GetComponent<Label>()!;
        Assert.Equal("Drag right to open", text.Text);
        var arrow = hint.GetComponent<OpeningHint>()!.arrow;
        float x0 = arrow.AnchoredPosition.X;
        f.Host.StepSeconds(0.5f);
        Assert.True(arrow.AnchoredPosition.X > x0, "The arrow does not glide rightwards.");

        // A move of 0.05, about 8% of the tear, is already enough to dismiss the hint.
        f.BeginDragAt(0.2f);
        f.DragTo(0.25f);
        f.Host.StepSeconds(0.3f);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void After_the_reveal_a_hint_says_how_to_flip_and_goes_once_the_card_turns()
    {
        using var f = OpeningFixture.Enter();
        var hint = f.Host.Get("Opening/Canvas/FlipHint");
        var group = hint.GetComponent<UIGroup>()!;
        Assert.Equal("Tap twice to flip the card", hint.GetComponent<Label>()!.Text);
        // Two idle seconds show that the hint waits for the reveal and not merely for time to
        // pass.
        f.Host.StepSeconds(2f);
        Assert.Equal(0f, group.Alpha);

        f.OpenByDrag();
        f.Host.StepSeconds(2f);
        Assert.Equal(1f, group.Alpha);

        // The first tap only arms the card and the second turns it, so both are needed before the
        // hint goes.
        f.Tap();
        f.Tap();
        f.Host.StepSeconds(0.5f);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Holding_Right_tears_at_a_steady_pace_and_letting_go_finishes_like_a_release()
    {
        using var f = OpeningFixture.Enter();
        var keyboard = f.Host.Get("Opening/Canvas/InputArea").GetComponent<OpeningKeyboard>()!;
        // Pressing the key takes a frame of its own, which together with the 15 stepped makes the
        // 16 counted below.
        f.Host.PressKey(Key.Right);
        f.Host.Step(15);
        float perFrame = keyboard.tearRate * OpeningFixture.Delta;
        Assert.Equal(16 * perFrame, f.Controller.CurrentProgress, 4);
        Assert.False(f.Controller.DragWasEnded);

        // Automatic completion adds 2 x 1/64 a frame, so even from zero it needs no more than 32
        // frames.
        f.Host.ReleaseKey(Key.Right);
        Assert.True(f.Controller.DragWasEnded);
        Assert.True(f.Host.StepUntil(() => f.Pack.IsOpened, 32));
    }

    [Fact]
    public void Right_held_to_the_end_opens_the_pack_and_Enter_then_taps_like_the_pointer()
    {
        // The last pack: with none left Enter after the flip returns, as a tap does.
        using var f = OpeningFixture.Enter(packs: 1);
        // Here the key itself carries the tear to the end, so letting go afterwards finds nothing
        // to complete and DragWasEnded stays false.
        f.Host.PressKey(Key.Right);
        Assert.True(f.Host.StepUntil(() => f.Pack.IsOpened, 60));
        f.Host.ReleaseKey(Key.Right);
        Assert.False(f.Controller.DragWasEnded);

        f.Host.PressKey(Key.Enter);
        Assert.False(f.RevealedCard!.rotated);
        f.Host.PressKey(Key.Enter);
        Assert.True(f.RevealedCard.rotated);
        f.Host.PressKey(Key.Enter);
        Assert.True(f.StepUntilScene("Game", 1));
    }
}
