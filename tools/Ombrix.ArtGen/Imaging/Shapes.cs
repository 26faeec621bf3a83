/*
 * Turns lines, curves and corner lists into plain arrays of points. PathBuilder collects points
 * call by call, with each curve starting at the point where the last call ended, while Shapes
 * computes whole outlines at once. The rounded shapes all end in RoundCorners, and circles go
 * through Ellipse. Curves are flattened into short straight steps, so a larger step count gives a
 * smoother edge.
 */
namespace Ombrix.ArtGen.Imaging;

/// <summary>Builds closed outlines from lines and curves.</summary>
public sealed class PathBuilder
{
    private readonly List<V> _points = new();
    private V _current;

    public PathBuilder MoveTo(double x, double y) { _current = new V(x, y); _points.Add(_current); return this; }
    public PathBuilder LineTo(double x, double y) { _current = new V(x, y); _points.Add(_current); return this; }

    public PathBuilder QuadTo(double cx, double cy, double x, double y, int steps = 16)
    {
        var p0 = _current; var c = new V(cx, cy); var p1 = new V(x, y);
        // Starts at 1 because the curve's start, t = 0, is the current point and was added by the
        // call before.
        for (int i = 1; i <= steps; i++)
        {
            double t = i / (double)steps, u = 1 - t;
            _points.Add(p0 * (u * u) + c * (2 * u * t) + p1 * (t * t));
        }
        // The next segment starts from the exact end point.
        _current = p1;
        return this;
    }

    public PathBuilder CubicTo(double c1x, double c1y, double c2x, double c2y, double x, double y, int steps = 24)
    {
        var p0 = _current; var c1 = new V(c1x, c1y); var c2 = new V(c2x, c2y); var p1 = new V(x, y);
        for (int i = 1; i <= steps; i++)
        {
            double t = i / (double)steps, u = 1 - t;
            _points.Add(p0 * (u * u * u) + c1 * (3 * u * u * t) + c2 * (3 * u * t * t) + p1 * (t * t * t));
        }
        _current = p1;
        return this;
    }

    /// <summary>Arc around a centre from angle a0 to a1 in degrees (0 = +x, 90 = down).</summary>
    public PathBuilder ArcTo(double cx, double cy, double r, double a0, double a1, int steps = 24)
    {
        // Unlike the curves above, this starts at 0 and adds its own first point, so a straight
        // edge joins the previous point to the arc. With a1 below a0 the arc runs the other way
        // round.
        for (int i = 0; i <= steps; i++)
        {
            double a = (a0 + (a1 - a0) * i / steps) * Math.PI / 180;
            _current = new V(cx + Math.Cos(a) * r, cy + Math.Sin(a) * r);
            _points.Add(_current);
        }
        return this;
    }

    public V[] Build() => _points.ToArray();
}

/// <summary>Common closed outlines.</summary>
public static class Shapes
{
    public static V[] Poly(params double[] xy)
    {
        // Two numbers make one point, and integer division drops an unpaired last number.
        var pts = new V[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new V(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>A polygon whose corners are softened by curves cutting <paramref name="r"/> pixels into each edge.</summary>
    public static V[] Rounded(double r, params double[] xy) => RoundCorners(Poly(xy), Enumerable.Repeat(r, xy.Length / 2).ToArray());

    /// <summary>Like <see cref="Rounded(double, double[])"/> with a radius per corner: x, y, r triples.</summary>
    public static V[] RoundedEach(params double[] xyr)
    {
        int n = xyr.Length / 3;
        var pts = new V[n]; var radii = new double[n];
        for (int i = 0; i < n; i++) { pts[i] = new V(xyr[3 * i], xyr[3 * i + 1]); radii[i] = xyr[3 * i + 2]; }
        return RoundCorners(pts, radii);
    }

    public static V[] RoundCorners(V[] pts, double[] radii)
    {
        var result = new List<V>();
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            // The indices wrap, so the first and last corners are neighbours; adding n keeps the
            // index from going negative at i = 0.
            var prev = pts[(i + n - 1) % n]; var p = pts[i]; var next = pts[(i + 1) % n];
            double r = radii[i];
            if (r <= 0) { result.Add(p); continue; }
            // Each cut stops at half its edge, so the curves of two neighbouring corners can meet
            // but not cross: on an edge of length 10, a radius of 8 is cut to 5 at both ends.
            double dIn = Math.Min(r, (p - prev).Length * 0.5), dOut = Math.Min(r, (next - p).Length * 0.5);
            var a = p + (prev - p).Normalized * dIn;
            var b = p + (next - p).Normalized * dOut;
            const int steps = 10;
            for (int s = 0; s <= steps; s++)
            {
                double t = s / (double)steps, u = 1 - t;
                // A quadratic curve from a to b with the corner as control point. It bends towards
                // p without reaching it: halfway, the point is a/4 + p/2 + b/4.
                result.Add(a * (u * u) + p * (2 * u * t) + b * (t * t));
            }
        }
        return result.ToArray();
    }

    public static V[] Ellipse(double cx, double cy, double rx, double ry, int segments = 96)
    {
        var pts = new V[segments];
        for (int i = 0; i < segments; i++)
        {
            // Dividing by segments stops the last point one step short of the first, so no point
            // is repeated.
            double a = 2 * Math.PI * i / segments;
            pts[i] = new V(cx + Math.Cos(a) * rx, cy + Math.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>
    /// Larger circles get more segments: radius 10 gives 24, the minimum, and radius 100 gives 150.
    /// </summary>
    public static V[] Circle(double cx, double cy, double r) => Ellipse(cx, cy, r, r, Math.Max(24, (int)(r * 1.5)));

    public static V[] RoundRect(double x0, double y0, double x1, double y1, double r) =>
        Rounded(r, x0, y0, x1, y0, x1, y1, x0, y1);

    public static V[] Rect(double x0, double y0, double x1, double y1) => Poly(x0, y0, x1, y0, x1, y1, x0, y1);

    /// <summary>A star with <paramref name="points"/> tips.</summary>
    public static V[] Star(double cx, double cy, double outer, double inner, int points, double rotationDeg = -90)
    {
        var pts = new V[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate, half a tip's spacing apart: 5 points give 10 corners, 36
            // degrees apart. The default -90 puts the first tip straight up.
            double a = (rotationDeg + 180.0 * i / points) * Math.PI / 180;
            double r = i % 2 == 0 ? outer : inner;
            pts[i] = new V(cx + Math.Cos(a) * r, cy + Math.Sin(a) * r);
        }
        return pts;
    }

    public static V[] Reverse(V[] pts) => pts.Reverse().ToArray();
}
