using FinRush.Online;

namespace FinRush.Game.Services;

/// <summary>
/// The settings screen's display name and leaderboard server: checked with the online code's own rules,
/// kept in the preferences the start-up reads (<see cref="OnlineGamesService.DisplayNameKey"/>,
/// <see cref="OnlineGamesService.ServerAddressKey"/>) and applied at once, as <c>--name</c> and <c>--server</c>
/// would at start: a new name renames the account on the next send, a new server replaces the online
/// service (an empty one goes back to the local board).
/// </summary>
public static class OnlineSettings
{
    /// <summary>The longest server address the field takes.</summary>
    public const int MaxServerLength = 200;

    /// <summary>Letters, digits and spaces: what a display name may hold (as the name rule reads letters: one UTF-16 unit each).</summary>
    public static bool NameCharacter(int c) => c == ' ' || char.IsAsciiDigit((char)c) || (c <= 0xFFFF && char.IsLetter((char)c));

    /// <summary>Anything visible but a space: what an address may hold.</summary>
    public static bool AddressCharacter(int c) => c > ' ' && c < 0x7F;

    /// <summary>Null when the name may be saved, else why not.</summary>
    public static string? CheckName(string text)
    {
        DisplayNames.Normalize(text, out var problem);
        return problem;
    }

    /// <summary>Null when the address may be saved (empty: offline), else why not.</summary>
    public static string? CheckServer(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return ServerAddress.Parse(text, out var problem) == null ? problem : null;
    }

    /// <summary>What the settings screen says under the two rows until something is saved.</summary>
    public const string Hint = "EMPTY SERVER: OFFLINE. A NEW NAME OR SERVER APPLIES AT ONCE.";

    /// <summary>The short line shown for a refused value.</summary>
    public static string NotSaved(string reason) => "NOT SAVED: " + reason.ToUpperInvariant() + ".";

    /// <summary>Saves a name (see <see cref="SaveName"/>) and says what became of it.</summary>
    public static string SaveNameAndSay(World world, string text)
    {
        string name = SaveName(world, text);
        return world.Services.Games is OnlineGamesService
            ? $"NAME SAVED: THE BOARDS SHOW {name.ToUpperInvariant()} FROM THE NEXT SEND."
            : "NAME SAVED: USED ONCE A SERVER IS SET.";
    }

    /// <summary>Saves a server (see <see cref="SaveServer"/>) and says what became of it.</summary>
    public static string SaveServerAndSay(World world, string text)
    {
        var online = SaveServer(world, text);
        if (online != null) return $"SERVER SAVED: RUNS GO TO {online.Sync.Server.Authority.ToUpperInvariant()} FROM NOW ON.";
        return string.IsNullOrWhiteSpace(text) ? "SERVER CLEARED: OFFLINE, THE LOCAL BOARD ONLY." : "SERVER SAVED, BUT NOT IN USE: SEE THE LOG.";
    }

    public static string StoredName(World world) => world.Preferences.GetString(OnlineGamesService.DisplayNameKey);
    public static string StoredServer(World world) => world.Preferences.GetString(OnlineGamesService.ServerAddressKey);

    /// <summary>What the server row shows: the server in use (also one given with <c>--server</c> for this run), else the stored address.</summary>
    public static string ShownServer(World world) =>
        world.Services.Games is OnlineGamesService online ? online.Sync.Server.ToString() : StoredServer(world);

    /// <summary>Stores an allowed name and hands it to the online service (renamed on its next send); returns what was stored.</summary>
    public static string SaveName(World world, string text)
    {
        string name = DisplayNames.Normalize(text, out var problem) ?? throw new ArgumentException(problem, nameof(text));
        world.Preferences.SetString(OnlineGamesService.DisplayNameKey, name);
        if (world.Services.Games is OnlineGamesService online) online.Sync.DisplayName = name;
        return name;
    }

    /// <summary>
    /// Stores an allowed address (empty: none) and switches the games service now: the online service of the
    /// old server stops (its queued runs stay in the data folder for the new one), the new one starts.
    /// Returns the online service now in use, or null when playing offline.
    /// </summary>
    public static OnlineGamesService? SaveServer(World world, string text)
    {
        if (CheckServer(text) is { } problem) throw new ArgumentException(problem, nameof(text));
        string address = text.Trim();
        var prefs = world.Preferences;
        if (address.Length == 0) prefs.DeleteKey(OnlineGamesService.ServerAddressKey);
        else prefs.SetString(OnlineGamesService.ServerAddressKey, address);

        var services = world.Services;
        var current = services.Games as OnlineGamesService;
        var wanted = address.Length == 0 ? null : ServerAddress.Parse(address, out _);
        if (current != null && wanted != null && current.Sync.Server == wanted) return current;
        if (current != null)
        {
            services.Games = services.LocalGames;
            current.Dispose();
        }
        if (wanted == null)
        {
            world.Log.Info("Leaderboard server cleared in the settings: the local board only.");
            return null;
        }
        return OnlineGamesService.Install(world, address, StoredName(world));
    }
}
