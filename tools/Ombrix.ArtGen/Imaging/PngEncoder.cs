/*
 * Turns straight-alpha RGBA bytes into a complete PNG, in memory or on disk. Encode writes the
 * signature, then header, image data and end chunks in the order the format requires. Pixel rows
 * are filtered before compression, since small differences deflate better than raw values. Each
 * chunk is closed by a checksum that Crc32 builds up over several calls.
 */
using System.IO.Compression;

namespace Ombrix.ArtGen.Imaging;

/// <summary>Writes 8-bit RGBA PNG files: adaptive per-row filters, zlib data, CRC-checked chunks.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.");

        using var output = new MemoryStream();
        output.Write(Signature);

        var header = new byte[13];
        // Width and height fill the first eight bytes. The last three stay zero, which in PNG
        // means the standard compression and filter methods and no interlacing.
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(Filter(width, height, rgba)));
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    public static void Save(string path, int width, int height, byte[] rgba)
    {
        // The path is made absolute first, so a bare file name also yields a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    // Each row takes the filter whose output has the smallest sum of absolute values, the usual
    // heuristic that keeps smooth gradients small after deflate.
    private static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // Each output row is one byte longer than its pixels, to hold the number of the filter
        // used.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[5][];
        for (int f = 0; f < 5; f++) candidate[f] = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            int prev = row - stride;
            for (int i = 0; i < stride; i++)
            {
                int x = rgba[row + i];
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left; neighbours outside the image count as 0. They are read from the unfiltered
                // input, and the casts below wrap modulo 256, which a decoder undoes: 5 - 10 is
                // stored as 251.
                int a = i >= 4 ? rgba[row + i - 4] : 0;
                int b = y > 0 ? rgba[prev + i] : 0;
                int c = y > 0 && i >= 4 ? rgba[prev + i - 4] : 0;
                candidate[0][i] = (byte)x;
                candidate[1][i] = (byte)(x - a);
                candidate[2][i] = (byte)(x - b);
                candidate[3][i] = (byte)(x - ((a + b) >> 1));
                candidate[4][i] = (byte)(x - Paeth(a, b, c));
            }

            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                // Bytes are scored as signed differences, so 251 counts as 5.
                foreach (var v in candidate[f]) score += v < 128 ? v : 256 - v;
                // The strict comparison keeps the lower filter number on a tie.
                if (score < bestScore) { bestScore = score; best = f; }
            }

            int outRow = y * (stride + 1);
            filtered[outRow] = (byte)best;
            Buffer.BlockCopy(candidate[best], 0, filtered, outRow + 1, stride);
        }
        return filtered;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, then c, and a decoder must
    /// make the same choice. For a = 10, b = 20, c = 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the zlib stream before the buffer is read, because only then
        // are the last compressed bytes and the trailing checksum written.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(data);
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, while the checksum below covers the type and the data
        // but not the length.
        WriteBigEndian(length, 0, (uint)data.Length);
        output.Write(length);

        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);

        uint crc = Crc32.Update(Crc32.Initial, typeBytes);
        crc = Crc32.Update(crc, data);
        var crcBytes = new byte[4];
        // Update returns a running value, so the final inversion happens here, once the chunk is
        // complete.
        WriteBigEndian(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        output.Write(crcBytes);
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: 300 becomes 0, 0, 1, 44.
    /// </summary>
    private static void WriteBigEndian(byte[] target, int offset, uint value)
    {
        target[offset] = (byte)(value >> 24);
        target[offset + 1] = (byte)(value >> 16);
        target[offset + 2] = (byte)(value >> 8);
        target[offset + 3] = (byte)value;
    }
}

/// <summary>The CRC-32 that PNG chunks carry (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    public const uint Initial = 0xFFFFFFFFu;
    private static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Start with Initial and pass each result into the next call; splitting the data over several
    /// calls gives the same value as one call.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of eight single-bit steps for each byte value in advance, so
            // that Update needs one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
