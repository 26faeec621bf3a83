using System.Text;

namespace Ombrix.Engine;

/// <summary>Whole-file text reads and writes in UTF-8 without a byte-order mark, with an atomic variant.</summary>
public static class TextFiles
{
    /// <summary>UTF-8 without a byte-order mark: what every file the game writes uses.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Reads a whole file; a leading byte-order mark, if any, is skipped.</summary>
    public static string ReadAll(string path) => File.ReadAllText(path, Utf8);

    /// <summary>Reads a whole file, or returns null (with a warning) when it is missing or unreadable.</summary>
    public static string? TryReadAll(string path)
    {
        try
        {
            return File.Exists(path) ? ReadAll(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"File '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes a whole file in place. Prefer <see cref="WriteAllAtomic"/> for anything the player owns.</summary>
    public static void WriteAll(string path, string text)
    {
        EnsureFolder(path);
        File.WriteAllText(path, text, Utf8);
    }

    /// <summary>
    /// Replaces a file so that a crash at any moment leaves either the old or the new content: the text goes
    /// to a temporary file in the same folder, is flushed to the disk, then renamed over the target.
    /// </summary>
    public static void WriteAllAtomic(string path, string text) => WriteAllAtomic(path, Utf8.GetBytes(text));

    /// <inheritdoc cref="WriteAllAtomic(string, string)"/>
    public static void WriteAllAtomic(string path, byte[] content)
    {
        EnsureFolder(path);
        // Same folder, so the rename never crosses file systems and stays atomic.
        var temp = $"{path}.tmp-{Guid.NewGuid():N}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    private static void EnsureFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary file '{path}' could not be removed: {e.Message}");
        }
    }
}
