using System.Text.Json.Nodes;

namespace FinRush.Game.Tests;

/// <summary>--stats of a bot run: a record per run and the totals banked, agreeing with the store.</summary>
public class StatsRunRecordTests
{
    [Fact]
    public void ABotRunsStatsHoldARecordPerRunAndTheTotalsBanked()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-stats-");
        try
        {
            var stats = Path.Combine(dir.FullName, "stats.json");
            // Two minutes of the new-player bot: its first run has ended by then (the expert swims on).
            var (code, output) = WindowSmokeTests.Run("dotnet", new[]
            {
                WindowSmokeTests.App, "--headless", "--autoplay", "novice", "--seed", "101", "--frames", "7200",
                "--data-dir", Path.Combine(dir.FullName, "data"), "--stats", stats,
            }, removeDisplay: true, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, output);
            var o = JsonNode.Parse(File.ReadAllText(stats))!;
            var runs = o["runs"]!.AsArray();
            Assert.True(runs.Count >= 2, o.ToJsonString());
            int settled = 0, diamonds = 0, best = 0;
            foreach (var run in runs)
            {
                var r = run!;
                foreach (var key in new[] { "score", "seconds", "endedBy", "hits", "revives", "taken", "timesSettled", "banked" }) Assert.NotNull(r[key]);
                var taken = r["taken"]!;
                foreach (var key in new[] { "diamonds", "keys", "airRefills" }) Assert.NotNull(taken[key]);
                Assert.Equal(new[] { "DoubleCoin", "CoinMagnet", "Invincibility", "SpeedIncrease" }, taken["powerUps"]!.AsObject().Select(kv => kv.Key));
                int times = (int)r["timesSettled"]!;
                Assert.InRange(times, 0, 1);
                if (times == 0) continue;
                settled++;
                diamonds += (int)r["banked"]!["diamonds"]!;
                best = Math.Max(best, (int)r["score"]!);
                Assert.Contains((string)r["endedBy"]!, new[] { "Obstacle", "Shark", "Wall", "EmptyTank", "Pit", "Quit" });
                Assert.True((float)r["seconds"]! > 1f);
            }
            Assert.True(settled >= 1);
            // A fresh save: the store holds exactly what the settled runs banked, less what the bot spent there.
            var banked = o["banked"]!;
            var store = banked["store"]!;
            Assert.Equal(settled, (int)banked["runsSettled"]!);
            Assert.Equal(settled, (int)store["PlayCount"]!);
            Assert.Equal(diamonds + (int)o["missionRewardsPaid"]! - (int)o["autoplayDiamondsSpent"]!, (int)store["Coins"]!);
            Assert.Equal(best, (int)store["HighScore"]!);
            Assert.True((int)runs[0]!["taken"]!["airRefills"]! > 0, "the bot's first run took no air refill");
        }
        finally { dir.Delete(true); }
    }
}
