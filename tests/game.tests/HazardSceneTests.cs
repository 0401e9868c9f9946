/*
 * Checks the hazards, pickups, scenery and coin flight as the loaded main scene really sets them
 * up, so a slip in the scene's building code shows here rather than in play. Each test loads its
 * own scene with a fixed seed, then reads the catalogue from the static
 * InfiniteObjectManager.instance, so the load has to come first. The catalogue tests look at
 * templates, not at pieces placed on the course. The pool test runs a few frames first and then
 * looks at the copies made for the pools.
 */
using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

public class HazardSceneTests
{
    [Fact]
    public void The_catalogue_holds_the_hazards_and_pickups_with_their_rules()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var m = InfiniteObjectManager.instance!;
        // Sequence equality also compares order, so adding, renaming or moving a template in the
        // catalogue means changing this list. The life refill is kept among the obstacles, which
        // is why it comes last here.
        Assert.Equal(new[] { "Coral Ridge", "Sunken Chest", "Stone Arch", "Wreck Beam", "Hanging Net", "Jellyfish Curtain", "Pufferfish", "Spinning Mine", "Reef Wall", "Life Bubble" },
            m.obstacles.Select(o => o.Name));
        Assert.Equal(new[] { "Diamond", "Diamond Row", "Key" }, m.coins.Select(o => o.Name));
        Assert.Equal(new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease },
            m.powerUps.Select(p => ((PowerUpObject)p).powerUpType));
        foreach (var template in m.obstacles.Concat(m.coins).Concat(m.powerUps))
        {
            Assert.NotNull(template.Node.GetComponent<AppearanceRules>());
            Assert.NotNull(template.Node.GetComponent<AppearanceProbability>());
            Assert.NotEmpty(template.Node.GetComponentsInChildren<MeshRenderer>(true));
            Assert.NotEmpty(template.Node.GetComponentsInChildren<Collider>(true));
        }
        // IsType accepts the exact type only, so a power-up carrying plain AppearanceRules fails
        // here although it passed the loop above.
        foreach (var p in m.powerUps) Assert.IsType<PowerUpAppearanceRules>(p.Node.GetComponent<AppearanceRules>());

        var jumps = m.obstacles.OfType<ObstacleObject>().Where(o => o.isJump).Select(o => o.Name);
        Assert.Equal(new[] { "Coral Ridge", "Sunken Chest", "Wreck Beam", "Pufferfish", "Spinning Mine" }, jumps);
        // Single throws when there is no moving obstacle or more than one, so this also pins their
        // number. The limit is a squared distance: 400 stands for 20 units.
        var mover = (MovingObstacleObject)m.obstacles.Single(o => o is MovingObstacleObject);
        Assert.True(mover.moveTowardsPlayer && mover.startMoveSquaredDistance == 400f);
        Assert.NotNull(mover.Node.GetComponentInChildren<MovingObstacleTrigger>()!.parent);
        Assert.NotNull(mover.Node.GetComponent<Rigidbody>());
        var mine = m.obstacles.Single(o => o.Name == "Spinning Mine");
        Assert.Contains(mine.Node.GetComponentsInChildren<ChildObstacleObject>(true), c => c.isRotate);

        var wall = m.obstacles.Single(o => o.Name == "Reef Wall");
        Assert.Equal(GameLayers.Wall, wall.Node.Layer);
        // Assert.All would pass on an empty list, but the loop above has already shown that each
        // obstacle has a collider.
        Assert.All(wall.Node.GetComponentsInChildren<Collider>(true), c => Assert.False(c.IsTrigger));
        var life = (LifeObject)m.obstacles.Single(o => o is LifeObject);
        Assert.Equal(MainGameScene.RefillHeight, life.yPos);
    }

    [Fact]
    public void Every_collider_on_the_coin_layer_is_a_coin()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var m = InfiniteObjectManager.instance!;
        int coins = 0;
        // Obstacles and power-ups are searched too, so a collider put on the coin layer by mistake
        // fails for want of a CoinObject. The count is of colliders: 1 + 4 + 1 = 6.
        foreach (var template in m.obstacles.Concat(m.coins).Concat(m.powerUps))
            foreach (var c in template.Node.GetComponentsInChildren<Collider>(true))
                if (c.Node.Layer == GameLayers.Coin) { Assert.NotNull(c.Node.GetComponent<CoinObject>()); coins++; }
        // One diamond, a row of four and a key.
        Assert.Equal(6, coins);
        var keys = m.coins.SelectMany(c => c.Node.GetComponentsInChildren<CoinObject>(true)).Where(c => c.coinType == CoinType.Secondary);
        Assert.Single(keys);
    }

    [Fact]
    public void The_mix_grows_harder_with_distance()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var m = InfiniteObjectManager.instance!;
        // Counts the obstacles whose occurrence probability at the given distance is above zero.
        // Init runs before each reading, so it is repeated on the same list for each distance
        // asked about.
        int Available(float distance) => m.obstacles.Count(o =>
        {
            var list = o.Node.GetComponent<AppearanceProbability>()!.occurProbabilities;
            list.Init();
            return list.GetValue(distance) > 0f;
        });
        // Two things to jump over, and the life refill.
        Assert.Equal(3, Available(0f));
        // Strictly more than the three at the start, so at least four obstacles must be possible
        // by 250.
        Assert.True(Available(250f) > Available(0f));
        Assert.Equal(m.obstacles.Length, Available(900f));
    }

    [Fact]
    public void The_scene_has_the_manta_pass_the_shop_models_and_the_coin_flight()
    {
        using var t = HazardFairnessTests.LoadMainScene(seed: 2, unlockPowerUps: false);
        var m = InfiniteObjectManager.instance!;
        var manta = m.scenes.Single(s => s.Name == "Manta Pass");
        Assert.NotNull(manta.sceneStaticObstacle);
        Assert.True(manta.optimizeDeactivation);
        Assert.NotNull(manta.sceneStaticObstacle!.staticObject);
        Assert.All(StaticData.instance!.powerUpPrefab, Assert.NotNull);

        var flight = CoinGUICollection.instance!;
        Assert.NotNull(flight.guiCoin);
        Assert.NotNull(flight.collectionPoint);
        // A frame is run before the counter's position is read from the flight.
        t.Step();
        // The flight lands on the counter point, near the top left of the 720 × 1280 canvas.
        Assert.InRange(flight.CollectionPosition.X, 0f, 360f);
        // The upper half of a 1280-high canvas is 640 to 1280 because y grows upward; x from 0 to
        // 360 is the left half of 720.
        Assert.InRange(flight.CollectionPosition.Y, 640f, 1280f);
    }
}

