using System.Globalization;
using System.Text.Json;

namespace Ombrix.Engine;

/// <summary>
/// The settings store kept in one JSON file in the data folder, each key with its kind and value. At the end
/// of a frame with a change the values are copied on the main thread and written on the background worker;
/// changes that arrive before a write starts join it. Writes replace the file atomically. A damaged file is
/// moved aside under a "damaged" name, never overwritten, the player is told, and the store starts from every
/// entry that could be read (defaults when none could), written back at once. A file that cannot be read at all is not damaged: it is left alone and
/// nothing is written this session. A write that fails is tried again later, less often each time.
/// </summary>
public sealed class FileSettingsBackend : MemorySettingsBackend
{
    public const string DefaultFileName = "settings.json";
    private const int FormatVersion = 1;

    /// <summary>Waits after a failed write: the first, and the most it grows to by doubling.</summary>
    internal static readonly TimeSpan FirstRetryDelay = RetryBackoff.FirstDelay;
    internal static readonly TimeSpan LongestRetryDelay = RetryBackoff.LongestDelay;

    private readonly Func<string, byte[]> _read;
    private readonly Action<string, byte[]> _write;
    private readonly BackgroundWorker? _worker;

    // Shared with the worker, under _gate: the newest values not yet written, and how the last write went.
    private readonly object _gate = new();
    private readonly object _writing = new();
    private KeyValuePair<string, SettingValue>[]? _pending;
    private long _pendingChanges;
    private bool _writeQueued;
    private string? _writeFailure;
    private bool _writeSucceeded;

    // Main thread only.
    private string? _saveBlockedReason;
    private bool _blockedLogged;
    private readonly RetryBackoff _backoff;
    private long _changesAtFailure;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>; its folder is created on the first save. With a
    /// <paramref name="writeBlockedReason"/> (already told to the player) the file is read but never written,
    /// moved or replaced.
    /// </summary>
    public FileSettingsBackend(string filePath, string? writeBlockedReason = null)
        : this(filePath, writeBlockedReason, File.ReadAllBytes, TextFiles.WriteAllAtomic, worker: null, TimeProvider.System)
    {
    }

    internal FileSettingsBackend(string filePath, string? writeBlockedReason, Func<string, byte[]> read,
        Action<string, byte[]> write, BackgroundWorker? worker, TimeProvider time)
    {
        FilePath = Path.GetFullPath(filePath);
        _saveBlockedReason = string.IsNullOrEmpty(writeBlockedReason) ? null : writeBlockedReason;
        _read = read;
        _write = write;
        _worker = worker;
        _backoff = new RetryBackoff(time);
        Load();
    }

    /// <summary>The store in the player's <see cref="DataFolder"/>, read-only when this run may not write there.</summary>
    public static FileSettingsBackend OpenDefault()
    {
        var folder = DataFolder.Open();
        return new(Path.Combine(folder.Path, DefaultFileName), folder.CanWrite ? null : folder.Reason);
    }

    public string FilePath { get; }

    /// <summary>True when this store never writes its file this session.</summary>
    public bool IsReadOnly => _saveBlockedReason != null;

    public override bool CanWrite => !IsReadOnly;

    /// <summary>True when the file read at start was damaged: an entry absent now may have been lost with it.</summary>
    public bool LoadedDamaged { get; private set; }

    /// <summary>
    /// Writes pending changes now, on the calling thread, after any background write in progress. Values a frame
    /// handed to the worker that it has not written yet are written here too, so on return everything is on disk.
    /// </summary>
    public override void Save()
    {
        TakeWriteResult();
        if (IsDirty)
        {
            if (DropWhenBlocked()) return;
            Snapshot();
        }
        WritePending();
        TakeWriteResult();
    }

    /// <summary>Copies the values for the background worker when something changed and a retry is not waiting.</summary>
    public override void SaveAtFrameEnd()
    {
        TakeWriteResult();
        if (!IsDirty || DropWhenBlocked() || !RetryDue()) return;
        Snapshot();
        bool schedule;
        lock (_gate)
        {
            // A write already queued but not started will take these values instead of the ones it was queued with.
            schedule = !_writeQueued;
            _writeQueued = true;
        }
        if (!schedule) return;
        var job = (_worker ?? BackgroundWorker.Shared).Schedule("settings save", WritePending);
        if (job.Status == BackgroundJobStatus.Cancelled) WritePending(); // the worker was shut down: write here
    }

    private void Snapshot()
    {
        var values = Values.ToArray();
        lock (_gate)
        {
            _pending = values;
            _pendingChanges = ChangeCount;
        }
        IsDirty = false;
        _backoff.Attempted();
    }

