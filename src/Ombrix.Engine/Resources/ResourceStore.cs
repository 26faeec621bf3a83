using StbImageSharp;

namespace Ombrix.Engine;

/// <summary>A load that finishes in the background and is polled from the main thread.</summary>
public sealed class ResourceRequest<T> where T : class
{
    private readonly Task<T?> _task;

    internal ResourceRequest(Task<T?> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The loaded asset once <see cref="IsDone"/>; null when it was missing or unreadable.</summary>
    public T? Asset => _task.IsCompletedSuccessfully ? _task.Result : null;
}

/// <summary>
/// The packaged resource folder. Paths have no extension and use "/" or "\" as separator; a path that
/// leaves the folder is refused.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = { ".json", ".csv", ".txt" };
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };

    private static string _root = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The resource folder; by default "Resources" beside the program.</summary>
    public static string Root
    {
        get => _root;
        set => _root = System.IO.Path.GetFullPath(value);
    }

    public static string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        return file == null ? null : ReadText(file);
    }

    public static Picture? LoadPicture(string path)
    {
        var file = Resolve(path, PictureExtensions);
        return file == null ? null : DecodePicture(file, path);
    }

    public static ResourceRequest<string> LoadTextAsync(string path)
    {
        var file = Resolve(path, TextExtensions);
        return new ResourceRequest<string>(file == null ? Task.FromResult<string?>(null) : Task.Run(() => ReadText(file)));
    }

    public static ResourceRequest<Picture> LoadPictureAsync(string path)
    {
        var file = Resolve(path, PictureExtensions);
        return new ResourceRequest<Picture>(file == null
            ? Task.FromResult<Picture?>(null)
            : Task.Run(() => DecodePicture(file, path)));
    }

    /// <summary>The file of a sound resource, for the audio backend; null when missing.</summary>
    public static string? FindSoundFile(string path) => Resolve(path, SoundExtensions);

    /// <summary>The file of any resource with one of the given extensions (e.g. ".ttf").</summary>
    public static string? FindFile(string path, params string[] extensions) => Resolve(path, extensions);

    /// <summary>
    /// Maps a resource path to a file inside the resource folder, or null when it is missing (silently) or
    /// leaves the folder (with a warning). When the exact path does not exist, each segment is matched
    /// ignoring case, so "skins/skins" finds "Skins/skins.json" on a case-sensitive file system too.
    /// </summary>
    internal static string? Resolve(string path, string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("Resource path is empty.");
            return null;
        }
        if (path.Contains('\0'))
        {
            // The path functions throw on it; a bad catalogue entry must give a missing asset, not an exception.
            Log.Warning($"Resource path refused: '{path}' contains a NUL character.");
            return null;
        }
        var relative = path.Replace('\\', '/');
        if (relative.StartsWith('/') || System.IO.Path.IsPathRooted(relative) || relative.Contains(':'))
        {
            Log.Warning($"Resource path refused: '{path}' is not relative.");
            return null;
        }
        var root = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        var basePath = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        if (!basePath.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Warning($"Resource path refused: '{path}' leaves the resource folder.");
            return null;
        }
        try
        {
            var file = FindExact(basePath, extensions) ?? FindIgnoringCase(root, basePath[root.Length..], extensions);
            if (file == null || RealPathInside(root, file, 0) != null) return file;
            Log.Warning($"Resource path refused: '{path}' leads out of the resource folder through a link.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{path}' could not be looked up: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// <paramref name="path"/> (inside <paramref name="root"/> by its text) with every link below the root
    /// followed, or null when a link leads out of the root.
    /// </summary>
    private static string? RealPathInside(string root, string path, int depth)
    {
        const int maxLinks = 40; // as the kernel's own limit, so a loop of links ends
        if (depth > maxLinks) return null;
        var current = System.IO.Path.TrimEndingDirectorySeparator(root);
        var below = path.Length > root.Length ? path[root.Length..] : "";
        foreach (var segment in below.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = System.IO.Path.Combine(current, segment);
            if (new FileInfo(current).LinkTarget is not { } target) continue;
            var resolved = System.IO.Path.GetFullPath(target, System.IO.Path.GetDirectoryName(current)!);
            if (!System.IO.Path.EndsInDirectorySeparator(resolved)) resolved += System.IO.Path.DirectorySeparatorChar;
            if (!resolved.StartsWith(root, StringComparison.Ordinal)) return null;
            current = RealPathInside(root, resolved, depth + 1);
            if (current == null) return null;
        }
        return current;
    }

    private static string? FindExact(string basePath, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists(basePath) && HasExtension(basePath, extensions) ? basePath : null;
    }

    private static string? FindIgnoringCase(string root, string relative, string[] extensions)
    {
        var segments = relative.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        var folder = root;
        foreach (var segment in segments[..^1])
        {
            folder = MatchEntry(Directory.Exists(folder) ? Directory.EnumerateDirectories(folder) : [], segment);
            if (folder == null) return null;
        }
        if (!Directory.Exists(folder)) return null;
        var files = Directory.EnumerateFiles(folder).ToArray();
        var name = segments[^1];
        foreach (var ext in extensions)
            if (MatchEntry(files, name + ext) is { } file) return file;
        return MatchEntry(files, name) is { } bare && HasExtension(bare, extensions) ? bare : null;
    }

    /// <summary>The entry whose name equals <paramref name="name"/> ignoring case; the ordinal-first when several do.</summary>
    private static string? MatchEntry(IEnumerable<string> entries, string name) =>
        entries.Where(e => string.Equals(System.IO.Path.GetFileName(e), name, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();

    private static bool HasExtension(string file, string[] extensions) =>
        extensions.Contains(System.IO.Path.GetExtension(file), StringComparer.OrdinalIgnoreCase);

    private static string? ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    private static Picture? DecodePicture(string file, string name)
    {
        try
        {
            using var stream = File.OpenRead(file);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data, name.Replace('\\', '/'));
        }
        catch (Exception e)
        {
            Log.Warning($"Picture '{file}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
