/*
 * Rasterises polygons, distance functions and strokes into a grid of coverage values, then
 * combines, reshapes and softens those grids. Polygons go through a scanline fill, while strokes
 * and circles are turned into signed distances and go through FillSdf. Filling and combining
 * methods change the mask in place and return it, so calls can be chained and their order matters.
 * Shifted, Dilated, Eroded and Blurred leave the source alone and return a new mask. Array A is
 * stored row by row, and combining two masks pairs their cells by index, so both need the same
 * size.
 */
namespace Ombrix.ArtGen.Imaging;

/// <summary>Per-pixel coverage 0..1; shapes are filled anti-aliased and combined like stencils.</summary>
public sealed class Mask
{
    private const int SubRows = 8;

    public readonly int Width, Height;
    public readonly float[] A;

    public Mask(int width, int height) { Width = width; Height = height; A = new float[width * height]; }

    /// <summary>
    /// The cast turns a negative coordinate into a huge number, so one comparison rejects both
    /// sides. Reading outside the grid gives 0, which Shifted relies on.
    /// </summary>
    public float this[int x, int y] => (uint)x < Width && (uint)y < Height ? A[y * Width + x] : 0f;

    public static Mask Of(int w, int h, params V[][] contours) { var m = new Mask(w, h); m.Fill(contours); return m; }

    public Mask Clone() { var m = new Mask(Width, Height); Array.Copy(A, m.A, A.Length); return m; }

