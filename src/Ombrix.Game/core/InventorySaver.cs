using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// Writes the collection on the background worker from its own copy (<see cref="InventoryFileMirror"/>), which the
/// main thread keeps up to date by handing over each change. A save asked for while another waits for the worker
/// joins that one: one save waits at most, and it writes every change handed over up to the last request it may
/// write; a save already writing runs to its end. The worker runs one job at a time, so writes never overlap. A failed write leaves the file as it
/// was (the write is atomic) and is logged; it is tried again after 1, 2, 4 ... up to 60 seconds, or a second
/// after the next change, and once more at exit. A save that must follow a settings change (an opened card
/// after the pack it came from) waits until the settings store has that change on disk.
/// </summary>
internal sealed class InventorySaver
{
    /// <summary>Waits after a failed write: the first, and the most it grows to by doubling (as the settings store does).</summary>
    internal static readonly TimeSpan FirstRetryDelay = RetryBackoff.FirstDelay;
    internal static readonly TimeSpan LongestRetryDelay = RetryBackoff.LongestDelay;

    private readonly string _savePath;
    private readonly string _previousPath;
    private readonly string? _blockedReason;
    private readonly Action<string, Action<Stream>, string> _write;
    private readonly BackgroundWorker? _worker;
    private readonly TimeProvider _time;
    private readonly Func<long> _settingsStored;

    // Main thread.
    private BackgroundJob? _saveTask;
    private bool _blockedLogged;
    private long _requested;
    private long _settingsRequired;
    private bool _unsaved;
    private readonly RetryBackoff _backoff;
    private bool _changedSinceFailure;
    private string? _failureSeen;

    // Only while writing, under _writing: a write on the main thread (a change that must be on disk first, the
    // worker shut down) must not overlap the worker's.
    private readonly object _writing = new();
    private bool _failing;
    private readonly InventoryFileMirror _mirror;

    // From the main thread to the writes, under _changes (never _writing: the main thread must not wait for a write).
    // The first _released changes may be written, as number _releasedNumber; those after wait for a later request.
    private readonly List<InventoryChange> _changes = new();
    private int _released;
    private long _releasedNumber;
    private bool _queued;
    private InventoryChange[] _taken = [];

    // From the writes to the main thread, under _results (never _writing: the main thread must not wait for a write).
    private readonly object _results = new();
    private string? _failure;
    private int _failedWrites;
    private long _written;

    /// <param name="onDisk">The collection as the file holds it (or will, once a recovered one is saved); the saver's own from now on.</param>
    /// <param name="blockedReason">Why this run may not write the file (already told to the player); null when it may.</param>
    /// <param name="settingsStored">How many settings changes are on disk (<see cref="ISettingsBackend.SavedChangeCount"/>).</param>
    public InventorySaver(string savePath, string previousPath, InventoryFileMirror onDisk, string? blockedReason,
        Action<string, Action<Stream>, string>? write = null, BackgroundWorker? worker = null, TimeProvider? time = null, Func<long>? settingsStored = null)
    {
        _savePath = savePath;
        _previousPath = previousPath;
        _mirror = onDisk;
        _blockedReason = blockedReason;
        _write = write ?? TextFiles.WriteAllAtomic;
        _worker = worker;
        _time = time ?? TimeProvider.System;
        _settingsStored = settingsStored ?? (() => long.MaxValue);
        _backoff = new RetryBackoff(_time);
    }

    private BackgroundWorker Worker => _worker ?? BackgroundWorker.Shared;

    /// <summary>Saves scheduled and not yet started (a write in progress is not counted): 0 or 1.</summary>
    internal int WaitingWrites
    {
        get
        {
            lock (_changes) return _queued ? 1 : 0;
        }
    }

    /// <summary>False when this run may not write the file at all.</summary>
    public bool CanWrite => _blockedReason == null;

    /// <summary>Why this run may not write the file at all; null when it may.</summary>
    public string? BlockedReason => _blockedReason;

    /// <summary>The newest snapshot number known to be on disk; any thread.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Why the last write failed, while writes keep failing; null when they do not. Main thread.</summary>
    public string? Failure
    {
        get
        {
            TakeWriteResult();
            return _failureSeen;
        }
    }


    /// <summary>Saves from now on wait until the settings store has stored its change number <paramref name="changeCount"/>.</summary>
    public void RequireSettingsStored(long changeCount) => _settingsRequired = Math.Max(_settingsRequired, changeCount);

    /// <summary>Main thread: a change made to the collection in memory, in the order made; a later request writes it.</summary>
    public void Changed(InventoryChange change)
    {
        if (_blockedReason != null) return;
        lock (_changes) _changes.Add(change);
    }

    /// <summary>
    /// Schedules the save of every change handed over so far, as number <paramref name="number"/>; a save still
    /// waiting for the worker takes them along instead. While writes fail, or the settings it follows are not
    /// stored yet, it is held back and <see cref="Tick"/> says when to ask again.
    /// </summary>
    public void Request(long number)
    {
        if (_blockedReason != null)
        {
            if (!_blockedLogged) Log.Warning($"The card collection is kept in memory only: {_blockedReason}.");
            _blockedLogged = true;
            return;
        }
        TakeWriteResult();
        _requested = number;
        _unsaved = true;
        if (_backoff.Failing) _changedSinceFailure = true;
        if (!SettingsReady() || !RetryDue()) return;
        _backoff.Attempted();
        // A save that ended without running (the worker shut down) has nothing left to join.
        bool pending = _saveTask is { IsFinished: false };
        lock (_changes)
        {
            _released = _changes.Count;
            _releasedNumber = number;
            if (_queued && pending) return; // the waiting save has not taken its changes yet: it writes these too
            _queued = true;
        }
        _saveTask = Worker.Schedule("inventory save", Write);
        if (_saveTask.Status == BackgroundJobStatus.Cancelled) Write(); // the worker has shut down: write here
    }

