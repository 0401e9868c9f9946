using FinRush.Game.Boot;
using FinRush.Game.GameSession;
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
