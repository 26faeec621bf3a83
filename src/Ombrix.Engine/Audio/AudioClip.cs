namespace Ombrix.Engine;

/// <summary>A sound resource: its name, its length in seconds and the file the audio backend plays.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? filePath = null)
    {
        Name = name;
        Length = length < 0 || float.IsNaN(length) ? 0 : length;
        FilePath = filePath;
    }

    public string Name { get; }

    /// <summary>Seconds the clip lasts when played once.</summary>
    public float Length { get; }

    /// <summary>The sound file, or null for a clip made in code (tests, silence).</summary>
    public string? FilePath { get; }

    /// <summary>Finds a sound in the resource folder and reads its length; null with a warning when it is missing or unreadable.</summary>
    public static AudioClip? Load(string resourcePath)
    {
        var file = Resources.FindSoundFile(resourcePath);
        if (file == null)
        {
            Log.Warning($"Sound '{resourcePath}' not found.");
            return null;
        }
        var name = resourcePath.Replace('\\', '/');
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            // Only WAV headers are read; other formats play but the engine cannot time them.
            Log.Warning($"Sound '{resourcePath}' is not a WAV file; its length is unknown and taken as 0.");
            return new AudioClip(name, 0, file);
        }
        try
        {
            using var stream = File.OpenRead(file);
            if (WavHeader.TryReadLength(stream, out var seconds, out var problem)) return new AudioClip(name, seconds, file);
            Log.Warning($"Sound '{resourcePath}' is not a readable WAV file: {problem}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound '{resourcePath}' could not be read: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s)";
}

/// <summary>Reads the length of RIFF/WAVE audio from its "fmt " and "data" chunks.</summary>
internal static class WavHeader
{
    public static bool TryReadLength(Stream stream, out float seconds, out string problem)
    {
        seconds = 0;
        using var reader = new BinaryReader(stream, TextFiles.Utf8, leaveOpen: true);
        if (stream.Length < 12 || ReadTag(reader) != "RIFF")
        {
            problem = "no RIFF header";
            return false;
        }
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE")
        {
            problem = "not WAVE data";
            return false;
        }

        uint byteRate = 0;
        while (stream.Length - stream.Position >= 8)
        {
            var tag = ReadTag(reader);
            long size = reader.ReadUInt32();
            long bodyStart = stream.Position;
            long available = stream.Length - bodyStart;
            if (tag == "fmt ")
            {
                if (size < 16 || available < 16)
                {
                    problem = "the format chunk is too short";
                    return false;
                }
                reader.ReadUInt16(); // encoding
                reader.ReadUInt16(); // channels
                reader.ReadUInt32(); // sample rate
                byteRate = reader.ReadUInt32();
            }
            else if (tag == "data")
            {
                if (byteRate == 0)
                {
                    problem = "the data comes before a usable format chunk";
                    return false;
                }
                // Streamed recordings leave the size unset (0 or all ones); the data then runs to the end.
                if (size == 0 || size == uint.MaxValue || size > available) size = available;
                seconds = (float)((double)size / byteRate);
                problem = "";
                return true;
            }
            // Chunks are padded to an even length.
            stream.Position = bodyStart + size + (size & 1);
        }
        problem = byteRate == 0 ? "no format chunk" : "no data chunk";
        return false;
    }

    private static string ReadTag(BinaryReader reader) => new(reader.ReadChars(4));
}
