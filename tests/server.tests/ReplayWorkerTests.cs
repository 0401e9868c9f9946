using System.Diagnostics;

namespace FinRush.Server.Tests;

/// <summary>Replay checks in worker processes: an overrun worker is killed and the pool answers "too slow".</summary>
public sealed class ReplayWorkerTests
{
    [Fact(Timeout = 60_000)]
    public async Task A_worker_that_overruns_its_time_limit_is_killed()
    {
        // A worker that never answers.
        using var verifier = new ChildProcessVerifier("test-build", () => new ProcessStartInfo("sleep", "60")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        });
        using var pool = new VerificationPool(verifier, workers: 2, queueLength: 4, limit: TimeSpan.FromMilliseconds(300));
        var watch = Stopwatch.StartNew();
        var results = await Task.WhenAll(pool.VerifyAsync(new byte[] { 1, 2, 3 }), pool.VerifyAsync(new byte[] { 4 }));
        Assert.All(results, r => Assert.Equal(VerifyStatus.TooSlow, r.Status));
        // The child sleeps for 60 s, so answers within 20 s cannot come from waiting for it to
        // exit.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Equal(0, verifier.Running);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_full_queue_answers_busy_at_once()
    {
        var slow = new StandInVerifier(delay: TimeSpan.FromMilliseconds(400));
        using var pool = new VerificationPool(slow, workers: 1, queueLength: 1, limit: TimeSpan.FromSeconds(10));
        var replay = StandInVerifier.Replay(10);
        var first = pool.VerifyAsync(replay);
        for (int i = 0; i < 500 && slow.Calls == 0; i++) await Task.Delay(10); // the worker has taken the first
        var second = pool.VerifyAsync(replay);
        // second holds the single queue place, so this call finds it full.
        var third = pool.VerifyAsync(replay);
        Assert.Equal(VerifyStatus.Busy, (await third).Status);
        Assert.Equal(VerifyStatus.Done, (await first).Status);
        Assert.Equal(VerifyStatus.Done, (await second).Status);
    }
}
