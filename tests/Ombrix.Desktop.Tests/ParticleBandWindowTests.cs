using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>A ring particle is drawn as the band its picture shows, and looks exactly like the whole square drawn.</summary>
public sealed class ParticleBandWindowTests : WindowTestBase
{
    // The emitter of the detail scene stands at canvas (540, 400): screen (270, 200), y up.
    private static readonly Vector2 Center = new(270, 200);
    private const float Side = 600;

    [WindowFact]
    public void A_ring_particle_drawn_as_its_band_looks_the_same_as_drawn_as_its_square()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        var ring = Ring(64, 18, 30);
        Assert.True(ParticleFootprint.Of(ring).IsBand);
        var sparks = scene.Sparks;
        sparks.Texture = ring;
        sparks.StartColor = Color.White;
        sparks.StartSize = Side;
        sparks.StartSpeed = 0;
        sparks.Lifetime = 10_000;
        sparks.Burst(1);
        host.Frame();
        var (worst, lit) = AgainstSquares(host, new Rect(Center.X - 160, Center.Y - 160, 320, 320), c => c.R > 0.9f && c.G > 0.9f);
        Assert.True(lit > 5000, $"Only {lit} pixels of the ring are lit.");
        Assert.True(worst <= 2 / 255f, $"The band differs from the square by up to {worst * 255:0} levels.");
    }

    [WindowFact]
    public void A_glow_drawn_as_its_halo_disc_looks_the_same_as_drawn_as_its_square()
    {
        using var host = DesktopHarness.Open(OneCanvas(canvas =>
        {
            // Wider than the window, as the opening's is, and stretched, as the light along the tear is.
            foreach (var (at, size) in new[] { (new Vector2(0, 400), new Vector2(1500, 1500)), (new Vector2(0, -500), new Vector2(900, 500)) })
            {
                var glow = Ombrix.Game.Scenes.UiBuilder.Place("Glow", canvas, new Vector2(0.5f, 0.5f), at, size);
                var material = new Material("glow");
                material.SetFloat("_Intensity", 1.6f);
                material.SetFloat("_Additive", 1);
                material.SetFloat("_Slide", 0.65f);
                material.SetFloat("_Time", 3.25f);
                Ombrix.Game.Scenes.UiBuilder.Image(glow, Color.White, Ombrix.Game.Scenes.GameArt.Sprite("Opening/glow_halo")).Material = material;
            }
        }));
        host.Frame();
        var (worst, lit) = AgainstSquares(host, new Rect(0, 0, host.ScreenSize.X, host.ScreenSize.Y), c => c.R + c.G + c.B > 0.3f);
        Assert.True(lit > 50_000, $"Only {lit} pixels of the glow are lit.");
        Assert.True(worst <= 2 / 255f, $"The glow drawn as its disc differs from its square by up to {worst * 255:0} levels.");
    }

    /// <summary>
    /// The screen drawn as it is and with every footprint drawn as its square: the largest difference inside
    /// <paramref name="region"/> (y up) and how many pixels there are <paramref name="lit"/>.
    /// </summary>
    private static (float Worst, int Lit) AgainstSquares(DesktopHarness host, Rect region, Func<Color, bool> lit)
    {
        var drawn = new ScreenProbe(host.CaptureScreen());
        Picture squareShot;
        try
        {
            ParticleFootprint.SquaresOnly = true;
            squareShot = host.CaptureScreen();
        }
        finally
        {
            ParticleFootprint.SquaresOnly = false;
        }
        var square = new ScreenProbe(squareShot);
        float worst = 0;
        int count = 0;
        for (int y = (int)region.Y; y < region.Y + region.Height; y++)
            for (int x = (int)region.X; x < region.X + region.Width; x++)
            {
                var a = square.At(x, y);
                var b = drawn.At(x, y);
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))));
                if (lit(b)) count++;
            }
        return (worst, count);
    }

    public static TheoryData<string, Picture, bool> Pictures => new()
    {
        { "a thin ring", Ring(64, 18, 30), true },
        { "a ring that is mostly ring", Ring(64, 6, 31), false },
        { "a solid dot", Ring(64, 0, 30), false },
        { "a clear picture", Ring(64, 40, 20), false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_pictures_with_a_clear_middle_are_drawn_as_a_band(string what, Picture picture, bool band)
    {
        Assert.True(ParticleFootprint.Measure(picture).IsBand == band, what);
    }

    /// <summary>A white ring, opaque between the two radii (in texels from the centre), clear elsewhere.</summary>
    private static Picture Ring(int side, float inner, float outer)
    {
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float d = MathF.Sqrt(MathF.Pow(x + 0.5f - side / 2f, 2) + MathF.Pow(y + 0.5f - side / 2f, 2));
                int i = (y * side + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(d >= inner && d <= outer ? 255 : 0);
            }
        return new Picture(side, side, pixels, $"ring-{inner}-{outer}");
    }
}
