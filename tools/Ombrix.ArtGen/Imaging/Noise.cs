/*
 * Turns integer lattice coordinates and a seed into repeatable pseudo-random values, and builds
 * smooth and cellular patterns from them. Hash feeds Rand, which picks the gradients Perlin blends
 * and the cell points Voronoi searches; Fbm layers Perlin at rising frequencies. These functions
 * keep no state, so pixels may be evaluated in any order. Rng differs: each draw advances its
 * state, so the order of calls decides the result.
 */
namespace Ombrix.ArtGen.Imaging;

/// <summary>Seeded, platform-independent hash noise: the same seed draws the same picture everywhere.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        // Overflow and negative coordinates must wrap modulo 2^32, even in a build that checks
        // arithmetic.
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u; h = (h << 13) | (h >> 19); h *= 0xC2B2AE3Du;
            h ^= (uint)y * 0x27D4EB2Fu; h = (h << 17) | (h >> 15); h *= 0x165667B1u;
            h ^= h >> 15; h *= 0x85EBCA77u; h ^= h >> 13; h *= 0xC2B2AE3Du; h ^= h >> 16;
            return h;
        }
    }

    public static double Rand(int x, int y, int seed) => Hash(x, y, seed) / 4294967296.0;

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>
    /// The hash picks an angle, giving a unit gradient; its dot product with the offset from the
    /// corner is zero at the corner itself.
    /// </summary>
    private static double Grad(int ix, int iy, int seed, double dx, double dy)
    {
        double a = Rand(ix, iy, seed) * 2 * Math.PI;
        return Math.Cos(a) * dx + Math.Sin(a) * dy;
    }

    /// <summary>Gradient noise, roughly in -1..1.</summary>
    public static double Perlin(double x, double y, int seed)
    {
        // Floor, not a plain cast, keeps cells continuous below zero: -0.3 falls in cell -1 with
        // fraction 0.7.
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
        double fx = x - ix, fy = y - iy;
        double u = Fade(fx), v = Fade(fy);
        double n00 = Grad(ix, iy, seed, fx, fy), n10 = Grad(ix + 1, iy, seed, fx - 1, fy);
        double n01 = Grad(ix, iy + 1, seed, fx, fy - 1), n11 = Grad(ix + 1, iy + 1, seed, fx - 1, fy - 1);
        double nx0 = n00 + (n10 - n00) * u, nx1 = n01 + (n11 - n01) * u;
        // Unit gradients peak near 0.707 in 2D, so 1.41 stretches the result to about 1.
        return (nx0 + (nx1 - nx0) * v) * 1.41;
    }

    public static double Fbm(double x, double y, int seed, int octaves = 4, double gain = 0.5)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Perlin(x, y, seed + o * 131) * amp;
            norm += amp; amp *= gain; x *= 2.03; y *= 2.03;
        }
        // Dividing by the summed amplitudes (1.875 for the defaults) keeps Perlin's range; octaves
        // must be at least 1, or this is 0/0.
        return sum / norm;
    }

    /// <summary>Distance to the nearest and second nearest cell point, and the nearest cell's id.</summary>
    public static (double F1, double F2, uint Id, V Point) Voronoi(double x, double y, int seed, double jitter = 0.9)
    {
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
        double f1 = 9, f2 = 9; uint id = 0; V best = default;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = ix + dx, cy = iy + dy;
                double px = cx + 0.5 + (Rand(cx, cy, seed) - 0.5) * jitter;
                double py = cy + 0.5 + (Rand(cx, cy, seed + 7) - 0.5) * jitter;
                double d = Math.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                // A new nearest point demotes the old one to second place.
                if (d < f1) { f2 = f1; f1 = d; id = Hash(cx, cy, seed + 3); best = new V(px, py); }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id, best);
    }

    public static double Smoothstep(double e0, double e1, double x)
    {
        // Edges may be given in reverse for a falling curve: (1, 0.75, 0.875) gives 0.5. They must
        // differ.
        double t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static double Fract(double x) => x - Math.Floor(x);
}

/// <summary>SplitMix64: the generator's own deterministic choices.</summary>
public sealed class Rng
{
    private ulong _state;
    public Rng(ulong seed) => _state = seed;

    public ulong Next()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>
    /// The top 53 bits fill a double's precision exactly, so the result stays below 1.
    /// </summary>
    public double NextDouble() => (Next() >> 11) / (double)(1UL << 53);
    public double Range(double a, double b) => a + (b - a) * NextDouble();
    /// <summary>
    /// Needs bExclusive above a; Int(2, 5) yields 2, 3 or 4.
    /// </summary>
    public int Int(int a, int bExclusive) => a + (int)(Next() % (ulong)(bExclusive - a));
}
