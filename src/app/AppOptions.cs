/*
 * Turns the command line into typed options and then into the game's own settings. Parse walks the
 * arguments once and returns null with one error line at the first bad one. CheckPaths then tests
 * the given paths, and LoadReplay reads the replay file. ForGame copies the result into a
 * GameOptions; it takes Replay as it stands, so LoadReplay has to run before it when a replay was
 * asked for. The help and version texts are built here too.
 */
using System.Globalization;
using FinRush.Game;
using FinRush.Game.Player;
using FinRush.Game.Replay;

namespace FinRush.App;

/// <summary>The command line of the game. A bad option or value is reported as one usage line.</summary>
public sealed class AppOptions
{
    public bool Headless;
    /// <summary>
    /// Null when --frames is not given; a parsed value is at least 1.
    /// </summary>
    public int? Frames;
    /// <summary>
    /// The mask clears the sign bit, because the tick count turns negative after a long uptime; -1
    /// would become 2147483647. A seed given with --seed may be negative.
    /// </summary>
    public int Seed = Environment.TickCount & 0x7fffffff;
    public string? DataDir;
    public bool Autoplay;
    /// <summary>"expert" (the default) or "novice": who the bot plays like.</summary>
    public string AutoplayModel = "expert";
    public string? Screenshot;
    /// <summary>Frames after which a numbered copy of --screenshot is saved as well (moments of a run).</summary>
    public int[] ScreenshotFrames = Array.Empty<int>();
    public string? StatsFile;
    public bool SkipIntro;
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>
    /// Set by --window, so an explicit 540x960 can be told from the default of the same size.
    /// </summary>
    public bool WindowGiven;
    public string? ScreensDir;
    public string? RenderAudioDir;
    /// <summary>The leaderboard server for this run (http or https), over the one in the settings.</summary>
    public string? Server;
    public string? ReplayFile;
    /// <summary>The replay read from <see cref="ReplayFile"/>.</summary>
    public ReplayData? Replay;
    /// <summary>The display name for the online boards; kept in the settings for later runs.</summary>
    public string? DisplayName;

    public bool Help, ShowVersion;

    /// <summary>One line per option, for --help.</summary>
    public static readonly string[] OptionLines =
    {
        "  --headless          run without a window, at fixed 1/60 s frames",
        "  --frames N          stop after N frames (window runs then step 1/60 s per frame)",
        "  --seed S            the random seed (a whole number); a run is the same for the same seed",
        "  --data-dir DIR      keep saves and the log in DIR instead of the system's data folder",
        "  --autoplay [MODEL]  let the bot play: expert (the default) or novice, a new player",
        "  --screenshot FILE   save the last frame as a PNG",
        "  --screenshot-at F,F also save FILE-<frame>.png after each of these frames (window runs)",
        "  --stats FILE        write a JSON summary of the run",
        "  --skip-intro        go straight to the loading screen",
        "  --window WxH        open the window at this size (at least 90x160)",
        "  --screens DIR       render every screen and popup to PNG files in DIR",
        "  --render-audio DIR  write the music and sound effects as WAV files in DIR and exit",
        "  --server URL        the leaderboard server (http or https) for this run",
        "  --replay FILE       play a recorded run back (in the window, or with --headless) and report it",
        "  --name NAME         your name on the online boards (3-16 letters, digits, spaces), kept for later runs",
        "  --help              show this help and exit",
        "  --version           show the version and exit",
    };

    public static string HelpText => "Fin Rush, an underwater endless runner.\nusage: FinRush [options]\n" + string.Join("\n", OptionLines);

    public static string VersionText
    {
        get
        {
            // The informational version comes first, then the assembly version, then the word
            // unknown.
            var asm = typeof(AppOptions).Assembly;
            var v = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "unknown";
            // Build metadata after a plus is cut off: 1.2.0+abc shows as 1.2.0. A plus in first
            // place is left, as cutting there would leave nothing.
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return "Fin Rush " + (plus > 0 ? v[..plus] : v);
        }
    }

    /// <summary>Checks every path option before anything starts; null when all are usable, else the one-line reason.</summary>
    public string? CheckPaths()
    {
        // The checks run in a fixed order and the first problem is returned, so a user with two
        // bad paths sees one at a time. An option not given is null and is skipped.
        if (DataDir != null && PathCheck.ForFolder("--data-dir", DataDir) is { } d) return d;
        if (StatsFile != null && PathCheck.ForFile("--stats", StatsFile) is { } s) return s;
        if (Screenshot != null && PathCheck.ForFile("--screenshot", Screenshot) is { } p) return p;
        if (ScreensDir != null && PathCheck.ForFolder("--screens", ScreensDir) is { } f) return f;
        if (RenderAudioDir != null && PathCheck.ForFolder("--render-audio", RenderAudioDir) is { } a) return a;
        // Only the file's presence is tested here; LoadReplay finds out whether its content can be
        // played.
        if (ReplayFile != null && !File.Exists(ReplayFile)) return $"--replay: no file {ReplayFile}";
        return null;
    }

    /// <summary>
    /// The option names also stand in OptionLines and in the switch of Parse, so a new option needs
    /// an entry in all three.
    /// </summary>
    public const string Usage =
        "usage: FinRush [--headless] [--frames N] [--seed S] [--data-dir DIR] [--autoplay [expert|novice]] [--screenshot FILE] [--screenshot-at F,F...] " +
        "[--stats FILE] [--skip-intro] [--window WxH] [--screens DIR] [--render-audio DIR] [--server URL] [--name NAME] [--replay FILE] [--help] [--version]";

