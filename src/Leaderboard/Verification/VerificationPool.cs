using System.Threading.Channels;

namespace Leaderboard.Verification;

/// <summary>
/// Runs verifications on a fixed set of worker threads with a bounded queue in front of them, so a flood of
/// submissions waits (or is turned away) instead of taking every thread of the server. A submission that cannot be
/// queued, or waits past its deadline, is answered as busy.
/// </summary>
public sealed class VerificationPool : IDisposable
{
    private readonly IGameVerifier verifier;
    private readonly Channel<Job> queue;
    private readonly Thread[] workers;
    private readonly Metrics metrics;
    private int waiting;

    private sealed record Job(byte[] Replay, Func<int, string?> AcceptDay, CancellationToken Cancel, TaskCompletionSource<Verdict?> Done);

    private readonly Action<Exception>? onFault;

    public VerificationPool(IGameVerifier verifier, int workers, int queueLength, Metrics metrics, Action<Exception>? onFault = null)
    {
        this.onFault = onFault;
        this.verifier = verifier;
        this.metrics = metrics;
        int count = Math.Clamp(Math.Min(workers, verifier.MaxConcurrency), 1, 256);
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, queueLength)) { FullMode = BoundedChannelFullMode.Wait });
        this.workers = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = $"verify-{i}" };
            this.workers[i].Start();
        }
    }

    /// <summary>Jobs queued and not yet started.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    public int Workers => workers.Length;

    /// <summary>Verifies on a worker; null when the queue is full or the deadline passed before a worker was free.</summary>
    public Task<Verdict?> Submit(byte[] replay, Func<int, string?> acceptDay, CancellationToken cancel)
    {
        var job = new Job(replay, acceptDay, cancel, new TaskCompletionSource<Verdict?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(job)) return Task.FromResult<Verdict?>(null);
        Interlocked.Increment(ref waiting);
        return job.Done.Task;
    }

    private void Work()
    {
        var reader = queue.Reader;
        while (true)
        {
            Job job;
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out job!)) continue;
            }
            catch (ChannelClosedException)
            {
                return;
            }
            Interlocked.Decrement(ref waiting);
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetResult(null);
                continue;
            }
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                job.Done.TrySetResult(verifier.Verify(job.Replay, job.AcceptDay, job.Cancel));
            }
            catch (OperationCanceledException)
            {
                job.Done.TrySetResult(null);
            }
            catch (Exception e)
            {
                // A verifier that throws on some input is a fault of the server, never of the player: answered as a
                // refusal (the file is not counted) and counted in the metrics so that it is seen.
                metrics.VerifierFaults.Inc();
                onFault?.Invoke(e);
                job.Done.TrySetResult(Verdict.Refused(Refusals.Format($"the server could not play it back ({e.GetType().Name})")));
            }
            metrics.VerifySeconds.Observe(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
    }
}
