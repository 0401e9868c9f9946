using FinRush.Platform.Rendering;

namespace FinRush.Platform.Services;

/// <summary>Sign-in state of the games service.</summary>
public enum ConnectionState { Disconnected = 0, Connecting = 1, Connected = 2 }

/// <summary>Why a sign-in failed. The names are what the game writes to the log.</summary>
public enum GamesServiceError
{
    None = 0,
    SignInRequired = 1,
    NetworkError = 2,
    InternalError = 3,
    Canceled = 4,
    Timeout = 5,
    StorageUnavailable = 6,
}

/// <summary>The outcome of a sign-in attempt.</summary>
public readonly record struct ConnectionResult(bool IsSuccess, GamesServiceError Code)
{
    public static ConnectionResult Success => new(true, GamesServiceError.None);
    public static ConnectionResult Failure(GamesServiceError code) => new(false, code);
}

/// <summary>Sign-in, leaderboard display and score submission.</summary>
public interface IGamesService
{
    ConnectionState State { get; }
    /// <summary>Raised once per sign-in attempt, in subscription order.</summary>
    event Action<ConnectionResult>? ConnectionResultReceived;
    void Connect();
    void ShowLeaderboard(string leaderboardId);
    /// <param name="detail">What the board shows beside the score (the character played); services may ignore it.</param>
    void SubmitScore(string leaderboardName, long score, string? detail = null);
    /// <summary>Forgets the signed-in account; the next sign-in starts afresh.</summary>
    void ClearDefaultAccount();
}

/// <summary>Hands a picture with a caption and a message to whatever shares it.</summary>
public interface IShareService
{
    /// <param name="appFilter">Which receivers may take it; empty means any.</param>
    void Share(string caption, string message, RgbImage image, string appFilter);
}

/// <summary>How a rate dialog was closed.</summary>
public enum RateResult { RateNow = 0, Later = 1, Dismissed = 2 }

/// <summary>A "rate this game" dialog. The completion runs exactly once, however the dialog closes.</summary>
public interface IRateService
{
    void ShowRateDialog(string title, string message, string url, Action<RateResult> completion);
}

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IUrlOpener
{
    /// <returns>False when the address was refused or the opener could not be started.</returns>
    bool Open(string url);
}