    /// <summary>Adds the polygons (non-zero winding) to the mask: sub-sampled rows, exact horizontal coverage.</summary>
    public Mask Fill(params V[][] contours)
    {
        var edges = new List<(double x0, double y0, double x1, double y1, int dir)>();
        double minY = double.MaxValue, maxY = double.MinValue;
        foreach (var c in contours)
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i]; var b = c[(i + 1) % c.Length];
                // A horizontal edge crosses no sample line and would cause a division by zero in
                // the intersection below.
                if (a.Y == b.Y) continue;
                // Edges are stored with the smaller Y first so that the range test is simple; dir
                // remembers which way the contour ran, for the winding count.
                edges.Add(a.Y < b.Y ? (a.X, a.Y, b.X, b.Y, 1) : (b.X, b.Y, a.X, a.Y, -1));
                minY = Math.Min(minY, Math.Min(a.Y, b.Y)); maxY = Math.Max(maxY, Math.Max(a.Y, b.Y));
            }
        if (edges.Count == 0) return this;

        int y0 = Math.Max(0, (int)Math.Floor(minY)), y1 = Math.Min(Height - 1, (int)Math.Ceiling(maxY));
        var cover = new float[Width];
        var hits = new List<(double x, int dir)>();
        for (int py = y0; py <= y1; py++)
        {
            Array.Clear(cover);
            bool any = false;
            for (int s = 0; s < SubRows; s++)
            {
                // Samples lie at the middle of each sub-row: for py = 3 the first is at 3.0625 and
                // the last at 3.9375.
                double sy = py + (s + 0.5) / SubRows;
                hits.Clear();
                // The range test is half-open, so a vertex shared by two stacked edges is hit
                // once, not twice, and the winding count stays balanced.
                foreach (var e in edges)
                    if (sy >= e.y0 && sy < e.y1)
                        hits.Add((e.x0 + (sy - e.y0) / (e.y1 - e.y0) * (e.x1 - e.x0), e.dir));
                if (hits.Count < 2) continue;
                hits.Sort((p, q) => p.x.CompareTo(q.x));
                int winding = 0;
                // Walking left to right, winding is the sum of the directions crossed so far, and
                // a span is filled while it is not zero. Two nested contours running the same way
                // give 1, 2, 1, so the inner one stays filled; opposite directions give 1, 0, 1
                // and leave a hole.
                for (int i = 0; i < hits.Count - 1; i++)
                {
                    winding += hits[i].dir;
                    if (winding == 0) continue;
                    AddSpan(cover, hits[i].x, hits[i + 1].x, 1f / SubRows);
                    any = true;
                }
            }
            if (!any) continue;
            int row = py * Width;
            // The row joins earlier content as a + c - a * c, so two half-covered layers give 0.75
            // and the result never passes 1.
            for (int x = 0; x < Width; x++)
                if (cover[x] > 0) A[row + x] = Math.Min(1f, A[row + x] + cover[x] - A[row + x] * cover[x]);
        }
        return this;
    }

    /// <summary>
    /// Adds one horizontal span, with partial weight for the pixels at its ends. From 1.25 to 3.5,
    /// pixel 1 gets 0.75, pixel 2 gets 1 and pixel 3 gets 0.5, each times weight. Fill calls it for
    /// eight sub-rows, whose weights sum to one full pixel.
    /// </summary>
    private void AddSpan(float[] cover, double xa, double xb, float weight)
    {
        xa = Math.Max(0, xa); xb = Math.Min(Width, xb);
        if (xb <= xa) return;
        // A span ending exactly at Width would index one past the row; with ib held at the last
        // pixel, xb - ib is 1 and that pixel is fully covered.
        int ia = (int)xa, ib = Math.Min(Width - 1, (int)xb);
        if (ia == ib) { cover[ia] += (float)(xb - xa) * weight; return; }
        cover[ia] += (float)(ia + 1 - xa) * weight;
        for (int x = ia + 1; x < ib; x++) cover[x] += weight;
        if (ib < Width) cover[ib] += (float)(xb - ib) * weight;
    }

    /// <summary>Adds a shape given by a signed distance in pixels (negative inside), evaluated in a box.</summary>
    public Mask FillSdf(Func<double, double, double> sdf, double bx0 = 0, double by0 = 0, double bx1 = double.MaxValue, double by1 = double.MaxValue)
    {
        // Two extra pixels around the box leave room for the soft edge, which reaches half a pixel
        // beyond the shape. The upper limits are reduced to the grid size before the cast, because
        // the default double.MaxValue does not fit an int.
        int x0 = Math.Max(0, (int)bx0 - 2), y0 = Math.Max(0, (int)by0 - 2);
        int x1 = Math.Min(Width - 1, (int)Math.Min(bx1 + 2, Width)), y1 = Math.Min(Height - 1, (int)Math.Min(by1 + 2, Height));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Turns the distance at the pixel centre into a ramp one pixel wide: on the
                // outline coverage is 0.5, a quarter pixel outside it is 0.25, and from half a
                // pixel inside it is 1.
                double c = Math.Clamp(0.5 - sdf(x + 0.5, y + 0.5), 0, 1);
                if (c <= 0) continue;
                int i = y * Width + x;
                A[i] = (float)Math.Min(1, A[i] + c - A[i] * c);
            }
        return this;
    }

    /// <summary>A stroke of width w along a polyline, with round ends and joins.</summary>
    public Mask Stroke(double w, params V[] pts) => Stroke(w, false, pts);

    public Mask Stroke(double w, bool closed, params V[] pts)
    {
        // A closed line has one more segment, from the last point back to the first. An open line
        // with a single point has no segments and draws nothing.
        int n = closed ? pts.Length : pts.Length - 1;
        double r = w / 2;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            // Subtracting the half width from the distance to the segment gives a capsule, which
            // is where the round ends come from; overlapping capsules make the joins.
            FillSdf((x, y) => Sdf.Segment(x, y, a, b) - r,
                Math.Min(a.X, b.X) - r, Math.Min(a.Y, b.Y) - r, Math.Max(a.X, b.X) + r, Math.Max(a.Y, b.Y) + r);
        }
        return this;
    }

    public Mask Circle(double cx, double cy, double r) =>
        FillSdf((x, y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public Mask Union(Mask o) { for (int i = 0; i < A.Length; i++) A[i] = A[i] + o.A[i] - A[i] * o.A[i]; return this; }
    public Mask Subtract(Mask o) { for (int i = 0; i < A.Length; i++) A[i] *= 1 - o.A[i]; return this; }
    public Mask Intersect(Mask o) { for (int i = 0; i < A.Length; i++) A[i] *= o.A[i]; return this; }
    public Mask Multiply(double k) { for (int i = 0; i < A.Length; i++) A[i] = (float)Math.Clamp(A[i] * k, 0, 1); return this; }

    /// <summary>
    /// The contours are first filled into a temporary mask of the same size, so overlaps among them
    /// follow the winding rule before anything is cut away.
    /// </summary>
    public Mask Subtract(params V[][] contours) => Subtract(Of(Width, Height, contours));

    /// <summary>
    /// Results are stored without clamping, so f has to stay within 0..1 for the other operations
    /// to hold.
    /// </summary>
    public Mask Map(Func<float, float> f) { for (int i = 0; i < A.Length; i++) A[i] = f(A[i]); return this; }

    public Mask Shifted(int dx, int dy)
    {
        var m = new Mask(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                m.A[y * Width + x] = this[x - dx, y - dy];
        return m;
    }

    /// <summary>Grey dilation by a disc: grows the shape by r pixels and keeps its soft edge.</summary>
    public Mask Dilated(double r)
    {
        int ri = (int)Math.Ceiling(r + 1);
        var offsets = new List<(int dx, int dy, float k)>();
        for (int dy = -ri; dy <= ri; dy++)
            for (int dx = -ri; dx <= ri; dx++)
            {
                // Weight of a neighbour by distance, fading over the last pixel of the disc. For r
                // = 1 the centre weighs 1, a direct neighbour 0.5 and a diagonal one about 0.09.
                double k = Math.Clamp(r + 0.5 - Math.Sqrt(dx * dx + dy * dy), 0, 1);
                if (k > 0) offsets.Add((dx, dy, (float)k));
            }
        var m = new Mask(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float best = 0;
                foreach (var (dx, dy, k) in offsets)
                {
                    int sx = x + dx, sy = y + dy;
                    if ((uint)sx >= Width || (uint)sy >= Height) continue;
                    float v = A[sy * Width + sx] * k;
                    // The strongest weighted neighbour wins, and with coverage limited to 1
                    // nothing can beat a full hit, so the search stops there.
                    if (v > best) { best = v; if (best >= 1) break; }
                }
                m.A[y * Width + x] = best;
            }
        return m;
    }

    /// <summary>
    /// Shrinks the shape by growing its complement and inverting back. Dilated skips cells outside
    /// the grid, so a shape touching the border is not eaten away from that side.
    /// </summary>
    public Mask Eroded(double r)
    {
        var inv = new Mask(Width, Height);
        for (int i = 0; i < A.Length; i++) inv.A[i] = 1 - A[i];
        var d = inv.Dilated(r);
        for (int i = 0; i < A.Length; i++) d.A[i] = 1 - d.A[i];
        return d;
    }

    public Mask Blurred(double radius)
    {
        var m = Clone();
        Filters.GaussianApprox(m.A, Width, Height, radius);
        return m;
    }

    /// <summary>
    /// Corners are inclusive, and coverage up to 0.01 is ignored. An empty mask returns (Width,
    /// Height, -1, -1), so X1 &lt; X0 marks that case.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) Bounds()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (A[y * Width + x] > 0.01f) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        return (x0, y0, x1, y1);
    }
}

/// <summary>Signed distance helpers.</summary>
public static class Sdf
{
    public static double Segment(double x, double y, V a, V b)
    {
        double px = x - a.X, py = y - a.Y, bx = b.X - a.X, by = b.Y - a.Y;
        double len2 = bx * bx + by * by;
        // t is the position of the closest point along the segment, clamped to its ends; a segment
        // of almost no length is treated as the point a. From (0,0) to (10,0), the point (13,4)
        // clamps to t = 1 and lies at distance 5.
        double t = len2 < 1e-12 ? 0 : Math.Clamp((px * bx + py * by) / len2, 0, 1);
        double dx = px - bx * t, dy = py - by * t;
        return Math.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>Separable blurs on float planes.</summary>
public static class Filters
{
    /// <summary>Three box passes, close to a Gaussian of the given radius.</summary>
    public static void GaussianApprox(float[] data, int w, int h, double radius)
    {
        // Converts the radius to a box half-width: 10 gives 6, a window of 13 cells. The minimum
        // of 1 means that even radius 0 blurs a little.
        int r = Math.Max(1, (int)Math.Round(radius / 1.7));
        var tmp = new float[data.Length];
        // Rows go from data to tmp and columns from tmp back to data, so each pass ends with the
        // result in the caller's array.
        for (int pass = 0; pass < 3; pass++)
        {
            BoxH(data, tmp, w, h, r);
            BoxV(tmp, data, w, h, r);
        }
    }

    private static void BoxH(float[] src, float[] dst, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < h; y++)
        {
            int row = y * w; float acc = 0;
            // Fills the window for x = 0. The clamp only keeps the index valid; the factor 0 drops
            // cells outside the row, and since the divisor stays the same, values fade towards the
            // borders.
            for (int x = -r; x <= r; x++) acc += src[row + Math.Clamp(x, 0, w - 1)] * (x >= 0 && x < w ? 1 : 0);
            for (int x = 0; x < w; x++)
            {
                dst[row + x] = acc * inv;
                // Slides the running sum to the next cell, so the cost does not depend on r: with
                // r = 2 at x = 5, cell 8 enters and cell 3 leaves.
                int add = x + r + 1, sub = x - r;
                if (add < w) acc += src[row + add];
                if (sub >= 0) acc -= src[row + sub];
            }
        }
    }

    private static void BoxV(float[] src, float[] dst, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int x = 0; x < w; x++)
        {
            float acc = 0;
            for (int y = 0; y <= r && y < h; y++) acc += src[y * w + x];
            for (int y = 0; y < h; y++)
            {
                dst[y * w + x] = acc * inv;
                int add = y + r + 1, sub = y - r;
                if (add < h) acc += src[add * w + x];
                if (sub >= 0) acc -= src[sub * w + x];
            }
        }
    }
}
