using Ombrix.Engine;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The centred part of a picture that is wholly opaque, as the same inset from every side in texels: what an
/// image drawn with it hides of what lies below. A card frame with rounded corners is opaque but for its corners.
/// </summary>
internal static class PictureOpacity
{
    private static readonly PictureMeasure<int> Known = new(Measure);

    /// <summary>Texels from each side to the opaque part, or -1 when no centred part is opaque (or the pixels are gone).</summary>
    public static int Inset(Picture picture) => Known.Of(picture);

    /// <summary>The least inset d such that every texel at least d from each side has full alpha; -1 for none.</summary>
    public static int Measure(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0 || picture.Pixels.Length < w * h * 4) return -1;
        var pixels = picture.Pixels;
        // Per row, how far from each side the opaque run through the middle column reaches (w when the middle is not opaque).
        var left = new int[h];
        var right = new int[h];
        int middle = w / 2;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4 + 3;
            int l = middle, r = middle;
            if (pixels[row + middle * 4] != 255)
            {
                left[y] = right[y] = w;
                continue;
            }
            while (l > 0 && pixels[row + (l - 1) * 4] == 255) l--;
            while (r < w - 1 && pixels[row + (r + 1) * 4] == 255) r++;
            left[y] = l;
            right[y] = w - 1 - r;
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
