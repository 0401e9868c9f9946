/*
 * Drives the moving scenery frame by frame and compares positions, headings and velocities with
 * values worked out by hand. Small builders (Patrol, Swing, Debris) assemble a node tree,
 * configure the component and only then add the tree to the rig's world, because some components
 * read their settings as soon as they are added. Tests that depend on timing pass an explicit
 * frame time through StepWith; the others count default frames. Pausing goes through the rig's
 * game manager, which the patrol and the animated swing respond to.
 */
using System.Numerics;
using FinRush.Game.Scenery;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Platform.Physics;
using Animation = FinRush.Platform.Animation.Animation;

namespace FinRush.Game.Tests;

/// <summary>Patrols, the swing, drifting debris, the bobbing shark and the drag-to-rotate display.</summary>
public class SceneryMotionTests
{
    /// <summary>
    /// Builds an area holding the waypoints and an anchor one unit up, with the fish under the
    /// anchor. The fish and its waypoints therefore have different parents, and the tests compare
    /// them in world space. No frame has run on return, so a caller can still change the delays.
    /// </summary>
    static WaypointMove Patrol(SceneryRig r, bool loop, params Vector3[] points)
    {
        var area = new Node("Patrol Area");
        var anchor = new Node("Anchor") { LocalPosition = new Vector3(0f, 1f, 0f) };
        area.AddChild(anchor);
        var fish = new Node("Fish") { Layer = WaypointMove.CreatureLayer };
        anchor.AddChild(fish);
        var move = fish.AddComponent<WaypointMove>();
        move.loop = loop;
        // With equal bounds the drawn delay is exact, which makes the timing repeatable.
        move.minDelayTime = move.maxDelayTime = 0f;
        move.pauseDuration = 0.25f;
        move.waypoint = points.Select((p, i) =>
        {
            var w = new Node("Waypoint " + i) { LocalPosition = p };
            area.AddChild(w);
            return w;
        }).ToArray();
        r.Add(area);
        return move;
    }

    [Fact]
    public void A_patrol_without_loop_stops_at_its_last_waypoint_and_stays()
    {
        using var r = new SceneryRig();
        var move = Patrol(r, loop: false, new Vector3(0f, 5f, 3f), new Vector3(2f, 5f, 6f));
        r.Step(240);
        var last = move.waypoint[1].Position;
        var at = move.Node.Position;
        // With two waypoints, index 2 is one past the last and marks a finished patrol; a looping
        // one would have wrapped to 0.
        Assert.Equal(2, move.currentWaypoint);
        // Only x and z count for arrival: the waypoints lie at height 5 while the fish stays at 1,
        // so a full 3D distance would never come under the limit.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(last.X, last.Z)) < WaypointMove.ArriveDistance);
        // Height is the creature's own, never the waypoint's.
        Assert.Equal(1f, at.Y, 4);
        r.Step(120);
        Assert.Equal(at, move.Node.Position);
        Assert.Equal(2, move.currentWaypoint);
    }

