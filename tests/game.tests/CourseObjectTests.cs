/*
 * Tests single course objects without a generator, so that placing, showing and hiding can be
 * checked in isolation. Nearly all tests start a fixture with withGenerator false, copy a template
 * through Live, and then call SetParent, Orient, Activate or Deactivate themselves. The order
 * matters: the parent set first is where an object returns to, Orient may hang it elsewhere, and
 * Deactivate undoes that. The last test needs only bare nodes.
 */
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Platform;
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

public class CourseObjectTests
{
    /// <summary>
    /// Works on a copy, as the course does, so the template stays as authored. The component has to
    /// sit on the template's root node, otherwise the result is null.
    /// </summary>
    static T Live<T>(CourseFixture f, T template) where T : InfiniteObject
    {
        var copy = Node.Instantiate(template.Node);
        return copy.GetComponent<T>()!;
    }

    /// <summary>
    /// Each position is tracked by itself, while the call without an argument asks whether any is
    /// left. Orient frees them all, which lets a pooled platform be furnished anew when it is
    /// placed again.
    /// </summary>
    [Fact]
    public void Platform_positions_fill_up_and_are_freed_by_the_next_placement()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var none = Live(f, CourseFixture.Platform("Empty", 30));
        Assert.False(none.CanSpawnCollidable());

