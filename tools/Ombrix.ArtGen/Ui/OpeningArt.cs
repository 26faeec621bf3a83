using Ombrix.ArtGen.Imaging;

namespace Ombrix.ArtGen.Ui;

/// <summary>
/// The opening stage's pictures: the pack cut along a perforated tear line into a strip and a body (both 512 wide,
/// laid over each other at the tear line), a halo for the glow shader and the dark stage behind everything.
/// </summary>
public static class OpeningArt
{
    /// <summary>Where the tear runs, in pixels from the pack picture's top; the game lays the two pieces out by it.</summary>
    public const int TearY = 128;
    private const int W = 512, H = 768, Ragged = 6;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pack = Perforated(PackArt.Draw());
        var jobs = new (string File, Func<Picture> Draw)[]
        {
            ("pack_strip.png", () => Piece(pack, 0, TearY + Ragged, top: true)),
            ("pack_body.png", () => Piece(pack, TearY - Ragged, H, top: false)),
            ("glow_halo.png", Halo),
            ("stage.png", Stage),
        };
        Parallel.ForEach(jobs, job => job.Draw().Save(Path.Combine(folder, job.File)));
    }

    /// <summary>The ragged line a tearing foil leaves, a few pixels either side of <see cref="TearY"/>.</summary>
    private static double Edge(int x) => TearY + Ragged * (0.55 * Math.Sin(x * 0.21) + 0.45 * Math.Sin(x * 0.53 + 1.3));

    private static Picture Perforated(Picture p)
    {
        var holes = new Mask(W, H);
        for (double x = 40; x < 474; x += 18) holes.Stroke(3.2, new V(x, TearY), new V(x + 9, TearY));
        p.Paint(holes.Dilated(1.5), Col.Hex("0c0820"), 0.75);
        p.Paint(holes, Col.Hex("fff3c4"), 0.85);
        // A notch at the right end shows where to start tearing.
        p.Paint(new Mask(W, H).Circle(486, TearY, 9), Col.Hex("0c0820"), 0.9);
        return p;
    }

    private static Picture Piece(Picture pack, int y0, int y1, bool top)
    {
        var piece = new Picture(W, y1 - y0);
        var keep = new Mask(W, y1 - y0);
        for (int y = 0; y < keep.Height; y++)
            for (int x = 0; x < W; x++)
            {
                double edge = Edge(x) - y0, yy = y + 0.5;
                keep.A[y * W + x] = (float)Math.Clamp(top ? edge - yy + 0.5 : yy - edge + 0.5, 0, 1);
            }
        piece.Paint(keep, (x, y) => pack.Get(x, y + y0));
        // The torn foil shows its pale inner side along the cut.
        var rim = new Mask(W, y1 - y0);
        for (int x = 0; x < W; x++) rim.Stroke(2.4, new V(x, Edge(x) - y0 + (top ? -1.5 : 1.5)), new V(x + 1, Edge(x + 1) - y0 + (top ? -1.5 : 1.5)));
        for (int y = 0; y < rim.Height; y++)
            for (int x = 0; x < W; x++) rim.A[y * W + x] *= pack.AlphaAt(x, y + y0);
        piece.Paint(rim.Intersect(keep), Col.Hex("efe8ff"), 0.7);
        return piece;
    }

    /// <summary>White, so the glow shader's colour shows as it is: a soft core, a brighter ring and faint long rays.</summary>
    private static Picture Halo()
    {
        const int n = 512;
        var p = new Picture(n, n);
        p.PaintAll((x, y) =>
        {
            double dx = (x + 0.5 - 256) / 256, dy = (y + 0.5 - 256) / 256;
            double r = Math.Sqrt(dx * dx + dy * dy);
            if (r >= 1) return Col.Transparent;
            double core = Math.Pow(1 - r, 1.6);
            double ring = Math.Exp(-Math.Pow((r - 0.42) / 0.09, 2)) * 0.45;
            double ang = Math.Atan2(dy, dx);
            double rays = Math.Pow(Math.Max(0, Math.Cos(ang * 7)), 10) * (1 - r) * 0.5;
            return Col.White.WithAlpha(Math.Clamp(core + ring + rays, 0, 1) * Noise.Smoothstep(1, 0.85, r));
        });
        return p;
    }

    /// <summary>1080 x 1920: near black with a low spotlight where the pack stands and a floor line under it.</summary>
    private static Picture Stage()
    {
        const int sw = 1080, sh = 1920;
        var p = new Picture(sw, sh);
        p.PaintAll((x, y) =>
        {
            double dx = (x - 540) / 620.0, dy = (y - 900) / 900.0;
            double spot = Math.Exp(-(dx * dx + dy * dy) * 2.2);
            var c = Col.Lerp(Col.Hex("04040c"), Col.Hex("1a1440"), spot);
            double floor = Math.Exp(-Math.Pow((y - 1420) / 60.0, 2)) * Math.Exp(-Math.Pow((x - 540) / 420.0, 2));
            c = c.Add(Col.Hex("3a2a8c"), floor * 0.35);
            double vx = (x - 540) / 540.0, vy = (y - 960) / 960.0;
            return c.Shade(-0.6 * Noise.Smoothstep(0.6, 1.5, Math.Sqrt(vx * vx + vy * vy)));
        });
        return p;
    }
}
