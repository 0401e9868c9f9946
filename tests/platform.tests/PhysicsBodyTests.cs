/*
 * Checks how rigid bodies move, collide and report contacts in the physics world. A test makes
 * nodes in a TestHost world, adds bodies and colliders through short helper calls, advances fixed
 * steps of 0.02 s and compares positions, velocities and logged contacts with values worked out by
 * hand. A log lists events in order, CE when a contact begins and CX when it ends. Forces and
 * velocity are set before a step and take effect in it, except for the instant force modes. The
 * last test counts allocations and depends on its warm-up.
 */
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>
/// Members of one xUnit collection do not run in parallel with each other, which keeps them out of
/// the allocation measurement below.
/// </summary>
[Collection(AllocationChecks.Name)]
public class PhysicsBodyTests
{
    [Fact]
    public void FallingCapsuleLandsOnceStaysOnTopAndLeavesWhenTheBoxMovesAway()
    {
        using var t = new TestHost();
        var w = t.World;
        var floor = w.Make("Floor", Vector3.Zero);
        floor.Box(new Vector3(10, 1, 10));
        var floorLog = floor.Log();
        var fish = w.Make("Fish", new Vector3(0, 5, 0));
        var body = fish.Body();
        var capsule = fish.Capsule(0.5f, 2f);
        var log = fish.Log();

        // 100 steps are 2 s, while the fall of 3.5 takes about 0.85 s, so the capsule has landed
        // and settled.
        t.Steps(100);
        Assert.Equal("CE Floor", log.Joined);
        Assert.Equal("CE Fish", floorLog.Joined);
        // The floor's top is at 0.5 and the capsule reaches 1 below its centre, so it rests at
        // 1.5.
        Assert.Equal(1.5f, fish.Position.Y, 2);
        Assert.True(MathF.Abs(body.Velocity.Y) < 1e-3f, $"velocity {body.Velocity}");

        var hit = log.Enters[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        // The floor has a collider but no body, so the fish gets a null Rigidbody. Code that
        // handles contacts has to expect that.
        Assert.Null(hit.Rigidbody);
        PhysicsKit.Near(Vector3.UnitY, hit.Normal, 1e-3f);
        Assert.Equal(0.5f, hit.Point.Y, 1);
        // A fall of 3.5 ends at about 8.3 m/s. The sign shows that the value is the other party's
        // velocity minus one's own: positive for the falling fish and negative for the floor. The
        // normals likewise point towards the node that receives the report.
        Assert.True(hit.RelativeVelocity.Y > 7f, $"impact {hit.RelativeVelocity}");
        var seen = floorLog.Enters[0];
        Assert.Same(capsule, seen.Collider);
        Assert.Same(body, seen.Rigidbody);
        PhysicsKit.Near(-Vector3.UnitY, seen.Normal, 1e-3f);
        Assert.True(seen.RelativeVelocity.Y < -7f);

        // Resting for a long while neither sinks nor repeats the report.
        t.Steps(200);
        Assert.Equal(1.5f, fish.Position.Y, 2);
        Assert.Equal("CE Floor", log.Joined);

        // The floor is moved without any velocity, and the next step alone must notice that the
        // contact is gone and report the exit to both sides.
        floor.Position = new Vector3(20, 0, 0);
        t.Steps(1);
        Assert.Equal("CE Floor, CX Floor", log.Joined);
        Assert.Equal("CE Fish, CX Fish", floorLog.Joined);
        t.Steps(10);
        // Ten steps of free fall cover about 9.81 * 0.02 * 0.02 * 55 = 0.22, which leaves the fish
        // near 1.28 or lower.
        Assert.True(fish.Position.Y < 1.3f);
        Assert.Equal("CE Floor, CX Floor", log.Joined);
    }

    [Fact]
    public void BodyRidesOnACourseThatMovesUnderIt()
    {
        using var t = new TestHost();
        var w = t.World;
        var course = w.Make("Course", Vector3.Zero);
        var platform = w.Make("Platform", new Vector3(0, -0.5f, 20), course);
        platform.Box(new Vector3(6, 1, 100));
        var fish = w.Make("Fish", new Vector3(1, 1f, 0));
        fish.Body();
        fish.Capsule(0.5f, 2f);
        var log = fish.Log();
        for (int i = 0; i < 120; i++)
        {
            // Over 120 steps the course moves 36 back. The platform covers z from -30 to 70 at
            // first and -66 to 34 at the end, so it stays under the fish throughout.
            course.Position -= new Vector3(0, 0, 0.3f);
            t.Steps(1);
        }
        Assert.Equal("CE Platform", log.Joined);
        // The moving floor neither drags the body along nor breaks the contact: the fish keeps its
        // place and the log holds a single entry.
        PhysicsKit.Near(new Vector3(1, 1, 0), fish.Position, 1e-2f);
    }

    /// <summary>
    /// Mass is 2, the push 10 and the step 0.02 s. Force gives 10 / 2 * 0.02 = 0.1 and Acceleration
    /// 10 * 0.02 = 0.2, both during the step. Impulse gives 10 / 2 = 5 and VelocityChange 10, both
    /// at once.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void ForceModes(ForceMode mode, float velocityAtOnce, float velocityAfterStep)
    {
        using var t = new TestHost();
        var n = t.World.Make("Body", Vector3.Zero);
        var b = n.Body(gravity: false);
        b.Mass = 2f;
        t.Steps(1);
        b.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(velocityAtOnce, b.Velocity.X, 5);
        t.Steps(1);
        Assert.Equal(velocityAfterStep, b.Velocity.X, 5);
        // The position moves by the new velocity, not the old one, so velocity must be updated
        // before position within a step.
        Assert.Equal(velocityAfterStep * PhysicsKit.Dt, n.Position.X, 5);
        t.Steps(1);
        Assert.Equal(velocityAfterStep, b.Velocity.X, 5);   // a force lasts one step
    }

    [Fact]
    public void GravityDragAndKinematicBodies()
    {
        using var t = new TestHost();
        var w = t.World;
        var falling = w.Make("Falling", Vector3.Zero).Body();
        var floating = w.Make("Floating", Vector3.Zero).Body(gravity: false);
        floating.Drag = 1f;
        floating.Velocity = new Vector3(10, 0, 0);
        var frozen = w.Make("Frozen", Vector3.Zero).Body(kinematic: true);
        frozen.Velocity = new Vector3(0, 0, 4);
        // A kinematic body ignores the push, so the velocity set above is still unchanged after
        // the step.
        frozen.AddForce(Vector3.UnitY, ForceMode.VelocityChange);
        t.Steps(1);
        Assert.Equal(-9.81f * PhysicsKit.Dt, falling.Velocity.Y, 5);
        // Drag scales velocity by 1 - drag * step: 10 * (1 - 0.02) = 9.8. An exponential decay
        // would give 9.802 and fail at this precision.
        Assert.Equal(9.8f, floating.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, frozen.Node.Position);
        Assert.Equal(new Vector3(0, 0, 4), frozen.Velocity);   // kept for when it is let go

        t.World.Physics.Gravity = Vector3.Zero;
        var v = falling.Velocity;
        t.Steps(1);
        Assert.Equal(v, falling.Velocity);
    }

    [Fact]
    public void TorquesSpinTheBodyAndFreezeRotationHoldsIt()
    {
        using var t = new TestHost();
        var w = t.World;
        var spinner = w.Make("Spinner", Vector3.Zero).Body(gravity: false);
        spinner.AddTorque(Vector3.UnitY, ForceMode.VelocityChange);
        var debris = w.Make("Debris", Vector3.Zero).Body(gravity: false);
        debris.AddTorque(new Vector3(0, 5, 0));
        var turned = w.Make("Turned", Vector3.Zero);
        turned.LocalRotation = GameMath.Euler(0, 90, 0);
        var relative = turned.Body(gravity: false);
        // After a quarter turn about y, the body's own z axis points along world +x.
        // AngularVelocity is in world space, so the spin appears on x.
        relative.AddRelativeTorque(Vector3.UnitZ, ForceMode.VelocityChange);
        var held = w.Make("Held", Vector3.Zero).Body(gravity: false);
        held.FreezeRotation = true;
        held.AddTorque(Vector3.UnitY, ForceMode.VelocityChange);

        PhysicsKit.Near(Vector3.UnitX, relative.AngularVelocity);  // its forward is world +x
        t.Steps(1);
        // 1 radian per second for 0.02 s is 0.02 radians, about 1.15 degrees.
        Assert.Equal(0.02f * GameMath.RadiansToDegrees, spinner.Node.EulerAngles.Y, 3);
        // A torque of 5 over 0.02 s gives 0.1, so with default settings the body turns as if its
        // inertia were 1.
        Assert.Equal(0.1f, debris.AngularVelocity.Y, 5);
        Assert.Equal(Quaternion.Identity, held.Node.Rotation);
        // The torque must not be stored up either, or the body would start spinning once it was
        // released.
        Assert.Equal(Vector3.Zero, held.AngularVelocity);
    }

    [Fact]
    public void VelocityInTheBodysOwnFrame()
    {
        // A moving obstacle keeps its forward speed exact and leaves the rest alone.
        using var t = new TestHost();
        var n = t.World.Make("Obstacle", Vector3.Zero);
        n.LocalRotation = GameMath.Euler(0, 90, 0);
        var b = n.Body(gravity: false);
        b.Velocity = new Vector3(3, 0.5f, 1);
        var local = b.GetRelativeVelocity();
        // The quarter turn maps the body's forward to world +x and its right to world -z, so world
        // (3, 0.5, 1) reads as (-1, 0.5, 3) in its own frame.
        Assert.Equal(3f, local.Z, 5);
        Assert.Equal(-1f, local.X, 5);
        // Adds only the missing 8 - 3 = 5 along forward, so sideways and vertical speed stay as
        // they were.
        b.AddForce(n.Forward * (8f - local.Z), ForceMode.VelocityChange);
        PhysicsKit.Near(new Vector3(-1, 0.5f, 8), b.GetRelativeVelocity());
        PhysicsKit.Near(new Vector3(8, 0.5f, 1), b.Velocity);
        // Replaces the whole velocity, unlike the push above: the sideways and vertical parts are
        // gone afterwards.
        b.SetRelativeVelocity(Vector3.UnitZ);
        PhysicsKit.Near(Vector3.UnitX, b.Velocity);
        PhysicsKit.Near(Vector3.UnitZ, b.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void PushedOutTheShortestWayKeepingTheSlidingVelocity()
    {
        using var t = new TestHost();
        var w = t.World;
        w.Make("Wall", new Vector3(1, 0, 0)).Box(new Vector3(1, 4, 4));
        var ball = w.Make("Ball", new Vector3(0.1f, 0, 0));
        var b = ball.Body(gravity: false);
        ball.Sphere(0.5f);
        // The step first moves the ball to x = 0.16, where it reaches 0.66 and is 0.16 inside the
        // wall face at 0.5. It is pushed back to x = 0 and loses its speed into the wall, while z
        // keeps its 2 and moves 0.04.
        b.Velocity = new Vector3(3, 0, 2);
        t.Steps(1);
        PhysicsKit.Near(new Vector3(0, 0, 0.04f), ball.Position, 1e-4f);
        PhysicsKit.Near(new Vector3(0, 0, 2), b.Velocity, 1e-4f);

        // A kinematic body is never pushed.
        var k = w.Make("Ghost", new Vector3(0.9f, 0, 0));
        // It starts deep inside the wall, so any push at all would show in the exact comparison.
        k.Body(kinematic: true);
        k.Sphere(0.5f);
        t.Steps(3);
        Assert.Equal(new Vector3(0.9f, 0, 0), k.Position);
    }

    [Fact]
    public void TwoDynamicBodiesShareThePushAndBothReport()
    {
        using var t = new TestHost();
        var w = t.World;
        var a = w.Make("A", new Vector3(-0.4f, 0, 0));
        var ba = a.Body(gravity: false);
        a.Sphere(0.5f);
        var la = a.Log();
        var b = w.Make("B", new Vector3(0.4f, 0, 0));
        var bb = b.Body(gravity: false);
        b.Sphere(0.5f);
        var lb = b.Log();
        t.Steps(1);
        // The centres are 0.8 apart and the radii add up to 1, so the overlap is 0.2. With equal
        // masses each ball moves 0.1.
        Assert.Equal(-0.5f, a.Position.X, 4);
        Assert.Equal(0.5f, b.Position.X, 4);
        Assert.Equal("CE B", la.Joined);
        Assert.Equal("CE A", lb.Joined);
        Assert.Same(bb, la.Enters[0].Rigidbody);
        Assert.Same(ba, lb.Enters[0].Rigidbody);
    }

    [Fact]
    public void InstantiatedCopiesTakePartAndTheTemplateNever()
    {
        using var t = new TestHost();
        var w = t.World;
        w.Make("Floor", Vector3.Zero).Box(new Vector3(20, 1, 20));
        // The template is not added to the world, so gravity never moves it, yet its copies take
        // part at once.
        var template = new Node("Crate") { LocalPosition = new Vector3(0, 9, 0) };
        template.Body();
        template.Box(Vector3.One);
        var one = Node.Instantiate(template, new Vector3(-3, 3, 0), Quaternion.Identity);
        var two = Node.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        t.Steps(100);
        // The floor's top at 0.5 plus half a crate gives 1 for both copies, whatever height they
        // were dropped from.
        Assert.Equal(1f, one.Position.Y, 2);
        Assert.Equal(1f, two.Position.Y, 2);
        Assert.Equal(new Vector3(0, 9, 0), template.Position);
        // The floor and the two copies; the template's collider is not registered.
        Assert.Equal(3, w.Physics.ColliderCount);
        Assert.NotSame(one.GetComponent<Rigidbody>(), two.GetComponent<Rigidbody>());
    }

    [Fact]
    public void ARestingStepAllocatesNothingOnceWarm()
    {
        using var t = new TestHost();
        var w = t.World;
        var course = w.Make("Course", Vector3.Zero);
        for (int i = 0; i < 100; i++)
        {
            w.Make("Seg" + i, new Vector3(0, -0.5f, i * 10f), course).Box(new Vector3(6, 1, 10));
            // Coins sit 2 to the side with radius 0.3 and the fish has radius 0.5, which leaves a
            // gap of 1.2. They load the search for pairs without ever becoming one.
            var coin = w.Make("Coin" + i, new Vector3(i % 2 == 0 ? -2 : 2, 1, i * 10f), course);
            coin.Sphere(0.3f, trigger: true);
            coin.Log();
        }
        var fish = w.Make("Fish", new Vector3(0, 1, 5));
        fish.Body();
        fish.Capsule(0.5f, 2f);
        // Moves the course 5 back, which takes the fish from the joint between Seg0 and Seg1 to
        // the middle of Seg1. The change of contact and its reports therefore happen before
        // measuring.
        for (int i = 0; i < 50; i++) { course.Position -= new Vector3(0, 0, 0.1f); w.Physics.Step(PhysicsKit.Dt); }
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // A run of 100 steps shifts the course by only 1, so after the first run the fish is
            // still well inside Seg1, which reaches 5 either way from its centre.
            for (int i = 0; i < 100; i++) { course.Position -= new Vector3(0, 0, 0.01f); w.Physics.Step(PhysicsKit.Dt); }
        }));
        // Only the fish on its segment counts as a pair. Neighbouring segments and coins that do
        // not touch it are not kept.
        Assert.Equal(1, w.Physics.PairCount);
    }
}
