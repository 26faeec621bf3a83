using System.Numerics;
using Ombrix.Engine;
using Color = Ombrix.Engine.Color;
using Image = Ombrix.Engine.Image;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// A half-clear panel framed by an outline, as every row of the collection is: drawn as one image it must look
/// as its body and its outline drawn one over the other, and where the outline is opaque (hiding the body's
/// edge) it must cost fewer vertices than that.
/// </summary>
public sealed class FramedPanelWindowTests : WindowTestBase
{
    private static readonly Color Backdrop = Color.Hex("#3A6090");
    private static readonly Color Body = Color.Hex("161A36").WithAlpha(0.92f), BodyTop = Color.Hex("262C5A").WithAlpha(0.95f);

    /// <summary>Panels in a column over a striped backdrop: as one framed image each, or as a body and an outline on top.</summary>
    private static Action<World> Boot(Color outline, float width, bool layered) => world => BootCanvas(world, "Framed", canvas =>
    {
        for (int i = 0; i < 6; i++)
        {
            var stripe = SceneObject.Ui("Stripe" + i, canvas);
            stripe.Rect!.Place(Vector2.Zero, new Vector2(540, 160 + 320 * i), new Vector2(1080, 160));
            stripe.AddComponent<Image>(image => image.Color = i % 2 == 0 ? Backdrop : Color.Hex("#D0C060"));
        }
        for (int row = 0; row < 5; row++)
        {
            var at = new Vector2(540, 300 + 330 * row);
            float radius = row * 12;
            var size = new Vector2(1000 - 60 * row, 176 + 7 * row);
            Panel(canvas, "Panel" + row, at, size, image =>
            {
                image.Color = Body;
                image.GradientTop = BodyTop;
                image.CornerRadius = radius;
                if (!layered) (image.OutlineWidth, image.OutlineColor) = (width, outline);
            });
            if (layered)
                Panel(canvas, "Outline" + row, at, size, image =>
                {
                    image.Color = Color.Clear;
                    image.CornerRadius = radius;
                    (image.OutlineWidth, image.OutlineColor) = (width, outline);
                });
        }
    });

    /// <summary>The panels' edges in window pixels (540 x 960: half a canvas unit each).</summary>
    private static readonly int PerimeterPixels = Enumerable.Range(0, 5).Sum(row => (int)(1000 - 60 * row + 176 + 7 * row));

    private static void Panel(SceneObject canvas, string name, Vector2 at, Vector2 size, Action<Image> set)
    {
        var o = SceneObject.Ui(name, canvas);
        o.Rect!.Place(Vector2.Zero, at, size);
        o.AddComponent(set);
    }

    private static (Picture Screen, int Vertices) Draw(Color outline, float width, bool layered)
    {
        using var host = DesktopHarness.Open(Options() with { Boot = Boot(outline, width, layered) });
        for (int i = 0; i < 3; i++) host.Frame();
        var screen = host.CaptureScreen();
        return (screen, host.Renderer.VerticesRecorded);
    }

    // Outline colour, its width in canvas units, and whether the framed image must draw fewer vertices than the two layers.
    public static TheoryData<string, float, float, bool> Outlines => new()
    {
        { "F2A400", 1, 4, true },
        { "C0C0C0", 1, 2, true },
        { "2B88C1", 1, 12, true },
        // Too thin to hide the body's smoothed edge, or see-through: drawn as the two layers are.
        { "F2A400", 1, 1, false },
        { "F2A400", 0.6f, 4, false },
    };

    [WindowTheory]
    [MemberData(nameof(Outlines))]
    public void A_framed_panel_looks_as_its_body_under_its_outline(string hex, float alpha, float width, bool cheaper)
    {
        var outline = Color.Hex(hex).WithAlpha(alpha);
        var (framed, framedVertices) = Draw(outline, width, layered: false);
        var (layers, layersVertices) = Draw(outline, width, layered: true);

        if (!cheaper)
        {
            var (worst, differing) = ScreenProbe.Difference(framed, layers);
            Assert.True(worst <= 1, $"{differing} pixels differ from the panels drawn as two layers, by up to {worst} levels.");
        }
        else
        {
            // Inside, only rounding; on the outline's outer, partly covered pixel the body's own smoothed edge no
            // longer darkens the backdrop: at most a quarter of the contrast between them (the panel is dark, the
            // stripes bright), and only along the edges.
            var (worst, beyondRounding) = ScreenProbe.Difference(framed, layers, rounding: 3);
            Assert.True(worst <= 0.25f * 210 + 3, $"Pixels differ from the panels drawn as two layers by up to {worst} levels.");
            Assert.True(beyondRounding < PerimeterPixels, $"{beyondRounding} pixels differ by more than rounding; the panels' edges have {PerimeterPixels}.");
        }
        if (cheaper) Assert.True(framedVertices < layersVertices, $"The framed panels drew {framedVertices} vertices, the two layers {layersVertices}.");
        else Assert.Equal(layersVertices, framedVertices);
    }
}
