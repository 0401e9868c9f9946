/*
 * Checks the ray and overlap queries of Physics3D against shapes whose distances can be worked out
 * by hand. Each test fills a fresh TestHost world and queries it directly; colliders can be found
 * as soon as they are made, without a physics step. Many tests share the row of boxes built by
 * Row, whose order of registration differs from the order along the ray. Where the numbers are
 * exact in float, results are compared without a tolerance.
 */
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class PhysicsQueryTests
{
    /// <summary>Unit boxes on the z axis at 15, 5 and 10, registered in that order.</summary>
    static (BoxCollider at5, BoxCollider at10, BoxCollider at15) Row(World w)
    {
        // The farthest box is made first, so a query that returned the first collider it met would
        // fail the nearest-hit tests. Box5 alone is on layer 3, for the mask test.
        var c15 = w.Make("Box15", new Vector3(0, 0, 15)).Box(Vector3.One);
        var c5 = w.Make("Box5", new Vector3(0, 0, 5), layer: 3).Box(Vector3.One);
        var c10 = w.Make("Box10", new Vector3(0, 0, 10)).Box(Vector3.One);
        return (c5, c10, c15);
    }

    [Fact]
    public void RayHitsTheNearestBoxWithExactDistancePointAndNormal()
    {
        using var t = new TestHost();
        var (at5, _, _) = Row(t.World);
        // The direction has length 3, yet the distance must come out in world units: 5 − 0.5 =
        // 4.5, not 1.5.
        Assert.True(Physics3D.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit));
        Assert.Same(at5, hit.Collider);
        Assert.Equal(4.5f, hit.Distance);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The box belongs to no body, so the hit carries null here.
        Assert.Null(hit.Rigidbody);
    }

    // maxDistance, direction z, expected hit name ("" = miss)
    [Theory]
    [InlineData(float.PositiveInfinity, -1f, "")]     // pointing away
    [InlineData(4.4f, 1f, "")]                         // too short
    [InlineData(4.5f, 1f, "Box5")]                     // the face lies exactly at the limit
    [InlineData(-1f, 1f, "")]
    public void RayLengthAndDirection(float maxDistance, float dz, string expected)
    {
        using var t = new TestHost();
        Row(t.World);
        bool hit = Physics3D.Raycast(Vector3.Zero, new Vector3(0, 0, dz), out var h, maxDistance);
        // The collider is read only after a hit; a miss is turned into the empty name that the
        // cases use.
        Assert.Equal(expected, hit ? h.Collider.Node.Name : "");
    }

    [Fact]
    public void RayStartingInsideABoxReportsTheNextOne()
    {
        using var t = new TestHost();
        var (_, at10, _) = Row(t.World);
        // The start lies inside Box5, which spans 4.5 to 5.5. Neither its front face behind the
        // ray nor its far face ahead counts, so the hit is Box10's face at 9.5 − 5.2 = 4.3.
        Assert.True(Physics3D.Raycast(new Vector3(0, 0, 5.2f), Vector3.UnitZ, out var hit));
        Assert.Same(at10, hit.Collider);
        Assert.Equal(4.3f, hit.Distance, 5);
    }

    [Theory]
    [InlineData(~0, "Box5")]
    [InlineData(~(1 << 3), "Box10")]
    [InlineData(1 << 3, "Box5")]
    [InlineData(1 << 4, "")]
    public void RayRespectsTheLayerMask(int mask, string expected)
    {
        using var t = new TestHost();
        Row(t.World);
        // Bit n of the mask admits layer n. Clearing bit 3 hides Box5 and lets the ray go on to
        // Box10, while a mask of only bit 4 matches no box.
        bool hit = Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, float.PositiveInfinity, mask);
        Assert.Equal(expected, hit ? h.Collider.Node.Name : "");
    }

    [Fact]
    public void UnlimitedDownwardRayFindsTheGroundFarBelow()
    {
        using var t = new TestHost();
        // The ground's top is at 0.5 + 0.5 = 1, so a ray from 10000 travels 9999. The start is off
        // the box's centre but within its x range of 1 to 5.
        var ground = t.World.Make("Ground", new Vector3(3, 0.5f, -7)).Box(new Vector3(4, 1, 40));
        Assert.True(Physics3D.Raycast(new Vector3(3.5f, 10000f, -2f), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(9999f, hit.Distance);
        Assert.Equal(1f, hit.Point.Y);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void RoundShapesAndTurnedBoxes()
    {
        using var t = new TestHost();
        var sphere = t.World.Make("Sphere", new Vector3(0, 0, 10)).Sphere(1f);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(9f, hit.Distance);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The shapes take turns at the same spot, so each has to be switched off before the next
        // is tested.
        sphere.Enabled = false;

        var capsule = t.World.Make("Capsule", new Vector3(0, 0, 10)).Capsule(0.5f, 3f);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(9.5f, hit.Distance);
        // The capsule's tip is at 3 / 2 = 1.5, so a ray from y = 5 travels 3.5.
        Assert.True(Physics3D.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, out hit));
        Assert.Equal(3.5f, hit.Distance, 5);   // the top cap
        PhysicsKit.Near(Vector3.UnitY, hit.Normal);
        capsule.Node.SetActive(false);

        var turned = t.World.Make("Turned", new Vector3(0, 0, 10));
        turned.LocalRotation = GameMath.Euler(0, 45, 0);
        turned.Box(Vector3.One);
        Assert.True(Physics3D.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ, out hit));
        Assert.Equal(10f - 0.70710678f, hit.Distance, 4);  // the corner points at the ray
        Assert.Equal(0f, Vector3.Dot(hit.Normal, Vector3.UnitY), 5);
        // The ray meets an edge shared by two faces, and either one's normal is a fair answer.
        // Both have z = −0.707 and differ in the sign of x, so x is left unchecked.
        Assert.True(hit.Normal.Z < -0.7f);
    }

    [Fact]
    public void RaycastAllSortsNearestFirstAndReusesTheList()
    {
        using var t = new TestHost();
        Row(t.World);
        var trigger = t.World.Make("Trigger", new Vector3(0, 0, 7)).Box(Vector3.One, trigger: true);
        // The list starts with a stale entry, which would spoil the count and the names if the
        // query did not clear it.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(4, Physics3D.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        Assert.Equal(new[] { "Box5", "Trigger", "Box10", "Box15" }, hits.Select(h => h.Collider.Node.Name));
        Assert.Equal(new[] { 4.5f, 6.5f, 9.5f, 14.5f }, hits.Select(h => h.Distance));
        // A limit of 8 keeps the faces at 4.5 and 6.5 and drops those at 9.5 and 14.5.
        Assert.Equal(2, Physics3D.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 8f));
        Assert.Equal(0, Physics3D.RaycastAll(Vector3.Zero, -Vector3.UnitZ, hits));
        Assert.Empty(hits);
    }

    [Fact]
    public void QueriesSkipSwitchedOffInactiveAndTemplateColliders()
    {
        using var t = new TestHost();
        var (at5, at10, _) = Row(t.World);
        // The template is never added to the world. Its face would be at 1.5, nearer than the
        // whole row, so it would be hit first if it took part.
        var template = new Node("Template") { LocalPosition = new Vector3(0, 0, 2) };
        template.Box(Vector3.One);
        at5.Enabled = false;
        at10.Node.SetActive(false);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Box15", hit.Collider.Node.Name);

        // A copy of the template takes part; the template itself never does.
        var copy = Node.Instantiate(template);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(copy, hit.Collider.Node);
        Assert.Equal(1.5f, hit.Distance);
        // The count takes in the three boxes of the row, two of them switched off, and the copy.
        // Being switched off hides a collider from queries but does not remove it from the count.
        Assert.Equal(4, t.World.Physics.ColliderCount);
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersInRegistrationOrder()
    {
        using var t = new TestHost();
        var w = t.World;
        w.Make("FarBox", new Vector3(5, 0, 0)).Box(Vector3.One);
        var touching = w.Make("TouchBox", new Vector3(1.5f, 0, 0)).Box(Vector3.One);       // face at 1.0
        var trigger = w.Make("Trigger", new Vector3(0, 0.5f, 0), layer: 2).Sphere(0.2f, trigger: true);
        // Lying along x at z = −1.2 with radius 0.3, the capsule comes within 0.9 of the origin
        // and so inside the query's radius of 1.
        var cap = w.Make("Capsule", new Vector3(0, 0, -1.2f)).Capsule(0.3f, 2f, 0);
        w.Make("Corner", new Vector3(1.3f, 1.3f, 0)).Box(Vector3.One);                     // corner 1.13 away
        // Registered last although it sits at the very centre, so a result sorted by distance
        // would differ from the expected order.
        var inner = w.Make("Inner", Vector3.Zero).Sphere(0.1f);

        var list = new List<Collider>();
        // A shape that just touches the sphere counts as found: TouchBox's face lies exactly at
        // the radius.
        Assert.Equal(4, Physics3D.OverlapSphereNonAlloc(Vector3.Zero, 1f, list));
        Assert.Equal(new Collider[] { touching, trigger, cap, inner }, list);

        // The order is registration order, not distance, and stays so across steps and moves.
        inner.Node.Position = new Vector3(0.05f, 0, 0);
        t.Steps(3);
        Assert.Equal(4, Physics3D.OverlapSphereNonAlloc(Vector3.Zero, 1f, list));
        Assert.Equal(new Collider[] { touching, trigger, cap, inner }, list);

        Assert.Equal(new Collider[] { trigger }, Physics3D.OverlapSphere(Vector3.Zero, 1f, 1 << 2));
        var buffer = new Collider[2];
        // A short array takes the first matches in registration order, and the return value is the
        // number written, 2, not the 4 that overlap.
        Assert.Equal(2, Physics3D.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        Assert.Equal(new Collider[] { touching, trigger }, buffer);
        Assert.Empty(Physics3D.OverlapSphere(new Vector3(0, 50, 0), 1f));
    }

    [Fact]
    public void RayHitNamesTheBodyOfTheCollider()
    {
        using var t = new TestHost();
        var root = t.World.Make("Fish", new Vector3(0, 0, 3));
        var body = root.Body(kinematic: true);
        // The collider is on a child without a body of its own, so the hit must name the body
        // found on its parent.
        t.World.Make("Fin", Vector3.Zero, root).Sphere(0.5f);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body, hit.Collider.AttachedRigidbody);
    }
}
