using FinRush.Game.Replay;

namespace FinRush.Server.Tests;

/// <summary>Real bot runs for the tests, checked by the server's own replay check.</summary>
public sealed class RealRuns : IRuns
{
    // One set of worker processes for every test server of the run: each worker starts (and warms up) once.
    static readonly Lazy<IReplayVerifier> workers = new(() =>
    {
        var v = ReplayChecks.InWorkers();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => v.Dispose();
        return new OncePerReplay(v);
    });

    /// <summary>The server's own check: the game's replay check in worker processes.</summary>
    public IReplayVerifier? Verifier => workers.Value;

    /// <summary>
    /// A replay plays the same every time (that is the point of the check), so the test run plays each distinct
    /// file once and gives the same answer to every server that asks again: the SQLite and PostgreSQL runs of a
    /// test then share the cost of checking.
    /// </summary>
    sealed class OncePerReplay(IReplayVerifier inner) : IReplayVerifier
    {
        readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<ReplayOutcome>> answers = new();

        public string BuildVersion => inner.BuildVersion;

        public ReplayOutcome Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
        {
            string key = Tokens.HashBytes(replay.Span);
            var answer = answers.GetOrAdd(key, _ => new Lazy<ReplayOutcome>(() => inner.Verify(replay.ToArray(), cancel)));
            try { return answer.Value; }
            catch (OperationCanceledException)
            {
                // A check cut short says nothing about the replay.
                answers.TryRemove(key, out _);
                throw;
            }
        }
    }
    public string Build => ReplayChecks.BuildVersion;
    public int Count => BotRuns.Twenty.Count;

    public (byte[] Replay, long Score) Make(int i)
    {
        var run = BotRuns.Twenty[i % Count];
        return (run.Replay, run.Score);
    }

    public (byte[] Replay, long Score) MakeFromOtherBuild(int i)
    {
        var data = ReplayData.Read(BotRuns.Twenty[i % Count].Replay);
        data.BuildVersion = "0.9.0+0123456789abcdef";
        return (data.Write(), data.Result.Score);
    }

    public (byte[] Replay, long Score) MakeWithEditedScore(int i, long more)
    {
        var data = ReplayData.Read(BotRuns.Twenty[i % Count].Replay);
        data.Result = data.Result with { Score = data.Result.Score + (int)more };
        return (data.Write(), data.Result.Score);
    }
}