    /// <summary>
    /// Once a frame on the main thread: takes in how the writes went, and says whether a held-back save is due
    /// now (the caller then requests a fresh snapshot). <paramref name="now"/> ignores the back-off (the exit).
    /// </summary>
    public bool Tick(bool now = false)
    {
        TakeWriteResult();
        if (!_unsaved || _blockedReason != null || _saveTask is { IsFinished: false }) return false;
        if (now) _backoff.Expire();
        return SettingsReady() && RetryDue();
    }

    private bool SettingsReady() => _settingsStored() >= _settingsRequired;

    /// <summary>While writes fail the next waits for the back-off; a new change is tried sooner, never more often than the first delay.</summary>
    private bool RetryDue() => _backoff.Due(_changedSinceFailure);

    /// <summary>Takes in the writes that ended since the last call: a failure starts or lengthens the back-off.</summary>
    private void TakeWriteResult()
    {
        string? failure;
        int failed;
        lock (_results)
        {
            failure = _failure;
            failed = _failedWrites;
            _failedWrites = 0;
        }
        if (failed > 0)
        {
            _backoff.Failed();
            _changedSinceFailure = false;
            _unsaved = true;
        }
        _failureSeen = failure;
        if (failure != null) return;
        _backoff.Succeeded();
        if (Written >= _requested) _unsaved = false;
    }

    /// <summary>
    /// Writes every change handed over, with <paramref name="countsInstead"/> over the counts of some cards (0: none
    /// left), now, on the calling thread, as number <paramref name="number"/>, and says whether it reached the disk.
    /// A save already writing finishes first. For a change that must be on disk before it is made: once written, the
    /// saves' copy holds it too, so no later save can take it back before the change itself is handed over.
    /// </summary>
    public bool WriteNow(long number, IReadOnlyDictionary<int, int>? countsInstead = null)
    {
        if (_blockedReason != null)
        {
            Log.Warning($"The card collection cannot be written now: {_blockedReason}.");
            return false;
        }
        if (!SettingsReady())
        {
            Log.Warning("The card collection cannot be written now: the settings it follows are not stored yet.");
            return false;
        }
        lock (_writing)
        {
            // Every change so far is in memory and the settings they follow are stored: all of them may go.
            ApplyChanges(all: true);
            try
            {
                _write(_savePath, stream => _mirror.WriteTo(stream, countsInstead), _previousPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The card collection could not be written to '{_savePath}': {e.Message.TrimEnd().TrimEnd('.')}. The file on disk is unchanged.");
                return false;
            }
            if (countsInstead != null)
                foreach (var (id, count) in countsInstead) _mirror.SetCount(id, count);
            Succeeded(number);
            return true;
        }
    }

    /// <summary>Under <see cref="_writing"/>: the changes released for writing (<paramref name="all"/>: every one) go into the copy; the number they make.</summary>
    private long ApplyChanges(bool all)
    {
        int n;
        long number;
        lock (_changes)
        {
            n = all ? _changes.Count : _released;
            number = _releasedNumber;
            if (!all) _queued = false; // the waiting save has taken its changes: a new request needs a save of its own
            if (_taken.Length < n) _taken = new InventoryChange[Math.Max(n, _taken.Length * 2)];
            _changes.CopyTo(0, _taken, 0, n);
            _changes.RemoveRange(0, n);
            _released = Math.Max(0, _released - n);
        }
        for (int i = 0; i < n; i++) _mirror.Apply(_taken[i]);
        Array.Clear(_taken, 0, n); // it holds cards
        return number;
    }

    /// <summary>Blocks until the scheduled save, if any, has been written; false when the timeout passed first. The exit waits the same way.</summary>
    public bool WaitForSave(TimeSpan timeout) => Worker.WaitForIdle(timeout);

    private void Write()
    {
        lock (_writing)
        {
            long number = ApplyChanges(all: false);
            try
            {
                _write(_savePath, stream => _mirror.WriteTo(stream), _previousPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var why = e.Message.TrimEnd().TrimEnd('.');
                lock (_results)
                {
                    _failure = why;
                    _failedWrites++;
                }
                if (_failing) return;
                _failing = true;
                Log.Error($"The card collection could not be saved to '{_savePath}': {why}. The file on disk is unchanged; the cards stay in memory and the save is tried again.");
                PlayerNotices.Raise(PlayerNotices.InventoryNotSaved, $"{_savePath}: {why}");
                return;
            }
            Succeeded(number);
        }
    }

    /// <summary>Under <see cref="_writing"/>: snapshot <paramref name="number"/> is on disk.</summary>
    private void Succeeded(long number)
    {
        lock (_results) _failure = null;
        if (Interlocked.Read(ref _written) < number) Interlocked.Exchange(ref _written, number);
        if (!_failing) return;
        _failing = false;
        Log.Info($"The card collection was saved to '{_savePath}' again.");
    }
}
