namespace FinRush.Game;

/// <summary>How a host wants the game set up: what the app's command line says, in the game's own terms.</summary>
public sealed record GameOptions
{
    /// <summary>The run's random seed (a replay brings its own).</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Where saves and the log go; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    /// <summary>A real window: only then may the game write to the pictures folder or start the browser.</summary>
    public bool Windowed { get; init; }
    /// <summary>Straight on from the logo scene to the loading scene.</summary>
    public bool SkipIntro { get; init; }
    /// <summary>Who plays: null for the player, else the bot of this model (ignored when a replay plays).</summary>
    public BotModel? Autoplay { get; init; }
    /// <summary>A recorded run to play back instead.</summary>
    public ReplayData? Replay { get; init; }
    /// <summary>The leaderboard server for this run, over the one in the settings.</summary>
    public string? Server { get; init; }
    /// <summary>The display name for the online boards; kept in the settings for later runs.</summary>
    public string? DisplayName { get; init; }

    /// <summary>The world these options need. A replay keeps its progress in a store of its own, never the player's.</summary>
    public WorldOptions WorldOptions(bool logToConsole = true) => new()
    {
        Seed = Replay?.Seed ?? Seed,
        DataFolder = Replay != null ? null : DataFolder,
        LogToConsole = logToConsole,
    };
}
