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

    /// <summary>Blocks until the load has ended, then gives <see cref="Asset"/>.</summary>
    public T? Wait()
    {
        ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();
        return Asset;
    }
}

/// <summary>
/// The packaged resource folder. Paths have no extension and use "/" or "\" as separator; a path that
/// leaves the folder is refused. The folder is packaged and does not change while the game runs, so each
/// folder is listed once (for lookups in another letter case) and a decoded picture is shared by every
/// load of it while anything still holds it.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = { ".json", ".csv", ".txt" };
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };

    private static readonly object Gate = new();
    private static readonly Dictionary<string, FolderListing?> Listings = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WeakReference<Picture>> Pictures = new(StringComparer.Ordinal);
    private static string _root = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
    private static string? _realRoot;
    private static long _foldersListed;

    /// <summary>Entries the picture cache may hold before it forgets the files whose picture was collected.</summary>
    private const int PictureEntriesBeforeSweep = 64;
    private static int _sweepPicturesAt = PictureEntriesBeforeSweep;

    [ThreadStatic]
    private static int _decodedOnThisThread;

    /// <summary>Pictures decoded on the calling thread so far: whether a frame decoded one or found it decoded ahead.</summary>
    public static int DecodedOnThisThread => _decodedOnThisThread;

    /// <summary>How many times a folder was listed since the start (tests: lookups reuse a listing).</summary>
    internal static long FoldersListed => Interlocked.Read(ref _foldersListed);

    /// <summary>Files the picture cache has an entry for (tests: entries of collected pictures are forgotten).</summary>
    internal static int PictureEntries
    {
        get
        {
            lock (Gate) return Pictures.Count;
        }
    }

    /// <summary>The resource folder; by default "Resources" beside the program. Setting it forgets what was listed.</summary>
    public static string Root
    {
        get => _root;
        set
        {
            lock (Gate)
            {
                _root = System.IO.Path.GetFullPath(value);
                _realRoot = null;
                Listings.Clear();
                Pictures.Clear();
                _sweepPicturesAt = PictureEntriesBeforeSweep;
            }
        }
    }

    public static string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        return file == null ? null : ReadText(file);
    }

    /// <summary>
    /// The picture at <paramref name="path"/>, shared with every other load of the same file while it is held
    /// (do not change or dispose it unless no one else draws it); decoded again only once nothing holds it.
    /// </summary>
    public static Picture? LoadPicture(string path)
    {
        var file = Resolve(path, PictureExtensions);
        if (file == null) return null;
        return CachedPicture(file) ?? KeepPicture(file, DecodePicture(file, path));
    }

    public static ResourceRequest<string> LoadTextAsync(string path)
    {
        var file = Resolve(path, TextExtensions);
        return new ResourceRequest<string>(file == null ? Task.FromResult<string?>(null) : BackgroundLoads.Run(() => ReadText(file)));
    }

    public static ResourceRequest<Picture> LoadPictureAsync(string path)
    {
        var file = Resolve(path, PictureExtensions);
        if (file == null) return new ResourceRequest<Picture>(Task.FromResult<Picture?>(null));
        if (CachedPicture(file) is { } cached) return new ResourceRequest<Picture>(Task.FromResult<Picture?>(cached));
        return new ResourceRequest<Picture>(BackgroundLoads.Run(() => KeepPicture(file, DecodePicture(file, path))));
    }

    /// <summary>
    /// The pictures at <paramref name="paths"/>, decoded one after another on one background thread: decoded
    /// all at once they would take every core from the frames drawn meanwhile (the software GL draws on them).
    /// Each request is done as soon as its own picture is.
    /// </summary>
    public static ResourceRequest<Picture>[] LoadPicturesInTurn(IReadOnlyList<string> paths)
    {
        var files = new string?[paths.Count];
        var results = new TaskCompletionSource<Picture?>[paths.Count];
        var requests = new ResourceRequest<Picture>[paths.Count];
        bool any = false;
        for (int i = 0; i < paths.Count; i++)
        {
            files[i] = Resolve(paths[i], PictureExtensions);
            results[i] = new TaskCompletionSource<Picture?>(TaskCreationOptions.RunContinuationsAsynchronously);
            requests[i] = new ResourceRequest<Picture>(results[i].Task);
            if (files[i] == null) results[i].SetResult(null);
            else if (CachedPicture(files[i]!) is { } cached) results[i].SetResult(cached);
            else any = true;
        }
        if (!any) return requests;
        BackgroundLoads.Run(() =>
        {
            for (int i = 0; i < files.Length; i++)
            {
                if (results[i].Task.IsCompleted) continue;
                try
                {
                    results[i].SetResult(KeepPicture(files[i]!, DecodePicture(files[i]!, paths[i])));
                }
                catch (Exception e)
                {
                    results[i].SetException(e);
                }
            }
            return true;
        });
        return requests;
    }

    /// <summary>
    /// The picture at <paramref name="path"/>, decoded on the one background thread that decodes every load asked
    /// for so, in the order asked: a grid whose slots each ask for their picture as they appear gets them one after
    /// another instead of taking every core from the frames drawn meanwhile. Done at once when the picture is held.
    /// </summary>
    public static ResourceRequest<Picture> LoadPictureInTurn(string path)
    {
        var file = Resolve(path, PictureExtensions);
        if (file == null) return new ResourceRequest<Picture>(Task.FromResult<Picture?>(null));
        if (CachedPicture(file) is { } cached) return new ResourceRequest<Picture>(Task.FromResult<Picture?>(cached));
        var result = new TaskCompletionSource<Picture?>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (Turn)
        {
            Turn.Enqueue((file, path, result));
            start = !_turnRunning;
            _turnRunning = true;
        }
        if (start) BackgroundLoads.Run(DecodeInTurn);
        return new ResourceRequest<Picture>(result.Task);
    }

    private static readonly Queue<(string File, string Path, TaskCompletionSource<Picture?> Result)> Turn = new();
    private static bool _turnRunning;

    /// <summary>Decodes the queued loads one by one until none is left; a load queued meanwhile is taken too.</summary>
    private static bool DecodeInTurn()
    {
        while (true)
        {
            (string File, string Path, TaskCompletionSource<Picture?> Result) next;
            lock (Turn)
            {
                if (!Turn.TryDequeue(out next))
                {
                    _turnRunning = false;
                    return true;
                }
            }
            try
            {
                // An earlier load in the queue may have decoded the same file.
                next.Result.SetResult(CachedPicture(next.File) ?? KeepPicture(next.File, DecodePicture(next.File, next.Path)));
            }
            catch (Exception e)
            {
                next.Result.SetException(e);
            }
        }
    }

    private static Picture? CachedPicture(string file)
    {
        lock (Gate)
            return Pictures.TryGetValue(file, out var weak) && weak.TryGetTarget(out var picture) && !picture.IsDisposed
                ? picture
                : null;
    }

    /// <summary>Shares a freshly decoded picture; when another load of the file won the race, that one is kept.</summary>
    private static Picture? KeepPicture(string file, Picture? decoded)
    {
        if (decoded == null) return null;
        lock (Gate)
        {
            if (Pictures.TryGetValue(file, out var weak))
            {
                if (weak.TryGetTarget(out var other) && !other.IsDisposed) return other;
                weak.SetTarget(decoded);
                return decoded;
            }
            if (Pictures.Count >= _sweepPicturesAt) ForgetCollectedPictures();
            // Weak, so a picture nothing holds any more is collected rather than kept for the whole run.
            Pictures[file] = new WeakReference<Picture>(decoded);
            return decoded;
        }
    }

    /// <summary>
    /// Drops the entries of pictures collected or disposed, so a long run through thousands of files keeps
    /// entries only for what is held. The next sweep waits until the entries have doubled: a constant share of loads.
    /// </summary>
    private static void ForgetCollectedPictures()
    {
        foreach (var (file, weak) in Pictures)
            if (!weak.TryGetTarget(out var picture) || picture.IsDisposed) Pictures.Remove(file);
        _sweepPicturesAt = Math.Max(PictureEntriesBeforeSweep, Pictures.Count * 2);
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
            if (file == null || LeadsInside(root, file)) return file;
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
    /// True when <paramref name="file"/> (inside <paramref name="root"/> by its text) is, with every link on its
    /// way followed, a file inside the real resource folder. The folder itself may be reached through links
    /// (an install that links its resources from elsewhere): a link inside it that points within it, by either
    /// path, is followed.
    /// </summary>
    private static bool LeadsInside(string root, string file)
    {
        string realRoot;
        lock (Gate) realRoot = _realRoot ??= WithSeparator(RealPath(root, 0) ?? root);
        var real = RealPath(realRoot, file[root.Length..], 0);
        return real != null && real.StartsWith(realRoot, StringComparison.Ordinal);
    }

    private const int MaxLinks = 40; // as the kernel's own limit, so a loop of links ends

    /// <summary>A full path with every link in it followed, as the system would; null when links loop.</summary>
    private static string? RealPath(string path, int depth)
    {
        var full = System.IO.Path.GetFullPath(path);
        var top = System.IO.Path.GetPathRoot(full) ?? "";
        return RealPath(top, full[top.Length..], depth);
    }

    /// <summary><paramref name="below"/> followed from <paramref name="real"/>, a path that holds no links.</summary>
    private static string? RealPath(string real, string below, int depth)
    {
        if (depth > MaxLinks) return null;
        var current = real;
        foreach (var segment in below.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = System.IO.Path.Combine(current, segment);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            var resolved = RealPath(System.IO.Path.GetFullPath(target, WithSeparator(current)), depth + 1);
            if (resolved == null) return null;
            current = resolved;
        }
        return current;
    }

    private static string WithSeparator(string folder) =>
        System.IO.Path.EndsInDirectorySeparator(folder) ? folder : folder + System.IO.Path.DirectorySeparatorChar;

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
            folder = ListingOf(folder)?.Folder(segment);
            if (folder == null) return null;
        }
        var listing = ListingOf(folder);
        if (listing == null) return null;
        var name = segments[^1];
        foreach (var ext in extensions)
            if (listing.File(name + ext) is { } file) return file;
        return listing.File(name) is { } bare && HasExtension(bare, extensions) ? bare : null;
    }

    /// <summary>The folder's entries, listed at the first lookup that needs them; null when it is no folder.</summary>
    private static FolderListing? ListingOf(string folder)
    {
        lock (Gate)
            if (Listings.TryGetValue(folder, out var known)) return known;
        Interlocked.Increment(ref _foldersListed);
        var listing = Directory.Exists(folder) ? new FolderListing(folder) : null;
        lock (Gate) Listings[folder] = listing;
        return listing;
    }

    /// <summary>One folder's sub-folders and files by name ignoring case; the ordinal-first when several match.</summary>
    private sealed class FolderListing
    {
        private readonly Dictionary<string, string> _folders = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);

        public FolderListing(string folder)
        {
            foreach (var entry in Directory.EnumerateDirectories(folder)) Add(_folders, entry);
            foreach (var entry in Directory.EnumerateFiles(folder)) Add(_files, entry);
        }

        public string? Folder(string name) => _folders.GetValueOrDefault(name);
        public string? File(string name) => _files.GetValueOrDefault(name);

        private static void Add(Dictionary<string, string> entries, string path)
        {
            var name = System.IO.Path.GetFileName(path);
            if (!entries.TryGetValue(name, out var kept) || string.CompareOrdinal(path, kept) < 0) entries[name] = path;
        }
    }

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
        if (Decode(file) is not { } image) return null;
        // The packaged file does not change while the game runs: the renderer may drop the pixels once
        // uploaded, and they are decoded again from it when needed.
        return new Picture(image.Width, image.Height, image.Data, name.Replace('\\', '/'), () => Decode(file)?.Data);
    }

    private static ImageResult? Decode(string file)
    {
        _decodedOnThisThread++;
        try
        {
            using var stream = File.OpenRead(file);
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Log.Warning($"Picture '{file}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
