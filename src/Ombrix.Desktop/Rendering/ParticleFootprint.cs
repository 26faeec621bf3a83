using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Where a particle picture has any colour, as radii from its centre in halves of its side: a ring's clear middle
/// and clear corners. A ring that grows to cover much of the window is then drawn as the band it shows rather
/// than as its whole square, which on a software rasteriser costs the blending of every pixel inside. A picture
/// with no clear middle but much clear round it (a flare's thin rays) is drawn as the outline round its colour.
/// </summary>
internal readonly record struct ParticleFootprint(float Inner, float Outer, Vector2[]? Outline = null)
{
    // An outline is drawn only when it leaves out a good part of the square (it costs a fan of triangles).
    private const float OutlineWorthRatio = 0.85f;
    private const int OutlineSectors = 32;

    // A band is drawn only when it covers clearly less than the square (its many thin quads cost some setup).
    private const float WorthRatio = 0.75f;
    public const int Segments = 32;

    /// <summary>Unit directions once round in <see cref="Segments"/> steps (the last repeats the first).</summary>
    public static readonly Vector2[] Directions = Enumerable.Range(0, Segments + 1)
        .Select(i => new Vector2(MathF.Cos(MathF.Tau * i / Segments), MathF.Sin(MathF.Tau * i / Segments)))
        .ToArray();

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

    /// <summary>
    /// The polygon round every pixel of the picture with any colour, in halves of its side from its centre (y as
    /// its rows run), seen whole from the centre; null when the square is as good.
    /// </summary>
    public Vector2[]? Fan => SquaresOnly || IsBand ? null : Outline;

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
        // The farthest reach of colour within each sector round the centre, in texels.
        Span<float> reach = stackalloc float[OutlineSectors];
        const float sector = MathF.Tau / OutlineSectors;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (pixels[(y * w + x) * 4 + 3] == 0) continue;
                float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                nearest = MathF.Min(nearest, d);
                farthest = MathF.Max(farthest, d);
                Reach(reach, MathF.Atan2(dy, dx), d, sector);
            }
        if (farthest == 0) return new ParticleFootprint(0, 0);
        var outline = OutlineOf(reach, sector, half);
        return new ParticleFootprint(MathF.Max(0, nearest - Margin) / half, (farthest + Margin) / half,
            Area(outline) < OutlineWorthRatio * 4 ? outline : null);
    }

    // Filtering reads a texel up to one texel away along each axis: within a texel and a half of its centre.
    private const float Margin = 1.5f;

    /// <summary>Widens the sectors a texel's filtered reach (a disc round its centre) falls in to hold all of it.</summary>
    private static void Reach(Span<float> reach, float angle, float distance, float sector)
    {
        float far = distance + Margin;
        if (distance <= Margin)
        {
            foreach (ref float r in reach) r = MathF.Max(r, far);
            return;
        }
        float spread = MathF.Asin(Margin / distance);
        int first = (int)MathF.Floor((angle - spread) / sector), last = (int)MathF.Floor((angle + spread) / sector);
        for (int i = first; i <= last; i++)
        {
            ref float r = ref reach[((i % OutlineSectors) + OutlineSectors) % OutlineSectors];
            r = MathF.Max(r, far);
        }
    }

    /// <summary>
    /// A corner on each sector's edge far enough out that the triangle from the centre holds the sector's reach
    /// (a corner further out only widens its triangles), then cut to the square.
    /// </summary>
    private static Vector2[] OutlineOf(ReadOnlySpan<float> reach, float sector, float half)
    {
        var corners = new List<Vector2>(OutlineSectors);
        float widen = 1 / MathF.Cos(sector / 2) / half;
        for (int i = 0; i < OutlineSectors; i++)
        {
            float r = MathF.Max(reach[i], reach[(i + OutlineSectors - 1) % OutlineSectors]) * widen;
            corners.Add(new Vector2(MathF.Cos(i * sector), MathF.Sin(i * sector)) * r);
        }
        // The square's four sides, each as the axis it bounds and the side of it kept.
        foreach (var (axis, sign) in new[] { (0, 1f), (0, -1f), (1, 1f), (1, -1f) })
            corners = Cut(corners, p => 1 - sign * (axis == 0 ? p.X : p.Y));
        return corners.ToArray();
    }

    /// <summary>The part of a polygon where <paramref name="inside"/> is not negative.</summary>
    private static List<Vector2> Cut(List<Vector2> polygon, Func<Vector2, float> inside)
    {
        var kept = new List<Vector2>(polygon.Count + 4);
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float da = inside(a), db = inside(b);
            if (da >= 0) kept.Add(a);
            if ((da < 0) != (db < 0)) kept.Add(a + (b - a) * (da / (da - db)));
        }
        return kept;
    }

    /// <summary>A polygon's area, in the same units squared (the whole square's is 4).</summary>
    internal static float Area(ReadOnlySpan<Vector2> polygon)
    {
        float twice = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2;
    }
}
