/*
 * Holds a colour as four floats and derives new colours from it without changing the source. Lerp
 * is the shared core: Shade and Ramp both reach their result through it, so its clamping of t to
 * 0..1 covers them too.
 */
namespace Ombrix.ArtGen.Imaging;

/// <summary>A straight-alpha colour with channels in 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    public static readonly Col Transparent = new(0, 0, 0, 0);
    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Black = new(0, 0, 0);

    public static Col Hex(string hex)
    {
        // At least six digits are needed. An eighth digit switches alpha on: "FF000080" ends in A
        // = 128 / 255, while "FF0000" gets A = 1.
        hex = hex.TrimStart('#');
        float P(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        return new Col(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : 1f);
    }

    public static Col Lerp(Col a, Col b, double t)
    {
        float f = (float)Math.Clamp(t, 0, 1);
        return new Col(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }

    /// <summary>Brightens (k &gt; 0, towards white) or darkens (k &lt; 0, towards black).</summary>
    public Col Shade(double k) => k >= 0 ? Lerp(this, White with { A = A }, k) : Lerp(this, Black with { A = A }, -k);

    public Col Scale(double k) => new((float)Math.Clamp(R * k, 0, 1), (float)Math.Clamp(G * k, 0, 1), (float)Math.Clamp(B * k, 0, 1), A);

    public Col WithAlpha(double a) => this with { A = (float)a };

    public Col Add(Col o, double k = 1) =>
        new((float)Math.Min(1, R + o.R * k), (float)Math.Min(1, G + o.G * k), (float)Math.Min(1, B + o.B * k), A);

    /// <summary>Colour ramp through evenly spaced stops.</summary>
    public static Col Ramp(double t, params Col[] stops)
    {
        t = Math.Clamp(t, 0, 1) * (stops.Length - 1);
        // Capping i keeps stops[i + 1] in range at the far end: with three stops, t = 1 becomes 2,
        // i stays 1 and the blend weight is 1. At least two stops are needed.
        int i = Math.Min((int)t, stops.Length - 2);
        return Lerp(stops[i], stops[i + 1], t - i);
    }

    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
}
