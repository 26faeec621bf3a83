/*
 * Checks the drawing of unchanged screens from a kept frame, at two levels. The window tests let a
 * DetailScene settle until the renderer reuses each command it records, then disturb the scene and
 * judge captured pixels, so a stale copy shows up as a wrong colour. The DrawList tests open no
 * window: they record command lists by hand and check where two lists stop being alike, how runs
 * merge and which list the painters write to. Painters find their list through static state, so a
 * recording that is begun has to be ended before other drawing.
 */
using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Raylib_cs;
using Color = Ombrix.Engine.Color;
using Image = Ombrix.Engine.Image;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// A screen that stays the same is copied from the frame kept of it: the copy must look exactly like drawing it,
/// and any change (a colour, a picture's pixels, an element moved or hidden) must show in the very next frame.
/// </summary>
public sealed class KeptFrameWindowTests : WindowTestBase
{
    /// <summary>
    /// Both spots are window pixels with y up, half the canvas units: (270, 860) is canvas (540,
    /// 1720).
    /// </summary>
    private static readonly Vector2 PictureCenter = new(270, 860);
    // The green bar shows only where both masks let it: canvas x 440..540 at y 1360.
    private static readonly Vector2 BarSpot = new(245, 680);

    [WindowFact]
    public void A_still_screen_copied_from_the_kept_frame_matches_the_one_drawn()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        var drawn = host.CaptureScreen();
        // Nothing may be reused yet, or the reference picture would itself be a copy.
        Assert.Equal(0, host.Renderer.CommandsReused);

        // Settling also adds two backdrops, so the two captures come from different command lists;
        // they can match only because the backdrops have the background's colour.
        Settle(host);
        var copied = host.CaptureScreen();
        // Equal counts prove that the second picture came wholly from the kept frame; otherwise
        // two drawn screens might be compared.
        Assert.Equal(host.Renderer.CommandsRecorded, host.Renderer.CommandsReused);

