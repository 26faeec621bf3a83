namespace Ombrix.Engine;

/// <summary>What this copy of the game may do with its data folder.</summary>
public enum DataFolderState
{
    /// <summary>The folder exists and this copy holds its lock: it reads and writes the player's data.</summary>
    Writable,

    /// <summary>The folder cannot be created or written (a file in its place, no permission, no home folder).</summary>
    Unavailable,

    /// <summary>Another running copy holds the folder: this one reads the data but never writes it.</summary>
    InUse,
}

/// <summary>The data folder as this run opened it; <see cref="Reason"/> says why it cannot be written.</summary>
public sealed record DataFolderAccess(string Path, DataFolderState State, string Reason)
{
    public bool CanWrite => State == DataFolderState.Writable;
}

/// <summary>
/// The player's data folder: the application-data folder's "Ombrix", or the folder named by
/// <c>OMBRIX_DATA_DIR</c>, or <see cref="Override"/> (tests). <see cref="Open"/> prepares it for a run: it
/// creates the folder, takes the lock that keeps a second copy of the game from writing into it, and
/// removes the temporary files a crash during a write left behind. A folder that cannot be used never
/// stops the game: it runs without saving and the player is told why.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "OMBRIX_DATA_DIR";
    public const string AppFolderName = "Ombrix";

    /// <summary>The file whose lock marks the folder as taken; it stays in place, only the lock comes and goes.</summary>
    public const string LockFileName = ".lock";

    private static readonly object Gate = new();
    private static FileStream? _lock;
    private static DataFolderAccess? _access;

    /// <summary>When set, wins over the environment variable and the default; null restores them.</summary>
    public static string? Override { get; set; }

    /// <summary>
    /// The folder's full path, created if it can be. Never throws: whether the folder can be written is
    /// <see cref="Open"/>'s answer.
    /// </summary>
    public static string Path
    {
        get
        {
            var (folder, _) = Resolve();
            TryCreate(folder, out _);
            return folder;
        }
    }

    /// <summary>The access the last <see cref="Open"/> gave; null before the first.</summary>
    public static DataFolderAccess? Access => _access;

    /// <summary>
    /// Opens the folder for this run and tells the player (once) when their progress cannot be kept. Opening
    /// the folder this process already holds returns the same access; opening another lets go of the first.
    /// </summary>
    public static DataFolderAccess Open()
    {
        lock (Gate)
        {
            var (folder, problem) = Resolve();
            if (_access is { CanWrite: true } held && held.Path == folder) return held;
            Release();
            _access = problem != null ? Unavailable(folder, problem) : OpenResolved(folder);
            return _access;
        }
    }

    /// <summary>Lets go of the folder's lock (the process's exit does the same).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            _lock?.Dispose();
            _lock = null;
            _access = null;
        }
    }

    private static DataFolderAccess OpenResolved(string folder)
    {
        if (!TryCreate(folder, out var why)) return Unavailable(folder, why);
        var lockPath = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            _lock = OpenLock(lockPath);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            Log.Error($"Another copy of the game is using the data folder '{folder}'; this one will not save.");
            PlayerNotices.Raise(PlayerNotices.DataFolderInUse, folder);
            return new DataFolderAccess(folder, DataFolderState.InUse, $"another copy of the game is using '{folder}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unavailable(folder, $"it cannot be written ({e.Message})");
        }
        // Only the holder of the lock may do this: another copy could be writing one of them right now.
        TextFiles.RemoveLeftoverTemporaryFiles(folder);
        return new DataFolderAccess(folder, DataFolderState.Writable, "");
    }

    /// <summary>
    /// Opens the lock file, never through a symbolic link: opening one would create or lock a file wherever
    /// it points, outside the folder too. The lock holds nothing, so a link in its place becomes a plain file.
    /// </summary>
    private static FileStream OpenLock(string lockPath)
    {
        if (new FileInfo(lockPath).LinkTarget is { } target)
        {
            Log.Warning($"The lock file '{lockPath}' is a symbolic link to '{target}'; it is replaced by a plain file.");
            File.Delete(lockPath);
        }
        // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows; the
        // system drops it when the process ends, however it ends, so a crash never leaves the folder taken.
        // Creating only a new file (which never follows a link) and otherwise opening only an existing one
        // keeps a link made meanwhile from creating anything.
        FileStream Open(FileMode mode) => new(lockPath, mode, FileAccess.ReadWrite, FileShare.None);
        try
        {
            return Open(FileMode.CreateNew);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return Open(FileMode.Open);
        }
    }

    private static DataFolderAccess Unavailable(string folder, string why)
    {
        Log.Error($"The data folder '{folder}' cannot be used: {why}. Progress will not be saved.");
        PlayerNotices.Raise(PlayerNotices.DataFolderUnavailable, $"{folder}: {why}");
        return new DataFolderAccess(folder, DataFolderState.Unavailable, why);
    }

    /// <summary>A lock refused because someone holds it (EWOULDBLOCK on Unix, a sharing violation on Windows).</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult == 11 || e.HResult == unchecked((int)0x80070020));

    private static bool TryCreate(string folder, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"it cannot be created ({e.Message})";
            return false;
        }
    }

    /// <summary>The folder's full path and, when it is known not to be usable before trying, why.</summary>
    private static (string Folder, string? Problem) Resolve()
    {
        if (!string.IsNullOrWhiteSpace(Override)) return (Full(Override), null);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return (Full(fromEnvironment), null);
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(appData))
        {
            var folder = Full(System.IO.Path.Combine(appData, AppFolderName));
            // Creating a missing home folder would leave the player's data where no login will look for it.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(home) && folder.StartsWith(home, StringComparison.Ordinal) && !Directory.Exists(home))
                return (folder, $"the home folder '{home}' does not exist");
            return (folder, null);
        }
        // No home folder (a bare service account): keep the data beside the program rather than fail.
        var fallback = Full(System.IO.Path.Combine(AppContext.BaseDirectory, "UserData"));
        Log.Warning($"No application-data folder is known; player data goes to '{fallback}'.");
        return (fallback, null);
    }

    private static string Full(string path)
    {
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            // A NUL in the variable: keep the text, creating it fails and says why.
            return path;
        }
    }
}