    /// <summary>Parses the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        // Starts from the defaults, so options not given keep them. A repeated option with a value
        // overwrites the earlier one: --seed 1 --seed 2 gives 2.
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop past it. It gives null at the end or
            // before a word starting with two dashes, so --stats --headless reports a missing file
            // name instead of using the option as a name. A single dash passes, which --seed -5
            // needs.
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after help or version, so a bad option later in the line is
                // still an error.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay":
                    o.Autoplay = true;
                    // The model is optional: a following word that is not an option names it.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        // Once taken, the word must be one of the two names in lower case;
                        // anything else is an error.
                        string m = args[++i];
                        if (m != "expert" && m != "novice") { error = "--autoplay takes expert or novice"; return null; }
                        o.AutoplayModel = m;
                    }
                    break;
                case "--skip-intro": o.SkipIntro = true; break;
                case "--frames":
                    {
                        var v = Value();
                        // NumberStyles.None accepts digits only, so signs and spaces fail, as does
                        // a number too large for an int. Zero needs the test of its own.
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        o.Frames = n; break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // A sign is allowed here, so negative seeds and zero are valid; overflow
                        // fails.
                        if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        { error = "--seed needs a whole number"; return null; }
                        o.Seed = n; break;
                    }
                case "--window":
                    {
                        var v = Value();
                        var parts = v?.Split('x', 'X');
                        // A missing value leaves parts null, which this pattern also refuses. 540x
                        // splits into two parts, but the empty second one does not parse. The
                        // limits, with 8192 as the most for each side, come last since they need
                        // both numbers.
                        if (parts is not { Length: 2 } ||
                            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                            w < 90 || h < 160 || w > 8192 || h > 8192)
                        { error = "--window needs a size like 540x960 (at least 90x160)"; return null; }
                        o.WindowWidth = w; o.WindowHeight = h; o.WindowGiven = true; break;
                    }
                case "--screenshot-at":
                    {
                        var parts = Value()?.Split(',');
                        var frames = new List<int>();
                        foreach (var p in parts ?? Array.Empty<string>())
                        {
                            // One bad entry empties the list and ends the loop, so 180,,600 is
                            // refused whole. A missing value gives no entries and meets the same
                            // test below.
                            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f <= 0)
                            { frames.Clear(); break; }
                            frames.Add(f);
                        }
                        if (frames.Count == 0) { error = "--screenshot-at needs frame numbers like 180,600"; return null; }
                        o.ScreenshotFrames = frames.ToArray(); break;
                    }
                // A null may be stored here, but Parse then returns null and the options object is
                // dropped.
                case "--data-dir": if ((o.DataDir = Value()) == null) { error = "--data-dir needs a folder"; return null; } break;
                case "--screenshot": if ((o.Screenshot = Value()) == null) { error = "--screenshot needs a file name"; return null; } break;
                case "--stats": if ((o.StatsFile = Value()) == null) { error = "--stats needs a file name"; return null; } break;
                case "--screens": if ((o.ScreensDir = Value()) == null) { error = "--screens needs a folder"; return null; } break;
                case "--server":
                    {
                        var v = Value();
                        // The address is parsed only to test it; the text is kept as typed.
                        if (v == null || FinRush.Online.ServerAddress.Parse(v, out _) == null)
                        { error = "--server needs an http or https address"; return null; }
                        o.Server = v; break;
                    }
                case "--replay": if ((o.ReplayFile = Value()) == null) { error = "--replay needs a file name"; return null; } break;
                case "--name":
                    {
                        var v = Value();
                        // Normalize also receives null when the value is missing. The name it
                        // returns is stored rather than the typed text, and its problem text goes
                        // into the error.
                        if (FinRush.Online.DisplayNames.Normalize(v, out var problem) is not { } name) { error = "--name: " + (problem ?? "a name is required"); return null; }
                        o.DisplayName = name; break;
                    }
                case "--render-audio": if ((o.RenderAudioDir = Value()) == null) { error = "--render-audio needs a folder"; return null; } break;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        return o;
    }

    /// <summary>Reads <see cref="ReplayFile"/> into <see cref="Replay"/>; false (and one line on stderr) when it cannot be played.</summary>
    public bool LoadReplay()
    {
        // Needs ReplayFile to be set. A bad format, a read error or refused access each print one
        // line and leave Replay as it was; other exceptions go on to the caller.
        try
        {
            Replay = ReplayData.Read(File.ReadAllBytes(ReplayFile!));
            return true;
        }
        catch (ReplayFormatException ex) { Console.Error.WriteLine($"FinRush: cannot play replay {ReplayFile}: {ex.Message}."); }
        catch (IOException ex) { Console.Error.WriteLine($"FinRush: cannot read replay {ReplayFile}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Console.Error.WriteLine($"FinRush: cannot read replay {ReplayFile}: {ex.Message}"); }
        return false;
    }

    /// <summary>What the game is told of this command line, for a window or a headless run.</summary>
    public GameOptions ForGame(bool windowed) => new()
    {
        Seed = Seed,
        DataFolder = ResolveDataDir(),
        Windowed = windowed,
        SkipIntro = SkipIntro,
        Autoplay = !Autoplay ? null : AutoplayModel == "novice" ? BotModel.Novice : BotModel.Expert,
        Replay = Replay,
        Server = Server,
        DisplayName = DisplayName,
    };

    /// <summary>The data folder: --data-dir, else the system's own (Linux: $XDG_DATA_HOME/fin-rush or ~/.local/share/fin-rush).</summary>
    public string ResolveDataDir()
    {
        // The game gets an absolute path, resolved against the current directory at the time of
        // the call.
        if (DataDir != null) return Path.GetFullPath(DataDir);
        return FinRush.Platform.Storage.SystemFolders.Current.Data;
    }
}
