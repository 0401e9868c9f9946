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
        var node = new Node("Diamond") { Layer = GameLayers.Coin, Position = r.Fish.Position + new Vector3(2.5f, 0f, 3f) };
        var ball = node.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        ball.radius = 0.5f;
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
        Assert.True(warmer.CopiesMade > 0);
        var rows = t.World.FindAll<CollidableObject>(true)
            .Where(c => c.Name == "Diamond Row" && !c.Node.IsTemplate && !c.Node.ActiveSelf).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows) row.Activate();
        t.RunSeconds(1f);
        var spins = rows.SelectMany(r => r.Node.GetComponentsInChildren<CoinObject>(true)).Select(c => c.CanRotate).ToList();
        Assert.Equal(rows.Count * 4, spins.Count);
        Assert.All(spins, Assert.True);
    }
}
