/*
 * Plays short, staged situations on the game's own objects and checks one result each: a magnet
 * pickup, spinning coins in pooled rows, the hit burst lent to obstacles, and the camera after a
 * pause. The play tests build a rig or load the main scene, make their changes mostly through
 * InFrame, then step frames before reading the outcome. One test plays nothing and scans the
 * game's source text instead. Nothing is shared between tests, since each disposes of the rig or
 * host it made.
 */
using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Game.Tests;

/// <summary>A coin that ignores its own contacts: only someone else (the magnet) can collect it.</summary>
public class DeafCoin : CoinObject
{
    protected override void OnTriggerEnter(Collider other) { }
}

/// <summary>Faults found by playing the whole game, each pinned by a check on the real scene data.</summary>
public class WholeGameFaultTests
{
    [Fact]
    public void The_scene_fishs_magnet_volume_collects_coins_by_itself()
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false));
        Assert.True(r.Player.coinMagnetTrigger!.ActiveInHierarchy);
        // 2.5 to the side and 3 ahead puts the coin about 3.9 from the fish, so it starts well off
        // the fish's own position and within the magnet volume's reach.
        var node = new Node("Diamond") { Layer = GameLayers.Coin, Position = r.Fish.Position + new Vector3(2.5f, 0f, 3f) };
        var ball = node.AddComponent<SphereCollider>();
        ball.IsTrigger = true;
        ball.Radius = 0.5f;
        var coin = node.AddComponent<DeafCoin>();
        r.World.Add(node);
        r.Step(3);
        Assert.True(coin.IsCollecting);
    }
}

public class WarmedRowSpinTests
{
    [Fact]
    public void Every_diamond_of_a_warmed_diamond_row_spins_once_the_row_is_laid()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 3, unlockPowerUps: false);
        var warmer = t.World.FindAll<HazardPoolWarmer>(true).Single();
        t.Step(10);
        // Without this check an idle warmer would go unnoticed, and the rows below might not be
        // warmed copies at all.
        Assert.True(warmer.CopiesMade > 0);
        // Inactive, non-template rows are the copies still waiting in the pool; the search has to
        // include inactive objects to see them.
        var rows = t.World.FindAll<CollidableObject>(true)
            .Where(c => c.Name == "Diamond Row" && !c.Node.IsTemplate && !c.Node.ActiveSelf).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows) row.Activate();
        // The last coin of a row waits 0.36 s before it spins, so one second covers the whole row.
        t.RunSeconds(1f);
        var spins = rows.SelectMany(r => r.Node.GetComponentsInChildren<CoinObject>(true)).Select(c => c.CanRotate).ToList();
        // Four coins a row: the exact count matters because Assert.All would also pass on an empty
        // list.
        Assert.Equal(rows.Count * 4, spins.Count);
        Assert.All(spins, Assert.True);
    }
}

public class BorrowedBurstTests
{
    [Fact]
    public void A_startup_obstacle_taken_down_hands_the_fishs_hit_burst_back_to_the_scene_root()
    {
        using var r = new PlayerRig();
        r.StartRun();
        var first = r.Obstacle(new Vector3(0f, 0.5f, 30f), Vector3.One);
        // Deactivating this obstacle now destroys it, and its children would go with it, so the
        // burst has to be moved off first.
        first.EnableDestroyOnDeactivation();
        r.InFrame(() => r.Player.ObstacleCollision(first.Node, first.Node.Position));
        var burst = r.Player.collisionParticleSystem!;
        Assert.Same(first.Node, burst.Node.Parent);
        r.InFrame(() => first.Deactivate());
        r.Step(2);
        Assert.True(first.IsDestroyed);
        Assert.False(burst.IsDestroyed);
        Assert.Null(burst.Node.Parent);
        // A null parent alone would also fit a node that had left the scene; being among the roots
        // shows it is still in the world.
        Assert.Contains(burst.Node, r.World.Roots);
        // And it shows at the next hit.
        var second = r.Obstacle(new Vector3(2.5f, 0.5f, 40f), Vector3.One);
        r.InFrame(() => r.Player.ObstacleCollision(second.Node, second.Node.Position));
        Assert.Same(second.Node, burst.Node.Parent);
        Assert.True(burst.IsPlaying);
    }
}

public class NoPartialSeamTests
{
    [Fact]
    public void The_games_code_has_no_partial_method_whose_body_may_silently_be_missing()
    {
        // Climbs from the test binaries to the folder holding the game project, so the scan does
        // not depend on the working directory.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "src", "game", "FinRush.Game.csproj"))) root = Path.GetDirectoryName(root)!;
        // A partial void method without an access modifier compiles with no body, and calls to it
        // vanish. This is a plain text search, so the words in a comment count too; obj is left
        // out because it holds build output. Line indexes start at 0, hence the + 1 in the report.
        var seams = Directory.EnumerateFiles(Path.Combine(root, "src", "game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => x.line.Contains("partial void "))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1}: {x.line.Trim()}").ToList();
        Assert.True(seams.Count == 0, string.Join("\n", seams));
    }
}

public class CameraPauseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_without_a_shake_gives_the_steady_camera_its_follow_back(bool midJump)
    {
        using var r = new PlayerRig(new PlayerRigOptions { camera = c => { c.steadyHeight = true; c.moveSpeed = 10f; c.rotationSpeed = 150f; } });
        r.InFrame(() => r.Gm.StartGame(true));
        r.Step(2);
        Assert.True(r.Camera.Enabled);
        // Taken before any jump, this is the height the camera must return to at the end.
        float height = r.Camera.Node.Position.Y;
        if (midJump)
        {
            r.InFrame(() => r.Player.Jump(false));
            // Steps until the fish has risen to 1.5, for at most 60 frames, so that the pause
            // falls in mid-air.
            for (int i = 0; i < 60 && r.Fish.Position.Y < 1.5f; i++) r.Step();
            Assert.True(r.Player.InAir());
        }
        r.InFrame(() => r.Gm.PauseGame(true));
        r.Step(10);
        r.InFrame(() => r.Gm.PauseGame(false));
        Assert.True(r.Camera.Enabled);
        // Down again and swimming on: the camera is back at its own height, not left where the jump had it.
        for (int i = 0; i < 120 && r.Player.InAir(); i++) r.Step();
        // Gives the camera half a second of frames at 1/60 s to settle after the landing; without
        // a jump the loop above ends at once.
        r.Step(30);
        // (As after any jump, within what the last frame in the air leaves.)
        Assert.InRange(r.Camera.Node.Position.Y, height - 0.05f, height + 0.05f);
        Assert.True(r.Camera.Enabled);
    }
}