public class HazardPoolWarmerTests
{
    [Fact]
    public void The_pools_are_made_full_at_start_up_and_every_copy_is_back_in_its_pool()
    {
        // Power-ups are unlocked here because the last check expects copies of them in the pools.
        using var t = HazardFairnessTests.LoadMainScene(seed: 4, unlockPowerUps: true);
        t.Step(5);
        var m = InfiniteObjectManager.instance!;
        var warmer = m.Node.GetComponent<HazardPoolWarmer>()!;
        Assert.True(warmer.CopiesMade > 50, $"{warmer.CopiesMade} copies");
        // A pufferfish may come at most every third obstacle: the course never holds more than its pool.
        int puffers = m.GetPoolSize(m.LocalIndexToObjectIndex(Array.FindIndex(m.obstacles, o => o.Name == "Pufferfish"), ObjectType.Obstacle));
        // The pool is looked up by catalogue-wide index, so the position found within the
        // obstacles is converted first. Both bounds are allowed: 3 and 8 pass, 2 and 9 fail.
        Assert.InRange(puffers, 3, 8);
        // Only a copy that is both active and below -100 fails. Inactive copies may lie down
        // there, and active ones may be on the course.
        foreach (var c in t.World.FindAll<CollidableObject>())
            Assert.False(c.Node.ActiveInHierarchy && c.Node.Position.Y < -100f, c.Name + " left on show below the course");
        // Bought power-ups get their copies too.
        Assert.True(m.GetPoolTotal(ObjectType.PowerUp) >= 4);
    }
}
