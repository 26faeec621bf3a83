namespace Ombrix.Engine;

public enum BackgroundJobStatus { Pending, Running, Completed, Failed, Cancelled }

/// <summary>One job queued on a <see cref="BackgroundWorker"/>; cancelling it drops it unless it already started.</summary>
public sealed class BackgroundJob
{
    private readonly CancellationTokenSource _cancellation;
    private volatile BackgroundJobStatus _status = BackgroundJobStatus.Pending;

    internal BackgroundJob(string name, Action work, CancellationToken linkedTo)
    {
        Name = name;
        Work = work;
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(linkedTo);
    }

    public string Name { get; }
    public BackgroundJobStatus Status => _status;

    /// <summary>True once the job has completed, failed or been dropped.</summary>
    public bool IsFinished => _status is BackgroundJobStatus.Completed or BackgroundJobStatus.Failed or BackgroundJobStatus.Cancelled;

    internal Action Work { get; }
    internal bool IsCancellationRequested => _cancellation.IsCancellationRequested;

    /// <summary>Drops the job if it has not started yet. A running job always completes, so a write is never torn.</summary>
    public void Cancel()
    {
        try
        {
            _cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished: nothing left to cancel.
        }
    }

    internal void SetStatus(BackgroundJobStatus status)
    {
        _status = status;
        if (IsFinished) _cancellation.Dispose();
    }
}

/// <summary>
/// Runs jobs one at a time, in the order they were scheduled, on one background thread, so file writes
/// never overlap. Exceptions inside a job are logged and never reach the game.
/// </summary>
public sealed class BackgroundWorker : IDisposable
{
    private static BackgroundWorker? _shared;

    private readonly Queue<BackgroundJob> _queue = new();
    private readonly object _gate = new();
    private readonly string _name;
    private Thread? _thread;
    private BackgroundJob? _running;
    private bool _disposed;

    public BackgroundWorker(string name = "Ombrix background worker") => _name = name;

    /// <summary>The worker the game's saves share; the program waits for it to be idle on exit.</summary>
    public static BackgroundWorker Shared => _shared ??= new BackgroundWorker();

    /// <summary>True while a job is queued or running.</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _running != null || _queue.Count > 0; }
    }

    /// <summary>Queues <paramref name="work"/>; cancelling the returned job (or <paramref name="linkedTo"/>) before it starts drops it.</summary>
    public BackgroundJob Schedule(string name, Action work, CancellationToken linkedTo = default)
    {
        var job = new BackgroundJob(name, work, linkedTo);
        lock (_gate)
        {
            if (_disposed)
            {
                Log.Warning($"Background job '{name}' refused: the worker has been shut down.");
                job.SetStatus(BackgroundJobStatus.Cancelled);
                return job;
            }
            _queue.Enqueue(job);
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
        return job;
    }

    /// <summary>Blocks until every queued job has run or been dropped; false when the timeout passed first.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running != null || _queue.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Stops taking jobs. Jobs already queued still run; the thread ends once the queue is empty.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        if (ReferenceEquals(_shared, this)) _shared = null;
    }

    private void EnsureThread()
    {
        if (_thread != null) return;
        // A background thread: a job stuck on a dead disk must not keep the process alive after WaitForIdle gave up.
        _thread = new Thread(Run) { IsBackground = true, Name = _name };
        _thread.Start();
    }

    private void Run()
    {
        while (true)
        {
            BackgroundJob job;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_disposed)
                    {
                        _thread = null;
                        return;
                    }
                    Monitor.Wait(_gate);
                }
                job = _queue.Dequeue();
                if (job.IsCancellationRequested)
                {
                    job.SetStatus(BackgroundJobStatus.Cancelled);
                    Monitor.PulseAll(_gate);
                    continue;
                }
                _running = job;
                job.SetStatus(BackgroundJobStatus.Running);
            }

            var status = BackgroundJobStatus.Completed;
            try
            {
                job.Work();
            }
            catch (Exception e)
            {
                status = BackgroundJobStatus.Failed;
                Log.Exception(e, $"Background job '{job.Name}' failed");
            }

            lock (_gate)
            {
                job.SetStatus(status);
                _running = null;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
