using System.Runtime.InteropServices;
using Ombrix.Engine;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The centred part of a picture that is wholly opaque, as the same inset from every side in texels: what an
/// image drawn with it hides of what lies below. A card frame with rounded corners is opaque but for its corners.
/// </summary>
internal static class PictureOpacity
{
    private const uint Opaque = 0xFF000000;

    private static readonly PictureMeasure<int> Known = new(Measure);

    /// <summary>Texels from each side to the opaque part, or -1 when no centred part is opaque (or the pixels are gone).</summary>
    public static int Inset(Picture picture) => Known.Of(picture);

    /// <summary>The least inset d such that every texel at least d from each side has full alpha; -1 for none.</summary>
    public static int Measure(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0 || picture.Pixels.Length < w * h * 4) return -1;
        // Little-endian RGBA: a texel read as one number is opaque when it is at least 0xFF000000.
        var texels = MemoryMarshal.Cast<byte, uint>(picture.Pixels.AsSpan(0, w * h * 4));
        // Per row, how far from each side the opaque run through the middle column reaches (w when the middle is not opaque).
        var left = new int[h];
        var right = new int[h];
        int middle = w / 2;
        for (int y = 0; y < h; y++)
        {
            var row = texels.Slice(y * w, w);
            if (row[middle] < Opaque)
            {
                left[y] = right[y] = w;
                continue;
            }
            left[y] = row[..middle].LastIndexOfAnyExceptInRange(Opaque, uint.MaxValue) + 1;
            int end = row[middle..].IndexOfAnyExceptInRange(Opaque, uint.MaxValue);
            right[y] = end < 0 ? 0 : w - middle - end;
        }
        int most = (Math.Min(w, h) - 1) / 2;
        for (int d = 0; d <= most; d++)
        {
            bool opaque = true;
            for (int y = d; y < h - d && opaque; y++) opaque = left[y] <= d && right[y] <= d;
            if (opaque) return d;
        }
        return -1;
    }
}
