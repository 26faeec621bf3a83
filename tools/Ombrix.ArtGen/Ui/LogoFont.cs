/*
 * Describes letters as centre lines and draws words from them with a round-the-centre layout.
 * Glyph gives strokes and width in units of letter height, with Arc and Join building the curved
 * ones. Word measures the text, then scales, places and slants each stroke before drawing it into
 * one mask.
 */
using Ombrix.ArtGen.Imaging;

namespace Ombrix.ArtGen.Ui;

/// <summary>The logo's letters as stroked centre lines in a box one unit high (y down).</summary>
public static class LogoFont
{
    private static V P(double x, double y) => new(x, y);

    /// <summary>
    /// Angles are in degrees with y down, so -90 to 90 runs from the top through the right side to
    /// the bottom, as the bowls of B and R need.
    /// </summary>
    private static V[] Arc(double cx, double cy, double rx, double ry, double a0, double a1, int steps = 28)
    {
        var pts = new V[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            double a = (a0 + (a1 - a0) * i / steps) * Math.PI / 180;
            pts[i] = P(cx + Math.Cos(a) * rx, cy + Math.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>
    /// Chains the parts into one point list, so a bowl and its links to the stem form a single
    /// stroke.
    /// </summary>
    private static V[] Join(params V[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The strokes of a letter and its width.</summary>
    public static (V[][] Strokes, double Width) Glyph(char c) => c switch
    {
        'O' => (new[] { Arc(0.38, 0.5, 0.38, 0.5, 0, 360, 64) }, 0.76),
        'M' => (new[] { new[] { P(0, 1), P(0, 0), P(0.37, 0.58), P(0.74, 0), P(0.74, 1) } }, 0.74),
        'B' => (new[]
        {
            new[] { P(0, 0), P(0, 1) },
            Join(new[] { P(0, 0) }, Arc(0.33, 0.24, 0.24, 0.24, -90, 90), new[] { P(0, 0.48) }),
            Join(new[] { P(0, 0.48) }, Arc(0.36, 0.74, 0.27, 0.26, -90, 90), new[] { P(0, 1) }),
        }, 0.63),
        'R' => (new[]
        {
            new[] { P(0, 0), P(0, 1) },
            Join(new[] { P(0, 0) }, Arc(0.34, 0.25, 0.26, 0.25, -90, 90), new[] { P(0, 0.5) }),
            new[] { P(0.3, 0.5), P(0.62, 1) },
        }, 0.62),
        'I' => (new[] { new[] { P(0, 0), P(0, 1) } }, 0),
        'X' => (new[] { new[] { P(0, 0), P(0.66, 1) }, new[] { P(0.66, 0), P(0, 1) } }, 0.66),
        _ => (Array.Empty<V[]>(), 0.5),
    };

    /// <summary>Strokes of a word centred at (cx, cy), letter height h, stroke width w, slanted by skew.</summary>
    public static Mask Word(int width, int height, string text, double cx, double cy, double h, double w, double gap, double skew = -0.12)
    {
        double total = 0;
        foreach (var ch in text) total += Glyph(ch).Width * h + w + gap;
        // The last letter needs no spacing after it. For "OM" with h 100, w 10 and gap 5, the sum
        // 91 + 89 less 15 leaves 165, measured between the outer centre lines.
        total -= gap + w;
        double x = cx - total / 2, top = cy - h / 2;
        var mask = new Mask(width, height);
        // The pivot is the word's middle height, so the slant keeps it centred: at -0.12 and h
        // 100, tops move 6 right and feet 6 left.
        var slant = Affine.SkewX(skew, cy);
        foreach (var ch in text)
        {
            var (strokes, gw) = Glyph(ch);
            foreach (var s in strokes)
                mask.Stroke(w, s.Select(p => slant.Apply(P(x + p.X * h, top + p.Y * h))).ToArray());
            // Must match the sum above, or the word drifts off centre. Characters without a glyph
            // draw nothing but still advance by half the height plus spacing.
            x += gw * h + w + gap;
        }
        return mask;
    }
}
