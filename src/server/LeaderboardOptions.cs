namespace FinRush.Server;

/// <summary>
/// The server's settings, read from the "Leaderboard" section of the configuration (appsettings,
/// environment FINRUSH_Leaderboard__Workers=4, or --Leaderboard:Workers=4 on the command line).
/// The PostgreSQL connection string is "ConnectionStrings:Postgres"; without one the server keeps an
/// SQLite file in <see cref="DataFolder"/>.
/// </summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>Where the SQLite database lives; by default the user's data folder.</summary>
    public string? DataFolder { get; set; }
    /// <summary>When set, every instance shares this PostgreSQL database and keeps no state of its own.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>
    /// True: replays are checked in worker processes of the server (one replay per process at a time; an overrun
    /// is killed). False: in the server's own process on the verification threads, several at once (an overrun
    /// is left at its next frame, but one stuck inside a frame is not stopped).
    /// </summary>
    public bool CheckInWorkers { get; set; } = true;
    /// <summary>How many replays are verified at once.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>How many submissions may wait for a worker before the server answers "busy".</summary>
    public int QueueLength { get; set; } = 64;
    /// <summary>A replay taking longer than this to verify is refused.</summary>
    public double ReplayTimeLimitSeconds { get; set; } = 30;
    /// <summary>The largest submission body accepted, in bytes.</summary>
    public long MaxUploadBytes { get; set; } = 1 << 20;

    public int SubmitsPerPlayerPerMinute { get; set; } = 30;
    public int RequestsPerAddressPerMinute { get; set; } = 600;
    public int RegistrationsPerAddressPerHour { get; set; } = 30;

    /// <summary>The most lines one board request returns.</summary>
    public int MaxBoardLines { get; set; } = 100;

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrEmpty(DataFolder)) return Path.GetFullPath(DataFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fin-rush-server");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fin-rush-server");
    }
}
