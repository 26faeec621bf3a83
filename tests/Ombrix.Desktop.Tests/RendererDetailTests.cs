/*
 * Checks single renderer features by the pixels they leave in a real window. The tests create a
 * DetailScene, boot it through DesktopHarness, run frames and probe a capture at known places,
 * which At converts from canvas units to window pixels. Some also change the scene between frames,
 * and such a change shows only after another Frame call. The texture tests look beyond the pixels
 * at the number of live textures and at the RendererData that the renderer hangs on a picture.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

public sealed class RendererDetailTests : WindowTestBase
{
    /// <summary>
    /// The window is half the canvas in each direction: (540, 1720) on the canvas is pixel (270,
    /// 860), with y counted from the bottom.
    /// </summary>
    private static Vector2 At(float canvasX, float canvasY) => new(canvasX / 2, canvasY / 2);

    [WindowFact]
    public void A_changed_picture_is_uploaded_again_and_a_disposed_one_frees_its_texture()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        var center = At(540, 1720);
        Assert.True(ScreenProbe.Near(new ScreenProbe(host.CaptureScreen()).Average(center), Color.Hex("#FF0000")));
        // Taken after the first frame, when the scene's pictures are uploaded, so later counts can
        // be compared with it.
        int live = host.Renderer.Textures.LiveCount;

        var blue = Picture.Solid(8, 8, Color.Hex("#0000FF"));
        // The new colour is written into the same pixel array, so the picture object stays the
        // same and only MarkChanged tells the renderer of it.
        blue.Pixels.CopyTo(scene.Changing.Pixels, 0);
        scene.Changing.MarkChanged();
        host.Frame();
        Assert.True(ScreenProbe.Near(new ScreenProbe(host.CaptureScreen()).Average(center), Color.Hex("#0000FF")));
        // An unchanged count shows that the second upload left no extra texture behind.
        Assert.Equal(live, host.Renderer.Textures.LiveCount);

        // The image lets go of the picture first, so that the next frame does not try to draw a
        // disposed one.
        scene.ChangingImage.Texture = null;
        // Pictures may be disposed off the main thread; the texture goes at the next frame, on the main thread.
        Task.Run(scene.Changing.Dispose).Wait();
        host.Frame();
        // Exactly one less: the disposed picture's texture is gone and the others are still there.
        Assert.Equal(live - 1, host.Renderer.Textures.LiveCount);
        Assert.Null(scene.Changing.RendererData);
    }

    [WindowFact]
    public void Fills_group_opacity_sprite_regions_and_kept_aspect_show_the_right_part()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        var bg = DetailScene.Background;
        var failures = new List<string>();
        // Collects mismatches instead of stopping at the first, so one run reports every wrong
        // spot.
        void Expect(string what, float cx, float cy, Color expected)
        {
            var actual = screen.Average(At(cx, cy), 2);
            if (!ScreenProbe.Near(actual, expected)) failures.Add($"{what}: {ScreenProbe.Describe(actual)}, expected {ScreenProbe.Describe(expected)}");
        }
        Expect("horizontal fill, left half", 100, 250, Color.White);
        Expect("horizontal fill, right half", 200, 250, bg);
        Expect("vertical fill from the top, top half", 400, 275, Color.White);
        Expect("vertical fill from the top, bottom half", 400, 225, bg);
        // White at half opacity over the background gives the colour midway between the two.
        Expect("half-opaque group", 650, 250, Color.Lerp(bg, Color.White, 0.5f));
        Expect("sprite region", 900, 250, Color.Hex("#0000FF"));
        // This spot is inside the image's box but 75 units above its centre, where a picture
        // stretched to fill the box would show instead of the background.
        Expect("kept aspect, above the picture", 150, 550 + 75, bg);
        Expect("kept aspect, left half of the picture", 100, 550, Color.Hex("#FF0000"));
        Expect("kept aspect, right half of the picture", 200, 550, Color.Hex("#0000FF"));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [WindowFact]
    public void A_picture_drawn_by_one_window_is_uploaded_afresh_by_the_next()
    {
        var scene = new DetailScene();
        var center = At(540, 1720);
        // One scene object serves both rounds. A texture belongs to the window that made it, so a
        // handle kept from the first would be of no use in the second.
        for (int run = 0; run < 2; run++)
        {
            using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
            host.Frame();
            Assert.True(ScreenProbe.Near(new ScreenProbe(host.CaptureScreen()).Average(center), Color.Hex("#FF0000")), $"window {run + 1}");
            // Closed by hand, before the using does it, so that the release of the texture can be
            // checked within the round.
            host.Close();
            Assert.Null(scene.Changing.RendererData);
        }
    }

    [WindowFact]
    public void Masks_inside_masks_clip_to_both()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        var green = Color.Hex("#00FF00");
        // Three points at one height, from left to right: inside the outer mask only, inside both,
        // inside the inner only. Clipping to just one of the masks would turn the first or the
        // last green.
        Assert.True(ScreenProbe.Near(screen.Average(At(300, 1360)), DetailScene.Background), "outer only");
        Assert.True(ScreenProbe.Near(screen.Average(At(490, 1360)), green), "both masks");
        Assert.True(ScreenProbe.Near(screen.Average(At(700, 1360)), DetailScene.Background), "inner only");
    }

    [WindowFact]
    public void Typed_text_shows_in_the_field_with_a_caret_while_it_has_focus()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        // Focus has to come before the text, since typed characters go to the field that is
        // active.
        scene.Field.ActivateInputField();
        host.InjectText("Ab");
        host.Frame();
        var focused = new ScreenProbe(host.CaptureScreen());
        Keep(host, "detail-caret");
        // The same text is drawn again without focus, so the two captures differ by the caret and
        // the text's own pixels cancel out.
        scene.Field.DeactivateInputField();
        host.Frame();
        var unfocused = new ScreenProbe(host.CaptureScreen());

        Assert.Equal("Ab", scene.Field.Text);
        // The corner is halved by At to (120, 450); width and height are already in window pixels.
        var box = new Rect(At(240, 900).X, At(240, 900).Y, 300, 60);
        bool White(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;
        int text = unfocused.Count(box, White);
        int withCaret = focused.Count(box, White);
        Assert.True(text > 100, $"The typed text covers only {text} pixels.");
        // The lower bound proves a caret is there, the upper one that it is a thin bar: 2 by 30
        // pixels, for example, would add 60.
        Assert.InRange(withCaret - text, 20, 200);
    }

    [WindowFact]
    public void Particles_of_a_canvas_emitter_are_drawn_around_it()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        // The burst comes after a first frame, when the scene is up, and the two frames after it
        // move and draw the particles.
        scene.Sparks.Burst(40);
        host.Frame();
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        // Bright green and blue with little red picks out the cyan sparks. More than 200 such
        // pixels from a burst of 40 means about five for each.
        int cyan = screen.Count(new Rect(170, 100, 200, 200), c => c.G > 0.5f && c.B > 0.5f && c.R < 0.4f);
        Assert.True(cyan > 200, $"Only {cyan} particle pixels.");
    }
}
