using Ombrix.ArtGen.Imaging;

namespace Ombrix.ArtGen.Ui;

/// <summary>The menu background, 1080 x 1920: deep blue-violet, a faint diamond lattice, darker edges.</summary>
public static class BackgroundArt
{
    private const int W = 1080, H = 1920;

    public static Picture Draw()
    {
        var p = new Picture(W, H);
        p.PaintAll((x, y) =>
        {
            double dx = (x - 540) / 760.0, dy = (y - 760) / 1250.0;
            double r = Math.Sqrt(dx * dx + dy * dy);
            var c = Col.Ramp(Math.Min(1, r), Col.Hex("3a2a8c"), Col.Hex("22186a"), Col.Hex("120c3e"), Col.Hex("08061e"));
            // Two broad coloured lights, cool at the top left, warm at the bottom right.
            double cool = Math.Exp(-(Math.Pow((x - 120) / 520.0, 2) + Math.Pow((y - 260) / 520.0, 2)));
            double warm = Math.Exp(-(Math.Pow((x - 980) / 560.0, 2) + Math.Pow((y - 1650) / 560.0, 2)));
            c = c.Add(Col.Hex("1f5fd6"), cool * 0.22).Add(Col.Hex("b0309a"), warm * 0.18);
            // Diamond lattice, fading out towards the bottom.
            double u = (x + y) / 96.0, v = (x - y) / 96.0;
            double du = Math.Abs(Noise.Fract(u) - 0.5), dv = Math.Abs(Noise.Fract(v) - 0.5);
            double line = 1 - Noise.Smoothstep(0.47, 0.495, Math.Max(du, dv));
            c = c.Add(Col.Hex("8a7cff"), line * 0.045 * (1.1 - y / (double)H));
            // Vignette.
            double vx = (x - 540) / 540.0, vy = (y - 960) / 960.0;
            double vig = Noise.Smoothstep(0.55, 1.45, Math.Sqrt(vx * vx + vy * vy));
            return c.Shade(-0.55 * vig);
        });
        // Soft bokeh dots.
        var rng = new Rng(2024);
        for (int i = 0; i < 26; i++)
        {
            double x = rng.Range(40, 1040), y = rng.Range(60, 1860), rad = rng.Range(6, 26);
            var dot = new Mask(W, H).Circle(x, y, rad).Blurred(rad * 0.6);
            p.Paint(dot, Col.Hex("c9bfff"), rng.Range(0.03, 0.09));
        }
        return p;
    }
}
