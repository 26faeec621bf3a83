/*
 * Checks the background worker's promises: jobs run one at a time in order on another thread,
 * cancelling stops a job that has not started, a throwing job does not stop the queue, and
 * disposing lets queued work finish. The tests schedule small lambdas that write to captured
 * locals, hold the worker with an event where timing matters, and call WaitForIdle before they
 * read those locals. xUnit builds a new instance for each test, so the worker and the log capture
 * are not shared between tests. Dispose drains the worker before the log capture ends.
 */
using System.Collections.Concurrent;

namespace Ombrix.Engine.Tests.Platform;

public sealed class BackgroundWorkerTests : IDisposable
{
    /// <summary>
    /// An upper bound, not a delay: waits return as soon as their condition holds, so the ten
    /// seconds are spent only when something hangs.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly BackgroundWorker _worker = new("test worker");
    private readonly LogCapture _log;

    public BackgroundWorkerTests()
    {
        Log.WriteToConsole = false;
        _log = Log.Capture();
    }

    [Fact]
    public void Jobs_run_one_at_a_time_in_the_order_they_were_scheduled_off_the_calling_thread()
    {
        var order = new ConcurrentQueue<int>();
        int running = 0, overlaps = 0;
        var callerThread = Environment.CurrentManagedThreadId;
        var threads = new ConcurrentBag<int>();
        for (int i = 0; i < 30; i++)
        {
            // The lambda captures the variable, not its value. Without this copy the jobs would
            // share i and a late one could record a later number, up to 30.
            int n = i;
            _worker.Schedule($"job {n}", () =>
            {
                // Increment returns the new count, so 2 or more means another job is still between
                // its increment and its decrement.
                if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlaps);
                threads.Add(Environment.CurrentManagedThreadId);
                // Keeps the job inside the counted region long enough for an overlap to show.
                Thread.Sleep(1);
                order.Enqueue(n);
                Interlocked.Decrement(ref running);
            });
        }

        Assert.True(_worker.WaitForIdle(Patience));
        Assert.Equal(Enumerable.Range(0, 30), order);
        Assert.Equal(0, overlaps);
        Assert.DoesNotContain(callerThread, threads);
        Assert.False(_worker.IsBusy);
    }

    [Fact]
    public void A_job_cancelled_before_it_starts_is_dropped_while_a_running_job_completes()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool firstFinished = false, secondRan = false, thirdRan = false;
        var first = _worker.Schedule("first", () =>
        {
            started.Set();
            release.Wait(Patience);
            firstFinished = true;
        });
        var second = _worker.Schedule("second", () => secondRan = true);
        using var shared = new CancellationTokenSource();
        var third = _worker.Schedule("third", () => thirdRan = true, shared.Token);
        var fourth = _worker.Schedule("fourth", () => { });

        // The first job must be running before it is cancelled; still queued, it would be dropped
        // like the second.
        Assert.True(started.Wait(Patience));
        first.Cancel();
        second.Cancel();
        shared.Cancel();
        // Released after the cancellations, so the second and third jobs are certain to be still
        // waiting when they are cancelled.
        release.Set();

        Assert.True(_worker.WaitForIdle(Patience));
        Assert.True(firstFinished);
        Assert.False(secondRan);
        Assert.False(thirdRan);
        Assert.Equal(
            new[] { BackgroundJobStatus.Completed, BackgroundJobStatus.Cancelled, BackgroundJobStatus.Cancelled, BackgroundJobStatus.Completed },
            new[] { first.Status, second.Status, third.Status, fourth.Status });
        first.Cancel(); // cancelling a finished job is harmless
    }

    [Fact]
    public void An_exception_in_a_job_is_logged_and_the_next_job_still_runs()
    {
        bool nextRan = false;
        var failing = _worker.Schedule("write save", () => throw new IOException("disk full"));
        _worker.Schedule("after", () => nextRan = true);

        Assert.True(_worker.WaitForIdle(Patience));
        Assert.Equal(BackgroundJobStatus.Failed, failing.Status);
        Assert.True(nextRan);
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("write save", error.Message);
        Assert.Contains("disk full", error.Message);
    }

    [Fact]
    public void Wait_for_idle_gives_up_after_its_timeout_while_a_job_is_stuck()
    {
        using var release = new ManualResetEventSlim();
        _worker.Schedule("stuck", () => release.Wait(Patience));

        // The job holds on for up to ten seconds, so false after 50 ms can come only from the
        // timeout.
        Assert.False(_worker.WaitForIdle(TimeSpan.FromMilliseconds(50)));
        Assert.True(_worker.IsBusy);

        release.Set();
        Assert.True(_worker.WaitForIdle(Patience));
    }

    [Fact]
    public void After_dispose_queued_jobs_still_finish_and_new_ones_are_refused()
    {
        using var release = new ManualResetEventSlim();
        bool queuedRan = false;
        _worker.Schedule("blocking", () => release.Wait(Patience));
        _worker.Schedule("queued", () => queuedRan = true);
        _worker.Dispose();
        // Scheduling after disposal does not throw: the job comes back already refused, as
        // Cancelled, with a warning that names it.
        var late = _worker.Schedule("late", () => { });
        release.Set();

        Assert.True(_worker.WaitForIdle(Patience));
        Assert.True(queuedRan);
        Assert.Equal(BackgroundJobStatus.Cancelled, late.Status);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("late"));
    }

    public void Dispose()
    {
        // One test has disposed the worker by now, so both calls have to work on a disposed
        // worker.
        _worker.WaitForIdle(Patience);
        _worker.Dispose();
        _log.Dispose();
    }
}
