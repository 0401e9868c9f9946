/*
 * Checks the course catalogue: how it numbers its templates, pools their copies, draws the next
 * template by weight and rules, and reports sizes and start positions. Each test builds a
 * CourseFixture without a generator, assigns template arrays to the manager, and usually calls
 * InitCatalogue before asking anything, since that call fills the pools and hands the rules their
 * indices. One numbering runs through the tests: an object index counts across platforms, scenery,
 * obstacles, coins and power-ups in that order, while a local index counts within one kind.
 */
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Platform;
using System.Numerics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

public class CourseCatalogueTests
{
    /// <summary>3 platforms, 2 scenery segments, 4 obstacles, 2 coins, 3 power-ups.</summary>
    static CourseFixture FiveBlocks()
    {
        // The array sizes fix where each block starts in the object numbering: platforms at 0,
        // scenery at 3, obstacles at 5, coins at 9 and power-ups at 11, 14 in all. The index
        // numbers in the tests below depend on these sizes, so changing one means recounting them.
        var f = new CourseFixture(withGenerator: false);
        var m = f.Manager;
        m.platforms = Enumerable.Range(0, 3).Select(i => (InfiniteObject)CourseFixture.Platform("P" + i, 30)).ToArray();
        m.scenes = Enumerable.Range(0, 2).Select(i => (InfiniteObject)CourseFixture.Scenery("S" + i, 30)).ToArray();
        m.obstacles = Enumerable.Range(0, 4).Select(i => (InfiniteObject)CourseFixture.Collidable("O" + i, ObjectType.Obstacle)).ToArray();
        m.coins = Enumerable.Range(0, 2).Select(i => (InfiniteObject)CourseFixture.Collidable("C" + i, ObjectType.Coin)).ToArray();
        m.powerUps = Enumerable.Range(0, 3).Select(i => (InfiniteObject)CourseFixture.Collidable("U" + i, ObjectType.PowerUp)).ToArray();
        return f;
    }

