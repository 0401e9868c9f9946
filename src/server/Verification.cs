using System.Diagnostics;
using System.Threading.Channels;

namespace FinRush.Server;

/// <summary>What playing a replay headless produced.</summary>
/// <param name="BuildVersion">The build the replay says it was recorded with, when it says so.</param>
/// <param name="ClaimedScore">The score the replay itself records, when it records one.</param>
public sealed record ReplayOutcome(long Score, double Distance, string EndCause, double SecondsPlayed, string? BuildVersion = null, long? ClaimedScore = null);

/// <summary>The replay is not one: cut short, corrupted or of an unknown kind.</summary>
public sealed class ReplayFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Plays a replay to its end and reports the outcome. Called on worker threads, several at once.</summary>
public interface IReplayVerifier
{
    /// <summary>The build whose game this verifier plays; a replay from any other build cannot be checked.</summary>
    string BuildVersion { get; }

    /// <exception cref="ReplayFormatException">The bytes are not a replay this build can play.</exception>
    /// <exception cref="OperationCanceledException">The time limit ran out.</exception>
    ReplayOutcome Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel);
}

public enum VerifyStatus { Done, Malformed, TooSlow, Busy }

public sealed record VerifyResult(VerifyStatus Status, ReplayOutcome? Outcome, string? Problem, TimeSpan Took);

/// <summary>
/// A fixed number of worker threads verifying replays from a bounded queue. A full queue answers
/// "busy" at once, so a burst cannot pile up unbounded work; each replay gets a time limit.
/// </summary>
public sealed class VerificationPool : IDisposable
{
    sealed record Job(ReadOnlyMemory<byte> Replay, TaskCompletionSource<VerifyResult> Done);

    readonly IReplayVerifier verifier;
    readonly Channel<Job> queue;
    readonly Thread[] workers;
    readonly TimeSpan limit;
    readonly CancellationTokenSource stopping = new();
    long verified;
    long ticksVerifying;
    double secondsPlayed;
    readonly Lock statsLock = new();

    public VerificationPool(IReplayVerifier verifier, int workers, int queueLength, TimeSpan limit)
    {
        this.verifier = verifier;
        this.limit = limit;
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, queueLength)) { FullMode = BoundedChannelFullMode.Wait });
        this.workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "replay-check-" + i };
            this.workers[i].Start();
        }
    }

    public IReplayVerifier Verifier => verifier;
    public int Workers => workers.Length;

    /// <summary>Replays verified, the time spent on them and the game time they covered.</summary>
    public (long Count, TimeSpan Busy, double SecondsPlayed) Stats
    {
        get { lock (statsLock) return (verified, TimeSpan.FromTicks(ticksVerifying), secondsPlayed); }
    }

    public Task<VerifyResult> VerifyAsync(ReadOnlyMemory<byte> replay)
    {
        var done = new TaskCompletionSource<VerifyResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Job(replay, done)))
            done.SetResult(new VerifyResult(VerifyStatus.Busy, null, "every replay checker is busy; send it again later", TimeSpan.Zero));
        return done.Task;
    }

    void Work()
    {
        var reader = queue.Reader;
        try
        {
            while (true)
            {
                if (!reader.TryRead(out var job))
                {
                    if (!reader.WaitToReadAsync(stopping.Token).AsTask().GetAwaiter().GetResult()) return;
                    continue;
                }
                job.Done.SetResult(Run(job.Replay));
            }
        }
        catch (OperationCanceledException) { }
    }

    VerifyResult Run(ReadOnlyMemory<byte> replay)
    {
        var watch = Stopwatch.StartNew();
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        cut.CancelAfter(limit);
        try
        {
            var outcome = verifier.Verify(replay, cut.Token);
            // A check that cannot be interrupted still only counts within its time.
            if (cut.IsCancellationRequested && !stopping.IsCancellationRequested) throw new OperationCanceledException();
            lock (statsLock)
            {
                verified++;
                ticksVerifying += watch.Elapsed.Ticks;
                secondsPlayed += outcome.SecondsPlayed;
            }
            return new VerifyResult(VerifyStatus.Done, outcome, null, watch.Elapsed);
        }
        catch (ReplayFormatException ex) { return new VerifyResult(VerifyStatus.Malformed, null, ex.Message, watch.Elapsed); }
        catch (OperationCanceledException) { return new VerifyResult(VerifyStatus.TooSlow, null, $"the replay took longer than {limit.TotalSeconds:0.#} s to check", watch.Elapsed); }
        catch (Exception ex)
        {
            // A replay that breaks the game is not a run anyone can be credited for.
            return new VerifyResult(VerifyStatus.Malformed, null, "the replay could not be played: " + ex.GetType().Name + ": " + ex.Message, watch.Elapsed);
        }
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        stopping.Cancel();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
        while (queue.Reader.TryRead(out var job))
            job.Done.TrySetResult(new VerifyResult(VerifyStatus.Busy, null, "the server is stopping", TimeSpan.Zero));
        stopping.Dispose();
    }
}
