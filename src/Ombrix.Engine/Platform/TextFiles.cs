using System.Globalization;
using System.Text;

namespace Ombrix.Engine;

/// <summary>Whole-file text reads and writes in UTF-8 without a byte-order mark, with an atomic variant.</summary>
public static class TextFiles
{
    /// <summary>UTF-8 without a byte-order mark: what every file the game writes uses.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Reads a whole file; a leading byte-order mark, if any, is skipped.</summary>
    /// <summary>The bytes after a UTF-8 byte-order mark, which hand-edited files may start with and the JSON parser refuses.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith(Utf8ByteOrderMark) ? bytes[Utf8ByteOrderMark.Length..] : bytes;

    private static readonly byte[] Utf8ByteOrderMark = [0xEF, 0xBB, 0xBF];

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
    public static void WriteAllAtomic(string path, byte[] content) => WriteAllAtomic(path, content, keepPreviousAs: null);

    /// <summary>
    /// <see cref="WriteAllAtomic(string, string)"/>, and the file it replaces, if any, becomes
    /// <paramref name="keepPreviousAs"/> (an older copy there is dropped). The target is never missing on
    /// the way: the previous file is linked (or copied) to its new name before the rename replaces it.
    /// </summary>
    public static void WriteAllAtomic(string path, byte[] content, string? keepPreviousAs) =>
        WriteAllAtomic(path, content, keepPreviousAs, OpenTemporary);

    /// <summary>
    /// <see cref="WriteAllAtomic(string, byte[], string?)"/> with the content written by <paramref name="writeContent"/>
    /// straight into the temporary file, for content too large to be worth holding in memory whole.
    /// </summary>
    public static void WriteAllAtomic(string path, Action<Stream> writeContent, string? keepPreviousAs) =>
        WriteAllAtomic(path, writeContent, keepPreviousAs, OpenTemporary);

    /// <summary>The atomic write with the temporary file opened by <paramref name="open"/> (tests: a stream that sees its flushes).</summary>
    internal static void WriteAllAtomic(string path, byte[] content, string? keepPreviousAs, Func<string, FileStream> open) =>
        WriteAllAtomic(path, stream => stream.Write(content), keepPreviousAs, open);

    /// <inheritdoc cref="WriteAllAtomic(string, byte[], string?, Func{string, FileStream})"/>
    internal static void WriteAllAtomic(string path, Action<Stream> writeContent, string? keepPreviousAs, Func<string, FileStream> open)
    {
        EnsureFolder(path);
        // Same folder, so the rename never crosses file systems and stays atomic.
        var temp = $"{path}{TemporaryMarker}{Guid.NewGuid():N}";
        try
        {
            using (var stream = open(temp))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            if (keepPreviousAs != null && File.Exists(path) && PreviousCopyPathUsable(keepPreviousAs))
                File.Replace(temp, path, keepPreviousAs, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    private static FileStream OpenTemporary(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>
    /// Whether the previous copy can be kept at <paramref name="path"/>: free, or a plain file the replace removes.
    /// A folder there (or a link, which is never followed) is moved aside under a "damaged" name first; when even
    /// that fails, the save goes ahead without keeping a previous copy rather than failing every time.
    /// </summary>
    private static bool PreviousCopyPathUsable(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null && !Directory.Exists(path)) return true;
        try
        {
            var target = MoveAsDamaged(path);
            Log.Warning($"'{path}' was not a file (a folder or a link) and was moved to '{target}' so the previous copy can be kept there.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' is not a file and could not be moved aside ({e.Message.TrimEnd().TrimEnd('.')}); this save keeps no previous copy.");
            return false;
        }
    }

    /// <summary>
    /// Moves a damaged file aside to "{path}.damaged-{UTC time}" (with a number when that is taken), never over
    /// another file, and returns where it went. Throws as <see cref="File.Move(string, string, bool)"/> does.
    /// </summary>
    public static string MoveAsDamaged(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; Path.Exists(target) || new FileInfo(target).LinkTarget != null; n++) target = $"{path}.damaged-{stamp}-{n}";
        // A folder moves as a whole; a link is moved itself, never what it points to.
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>
    /// Deletes the temporary files a write cut short by a crash left in <paramref name="folder"/> (only names
    /// this class makes: a file name, the marker, 32 hex digits); the count removed. Call it only while no
    /// other process can be writing there.
    /// </summary>
    public static int RemoveLeftoverTemporaryFiles(string folder)
    {
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, $"*{TemporaryMarker}*"))
            {
                if (!IsTemporaryName(Path.GetFileName(file)) || !TryDelete(file)) continue;
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary files in '{folder}' could not be listed: {e.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) an interrupted write left in '{folder}'.");
        return removed;
    }

    private const string TemporaryMarker = ".tmp-";
    private const int TemporaryIdLength = 32;

    private static bool IsTemporaryName(string name)
    {
        var at = name.Length - TemporaryIdLength - TemporaryMarker.Length;
        return at > 0
            && name.AsSpan(at, TemporaryMarker.Length).SequenceEqual(TemporaryMarker)
            && !name.AsSpan(at + TemporaryMarker.Length).ContainsAnyExcept("0123456789abcdef");
    }

    private static void EnsureFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary file '{path}' could not be removed: {e.Message}");
            return false;
        }
    }
}
