using FinRush.Game.Replay;

namespace FinRush.Server.Tests;

/// <summary>Real bot runs for the tests, checked by the server's own replay check.</summary>
public sealed class RealRuns : IRuns
{
    // One set of worker processes for every test server of the run: each worker starts (and warms up) once.
    static readonly Lazy<ChildProcessVerifier> workers = new(() =>
    {
        var v = ReplayChecks.InWorkers();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => v.Dispose();
        return v;
    });

    /// <summary>The server's own check: the game's replay check in worker processes.</summary>
    public IReplayVerifier? Verifier => workers.Value;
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
