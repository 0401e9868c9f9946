/*
 * Steps a MovingObstacleObject frame by frame near a fish at the origin and checks when it starts,
 * how it moves, when it gives up and how often a contact counts. Mover builds the obstacle under
 * the name Puffer, the HazardRig runs the frames, and Hits looks up reported contacts by that
 * name. Some tests call TriggerEnter directly to deliver a contact at a chosen moment, while the
 * separate-volume test lets the physics overlap deliver it.
 */
using System.Numerics;
using FinRush.Game.Hazards;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Game.Tests;

public class ObstacleMovingTests
{
    /// <summary>A pufferfish with its own body and trigger, turned by <paramref name="yaw"/>, placed at <paramref name="at"/>.</summary>
    static MovingObstacleObject Mover(HazardRig rig, float yaw, Vector3 at, Action<MovingObstacleObject> set)
    {
        // The volume is built at the origin and only Place, after the node is in the world, brings
        // it to its spot. The name given here is the key that Hits is asked for later.
        var node = HazardRig.Volume("Puffer", GameLayers.Obstacle, Vector3.Zero, Vector3.One);
        node.Rotation = GameMath.Euler(0f, yaw, 0f);
        var body = node.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var m = node.AddComponent<MovingObstacleObject>();
        set(m);
        // The node joins the world only after set has run, so the obstacle's first frame already
        // sees the values of the test case.
        rig.World.Add(node);
        rig.Place(m, at);
        return m;
    }

    [Theory]
    [InlineData(0f, 30f, 90f, true)]     // 0 moves from placement, wherever the fish is
    [InlineData(400f, 25f, 180f, false)] // out of range
    [InlineData(400f, 19f, 180f, true)]  // in range, facing the fish
    [InlineData(400f, 19f, 0f, true)]    // in range, facing the same way as the fish
    [InlineData(400f, 19f, 90f, false)]  // in range but across the course
    public void A_moving_obstacle_starts_when_lined_up_and_in_range(float startSq, float distance, float yaw, bool moves)
    {
        // The limit is a squared distance, so 400 means 20 units: 25 units gives 625 and stays
        // put, 19 gives 361 and starts. Lined up means facing along z either way; yaw 90 fails
        // although it is within range.
        using var rig = new HazardRig();
        var m = Mover(rig, yaw, new Vector3(0f, 0f, distance), o => o.startMoveSquaredDistance = startSq);
        rig.Step(2);
        Assert.Equal(moves, m.IsMoving);
    }

