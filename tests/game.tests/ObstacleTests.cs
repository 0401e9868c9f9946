/*
 * Checks how a fixed ObstacleObject reports contacts with the fish, either through its own volume
 * or through a direct TriggerEnter call, and how a ChildObstacleObject finds its obstacle and
 * forwards contacts to it. The tests bring obstacles onto the fish at the origin, step the rig,
 * and read the hits by the obstacle's node name. The spinning part is also checked for its wait
 * and its turning.
 */
using System.Numerics;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Game.Tests;

public class ObstacleTests
{
    /// <summary>
    /// The frame stepped here lets the obstacle settle at its first position, so a later move onto
    /// the fish is a fresh contact rather than an overlap present from the start.
    /// </summary>
    static ObstacleObject Obstacle(HazardRig rig, bool useSweepTest, Vector3 at, string name = "Ridge")
    {
        var node = HazardRig.Volume(name, GameLayers.Obstacle, at, new Vector3(2f, 1f, 1f));
        var o = node.AddComponent<ObstacleObject>();
        o.useSweepTest = useSweepTest;
        o.isJump = true;
        rig.Add(o);
        rig.Step(1);
        return o;
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 1, 0)]
    public void A_hit_is_reported_only_through_the_way_the_obstacle_asks_for(bool useSweepTest, int byVolume, int byOverlapTest)
    {
        using var rig = new HazardRig();
        var o = Obstacle(rig, useSweepTest, new Vector3(0f, 0f, 6f));
        // The course brings the obstacle onto the fish.
        o.Node.Position = new Vector3(0f, 0f, 0.2f);
        rig.Step(3);
        // With useSweepTest on, the physical overlap reports nothing and only the direct call
        // below counts. With it off, the overlap counts once and the direct call adds nothing, so
        // both cases end at one hit.
        Assert.Equal(byVolume, rig.Hits("Ridge"));

        o.TriggerEnter(rig.FishCollider);
        Assert.Equal(byVolume + byOverlapTest, rig.Hits("Ridge"));
        Assert.Equal(byVolume + byOverlapTest, rig.Data.GetCollisionCount());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_on_other_layers_report_nothing(bool useSweepTest)
    {
        using var rig = new HazardRig();
        var o = Obstacle(rig, useSweepTest, new Vector3(5f, 0f, 0f));
        var stranger = HazardRig.Volume("Stranger", GameLayers.Coin, new Vector3(5f, 0f, 10f), Vector3.One);
        var body = stranger.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        rig.World.Add(stranger);
        // The stranger spends a frame away from the obstacle, so the move that follows makes a new
        // contact. The two direct calls then cover the sweep and child routes, which must filter
        // by layer as well.
        rig.Step(1);
        stranger.Position = new Vector3(5f, 0f, 0f);
        rig.Step(3);
        o.TriggerEnter(stranger.GetComponent<BoxCollider>()!);
        o.OnChildTriggerEnter(stranger.GetComponent<BoxCollider>()!);
        Assert.Equal(0, rig.Hits("Ridge"));
    }

    [Fact]
    public void A_spinning_part_passes_its_contacts_to_its_obstacle_and_keeps_turning_past_a_full_turn()
    {
        using var rig = new HazardRig();
        var mine = new Node("Mine") { Position = new Vector3(0f, 0f, 8f) };
        var o = mine.AddComponent<ObstacleObject>();
        o.useSweepTest = false;
        var spike = HazardRig.Volume("Spike", GameLayers.Obstacle, new Vector3(0f, 0f, 8f), new Vector3(0.5f, 0.5f, 0.5f));
        var part = spike.AddComponent<ChildObstacleObject>();
        part.isRotate = true;
        // Equal minimum and maximum fix the waiting time at half a second, which makes the angles
        // below predictable.
        part.minWaitingTimeRotate = part.maxWaitingTimeRotate = 0.5f;
        part.rotateValue = new Vector3(0f, 0f, 360f);
        part.timeRotate = 1f;
        mine.AddChild(spike, true);
        rig.World.Add(mine);
        rig.Step(1);
        Assert.Same(o, part.Obstacle);

        // A quarter of the way through the first loop: a quarter turn, not the shortest way to 360.
        rig.R.T.RunSeconds(0.75f);
        Assert.InRange(GameMath.ToEuler(spike.LocalRotation).Z, 80f, 100f);
        // Each loop starts again from the part's own orientation.
        rig.R.T.RunSeconds(1f);
        Assert.InRange(GameMath.ToEuler(spike.LocalRotation).Z, 80f, 100f);

        // Only the mine is moved; the spike goes with it as its child. The contact happens on the
        // spike's volume but has to be counted under the name Mine.
        mine.Position = new Vector3(0f, 0f, 0f);
        rig.Step(3);
        Assert.Equal(1, rig.Hits("Mine"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_part_finds_its_obstacle_on_its_parent_or_nearest_ancestor(bool fromParents, bool partOnGrandchild)
    {
        using var rig = new HazardRig();
        var root = new Node("Propeller");
        var o = root.AddComponent<ObstacleObject>();
        var hub = new Node("Hub");
        root.AddChild(hub);
        var blade = new Node("Blade");
        (partOnGrandchild ? hub : root).AddChild(blade);
        var part = blade.AddComponent<ChildObstacleObject>();
        // Despite the name, true looks only at the direct parent, while false climbs to the
        // nearest ancestor that has an obstacle. The hub carries none, so only true with the blade
        // under the hub finds nothing.
        part.fromParents = fromParents;
        rig.World.Add(root);
        rig.Step(1);
        // Looking on the parent alone misses an obstacle two levels up; such a part ignores its contacts.
        var expected = fromParents && partOnGrandchild ? null : o;
        Assert.Same(expected, part.Obstacle);
    }
}
