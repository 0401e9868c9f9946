/*
 * Checks the rules that decide whether a platform, obstacle, power-up or piece of scenery may
 * appear next. Each test fills a CourseFixture's manager with a small catalogue, calls
 * InitCatalogue, records spawns in the history and then asks CanSpawnObject. The answer depends on
 * the distance, the lanes offered and what the history holds, so the catalogue has to be complete
 * before InitCatalogue and the spawns recorded before the question.
 */
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Platform;

namespace FinRush.Game.Tests;

public class AppearanceRulesTests
{
    /// <summary>
    /// Each bit is a lane: 7 (binary 111) offers three, 0 offers none.
    /// </summary>
    static ObjectSpawnData Lanes(int mask) => new() { slotPositions = mask };

    [Fact]
    public void A_self_separation_refuses_until_enough_of_its_kind_came_in_between()
    {
        using var f = new CourseFixture(withGenerator: false);
        var rules = new CollidableAppearanceRules();
        var self = CourseFixture.Collidable("Rock", ObjectType.Obstacle, rules: rules);
        // The rule targets the very object that carries it, so it spaces out repeats of that
        // object.
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(self, new ScoreObjectCountRule(2, DistanceValue.Open(0, 1f))));
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("P", 30) };
        f.Manager.obstacles = new InfiniteObject[] { CourseFixture.Collidable("Other", ObjectType.Obstacle), self };
        f.InitCatalogue();
        var h = f.History;
        // Spawns are recorded by catalogue-wide index, not by position in the obstacles array. The
        // two obstacles are neighbours, so the other one sits just below.
        int selfIndex = f.Manager.LocalIndexToObjectIndex(1, ObjectType.Obstacle);
        int otherIndex = selfIndex - 1;
        Assert.True(rules.CanSpawnObject(0f, Lanes(7)));   // never spawned yet
        // Indexes count from zero: after five others the sixth obstacle spawned, self, gets index
        // 5.
        for (int i = 0; i < 5; i++) h.ObjectSpawned(otherIndex, ObjectType.Obstacle, null);
        h.ObjectSpawned(selfIndex, ObjectType.Obstacle, null);
        Assert.Equal(5, h.GetObjectSpawnIndex(selfIndex));
        var answers = new List<bool>();
        // The counter is the index of the latest obstacle. Each round asks first and then adds one
        // more of the other kind, so the gap since self runs from 0 to 4.
        for (int counter = 5; counter <= 9; counter++)
        {
            Assert.Equal(counter, h.GetObjectTypeSpawnIndex(ObjectType.Obstacle));
            answers.Add(rules.CanSpawnObject(0f, Lanes(7)));
            h.ObjectSpawned(otherIndex, ObjectType.Obstacle, null);
        }
        // With a count of 2 the gap must exceed 2: counters 5, 6 and 7 give gaps 0, 1 and 2 and
        // are refused, while 8 gives 3 and passes.
        Assert.Equal(new[] { false, false, false, true, true }, answers);
    }

    [Theory]
    [InlineData(500f, true)]
    [InlineData(1500f, false)]
    [InlineData(2500f, true)]
    public void A_separation_applies_only_inside_its_distance_window(float distance, bool allowed)
    {
        using var f = new CourseFixture(withGenerator: false);
        var rules = new PlatformAppearanceRules();
        var self = CourseFixture.Platform("P", 30, rules: rules);
        // The rule is in force from 1000 to 2000. The platform has only just spawned, so at 1500
        // the separation of 3 refuses it, while 500 and 2500 lie outside the window and pass.
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(self, new ScoreObjectCountRule(3, new DistanceValue(1000, 1f, 2000, 1f, true))));
        f.Manager.platforms = new InfiniteObject[] { self };
        f.InitCatalogue();
        f.History.ObjectSpawned(0, ObjectType.Platform, null);
        Assert.Equal(allowed, rules.CanSpawnObject(distance, default));
    }

    [Fact]
    public void A_map_without_a_target_or_with_an_unknown_one_always_passes()
    {
        using var f = new CourseFixture(withGenerator: false);
        var rules = new PlatformAppearanceRules();
        var outsider = CourseFixture.Platform("Not in the catalogue", 30);
        // A count of 100 would refuse for a long time if either map took effect, so a pass shows
        // that both were skipped.
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(null, new ScoreObjectCountRule(100, DistanceValue.Open(0, 1f))));
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(outsider, new ScoreObjectCountRule(100, DistanceValue.Open(0, 1f))));
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("P", 30, rules: rules) };
        f.InitCatalogue();
        f.History.ObjectSpawned(0, ObjectType.Platform, null);
        // An object missing from the catalogue has no index, and -1 marks that even after
        // InitCatalogue.
        Assert.Equal(-1, rules.avoidObjectRuleMaps[1].targetObjectIndex);
        Assert.True(rules.CanSpawnObject(0f, default));
    }

    /// <summary>
    /// One shared bit is enough: 6 and 2 overlap in one lane and pass, though the collidable could
    /// use two. 1 and 6 share none, and a platform offering 0 refuses even a collidable that fits
    /// every lane.
    /// </summary>
    [Theory]
    [InlineData(1, 6, false)]
    [InlineData(1, 7, true)]
    [InlineData(6, 2, true)]
    [InlineData(7, 0, false)]
    public void A_collidable_needs_a_lane_the_platform_offers(int collidableLanes, int platformLanes, bool allowed)
    {
        using var f = new CourseFixture(withGenerator: false);
        var rules = new CollidableAppearanceRules();
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("P", 30) };
        f.Manager.obstacles = new InfiniteObject[] { CourseFixture.Collidable("C", ObjectType.Obstacle, collidableLanes, rules: rules) };
        f.InitCatalogue();
        Assert.Equal(allowed, rules.CanSpawnObject(0f, Lanes(platformLanes)));
    }

    [Fact]
    public void Platform_placement_rules_tie_a_collidable_to_platforms_or_keep_it_off_one()
    {
        using var f = new CourseFixture(withGenerator: false);
        var a = CourseFixture.Platform("A", 30);
        var b = CourseFixture.Platform("B", 30);
        var c = CourseFixture.Platform("C", 30);
        var notOnA = new CollidableAppearanceRules();
        // The flag picks the sense of the rule: false keeps the object off that platform, true
        // ties it to that platform.
        notOnA.avoidPlatforms.Add(new PlatformPlacementRule(a, false));
        var onlyOnB = new CollidableAppearanceRules();
        onlyOnB.avoidPlatforms.Add(new PlatformPlacementRule(b, true));
        var onBAndC = new CollidableAppearanceRules();   // two "only with" rules refuse each other's platform
        onBAndC.avoidPlatforms.Add(new PlatformPlacementRule(b, true));
        onBAndC.avoidPlatforms.Add(new PlatformPlacementRule(c, true));
        f.Manager.platforms = new InfiniteObject[] { a, b, c };
        f.Manager.obstacles = new InfiniteObject[]
        {
            CourseFixture.Collidable("NotOnA", ObjectType.Obstacle, rules: notOnA),
            CourseFixture.Collidable("OnlyOnB", ObjectType.Obstacle, rules: onlyOnB),
            CourseFixture.Collidable("OnBAndC", ObjectType.Obstacle, rules: onBAndC),
        };
        f.InitCatalogue();
        // Rows are platforms A, B and C; columns are notOnA, onlyOnB and onBAndC. The last column
        // is false throughout: on B the rule for C refuses, on C the rule for B does, and on A
        // both do.
        var expected = new[] { (false, false, false), (true, true, false), (true, false, false) };
        for (int platform = 0; platform < 3; platform++)
        {
            // The latest platform in the history is the one the placement rules compare with, so
            // each round moves the course on by one platform.
            f.History.ObjectSpawned(platform, ObjectType.Platform, null);
            Assert.Equal(expected[platform], (notOnA.CanSpawnObject(0f, Lanes(7)), onlyOnB.CanSpawnObject(0f, Lanes(7)), onBAndC.CanSpawnObject(0f, Lanes(7))));
        }
    }

    [Fact]
    public void A_power_up_appears_only_once_bought()
    {
        using var f = new CourseFixture(withGenerator: false);
        var rules = new PowerUpAppearanceRules { powerUpType = PowerUpTypes.CoinMagnet };
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("P", 30) };
        f.Manager.powerUps = new InfiniteObject[] { CourseFixture.Collidable("Magnet", ObjectType.PowerUp, rules: rules) };
        f.InitCatalogue();
        f.History.ObjectSpawned(0, ObjectType.Platform, null);
        Assert.False(rules.CanSpawnObject(0f, Lanes(7)));
        CourseFixture.SetPowerUpLevel(f.Data, PowerUpTypes.CoinMagnet, 1);
        Assert.True(rules.CanSpawnObject(0f, Lanes(7)));
        // Owning the power-up does not replace the lane check: with no lane offered it is still
        // refused.
        Assert.False(rules.CanSpawnObject(0f, Lanes(0)));
    }

    [Fact]
    public void Linked_scenery_goes_only_beside_its_platforms_and_unlinked_only_beside_unlinked_ones()
    {
        using var f = new CourseFixture(withGenerator: false);
        var plain = CourseFixture.Platform("Plain", 30);
        var arch = CourseFixture.Platform("Arch", 30);
        var unlinkedRules = new SceneAppearanceRules();
        var linkedRules = new SceneAppearanceRules();
        linkedRules.linkedPlatforms.Add(new PlatformPlacementRule(arch, true));
        f.Manager.platforms = new InfiniteObject[] { plain, arch };
        f.Manager.scenes = new InfiniteObject[] { CourseFixture.Scenery("Walls", 30, rules: unlinkedRules), CourseFixture.Scenery("Arch walls", 30, rules: linkedRules) };
        f.InitCatalogue();
        // The link is declared only on the scenery's rules, yet the platform has to report it,
        // since unlinked scenery must know to stay away.
        Assert.True(arch.LinkedSceneObjectRequired());
        Assert.False(plain.LinkedSceneObjectRequired());

        // Before the first platform there is nothing to stand beside, so both kinds are refused.
        Assert.False(unlinkedRules.CanSpawnObject(0f, default));   // no platform yet
        Assert.False(linkedRules.CanSpawnObject(0f, default));
        f.History.ObjectSpawned(0, ObjectType.Platform, null);
        Assert.True(unlinkedRules.CanSpawnObject(0f, default));
        Assert.False(linkedRules.CanSpawnObject(0f, default));
        // The arch is now the latest platform and the two answers swap, so at either platform
        // exactly one of the sceneries fits.
        f.History.ObjectSpawned(1, ObjectType.Platform, null);
        Assert.False(unlinkedRules.CanSpawnObject(0f, default));
        Assert.True(linkedRules.CanSpawnObject(0f, default));
    }
}
