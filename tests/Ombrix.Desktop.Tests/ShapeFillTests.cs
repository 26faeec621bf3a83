using System.Numerics;
using Ombrix.Desktop.Rendering;
using Raylib_cs;

namespace Ombrix.Desktop.Tests;

/// <summary>How a convex shape is cut into triangles: exactly its area, no triangle over another, and short cuts across.</summary>
public sealed class ShapeFillTests
{
    private static readonly Paint Plain = new(new Rectangle(0, 0, 1, 1), Color.White, Color.White, new Texture2D { Id = 5 });

    private static DrawList.Vertex[] Filled(ReadOnlySpan<Vector2> poly, bool convex)
    {
        var list = new DrawList();
        DrawList.Record(list);
        try
        {
            Shapes.Fill(poly, Plain, convex);
        }
        finally
        {
            DrawList.EndRecording();
        }
        return list.Vertices.ToArray();
    }

    private static float Perimeter(ReadOnlySpan<Vector2> poly)
    {
        float length = 0;
        for (int i = 0; i < poly.Length; i++) length += Vector2.Distance(poly[i], poly[(i + 1) % poly.Length]);
        return length;
    }

    private static float Area(ReadOnlySpan<Vector2> poly)
    {
        float twice = 0;
        for (int i = 0; i < poly.Length; i++) twice += poly[i].X * poly[(i + 1) % poly.Length].Y - poly[(i + 1) % poly.Length].X * poly[i].Y;
        return MathF.Abs(twice) / 2;
    }

    /// <summary>The triangles' areas (each quad is one triangle with its last point repeated) and their edges' total length.</summary>
    private static (float Area, float Edges) Triangles(DrawList.Vertex[] quads)
    {
        float area = 0, edges = 0;
        for (int q = 0; q < quads.Length; q += 4)
        {
            var a = new Vector2(quads[q].X, quads[q].Y);
            var b = new Vector2(quads[q + 1].X, quads[q + 1].Y);
            var c = new Vector2(quads[q + 2].X, quads[q + 2].Y);
            Assert.Equal(c, new Vector2(quads[q + 3].X, quads[q + 3].Y));
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            edges += Vector2.Distance(a, b) + Vector2.Distance(b, c) + Vector2.Distance(c, a);
        }
        return (area, edges);
    }

    // A row of the collection at both window sizes, a tall one, a square pill, sharp corners, and a piece cut by a fill amount.
    public static TheoryData<float, float, float, float> Shapes_ => new()
    {
        { 504, 88, 17, 1 },
        { 1008, 176, 34, 1 },
        { 60, 400, 20, 1 },
        { 72, 72, 36, 1 },
        { 300, 120, 0, 1 },
        { 504, 88, 17, 0.37f },
    };

    [Theory]
    [MemberData(nameof(Shapes_))]
    public void A_convex_shape_is_covered_once_by_triangles_cut_across_it(float width, float height, float radius, float fill)
    {
        Span<Vector2> outline = stackalloc Vector2[Shapes.MaxOutline];
        outline = outline[..Shapes.RoundedRect(outline, 13, 40, width, height, radius, Shapes.SegmentsFor(radius))];
        Span<Vector2> piece = stackalloc Vector2[Shapes.MaxShape];
        piece = piece[..Shapes.Clip(outline, new HalfPlane(-1, 0, 13 + width * fill), piece)];

        var (across, acrossEdges) = Triangles(Filled(piece, convex: true));
        var (fan, fanEdges) = Triangles(Filled(piece, convex: false));

        // Every triangle has its corners on the convex shape, so it lies inside it: the same total area means
        // none lies over another and none is missing.
        Assert.Equal(Area(piece), across, Area(piece) * 1e-4f);
        Assert.Equal(Area(piece), fan, Area(piece) * 1e-4f);
        // The cuts inside the shape (each edge of two triangles) are where a software rasteriser shades blocks
        // twice: across a rounded panel, they are short.
        float perimeter = Perimeter(piece), acrossCuts = (acrossEdges - perimeter) / 2, fanCuts = (fanEdges - perimeter) / 2;
        if (radius > 0 && MathF.Max(width * fill, height) > 2 * MathF.Min(width * fill, height))
            Assert.True(acrossCuts < 0.6f * fanCuts, $"The cuts inside are {acrossCuts:0} long across, {fanCuts:0} as a fan.");
    }
}
