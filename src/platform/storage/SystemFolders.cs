namespace FinRush.Platform.Storage;

/// <summary>The desktop systems the game is built for.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its things on each system: saves (and, beside them, the log) and the
/// pictures the player shares. Linux follows the XDG base directories, Windows the roaming
/// application data and the Pictures folder, macOS Application Support and ~/Pictures.
/// Worked out from the environment alone, so every system's answer can be checked anywhere.
/// </summary>
public sealed record SystemFolders(string Data, string Logs, string Pictures)
{
    /// <summary>The game's folder name on Linux (lower case, as XDG folders are).</summary>
    public const string LinuxName = "fin-rush";
    /// <summary>The game's folder name on Windows and macOS, and under every pictures folder.</summary>
    public const string DisplayName = "Fin Rush";

    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The folders on the machine the game runs on.</summary>
    public static SystemFolders Current => For(CurrentSystem, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folders of <paramref name="system"/> given its environment variables and the user's
    /// home folder. Relative or empty variables are ignored, as the XDG rules say.
    /// </summary>
    public static SystemFolders For(DesktopSystem system, Func<string, string?> env, string home)
    {
        string? Abs(string name)
        {
            var v = env(name);
            // Absolute and already resolved (no "." or ".." steps), as the share folder check asks.
            return !string.IsNullOrWhiteSpace(v) && IsRooted(system, v) && !HasDotSteps(v) ? v : null;
        }
        switch (system)
        {
            case DesktopSystem.Windows:
            {
                string profile = Abs("USERPROFILE") ?? home;
                string appData = Abs("APPDATA") ?? Join(system, profile, "AppData", "Roaming");
                string data = Join(system, appData, DisplayName);
                return new SystemFolders(data, data, Join(system, profile, "Pictures", DisplayName));
            }
            case DesktopSystem.MacOS:
            {
                string h = Abs("HOME") ?? home;
                string data = Join(system, h, "Library", "Application Support", DisplayName);
                return new SystemFolders(data, data, Join(system, h, "Pictures", DisplayName));
            }
            default:
            {
                string h = Abs("HOME") ?? home;
                string data = Join(system, Abs("XDG_DATA_HOME") ?? Join(system, h, ".local", "share"), LinuxName);
                string pictures = Join(system, Abs("XDG_PICTURES_DIR") ?? Join(system, h, "Pictures"), DisplayName);
                // The log stays beside the saves, so a --data-dir moves both.
                return new SystemFolders(data, data, pictures);
            }
        }
    }

    static bool HasDotSteps(string path)
    {
        foreach (var step in path.Split('/', '\\'))
            if (step is "." or "..") return true;
        return false;
    }

    static bool IsRooted(DesktopSystem system, string path) => system == DesktopSystem.Windows
        ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');

    /// <summary>Joins with the system's own separator (the answer for another system is checked here too).</summary>
    static string Join(DesktopSystem system, string first, params string[] rest)
    {
        char sep = system == DesktopSystem.Windows ? '\\' : '/';
        var s = first.TrimEnd('/', '\\');
        foreach (var part in rest) s += sep + part;
        return s;
    }
}
