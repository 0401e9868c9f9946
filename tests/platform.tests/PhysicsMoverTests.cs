/*
 * Checks how CharacterMover.Move carries a capsule through a world of boxes: where it stops, how
 * it slides, which flags it returns and what it ignores. Move changes the node's position at once,
 * so most checks need no physics step. Steps are run only where contact events or a dynamic body
 * are involved.
 */
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class PhysicsMoverTests
{
    static CharacterMover Creature(World w, Vector3 at, int layer = 0)
    {
        var n = w.Make("Creature", at, layer: layer);
        return n.AddComponent<CharacterMover>();   // radius 0.5, height 2
    }

    [Fact]
    public void SlidesAlongAWall()
    {
        using var t = new TestHost();
        var w = t.World;
        w.Make("Wall", new Vector3(2, 0, 0)).Box(new Vector3(1, 4, 40)); // face at x = 1.5
        var m = Creature(w, Vector3.Zero);
        var flags = CollisionFlags.None;
        // The first move reaches x = 0.6 and the second is cut at 1.0, the wall's face less the
        // radius. Gathering the flags with OR shows that no move reported anything but Sides.
        for (int i = 0; i < 10; i++) flags |= m.Move(new Vector3(0.6f, 0, 1f));
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.Equal(1f, m.Node.Position.X, 3);
        Assert.Equal(10f, m.Node.Position.Z, 3);   // the blocked part does not eat into the slide
        Assert.Equal(0f, m.Node.Position.Y, 4);
    }

    [Fact]
    public void StopsOnTheGroundAndAtThinWallsEvenWithLongMoves()
    {
        using var t = new TestHost();
        var w = t.World;
        w.Make("Ground", new Vector3(0, -1.5f, 0)).Box(new Vector3(40, 1, 40)); // top at −1
        w.Make("Pane", new Vector3(0, 0, 3)).Box(new Vector3(10, 4, 0.1f));
        var m = Creature(w, Vector3.Zero);
        // The capsule's foot is already at −1, level with the ground, so the whole downward move
        // is blocked and y stays 0.
        Assert.Equal(CollisionFlags.Below, m.Move(new Vector3(0, -5, 0)));
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Node.Position.Y, 3);
        // The target lies far behind the thin pane, so testing only the end position would miss
        // it. The mover stops a radius before the near face, at 3 − 0.05 − 0.5 = 2.45.
        Assert.Equal(CollisionFlags.Sides, m.Move(new Vector3(0, 0, 20)));
        Assert.Equal(3f - 0.05f - 0.5f, m.Node.Position.Z, 3);
        // IsGrounded tells of the latest Move only: that one was level and did not press down,
        // although the ground is still underfoot.
        Assert.False(m.IsGrounded);
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void PassesThroughTriggersIgnoredLayersAndItsOwnParts()
    {
        using var t = new TestHost();
        var w = t.World;
        w.Make("Gate", new Vector3(0, 0, 2)).Box(new Vector3(4, 4, 1), trigger: true);
        w.Make("Fish", new Vector3(0, 0, 4), layer: 8).Box(new Vector3(4, 4, 1));
        var m = Creature(w, Vector3.Zero, layer: 21);
        // The shell overlaps the mover from the start and is on layer 0, which is not ignored.
        // Being a child of the mover is what keeps it from blocking.
        w.Make("Shell", new Vector3(0, 0, 0.6f), m.Node).Box(Vector3.One);
        w.Physics.IgnoreLayerCollision(21, 8);
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(0, 0, 8)));
        Assert.Equal(8f, m.Node.Position.Z, 4);

        // Switched off, it simply moves.
        w.Make("Rock", new Vector3(0, 0, 10)).Box(Vector3.One);
        m.Enabled = false;
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(0, 0, 4)));
        Assert.Equal(12f, m.Node.Position.Z, 4);
    }

    [Fact]
    public void MoverRaisesTriggerEventsAndBlocksDynamicBodies()
    {
        using var t = new TestHost();
        var w = t.World;
        var gate = w.Make("Gate", new Vector3(0, 0, 2));
        gate.Box(new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.Log();
        var m = Creature(w, Vector3.Zero);
        var moverLog = m.Node.Log();
        // The mover has no Rigidbody added here, yet it pairs with a static trigger. Each Move is
        // followed by a step because the events come from the positions a step finds.
        m.Move(new Vector3(0, 0, 2));
        t.Steps(1);
        m.Move(new Vector3(0, 0, 4));
        t.Steps(1);
        Assert.Equal("TE Creature, TX Creature", gateLog.Joined);
        Assert.Equal("TE Gate, TX Gate", moverLog.Joined);

        // The ball starts 0.5 from the creature's axis, inside it, and flies further in. It must
        // end at x = 1, the sum of the two radii, with a single enter.
        var ball = w.Make("Ball", new Vector3(0.5f, 0, 6));
        ball.Body(gravity: false).Velocity = new Vector3(-5, 0, 0);
        ball.Sphere(0.5f);
        var ballLog = ball.Log();
        t.Steps(10);
        Assert.Equal("CE Creature", ballLog.Joined);
        Assert.Equal(1f, ball.Position.X, 3);
    }
}
