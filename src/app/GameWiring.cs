using System.Text.Json.Nodes;
using FinRush.Game.Boot;
using FinRush.Game.Course;
using FinRush.Platform;

namespace FinRush.App;

public static partial class GameSetup
{
    static partial void ConfigureGame(World world, AppOptions o, bool windowed)
    {
        // Only a real window may write to the pictures folder or start the browser.
        if (windowed) world.Services.UseDesktop();
        StatsReport.Providers.Add(CourseFigures);
        // Logo (resolution choice) → "LoadingScene" (caustic sheets, sounds) → "MainGame_uGui".
        BootScenes.Start(world, o.SkipIntro);
    }

    static IEnumerable<KeyValuePair<string, JsonNode?>> CourseFigures(World world)
    {
        foreach (var kv in CourseStatistics.Figures())
            yield return new(kv.Key, JsonValue.Create(Math.Round(kv.Value, 3)));
    }

    static partial void FinishGame(World world, AppOptions o) { }
}