    [Fact]
    public void A_looping_patrol_heads_back_to_its_first_waypoint_facing_its_way()
    {
        using var r = new SceneryRig();
        var move = Patrol(r, loop: true, new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 6f));
        r.Step(150);
        // Index 0 here means both waypoints have been reached and the target has wrapped round.
        Assert.Equal(0, move.currentWaypoint);
        r.Step(20);
        // On the way from the second waypoint back to the first: swimming toward −z and facing it.
        Assert.True(move.Node.Position.Z < 5.5f);
        Assert.True(move.Node.Forward.Z < -0.5f);
    }

    [Fact]
    public void A_patrol_waits_out_its_start_delay_and_freezes_while_the_game_is_paused()
    {
        using var r = new SceneryRig();
        var move = Patrol(r, loop: true, new Vector3(0f, 0f, 5f));
        move.minDelayTime = move.maxDelayTime = 0.5f; // drawn when it starts, in the next frame
        r.Step(1);
        Assert.Equal(0.5f, move.delayTime);
        r.Step(20);
        // 21 frames in, the half-second delay is still running; the next 20 carry the fish past
        // it.
        Assert.Equal(0f, move.Node.LocalPosition.Z);
        r.Step(20);
        float z = move.Node.LocalPosition.Z;
        Assert.True(z > 0.1f);
        r.Pause(true);
        r.Step(30);
        Assert.Equal(z, move.Node.LocalPosition.Z, 3);
    }

    /// <summary>
    /// Builds a swing with no start delay. The animation has to be assigned before the node is
    /// added, since the swing takes up its start pose and first target during Add.
    /// </summary>
    static TweenPathMoving Swing(SceneryRig r, bool withAnimation)
    {
        var holder = new Node("Obstacle");
        var part = new Node("Swing");
        holder.AddChild(part);
        var swing = part.AddComponent<TweenPathMoving>();
        swing.minDelayTime = swing.maxDelayTime = 0f;
        if (withAnimation) swing.obstacleAnimation = part.AddComponent<Animation>();
        r.Add(holder);
        return swing;
    }

    static float Yaw(Node n) => n.LocalEulerAngles.Y;

    [Fact]
    public void The_swing_crosses_from_left_to_right_and_turns_at_the_end_of_every_leg()
    {
        using var r = new SceneryRig();
        var swing = Swing(r, withAnimation: false);
        var n = swing.Node;
        // By default the swing starts at +3.5 and heads for −3.5. A yaw of 270 degrees faces −x,
        // and isLeft stays true for as long as this leg lasts.
        Assert.Equal(3.5f, n.LocalPosition.X);
        Assert.Equal(270f, Yaw(n), 2);
        Assert.True(swing.isLeft);
        Assert.Equal(-3.5f, swing.endValue.X);

        // Legs of 1.2 s, turns of 0.5 s at each end; the way back plays the ease in reverse.
        r.StepWith(0.1f, 11);
        // 1.1 s have passed of the 1.2 s leg, so the swing is almost at its end and has not yet
        // turned.
        Assert.InRange(n.LocalPosition.X, -3.5f, -3.3f);
        Assert.True(swing.isLeft);
        Assert.Equal(270f, Yaw(n), 2);
        // At 1.3 s the first leg is over and isLeft has flipped, although the turn is still under
        // way.
        r.StepWith(0.1f, 2);
        Assert.False(swing.isLeft);
        r.StepWith(0.1f, 5);
        // At 1.8 s the half-second turn that began at 1.2 s is complete. The swing has already
        // moved well away from the end, so the turn overlaps the way back instead of holding it
        // up.
        Assert.Equal(90f, Yaw(n), 1);
        Assert.True(n.LocalPosition.X > -3f);

        r.StepWith(0.1f, 5);
        Assert.InRange(n.LocalPosition.X, 2f, 3.5f);
        Assert.False(swing.isLeft);
        // The total is now 2.5 s, just past the 2.4 s that two legs take with no gap between them.
        r.StepWith(0.1f, 2);
        Assert.True(swing.isLeft);
        r.StepWith(0.1f, 5);
        Assert.Equal(270f, Yaw(n), 1);
        Assert.True(n.LocalPosition.X < 3f);
    }

    [Fact]
    public void A_swing_that_moves_left_first_starts_at_the_right_end()
    {
        using var r = new SceneryRig();
        var holder = new Node("Obstacle");
        var part = new Node("Swing");
        holder.AddChild(part);
        var swing = part.AddComponent<TweenPathMoving>();
        swing.pathType = TweenPathType.MoveLeftFirst;
        r.Add(holder);
        // MoveLeftFirst mirrors the default: start at −3.5, target +3.5, yaw 90 and isLeft false,
        // all in place before any frame runs.
        Assert.Equal(-3.5f, part.LocalPosition.X);
        Assert.Equal(90f, Yaw(part), 2);
        Assert.Equal(3.5f, swing.endValue.X);
        Assert.False(swing.isLeft);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_swing_with_an_animation_freezes_during_a_pause(bool withAnimation, bool keepsSwinging)
    {
        using var r = new SceneryRig();
        var swing = Swing(r, withAnimation);
        // 0.3 s into a 1.2 s leg the swing is in mid-travel, so another 0.3 s would shift it by
        // clearly more than 0.1 if it were not frozen.
        r.StepWith(0.05f, 6);
        r.Pause(true);
        float x = swing.Node.LocalPosition.X;
        r.StepWith(0.05f, 6);
        Assert.Equal(keepsSwinging, MathF.Abs(swing.Node.LocalPosition.X - x) > 0.1f);
        r.Pause(false);
        float resumed = swing.Node.LocalPosition.X;
        r.StepWith(0.05f, 4);
        Assert.NotEqual(resumed, swing.Node.LocalPosition.X);
    }

    [Fact]
    public void Disabling_a_swing_stops_its_tweens()
    {
        using var r = new SceneryRig();
        // Counted before the swing exists, so listeners belonging to the session do not disturb
        // the comparison.
        int listeners = r.Gm.PauseSubscriberCount;
        var swing = Swing(r, withAnimation: false);
        Assert.Equal(listeners + 1, r.Gm.PauseSubscriberCount);
        r.StepWith(0.05f, 4);
        swing.Node.SetActive(false);
        float x = swing.Node.LocalPosition.X;
        r.StepWith(0.05f, 4);
        Assert.Equal(x, swing.Node.LocalPosition.X);
        // Disabling must also give back the pause subscription, or the game manager would go on
        // calling a swing that is switched off.
        Assert.Equal(listeners, r.Gm.PauseSubscriberCount);
    }

    /// <summary>
    /// Gravity is off so that the body's vertical velocity comes from the floating component alone.
    /// </summary>
    static (FloatingPhysicsCSharp debris, Rigidbody body) Debris(SceneryRig r)
    {
        var n = new Node("Driftwood");
        var body = n.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var debris = n.AddComponent<FloatingPhysicsCSharp>();
        r.Add(n);
        return (debris, body);
    }

    [Fact]
    public void Debris_rises_fastest_a_quarter_of_the_way_through_each_cycle()
    {
        using var r = new SceneryRig();
        var (debris, body) = Debris(r);
        // One physics step per frame; a cycle is π seconds and one held step.
        var ups = new List<float>();
        for (int i = 0; i < 320; i++)
        {
            r.StepWith(World.FixedStep);
            ups.Add(body.Velocity.Y);
            Assert.Equal(debris.XMovement, body.Velocity.X);
        }
        // The extra held step lengthens each cycle; leaving it out would shift the second window
        // by one step.
        float cycle = MathF.PI + World.FixedStep;
        for (int c = 0; c < 2; c++)
        {
            int from = (int)(c * cycle / World.FixedStep), to = (int)((c + 1) * cycle / World.FixedStep);
            int peak = from;
            for (int i = from; i < to; i++) if (ups[i] > ups[peak]) peak = i;
            // Sample i is taken after step i + 1, hence the + 1. Subtracting the start of the
            // cycle gives the time within it.
            float peakTime = (peak + 1) * World.FixedStep - c * cycle;
            // The peak is expected at π/4, about 0.785 s into the cycle. The margin covers the
            // peak falling between two samples.
            Assert.InRange(peakTime, MathF.PI / 4f - 0.03f, MathF.PI / 4f + 0.03f);
            Assert.Equal(1f, ups[peak], 2);
        }
        Assert.InRange(debris.XMovement, -0.5f, 0.5f);
    }

    [Fact]
    public void Debris_is_spun_again_every_ten_seconds()
    {
        using var r = new SceneryRig();
        var (debris, body) = Debris(r);
        var kicks = new List<int>();
        var last = Vector3.Zero;
        for (int i = 1; i <= 1510; i++)
        {
            r.StepWith(World.FixedStep);
            // A kick shows up as a change in angular velocity. This works only because the spin
            // holds steady between kicks; a body that slowed down would register on every step.
            if (Vector3.Distance(body.AngularVelocity, last) > 1e-6f) kicks.Add(i);
            last = body.AngularVelocity;
        }
        // 1510 steps hold kicks near steps 1, 501, 1001 and 1501. The gap may be off by one step
        // because the ten seconds are summed from fixed steps.
        Assert.Equal(4, kicks.Count);
        Assert.Equal(1, kicks[0]);
        for (int k = 1; k < kicks.Count; k++) Assert.InRange(kicks[k] - kicks[k - 1], 499, 501);
        Assert.NotEqual(Vector3.Zero, debris.Torque);
    }

    [Fact]
    public void The_bobbing_shark_swims_between_its_two_points_a_fixed_step_per_frame()
    {
        using var r = new SceneryRig();
        var n = new Node("Shark") { LocalPosition = new Vector3(2f, 5f, 9f) };
        var shark = n.AddComponent<bobbingShark>();
        r.Add(n);
        r.StepWith(0.2f);
        Assert.Equal(new Vector3(2f, 5f, 9f), shark.pos1);
        Assert.Equal(new Vector3(2f, 4f, 9f), shark.pos2);
        Assert.Equal(shark.pos2, shark.moveTo);
        // A 0.2 s frame moves the shark by 0.1, from 5 to 4.9, the same as a frame of any other
        // length.
        Assert.Equal(4.9f, n.Position.Y, 4);

        // A tenth of a unit per frame whatever the frame time: down in ten frames, up in ten more.
        r.StepWith(0.01f, 9);
        Assert.Equal(4f, n.Position.Y, 4);
        r.StepWith(0.3f);
        // The target changes in the frame after arrival, and that frame already moves 0.1 upward,
        // so nine more frames are enough to reach 5 again.
        Assert.Equal(shark.pos1, shark.moveTo);
        r.StepWith(0.05f, 9);
        Assert.Equal(5f, n.Position.Y, 4);
        r.Step(1);
        Assert.Equal(shark.pos2, shark.moveTo);
        Assert.Equal(2f, n.Position.X);
        Assert.Equal(9f, n.Position.Z);
    }

    [Fact]
    public void The_display_turns_only_while_dragged()
    {
        using var r = new SceneryRig();
        var input = ScriptedInput.Attach(r.World);
        var n = new Node("Store Fish");
        var spin = n.AddComponent<rotate>();
        spin.speed = 2;
        spin.friction = 0.5f;
        spin.lerpSpeed = 60f;
        r.Add(n);
        // Moving the pointer with no press must leave the rotation untouched.
        input.Then(s => s.PointerMove(new Vector2(100f, 100f)));
        r.Step(3);
        Assert.Equal(Quaternion.Identity, n.Rotation);

        input.Then(s => s.PointerDown(new Vector2(100f, 100f)))
            .Then(s => s.PointerMove(new Vector2(130f, 100f)))
            .Then(s => s.PointerUp());
        r.Step(3);
        // 30 pixels to the right: −(0.5 × 2 × 30) degrees of yaw, reached at once with this lerp speed.
        Assert.Equal(330f, n.EulerAngles.Y, 1);
        // The drag has ended, so even a long pointer move must not turn the display any further.
        input.Then(s => s.PointerMove(new Vector2(300f, 300f)));
        r.Step(5);
        Assert.Equal(330f, n.EulerAngles.Y, 1);
    }
}
