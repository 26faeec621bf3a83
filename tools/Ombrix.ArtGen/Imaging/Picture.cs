/*
 * Composes an image by layering colours, lights and other pictures, then exports it as bytes or a
 * PNG. Callers see straight-alpha Col values: Get divides the stored channels by alpha, and the
 * blending methods multiply them back in. The painting methods change this picture, so call order
 * decides what lies on top, while Downscaled returns a new one. Masks are read by flat index and
 * must have the same size as the picture.
 */
namespace Ombrix.ArtGen.Imaging;

/// <summary>An RGBA picture kept premultiplied in floats while it is painted.</summary>
public sealed class Picture
{
    public readonly int Width, Height;
    private readonly float[] _px;

    public Picture(int width, int height) { Width = width; Height = height; _px = new float[width * height * 4]; }

    public static Picture FromRgba(int width, int height, byte[] rgba)
    {
        var p = new Picture(width, height);
        for (int i = 0; i < width * height; i++)
        {
            float a = rgba[i * 4 + 3] / 255f;
            for (int k = 0; k < 3; k++) p._px[i * 4 + k] = rgba[i * 4 + k] / 255f * a;
            p._px[i * 4 + 3] = a;
        }
        return p;
    }

    /// <summary>
    /// Positions outside the picture and pixels with no alpha give Transparent, which also avoids
    /// dividing by zero.
    /// </summary>
    public Col Get(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) return Col.Transparent;
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Col.Transparent : new Col(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public float AlphaAt(int x, int y) => (uint)x < Width && (uint)y < Height ? _px[(y * Width + x) * 4 + 3] : 0;

    /// <summary>
    /// Source-over on premultiplied values; i is the index of the pixel's first float, not the
    /// pixel number. Half-opaque red on an empty pixel stores red 0.5 and alpha 0.5; on opaque
    /// black it stores red 0.5 and alpha 1.
    /// </summary>
    private void Blend(int i, Col c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0) return;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>
    /// Adds the colour without dimming what is there. Channels are capped at 1 rather than at the
    /// pixel's alpha, which fits opaque pixels; the alpha line adds zero, so transparency is
    /// unchanged.
    /// </summary>
    private void BlendAdd(int i, Col c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0) return;
        _px[i] = Math.Min(1, _px[i] + c.R * a);
        _px[i + 1] = Math.Min(1, _px[i + 1] + c.G * a);
        _px[i + 2] = Math.Min(1, _px[i + 2] + c.B * a);
        _px[i + 3] = Math.Min(1, _px[i + 3] + a * 0.0f);
    }

    /// <summary>Paints colour from <paramref name="paint"/> through the mask, source over.</summary>
    public void Paint(Mask m, Func<int, int, Col> paint, double opacity = 1)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float c = m.A[y * Width + x] * (float)opacity;
                // Coverage this small would not be visible in 8 bits, so the paint callback is not
                // run for it.
                if (c <= 0.0005f) continue;
                Blend((y * Width + x) * 4, paint(x, y), c);
            }
    }

    public void Paint(Mask m, Col colour, double opacity = 1) => Paint(m, (_, _) => colour, opacity);

    /// <summary>Adds light through the mask, only where something is already painted.</summary>
    public void AddLight(Mask m, Func<int, int, Col> paint, double opacity = 1)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float c = m.A[y * Width + x] * (float)opacity;
                if (c <= 0.0005f) continue;
                int i = (y * Width + x) * 4;
                float a = _px[i + 3];
                if (a <= 0) continue;
                var col = paint(x, y);
                // The light is scaled by the pixel's own alpha and capped at it, because a
                // premultiplied channel above alpha would export as more than full brightness.
                // With alpha 0.5, red 0.4 and white light at coverage 0.5, k is 0.25 and red stops
                // at 0.5 instead of 0.65.
                float k = c * col.A * a;
                _px[i] = Math.Min(a, _px[i] + col.R * k);
                _px[i + 1] = Math.Min(a, _px[i + 1] + col.G * k);
                _px[i + 2] = Math.Min(a, _px[i + 2] + col.B * k);
            }
    }

    /// <summary>Paints everywhere, e.g. an opaque background.</summary>
    public void PaintAll(Func<int, int, Col> paint)
    {
        // Coverage is 1, yet the colour's own alpha still counts, so a translucent colour lets the
        // earlier content show through.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend((y * Width + x) * 4, paint(x, y), 1);
    }

    /// <summary>Adds light (additive) through the mask, used for glints on opaque art.</summary>
    public void Glow(Mask m, Col colour, double opacity = 1)
    {
        for (int i = 0; i < m.A.Length; i++)
        {
            float c = m.A[i] * (float)opacity;
            if (c > 0.0005f) BlendAdd(i * 4, colour, c);
        }
    }

    public void DrawOver(Picture src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + ox, ty = y + oy;
                // Offsets may be negative or push the source past the edge; pixels landing outside
                // are skipped.
                if ((uint)tx >= Width || (uint)ty >= Height) continue;
                var c = src.Get(x, y);
                if (c.A > 0) Blend((ty * Width + tx) * 4, c, 1);
            }
    }

    /// <summary>Box-filtered downscale for previews.</summary>
    public Picture Downscaled(int factor)
    {
        // Integer division drops leftover columns and rows: a width of 10 with factor 4 gives 2,
        // and the last two columns are not read.
        var p = new Picture(Width / factor, Height / factor);
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var sum = new float[4];
                for (int dy = 0; dy < factor; dy++)
                    for (int dx = 0; dx < factor; dx++)
                    {
                        int i = ((y * factor + dy) * Width + x * factor + dx) * 4;
                        // Averaging premultiplied values weights each colour by its alpha, so
                        // empty pixels do not darken the edges of a shape.
                        for (int k = 0; k < 4; k++) sum[k] += _px[i + k];
                    }
                int o = (y * p.Width + x) * 4;
                for (int k = 0; k < 4; k++) p._px[o + k] = sum[k] / (factor * factor);
            }
        return p;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            // Alpha up to 1/512 would round to byte 0 anyway, so the pixel stays all zero and its
            // colour is not divided by a tiny number.
            if (a <= 1f / 512) continue;
            bytes[i * 4] = ToByte(_px[i * 4] / a);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] / a);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// The clamp comes before the cast because a value slightly outside 0..255 would otherwise wrap
    /// around.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    public void Save(string path) => PngEncoder.Save(path, Width, Height, ToRgba());
}
