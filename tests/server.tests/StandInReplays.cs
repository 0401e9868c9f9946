using System.Text;
using System.Text.Json;

namespace FinRush.Server.Tests;

/// <summary>
/// Stands in for the game's replay check in the server's own tests: a "replay" here is a line that
/// states its outcome, so each refusal can be provoked exactly. The integration tests use real runs.
/// </summary>
public sealed class StandInVerifier(string build = StandInVerifier.Build, TimeSpan? delay = null) : IReplayVerifier
{
    public const string Build = "test-build";
    const string Magic = "STANDIN1 ";

    public string BuildVersion => build;
    public int Calls;

    /// <param name="claimed">The score the file says it has, when that differs from what it plays to.</param>
    public static byte[] Replay(long score, double distance = 0, string? recordedBuild = null, double seconds = 30, int salt = 0, long? claimed = null) =>
        Encoding.UTF8.GetBytes(Magic + JsonSerializer.Serialize(new Line(score, distance == 0 ? score : distance, recordedBuild ?? Build, seconds, salt, claimed ?? score)));

    public ReplayOutcome Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        Interlocked.Increment(ref Calls);
        if (delay is { } d) Task.Delay(d, cancel).GetAwaiter().GetResult();
        string text = Encoding.UTF8.GetString(replay.Span);
        if (!text.StartsWith(Magic, StringComparison.Ordinal)) throw new ReplayFormatException("not a replay");
        Line? line;
        try { line = JsonSerializer.Deserialize<Line>(text[Magic.Length..]); }
        catch (JsonException ex) { throw new ReplayFormatException("the replay is cut short", ex); }
        if (line == null) throw new ReplayFormatException("empty replay");
        return new ReplayOutcome(line.Score, line.Distance, "Obstacle", line.Seconds, line.Build, line.Claimed);
    }

    sealed record Line(long Score, double Distance, string Build, double Seconds, int Salt, long Claimed);
}

/// <summary>Runs for the server tests: a replay and the score it plays to.</summary>
public interface IRuns
{
    /// <summary>The check the server uses; null: the server's own (the game's replay check).</summary>
    IReplayVerifier? Verifier { get; }
    string Build { get; }
    int Count { get; }
    (byte[] Replay, long Score) Make(int i);
    /// <summary>A good run's file made to say it was recorded by another build.</summary>
    (byte[] Replay, long Score) MakeFromOtherBuild(int i);
    /// <summary>A good run's file with its recorded score raised by <paramref name="more"/> (and the claim to match).</summary>
    (byte[] Replay, long Score) MakeWithEditedScore(int i, long more);
}

public sealed class StandInRuns : IRuns
{
    static readonly long[] Scores = [1200, 450, 3300, 980, 450, 2100, 3300, 60, 1500, 2750, 800, 990, 4100, 300, 2200, 2200, 5000, 150, 1250, 3900];

    public StandInVerifier Checker { get; } = new();
    public IReplayVerifier? Verifier => Checker;
    public string Build => Checker.BuildVersion;
    public int Count => Scores.Length;

    public (byte[] Replay, long Score) Make(int i)
    {
        long score = Scores[i % Scores.Length] + i / Scores.Length;
        return (StandInVerifier.Replay(score, salt: i), score);
    }

    public IEnumerable<(byte[] Replay, long Score)> Enumerate(int count) => Enumerable.Range(0, count).Select(Make);

    public (byte[] Replay, long Score) MakeFromOtherBuild(int i)
    {
        var (_, score) = Make(i);
        return (StandInVerifier.Replay(score, recordedBuild: "0.0.1-other", salt: i), score);
    }

    public (byte[] Replay, long Score) MakeWithEditedScore(int i, long more)
    {
        var (_, score) = Make(i);
        return (StandInVerifier.Replay(score, salt: i, claimed: score + more), score + more);
    }
}

/// <summary>Where the tests that want real bot runs get them.</summary>
public static class TestRuns
{
    public static IRuns Bot() => new RealRuns();
}
