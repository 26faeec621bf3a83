using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>Reads a captured screen in the engine's coordinates (pixels, origin bottom-left) for tolerant colour checks.</summary>
public sealed class ScreenProbe
{
    private readonly Picture _screen;

    public ScreenProbe(Picture screen) => _screen = screen;

    public Picture Whole => _screen;

    /// <summary>A copy of a region (y up), clipped to the screen, for comparing one screen with another.</summary>
    public Picture Region(Rect yUp)
    {
        int x0 = Math.Clamp((int)yUp.X, 0, Width - 1), x1 = Math.Clamp((int)(yUp.X + yUp.Width), x0 + 1, Width);
        int top = Math.Clamp(Height - (int)(yUp.Y + yUp.Height), 0, Height - 1), bottom = Math.Clamp(Height - (int)yUp.Y, top + 1, Height);
        var bytes = new byte[(x1 - x0) * (bottom - top) * 4];
        for (int row = top; row < bottom; row++)
            Array.Copy(_screen.Pixels, (row * Width + x0) * 4, bytes, (row - top) * (x1 - x0) * 4, (x1 - x0) * 4);
        return new Picture(x1 - x0, bottom - top, bytes, "region");
    }

    public int Width => _screen.Width;
    public int Height => _screen.Height;

    /// <summary>The rectangle a control covers on the screen (pixels, y up), as its layout places it now.</summary>
    public static Rect BoundsOf(SceneObject obj)
    {
        var canvas = obj.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"'{obj.Path}' is not on a canvas.");
        var bounds = obj.Rect!.CanvasBounds;
        return Rect.FromMinMax(canvas.CanvasToScreen(bounds.Min), canvas.CanvasToScreen(bounds.Max));
    }

    /// <summary>The point of a control at a share of its width from the left and of its height from the bottom.</summary>
    public static Vector2 PointOf(SceneObject obj, float across, float up)
    {
        var r = BoundsOf(obj);
        return new Vector2(r.X + r.Width * across, r.Y + r.Height * up);
    }

    public Color At(Vector2 yUp) => At((int)yUp.X, (int)yUp.Y);

    public Color At(int x, int yUp)
    {
        x = Math.Clamp(x, 0, Width - 1);
        int row = Math.Clamp(Height - 1 - yUp, 0, Height - 1);
        int i = (row * Width + x) * 4;
        var p = _screen.Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>The average colour of a square of pixels around a point.</summary>
    public Color Average(Vector2 yUp, int radius = 3)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var c = At((int)yUp.X + dx, (int)yUp.Y + dy);
                r += c.R; g += c.G; b += c.B;
                n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>How many pixels of a region (y up) are within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public int Count(Rect region, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = (int)region.Y; y < (int)(region.Y + region.Height); y++)
            for (int x = (int)region.X; x < (int)(region.X + region.Width); x++)
                if (match(At(x, y))) count++;
        return count;
    }

    /// <summary>Distinct colours (5 bits a channel) on every third pixel of a square: a drawn picture has many, a flat panel few.</summary>
    public int DistinctColours(Vector2 centre, int half)
    {
        var colours = new HashSet<int>();
        for (int y = -half; y <= half; y += 3)
            for (int x = -half; x <= half; x += 3)
            {
                var c = At((int)centre.X + x, (int)centre.Y + y);
                colours.Add((int)(c.R * 31) << 10 | (int)(c.G * 31) << 5 | (int)(c.B * 31));
            }
        return colours.Count;
    }

    /// <summary>The largest difference of a colour channel between two screens, and how many pixels differ by more than <paramref name="rounding"/> levels; alpha is left out, as only the colours reach the window.</summary>
    public static (int Worst, int Differing) Difference(Picture first, Picture second, int rounding = 0)
    {
        var a = first.Pixels;
        var b = second.Pixels;
        int worst = 0, differing = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            worst = Math.Max(worst, d);
            if (d > rounding) differing++;
        }
        return (worst, differing);
    }

    public static bool Near(Color a, Color b, float tolerance = 0.12f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    public static string Describe(Color c) =>
        $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
}
