/*
 * Wires the services, statistics sources and player (a replay, a bot or neither) into a new world,
 * then starts the boot scenes. ConfigureGame does this once, called from Configure. The figure
 * methods it registers are iterators: their bodies run only when a report enumerates them, so they
 * read the game's singletons as they stand at that moment, and each checks for a missing or
 * destroyed manager before using it. Replay is shared state, set here and read later by
 * ReplayRun.Over to tell when the replayed run has ended.
 */
using System.Text.Json.Nodes;
using FinRush.Game.Boot;
using FinRush.Game.Course;
using FinRush.Game.Player;
using FinRush.Game.Replay;
using FinRush.Game.Services;
using FinRush.Platform;

namespace FinRush.App;

public static partial class GameSetup
{
    /// <summary>The player of --replay, once configured.</summary>
    public static ReplayPlayer? Replay { get; private set; }

    /// <summary>
    /// BootScenes.Start stays last, so that the services, prefs and replay or bot are in place
    /// before the first scene starts.
    /// </summary>
    static void ConfigureGame(World world, AppOptions o, bool windowed)
    {
        // Only a real window may write to the pictures folder or start the browser.
        // On Linux the share service's own pictures-folder rule (XDG, checked) decides; elsewhere the system's folder.
        if (windowed)
            world.Services.UseDesktop(FinRush.Platform.Storage.SystemFolders.CurrentSystem == FinRush.Platform.Storage.DesktopSystem.Linux
                ? null : FinRush.Platform.Storage.SystemFolders.Current.Pictures);
        // Registering passes the methods themselves; nothing is computed here, when no course or
        // run exists yet.
        StatsReport.Providers.Add(CourseFigures);
        StatsReport.Providers.Add(RunFigures);
        // Must come before OnlineGamesService.Install, which is handed the name read back from the
        // prefs: a name given as an option thereby replaces the stored one, while null leaves the
        // stored one in use.
        if (o.DisplayName != null) world.Prefs.SetString(OnlineGamesService.DisplayNameKey, o.DisplayName);
        // With a leaderboard server set (here or in the settings) runs also go online; without one nothing changes.
        OnlineGamesService.Install(world, o.Server ?? world.Prefs.GetString(OnlineGamesService.ServerAddressKey),
            world.Prefs.GetString(OnlineGamesService.DisplayNameKey));
        // A replay takes precedence when both options are set. The branches exclude each other for
        // the statistics too: ReplayRun.Figures and BotFigures both yield "score" and "keys", and
        // a JSON object holds one value per key.
        if (o.Replay != null)
        {
            // The replay plays the run; no bot.
            ReplayPlayer.ApplyProgress(world.Prefs, o.Replay);
            Replay = ReplayPlayer.Install(world, o.Replay);
            // The lambda reads the Replay property when the figures are asked for, not its value
            // now; Figures accepts null and then yields nothing.
            StatsReport.Providers.Add(w => ReplayRun.Figures(Replay));
        }
        else if (o.Autoplay) { var bot = AutoplayBot.Install(world, o.AutoplayModel == "novice" ? BotModel.Novice : BotModel.Expert); StatsReport.Providers.Add(w => BotFigures(bot)); }
        // Logo (resolution choice) → "LoadingScene" (caustic sheets, sounds) → "MainGame_uGui".
        BootScenes.Start(world, o.SkipIntro);
    }

    /// <summary>
    /// Passes on each course figure under its own key, rounded to three decimals: 0.66667 is
    /// reported as 0.667.
    /// </summary>
    static IEnumerable<KeyValuePair<string, JsonNode?>> CourseFigures(World world)
    {
        foreach (var kv in CourseStatistics.Figures())
            yield return new(kv.Key, JsonValue.Create(Math.Round(kv.Value, 3)));
    }

