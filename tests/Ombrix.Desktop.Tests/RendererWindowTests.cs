/*
 * Judges the renderer by the pixels it leaves in a real window. The drawing tests open a host, run
 * some frames, wrap a screen capture in a ScreenProbe, then compare colours at computed points or
 * match them over a region. Centroid finds a shape by colour, both to aim a tap and to detect
 * rotation. Positions are pixels with y up. The F12 test checks the saved file instead.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

public sealed class RendererWindowTests : WindowTestBase
{
    /// <summary>Canvas units to screen pixels at 540 x 960 (the reference 1080 x 1920 halved), y up.</summary>
    private static Vector2 At(float canvasX, float canvasY) => new(canvasX / 2, canvasY / 2);

    [WindowFact]
    public void Demo_scene_draws_images_text_rotation_masks_fills_and_the_world_where_they_belong()
    {
        using var host = DesktopHarness.Open(Options());
        for (int i = 0; i < 5; i++) Assert.True(host.Frame());
        var screen = new ScreenProbe(host.CaptureScreen());
        Keep(host, "demo-540x960");

        Assert.Equal((540, 960), (screen.Width, screen.Height));
        var failures = new List<string>();
        void Expect(string what, Vector2 p, Color expected, int radius = 2)
        {
            var actual = screen.Average(p, radius);
            if (!ScreenProbe.Near(actual, expected)) failures.Add($"{what} at {p}: {ScreenProbe.Describe(actual)}, expected {ScreenProbe.Describe(expected)}");
        }

        Expect("background", At(40, 40), DemoScene.Background);
        Expect("red square", At(150, 1670), DemoScene.Red);
        // The diamond is turned 45 degrees: a point on its axis beyond the unturned square's edge is inside,
        // a point on its diagonal inside the unturned square is outside.
        Expect("diamond centre", At(790, 1460), DemoScene.Green);
        Expect("diamond tip side", At(790 + 150, 1460), DemoScene.Green);
        Expect("beside the diamond", At(790 + 110, 1460 + 110), DemoScene.Background);
        Expect("mask inside", At(540, 160), DemoScene.Magenta);
        Expect("bar clipped by the mask", At(1010, 160), DemoScene.Background);
        // This point and the next mirror each other across the vertical line through the centre
        // (790, 710), so a fill turning the other way from the top fails both.
        Expect("radial fill, first quarter", At(540 + 250 + 50, 710 + 50), DemoScene.Orange);
        Expect("radial fill, empty last quarter", At(540 + 250 - 50, 710 + 50), DemoScene.Background);
        // Only 4 canvas units, 2 pixels, in from x = 90; radius 0 reads one pixel, as a 5 by 5
        // average could blend in the outline's surroundings.
        Expect("card outline", At(290 - 200 + 4, 710), DemoScene.Cyan, radius: 0);
        // Perspective worked by hand: at distance 10 with a half angle of 30 degrees a world unit
        // spans 480 / 5.77 = 83.1 pixels, so 3 units below the middle is y = 230.6.
        Expect("world quad", new Vector2(270, 480 - 3f * 480 / (10 * MathF.Tan(MathF.PI / 6))), DemoScene.QuadColor);
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // Text is checked by counting pixels in a box, not at exact points; the blue limit keeps
        // white text out of the yellow count.
        var textBox = new Rect(15, 455, 510, 150);
        int yellow = screen.Count(textBox, c => c.R > 0.85f && c.G > 0.7f && c.B < 0.45f);
        int white = screen.Count(textBox, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(yellow > 150, $"Only {yellow} pixels of the yellow word were found.");
        Assert.True(white > 600, $"Only {white} white text pixels were found.");
        int coin = screen.Count(new Rect(340, 855, 180, 60), c => c.R > 0.9f && c.G > 0.75f && c.B < 0.2f);
        Assert.True(coin > 300, $"The inline coin sprite covers only {coin} pixels.");
    }

    [WindowFact]
    public void A_tap_on_the_drawn_button_reaches_it_and_the_spinner_turns_between_frames()
    {
        using var host = DesktopHarness.Open(Options());
        for (int i = 0; i < 3; i++) host.Frame();
        var before = new ScreenProbe(host.CaptureScreen());

        // Find the button by its colour on screen, so the tap goes where the renderer drew it.
        var button = Centroid(before, new Rect(0, 200, 270, 120), c => ScreenProbe.Near(c, DemoScene.ButtonColor, 0.08f));
        Assert.NotNull(button);
        host.InjectTap(button!.Value);
        host.Frame();
        host.Frame();
        Assert.Equal(1, DemoScene.Clicks);
        for (int i = 0; i < 20; i++) host.Frame();

        var after = new ScreenProbe(host.CaptureScreen());
        // Turning moves the centroid of an unevenly lit ring, while a still one keeps it; 22
        // frames pass between the two captures.
        var spinnerBox = new Rect(210, 825, 120, 120);
        var a = Centroid(before, spinnerBox, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        var b = Centroid(after, spinnerBox, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.True(Vector2.Distance(a!.Value, b!.Value) > 2, $"The spinner's lit part stayed at {a} ({b}).");
    }

    [WindowFact]
    public void A_window_resized_wider_keeps_the_canvas_in_proportion()
    {
        using var host = DesktopHarness.Open(Options());
        host.Frame();
        host.Resize(720, 1000);
        Assert.True(host.RunUntil(() => host.ScreenSize == new Vector2(720, 1000), 60), $"Still {host.ScreenSize}.");
        for (int i = 0; i < 3; i++) host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        Keep(host, "demo-720x1000");
        // Height-bound: 1000 / 1920 pixels per unit, the canvas widened to the window's shape.
        float s = 1000f / 1920f;
        // The red square keeps its distance from the top left corner: 150 across and 1920 - 1670 =
        // 250 down, about (78, 870) here.
        var red = new Vector2(150 * s, 1000 - 250 * s);
        Assert.True(ScreenProbe.Near(screen.Average(red, 2), DemoScene.Red), ScreenProbe.Describe(screen.Average(red, 2)));
        // The diamond keeps its offset from the middle instead: (790, 1460) less (540, 960) is
        // (250, 500), giving about (490, 760).
        var diamond = new Vector2(360 + 250 * s, 500 + 500 * s);
        Assert.True(ScreenProbe.Near(screen.Average(diamond, 2), DemoScene.Green), ScreenProbe.Describe(screen.Average(diamond, 2)));
    }

    [WindowFact]
    public void F12_saves_a_screenshot_into_the_data_folder()
    {
        using var host = DesktopHarness.Open(Options());
        host.Frame();
        host.InjectKey(Key.F12);
        host.Frame();
        var shots = Directory.GetFiles(Path.Combine(DataPath, "screenshots"), "*.png");
        // Exactly one file may exist, so the folder must hold no PNG from before the key press.
        Assert.Single(shots);
        Assert.True(new FileInfo(shots[0]).Length > 1000);
    }

    /// <summary>
    /// Averages the positions of matching pixels, with the region's right and top edges excluded.
    /// Twenty matches or fewer give null, so a few stray pixels do not pass for a shape; callers
    /// assert non-null before using the value.
    /// </summary>
    private static Vector2? Centroid(ScreenProbe screen, Rect region, Func<Color, bool> match)
    {
        var sum = Vector2.Zero;
        int n = 0;
        for (int y = (int)region.Y; y < (int)(region.Y + region.Height); y++)
            for (int x = (int)region.X; x < (int)(region.X + region.Width); x++)
                if (match(screen.At(x, y)))
                {
                    sum += new Vector2(x, y);
                    n++;
                }
        return n > 20 ? sum / n : null;
    }
}
