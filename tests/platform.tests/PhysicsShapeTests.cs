/*
 * Checks the geometry under the physics: whether two shapes meet, how deep and which way out,
 * their world bounds and their closest points. The pair test is driven by tables: Cases joins each
 * row of Pairs with each row of Frames, and MakeShape turns a short text code into a collider
 * under a shared parent. The parent's turn, scale and position must not change whether a pair
 * overlaps, touches or stays apart. The remaining tests use single shapes with results worked out
 * by hand.
 */
using System.Globalization;
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class PhysicsShapeTests
{
    /// <summary>
    /// Touch counts as a hit with almost no depth; Apart is no hit at all.
    /// </summary>
    public enum Expect { Overlap, Touch, Apart }

    /// <summary>
    /// A unit box turned by 45 degrees reaches this far along x and z, instead of 0.5.
    /// </summary>
    const float Diag = 0.70710678f; // half diagonal of a unit square

    // Shape codes: "S r" sphere, "C r h dir" capsule, "B x y z" box; "@yaw" turns the shape's own node.
    // Positions are local to a parent that each transform variant turns, scales and moves as a whole.
    static readonly (string a, float ax, float ay, float az, string b, float bx, float by, float bz, Expect e)[] Pairs =
    {
        ("S 0.5", 0, 0, 0, "S 0.5", 0.9f, 0, 0, Expect.Overlap),
        ("S 0.5", 0, 0, 0, "S 0.5", 1.0f, 0, 0, Expect.Touch),
        ("S 0.5", 0, 0, 0, "S 0.5", 1.1f, 0, 0, Expect.Apart),

        ("S 0.5", 0, 0, 0, "B 1 1 1", 0.9f, 0, 0, Expect.Overlap),
        ("S 0.5", 0, 0, 0, "B 1 1 1", 1.0f, 0, 0, Expect.Touch),
        ("S 0.5", 0, 0, 0, "B 1 1 1", 1.1f, 0, 0, Expect.Apart),
        ("S 0.5", 0, 0, 0, "B 1 1 1", 0.85f, 0.85f, 0, Expect.Overlap),   // corner 0.495 away
        ("S 0.5", 0, 0, 0, "B 1 1 1", 1.0f, 1.0f, 0, Expect.Apart),       // boxes of bounds overlap, corner 0.707 away
        ("S 0.5", 0, 0, 0, "B 4 4 4", 0.2f, 0.1f, 0, Expect.Overlap),      // centre inside the box
        ("S 0.5", 0, 0, 0, "B 1 1 1@45", Diag + 0.5f, 0, 0, Expect.Touch), // on the turned box's vertical edge

        ("S 0.5", 0, 0, 0, "C 0.5 2 1", 1.0f, 0, 0, Expect.Touch),
        ("S 0.5", 0, 0, 0, "C 0.5 2 1", 0, 1.4f, 0, Expect.Overlap),
        ("S 0.5", 0, 0, 0, "C 0.5 2 1", 0, 1.5f, 0, Expect.Touch),
        ("S 0.5", 0, 0, 0, "C 0.5 2 1", 0, 1.6f, 0, Expect.Apart),

        ("C 0.5 2 1", 0, 0, 0, "C 0.5 2 1", 0.9f, 0.3f, 0, Expect.Overlap),
        ("C 0.5 2 1", 0, 0, 0, "C 0.5 2 1", 1.0f, 0.3f, 0, Expect.Touch),
        ("C 0.5 2 1", 0, 0, 0, "C 0.5 2 1", 0, 2.0f, 0, Expect.Touch),    // tip to tip
        ("C 0.5 2 1", 0, 0, 0, "C 0.5 3 0", 0, 0.5f, 1.0f, Expect.Touch),  // crossed
        ("C 0.5 2 1", 0, 0, 0, "C 0.5 3 0", 0, 0.5f, 1.1f, Expect.Apart),
        ("C 0.5 2 2", 0, 0, 0, "C 0.5 2 2", 0, 0, 2.05f, Expect.Apart),   // end to end along z

        ("C 0.5 2 1", 0, 0, 0, "B 2 1 2", 0, -1.4f, 0, Expect.Overlap),
        ("C 0.5 2 1", 0, 0, 0, "B 2 1 2", 0, -1.5f, 0, Expect.Touch),     // standing on the box
        ("C 0.5 2 1", 0, 0, 0, "B 2 1 2", 0, -1.6f, 0, Expect.Apart),
        ("C 0.5 2 1", 0, 0, 0, "B 3 3 3", 0.2f, 0.3f, 0, Expect.Overlap),  // inside the box
        ("C 0.5 4 2", Diag + 0.45f, 0, 0, "B 1 1 1@45", 0, 0, 0, Expect.Overlap),
        ("C 0.5 4 2", Diag + 0.5f, 0, 0, "B 1 1 1@45", 0, 0, 0, Expect.Touch),
        ("C 0.5 4 2", Diag + 0.55f, 0, 0, "B 1 1 1@45", 0, 0, 0, Expect.Apart),
        ("C 0.5 2 0@45", 0, 0, 0, "B 1 1 1", 1.30f, 0, 0, Expect.Overlap),  // turned capsule reaches x 0.854
        ("C 0.5 2 0@45", 0, 0, 0, "B 1 1 1", 1.40f, 0, 0, Expect.Apart),
        ("C 0.5 2 0@45", 0.45f, 0.3f, 0.45f, "B 1 1 1", 0, 0, 0, Expect.Overlap), // across a vertical edge: out diagonally

        ("B 1 1 1", 0, 0, 0, "B 1 1 1", 0.9f, 0.2f, 0, Expect.Overlap),
        ("B 1 1 1", 0, 0, 0, "B 1 1 1", 1.0f, 0.2f, 0, Expect.Touch),
        ("B 1 1 1", 0, 0, 0, "B 1 1 1", 1.1f, 0.2f, 0, Expect.Apart),
        ("B 1 1 1@45", 0, 0, 0, "B 1 1 1", Diag + 0.45f, 0, 0, Expect.Overlap),
        ("B 1 1 1@45", 0, 0, 0, "B 1 1 1", Diag + 0.5f, 0, 0, Expect.Touch),
        ("B 1 1 1@45", 0, 0, 0, "B 1 1 1", Diag + 0.55f, 0, 0, Expect.Apart),
        ("B 1 1 1@45", 0, 0, 0, "B 1 1 1@45", 2 * Diag + 0.05f, 0, 0, Expect.Apart), // corner to corner
        ("B 1 1 1@45", 0, 0, 0, "B 1 1 1@45", 2 * Diag - 0.05f, 0, 0, Expect.Overlap),
    };

    // Parent yaw (degrees), uniform scale, position.
    static readonly (float yaw, float scale, float x, float y, float z)[] Frames =
    {
        (0, 1, 0, 0, 0),
        (37, 2, 3, 1, -2),
        (90, 0.5f, -4, 0, 7),
    };

    /// <summary>
    /// Yields row indices rather than the rows themselves, so a failing case names its place in the
    /// two tables.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        for (int p = 0; p < Pairs.Length; p++)
            for (int f = 0; f < Frames.Length; f++)
                yield return new object[] { p, f };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShapePairsOverlapTouchOrStayApart(int pair, int frame)
    {
        var (a, ax, ay, az, b, bx, by, bz, expect) = Pairs[pair];
        var (yaw, scale, x, y, z) = Frames[frame];
        using var t = new TestHost();
        var root = t.World.Make("Frame", new Vector3(x, y, z));
        root.LocalRotation = GameMath.Euler(0, yaw, 0);
        // The scale is the same on each axis, so spheres and capsules keep their shape. Depths
        // grow with it: two 0.5 spheres 0.9 apart have radii 1 and distance 1.8 at scale 2, hence
        // a depth of 0.2.
        root.LocalScale = new Vector3(scale);
        var ca = MakeShape(t.World, "A", a, new Vector3(ax, ay, az), root);
        var cb = MakeShape(t.World, "B", b, new Vector3(bx, by, bz), root);

        bool hit = Physics3D.ComputePenetration(ca, cb, out var dir, out float depth);
        // The same question with the arguments swapped: the hit must agree, and for overlaps the
        // depth must match and the direction turn round.
        bool back = Physics3D.ComputePenetration(cb, ca, out var dirBack, out float depthBack);
        string what = $"{a} vs {b} at ({bx}, {by}, {bz}) in frame {frame}: hit {hit}, depth {depth}";
        // Checked outside the switch because agreement is required for each of the expectations.
        Assert.Equal(hit, back);
        switch (expect)
        {
            case Expect.Apart:
                Assert.False(hit, what);
                break;
            case Expect.Touch:
                Assert.True(hit, what);
                // Rounding in the turned and scaled frames may leave a sliver of depth, so a touch
                // is held to a small limit instead of exactly zero.
                Assert.True(depth < 1e-3f, what);
                break;
            case Expect.Overlap:
                Assert.True(hit, what);
                Assert.True(depth > 1e-3f, what);
                Assert.Equal(depth, depthBack, 3);
                Assert.Equal(1f, dir.Length(), 3);
                PhysicsKit.Near(-dir, dirBack, 1e-3f);
                // Moving A out along the answer leaves the two just touching.
                ca.Node.Position += dir * depth;
                // Touching still counts as a hit, so the result must stay true while the depth
                // left over is nearly nothing.
                Assert.True(Physics3D.ComputePenetration(ca, cb, out _, out float after), what);
                Assert.True(after < 2e-3f * scale, what + $", after the push {after}");
                break;
        }
    }

    /// <summary>
    /// Reads the shape codes described above Pairs. "B 1 1 1@45" splits at the @ into a yaw of 45
    /// and the parts B, 1, 1, 1. The yaw is set on the shape's own node and so adds to that of the
    /// parent.
    /// </summary>
    static Collider MakeShape(World w, string name, string code, Vector3 local, Node parent)
    {
        int at = code.IndexOf('@');
        float ownYaw = at >= 0 ? float.Parse(code[(at + 1)..], CultureInfo.InvariantCulture) : 0f;
        var parts = (at >= 0 ? code[..at] : code).Split(' ');
        // Index 0 is the shape's letter, so the numbers start at 1. The invariant culture keeps
        // "0.5" readable on machines that write decimals with a comma.
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        var n = w.Make(name, local, parent);
        n.LocalRotation = GameMath.Euler(0, ownYaw, 0);
        return parts[0] switch
        {
            "S" => n.Sphere(F(1)),
            "C" => n.Capsule(F(1), F(2), (int)F(3)),
            _ => n.Box(new Vector3(F(1), F(2), F(3))),
        };
    }

    [Fact]
    public void PenetrationPointsTheShortestWayOut()
    {
        using var t = new TestHost();
        var floor = t.World.Make("Floor", new Vector3(0, -0.5f, 0)).Box(new Vector3(10, 1, 10));
        var ball = t.World.Make("Ball", new Vector3(2, 0.4f, 1)).Sphere(0.5f);
        // The ball's lowest point is at 0.4 − 0.5 = −0.1 and the floor's top at 0, so the way out
        // is 0.1 straight up.
        Assert.True(Physics3D.ComputePenetration(ball, floor, out var dir, out float depth));
        PhysicsKit.Near(Vector3.UnitY, dir);
        Assert.Equal(0.1f, depth, 4);

        // Near the floor's edge the side is the shorter way.
        ball.Node.Position = new Vector3(4.9f, -0.2f, 0);
        Assert.True(Physics3D.ComputePenetration(ball, floor, out dir, out depth));
        PhysicsKit.Near(Vector3.UnitX, dir);
        Assert.Equal(0.6f, depth, 4);
    }

    // Shape, shape fields, node scale and yaw → world bounds centre and size.
    [Theory]
    [InlineData("B 1 2 4", 2, 1, 1, 90, 4, 2, 2)]     // local z turns onto world x
    [InlineData("B 1 2 4", 1, 1, 1, 0, 1, 2, 4)]
    [InlineData("S 0.5", 1, 4, 2, 30, 4, 4, 4)]       // radius follows the largest scale
    [InlineData("C 0.5 2 1", 3, 1, 1, 0, 3, 3, 3)]    // radius 1.5 swallows the height
    [InlineData("C 0.5 2 1", 1, 3, 1, 0, 1, 6, 1)]
    [InlineData("C 0.5 2 2", 1, 1, 2, 90, 4, 1, 1)]   // along z, turned onto x
    public void BoundsFollowScaleAndYaw(string code, float sx, float sy, float sz, float yaw, float ex, float ey, float ez)
    {
        using var t = new TestHost();
        var root = t.World.Make("Root", new Vector3(10, 0, 0));
        var c = MakeShape(t.World, "S", code, Vector3.Zero, root);
        // Scale and yaw are set after the collider exists, so the bounds must follow later changes
        // to the node. The yaw replaces any that MakeShape set, which is why the codes of these
        // cases carry no @ part.
        c.Node.LocalScale = new Vector3(sx, sy, sz);
        c.Node.LocalRotation = GameMath.Euler(0, yaw, 0);
        // For the first case the box 1 × 2 × 4 is scaled to 2 × 2 × 4 and the quarter turn then
        // swaps x and z, giving 4 × 2 × 2. A capsule never gets shorter than its two caps: a
        // radius of 1.5 makes a height of 2 into 3.
        var b = c.Bounds;
        PhysicsKit.Near(new Vector3(10, 0, 0), b.Center);
        PhysicsKit.Near(new Vector3(ex, ey, ez), b.Size);
    }

    [Fact]
    public void CentreIsInLocalSpaceAndShapesFollowTheirNode()
    {
        using var t = new TestHost();
        var n = t.World.Make("Box", new Vector3(10, 0, 0));
        n.LocalScale = new Vector3(2, 2, 2);
        n.LocalRotation = GameMath.Euler(0, 90, 0);
        var box = n.Box(Vector3.One);
        box.Center = new Vector3(0, 0, 1); // local forward, world +x after the yaw, doubled by the scale
        // The offset of 1 becomes 2 by the scale and turns onto x, so the centre is 10 + 2 = 12.
        // No step is run, so the bounds have to be up to date when read.
        PhysicsKit.Near(new Vector3(12, 0, 0), box.Bounds.Center);
        n.Position = new Vector3(0, 5, 0);
        PhysicsKit.Near(new Vector3(2, 5, 0), box.Bounds.Center);
        box.Size = new Vector3(1, 3, 1);
        // Scaled by 2, the size is 2 × 6 × 2; with x and z equal, the quarter turn leaves it
        // unchanged.
        PhysicsKit.Near(new Vector3(2, 6, 2), box.Bounds.Size);
    }

    [Fact]
    public void ClosestPointsOnShapeAndBounds()
    {
        using var t = new TestHost();
        var n = t.World.Make("Box", Vector3.Zero);
        n.LocalRotation = GameMath.Euler(0, 45, 0);
        var box = n.Box(Vector3.One);
        var far = new Vector3(5, 0, 0);
        PhysicsKit.Near(new Vector3(Diag, 0, 0), box.ClosestPoint(far));          // the turned box's corner
        PhysicsKit.Near(new Vector3(Diag, 0, 0), box.ClosestPointOnBounds(far));  // its bounds reach as far on x
        // This corner of the bounds lies outside the turned box itself, which is what sets the two
        // methods apart.
        PhysicsKit.Near(new Vector3(Diag, 0, Diag), box.ClosestPointOnBounds(new Vector3(5, 0, 5)));
        // Seen along the diagonal the turned box shows a flat face 0.5 from its centre, and 0.5 ×
        // 0.7071 gives 0.3536 on x and on z.
        PhysicsKit.Near(new Vector3(0.35355339f, 0, 0.35355339f), box.ClosestPoint(new Vector3(5, 0, 5)));
        var inside = new Vector3(0.1f, 0.2f, 0);
        // A point already inside comes back as it is, not pushed out to the surface.
        Assert.Equal(inside, box.ClosestPoint(inside));

        var cap = t.World.Make("Cap", new Vector3(0, 0, 10)).Capsule(0.5f, 3f);
        // The first point lies above the top cap and lands on its tip at 1.5; the second is level
        // with the straight part, which spans y −1 to 1, so it keeps its height and lands a radius
        // from the axis.
        PhysicsKit.Near(new Vector3(0, 1.5f, 10), cap.ClosestPoint(new Vector3(0, 9, 10)));
        PhysicsKit.Near(new Vector3(0.5f, 0.3f, 10), cap.ClosestPoint(new Vector3(4, 0.3f, 10)));
    }
}
