using System.Text.Json.Nodes;
using FinRush.Game.Boot;
using FinRush.Game.Course;
using FinRush.Game.Player;
using FinRush.Game.Replay;
using FinRush.Platform;

namespace FinRush.App;

public static partial class GameSetup
{
    /// <summary>The player of --replay, once configured.</summary>
    public static ReplayPlayer? Replay { get; private set; }

    static partial void ConfigureGame(World world, AppOptions o, bool windowed)
    {
        // Only a real window may write to the pictures folder or start the browser.
        if (windowed) world.Services.UseDesktop();
        StatsReport.Providers.Add(CourseFigures);
        if (o.Replay != null)
        {
            // The replay plays the run; no bot.
            ReplayPlayer.ApplyProgress(world.Prefs, o.Replay);
            Replay = ReplayPlayer.Install(world, o.Replay);
            StatsReport.Providers.Add(w => ReplayRun.Figures(Replay));
        }
        else if (o.Autoplay) { var bot = AutoplayBot.Install(world); StatsReport.Providers.Add(w => BotFigures(bot)); }
        // Logo (resolution choice) → "LoadingScene" (caustic sheets, sounds) → "MainGame_uGui".
        BootScenes.Start(world, o.SkipIntro);
    }

    static IEnumerable<KeyValuePair<string, JsonNode?>> CourseFigures(World world)
    {
        foreach (var kv in CourseStatistics.Figures())
            yield return new(kv.Key, JsonValue.Create(Math.Round(kv.Value, 3)));
    }

    static IEnumerable<KeyValuePair<string, JsonNode?>> BotFigures(AutoplayBot bot)
    {
        yield return new("autoplayRunsStarted", bot.runsStarted);
        yield return new("autoplayRevives", bot.revives);
        var data = FinRush.Game.GameSession.DataManager.instance;
        if (data != null && !data.IsDestroyed)
        {
            yield return new("score", data.GetScore());
            yield return new("coins", data.GetLevelCoins(true));
            yield return new("keys", data.GetLevelCoins(false));
            yield return new("highScore", data.GetHighScore());
            yield return new("playCount", data.GetPlayCount());
        }
    }

    static partial void FinishGame(World world, AppOptions o) { }
}
