using System.Text;

namespace Ombrix.Engine.Tests.Audio;

/// <summary>Builds small WAV files for tests: silence of a given shape, optionally with an extra chunk first.</summary>
internal static class WavWriter
{
    public static byte[] Silence(int sampleRate, short channels, short bitsPerSample, int frames, string? extraChunk = null)
    {
        int blockAlign = channels * bitsPerSample / 8;
        var data = new byte[frames * blockAlign];
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0); // total size, patched below
        w.Write("WAVE"u8);
        if (extraChunk != null)
        {
            // An odd-sized chunk, so the reader must skip its pad byte.
            var body = Encoding.ASCII.GetBytes(extraChunk);
            w.Write("LIST"u8);
            w.Write(body.Length);
            w.Write(body);
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }
}
