using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Color = Ombrix.Engine.Color;
using Image = Ombrix.Engine.Image;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// Rows moving inside a mask under a still, half-clear panel drawn after them: the kept frame holds the panel
/// outside the mask and the panel is drawn again over the rows inside it. The screen must look exactly as drawn
/// whole, and a change of the panel must show in the next frame.
/// </summary>
public sealed class KeptAboveWindowTests : WindowTestBase
{
    // Canvas units (1080 x 1920, y up): the mask spans y 560..1360; the panel y 160..760, across its lower edge.
    private static readonly Vector2 MaskCenter = new(540, 960), MaskSize = new(800, 800);
    private static readonly Vector2 PanelCenter = new(540, 460), PanelSize = new(1080, 600);
    private static readonly Color PanelColor = new(1, 1, 1, 0.5f);
    // In window pixels (540 x 960, y up): the panel below the mask, where no row ever is.
    private static readonly Vector2 PanelOnlySpot = new(270, 120);

    private sealed class Screen
    {
        public RectTransform Content = null!;
        public Image Panel = null!;

        public void Boot(World world) => BootCanvas(world, "Above", canvas =>
        {
            // Two full backdrops make the still part worth keeping, as a real screen's layers do.
            for (int i = 0; i < 2; i++) Stretched(canvas, "Backdrop" + i, Color.Hex("#202050"));
            var mask = SceneObject.Ui("Mask", canvas);
            mask.Rect!.Place(Vector2.Zero, MaskCenter, MaskSize);
            mask.AddComponent<RectMask>();
            var content = SceneObject.Ui("Content", mask);
            content.Rect!.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(800, 800));
            for (int row = 0; row < 12; row++)
            {
                var o = SceneObject.Ui("Row" + row, content);
                o.Rect!.Place(Vector2.Zero, new Vector2(400, 60 + 110 * row), new Vector2(700, 90));
                o.AddComponent<Image>(image =>
                {
                    image.Color = row % 2 == 0 ? Color.Hex("#E04040") : Color.Hex("#40C040");
                    image.CornerRadius = 20;
                });
            }
            var panel = SceneObject.Ui("Panel", canvas);
            panel.Rect!.Place(Vector2.Zero, PanelCenter, PanelSize);
            Panel = panel.AddComponent<Image>(image => image.Color = PanelColor);
            Content = content.Rect;
        });

        private static void Stretched(SceneObject parent, string name, Color color)
        {
            var o = SceneObject.Ui(name, parent);
            o.Rect!.Stretch(0);
            o.AddComponent<Image>(image => image.Color = color);
        }

        /// <summary>Frames with the rows a little further each time, until the panel is kept.</summary>
        public void Scroll(DesktopHarness host, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Content.AnchoredPosition += new Vector2(0, 7);
                host.Frame();
            }
        }
    }

    [WindowFact]
    public void Rows_moving_under_a_kept_panel_look_as_the_screen_drawn_whole()
    {
        var screen = new Screen();
        using var host = DesktopHarness.Open(Options() with { Boot = screen.Boot });
        screen.Scroll(host, 8);
        Assert.True(host.Renderer.CommandsKeptAbove > 0, "The panel after the moving rows was not kept.");

        var kept = host.CaptureScreen();
        host.Renderer.ForgetKeptFrame();
        var whole = host.CaptureScreen();
        Assert.Equal(0, host.Renderer.CommandsReused);

        var (worst, differing) = ScreenProbe.Difference(kept, whole);
        Assert.True(worst <= 1, $"{differing} pixels differ between the screen from the kept frame and the one drawn whole, by up to {worst} levels.");
    }

    public static TheoryData<string> Changes => new() { "colour", "hidden", "moved" };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_kept_panel_shows_in_the_next_frame(string change)
    {
        var screen = new Screen();
        using var host = DesktopHarness.Open(Options() with { Boot = screen.Boot });
        screen.Scroll(host, 8);
        Assert.True(host.Renderer.CommandsKeptAbove > 0, "The panel after the moving rows was not kept.");
        var backdrop = Color.Hex("#202050");
        Assert.True(ScreenProbe.Near(new ScreenProbe(host.CaptureScreen()).Average(PanelOnlySpot), Blend(PanelColor, backdrop)));

        var expected = change switch
        {
            "colour" => Do(() => screen.Panel.Color = new Color(1, 1, 0, 0.5f), Blend(new Color(1, 1, 0, 0.5f), backdrop)),
            "hidden" => Do(() => screen.Panel.SceneObject.SetActive(false), backdrop),
            _ => Do(() => screen.Panel.RectTransform!.AnchoredPosition += new Vector2(0, 700), backdrop),
        };
        screen.Scroll(host, 1);
        var seen = new ScreenProbe(host.CaptureScreen()).Average(PanelOnlySpot);
        Assert.True(ScreenProbe.Near(seen, expected),
            $"After the panel was {change}: {ScreenProbe.Describe(seen)}, expected {ScreenProbe.Describe(expected)}.");
    }

    private static Color Blend(Color over, Color under) => new(
        over.R * over.A + under.R * (1 - over.A), over.G * over.A + under.G * (1 - over.A), over.B * over.A + under.B * (1 - over.A), 1);

    private static Color Do(Action change, Color expected)
    {
        change();
        return expected;
    }
}

/// <summary>The commands at the end of two frames' lists that draw alike, wherever their vertices sit in the lists.</summary>
public sealed class DrawListSuffixTests
{
    private static DrawList Record(int leadingSquares, float lastAt, bool extraCommand = false)
    {
        var list = new DrawList();
        if (extraCommand) list.Scissor(0, 0, 50, 50);
        list.BeginQuads(7);
        for (int i = 0; i < leadingSquares; i++) Square(list, i, new Raylib_cs.Color(255, 0, 0, 255));
        list.NoScissor();
        list.BeginQuads(9);
        Square(list, 40, new Raylib_cs.Color(0, 255, 0, 255));
        list.BeginQuads(11);
        Square(list, lastAt, new Raylib_cs.Color(0, 0, 255, 255));
        return list;
    }

    private static void Square(DrawList list, float at, Raylib_cs.Color c) => DrawListTests.Square(list, at, c);

    [Theory]
    [InlineData("the same", 2, 60f, false, 4)]
    [InlineData("more drawn before, so the last runs' vertices sit later", 5, 60f, false, 3)]
    [InlineData("the last vertex moved", 2, 61f, false, 0)]
    [InlineData("a command more at the start", 2, 60f, true, 4)]
    public void Trailing_commands_drawn_alike_are_counted_from_the_end(string difference, int leading, float lastAt, bool extra, int expected)
    {
        var last = Record(2, 60f);
        var now = Record(leading, lastAt, extra);
        Assert.True(expected == now.SameSuffix(last), difference);
    }
}
