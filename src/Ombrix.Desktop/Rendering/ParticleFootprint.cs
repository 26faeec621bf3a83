using Ombrix.Engine;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Where a particle picture has any colour, as radii from its centre in halves of its side: a ring's clear middle
/// and clear corners. A ring that grows to cover much of the window is then drawn as the band it shows rather
/// than as its whole square, which on a software rasteriser costs the blending of every pixel inside.
/// </summary>
internal readonly record struct ParticleFootprint(float Inner, float Outer)
{
    // A band is drawn only when it covers clearly less than the square (its many thin quads cost some setup).
    private const float WorthRatio = 0.75f;
    public const int Segments = 32;

    private static readonly PictureMeasure<ParticleFootprint> Known = new(Measure);

    /// <summary>Draws every particle, and every round glow, as its square (tests compare the two ways).</summary>
    internal static bool SquaresOnly { get; set; }

    /// <summary>True when drawing the band between <see cref="Inner"/> and <see cref="Outer"/> is worth it over the square.</summary>
    public bool IsBand
    {
        get
        {
            if (SquaresOnly) return false;
            // The band's polygon circumscribes the outer circle, a little larger than the circle itself.
            float outer = Outer / MathF.Cos(MathF.PI / Segments);
            float band = MathF.PI * (outer * outer - Inner * Inner) / 4;
            return Inner > 0 && band < WorthRatio;
        }
    }

    public static ParticleFootprint Of(Picture picture) => Known.Of(picture);

    /// <summary>
    /// The nearest and farthest texel centres with any alpha, widened by a texel and a half each way so that
    /// filtering (which reaches a texel beyond) never loses a coloured pixel.
    /// </summary>
    public static ParticleFootprint Measure(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0 || picture.Pixels.Length < w * h * 4) return new ParticleFootprint(0, MathF.Sqrt(2));
        float half = Math.Min(w, h) / 2f;
        float nearest = float.MaxValue, farthest = 0;
        var pixels = picture.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (pixels[(y * w + x) * 4 + 3] == 0) continue;
                float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                nearest = MathF.Min(nearest, d);
                farthest = MathF.Max(farthest, d);
            }
        if (farthest == 0) return new ParticleFootprint(0, 0);
        float margin = 1.5f;
        return new ParticleFootprint(MathF.Max(0, nearest - margin) / half, (farthest + margin) / half);
    }
}
