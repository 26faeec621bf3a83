using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// Turns inventory snapshots into the file's bytes and writes them on the background worker. A new snapshot raises the cancel signal of the save
/// still waiting for the worker, which is then dropped and never writes; a save already writing runs to its
/// end. The worker runs one job at a time, so writes never overlap. A failed write leaves the file as it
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
    private readonly Action<string, byte[], string> _write;
    private readonly BackgroundWorker? _worker;
    private readonly TimeProvider _time;
    private readonly Func<long> _settingsStored;

    // Main thread.
    private BackgroundJob? _saveTask;
    private CancellationTokenSource? _cancellationTokenSource;
    private ScheduledSnapshot? _scheduled;
    private bool _blockedLogged;
    private int _waiting;
    private long _requested;
    private long _settingsRequired;
    private bool _unsaved;
    private readonly RetryBackoff _backoff;
    private bool _changedSinceFailure;
    private string? _failureSeen;

    // Only while writing, under _writing: a write on the main thread (worker shut down) must not overlap the worker's.
    private readonly object _writing = new();
    private bool _failing;

    // From the writes to the main thread, under _results (never _writing: the main thread must not wait for a write).
    private readonly object _results = new();
    private string? _failure;
    private int _failedWrites;
    private long _written;

    /// <param name="blockedReason">Why this run may not write the file (already told to the player); null when it may.</param>
    /// <param name="settingsStored">How many settings changes are on disk (<see cref="ISettingsBackend.SavedChangeCount"/>).</param>
    public InventorySaver(string savePath, string previousPath, string? blockedReason,
        Action<string, byte[], string>? write = null, BackgroundWorker? worker = null, TimeProvider? time = null, Func<long>? settingsStored = null)
    {
        _savePath = savePath;
        _previousPath = previousPath;
        _blockedReason = blockedReason;
        _write = write ?? TextFiles.WriteAllAtomic;
        _worker = worker;
        _time = time ?? TimeProvider.System;
        _settingsStored = settingsStored ?? (() => long.MaxValue);
        _backoff = new RetryBackoff(_time);
    }

    private BackgroundWorker Worker => _worker ?? BackgroundWorker.Shared;

    /// <summary>Snapshots scheduled and not yet taken by a write nor dropped (a write in progress is not counted).</summary>
    internal int WaitingWrites => Volatile.Read(ref _waiting);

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

    /// <summary>
    /// Schedules the save of <paramref name="snapshot"/>, taken on the main thread as number <paramref name="number"/>,
    /// dropping the one still waiting. While writes fail, or the settings it follows are not stored yet, it is held
    /// back and <see cref="Tick"/> asks for a fresh snapshot when it is due.
    /// </summary>
    public void Request(InventorySnapshot snapshot, long number)
    {
        if (_blockedReason != null)
        {
            snapshot.Release();
            if (!_blockedLogged) Log.Warning($"The card collection is kept in memory only: {_blockedReason}.");
            _blockedLogged = true;
            return;
        }
        TakeWriteResult();
        _requested = number;
        _unsaved = true;
        if (_backoff.Failing) _changedSinceFailure = true;
        if (!SettingsReady() || !RetryDue())
        {
            snapshot.Release();
            return;
        }
        if (_saveTask is { IsFinished: false })
        {
            // Ignored by a save that is already writing. The dropped one lets go of its bytes now, not when the worker reaches it.
            _cancellationTokenSource!.Cancel();
            _scheduled!.Drop();
        }
        _cancellationTokenSource = new CancellationTokenSource();
        _backoff.Attempted();
        var scheduled = _scheduled = new ScheduledSnapshot(snapshot, number, this);
        _saveTask = Worker.Schedule("inventory save", () => Write(scheduled), _cancellationTokenSource.Token);
        if (_saveTask.Status == BackgroundJobStatus.Cancelled) Write(scheduled); // the worker has shut down: write here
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
    /// Writes <paramref name="snapshot"/> (number <paramref name="number"/>) now, on the calling thread, and says
    /// whether it reached the disk. The save still waiting for the worker is dropped and one already writing
    /// finishes first, so no older snapshot can land after this one. For a change that must be on disk before the
    /// next step is taken.
    /// </summary>
    public bool WriteNow(byte[] snapshot, long number)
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
            // The worker takes its bytes under this lock, so a dropped save can no longer write once we hold it.
            _cancellationTokenSource?.Cancel();
            _scheduled?.Drop();
            try
            {
                _write(_savePath, snapshot, _previousPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The card collection could not be written to '{_savePath}': {e.Message.TrimEnd().TrimEnd('.')}. The file on disk is unchanged.");
                return false;
            }
            Succeeded(number);
            return true;
        }
    }

    /// <summary>Blocks until the scheduled save, if any, has been written; false when the timeout passed first. The exit waits the same way.</summary>
    public bool WaitForSave(TimeSpan timeout) => Worker.WaitForIdle(timeout);

    private void Write(ScheduledSnapshot scheduled)
    {
        lock (_writing)
        {
            var taken = scheduled.Take();
            if (taken == null) return; // dropped just as it started: a newer save follows
            byte[] snapshot;
            try
            {
                snapshot = taken.ToBytes();
            }
            finally
            {
                taken.Release();
            }
            try
            {
                _write(_savePath, snapshot, _previousPath);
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
            Succeeded(scheduled.Number);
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

    /// <summary>The snapshot of one scheduled save, taken once by the write or let go when the save is dropped.</summary>
    private sealed class ScheduledSnapshot
    {
        private readonly InventorySaver _owner;
        private InventorySnapshot? _snapshot;

        public ScheduledSnapshot(InventorySnapshot snapshot, long number, InventorySaver owner)
        {
            _snapshot = snapshot;
            Number = number;
            _owner = owner;
            Interlocked.Increment(ref owner._waiting);
        }

        public long Number { get; }

        public void Drop() => Take()?.Release();

        public InventorySnapshot? Take()
        {
            var snapshot = Interlocked.Exchange(ref _snapshot, null);
            if (snapshot != null) Interlocked.Decrement(ref _owner._waiting);
            return snapshot;
        }
    }
}
