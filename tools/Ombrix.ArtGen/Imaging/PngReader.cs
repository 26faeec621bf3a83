/*
 * Walks the file's chunks, takes the size from IHDR and gathers the IDAT data, then inflates it
 * and undoes each row's filter to recover the pixels for a Picture. Other chunks are skipped and
 * checksums are not verified.
 */
using System.IO.Compression;

namespace Ombrix.ArtGen.Imaging;

/// <summary>Reads back the 8-bit RGBA PNGs this tool writes (for previews).</summary>
public static class PngReader
{
    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0;
        // The IDAT chunks together hold one zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (data[pos + 8] << 24) | (data[pos + 9] << 16) | (data[pos + 10] << 8) | data[pos + 11];
                height = (data[pos + 12] << 24) | (data[pos + 13] << 16) | (data[pos + 14] << 8) | data[pos + 15];
                if (data[pos + 16] != 8 || data[pos + 17] != 6) throw new InvalidDataException($"{path}: not 8-bit RGBA");
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            // Length, type and checksum take 4 bytes each around the data: a 13-byte IHDR at 8
            // leads to 33.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var f = raw.ToArray();
        int stride = width * 4;
        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row starts with its filter byte, hence stride + 1.
            int filter = f[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = f[y * (stride + 1) + 1 + i];
                // Neighbours come from px, already decoded, so rows and bytes must run in order; 4
                // back is the same channel of the pixel to the left.
                int a = i >= 4 ? px[y * stride + i - 4] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= 4 ? px[(y - 1) * stride + i - 4] : 0;
                // Paeth picks the neighbour closest to a + b - c: for 10, 20, 12 that is 18, so b
                // wins.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 200 + 100 becomes
                // 44.
                px[y * stride + i] = (byte)(x + pred);
            }
        }
        return Picture.FromRgba(width, height, px);
    }
}