    /// <summary>Writes the newest values handed over, if any. One write at a time, so an older copy never lands last.</summary>
    private void WritePending()
    {
        lock (_writing)
        {
            KeyValuePair<string, SettingValue>[]? values;
            long changes;
            lock (_gate)
            {
                values = _pending;
                changes = _pendingChanges;
                _pending = null;
                _writeQueued = false;
            }
            if (values == null) return;
            string? failure = null;
            try
            {
                _write(FilePath, Serialize(values));
                MarkSaved(changes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = Why(e);
            }
            lock (_gate)
            {
                _writeFailure = failure;
                _writeSucceeded = failure == null;
            }
        }
    }

    /// <summary>Takes in how the last write went: a failure makes the store dirty again and starts the back-off.</summary>
    private void TakeWriteResult()
    {
        string? failure;
        bool succeeded;
        lock (_gate)
        {
            failure = _writeFailure;
            succeeded = _writeSucceeded;
            _writeFailure = null;
            _writeSucceeded = false;
        }
        if (failure != null)
        {
            IsDirty = true;
            _changesAtFailure = ChangeCount;
            bool alreadyFailing = _backoff.Failing;
            _backoff.Failed();
            if (alreadyFailing) return;
            Log.Error($"Settings could not be saved to '{FilePath}': {failure}. Trying again later.");
            PlayerNotices.Raise(PlayerNotices.SettingsNotSaved, $"{FilePath}: {failure}");
        }
        else if (succeeded && _backoff.Failing)
        {
            _backoff.Succeeded();
            Log.Info($"Settings saved to '{FilePath}' again.");
        }
    }

    /// <summary>
    /// While writes fail, the next try waits for the back-off delay; a new change is tried sooner, but never
    /// more often than the first delay, so a store changed every frame cannot turn into a write every frame.
    /// </summary>
    private bool RetryDue()
    {
        return _backoff.Due(changedSinceFailure: ChangeCount != _changesAtFailure);
    }

    private bool DropWhenBlocked()
    {
        if (_saveBlockedReason == null) return false;
        if (!_blockedLogged) Log.Error($"Settings not saved: {_saveBlockedReason}");
        _blockedLogged = true;
        IsDirty = false;
        return true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = _read(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the player's progress is probably intact, so it must neither be moved nor replaced.
            var why = $"the settings file '{FilePath}' could not be read ({Why(e)})";
            Log.Error($"Settings file '{FilePath}' could not be read: {Why(e)}. It is left as it is; default settings are used and nothing is saved this session.");
            if (_saveBlockedReason == null) TellUnreadable(Why(e));
            _saveBlockedReason ??= why;
            _blockedLogged = true;
            return;
        }

        var content = SettingsFileReader.Read(bytes);
        foreach (var (key, value) in content.Values) Values[key] = value;
        if (!content.IsDamaged) return;
        LoadedDamaged = true;
        // Keep what is readable, but preserve the original so the unreadable entries are not lost.
        MoveAside(DamageReport(content), content.Unreadable.Count > 0 ? string.Join(", ", content.Unreadable) : null);
        if (Values.Count == 0) return;
        IsDirty = true;
        // Written back at once: with the file moved aside, a crash before the first save would lose them all.
        if (_saveBlockedReason == null) Save();
    }

    private static string DamageReport(SettingsFileContent content)
    {
        var parts = new List<string>();
        if (content.Damage != null) parts.Add(content.Damage);
        if (content.Unreadable.Count > 0) parts.Add($"the entries {string.Join(", ", content.Unreadable)} are unreadable");
        parts.Add(content.Values.Count == 0 ? "starting with default settings"
            : content.Damage == null ? $"the other {content.Values.Count} were kept"
            : $"the {content.Values.Count} readable entries were kept");
        return string.Join("; ", parts);
    }

    private static byte[] Serialize(KeyValuePair<string, SettingValue>[] values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("values");
            // Sorted, so two saves of the same values give the same bytes.
            Array.Sort(values, (a, b) => string.CompareOrdinal(a.Key, b.Key));
            foreach (var (key, value) in values)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SettingKind.Int:
                        json.WriteString("kind", "int");
                        json.WriteNumber("value", value.Int);
                        break;
                    case SettingKind.Float:
                        json.WriteString("kind", "float");
                        // JSON has no NaN or infinity; they travel as their invariant names.
                        if (float.IsFinite(value.Float)) json.WriteNumber("value", value.Float);
                        else json.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("kind", "string");
                        json.WriteString("value", value.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Moves the damaged file aside and tells the player, naming the <paramref name="lost"/> entries, if any.</summary>
    private void MoveAside(string reason, string? lost)
    {
        if (_saveBlockedReason != null)
        {
            // This run may not write here (another copy owns the folder): the file is that copy's to deal with.
            Log.Error($"Settings file '{FilePath}' is damaged: {reason}. It is left in place: {_saveBlockedReason}.");
            return;
        }
        try
        {
            var target = TextFiles.MoveAsDamaged(FilePath);
            Log.Error($"Settings file '{FilePath}' is damaged: {reason}. It was moved to '{target}'.");
            // The parser's wording stays in the log: the player gets where the file went and what it lost.
            PlayerNotices.Raise(PlayerNotices.SettingsDamaged, lost == null ? target : $"{target} (not read: {lost})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file must survive, so nothing may be written over it this session.
            _saveBlockedReason = $"the damaged file '{FilePath}' could not be moved aside ({e.Message})";
            _blockedLogged = true;
            Log.Error($"Settings file '{FilePath}' is damaged: {reason}. It could not be moved aside ({e.Message}); settings will not be saved this session.");
            TellUnreadable(e.Message);
        }
    }

    /// <summary>A system error's message as a clause: its closing full stop would double the sentence's own.</summary>
    private static string Why(Exception e) => e.Message.TrimEnd().TrimEnd('.');

    private void TellUnreadable(string why) =>
        PlayerNotices.Raise(PlayerNotices.SettingsUnreadable, $"{FilePath}: {why}");
}
