/*
 * Draws three rows of text in white on black and measures the lit columns of each in a captured
 * frame. The rows differ in what stands between two capital I's: a space, a no-break space or
 * nothing. Subtracting the bare pair from a spaced one cancels the letters and leaves the width of
 * the space, which is compared with the engine's own measurement.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>The widths the window draws are the widths the engine measures headless.</summary>
public sealed class TextWidthWindowTests : WindowTestBase
{
    private const float FontSize = 120; // canvas units: 60 px in a 540 x 960 window
    private static readonly string[] Rows = { "I I", "I\u00A0I", "II" };

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        scene.Add(cam);
        var canvas = SceneObject.Ui("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = SceneObject.Ui($"Row{i}", canvas);
            // Rows sit 200 canvas units apart from the top, which is 100 pixels in the window;
            // their centres are at 860, 760 and 660 pixels from the bottom.
            row.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -200 - i * 200), new Vector2(1000, 180));
            row.AddComponent<Label>(l =>
            {
                l.Text = Rows[i];
                l.FontSize = FontSize;
                l.Alignment = TextAlign.Left;
                l.Wrap = false;
                l.Color = Color.White;
            });
        }
        scene.Add(canvas);
    }

    /// <summary>From the left edge of the first lit column to the right edge of the last, in a band of screen rows.</summary>
    private static int InkWidth(ScreenProbe screen, int centerYUp)
    {
        // Both ends are inclusive, hence the added 1: lit columns 100 to 149 give 50. One bright
        // pixel lights a column, and the band of 41 rows stays clear of the neighbouring text
        // rows.
        int first = -1, last = -1;
        for (int x = 0; x < screen.Width; x++)
            for (int y = centerYUp - 20; y <= centerYUp + 20; y++)
            {
                if (screen.At(x, y).R < 0.5f) continue;
                if (first < 0) first = x;
                last = x;
                break;
            }
        Assert.True(first >= 0, $"nothing drawn around row {centerYUp}");
        return last - first + 1;
    }

    [WindowFact]
    public void A_no_break_space_is_drawn_as_wide_as_the_space_the_engine_measures()
    {
        using var host = DesktopHost.Open(Options() with
        {
            Boot = w =>
            {
                w.Scenes.Register("Widths", Build);
                w.Scenes.LoadNow("Widths");
            },
        });
        host.Frame();
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        var widths = Enumerable.Range(0, Rows.Length).Select(i => InkWidth(screen, screen.Height - (200 + i * 200) / 2)).ToArray();
        var fonts = PackagedFonts.Measurer()!;
        // Measured at half the font size, because one canvas unit is half a pixel here and the ink
        // widths are in pixels.
        float space = fonts.Advance(' ', FontSize / 2, false);

        Assert.InRange(widths[1], widths[0] - 1, widths[0] + 1);
        // Ink edges fall on whole pixels, so the difference of two widths gets two pixels of
        // slack.
        Assert.InRange(widths[1] - widths[2], space - 2, space + 2);
    }
}