    [Fact]
    public void Moving_sets_the_forward_speed_and_leaves_the_sideways_speed_alone()
    {
        using var rig = new HazardRig();
        var m = Mover(rig, 180f, new Vector3(4f, 0f, 30f), o => o.forwardSpeed = 5f);
        var body = m.Node.GetComponent<Rigidbody>()!;
        // The sideways and vertical speeds are set by hand so that a mover which overwrote the
        // whole velocity, rather than its forward part, would fail the X and Y checks.
        body.Velocity = new Vector3(1f, 0.5f, 0f);
        rig.Step(3);
        // Facing −z: 5 forward is −5 in z.
        Assert.Equal(-5f, body.Velocity.Z, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
        Assert.Equal(0.5f, body.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(180f, 1.5f, 4f)] // along the course: homes in x
    [InlineData(90f, 3f, 2.5f)]  // across it: homes in z
    public void A_homing_obstacle_closes_in_on_the_fish_by_a_fixed_step_per_frame(float yaw, float x, float z)
    {
        using var rig = new HazardRig();
        var m = Mover(rig, yaw, new Vector3(3f, 0f, 4f), o => { o.moveTowardsPlayer = true; o.horizontalSpeed = 0.5f; });
        // Three frames at 0.5 make 1.5 units of homing. Facing along z, x goes from 3 to 1.5 and z
        // stays 4; facing along x, z goes from 4 to 2.5 and x stays 3. The step is per frame and
        // is not scaled by time.
        rig.Step(3);
        Assert.Equal(x, m.Node.Position.X, 4);
        Assert.Equal(z, m.Node.Position.Z, 4);
    }

    [Fact]
    public void A_look_at_obstacle_gives_up_once_the_distance_grows()
    {
        using var rig = new HazardRig();
        var m = Mover(rig, 180f, new Vector3(1f, 0f, 5f), o => o.lookAtPlayer = true);
        rig.Step(1);
        Assert.True(m.IsMoving);
        // It turned to face the fish.
        Assert.True(Vector3.Dot(m.Node.Forward, Vector3.Normalize(-m.Node.Position)) > 0.99f);

        // The squared distance grows from 26 at (1, 0, 5) to 37 here, as if the obstacle had gone
        // past the fish. One frame is enough for it to stop, and a contact delivered afterwards
        // must not count.
        m.Node.Position = new Vector3(1f, 0f, -6f);
        rig.Step(1);
        Assert.False(m.IsMoving);
        Assert.False(m.CollidesWithPlayer);
        m.TriggerEnter(rig.FishCollider);
        Assert.Equal(0, rig.Hits("Puffer"));
    }

    [Fact]
    public void A_homing_obstacle_stops_on_contact_and_counts_no_more()
    {
        using var rig = new HazardRig();
        var m = Mover(rig, 180f, new Vector3(0f, 0f, 3f), o => { o.moveTowardsPlayer = true; o.horizontalSpeed = 0.1f; o.forwardSpeed = 2f; });
        rig.Step(2);
        m.TriggerEnter(rig.FishCollider);
        Assert.Equal(1, rig.Hits("Puffer"));
        // Putting the obstacle almost on the fish gives it every chance to home or hit again. It
        // has to stay stopped with zero velocity, and the second TriggerEnter must leave the count
        // at one.
        m.Node.Position = new Vector3(0f, 0f, 0.3f);
        rig.Step(3);
        Assert.False(m.IsMoving);
        Assert.Equal(Vector3.Zero, m.Node.GetComponent<Rigidbody>()!.Velocity);
        m.TriggerEnter(rig.FishCollider);
        Assert.Equal(1, rig.Hits("Puffer"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_contact_in_a_separate_volume_counts_once(bool volumeMovesWithTheBody)
    {
        using var rig = new HazardRig();
        // At a squared distance of 200 against a limit of 1 the obstacle does not start moving, so
        // the only motion is the one the test makes. With useSweepTest off, hits come from the
        // volume's own contacts.
        var m = Mover(rig, 180f, new Vector3(10f, 0f, 10f), o => { o.useSweepTest = false; o.startMoveSquaredDistance = 1f; });
        var volume = HazardRig.Volume("Sting", GameLayers.Obstacle, new Vector3(10f, 0f, 10f), Vector3.One);
        volume.AddComponent<MovingObstacleTrigger>().parent = m;
        // The volume is either a child carried by the obstacle's body or a world node with a
        // kinematic body of its own. Both must reach the obstacle through the trigger's parent
        // field.
        if (volumeMovesWithTheBody) m.Node.AddChild(volume, true);
        else { volume.AddComponent<Rigidbody>().IsKinematic = true; rig.World.Add(volume); }
        rig.Step(1);
        volume.Position = new Vector3(0f, 0f, 0.2f);
        // The overlap lasts for several frames but must be reported once, and under the obstacle's
        // name Puffer rather than the volume's name Sting.
        rig.Step(3);
        Assert.Equal(1, rig.Hits("Puffer"));
    }

    [Fact]
    public void Pause_freezes_the_obstacle_and_its_animation_and_deactivation_ends_the_subscription()
    {
        using var rig = new HazardRig();
        var m = Mover(rig, 180f, new Vector3(0f, 0f, 30f), o => o.forwardSpeed = 3f);
        var anim = m.Node.AddComponent<FinRush.Platform.Animation.Animation>();
        anim.AddClip(new FinRush.Platform.Animation.AnimationClip("Swim", FinRush.Platform.Animation.WrapMode.Loop, 1f)
            .LocalScale("", (0f, Vector3.One), (1f, new Vector3(1.2f))));
        anim.Clip = anim.GetClip("Swim");
        m.obstacleAnimation = anim;
        rig.Step(2);
        var body = m.Node.GetComponent<Rigidbody>()!;
        // Counted while the obstacle is subscribed, so that the last check can expect exactly one
        // subscriber fewer.
        int subscribers = rig.Gm.PauseSubscriberCount;

        // Pausing disables the component, makes the body kinematic and stops the clip; resuming
        // must undo all three. The five frames in between show that the position really holds.
        rig.R.InFrame(() => rig.Gm.PauseGame(true));
        Assert.False(m.Enabled);
        Assert.True(body.IsKinematic);
        Assert.False(anim.IsPlaying());
        var frozen = m.Node.Position;
        rig.Step(5);
        Assert.Equal(frozen, m.Node.Position);

        rig.R.InFrame(() => rig.Gm.PauseGame(false));
        Assert.True(m.Enabled);
        Assert.False(body.IsKinematic);
        Assert.True(anim.IsPlaying("Swim"));

        // Deactivation goes further than pause: it clears the moving state and the velocity and
        // drops the pause subscription, so later pauses no longer reach this obstacle.
        m.CollidableDeactivation();
        Assert.False(m.IsMoving);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(subscribers - 1, rig.Gm.PauseSubscriberCount);
    }

    [Fact]
    public void Without_a_fish_it_waits_and_follows_the_next_one_spawned()
    {
        using var rig = new HazardRig();
        // The instance is cleared before the obstacle is made, so it finds no fish on its first
        // frames. It then disables itself and keeps its x at exactly 3 until SpawnCharacter
        // enables it again.
        PlayerController.instance = null;
        var m = Mover(rig, 180f, new Vector3(3f, 0f, 4f), o => { o.moveTowardsPlayer = true; o.horizontalSpeed = 0.5f; });
        rig.Step(2);
        Assert.False(m.Enabled);
        Assert.Equal(3f, m.Node.Position.X);

        rig.R.InFrame(() => rig.Gm.SpawnCharacter());
        Assert.True(m.Enabled);
        rig.Step(1);
        Assert.True(m.Node.Position.X < 3f);
    }
}