        // Alpha is what blending left in the back buffer: only the colours reach the window.
        var (worst, differing) = ScreenProbe.Difference(drawn, copied);
        Assert.True(worst <= 1, $"{differing} pixels differ between the drawn and the copied screen, by up to {worst} levels.");
    }

    /// <summary>
    /// Each name needs an arm in the test's switch, except "hidden", which is the fallback: an
    /// unknown name would hide the bar.
    /// </summary>
    public static TheoryData<string> Changes => new() { "colour", "picture pixels", "moved", "hidden" };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_frame_was_kept_shows_in_the_next_frame(string change)
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        Settle(host);
        var before = new ScreenProbe(host.CaptureScreen());
        // Both spots must show their elements first, so that the later colour can only come from
        // the change.
        Assert.True(ScreenProbe.Near(before.Average(PictureCenter), Color.Hex("#FF0000")));
        Assert.True(ScreenProbe.Near(before.Average(BarSpot, 1), Color.Hex("#00FF00")));

        var bar = host.Find("Canvas/Outer/Inner/Bar")!;
        // Evaluating the chosen arm also carries out the change. "moved" lowers the picture by 400
        // canvas units, 200 window pixels, which leaves the background at its old centre.
        var (spot, expected) = change switch
        {
            "colour" => Do(() => bar.GetComponent<Image>()!.Color = Color.Hex("#0000FF"), BarSpot, Color.Hex("#0000FF")),
            "picture pixels" => Do(() => Repaint(scene.Changing, Color.Hex("#FFFF00")), PictureCenter, Color.Hex("#FFFF00")),
            "moved" => Do(() => scene.ChangingImage.RectTransform!.AnchoredPosition += new Vector2(0, -400), PictureCenter, DetailScene.Background),
            _ => Do(() => bar.SetActive(false), BarSpot, DetailScene.Background),
        };
        // Exactly one frame: with more, a change that arrived late would still pass.
        host.Frame();
        var after = new ScreenProbe(host.CaptureScreen());
        Assert.True(ScreenProbe.Near(after.Average(spot, 1), expected),
            $"After the {change}: {ScreenProbe.Describe(after.Average(spot, 1))} at {spot}, expected {ScreenProbe.Describe(expected)}.");
    }

    [WindowFact]
    public void Moving_particles_over_still_elements_redraw_only_what_follows_the_still_part()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        Settle(host);
        // The burst comes after settling, so a kept frame of the still elements already exists
        // when the particles start to move.
        scene.Sparks.Burst(12);
        for (int i = 0; i < 6; i++) host.Frame();

        // At least one command is reused and at least one is drawn anew: with 10 recorded, 1 to 9
        // would pass.
        Assert.InRange(host.Renderer.CommandsReused, 1, host.Renderer.CommandsRecorded - 1);
        var screen = new ScreenProbe(host.CaptureScreen());
        Assert.True(ScreenProbe.Near(screen.Average(PictureCenter), Color.Hex("#FF0000")));
        Assert.True(ScreenProbe.Near(screen.Average(BarSpot, 1), Color.Hex("#00FF00")));
    }

    /// <summary>
    /// Frames until the whole screen comes from the kept frame. A part is kept only when drawing it costs more
    /// than copying it: two full-window backdrop layers (in the background's colour, so the screen looks the
    /// same) give the small test screen the layers a real one has.
    /// </summary>
    private static void Settle(DesktopHarness host)
    {
        // A host that already has the backdrops gets no second pair.
        if (host.Find("Canvas/Backdrop") == null)
            for (int i = 0; i < 2; i++)
            {
                var backdrop = SceneObject.Ui("Backdrop", host.Find("Canvas")!);
                backdrop.Rect!.Stretch(0);
                backdrop.AddComponent<Image>(image => image.Color = DetailScene.Background);
                // First siblings are drawn first, so the backdrops lie behind the picture and the
                // bar instead of covering them.
                backdrop.SetAsFirstSibling();
            }
        for (int i = 0; i < 6; i++) host.Frame();
        // Callers rely on this: on return, the latest frame was reused in full.
        Assert.Equal(host.Renderer.CommandsRecorded, host.Renderer.CommandsReused);
    }

    /// <summary>
    /// Lets a switch arm, which must be an expression, run an action and still yield where to look
    /// and what to expect.
    /// </summary>
    private static (Vector2, Color) Do(Action change, Vector2 spot, Color expected)
    {
        change();
        return (spot, expected);
    }

    private static void Repaint(Picture picture, Color color)
    {
        // Channels run from 0 to 1 and the cast drops the fraction: 1 gives 255, 0.5 gives 127.
        byte r = (byte)(color.R * 255), g = (byte)(color.G * 255), b = (byte)(color.B * 255);
        for (int i = 0; i < picture.Pixels.Length; i += 4) (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]) = (r, g, b, 255);
        // Pixels are overwritten in place, in the same Picture object, so the change has to be
        // announced once they are all written.
        picture.MarkChanged();
    }
}

/// <summary>What two frames' lists have in common decides how much of the kept frame is used.</summary>
public sealed class DrawListTests
{
    /// <summary>
    /// Starts each list with the same three commands (a run on texture 7, a scissor, a run on
    /// texture 9), so two lists can differ only in what the callback adds.
    /// </summary>
    private static DrawList Record(Action<DrawList> more)
    {
        var list = new DrawList();
        list.BeginQuads(7);
        Square(list, 0, new Raylib_cs.Color(255, 0, 0, 255));
        list.Scissor(0, 0, 100, 100);
        list.BeginQuads(9);
        Square(list, 10, new Raylib_cs.Color(0, 255, 0, 255));
        more(list);
        return list;
    }

    /// <summary>
    /// Adds one square of side 5 to the run already begun. Corner order and texture coordinates
    /// count in comparisons, and the transform test below repeats them by hand.
    /// </summary>
    internal static void Square(DrawList list, float at, Raylib_cs.Color c)
    {
        list.AddVertex(new Vector2(at, at), c, 0, 0);
        list.AddVertex(new Vector2(at, at + 5), c, 0, 1);
        list.AddVertex(new Vector2(at + 5, at + 5), c, 1, 1);
        list.AddVertex(new Vector2(at + 5, at), c, 1, 0);
    }

