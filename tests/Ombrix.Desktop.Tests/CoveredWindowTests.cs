using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// What an opaque element hides is left out of the frame sent: the reveal (its stage, the glow turning under the
/// card, the card, the burst over it) must look exactly as when everything is drawn, at every moment of it.
/// </summary>
public sealed class CoveredWindowTests : WindowTestBase
{
    private CardVisualizer? _card;
    private OpeningEffect? _effect;

    private DesktopRunOptions Reveal(int width, int height) => OneCanvas(canvas =>
    {
        UiBuilder.Image(UiBuilder.Stretch("Background", canvas), Color.White, GameArt.Sprite("Opening/stage")).CoverRect = true;
        // The opening's glow, held at one moment so that two captures of a frame see the same rays.
        var glow = UiBuilder.Place("Glow", canvas, new Vector2(0.5f, 0.5f), CardReveal.Position, new Vector2(1500, 1500));
        var material = new Material("glow");
        material.SetFloat("_Intensity", 1.6f);
        material.SetFloat("_Additive", 1);
        material.SetFloat("_Slide", 0.65f);
        material.SetFloat("_Time", 12.5f);
        material.SetColor("_ColorA", Rarity.Rare.GetColor());
        UiBuilder.Image(glow, Color.White, GameArt.Sprite("Opening/glow_halo")).Material = material;
        _card = CardReveal.Show(canvas, RevealWindowTests.GlacierHex, copiesOwned: 2);
        _card.cardMaterial!.SetFloat("_Time", 0.7f);
        _effect = CardReveal.BuildEffect(canvas);
    }, width, height);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 600, 900 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_reveal_looks_the_same_with_what_the_card_hides_left_out(int width, int height)
    {
        using var host = DesktopHarness.Open(Reveal(width, height));
        host.Frame();
        var moments = new List<(string Name, Action Step)>
        {
            ("popping in", () => host.Step(6)),
            ("settled", () => host.Step(40)),
            ("under the burst", () =>
            {
                _effect!.Play();
                host.Step(10);
            }),
            ("moved half out of the window", () =>
            {
                _card!.RectTransform!.AnchoredPosition += new Vector2(-700, 900);
                host.Step(1);
            }),
            ("turning", () =>
            {
                _card!.RectTransform!.AnchoredPosition -= new Vector2(-700, 900);
                _card.GetComponent<CardRotate>()!.OnClick();
                host.Step(12);
            }),
        };
        int covered = 0;
        foreach (var (name, step) in moments)
        {
            step();
            // Pictures drawn small get their mipmaps a frame or two later: both captures are to draw with the same textures.
            for (int i = 0; i < 4; i++) host.CaptureScreen();
            Keep(host, $"covered-{width}-{name.Replace(' ', '-')}");
            var culled = Drawn(host, whole: false);
            covered += host.Renderer.CoversRecorded;
            var (worst, differing) = Difference(culled, Drawn(host, whole: true));
            Assert.True(worst <= 2, $"{name}: {differing} pixels differ from the reveal drawn whole, by up to {worst} levels.");
        }
        // The card hid something at most moments: the comparison is not between two frames drawn whole.
        Assert.True(covered >= 4, $"Only {covered} covers over {moments.Count} moments.");
    }

    /// <summary>
    /// An element over a striped backdrop, so that any pixel of the backdrop wrongly left out shows: which ones hide
    /// what lies below, and that the screen looks the same either way.
    /// </summary>
    public static TheoryData<string, bool> Elements => new()
    {
        { "an opaque picture with round corners", true },
        { "an opaque picture with round corners inside a mask", true },
        { "an opaque plain panel with round corners", true },
        { "a picture a little transparent", false },
        { "a frame with a clear middle", false },
        { "an opaque picture turned", false },
        { "an opaque picture faded by its group", false },
        { "an opaque picture filled half way", false },
    };

