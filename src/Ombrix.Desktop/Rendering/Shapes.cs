using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>How a filled shape is coloured and textured: by position inside a reference rectangle.</summary>
internal readonly record struct Paint(
    Raylib_cs.Rectangle Bounds,
    RlColor Bottom,
    RlColor Top,
    Texture2D? Texture = null,
    float U0 = 0, float V0 = 0, float U1 = 1, float V1 = 1)
{
    public static Paint Solid(Raylib_cs.Rectangle bounds, RlColor color) => new(bounds, color, color);

    public RlColor ColorAt(Vector2 p)
    {
        if (Top.Equals(Bottom) || Bounds.Height <= 0) return Bottom;
        float t = Math.Clamp((p.Y - Bounds.Y) / Bounds.Height, 0, 1); // 0 at the top (y down)
        return new RlColor(
            Lerp(Top.R, Bottom.R, t), Lerp(Top.G, Bottom.G, t), Lerp(Top.B, Bottom.B, t), Lerp(Top.A, Bottom.A, t));
    }

    public Vector2 UvAt(Vector2 p)
    {
        float fx = Bounds.Width > 0 ? (p.X - Bounds.X) / Bounds.Width : 0;
        float fy = Bounds.Height > 0 ? (p.Y - Bounds.Y) / Bounds.Height : 0;
        return new Vector2(U0 + (U1 - U0) * fx, V0 + (V1 - V0) * fy);
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
}

/// <summary>
/// Convex shapes drawn through rlgl in the current transform: rounded rectangles, fills clipped
/// by half-planes (horizontal, vertical and radial fill amounts) and rings (outlines, soft shadows).
/// Coordinates are y-down.
/// </summary>
internal static class Shapes
{
    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels / 3f), 2, 16);

    /// <summary>The outline of a rounded rectangle, clockwise on screen, with <paramref name="segments"/>+1 points per corner.</summary>
    public static List<Vector2> RoundedRect(float x, float y, float w, float h, float radius, int segments)
    {
        var pts = new List<Vector2>(4 * (segments + 1));
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        // Corner centres: top-right, bottom-right, bottom-left, top-left; each arc sweeps a quarter turn.
        (float cx, float cy, float start)[] corners =
        {
            (x + w - r, y + r, -MathF.PI / 2),
            (x + w - r, y + h - r, 0),
            (x + r, y + h - r, MathF.PI / 2),
            (x + r, y + r, MathF.PI),
        };
        foreach (var (cx, cy, start) in corners)
            for (int i = 0; i <= segments; i++)
            {
                float a = start + MathF.PI / 2 * i / segments;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        return pts;
    }

    /// <summary>Keeps the part of a convex polygon where <paramref name="side"/> is not negative.</summary>
    public static List<Vector2> Clip(List<Vector2> poly, Func<Vector2, float> side)
    {
        var result = new List<Vector2>(poly.Count + 2);
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float da = side(a), db = side(b);
            if (da >= 0) result.Add(a);
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                result.Add(Vector2.Lerp(a, b, t));
            }
        }
        return result;
    }

    /// <summary>Fills a polygon as a fan from its first point (convex, or every point visible from the first).</summary>
    public static void Fill(List<Vector2> poly, in Paint paint)
    {
        if (poly.Count < 3) return;
        BeginQuads(paint.Texture);
        var p0 = poly[0];
        for (int i = 1; i < poly.Count - 1; i++)
        {
            Vertex(p0, paint);
            Vertex(poly[i], paint);
            Vertex(poly[i + 1], paint);
            Vertex(poly[i + 1], paint);
        }
        EndQuads();
    }

    /// <summary>
    /// Fills a polygon that is convex or seen whole from its first point with an antialiased edge: the body is drawn half a pixel inside the outline and a
    /// one-pixel band fades out across it. Edges on pixel boundaries come out exactly as without it.
    /// </summary>
    public static void FillSmooth(List<Vector2> poly, in Paint paint)
    {
        var clean = Dedupe(poly);
        if (clean.Count < 3) return;
        var inner = Offset(clean, -0.5f);
        var outer = Offset(clean, 0.5f);
        Fill(inner, paint);
        BeginQuads(paint.Texture);
        for (int i = 0; i < clean.Count; i++)
        {
            int j = (i + 1) % clean.Count;
            var ci = paint.ColorAt(clean[i]);
            var cj = paint.ColorAt(clean[j]);
            var ui = paint.UvAt(clean[i]);
            var uj = paint.UvAt(clean[j]);
            Vertex(inner[i], ci, ui);
            Vertex(inner[j], cj, uj);
            Vertex(outer[j], cj with { A = 0 }, uj);
            Vertex(outer[i], ci with { A = 0 }, ui);
        }
        EndQuads();
    }

    /// <summary>Moves every edge of a simple polygon outwards by <paramref name="distance"/> (inwards when negative).</summary>
    public static List<Vector2> Offset(List<Vector2> poly, float distance)
    {
        int n = poly.Count;
        // The winding, from the signed area, says which side of each edge is outside.
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross(poly[i], poly[(i + 1) % n]);
        float outward = area >= 0 ? 1 : -1;
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var e = poly[(i + 1) % n] - poly[i];
            normals[i] = e.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(e.Y, -e.X)) * outward : Vector2.Zero;
        }
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var n1 = normals[(i + n - 1) % n];
            var n2 = normals[i];
            var m = n1 + n2;
            if (m.LengthSquared() < 1e-8f)
            {
                result.Add(poly[i] + n2 * distance);
                continue;
            }
            m = Vector2.Normalize(m);
            // A sharp corner would push its point far out; keep the mitre within twice the distance.
            float cos = MathF.Max(Vector2.Dot(m, n2), 0.5f);
            result.Add(poly[i] + m * (distance / cos));
        }
        return result;
    }

    private static List<Vector2> Dedupe(List<Vector2> poly)
    {
        var clean = new List<Vector2>(poly.Count);
        foreach (var p in poly)
            if (clean.Count == 0 || Vector2.DistanceSquared(clean[^1], p) > 1e-4f) clean.Add(p);
        while (clean.Count > 1 && Vector2.DistanceSquared(clean[0], clean[^1]) <= 1e-4f) clean.RemoveAt(clean.Count - 1);
        return clean;
    }

    /// <summary>Fills the band between two outlines with the same number of points, each with its own colour.</summary>
    public static void Ring(List<Vector2> outer, List<Vector2> inner, RlColor outerColor, RlColor innerColor)
    {
        int n = Math.Min(outer.Count, inner.Count);
        if (n < 2) return;
        BeginQuads(null);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(outer[i], outerColor);
            Vertex(outer[j], outerColor);
            Vertex(inner[j], innerColor);
            Vertex(inner[i], innerColor);
        }
        EndQuads();
    }

    /// <summary>
    /// The part of a convex outline that a radial fill of <paramref name="amount"/> shows, starting at the top
    /// and going clockwise (or anticlockwise), as one polygon that starts at the centre: it may be concave
    /// beyond half a turn, but every point sees the centre, so it still fills as a fan from there.
    /// </summary>
    public static List<Vector2> Radial(List<Vector2> outline, Vector2 center, float amount, bool clockwise)
    {
        if (amount >= 1) return outline;
        var result = new List<Vector2>();
        if (amount <= 0 || outline.Count < 3) return result;
        float total = amount * MathF.Tau;
        float mirror = clockwise ? 1 : -1;
        // Turn measured from straight up, the way the fill runs (the frame is y-down).
        float TurnOf(Vector2 p)
        {
            var d = p - center;
            float t = MathF.Atan2(d.X * mirror, -d.Y);
            return t < 0 ? t + MathF.Tau : t;
        }
        Vector2 Dir(float t) => new(MathF.Sin(t) * mirror, -MathF.Cos(t));

        result.Add(center);
        result.Add(RayHit(outline, center, Dir(0)));
        foreach (var p in outline.Select(p => (Point: p, Turn: TurnOf(p))).Where(p => p.Turn > 0 && p.Turn < total).OrderBy(p => p.Turn))
            result.Add(p.Point);
        result.Add(RayHit(outline, center, Dir(total)));
        return result;
    }

    /// <summary>Where a ray from a point inside a convex outline leaves it.</summary>
    private static Vector2 RayHit(List<Vector2> outline, Vector2 origin, Vector2 dir)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Count] - a;
            float denom = Cross(dir, e);
            if (MathF.Abs(denom) < 1e-9f) continue;
            var w = a - origin;
            float t = Cross(w, e) / denom;
            float u = Cross(w, dir) / denom;
            if (t >= 0 && u >= -1e-4f && u <= 1 + 1e-4f) best = MathF.Min(best, t);
        }
        return best == float.MaxValue ? origin : origin + dir * best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Starts a run of quads (four vertices each; a triangle repeats its last vertex). rlgl keeps the texture
    /// only for quads: switching to its triangle mode resets the draw to the default texture.
    /// </summary>
    public static void BeginQuads(Texture2D? texture)
    {
        // Untextured shapes use rlgl's 1x1 white texture (Raylib's shapes texture is a corner of the font atlas).
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
    }

    public static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Vertex(Vector2 p, in Paint paint)
    {
        var c = paint.ColorAt(p);
        var uv = paint.UvAt(p);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Vertex(Vector2 p, RlColor c, Vector2 uv)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Draws a textured quad given its four corners (any transform), in order top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, RlColor c,
        float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        BeginQuads(texture);
        void V(Vector2 p, float u, float v)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        V(tl, u0, v0); V(bl, u0, v1); V(br, u1, v1); V(tr, u1, v0);
        EndQuads();
    }
}
