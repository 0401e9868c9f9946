/*
 * Pins down the conventions of Node transforms and GameMath rotations: angles in degrees, +Z as
 * forward, +X as right, and positive yaw turning forward toward right. The tests build small node
 * trees by hand, without a world, and compare world and local values through Near.
 */
using System.Numerics;
using FinRush.Platform;

namespace FinRush.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// The limit applies to the distance between the points, not to each axis, and leaves room for
    /// float rounding.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYawTurnsForwardTowardRight()
    {
        var n = new Node { LocalRotation = GameMath.Euler(0, 90, 0) };
        Near(Vector3.UnitX, n.Forward);
        Near(-Vector3.UnitZ, n.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    [InlineData(80, 190, 300)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var e = GameMath.ToEuler(GameMath.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // Different angle triples can describe one rotation, so this compares the rotations
        // themselves; the next check then asks for the same triple back.
        Assert.True(GameMath.Angle(GameMath.Euler(x, y, z), GameMath.Euler(e)) < 0.01f);
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void ParentChildSpaces()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = GameMath.Euler(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new Node("c");
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), yawed to (2, 0, 0) and moved by the
        // parent's 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // A direction is only rotated and keeps length 1, while a vector is also scaled, here to
        // 2. Neither picks up the parent's offset.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void ReparentKeepsOrResetsWorldPlacement()
    {
        var a = new Node("a") { LocalPosition = new Vector3(5, 0, 0) };
        var b = new Node("b") { LocalPosition = new Vector3(0, 3, 0), LocalRotation = GameMath.Euler(0, 45, 0) };
        var c = new Node("c") { LocalPosition = new Vector3(1, 1, 1) };
        // Keeping the world position means rewriting the local one: under a parent at x = 5 it
        // becomes (-4, 1, 1).
        c.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), c.Position);
        c.SetParent(b, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), c.Position);
        c.SetParent(a, worldPositionStays: false);
        Near(a.TransformPoint(c.LocalPosition), c.Position);
    }

    [Fact]
    public void LookAtAndSiblingOrder()
    {
        var n = new Node { LocalPosition = new Vector3(0, 0, 0) };
        // The target lies straight behind the starting forward, so this asks for a half turn.
        n.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, n.Forward);
        var p = new Node("p");
        var x = new Node("x"); var y = new Node("y"); var z = new Node("z");
        x.SetParent(p); y.SetParent(p); z.SetParent(p);
        // Moving z from 2 to 0 pushes x and y back by one and keeps their order.
        z.SiblingIndex = 0;
        Assert.Equal(new[] { "z", "x", "y" }, p.Children.Select(c => c.Name));
        z.SetAsLastSibling();
        Assert.Equal(2, z.SiblingIndex);
    }

    [Fact]
    public void CannotParentUnderOwnDescendant()
    {
        var a = new Node("a"); var b = new Node("b"); b.SetParent(a);
        // The node is already b's parent, so accepting this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
