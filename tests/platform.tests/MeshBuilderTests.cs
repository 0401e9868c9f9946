/*
 * Checks the geometry that MeshBuilder produces and the bookkeeping of Mesh: sizes, winding,
 * normals, colours, version counters and copies. The tests build a shape, turn it into a Mesh with
 * ToMesh and read it back through its spans. AssertOutward carries the winding and normal checks,
 * and Near compares vectors within a tolerance. The ClosedShapes table feeds one theory, which
 * runs a shape both smooth and flat shaded. The tests share no mutable state, so their order does
 * not matter.
 */
using System.Numerics;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Tests;

public class MeshBuilderTests
{
    /// <summary>
    /// Measures the length of the difference, not the components one by one, so the default allows
    /// a total error just under 0.001.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Every triangle's winding and every vertex normal point away from <paramref name="inside"/>.</summary>
    static void AssertOutward(Mesh m, Vector3 inside)
    {
        // The test needs a point from which the whole surface is seen from behind. A strongly
        // concave shape could fail it with correct winding, so choose the inside point with care
        // when adding shapes.
        var v = m.VertexSpan; var n = m.NormalSpan; var t = m.TriangleSpan;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product follows the winding order, so swapping two indices flips its sign.
            // A triangle with no area gives a zero vector and fails the strict comparison below,
            // which means collapsed triangles at a pole or tip are rejected too.
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centre - inside) > 0f, $"{m.Name}: triangle {i / 3} faces inward");
        }
        // Normals get a small negative allowance because rounding can tip one that is
        // perpendicular to the line from the inside point just below zero.
        for (int i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(n[i], v[i] - inside) > -1e-4f, $"{m.Name}: normal of vertex {i} points inward");
    }

    /// <summary>
    /// Rows hold a name, a build step, a point inside the shape and the expected bounds size.
    /// Segment counts are multiples of four, so a ring that starts on an axis has vertices on both
    /// axes and reaches the full diameter; six segments would measure only about 1.73 across one
    /// axis of a unit circle. The cone and frustum stand on their base at y = 0, so their inside
    /// point is raised to 0.5.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder, MeshBuilder>, Vector3, Vector3> ClosedShapes => new()
    {
        { "box", b => b.Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6)), new Vector3(1, 2, 3), new Vector3(2, 4, 6) },
        { "sphere", b => b.Sphere(Vector3.Zero, 1.5f, 16, 10), Vector3.Zero, new Vector3(3, 3, 3) },
        { "ellipsoid", b => b.Ellipsoid(new Vector3(0, 1, 0), new Vector3(1, 2, 0.5f), 12, 8), new Vector3(0, 1, 0), new Vector3(2, 4, 1) },
        { "cylinder", b => b.Cylinder(Vector3.Zero, 0.5f, 3f, 12), Vector3.Zero, new Vector3(1, 3, 1) },
        { "cone", b => b.Cone(Vector3.Zero, 1f, 2f, 12), new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2) },
        { "frustum", b => b.Frustum(Vector3.Zero, 1f, 0.5f, 1f, 8), new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2) },
        { "capsule", b => b.Capsule(Vector3.Zero, 0.5f, 3f, 12, 4), Vector3.Zero, new Vector3(1, 3, 1) },
        { "lathe", b => b.Lathe(Vector3.Zero, new[] { new Vector2(0, 0), new Vector2(1, 0.2f), new Vector2(0.8f, 1.5f), new Vector2(0, 2) }, 12), new Vector3(0, 1, 0), new Vector3(2, 2, 2) },
        { "extrusion", b => b.Extrude(Vector3.Zero, new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }, 2f), Vector3.Zero, new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesHaveTheirSizeAndFaceOutward(string name, Func<MeshBuilder, MeshBuilder> build, Vector3 centre, Vector3 size)
    {
        // Flat shading gives the triangles vertices of their own, so winding and normals have to
        // hold on both paths.
        foreach (bool flat in new[] { false, true })
        {
            // A new builder for each pass keeps the second mesh from containing the first one's
            // geometry as well.
            var m = build(new MeshBuilder()).ToMesh(name, flat);
            Near(size, m.Bounds.Size);
            AssertOutward(m, centre);
        }
    }

    [Fact]
    public void BoxHasFourVerticesAndTwoTrianglesPerFace()
    {
        var m = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh();
        // 6 faces with 4 vertices make 24. The 8 corners cannot be shared between faces, because a
        // vertex carries a single normal.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        Assert.Equal(24, m.UvSpan.Length);
    }

    [Fact]
    public void FlatShadingGivesEachTriangleItsOwnVerticesWithTheFaceNormal()
    {
        var m = new MeshBuilder().Sphere(Vector3.Zero, 1f, 6, 4).ToMesh("s", flat: true);
        Assert.Equal(m.TriangleCount * 3, m.VertexCount);
        var v = m.VertexSpan; var n = m.NormalSpan; var t = m.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The normal is derived again from the winding, so this fails if normals and index
            // order disagree, not only if a normal is wrong by itself.
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            for (int k = 0; k < 3; k++) Near(face, n[t[i + k]]);
        }
    }

    [Fact]
    public void PlaneGridOfTenByTenQuadsIsTheElevenByElevenWaveGrid()
    {
        // 10 quads need 11 vertices along a side, so 11 * 11 = 121 vertices and 10 * 10 * 2 = 200
        // triangles. The spacing is 1 and the coordinates run from -5 to 5.
        var m = new MeshBuilder().PlaneGrid(Vector3.Zero, 10f, 10).ToMesh("waves");
        Assert.Equal(121, m.VertexCount);
        Assert.Equal(200, m.TriangleCount);
        var v = m.VertexSpan;
        for (int i = 0; i < v.Length; i++)
        {
            // The wave animator's border test: first or last column, first or last row.
            bool border = i % 11 == 0 || (120 - i) % 11 == 0 || i < 11 || i > 109;
            // Ties vertex order to position: the index test holds only for rows of 11 laid out one
            // after another. Index 60 is row 5, column 5, the centre, and index 21 ends the second
            // row, on the edge.
            bool onEdge = MathF.Abs(MathF.Abs(v[i].X) - 5f) < 1e-4f || MathF.Abs(MathF.Abs(v[i].Z) - 5f) < 1e-4f;
            Assert.Equal(onEdge, border);
            Near(Vector3.UnitY, m.NormalSpan[i]);
        }
        // The grid is an open sheet with no inside, so a point below it stands in and outward
        // means upward.
        AssertOutward(m, new Vector3(0, -1, 0));
    }

    [Fact]
    public void DisplacementMovesSharedCornersTogetherSoFlatFacesStayClosed()
    {
        var b = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2));
        // Displace changes the builder's positions in place, so the old ones must be copied out
        // first.
        var before = b.Positions.ToArray();
        b.Displace(0.3f, 1.3f, seed: 5);
        var after = b.Positions.ToArray();
        bool moved = false;
        for (int i = 0; i < before.Length; i++)
        {
            // Without this flag a Displace that did nothing would pass, since unmoved corners stay
            // together as well.
            moved |= Vector3.Distance(before[i], after[i]) > 1e-3f;
            for (int j = i + 1; j < before.Length; j++)
                if (before[i] == before[j]) Near(after[i], after[j], 1e-5f);
        }
        Assert.True(moved);
        var m = b.ToMesh("rock", flat: true);
        AssertOutward(m, Vector3.Zero);
    }

    [Fact]
    public void MergingWithAMirrorKeepsFacesOutward()
    {
        var part = new MeshBuilder().Cone(Vector3.Zero, 1f, 2f, 8);
        // A negative scale on one axis mirrors the part and reverses its winding, so Merge has to
        // turn the triangles back. With this multiplication order the scale applies first: x
        // becomes 5 - x, which centres the cone on x = 5.
        var m = new MeshBuilder().Merge(part, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0)).ToMesh("mirrored");
        AssertOutward(m, new Vector3(5, 0.5f, 0));
        Near(new Vector3(5, 1, 0), m.Bounds.Center);
    }

    [Fact]
    public void VerticesCarryTheBuilderColourAndGradients()
    {
        var b = new MeshBuilder().WithColor(Color.Red).Box(Vector3.Zero, Vector3.One);
        // The gradient multiplies the colour already there: red times white stays red at the top,
        // and red times black gives black at the bottom. It comes after Box because it works on
        // existing vertices.
        b.GradientY(Color.Black, Color.White);
        var m = b.ToMesh();
        var v = m.VertexSpan; var c = m.ColorSpan;
        for (int i = 0; i < v.Length; i++)
            Assert.Equal(v[i].Y > 0 ? Color.Red : new Color(0, 0, 0, 1), c[i]);
    }

    [Fact]
    public void RewritingVerticesBumpsVersionsAndRefitsBounds()
    {
        var m = new MeshBuilder().PlaneGrid(Vector3.Zero, 2f, 2).ToMesh();
        int topology = m.TopologyVersion, vertices = m.VertexVersion;
        var work = m.Vertices;
        // 2 by 2 quads give 9 vertices, so index 4 is the middle one and raising it changes the
        // top of the bounds.
        work[4].Y = 3f;
        m.SetVertices(work);
        Assert.Equal(topology, m.TopologyVersion);
        Assert.Equal(vertices + 1, m.VertexVersion);
        Assert.Equal(3f, m.Bounds.Max.Y, 4);

        work[4].Y = 9f; // the getter handed out a copy
        Assert.Equal(3f, m.VertexSpan[4].Y);

        // A different vertex count, 3 instead of 9, counts as a topology change, while the same
        // count above did not.
        m.SetVertices(new Vector3[3]);
        Assert.NotEqual(topology, m.TopologyVersion);
    }

    [Fact]
    public void TrianglesMustStayInsideTheVertexList()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[3]);
        // With 3 vertices the valid indices are 0 to 2, so 3 is just past the end. The next call
        // fails for another reason: two indices do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
    }

    [Fact]
    public void RecalculatedNormalsFollowTheWinding()
    {
        var m = new Mesh();
        // Cross of (0, 0, 1) and (1, 0, 0) is (0, 1, 0), so this order of corners faces up.
        m.SetVertices(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) });
        m.SetTriangles(new[] { 0, 1, 2 });
        m.RecalculateNormals();
        for (int i = 0; i < 3; i++) Near(Vector3.UnitY, m.NormalSpan[i]);
    }

    [Fact]
    public void CloneIsIndependent()
    {
        var m = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("box");
        var c = m.Clone();
        var v = c.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2f;
        // The getter returns a copy, so the doubled positions reach the clone only here. Storage
        // shared with the source would then show up in the source's bounds.
        c.SetVertices(v);
        Near(Vector3.One, m.Bounds.Size);
        Near(new Vector3(2, 2, 2), c.Bounds.Size);
    }
}
