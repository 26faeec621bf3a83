namespace Ombrix.ArtGen.Imaging;

/// <summary>A 2D point in picture pixels, y down.</summary>
public readonly record struct V(double X, double Y)
{
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);
    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y);
    public static V operator *(V a, double k) => new(a.X * k, a.Y * k);
    public double Length => Math.Sqrt(X * X + Y * Y);
    public V Normalized => Length < 1e-12 ? new V(0, 0) : this * (1 / Length);
    public static double Dot(V a, V b) => a.X * b.X + a.Y * b.Y;
    public static V Lerp(V a, V b, double t) => a + (b - a) * t;
}

/// <summary>An affine map of points, used to place and tilt outlines.</summary>
public readonly record struct Affine(double A, double B, double C, double D, double Tx, double Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public V Apply(V p) => new(A * p.X + B * p.Y + Tx, C * p.X + D * p.Y + Ty);

    /// <summary>Rotation by degrees (clockwise on screen, since y points down) about a centre.</summary>
    public static Affine Rotate(double degrees, V centre)
    {
        double r = degrees * Math.PI / 180, c = Math.Cos(r), s = Math.Sin(r);
        return new Affine(c, -s, s, c, centre.X - c * centre.X + s * centre.Y, centre.Y - s * centre.X - c * centre.Y);
    }

    public static Affine Translate(double x, double y) => new(1, 0, 0, 1, x, y);
    public static Affine Scale(double sx, double sy, V centre) => new(sx, 0, 0, sy, centre.X * (1 - sx), centre.Y * (1 - sy));
    public static Affine SkewX(double k, double pivotY) => new(1, k, 0, 1, -k * pivotY, 0);

    /// <summary>First this, then <paramref name="next"/>.</summary>
    public Affine Then(Affine next) => new(
        next.A * A + next.B * C, next.A * B + next.B * D,
        next.C * A + next.D * C, next.C * B + next.D * D,
        next.A * Tx + next.B * Ty + next.Tx, next.C * Tx + next.D * Ty + next.Ty);

    public V[] Apply(V[] pts) => pts.Select(Apply).ToArray();
}