    /// <summary>A record per run and what the runs banked, beside what the store holds now.</summary>
    static IEnumerable<KeyValuePair<string, JsonNode?>> RunFigures(World world)
    {
        // Without a live GameManager the iterator ends here, so the mission and tally figures
        // further down are left out along with the runs.
        var gm = FinRush.Game.GameSession.GameManager.instance;
        if (gm == null || gm.IsDestroyed) yield break;
        var runs = new JsonArray();
        // These sums cover settled runs only. The best score starts at 0, which is also what is
        // reported when no run has settled.
        int diamonds = 0, keys = 0, settled = 0, best = 0;
        foreach (var r in gm.Records.Runs)
        {
            // The array index is the numeric value of a PowerUpTypes member, and the member's name
            // becomes the key. Renumbering the enum without the array would put counts under the
            // wrong names.
            var powerUps = new JsonObject();
            for (int i = 0; i < r.powerUpsTaken.Length; i++) powerUps[((FinRush.Game.GameSession.PowerUpTypes)i).ToString()] = r.powerUpsTaken[i];
            runs.Add(new JsonObject
            {
                ["run"] = r.index,
                ["score"] = r.score,
                ["seconds"] = Math.Round(r.seconds, 2),
                ["endedBy"] = r.EndedBy.ToString(),
                ["crashes"] = new JsonArray(r.crashes.Select(c => (JsonNode?)JsonValue.Create(c.ToString())).ToArray()),
                ["crashPieces"] = new JsonArray(r.crashPieces.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray()),
                ["crashSeconds"] = new JsonArray(r.crashSeconds.Select(c => (JsonNode?)JsonValue.Create(Math.Round(c, 2))).ToArray()),
                ["hits"] = r.hits,
                ["revives"] = r.revives,
                ["keysSpentOnRevives"] = r.keysSpentOnRevives,
                ["keysSpentFromStore"] = r.keysSpentFromStore,
                ["magnetPulls"] = r.magnetPulls,
                ["taken"] = new JsonObject
                {
                    ["diamonds"] = r.diamondsTaken,
                    ["diamondValue"] = r.diamondValueTaken,
                    ["keys"] = r.keysTaken,
                    ["powerUps"] = powerUps,
                    ["airRefills"] = r.refillsTaken,
                    ["powerUpsMet"] = r.powerUpsMet,
                },
                ["creditedAfterSettling"] = r.creditedAfterSettling,
                ["timesSettled"] = r.timesSettled,
                ["settleRepeatsRefused"] = r.settleRepeatsRefused,
                ["banked"] = new JsonObject { ["diamonds"] = r.diamondsBanked, ["keys"] = r.keysBanked },
            });
            // An unsettled run is already listed in "runs" but adds nothing to the totals. With
            // two settled runs that banked 10 and 20 diamonds and a third unsettled, "runs" has
            // three entries, "runsSettled" is 2 and "diamonds" is 30.
            if (!r.Settled) continue;
            settled++;
            diamonds += r.diamondsBanked;
            keys += r.keysBanked;
            best = Math.Max(best, r.score);
        }
        yield return new("runs", runs);
        var data = FinRush.Game.GameSession.DataManager.instance;
        // The totals summed from the run records stand next to the store's own numbers so that the
        // two can be compared; "store" is absent when there is no live DataManager.
        var totals = new JsonObject { ["runsSettled"] = settled, ["diamonds"] = diamonds, ["keys"] = keys, ["bestScore"] = best };
        if (data != null && !data.IsDestroyed)
            totals["store"] = new JsonObject
            {
                ["Coins"] = data.GetTotalCoins(true),
                ["SecondaryCoins"] = data.GetTotalCoins(false),
                ["PlayCount"] = data.GetPlayCount(),
                ["HighScore"] = data.GetHighScore(),
            };
        yield return new("banked", totals);
        // "missionRewardsPaid" is written even without a mission manager, as 0; the other mission
        // figures are left out in that case.
        var missions = FinRush.Game.Missions.MissionManager.instance;
        yield return new("missionRewardsPaid", missions?.RewardsPaid ?? 0);
        if (missions != null)
        {
            yield return new("missionLevel", missions.Level);
            yield return new("scoreMultiplier", missions.Multiplier);
            yield return new("missionsCompleted", missions.CompletedCount);
            yield return new("runsWithAMissionCompleted", missions.RunsWithACompletion);
            yield return new("runsCounted", missions.RunsCounted);
            yield return new("missionsCompletedPerRun", new JsonArray(missions.CompletedPerRun.Select(n => (JsonNode?)n).ToArray()));
            // The tally is nested under the mission check, so it appears only when both the
            // mission manager and the tally exist.
            var tally = FinRush.Game.GameSession.RunTally.instance;
            if (tally != null) yield return new("lastRunTally", new JsonObject
            {
                ["jumpedPieces"] = tally.jumpedPieces, ["divedPieces"] = tally.divedPieces, ["laneChangesIn10s"] = tally.laneChangesInWindow,
                ["refills"] = tally.refills, ["hits"] = tally.hits, ["sharkShown"] = tally.sharkShown, ["distance"] = Math.Round(tally.distance, 1),
            });
        }
    }

    /// <summary>
    /// The bot's own counters come from the instance captured at registration and are yielded in
    /// any case; the score and coin figures need a live DataManager.
    /// </summary>
    static IEnumerable<KeyValuePair<string, JsonNode?>> BotFigures(AutoplayBot bot)
    {
        yield return new("autoplayRunsStarted", bot.runsStarted);
        yield return new("autoplayRevives", bot.revives);
        yield return new("autoplayModel", bot.model.ToString());
        yield return new("autoplayDiamondsSpent", bot.diamondsSpent);
        var data = FinRush.Game.GameSession.DataManager.instance;
        if (data != null && !data.IsDestroyed)
        {
            yield return new("score", data.GetScore());
            // The flag selects the currency: true gives the amount reported as coins, false the
            // one reported as keys.
            yield return new("coins", data.GetLevelCoins(true));
            yield return new("totalCoins", data.GetTotalCoins(true));
            yield return new("keys", data.GetLevelCoins(false));
            yield return new("highScore", data.GetHighScore());
            yield return new("playCount", data.GetPlayCount());
        }
    }
}