        var p = Live(f, CourseFixture.Platform("Three", 30, obstacles: 1, coins: 1, powers: 1));
        // The sum over the three kinds: 1 + 1 + 1.
        Assert.Equal(3, p.collidablePositions);
        for (int pos = 0; pos < 3; pos++)
        {
            Assert.True(p.CanSpawnCollidable());
            Assert.True(p.CanSpawnCollidable(pos));
            p.CollidableSpawned(pos);
            Assert.False(p.CanSpawnCollidable(pos));
        }
        Assert.False(p.CanSpawnCollidable());
        p.Orient(Vector3.Zero, Quaternion.Identity);
        Assert.True(p.CanSpawnCollidable());
        Assert.True(p.CanSpawnCollidable(2));
    }

    /// <summary>
    /// The lanes are flags: 1 is left, 2 is centre and 4 is right, so 6 gives centre and right, and
    /// 5 gives the two outer lanes. A slot is drawn from the lanes that the collidable and the
    /// platform share.
    /// </summary>
    [Theory]
    [InlineData(7, 7, "LCR")]
    [InlineData(1, 7, "L")]
    [InlineData(6, 7, "CR")]
    [InlineData(5, 5, "LR")]
    public void Slot_lists_and_mask_follow_the_lane_flags(int lanes, int platformLanes, string expected)
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var c = Live(f, CourseFixture.Collidable("C", ObjectType.Obstacle, lanes));
        Assert.Equal(lanes, c.GetSlotPositionsMask());
        var seen = new HashSet<char>();
        // The lane is drawn at random, so many draws are needed before each allowed one can be
        // expected to have turned up.
        for (int i = 0; i < 200; i++)
        {
            // A spacing of 1 along X turns the lanes into -1, 0 and 1, so the sign alone tells
            // which was drawn.
            float lane = c.GetSpawnSlot(Vector3.UnitX, platformLanes).X;
            seen.Add(lane < 0 ? 'L' : lane > 0 ? 'R' : 'C');
        }
        Assert.Equal(expected, new string(seen.OrderBy(ch => "LCR".IndexOf(ch)).ToArray()));
        // Drawing with a narrower platform mask must not change the collidable's own lanes, as the
        // same copy is used on other platforms later.
        Assert.Equal(lanes, c.GetSlotPositionsMask());
    }

    [Fact]
    public void Spawn_slot_edge_cases()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var all = Live(f, CourseFixture.Collidable("All", ObjectType.Coin, 7));
        var leftOnly = Live(f, CourseFixture.Collidable("Left", ObjectType.Coin, 1));
        var spacing = new Vector3(2f, 0f, 0f);
        // An empty platform mask returns the spacing as it is. That equals the right lane at X =
        // 2, so a caller can't tell the two apart from the result.
        Assert.Equal(spacing, all.GetSpawnSlot(spacing, 0));
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(Vector3.Zero, all.GetSpawnSlot(spacing, LaneMask.Center));
            // No lane in common: the spacing comes back unchanged.
            Assert.Equal(spacing, leftOnly.GetSpawnSlot(spacing, LaneMask.Center | LaneMask.Right));
        }
    }

    /// <summary>
    /// Only the 90 degrees of yaw count, and the 30 and 45 are ignored. A yaw of 90 turns (x, z)
    /// into (z, -x), so the offset (1, 2, 3) becomes (3, 2, -1). The template's own 10 degrees are
    /// added, giving 100.
    /// </summary>
    [Fact]
    public void Orient_turns_the_start_offset_by_the_yaw_only()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var template = CourseFixture.Platform("P", 30);
        template.Node.LocalPosition = new Vector3(1f, 2f, 3f);
        template.Node.LocalRotation = GameMath.Euler(0f, 10f, 0f);
        var p = Live(f, template);
        Assert.Equal(new Vector3(1f, 2f, 3f), p.GetStartPosition());

        var at = new Vector3(10f, 0f, 50f);
        p.Orient(at, GameMath.Euler(30f, 90f, 45f));
        AssertNear(at + new Vector3(3f, 2f, -1f), p.Node.Position);
        AssertNear(new Vector3(0f, 100f, 0f), p.Node.EulerAngles, 1e-3f);

        // A second placement starts from the stored offset again. If it built on the current
        // position, a pooled object would drift with each reuse.
        p.Orient(at, Quaternion.Identity);
        AssertNear(at + new Vector3(1f, 2f, 3f), p.Node.Position);
    }

    [Fact]
    public void Orient_on_a_platform_parents_the_collidable_and_puts_it_at_the_point_plus_its_offset()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var p = Live(f, CourseFixture.Platform("P", 30, obstacles: 1));
        p.Orient(new Vector3(0f, 0f, 40f), Quaternion.Identity);
        var c = Live(f, CourseFixture.Collidable("C", ObjectType.Obstacle, height: 0.5f));
        // The point is in world space: the collidable ends at Z 33 although its platform stands at
        // 40. Only its own height of 0.5 is added.
        c.Orient(p, new Vector3(2f, 0f, 33f), Quaternion.Identity);
        Assert.Same(p.Node, c.Node.Parent);
        Assert.Same(p, c.GetPlatformParent());
        AssertNear(new Vector3(2f, 0.5f, 33f), c.Node.Position);
        Assert.Equal(1, p.PlatformDeactivationSubscriberCount);
    }

    [Fact]
    public void Deactivating_a_platform_takes_its_collidables_down_first_and_only_once()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var holder = new Node("Holder");
        f.T.World.Add(holder);
        var p = Live(f, CourseFixture.Platform("P", 30, obstacles: 2));
        p.SetParent(f.PlatformParent);
        p.SetObjectType(ObjectType.Platform);
        var placed = new List<CollidableObject>();
        for (int i = 0; i < 2; i++)
        {
            var c = Live(f, CourseFixture.Collidable("C" + i, ObjectType.Obstacle));
            // Has to come before Orient, which hangs the collidable under the platform; the holder
            // set here is where deactivation takes it back to.
            c.SetParent(holder);
            c.Orient(p, new Vector3(0f, 0f, 10f * i), Quaternion.Identity);
            c.Activate();
            placed.Add(c);
        }
        p.Deactivate();
        foreach (var c in placed)
        {
            Assert.Same(holder, c.Node.Parent);
            Assert.False(c.Node.ActiveSelf);
            Assert.False(c.IsActive());
        }
        // The collidables drop their subscriptions as they go down, which is what keeps the second
        // deactivation below from reaching them.
        Assert.Equal(0, p.PlatformDeactivationSubscriberCount);
        Assert.Same(f.PlatformParent, p.Node.Parent);

        // Placed again elsewhere and shown: a second deactivation of the first platform reaches nobody.
        placed[0].Activate();
        p.Deactivate();
        Assert.True(placed[0].Node.ActiveSelf);
    }

    [Fact]
    public void A_platform_hides_only_itself_but_showing_it_switches_on_its_whole_subtree()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var template = CourseFixture.Platform("P", 30);
        var deco = new Node("Decoration");
        var off = new Node("Authored off");
        // Switched off in the template to show that this is not preserved: hiding leaves the
        // children's flags alone, but Activate turns on the whole subtree, including parts
        // authored as off.
        off.SetActive(false);
        template.Node.AddChild(deco);
        deco.AddChild(off);
        var p = Live(f, template);
        p.SetObjectType(ObjectType.Platform);
        p.SetParent(f.PlatformParent);
        p.Deactivate();
        Assert.False(p.Node.ActiveSelf);
        Assert.True(p.Node.Find("Decoration")!.ActiveSelf);
        Assert.False(p.IsActive());
        p.Activate();
        Assert.True(p.Node.ActiveSelf);
        Assert.True(p.Node.Find("Decoration/Authored off")!.ActiveSelf);
        Assert.True(p.IsActive());

        // Scenery and collidables hide their whole subtree.
        var s = Live(f, CourseFixture.Scenery("S", 30));
        s.Node.AddChild(new Node("Rock"));
        s.SetObjectType(ObjectType.Scene);
        s.SetParent(f.SceneParent);
        s.Deactivate();
        Assert.False(s.Node.Find("Rock")!.ActiveSelf);
    }

    [Fact]
    public void Destroy_on_deactivation_destroys_instead_of_pooling()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var p = Live(f, CourseFixture.Platform("P", 30));
        p.SetParent(f.PlatformParent);
        p.EnableDestroyOnDeactivation();
        p.Deactivate();
        // The node is not hidden first. It stays active until the step carries out the
        // destruction.
        Assert.True(p.Node.ActiveSelf);
        f.T.Step();
        Assert.True(p.Node.IsDestroyed);
    }

    [Fact]
    public void Nested_collidables_return_under_their_collidable()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var template = CourseFixture.Collidable("Outer", ObjectType.Obstacle);
        template.Node.AddChild(CourseFixture.Collidable("Inner", ObjectType.Obstacle).Node);
        var outer = Live(f, template);
        outer.SetParent(f.ObstacleParent);
        var inner = outer.Node.GetChild(0).GetComponent<CollidableObject>()!;
        // The inner collidable remembers the outer node of the copy as its start parent. If it
        // took the obstacle holder instead, the pair would come apart on the first return.
        Assert.Same(outer.Node, inner.GetStartParent());
        Assert.Same(f.ObstacleParent, outer.GetStartParent());
    }

    /// <summary>
    /// The renderers and colliders are collected when the copy is created, and later calls only
    /// flip their Enabled flags. The nodes stay active, except for the projector, which is switched
    /// as a node.
    /// </summary>
    [Fact]
    public void An_optimized_object_switches_its_cached_renderers_and_colliders_instead_of_its_nodes()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Start(step: false);
        var template = CourseFixture.Scenery("Lit", 30);
        template.optimizeDeactivation = true;
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh();
        var material = new Material();
        MeshRenderer.Create(template.Node, mesh, material);
        var wall = new Node("Wall");
        wall.AddComponent<BoxCollider>();
        template.Node.AddChild(wall);
        var hidden = new Node("Hidden");
        MeshRenderer.Create(hidden, mesh, material);
        // Must be off before Live makes the copy, since inactive parts are left out of the cache
        // at that moment.
        hidden.SetActive(false);
        template.Node.AddChild(hidden);
        var projector = new Node("Projector");
        template.Node.AddChild(projector);
        // The reference has to point to the copy's own projector after instantiation, which the
        // checks on s.Node below rely on.
        template.sceneProjector = projector;

        var s = Live(f, template);
        s.SetParent(f.SceneParent);
        var renderer = s.Node.GetComponent<MeshRenderer>()!;
        var collider = s.Node.Find("Wall")!.GetComponent<BoxCollider>()!;
        var hiddenRenderer = s.Node.Find("Hidden")!.GetComponent<MeshRenderer>()!;

        s.Deactivate();
        Assert.True(s.Node.ActiveSelf);
        Assert.False(renderer.Enabled);
        Assert.False(collider.Enabled);
        Assert.False(s.Enabled);
        Assert.False(s.Node.Find("Projector")!.ActiveSelf);
        Assert.False(s.IsActive());
        Assert.True(hiddenRenderer.Enabled);   // inactive at creation: not in the cache

        s.Activate();
        Assert.True(renderer.Enabled);
        Assert.True(collider.Enabled);
        Assert.True(s.Enabled);
        Assert.True(s.Node.Find("Projector")!.ActiveSelf);
        Assert.True(s.IsActive());
        // Unlike the recursive switch, which would turn this node on, the optimized path leaves
        // parts authored as off untouched.
        Assert.False(s.Node.Find("Hidden")!.ActiveSelf);
    }

    /// <summary>
    /// B starts off beneath two active nodes, so the first call shows that the walk sets each
    /// node's own flag instead of relying on the parent's state.
    /// </summary>
    [Fact]
    public void ActiveRecursively_sets_every_flag_of_the_subtree()
    {
        var root = new Node("R");
        var a = new Node("A");
        var b = new Node("B");
        root.AddChild(a);
        a.AddChild(b);
        b.SetActive(false);
        TovalenUtility.ActiveRecursively(root, true);
        Assert.True(b.ActiveSelf);
        TovalenUtility.ActiveRecursively(root, false);
        Assert.False(root.ActiveSelf);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    /// <summary>
    /// Rotations leave small rounding errors, so vectors are compared by distance. The angle check
    /// passes a wider tolerance, because its values are degrees worked back from a quaternion.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