    [WindowTheory]
    [MemberData(nameof(Elements))]
    public void Only_what_an_opaque_element_really_hides_is_left_out(string element, bool covers)
    {
        using var host = DesktopHarness.Open(OneCanvas(canvas =>
        {
            UiBuilder.Image(UiBuilder.Stretch("Backdrop", canvas), Color.White).Texture = Stripes(64);
            var parent = canvas;
            if (element.Contains("mask"))
            {
                parent = UiBuilder.Place("Mask", canvas, new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(600, 900));
                parent.AddComponent<RectMask>();
            }
            var obj = UiBuilder.Place("Element", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 800));
            var image = UiBuilder.Image(obj, Color.White);
            if (element.Contains("panel")) image.CornerRadius = 120;
            else image.Texture = element.Contains("frame") ? Rounded(200, 40, clearMiddle: 50) : Rounded(200, 40, alpha: (byte)(element.Contains("transparent") ? 250 : 255));
            if (element.Contains("turned")) obj.Rect!.LocalEulerAngles = new Vector3(0, 0, 20);
            if (element.Contains("faded")) obj.AddComponent<UIGroup>(g => g.Alpha = 0.97f);
            if (element.Contains("filled"))
            {
                image.Filled = true;
                image.FillAmount = 0.5f;
            }
        }));
        for (int i = 0; i < 4; i++) host.Frame();
        var culled = Drawn(host, whole: false);
        // The backdrop is opaque too: it hides nothing, as nothing is drawn before it.
        Assert.Equal(covers ? 2 : 1, host.Renderer.CoversRecorded);
        var (worst, differing) = Difference(culled, Drawn(host, whole: true));
        Assert.True(worst <= 2, $"{element}: {differing} pixels differ from the screen drawn whole, by up to {worst} levels.");
    }

    /// <summary>Vertical stripes of three colours, a texel wide: a pixel of the backdrop left out or drawn from elsewhere shows.</summary>
    private static Picture Stripes(int side)
    {
        var pixels = new byte[side * side * 4];
        for (int i = 0; i < side * side; i++)
        {
            int stripe = i % 3;
            pixels[i * 4] = (byte)(stripe == 0 ? 255 : 30);
            pixels[i * 4 + 1] = (byte)(stripe == 1 ? 255 : 30);
            pixels[i * 4 + 2] = (byte)(stripe == 2 ? 255 : 30);
            pixels[i * 4 + 3] = 255;
        }
        return new Picture(side, side, pixels, "stripes");
    }

    /// <summary>A dark square with clear round corners of <paramref name="radius"/> texels, and a clear middle when asked.</summary>
    private static Picture Rounded(int side, int radius, byte alpha = 255, int clearMiddle = 0)
    {
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, side - radius), cy = Math.Clamp(y + 0.5f, radius, side - radius);
                bool inside = MathF.Sqrt(MathF.Pow(x + 0.5f - cx, 2) + MathF.Pow(y + 0.5f - cy, 2)) <= radius;
                bool middle = Math.Abs(x + 0.5f - side / 2f) < clearMiddle && Math.Abs(y + 0.5f - side / 2f) < clearMiddle;
                int i = (y * side + x) * 4;
                pixels[i] = 40;
                pixels[i + 1] = 20;
                pixels[i + 2] = 60;
                pixels[i + 3] = inside && !middle ? alpha : (byte)0;
            }
        return new Picture(side, side, pixels, "rounded");
    }

    /// <summary>The screen drawn now, in full rather than copied from a kept frame, with or without what covers hide.</summary>
    private static Picture Drawn(DesktopHarness host, bool whole)
    {
        host.Renderer.ForgetKeptFrame();
        try
        {
            DrawList.DrawsCovered = whole;
            var screen = host.CaptureScreen();
            Assert.Equal(0, host.Renderer.CommandsReused);
            return screen;
        }
        finally
        {
            DrawList.DrawsCovered = false;
        }
    }
}

/// <summary>How far in from its sides a picture is wholly opaque, against a count of every texel.</summary>
public sealed class PictureOpacityTests
{
    public static TheoryData<string, Picture> Pictures => new()
    {
        { "opaque throughout", Shape(64, 48, (x, y) => 255) },
        { "round corners", Shape(200, 120, (x, y) => Corner(x, y, 200, 120, 30) ? (byte)0 : (byte)255) },
        { "a soft rim three texels wide", Shape(80, 80, (x, y) => Math.Min(Math.Min(x, y), Math.Min(79 - x, 79 - y)) < 3 ? (byte)128 : (byte)255) },
        { "a clear band down the right", Shape(60, 40, (x, y) => x >= 55 ? (byte)0 : (byte)255) },
        { "a clear band down the left", Shape(60, 40, (x, y) => x < 7 ? (byte)0 : (byte)255) },
        { "a clear band along the bottom", Shape(60, 40, (x, y) => y >= 36 ? (byte)0 : (byte)255) },
        { "a clear middle", Shape(64, 64, (x, y) => Math.Abs(x - 32) < 8 && Math.Abs(y - 32) < 8 ? (byte)0 : (byte)255) },
        { "one texel off the middle a little clear", Shape(64, 64, (x, y) => x == 20 && y == 30 ? (byte)254 : (byte)255) },
        { "clear throughout", Shape(16, 16, (x, y) => 0) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_inset_is_the_least_that_leaves_only_opaque_texels_inside(string what, Picture picture)
    {
        Assert.True(PictureOpacity.Measure(picture) == Counted(picture), what);
    }

    /// <summary>The least d with every texel at least d from each side opaque, found by looking at all of them.</summary>
    private static int Counted(Picture p)
    {
        for (int d = 0; d <= (Math.Min(p.Width, p.Height) - 1) / 2; d++)
        {
            bool opaque = true;
            for (int y = d; y < p.Height - d; y++)
                for (int x = d; x < p.Width - d; x++)
                    opaque &= p.Pixels[(y * p.Width + x) * 4 + 3] == 255;
            if (opaque) return d;
        }
        return -1;
    }

    private static bool Corner(int x, int y, int w, int h, int r)
    {
        float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
        return MathF.Sqrt(MathF.Pow(x + 0.5f - cx, 2) + MathF.Pow(y + 0.5f - cy, 2)) > r;
    }

    private static Picture Shape(int w, int h, Func<int, int, byte> alpha)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (90, 60, 30, alpha(x, y));
            }
        return new Picture(w, h, pixels, "shape");
    }
}
