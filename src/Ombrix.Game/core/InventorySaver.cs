using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// Turns inventory snapshots into the file's bytes and writes them on the background worker. A new snapshot raises the cancel signal of the save
/// still waiting for the worker, which is then dropped and never writes; a save already writing runs to its
/// end. The worker runs one job at a time, so writes never overlap. A failed write leaves the file as it
/// was (the write is atomic) and is logged; the next snapshot tries again.
/// </summary>
internal sealed class InventorySaver
{
    private readonly string _savePath;
    private readonly string _previousPath;
    private readonly string? _blockedReason;
    private readonly Action<string, byte[], string> _write;
    private readonly BackgroundWorker? _worker;

    // Main thread.
    private BackgroundJob? _saveTask;
    private CancellationTokenSource? _cancellationTokenSource;
    private ScheduledSnapshot? _scheduled;
    private bool _blockedLogged;
    private int _waiting;

    // Only while writing, under _writing: a write on the main thread (worker shut down) must not overlap the worker's.
    private readonly object _writing = new();
    private bool _failing;

    /// <param name="blockedReason">Why this run may not write the file (already told to the player); null when it may.</param>
    public InventorySaver(string savePath, string previousPath, string? blockedReason,
        Action<string, byte[], string>? write = null, BackgroundWorker? worker = null)
    {
        _savePath = savePath;
        _previousPath = previousPath;
        _blockedReason = blockedReason;
        _write = write ?? TextFiles.WriteAllAtomic;
        _worker = worker;
    }

    private BackgroundWorker Worker => _worker ?? BackgroundWorker.Shared;

    /// <summary>Snapshots scheduled and not yet taken by a write nor dropped (a write in progress is not counted).</summary>
    internal int WaitingWrites => Volatile.Read(ref _waiting);

    /// <summary>False when this run may not write the file at all.</summary>
    public bool CanWrite => _blockedReason == null;

    /// <summary>Schedules the save of <paramref name="snapshot"/>, taken on the main thread, dropping the one still waiting.</summary>
    public void Request(InventorySnapshot snapshot)
    {
        if (_blockedReason != null)
        {
            snapshot.Release();
            if (!_blockedLogged) Log.Warning($"The card collection is kept in memory only: {_blockedReason}.");
            _blockedLogged = true;
            return;
        }
        if (_saveTask is { IsFinished: false })
        {
            // Ignored by a save that is already writing. The dropped one lets go of its bytes now, not when the worker reaches it.
            _cancellationTokenSource!.Cancel();
            _scheduled!.Drop();
        }
        _cancellationTokenSource = new CancellationTokenSource();
        var scheduled = _scheduled = new ScheduledSnapshot(snapshot, this);
        _saveTask = Worker.Schedule("inventory save", () => Write(scheduled), _cancellationTokenSource.Token);
        if (_saveTask.Status == BackgroundJobStatus.Cancelled) Write(scheduled); // the worker has shut down: write here
    }

    /// <summary>
    /// Writes <paramref name="snapshot"/> now, on the calling thread, and says whether it reached the disk. The save
    /// still waiting for the worker is dropped and one already writing finishes first, so no older snapshot can
    /// land after this one. For a change that must be on disk before the next step is taken.
    /// </summary>
    public bool WriteNow(byte[] snapshot)
    {
        if (_blockedReason != null)
        {
            Log.Warning($"The card collection cannot be written now: {_blockedReason}.");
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
            if (_failing) Log.Info($"The card collection was saved to '{_savePath}' again.");
            _failing = false;
            return true;
        }
    }

    /// <summary>Blocks until the scheduled save, if any, has been written; false when the timeout passed first.</summary>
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
                if (_failing) return;
                _failing = true;
                var why = e.Message.TrimEnd().TrimEnd('.');
                Log.Error($"The card collection could not be saved to '{_savePath}': {why}. The file on disk is unchanged; the cards stay in memory and are saved with the next change.");
                PlayerNotices.Raise(PlayerNotices.InventoryNotSaved, $"{_savePath}: {why}");
                return;
            }
            if (!_failing) return;
            _failing = false;
            Log.Info($"The card collection was saved to '{_savePath}' again.");
        }
    }

    /// <summary>The snapshot of one scheduled save, taken once by the write or let go when the save is dropped.</summary>
    private sealed class ScheduledSnapshot
    {
        private readonly InventorySaver _owner;
        private InventorySnapshot? _snapshot;

        public ScheduledSnapshot(InventorySnapshot snapshot, InventorySaver owner)
        {
            _snapshot = snapshot;
            _owner = owner;
            Interlocked.Increment(ref owner._waiting);
        }

        public void Drop() => Take()?.Release();

        public InventorySnapshot? Take()
        {
            var snapshot = Interlocked.Exchange(ref _snapshot, null);
            if (snapshot != null) Interlocked.Decrement(ref _owner._waiting);
            return snapshot;
        }
    }
}
