using System.Text.Json;
using System.Text.Json.Serialization;

namespace FinRush.Online;

/// <summary>The leaderboard server's JSON API, shared by the server and the game's client.</summary>
public static class OnlineApi
{
    /// <summary>Every route starts with this; a new incompatible API gets a new prefix.</summary>
    public const string Prefix = "/api/v1";
    public const string AllTime = "all-time";
    public const string Daily = "daily";
    public const string DayFormat = "yyyy-MM-dd";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

/// <summary>Why the server refused something: the machine-readable half of a refusal.</summary>
public static class RefusalReasons
{
    public const string OtherBuild = "other-build";
    public const string NotReproduced = "not-reproduced";
    public const string Malformed = "malformed";
    public const string TooLarge = "too-large";
    public const string TooSlow = "too-slow";
    public const string BadName = "bad-name";
    public const string BadToken = "bad-token";
    public const string RateLimited = "rate-limited";
    public const string Busy = "busy";
    public const string NotFound = "not-found";
}

public sealed record ServerInfo(string Api, string BuildVersion, long MaxUploadBytes);

public sealed record RegisterRequest(string Name);
public sealed record RenameRequest(string Name);
public sealed record PlayerCredentials(string PlayerId, string Token, string Name);
public sealed record PlayerProfile(string PlayerId, string Name);

/// <summary>A finished run: the score the player claims and the replay that must reproduce it.</summary>
public sealed record RunSubmission(string BuildVersion, long Score, string Replay)
{
    public static RunSubmission Create(string buildVersion, long score, ReadOnlySpan<byte> replay) =>
        new(buildVersion, score, Convert.ToBase64String(replay));
}

/// <summary>The server's answer to a submission, or to any refused request.</summary>
public sealed record RunVerdict
{
    public bool Accepted { get; init; }
    /// <summary>One of <see cref="RefusalReasons"/> when refused.</summary>
    public string? Reason { get; init; }
    public string? Message { get; init; }
    public string? RunId { get; init; }
    public long Score { get; init; }
    public double Distance { get; init; }
    public string? EndCause { get; init; }
    /// <summary>The player's place on the all-time board after this run (1 = best).</summary>
    public int AllTimeRank { get; init; }
    public string? Day { get; init; }
    public int DailyRank { get; init; }

    public static RunVerdict Refused(string reason, string message) => new() { Accepted = false, Reason = reason, Message = message };
}

public sealed record BoardEntry(int Rank, string PlayerId, string Name, long Score, double Distance);

/// <summary>A board: its top lines, and the lines around one player when asked for.</summary>
public sealed record BoardPage(string Board, string? Day, int Total, IReadOnlyList<BoardEntry> Top, IReadOnlyList<BoardEntry> Around, int PlayerRank);
