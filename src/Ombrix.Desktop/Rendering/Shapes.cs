using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// How a filled shape is coloured and textured: by position inside a reference rectangle. <see cref="Nearest"/>: the
/// texture lies texel for pixel, so its body may be sampled without filtering (the smoothed rim still is).
/// </summary>
internal readonly record struct Paint(
    Raylib_cs.Rectangle Bounds,
    RlColor Bottom,
    RlColor Top,
    Texture2D? Texture = null,
    float U0 = 0, float V0 = 0, float U1 = 1, float V1 = 1,
    bool Nearest = false)
{
    public static Paint Solid(Raylib_cs.Rectangle bounds, RlColor color) => new(bounds, color, color);

    public RlColor ColorAt(Vector2 p)
    {
        if (Same(Top, Bottom) || Bounds.Height <= 0) return Bottom;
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

    /// <summary>Raylib's colour has no typed Equals: the inherited one boxes both colours, every vertex.</summary>
    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
}

/// <summary>A half-plane a*x + b*y + c >= 0, the part of a shape a straight fill cut keeps.</summary>
internal readonly record struct HalfPlane(float A, float B, float C)
{
    public float Side(Vector2 p) => A * p.X + B * p.Y + C;
}

/// <summary>
/// Convex shapes drawn through rlgl in the current transform: rounded rectangles, fills clipped
/// by half-planes (horizontal, vertical and radial fill amounts) and rings (outlines, soft shadows).
/// Coordinates are y-down. Outlines are written into spans the caller owns (usually on the stack) and the
/// corner arcs come from tables made once, so drawing a shape allocates nothing and calls no trigonometry.
/// </summary>
internal static class Shapes
{
    public const int MaxSegments = 16;

    /// <summary>The most points <see cref="RoundedRect"/> writes.</summary>
    public const int MaxOutline = 4 * (MaxSegments + 1);

    /// <summary>Room for any shape made from a rounded rectangle (a cut adds at most two points, a radial fill three).</summary>
    public const int MaxShape = MaxOutline + 4;

    /// <summary>Outlines longer than this are worked on in a heap buffer rather than on the stack.</summary>
    private const int StackPoints = 256;

    /// <summary>Quarter arcs from angle 0 to a quarter turn: <c>Arcs[s][i]</c> is (cos, sin) of i/s of it.</summary>
    private static readonly Vector2[][] Arcs = BuildArcs();

    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels / 3f), 2, MaxSegments);

    /// <summary>
    /// Writes the outline of a rounded rectangle, clockwise on screen, with <paramref name="segments"/>+1 points
    /// per corner, into <paramref name="dest"/> (at least 4 * (segments + 1) long); returns the point count.
    /// </summary>
    public static int RoundedRect(Span<Vector2> dest, float x, float y, float w, float h, float radius, int segments)
    {
        segments = Math.Clamp(segments, 1, MaxSegments);
        var arc = Arcs[segments];
        float r = Math.Clamp(radius, 0, MathF.Max(0, MathF.Min(w, h) / 2));
        // Corners top-right, bottom-right, bottom-left, top-left; each arc sweeps a quarter turn on from
        // -90, 0, 90 and 180 degrees, which turns the table's (cos, sin) into these four forms.
        float right = x + w - r, bottom = y + h - r, left = x + r, top = y + r;
        int n = 0;
        for (int i = 0; i <= segments; i++) dest[n++] = new Vector2(right + arc[i].Y * r, top - arc[i].X * r);
        for (int i = 0; i <= segments; i++) dest[n++] = new Vector2(right + arc[i].X * r, bottom + arc[i].Y * r);
        for (int i = 0; i <= segments; i++) dest[n++] = new Vector2(left - arc[i].Y * r, bottom + arc[i].X * r);
        for (int i = 0; i <= segments; i++) dest[n++] = new Vector2(left - arc[i].X * r, top - arc[i].Y * r);
        return n;
    }

    /// <summary>
    /// Writes the part of a convex polygon inside <paramref name="keep"/> into <paramref name="dest"/> (at least
    /// two points longer than the polygon); returns the point count.
    /// </summary>
    public static int Clip(ReadOnlySpan<Vector2> poly, HalfPlane keep, Span<Vector2> dest)
    {
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float da = keep.Side(a), db = keep.Side(b);
            if (da >= 0) dest[n++] = a;
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                dest[n++] = Vector2.Lerp(a, b, t);
            }
        }
        return n;
    }

    /// <summary>
    /// Fills a polygon as a fan from its first point (convex, or every point visible from the first); a polygon
    /// known to be <paramref name="convex"/> is cut across instead (see <see cref="FillAcross"/>).
    /// </summary>
    public static void Fill(ReadOnlySpan<Vector2> poly, in Paint paint, bool convex = false)
    {
        if (poly.Length < 3) return;
        if (convex)
        {
            FillAcross(poly, paint);
            return;
        }
        DrawList.Current.BeginQuads(TextureId(paint.Texture), paint.Nearest);
        var first = At(poly[0], paint);
        var last = At(poly[1], paint);
        for (int i = 1; i < poly.Length - 1; i++)
        {
            var next = At(poly[i + 1], paint);
            Triangle(first, last, next);
            last = next;
        }
    }

    /// <summary>
    /// Fills a convex polygon with triangles that each span it across its shorter extent, walking from one end
    /// of the longer extent to the other along both sides at once. A fan from one corner of a wide panel would
    /// lay long slivers over the whole of it, and a software rasteriser shades the blocks along every edge of
    /// every triangle: short edges across cost far less than the same area in slivers.
    /// </summary>
    private static void FillAcross(ReadOnlySpan<Vector2> poly, in Paint paint)
    {
        int n = poly.Length;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in poly)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        bool alongX = maxX - minX >= maxY - minY;
        int start = 0, end = 0;
        for (int i = 1; i < n; i++)
        {
            if (Along(poly[i], alongX) < Along(poly[start], alongX)) start = i;
            if (Along(poly[i], alongX) > Along(poly[end], alongX)) end = i;
        }
        DrawList.Current.BeginQuads(TextureId(paint.Texture), paint.Nearest);
        // One side runs forwards from the start to the end, the other backwards; each step takes the point that
        // comes first along the way and closes a triangle with the two current points.
        int a = start, b = start;
        int forward = (end - start + n) % n, backward = (start - end + n) % n;
        while (forward > 0 || backward > 0)
        {
            int nextA = (a + 1) % n, nextB = (b - 1 + n) % n;
            bool takeA = backward == 0 || forward > 0 && Along(poly[nextA], alongX) <= Along(poly[nextB], alongX);
            int next = takeA ? nextA : nextB;
            Triangle(At(poly[a], paint), At(poly[b], paint), At(poly[next], paint));
            if (takeA)
            {
                a = next;
                forward--;
            }
            else
            {
                b = next;
                backward--;
            }
        }
    }

    private static float Along(Vector2 p, bool alongX) => alongX ? p.X : p.Y;

    /// <summary>
    /// Fills a polygon that is convex or seen whole from its first point with an antialiased edge: the body is drawn half a pixel inside the outline and a
    /// one-pixel band fades out across it. Edges on pixel boundaries come out exactly as without it.
    /// </summary>
    public static void FillSmooth(ReadOnlySpan<Vector2> poly, in Paint paint, bool convex = false)
    {
        int size = poly.Length;
        var heap = size > StackPoints ? new Vector2[3 * size] : null;
        Span<Vector2> scratch = heap ?? stackalloc Vector2[3 * StackPoints];
        var clean = scratch[..Dedupe(poly, scratch[..size])];
        if (clean.Length < 3) return;
        var inner = scratch.Slice(size, clean.Length);
        var outer = scratch.Slice(2 * size, clean.Length);
        Offset(clean, -0.5f, inner);
        Offset(clean, 0.5f, outer);
        Fill(inner, paint, convex);
        BeginQuads(paint.Texture);
        for (int i = 0; i < clean.Length; i++)
        {
            int j = (i + 1) % clean.Length;
            var ci = paint.ColorAt(clean[i]);
            var cj = paint.ColorAt(clean[j]);
            var ui = paint.UvAt(clean[i]);
            var uj = paint.UvAt(clean[j]);
            DrawList.Current.AddQuad(At(inner[i], ci, ui.X, ui.Y), At(inner[j], cj, uj.X, uj.Y),
                At(outer[j], cj with { A = 0 }, uj.X, uj.Y), At(outer[i], ci with { A = 0 }, ui.X, ui.Y));
        }
    }

    /// <summary>
    /// Writes the polygon with every edge moved outwards by <paramref name="distance"/> (inwards when negative)
    /// into <paramref name="dest"/>, as long as the polygon (it may be the polygon itself only if nothing else reads it).
    /// </summary>
    public static void Offset(ReadOnlySpan<Vector2> poly, float distance, Span<Vector2> dest)
    {
        int n = poly.Length;
        // The winding, from the signed area, says which side of each edge is outside.
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross(poly[i], poly[(i + 1) % n]);
        float outward = area >= 0 ? 1 : -1;
        var heap = n > StackPoints ? new Vector2[n] : null;
        Span<Vector2> normals = heap ?? stackalloc Vector2[StackPoints];
        for (int i = 0; i < n; i++)
        {
            var e = poly[(i + 1) % n] - poly[i];
            normals[i] = e.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(e.Y, -e.X)) * outward : Vector2.Zero;
        }
        for (int i = 0; i < n; i++)
        {
            var n1 = normals[(i + n - 1) % n];
            var n2 = normals[i];
            var m = n1 + n2;
            if (m.LengthSquared() < 1e-8f)
            {
                dest[i] = poly[i] + n2 * distance;
                continue;
            }
            m = Vector2.Normalize(m);
            // A sharp corner would push its point far out; keep the mitre within twice the distance.
            float cos = MathF.Max(Vector2.Dot(m, n2), 0.5f);
            dest[i] = poly[i] + m * (distance / cos);
        }
    }

    /// <summary>Copies the polygon without repeated points (a corner of radius 0 repeats its point); returns the count.</summary>
    private static int Dedupe(ReadOnlySpan<Vector2> poly, Span<Vector2> dest)
    {
        int n = 0;
        foreach (var p in poly)
            if (n == 0 || Vector2.DistanceSquared(dest[n - 1], p) > 1e-4f) dest[n++] = p;
        while (n > 1 && Vector2.DistanceSquared(dest[0], dest[n - 1]) <= 1e-4f) n--;
        return n;
    }

    /// <summary>Fills the band between two outlines with the same number of points, each with its own colour.</summary>
    public static void Ring(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RlColor outerColor, RlColor innerColor)
    {
        int n = Math.Min(outer.Length, inner.Length);
        if (n < 2) return;
        BeginQuads(null);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            DrawList.Current.AddQuad(At(outer[i], outerColor, 0.5f, 0.5f), At(outer[j], outerColor, 0.5f, 0.5f),
                At(inner[j], innerColor, 0.5f, 0.5f), At(inner[i], innerColor, 0.5f, 0.5f));
        }
    }

    /// <summary>
    /// Writes the part of a convex outline that a radial fill of <paramref name="amount"/> shows, starting at the
    /// top and going clockwise (or anticlockwise), as one polygon that starts at the centre: it may be concave
    /// beyond half a turn, but every point sees the centre, so it still fills as a fan from there.
    /// <paramref name="dest"/> needs three points more than the outline; returns the point count.
    /// </summary>
    public static int Radial(ReadOnlySpan<Vector2> outline, Vector2 center, float amount, bool clockwise, Span<Vector2> dest)
    {
        if (amount >= 1)
        {
            outline.CopyTo(dest);
            return outline.Length;
        }
        if (amount <= 0 || outline.Length < 3) return 0;
        float total = amount * MathF.Tau;
        float mirror = clockwise ? 1 : -1;

        dest[0] = center;
        dest[1] = RayHit(outline, center, Dir(0, mirror));
        int n = 2;
        // The outline points the fill reaches, in the order the fill passes them (an insertion sort:
        // outlines are short and already nearly in order).
        var heap = outline.Length > StackPoints ? new float[outline.Length] : null;
        Span<float> turns = heap ?? stackalloc float[StackPoints];
        foreach (var p in outline)
        {
            float turn = TurnOf(p, center, mirror);
            if (turn <= 0 || turn >= total) continue;
            int at = n;
            while (at > 2 && turns[at - 3] > turn)
            {
                turns[at - 2] = turns[at - 3];
                dest[at] = dest[at - 1];
                at--;
            }
            turns[at - 2] = turn;
            dest[at] = p;
            n++;
        }
        dest[n++] = RayHit(outline, center, Dir(total, mirror));
        return n;
    }

    /// <summary>Turn measured from straight up, the way a radial fill runs (the frame is y-down).</summary>
    private static float TurnOf(Vector2 p, Vector2 center, float mirror)
    {
        var d = p - center;
        float t = MathF.Atan2(d.X * mirror, -d.Y);
        return t < 0 ? t + MathF.Tau : t;
    }

    private static Vector2 Dir(float turn, float mirror) => new(MathF.Sin(turn) * mirror, -MathF.Cos(turn));

    /// <summary>Where a ray from a point inside a convex outline leaves it.</summary>
    private static Vector2 RayHit(ReadOnlySpan<Vector2> outline, Vector2 origin, Vector2 dir)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Length] - a;
            float denom = Cross(dir, e);
            if (MathF.Abs(denom) < 1e-9f) continue;
            var w = a - origin;
            float t = Cross(w, e) / denom;
            float u = Cross(w, dir) / denom;
            if (t >= 0 && u >= -1e-4f && u <= 1 + 1e-4f) best = MathF.Min(best, t);
        }
        return best == float.MaxValue ? origin : origin + dir * best;
    }

    private static Vector2[][] BuildArcs()
    {
        var arcs = new Vector2[MaxSegments + 1][];
        for (int s = 1; s <= MaxSegments; s++)
        {
            arcs[s] = new Vector2[s + 1];
            for (int i = 0; i <= s; i++)
            {
                float a = MathF.PI / 2 * i / s;
                arcs[s][i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return arcs;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Starts a run of quads (four vertices each; a triangle repeats its last vertex). rlgl keeps the texture
    /// only for quads: switching to its triangle mode resets the draw to the default texture.
    /// </summary>
    public static void BeginQuads(Texture2D? texture) => DrawList.Current.BeginQuads(TextureId(texture));

    /// <summary>Untextured shapes use rlgl's 1x1 white texture (Raylib's shapes texture is a corner of the font atlas).</summary>
    public static uint TextureId(Texture2D? texture) => texture?.Id ?? Rlgl.GetTextureIdDefault();

    public static void Vertex(Vector2 p, RlColor c, float u, float v) => DrawList.Current.AddVertex(p, c, u, v);

    /// <summary>Draws a textured quad given its four corners (any transform), in order top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, RlColor c,
        float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        BeginQuads(texture);
        DrawList.Current.AddQuad(At(tl, c, u0, v0), At(bl, c, u0, v1), At(br, c, u1, v1), At(tr, c, u1, v0));
    }

    private static DrawList.Vertex At(Vector2 p, RlColor c, float u, float v) => new() { X = p.X, Y = p.Y, U = u, V = v, Color = c };

    /// <summary>A point of a filled shape, coloured and textured by the paint once, however many triangles share it.</summary>
    private static DrawList.Vertex At(Vector2 p, in Paint paint)
    {
        var uv = paint.UvAt(p);
        return At(p, paint.ColorAt(p), uv.X, uv.Y);
    }

    /// <summary>A triangle as a quad that repeats its last corner.</summary>
    private static void Triangle(in DrawList.Vertex a, in DrawList.Vertex b, in DrawList.Vertex c) => DrawList.Current.AddQuad(a, b, c, c);
}
