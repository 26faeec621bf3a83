using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// Writes inventory snapshots on the background worker, one at a time. A snapshot handed over while an
/// earlier one still waits for the worker takes its place, so the older one is dropped and never written;
/// a write already under way runs to its end. A failed write leaves the file as it was (the write is
/// atomic) and is logged; the next snapshot tries again.
/// </summary>
internal sealed class InventorySaver
{
    private readonly string _savePath;
    private readonly string _previousPath;
    private readonly Action<string, byte[], string> _write;
    private readonly BackgroundWorker? _worker;

    private readonly object _gate = new();
    private readonly object _writing = new();
    private byte[]? _pending; // under _gate
    private bool _queued; // under _gate
    private bool _failing; // under _writing
    private BackgroundJob? _saveTask; // main thread
    private bool _blockedLogged; // main thread

    /// <param name="blockedReason">Why this run may not write the file (already told to the player); null when it may.</param>
    public InventorySaver(string savePath, string previousPath, string? blockedReason,
        Action<string, byte[], string>? write = null, BackgroundWorker? worker = null)
    {
        _savePath = savePath;
        _previousPath = previousPath;
        BlockedReason = blockedReason;
        _write = write ?? TextFiles.WriteAllAtomic;
        _worker = worker;
    }

    public string? BlockedReason { get; private set; }

    /// <summary>True while a save is queued or being written.</summary>
    public bool IsSaving => _saveTask is { IsFinished: false };

    /// <summary>Never writes again this session: the file on disk is not ours to replace.</summary>
    public void Block(string reason) => BlockedReason ??= reason;

    /// <summary>Hands the newest snapshot to the worker (main thread).</summary>
    public void Request(byte[] snapshot)
    {
        if (BlockedReason != null)
        {
            if (!_blockedLogged) Log.Warning($"The card collection is kept in memory only: {BlockedReason}.");
            _blockedLogged = true;
            return;
        }
        bool schedule;
        lock (_gate)
        {
            _pending = snapshot;
            schedule = !_queued;
            _queued = true;
        }
        if (!schedule) return;
        _saveTask = (_worker ?? BackgroundWorker.Shared).Schedule("inventory save", WritePending);
        if (_saveTask.Status == BackgroundJobStatus.Cancelled) WritePending(); // the worker has shut down: write here
    }

    /// <summary>Blocks until the queued save, if any, has been written; false when the timeout passed first.</summary>
    public bool WaitForSave(TimeSpan timeout) => (_worker ?? BackgroundWorker.Shared).WaitForIdle(timeout);

    private void WritePending()
    {
        lock (_writing)
        {
            byte[]? snapshot;
            lock (_gate)
            {
                snapshot = _pending;
                _pending = null;
                _queued = false;
            }
            if (snapshot == null) return;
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
}
