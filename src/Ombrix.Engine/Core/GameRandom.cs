namespace Ombrix.Engine;

/// <summary>The one shared random generator. Seedable so tests can replay a sequence.</summary>
public static class GameRandom
{
    /// <summary>A float draw picks one of FloatDraws + 1 evenly spaced points, the ends among them.</summary>
    internal const int FloatDraws = 1 << 24;
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => FromDraw(min, max, _random.Next(FloatDraws + 1));

    /// <summary>Maps a draw in [0, FloatDraws] onto [min, max]; rounding never leaves the range or misses its ends.</summary>
    internal static float FromDraw(float min, float max, int draw)
    {
        if (draw <= 0) return min;
        if (draw >= FloatDraws) return max;
        float v = min + (max - min) * (draw / (float)FloatDraws);
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>An integer in [min, max): the upper end is excluded; returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
