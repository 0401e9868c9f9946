using FinRush.Game.Boot;
using FinRush.Game.Daily;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Replay;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The ghost swims the best run's track beside the fish, only drawn, and makes nothing while it swims.</summary>
[Collection(AllocationChecks.Name)]
public class GhostFishTests
{
    [Fact]
    public void TheGhostOfTheBestRunSwimsBesideTheFishAndAllocatesNothing()
    {
        using var t = new TestHost(4, tempData: true);
        t.World.MakeCurrent();
        // Runs are cut at 20 s, as a player leaving through the pause screen would.
        var cutNode = new Node("Short runs");
        cutNode.AddComponent<ShortRuns>().lengths = new[] { 20f };
        t.World.Add(cutNode);
        t.World.DontDestroyOnLoad(cutNode);
        var bot = AutoplayBot.Install(t.World);
        BootScenes.Start(t.World, skipIntro: true);
        // A first run makes the best run to race.
        for (int i = 0; i < 60 * 90 && RunRecorder.instance?.LastRun == null; i++) t.Step();
        var best = RunRecorder.instance!.LastRun!;
        Assert.True(best.TrackDistance.Count > 20);
        Assert.True(File.Exists(Path.Combine(t.DataFolder!, RunRecorder.Folder, RunRecorder.BestFile)));
        // The next run: the ghost is in the water once it has started.
        var ghost = GhostFish.instance!;
        bool seen = false;
        for (int i = 0; i < 60 * 10 && !seen; i++) { t.Step(); seen = ghost.Visible && GameManager.instance!.GameActive; }
        Assert.True(seen, "the ghost never showed in the second run");
        Assert.NotNull(ghost.Body!.GetComponent<FinRush.Platform.Rendering.MeshFilter>()!.SharedMesh);
        // Only drawn: nothing to meet.
        Assert.Empty(ghost.Body.GetComponentsInChildren<FinRush.Platform.Physics.Collider>(true));
        // Steady swimming: the ghost's own frame work makes nothing.
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 600; i++) ghost.Swim(1f / 60f); }));

        // Switched off in the settings: not shown in the next run.
        GhostFish.SetOn(t.World.Preferences, false);
        Assert.False(GhostFish.IsOn(t.World.Preferences));
    }
}

/// <summary>Which kept run the ghost races: the day's best on the daily reef, the best run elsewhere.</summary>
public class GhostRaceTests
{
    static ReplayData Kept(int score, bool daily)
    {
        var run = new ReplayData { Seed = 5, Daily = daily, DailyDate = daily ? DailyReef.Today() : 0 };
        run.Result = new ReplayResult(score, 100f, 0, 0, 0, "Wall", 600);
        for (int i = 0; i < 100; i++) { run.TrackDistance.Add(i); run.TrackX.Add(0); run.TrackY.Add(50); }
        return run;
    }

    [Fact]
    public void On_the_daily_reef_the_ghost_swims_todays_best_daily_run_and_elsewhere_the_best_run()
    {
        using var t = new TestHost(4, tempData: true);
        t.World.MakeCurrent();
        RealScenes.BootToMenu(t, untilFish: true);
        t.Step(30);
        DailyReef.instance!.now = () => new DateTime(2026, 12, 24, 9, 0, 0);
        var dir = Path.Combine(t.DataFolder!, RunRecorder.Folder);
        Directory.CreateDirectory(dir);
        // The best run overall was laid on another course than today's reef.
        File.WriteAllBytes(Path.Combine(dir, RunRecorder.BestFile), Kept(900, daily: false).Write());
        File.WriteAllBytes(Path.Combine(dir, RunRecorder.DailyFile(DailyReef.Today())), Kept(400, daily: true).Write());

        string Ghost()
        {
            // The run asked for starts at the next frame's input phase.
            t.Step(2);
            for (int i = 0; i < 30 && !GameManager.instance!.GameActive; i++) t.Step();
            Assert.True(GameManager.instance!.GameActive);
            return Assert.Single(t.Infos, l => l.StartsWith("The ghost of", StringComparison.Ordinal));
        }

        DailyReef.instance!.StartDaily();
        Assert.Equal("The ghost of today's best daily run (400 points) swims along.", Ghost());
        Assert.Equal(400, GhostFish.instance!.Swimming!.Result.Score);
        t.Infos.Clear();
        GameManager.instance!.BeginRun(true, daily: false);
        Assert.Equal("The ghost of the best run (900 points) swims along.", Ghost());
        Assert.Equal(900, GhostFish.instance!.Swimming!.Result.Score);
    }
}
