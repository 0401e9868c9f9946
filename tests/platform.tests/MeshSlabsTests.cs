/*
 * Checks how MeshSlabs.Cut regroups a triangle list into consecutive runs with their own bounding
 * boxes. A test builds a mesh, hands Cut an output array as long as the index list, then walks the
 * returned slabs as ranges over that array. The checks cover three promises: the runs join without
 * gaps, no triangle is lost or repeated, and triangles of different kinds do not share a run. The
 * kinds are long against short triangles and, when normals are passed, faces turned away from
 * above against the rest.
 */
using System.Numerics;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Tests;

public class MeshSlabsTests
{
    /// <summary>
    /// Yields quadsX * quadsZ * 2 triangles centred on the origin, which is what the cases rely on
    /// for their triangle counts.
    /// </summary>
    static Mesh Grid(Vector2 size, int quadsX, int quadsZ) =>
        new MeshBuilder().PlaneGrid(Vector3.Zero, size, quadsX, quadsZ).ToMesh("grid");

    /// <summary>
    /// The first three grids have 320 triangles. The fourth has 512 but is only 3.5 long, and the
    /// fifth is long but has 240, so a mesh must be both long and dense to be cut. The expected
    /// counts 10 and 8 fit slabs about 4 long: 40 / 4 = 10, and 30 / 4 = 7.5 rounded up.
    /// </summary>
    public static TheoryData<string, Vector2, int, int, int> Cases => new()
    {
        // name, grid size, quads across and along, slabs expected (0: drawn whole)
        { "a course piece, 40 long", new Vector2(19f, 40f), 8, 20, 10 },
        { "very long: at most sixteen", new Vector2(10f, 200f), 4, 40, MeshSlabs.MaxSlabs },
        { "long across instead", new Vector2(30f, 6f), 20, 8, 8 },
        { "big but short", new Vector2(3.5f, 3.5f), 16, 16, 0 },
        { "long but few triangles", new Vector2(4f, 60f), 2, 60, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTriangleLandsInOneSlabInsideItsBox(string name, Vector2 size, int quadsX, int quadsZ, int expected)
    {
        var mesh = Grid(size, quadsX, quadsZ);
        var tri = mesh.TriangleSpan; var pos = mesh.VertexSpan;
        // The caller owns the output array, which must be as long as the index list. It starts as
        // zeros, and the check for an uncut mesh relies on that to show that Cut wrote nothing.
        var regrouped = new int[tri.Length];
        var slabs = MeshSlabs.Cut(pos, tri, regrouped);
        Assert.True(expected == slabs.Length, $"{name}: {slabs.Length} slabs");
        if (expected == 0) { Assert.All(regrouped, i => Assert.Equal(0, i)); return; }

        // The runs follow each other and cover the whole list.
        int at = 0;
        foreach (var s in slabs)
        {
            // Starting exactly where the previous run ended rules out gaps and overlaps, and the
            // total after the loop rules out a missing tail.
            Assert.Equal(at, s.FirstIndex);
            Assert.True(s.IndexCount > 0 && s.IndexCount % 3 == 0);
            at += s.IndexCount;
        }
        Assert.Equal(tri.Length, at);

        // The same triangles, each once, in their old order within a slab, and inside the slab's box.
        var original = new List<(int, int, int)>();
        // A triangle is identified by its three vertex indices in order, so a rotated or flipped
        // copy counts as a different one.
        for (int t = 0; t < tri.Length; t += 3) original.Add((tri[t], tri[t + 1], tri[t + 2]));
        var seen = new List<(int, int, int)>();
        foreach (var s in slabs)
        {
            // IndexOf gives -1 for a triangle that was not in the source. Starting from -1 with a
            // strict comparison makes that fail as well as a wrong order.
            int last = -1;
            for (int i = s.FirstIndex; i < s.FirstIndex + s.IndexCount; i += 3)
            {
                var t = (regrouped[i], regrouped[i + 1], regrouped[i + 2]);
                int index = original.IndexOf(t);
                Assert.True(index > last, $"{name}: triangle {index} out of order");
                last = index;
                seen.Add(t);
                foreach (int v in new[] { t.Item1, t.Item2, t.Item3 })
                {
                    // The box is widened a little for rounding. Clamp then returns the vertex
                    // unchanged only if it lies inside on all three axes.
                    var min = s.Bounds.Min - new Vector3(1e-4f); var max = s.Bounds.Max + new Vector3(1e-4f);
                    Assert.True(Vector3.Clamp(pos[v], min, max) == pos[v], $"{name}: vertex {v} outside its slab's box");
                }
            }
        }
        // Sorting removes the order that slabs impose, so what is compared is the set with its
        // repeats: a triangle that is lost or doubled shows up.
        Assert.Equal(original.OrderBy(t => t).ToList(), seen.OrderBy(t => t).ToList());
        // Slabs are cut across the long side: none is much longer than the slab length.
        var box = mesh.Bounds.Size;
        // The Vector3 indexer takes 0 for X and 2 for Z. On a tie X is taken.
        int axis = box.X >= box.Z ? 0 : 2;
        // Triangles are not split, so a slab may reach past its share by up to one quad. For the
        // 40 long piece that is 40 / 10 + 40 / 20 = 6.
        Assert.All(slabs, s => Assert.True(s.Bounds.Size[axis] <= box[axis] / slabs.Length + box[axis] / (axis == 0 ? quadsX : quadsZ) + 1e-3f));
    }

    [Fact]
    public void TrianglesReachingAlongTheWholePieceRunApartAndLeaveTheFloorSlabsShort()
    {
        // A course piece: the sand in quads 2 long, and each side one quad from end to end.
        var b = new MeshBuilder().PlaneGrid(Vector3.Zero, new Vector2(9f, 40f), 12, 20);
        // The last two vectors reach from the centre to the edges, so 20 along z covers the full
        // 40 and the side runs from end to end. Two such quads give the 4 long triangles counted
        // below.
        b.Quad(new Vector3(4.5f, -0.5f, 0f), Vector3.UnitX, new Vector3(0f, 0f, -20f), new Vector3(0f, 0.5f, 0f));
        b.Quad(new Vector3(-4.5f, -0.5f, 0f), -Vector3.UnitX, new Vector3(0f, 0f, 20f), new Vector3(0f, 0.5f, 0f));
        var mesh = b.ToMesh("piece");
        int[] tri = mesh.Triangles; Vector3[] pos = mesh.Vertices;
        var regrouped = new int[tri.Length];
        var slabs = MeshSlabs.Cut(pos, tri, regrouped);

        // Takes a position in the regrouped list and returns how far that triangle extends along
        // z: 2 for the sand and 40 for the sides, so a limit of 20 separates them clearly.
        float Reach(int i) => MathF.Max(pos[regrouped[i]].Z, MathF.Max(pos[regrouped[i + 1]].Z, pos[regrouped[i + 2]].Z)) -
                              MathF.Min(pos[regrouped[i]].Z, MathF.Min(pos[regrouped[i + 1]].Z, pos[regrouped[i + 2]].Z));
        int at = 0, longRuns = 0, longTriangles = 0;
        foreach (var s in slabs)
        {
            Assert.Equal(at, s.FirstIndex);
            at += s.IndexCount;
            // The first triangle decides which kind the run is, and the others must agree with it.
            bool longRun = Reach(s.FirstIndex) > 20f;
            for (int i = s.FirstIndex; i < s.FirstIndex + s.IndexCount; i += 3)
                Assert.True(Reach(i) > 20f == longRun, "a run mixes long and short triangles");
            if (longRun) { longRuns++; longTriangles += s.IndexCount / 3; continue; }
            // A floor slab holds whole rows of sand: both halves of a quad, nothing from far along.
            Assert.True(s.Bounds.Size.Z <= MeshSlabs.SlabLength + 1e-3f, $"a floor slab {s.Bounds.Size.Z} long");
            // A row is 12 quads, or 24 triangles, so a count that is not a multiple of 24 means a
            // row was divided between slabs.
            Assert.True(s.IndexCount / 3 % 24 == 0, $"a floor slab of {s.IndexCount / 3} triangles splits a row");
        }
        Assert.Equal(tri.Length, at);
        Assert.Equal(4, longTriangles);
        // How the 4 long triangles are spread over runs is left open; they may share one or have
        // one each.
        Assert.InRange(longRuns, 1, 4);
        static List<(int, int, int)> Triangles(int[] list) =>
            Enumerable.Range(0, list.Length / 3).Select(t => (list[t * 3], list[t * 3 + 1], list[t * 3 + 2])).Order().ToList();
        Assert.Equal(Triangles(tri), Triangles(regrouped));
    }

    [Fact]
    public void FacesTurnedAwayFromAboveFollowAllTheRestInRunsOfTheirOwn()
    {
        // Sand with a wall along each side and a ledge whose underside faces down.
        var b = new MeshBuilder().PlaneGrid(Vector3.Zero, new Vector2(9f, 40f), 12, 20);
        // The centres go from -18 to 18 in steps of 4, which is 10 quads a side. Their normals
        // point inward and level, so Y is 0.
        foreach (float side in new[] { -1f, 1f })
            for (float z = -18f; z < 20f; z += 4f)
                b.Quad(new Vector3(side * 4.5f, 1.5f, z), new Vector3(-side, 0f, 0f), new Vector3(0f, 0f, 2f * side), new Vector3(0f, 1.5f, 0f));
        b.Box(new Vector3(0f, 3f, 6f), new Vector3(2f, 0.4f, 3f));
        // Flat shading gives the three corners of a triangle the same normal, so no triangle is
        // half up and half down.
        var mesh = b.ToMesh("walled", flat: true);
        int[] tri = mesh.Triangles; Vector3[] pos = mesh.Vertices, normals = mesh.Normals;
        var regrouped = new int[tri.Length];
        var slabs = MeshSlabs.Cut(pos, normals, tri, regrouped);

        // Level counts as turned away because the comparison includes 0, and all three corners
        // must agree. A single corner that points up keeps the triangle with the lit ones.
        bool Away(int i) => normals[regrouped[i]].Y <= 0f && normals[regrouped[i + 1]].Y <= 0f && normals[regrouped[i + 2]].Y <= 0f;
        int at = 0, away = 0;
        bool seenAway = false;
        foreach (var s in slabs)
        {
            Assert.Equal(at, s.FirstIndex);
            at += s.IndexCount;
            for (int i = s.FirstIndex; i < s.FirstIndex + s.IndexCount; i += 3)
                Assert.True(Away(i) == s.TurnedAway, $"a run {(s.TurnedAway ? "turned away" : "lit from above")} holds a triangle that is not");
            if (s.TurnedAway) away += s.IndexCount / 3;
            else Assert.False(seenAway, "a run lit from above comes after the turned-away ones");
            // Once set it stays set, so a lit run after this point fails the check above.
            seenAway |= s.TurnedAway;
        }
        Assert.Equal(tri.Length, at);
        // The walls, the ledge's four sides and its underside.
        Assert.Equal(2 * 10 * 2 + 5 * 2, away);
        static List<(int, int, int)> Triangles(int[] list) =>
            Enumerable.Range(0, list.Length / 3).Select(t => (list[t * 3], list[t * 3 + 1], list[t * 3 + 2])).Order().ToList();
        Assert.Equal(Triangles(tri), Triangles(regrouped));
        // Without normals nothing is taken as turned away.
        Assert.DoesNotContain(MeshSlabs.Cut(pos, tri, new int[tri.Length]), s => s.TurnedAway);
    }
}