    /// <summary>
    /// Each row is the block's start plus the local index: obstacle 3 is 5 + 3 = 8, coin 1 is 9 + 1
    /// = 10. The rows touch both ends of several blocks, where an off-by-one in the block sizes
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(ObjectType.Platform, 2, 2)]
    [InlineData(ObjectType.Scene, 0, 3)]
    [InlineData(ObjectType.Scene, 1, 4)]
    [InlineData(ObjectType.Obstacle, 0, 5)]
    [InlineData(ObjectType.Obstacle, 3, 8)]
    [InlineData(ObjectType.Coin, 1, 10)]
    [InlineData(ObjectType.PowerUp, 0, 11)]
    [InlineData(ObjectType.PowerUp, 2, 13)]
    public void Object_and_local_indices_convert_across_the_five_blocks(ObjectType type, int local, int objectIndex)
    {
        // InitCatalogue is not called here: counting and converting need only the template arrays.
        using var f = FiveBlocks();
        Assert.Equal(14, f.Manager.GetTotalObjectCount());
        Assert.Equal(objectIndex, f.Manager.LocalIndexToObjectIndex(local, type));
        Assert.Equal(local, f.Manager.ObjectIndexToLocalIndex(objectIndex, type));
        var template = f.Manager.LocalIndexToInfiniteObject(local, type)!;
        Assert.StartsWith(type switch { ObjectType.Platform => "P", ObjectType.Scene => "S", ObjectType.Obstacle => "O", ObjectType.Coin => "C", _ => "U" },
            template.Name);
    }

    [Fact]
    public void Other_kinds_convert_to_nothing()
    {
        using var f = FiveBlocks();
        Assert.Equal(-1, f.Manager.LocalIndexToObjectIndex(0, ObjectType.Last));
        Assert.Equal(-1, f.Manager.ObjectIndexToLocalIndex(3, ObjectType.Last));
        Assert.Null(f.Manager.LocalIndexToInfiniteObject(0, ObjectType.Last));
    }

    [Fact]
    public void Init_prefills_two_copies_of_every_segment_and_no_collidables()
    {
        using var f = FiveBlocks();
        f.InitCatalogue();
        // Object indices 0 to 4 are the three platforms and two scenery segments; 5 to 13 are the
        // collidables, whose pools stay empty until the first request.
        for (int k = 0; k < 5; k++)
        {
            Assert.Equal(2, f.Manager.GetPoolSize(k));
            Assert.Equal(1, f.Manager.GetPoolCursor(k));
            Assert.False(f.Manager.GetPooledObject(k, 0).IsActive());
            Assert.False(f.Manager.GetPooledObject(k, 1).IsActive());
        }
        for (int k = 5; k < 14; k++) Assert.Equal(0, f.Manager.GetPoolSize(k));
        // Object index 3 is the first scenery template, as three platforms come before it, hence
        // local index 0 and the scenery parent.
        var copy = f.Manager.GetPooledObject(3, 0);
        Assert.Equal(ObjectType.Scene, copy.GetObjectType());
        Assert.Equal(0, copy.GetLocalIndex());
        Assert.Same(f.SceneParent, copy.Node.Parent);
        // Templates were initialised with their kind.
        Assert.Equal(ObjectType.Platform, f.Manager.platforms[0].GetObjectType());
        Assert.Equal(ObjectType.Scene, f.Manager.scenes[1].GetObjectType());
    }

    [Fact]
    public void An_inactive_template_prefills_one_copy()
    {
        using var f = new CourseFixture(withGenerator: false);
        var p = CourseFixture.Platform("Off", 30);
        // Switched off before InitCatalogue, because the prefill looks at the template's state: an
        // active one gets two copies, this one gets one.
        p.Node.SetActive(false);
        f.Manager.platforms = new InfiniteObject[] { p };
        f.InitCatalogue();
        Assert.Equal(1, f.Manager.GetPoolSize(0));
    }

    [Fact]
    public void The_pool_is_a_ring_reused_at_the_cursor()
    {
        using var f = FiveBlocks();
        f.InitCatalogue();
        var m = f.Manager;
        // After the prefill the cursor stands at 1, so copy 1 is handed out first, then copy 0,
        // then copy 1 again. Nothing is activated in between, so each copy at the cursor is free
        // and the pool stays at 2.
        var atCursor = m.GetPooledObject(0, 1);
        var other = m.GetPooledObject(0, 0);
        Assert.Same(atCursor, m.ObjectFromPool(0, ObjectType.Platform));
        Assert.Same(other, m.ObjectFromPool(0, ObjectType.Platform));
        Assert.Same(atCursor, m.ObjectFromPool(0, ObjectType.Platform));
        Assert.Equal(2, m.GetPoolSize(0));
    }

    [Fact]
    public void A_busy_cursor_grows_the_ring_at_the_cursor()
    {
        using var f = FiveBlocks();
        f.InitCatalogue();
        var m = f.Manager;
        // Three copies, all shown: the cursor copy is busy.
        var a = m.ObjectFromPool(0, ObjectType.Obstacle); a.Activate();
        var b = m.ObjectFromPool(0, ObjectType.Obstacle); b.Activate();
        var c = m.ObjectFromPool(0, ObjectType.Obstacle); c.Activate();
        Assert.Equal(3, m.GetPoolSize(5));
        int cursor = m.GetPoolCursor(5);
        var busy = m.GetPooledObject(5, cursor);
        Assert.True(busy.IsActive());

        // The new copy goes in at the cursor and pushes the busy one up a place; the cursor then
        // steps past the new copy, wrapping at the new size of 4. With the cursor at 2, the new
        // copy takes 2, the busy one moves to 3 and the cursor ends at 3.
        var d = m.ObjectFromPool(0, ObjectType.Obstacle);
        Assert.Equal(4, m.GetPoolSize(5));
        Assert.Same(d, m.GetPooledObject(5, cursor));
        Assert.Same(busy, m.GetPooledObject(5, cursor + 1));
        Assert.Equal((cursor + 1) % 4, m.GetPoolCursor(5));
        Assert.Equal(ObjectType.Obstacle, d.GetObjectType());
        Assert.Same(f.ObstacleParent, d.Node.Parent);
    }

    static CourseFixture Weighted(params float[] weights)
    {
        // Makes one platform template per weight, so a template's index equals the position of its
        // weight in the list.
        var f = new CourseFixture(withGenerator: false);
        f.Manager.platforms = weights.Select((w, i) => (InfiniteObject)CourseFixture.Platform("P" + i, 30, weight: w)).ToArray();
        f.InitCatalogue();
        return f;
    }

    [Fact]
    public void Weights_one_and_three_give_shares_of_a_quarter_and_three_quarters()
    {
        using var f = Weighted(1f, 3f);
        int first = 0, draws = 8000;
        for (int i = 0; i < draws; i++) if (f.Manager.GetNextObjectIndex(ObjectType.Platform, default) == 0) first++;
        // The expected share is 1 / (1 + 3) = 0.25. Over 8000 draws the standard deviation is
        // about 0.005, so the margin of 0.02 is roughly four of them.
        Assert.InRange(first / (double)draws, 0.23, 0.27);
    }

    /// <summary>
    /// Weights 1 and 3 give running shares of 0.25 and 1: a draw of 0.25 still belongs to template
    /// 0, while 0.2501 goes to template 1. A template of weight 0 at the front has share 0, so only
    /// a draw of exactly 0 picks it; one at the end adds nothing, so a draw of 1 stops at the
    /// template before it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 3f }, 0.25f, 0)]
    [InlineData(new[] { 1f, 3f }, 0.2501f, 1)]
    [InlineData(new[] { 0f, 1f }, 0f, 0)]
    [InlineData(new[] { 0f, 1f }, 0.0001f, 1)]
    [InlineData(new[] { 1f, 1f, 1f }, 1f, 2)]
    [InlineData(new[] { 1f, 1f, 0f }, 1f, 1)]
    public void The_draw_picks_the_first_template_whose_running_share_reaches_it(float[] weights, float draw, int expected)
    {
        using var f = Weighted(weights);
        Assert.Equal(expected, f.Manager.NextObjectIndex(ObjectType.Platform, default, draw));
    }

    [Fact]
    public void The_last_template_is_the_fallback_and_a_refused_last_one_never_wins()
    {
        using var f = new CourseFixture(withGenerator: false);
        var refuseSelf = new PlatformAppearanceRules();
        var last = CourseFixture.Platform("Refused", 30, weight: 5f, rules: refuseSelf);
        // The rule is added after the template is built because it names that same template as its
        // target: once a spawn of it is recorded, it refuses itself.
        refuseSelf.avoidObjectRuleMaps.Add(new ObjectRuleMap(last, new ScoreObjectCountRule(100, DistanceValue.Open(0, 1f))));
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("A", 30), CourseFixture.Platform("B", 30), last };
        f.InitCatalogue();
        // Recorded after InitCatalogue, which sets up the history and gives the rule its target
        // index. From here on template 2 is refused.
        f.History.ObjectSpawned(2, ObjectType.Platform, null);
        // If the refused weight still counted, template 2 would win about 5 draws in 7, so 300
        // draws would expose it.
        for (int i = 0; i < 300; i++) Assert.NotEqual(2, f.Manager.GetNextObjectIndex(ObjectType.Platform, default));
        // The highest possible draw lands on the last template still permitted, index 1, and not
        // on the last in the array.
        Assert.Equal(1, f.Manager.NextObjectIndex(ObjectType.Platform, default, 1f));
        Assert.False(f.Manager.GetCanSpawnCache(2));
    }

    /// <summary>
    /// A lone template of weight 0 yields -1, unlike a zero weight beside others, which a draw of 0
    /// can still pick.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 0)]
    [InlineData(1f, false, -1)]
    [InlineData(0f, true, -1)]
    public void A_single_template_is_always_chosen_when_it_may_appear(float weight, bool permitted, int expected)
    {
        using var f = new CourseFixture(withGenerator: false);
        var rules = new PlatformAppearanceRules();
        var only = CourseFixture.Platform("Only", 30, weight: weight, rules: rules);
        if (!permitted) rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(only, new ScoreObjectCountRule(5, DistanceValue.Open(0, 1f))));
        f.Manager.platforms = new InfiniteObject[] { only };
        f.InitCatalogue();
        // The avoid rule targets the template itself, so it takes effect only once a spawn of
        // index 0 is in the history.
        if (!permitted) f.History.ObjectSpawned(0, ObjectType.Platform, null);
        for (int i = 0; i < 20; i++) Assert.Equal(expected, f.Manager.GetNextObjectIndex(ObjectType.Platform, default));
    }

    [Fact]
    public void Nothing_to_choose_returns_minus_one_for_an_empty_kind()
    {
        using var f = FiveBlocks();
        f.Manager.powerUps = Array.Empty<InfiniteObject>();
        f.InitCatalogue();
        Assert.Equal(-1, f.Manager.GetNextObjectIndex(ObjectType.PowerUp, new ObjectSpawnData { slotPositions = 7 }));
    }

    [Fact]
    public void Scenery_is_chosen_by_the_scenery_distance()
    {
        using var f = new CourseFixture(withGenerator: false);
        var near = CourseFixture.Scenery("Near", 30, rules: new SceneAppearanceRules());
        var far = CourseFixture.Scenery("Far", 30, rules: new SceneAppearanceRules());
        // The two ranges do not overlap: Near can appear from 0 to 99 and Far from 100 on, so the
        // choice shows which distance was used.
        near.Node.GetComponent<AppearanceProbability>()!.occurProbabilities = new DistanceValueList(new DistanceValue(0, 1f, 99, 1f, true));
        far.Node.GetComponent<AppearanceProbability>()!.occurProbabilities = new DistanceValueList(DistanceValue.Open(100, 1f));
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("P", 30) };
        f.Manager.scenes = new InfiniteObject[] { near, far };
        f.InitCatalogue();
        f.History.ObjectSpawned(0, ObjectType.Platform, null);
        // Only the platform distance moves to 500. Judged by that, Far would be chosen; the
        // scenery distance is still 0, so Near is. Adding 150 with the scenery flag then takes it
        // past 100.
        f.History.AddTotalDistance(500f, false);
        Assert.Equal(0, f.Manager.GetNextObjectIndex(ObjectType.Scene, default));
        f.History.AddTotalDistance(150f, true);
        Assert.Equal(1, f.Manager.GetNextObjectIndex(ObjectType.Scene, default));
    }

    [Fact]
    public void Sizes_come_from_the_override_and_start_positions_from_the_templates()
    {
        using var f = FiveBlocks();
        f.Manager.platforms[1].Node.LocalPosition = new Vector3(0f, -1f, 2f);
        f.InitCatalogue();
        // The caller supplies the arrays, one slot per template of each kind, and the manager
        // fills them by local index.
        var ps = new Vector3[3]; var ss = new Vector3[2];
        Assert.True(f.Manager.GetObjectSizes(ps, ss));
        Assert.Equal(new Vector3(6f, 1f, 30f), ps[0]);
        Assert.Equal(new Vector3(20f, 0f, 30f), ss[1]);
        var pp = new Vector3[3]; var sp = new Vector3[2];
        f.Manager.GetObjectStartPositions(pp, sp);
        Assert.Equal(new Vector3(0f, -1f, 2f), pp[1]);
        Assert.Equal(Vector3.Zero, sp[0]);
    }

    [Fact]
    public void Without_an_override_the_size_is_the_root_renderer_bounds_and_scenery_adds_its_offset_flat()
    {
        using var f = FiveBlocks();
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(8f, 1f, 36f)).ToMesh();
        var material = new Material();
        var platform = (PlatformObject)f.Manager.platforms[2];
        // A zero override counts as none, which makes the manager fall back on the bounds of the
        // renderer on the template's root.
        platform.overrideSize = Vector3.Zero;
        MeshRenderer.Create(platform.Node, box, material);
        var scene = (SceneObject)f.Manager.scenes[0];
        scene.overrideSize = Vector3.Zero;
        scene.centerOffset = new Vector3(1f, 5f, 4f);
        MeshRenderer.Create(scene.Node, box, material);
        f.InitCatalogue();
        var ps = new Vector3[3]; var ss = new Vector3[2];
        Assert.True(f.Manager.GetObjectSizes(ps, ss));
        Assert.Equal(new Vector3(8f, 1f, 36f), ps[2]);
        // Width and length add the offset, 8 + 1 = 9 and 36 + 4 = 40. Height is dropped to 0
        // although the box is 1 high and the offset 5.
        Assert.Equal(new Vector3(9f, 0f, 40f), ss[0]);
    }

    [Fact]
    public void A_scenery_template_without_its_component_is_reported()
    {
        using var f = FiveBlocks();
        // The node carries the base component, rules and a probability, so InitCatalogue accepts
        // it and only the size query meets the missing SceneObject.
        var bare = new Node("Bare");
        bare.AddComponent<InfiniteObject>();
        bare.AddComponent<SceneAppearanceRules>();
        bare.AddComponent<AppearanceProbability>();
        f.Manager.scenes = new[] { f.Manager.scenes[0], bare.GetComponent<InfiniteObject>()! };
        f.InitCatalogue();
        f.T.ExpectError("Scene at index 1 has no SceneObject component added");
        Assert.False(f.Manager.GetObjectSizes(new Vector3[3], new Vector3[2]));
    }

    [Fact]
    public void A_template_without_rules_leaves_the_catalogue_uninitialised()
    {
        using var f = new CourseFixture(withGenerator: false);
        var p = new Node("No rules").AddComponent<PlatformObject>();
        p.Node.AddComponent<AppearanceProbability>();
        f.Manager.platforms = new InfiniteObject[] { p };
        // The expected error is announced before InitCatalogue, the call that raises it.
        f.T.ExpectError("has no AppearanceRules component");
        f.InitCatalogue();
        Assert.False(f.Manager.IsInitialised);
    }

    [Fact]
    public void Every_rule_set_learns_the_index_of_every_template()
    {
        using var f = FiveBlocks();
        var rules = (CollidableAppearanceRules)f.Manager.coins[1].Node.GetComponent<AppearanceRules>()!;
        var map = new ObjectRuleMap(f.Manager.obstacles[2], new ScoreObjectCountRule(1, DistanceValue.Open(0, 1f)));
        rules.avoidObjectRuleMaps.Add(map);
        var tie = new PlatformPlacementRule(f.Manager.platforms[2], true);
        rules.avoidPlatforms.Add(tie);
        f.InitCatalogue();
        // Obstacle 2 has object index 3 + 2 + 2 = 7. Platforms start at 0, so platform 2 keeps the
        // number 2 in both numberings. Both rules sit on a coin, which shows that indices are
        // passed to rule sets of other kinds too.
        Assert.Equal(7, map.targetObjectIndex);
        Assert.Equal(2, tie.platformIndex);
    }
}
