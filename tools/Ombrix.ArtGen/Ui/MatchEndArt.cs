using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Imaging.Shapes;

namespace Ombrix.ArtGen.Ui;

/// <summary>
/// The match result screen's pictures: a white burst glow the game tints by the outcome, white confetti pieces the
/// spray's emitters tint, the rewards panel and the experience star shown beside the experience won.
/// </summary>
public static class MatchEndArt
{
    public const int PanelWidth = 820, PanelHeight = 420;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var jobs = new (string File, Func<Picture> Draw)[]
        {
            ("result_glow.png", Glow),
            ("confetti_strip.png", Strip),
            ("confetti_diamond.png", Diamond),
            ("result_panel.png", Panel),
            ("result_experience.png", ExperienceStar),
        };
        Parallel.ForEach(jobs, job => job.Draw().Save(Path.Combine(folder, job.File)));
    }

    // A soft core with twelve broad rays that taper outwards: a victory burst, but calm enough for a loss too.
    private static Picture Glow() => RevealArt.WhiteLight(512, (dx, dy, r) =>
    {
        if (r >= 1) return 0;
        double core = Math.Pow(1 - r, 2.2) * 0.9;
        double rays = Math.Pow(0.5 + 0.5 * Math.Cos(Math.Atan2(dy, dx) * 12), 3) * Math.Pow(1 - r, 1.4) * 0.4;
        return Math.Clamp(core + rays, 0, 1) * Noise.Smoothstep(1, 0.75, r);
    });

    // A paper strip with a fold across it, in a square picture (particles are drawn square): the shading changes as
    // it spins, which reads as tumbling.
    private static Picture Strip()
    {
        const int n = 64;
        var p = new Picture(n, n);
        var body = Mask.Of(n, n, RoundRect(21, 4, 43, 60, 3));
        p.Paint(body, (_, y) => Col.White.Shade(-0.28 * Math.Abs(Math.Sin((y - 4) / 56.0 * Math.PI * 1.5))));
        return p;
    }

    private static Picture Diamond()
    {
        const int n = 48;
        var p = new Picture(n, n);
        var shape = Mask.Of(n, n, Poly(24, 3, 42, 24, 24, 45, 6, 24));
        p.Paint(shape, (x, _) => x < 24 ? Col.White : Col.White.Shade(-0.22));
        return p;
    }

    /// <summary>A deep night panel with a thin gold rim, a lit top edge and a divider between the two reward rows.</summary>
    private static Picture Panel()
    {
        const int w = PanelWidth, h = PanelHeight;
        var p = new Picture(w, h);
        var outer = Mask.Of(w, h, RoundRect(10, 10, w - 10, h - 10, 48));
        var inner = Mask.Of(w, h, RoundRect(14, 14, w - 14, h - 14, 44));
        p.Paint(outer.Clone().Shifted(0, 8).Blurred(8), Col.Black, 0.45);
        p.Paint(outer, (x, y) => Col.Ramp((x * 0.3 + y) / (w * 0.3 + h), Col.Hex("ffe7a0"), Col.Hex("d79a2a"), Col.Hex("7a4a10")));
        p.Paint(inner, (_, y) => Col.Ramp(y / (double)h, Col.Hex("2c2763"), Col.Hex("1a1840"), Col.Hex("100f2a")).WithAlpha(0.96));
        // A soft light from above, as if the glow behind the panel fell on it.
        p.AddLight(inner, (x, y) =>
        {
            double dx = (x - w / 2.0) / (w * 0.6), dy = (y - 14) / (h * 0.7);
            return Col.Hex("8f7bff").WithAlpha(Math.Exp(-(dx * dx + dy * dy) * 2.2) * 0.35);
        });
        var topEdge = inner.Clone().Subtract(inner.Shifted(0, 3));
        p.AddLight(topEdge, (_, _) => Col.White, 0.4);
        var divider = new Mask(w, h).Stroke(2.5, new V(90, h / 2.0), new V(w - 90, h / 2.0));
        p.Paint(divider, (x, _) => Col.Hex("d79a2a").WithAlpha(0.7 * Math.Sin(Math.PI * (x - 90) / (w - 180.0))));
        return p;
    }

    /// <summary>A violet star with a light rim and a spark: experience, set beside the coin that stands for money.</summary>
    private static Picture ExperienceStar()
    {
        const int n = 128;
        const double c = 64;
        var p = new Picture(n, n);
        var star = Star(c, c + 4, 58, 27, 5);
        p.Paint(Mask.Of(n, n, Affine.Translate(0, 4).Apply(star)).Blurred(3), Col.Black, 0.35);
        p.Paint(Mask.Of(n, n, star).Dilated(3), Col.Hex("2a1070"));
        p.Paint(Mask.Of(n, n, star), (x, y) => Col.Lerp(Col.Hex("e5d9ff"), Col.Hex("8a5cff"), ((x - c) * 0.3 + (y - 10)) / 110.0));
        var face = Star(c, c + 6, 36, 17, 5);
        p.Paint(Mask.Of(n, n, face), (x, y) => Col.Lerp(Col.Hex("c2a8ff"), Col.Hex("6a3df0"), (y - 30) / 70.0));
        var shine = Mask.Of(n, n, star).Intersect(Mask.Of(n, n, Poly(0, 0, 128, 0, 128, 10, 0, 62)));
        p.AddLight(shine, (_, _) => Col.White, 0.3);
        p.Paint(Mask.Of(n, n, Star(92, 30, 12, 2.2, 4)), Col.White, 0.95);
        return p;
    }
}