    /// <summary>
    /// The counts fit a list of six: three shared commands, the shader with its uniform as the
    /// fourth, the last run as the fifth and the shader's end as the sixth. A changed uniform thus
    /// leaves 3 alike, a moved vertex 4.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "the same", 6 },
        { "a vertex moved in the last run", 4 },
        { "a uniform changed", 3 },
        { "one more command", 6 },
        { "another texture", 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_same_prefix_ends_at_the_first_command_drawn_differently(string difference, int expected)
    {
        var shader = new Shader { Id = 3 };
        void Tail(DrawList l, float x, float uniform, uint texture)
        {
            l.BeginShader(shader);
            l.SetUniform(1, DrawList.UniformKind.Float, new Vector4(uniform, 0, 0, 0));
            l.BeginQuads(texture);
            Square(l, x, new Raylib_cs.Color(0, 0, 255, 255));
            l.EndShader();
        }
        var last = Record(l => Tail(l, 20, 0.5f, 11));
        var now = Record(l =>
        {
            switch (difference)
            {
                case "a vertex moved in the last run": Tail(l, 21, 0.5f, 11); break;
                case "a uniform changed": Tail(l, 20, 0.75f, 11); break;
                case "another texture": Tail(l, 20, 0.5f, 12); break;
                default: Tail(l, 20, 0.5f, 11); break;
            }
            // This makes the new list longer than the last one, so the common part stops at the
            // last one's end, still 6.
            if (difference == "one more command") l.NoScissor();
        });
        Assert.Equal(expected, now.SamePrefix(last));
    }

    [Fact]
    public void Runs_on_one_texture_join_and_vertices_are_placed_through_the_pushed_transforms()
    {
        var c = new Raylib_cs.Color(1, 2, 3, 4);
        var pushed = new DrawList();
        pushed.PushTransform(Matrix3x2.CreateTranslation(100, 0));
        pushed.PushTransform(Matrix3x2.CreateScale(2));
        pushed.BeginQuads(5);
        Square(pushed, 1, c);
        pushed.BeginQuads(5);
        Square(pushed, 1, c);
        pushed.PopTransform();
        pushed.PopTransform();
        // Two runs of four vertices on texture 5 became a single command of eight.
        Assert.Equal(8, Assert.Single(pushed.Commands.ToArray()).Count);

        // Scaled first, then moved: the square at (1, 1) of side 5 lands at (102, 2) with side 10.
        var placed = new DrawList();
        placed.BeginQuads(5);
        for (int i = 0; i < 2; i++)
        {
            placed.AddVertex(new Vector2(102, 2), c, 0, 0);
            placed.AddVertex(new Vector2(102, 12), c, 0, 1);
            placed.AddVertex(new Vector2(112, 12), c, 1, 1);
            placed.AddVertex(new Vector2(112, 2), c, 1, 0);
        }
        // One shared command means the transformed vertices equal the ones placed by hand.
        Assert.Equal(1, pushed.SamePrefix(placed));
    }

    [Fact]
    public void Painters_record_into_the_frame_being_drawn_and_nothing_painted_after_it_reaches_it()
    {
        var c = new Raylib_cs.Color(1, 2, 3, 4);
        var texture = new Texture2D { Id = 5 };
        var clips = new ClipStack();
        void Paint() => Shapes.Quad(texture, new Vector2(1, 1), new Vector2(1, 6), new Vector2(6, 6), new Vector2(6, 1), c);
        var frame = new DrawList();
        DrawList.Record(frame);
        try
        {
            clips.Push(0, 0, 50, 50);
            Paint();
            clips.Clear();
        }
        finally
        {
            // In a finally block because the recording target is static: left set after a failure,
            // it would collect what later tests paint.
            DrawList.EndRecording();
        }
        // Painting and clipping again after the end must leave the frame at three commands and
        // four vertices.
        Paint();
        clips.Push(0, 0, 10, 10);
        clips.Clear();
        Assert.Equal(new[] { DrawList.Op.Scissor, DrawList.Op.Quads, DrawList.Op.NoScissor }, frame.Commands.ToArray().Select(x => x.Op));
        Assert.Equal(4, frame.VertexCount);
    }
}
