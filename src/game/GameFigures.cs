/*
 * Turns the state of the game's managers into name and value pairs for the statistics report, and
 * judges a replay against its recording. The figure methods are iterators, so they read nothing
 * until the report enumerates them, and a missing manager shortens or empties a part instead of
 * failing it. FinRushGame registers Course and Runs at each install, then Replay or Bot depending
 * on who plays. Replay and ReportReplay share MatchesRecording, so the report and the log give the
 * same verdict.
 */
using System.Text.Json.Nodes;

namespace FinRush.Game;

/// <summary>The game's figures for --stats: what the course laid, a record per run, the bot's or the replay's result.</summary>
static class GameFigures
{
    /// <summary>How far the course moved and laid ahead, and its pools.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> Course()
    {
        // Rounded to three decimals for the report: 12.34567 becomes 12.346.
        foreach (var kv in CourseStatistics.Figures())
            yield return new(kv.Key, JsonValue.Create(Math.Round(kv.Value, 3)));
    }

    /// <summary>A record per run and what the runs banked, beside what the store holds now.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> Runs()
    {
        var gm = GameManager.instance;
        // Ends the whole part, so without a game manager the mission figures below are left out as
        // well.
        if (gm == null || gm.IsDestroyed) yield break;
        var runs = new JsonArray();
        // These totals cover settled runs only; they are summed from the run records,
        // independently of the store, so the two can be compared in the report.
        int diamonds = 0, keys = 0, settled = 0, best = 0;
        foreach (var r in gm.Records.Runs)
        {
            var powerUps = new JsonObject();
            // The position in powerUpsTaken is taken as the numeric value of PowerUpTypes, so
            // reordering the enum without the array would put counts under the wrong names.
            for (int i = 0; i < r.powerUpsTaken.Length; i++) powerUps[((PowerUpTypes)i).ToString()] = r.powerUpsTaken[i];
            // The score comes from the store only for the current, unsettled run; a settled run,
            // an earlier one, or any run when there is no store uses the record's own score. The
            // casts give arrays of JsonNode, which the JsonArray constructor spreads into
            // elements.
            runs.Add(new JsonObject
            {
                ["run"] = r.index,
                // A run still under way (the session was cut off) shows its score so far.
                ["score"] = r.Settled || r != gm.Records.Current || DataManager.instance is not { } store ? r.score : store.GetScore(),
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
            // An unsettled run is listed but not totalled. Two settled runs banking 40 and 25
            // diamonds beside one cut off give three entries, runsSettled 2 and diamonds 65.
            if (!r.Settled) continue;
            settled++;
            diamonds += r.diamondsBanked;
            keys += r.keysBanked;
            best = Math.Max(best, r.score);
        }
        yield return new("runs", runs);
        var data = DataManager.instance;
        var totals = new JsonObject { ["runsSettled"] = settled, ["diamonds"] = diamonds, ["keys"] = keys, ["bestScore"] = best };
        // Without a live store the "store" entry is absent, not zero, so a reader can tell the two
        // cases apart. The flag passed to GetTotalCoins picks the currency: true for Coins, false
        // for SecondaryCoins.
        if (data != null && !data.IsDestroyed)
            totals["store"] = new JsonObject
            {
                ["Coins"] = data.GetTotalCoins(true),
                ["SecondaryCoins"] = data.GetTotalCoins(false),
                ["PlayCount"] = data.GetPlayCount(),
                ["HighScore"] = data.GetHighScore(),
            };
        yield return new("banked", totals);
        var missions = MissionManager.instance;
        // Written even without a mission manager, as 0; the other mission figures are then
        // omitted.
        yield return new("missionRewardsPaid", missions?.RewardsPaid ?? 0);
        if (missions != null)
        {
            yield return new("missionLevel", missions.Level);
            yield return new("scoreMultiplier", missions.Multiplier);
            yield return new("missionsCompleted", missions.CompletedCount);
            yield return new("runsWithAMissionCompleted", missions.RunsWithACompletion);
            yield return new("runsCounted", missions.RunsCounted);
            yield return new("missionsCompletedPerRun", new JsonArray(missions.CompletedPerRun.Select(n => (JsonNode?)n).ToArray()));
            var tally = RunTally.instance;
            // Written only when both the mission manager and a tally exist. It holds the tally's
            // values at the moment the report is read, with the distance rounded to 0.1.
            if (tally != null) yield return new("lastRunTally", new JsonObject
            {
                ["jumpedPieces"] = tally.jumpedPieces, ["divedPieces"] = tally.divedPieces, ["laneChangesIn10s"] = tally.laneChangesInWindow,
                ["refills"] = tally.refills, ["hits"] = tally.hits, ["sharkShown"] = tally.sharkShown, ["distance"] = Math.Round(tally.distance, 1),
            });
        }
    }

    /// <summary>What the bot did, and the store's figures at the end.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> Bot(AutoplayBot bot)
    {
        // The bot's counters need no store, so they come first and are reported even when the
        // store is gone.
        yield return new("autoplayRunsStarted", bot.runsStarted);
        yield return new("autoplayRevives", bot.revives);
        yield return new("autoplayModel", bot.model.ToString());
        yield return new("autoplayDiamondsSpent", bot.diamondsSpent);
        var data = DataManager.instance;
        if (data != null && !data.IsDestroyed)
        {
            yield return new("score", data.GetScore());
            // Level figures come from GetLevelCoins and totals from GetTotalCoins; in both, true
            // selects the coins, and false here gives the keys.
            yield return new("coins", data.GetLevelCoins(true));
            yield return new("totalCoins", data.GetTotalCoins(true));
            yield return new("keys", data.GetLevelCoins(false));
            yield return new("highScore", data.GetHighScore());
            yield return new("playCount", data.GetPlayCount());
        }
    }

    /// <summary>One line saying how the replayed run ended (an error when it never did).</summary>
    public static void ReportReplay(World world, ReplayPlayer p)
    {
        // The result is read only for a finished replay; an unfinished one logs an error and
        // nothing else.
        if (!p.Finished) { world.Log.Error("The replay did not reach the end of its run."); return; }
        var r = p.Result;
        world.Log.Info($"Replay: score {r.Score}, distance {r.Distance:0.0} m, {r.Coins} diamonds, {r.Keys} keys, {r.PowerUps} power-ups, ended by {r.EndCause} after {r.Frames} frames ({(MatchesRecording(p) ? "as recorded" : "NOT as recorded")}).");
    }

    /// <summary>The replayed run's result as the game computed it, and whether it is what the file claims.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> Replay(ReplayPlayer p)
    {
        // Comes before the early exit, so an unfinished replay still reports false here and the
        // figures after it are missing.
        yield return new("replayFinished", p.Finished);
        if (!p.Finished) yield break;
        var r = p.Result;
        yield return new("score", r.Score);
        // Rounding affects only the reported number; the comparison with the recording uses the
        // full value.
        yield return new("distance", Math.Round(r.Distance, 3));
        yield return new("coins", r.Coins);
        yield return new("keys", r.Keys);
        yield return new("powerUps", r.PowerUps);
        yield return new("endCause", r.EndCause);
        yield return new("replayFrames", r.Frames);
        yield return new("replaySeed", p.Data.Seed);
        yield return new("replayDaily", p.Data.Daily);
        yield return new("replayMatchesRecording", MatchesRecording(p));
    }

    /// <summary>The replay played to the score, distance, pickups and end its file claims.</summary>
    static bool MatchesRecording(ReplayPlayer p)
    {
        var r = p.Result;
        var c = p.Data.Result;
        // Distance is compared exactly, without tolerance, so playback has to repeat the recorded
        // run's arithmetic. Distances of 512.3401 and 512.3402 both report as 512.34 yet do not
        // match. The frame count is reported but not compared.
        return r.Score == c.Score && r.Distance == c.Distance && r.Pickups == c.Pickups && r.EndCause == c.EndCause;
    }
}
