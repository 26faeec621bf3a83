using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>A ring particle is drawn as the band its picture shows, and looks exactly like the whole square drawn.</summary>
public sealed class ParticleBandWindowTests : WindowTestBase
{
    // The emitter of the detail scene stands at canvas (540, 400): screen (270, 200), y up.
    private static readonly Vector2 Center = new(270, 200);
    /// <summary>
    /// At the half scale of the centre's coordinates this is 300 pixels, 150 each side, so the
    /// 160-pixel reach of the comparison covers the whole square.
    /// </summary>
    private const float Side = 600;

    [WindowFact]
    public void A_ring_particle_drawn_as_its_band_looks_the_same_as_drawn_as_its_square()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        var ring = Ring(64, 18, 30);
        Assert.True(ParticleFootprint.Of(ring).IsBand);
        Lay(scene.Sparks, ring, 1, additive: false);
        host.Frame();
        var (worst, lit) = AgainstSquares(host, new Rect(Center.X - 160, Center.Y - 160, 320, 320), c => c.R > 0.9f && c.G > 0.9f);
        Assert.True(lit > 5000, $"Only {lit} pixels of the ring are lit.");
        Assert.True(worst <= 2 / 255f, $"The band differs from the square by up to {worst * 255:0} levels.");
    }

    public static TheoryData<string> OutlinedPictures => new() { "UI/flare", "UI/spark" };

    [WindowTheory]
    [MemberData(nameof(OutlinedPictures))]
    public void A_particle_drawn_as_the_outline_round_its_colour_looks_the_same_as_drawn_as_its_square(string path)
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        var picture = Ombrix.Game.Scenes.GameArt.Sprite(path).Picture;
        Assert.NotNull(ParticleFootprint.Of(picture).Fan);
        // Turned at random, a few on top of each other, as the opening's burst lays them.
        Lay(scene.Sparks, picture, 3, additive: true);
        host.Frame();
        var (worst, lit) = AgainstSquares(host, new Rect(Center.X - 160, Center.Y - 160, 320, 320), c => c.R + c.G + c.B > 0.3f);
        Assert.True(lit > 3000, $"Only {lit} pixels of {path} are lit.");
        Assert.True(worst <= 2 / 255f, $"{path} drawn as its outline differs from its square by up to {worst * 255:0} levels.");
    }

    /// <summary>Particles of <paramref name="picture"/> that stay still, white and large, at the emitter.</summary>
    private static void Lay(ParticleEmitter sparks, Picture picture, int count, bool additive)
    {
        sparks.Texture = picture;
        sparks.StartColor = Color.White;
        sparks.StartSize = Side;
        sparks.StartSpeed = 0;
        sparks.Lifetime = 10_000;
        sparks.Additive = additive;
        sparks.Burst(count);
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

    public static TheoryData<string, Picture, bool, bool> Pictures => new()
    {
        { "a thin ring", Ring(64, 18, 30), true, false },
        { "a ring that is mostly ring", Ring(64, 6, 31), false, true },
        { "a solid dot", Ring(64, 0, 30), false, true },
        { "a solid square", Shaped(64, (_, _) => true), false, false },
        { "a dot with its corners lit", Shaped(64, (x, y) => Near(x, y, 32, 32, 30) || Near(x, y, 0, 0, 8) || Near(x, y, 64, 64, 8)), false, false },
        { "a clear picture", Ring(64, 40, 20), false, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_pictures_with_a_clear_middle_are_drawn_as_a_band_and_with_much_clear_round_as_an_outline(string what, Picture picture, bool band, bool outline)
    {
        var footprint = ParticleFootprint.Measure(picture);
        Assert.True(footprint.IsBand == band, what);
        Assert.True(footprint.Fan != null == outline, what);
    }

    public static TheoryData<string, Picture> ShapedPictures => new()
    {
        { "a dot", Ring(64, 0, 20) },
        { "a dot with a thin line out to both sides", Shaped(128, (x, y) => Near(x, y, 64, 64, 40) || MathF.Abs(y - 64) < 2) },
        { "a dot off the middle", Shaped(64, (x, y) => Near(x, y, 20, 44, 10)) },
        { "a single texel by a corner", Shaped(64, (x, y) => x == 2 && y == 61) },
        { "two texels either side of the middle", Shaped(64, (x, y) => (x, y) is (31, 32) or (32, 31)) },
    };

    [Theory]
    [MemberData(nameof(ShapedPictures))]
    public void The_outline_round_a_pictures_colour_holds_every_pixel_filtering_lights(string what, Picture picture)
    {
        var outline = ParticleFootprint.Measure(picture).Outline;
        Assert.NotNull(outline);
        float half = picture.Width / 2f;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                if (picture.Pixels[(y * picture.Width + x) * 4 + 3] == 0) continue;
                // Bilinear filtering lights every point within a texel of a coloured texel's centre along each axis.
                foreach (var (ox, oy) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f), (0f, 0f) })
                {
                    var p = new Vector2((x + 0.5f + ox - half) / half, (y + 0.5f + oy - half) / half);
                    if (MathF.Abs(p.X) > 1 || MathF.Abs(p.Y) > 1) continue;
                    Assert.True(Inside(outline, p), $"{what}: texel ({x}, {y}) reaches {p}, outside the outline.");
                }
            }
        Assert.True(ParticleFootprint.Area(outline) < 4, what);
    }

    /// <summary>True when <paramref name="p"/> lies in or on a polygon seen whole from its centre.</summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            // In the triangle from the centre to this edge, whichever way round the polygon runs.
            float ab = Cross(a, b), ap = Cross(a, p), pb = Cross(p, b);
            float edge = Cross(b - a, p - a);
            if (ab == 0) continue;
            float s = MathF.Sign(ab);
            if (s * ap >= -1e-5f && s * pb >= -1e-5f && s * edge >= -1e-5f) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool Near(int x, int y, float cx, float cy, float radius) =>
        MathF.Pow(x + 0.5f - cx, 2) + MathF.Pow(y + 0.5f - cy, 2) <= radius * radius;

    /// <summary>A white picture, opaque where <paramref name="opaque"/> says, clear elsewhere.</summary>
    private static Picture Shaped(int side, Func<int, int, bool> opaque, string? name = null)
    {
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(opaque(x, y) ? 255 : 0);
            }
        return new Picture(side, side, pixels, name ?? $"shaped-{side}-{pixels.Sum(b => b)}");
    }

    /// <summary>A white ring, opaque between the two radii (in texels from the centre), clear elsewhere.</summary>
    private static Picture Ring(int side, float inner, float outer) => Shaped(side, (x, y) =>
    {
        float d = MathF.Sqrt(MathF.Pow(x + 0.5f - side / 2f, 2) + MathF.Pow(y + 0.5f - side / 2f, 2));
        return d >= inner && d <= outer;
    }, $"ring-{inner}-{outer}");
}
