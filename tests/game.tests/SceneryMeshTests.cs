/*
 * Checks that repeated scenery pieces swap meshes without showing the same one twice running, and
 * that mesh scaling changes either a private copy or the shared mesh just once. Showings builds a
 * single piece and records the mesh visible after its start and after each disable and enable; the
 * swap tests judge that list by reference. The scaling tests build their own nodes, run one frame
 * so the component does its work, and then compare bounds and base vertices.
 */
using System.Numerics;
using FinRush.Game.Scenery;
using FinRush.Platform;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

/// <summary>Alternative meshes on repeated pieces, and uniform mesh scaling.</summary>
public class SceneryMeshTests
{
    static Mesh Box(string name, float size = 1f)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(size));
        return b.ToMesh(name);
    }

    /// <summary>The meshes a swapping piece shows over <paramref name="shows"/> showings (start, then re-enables).</summary>
    static List<Mesh> Showings(SceneryRig r, bool skinned, int meshCount, int shows)
    {
        // Separate instances of the same shape, so the tests can tell showings apart by reference
        // although the geometry is identical.
        var meshes = Enumerable.Range(0, meshCount).Select(i => Box("Rock " + i)).ToList();
        var n = new Node("Rock");
        // Hides which renderer kind is in use, so the showing loop below serves both.
        Func<Mesh?> shown;
        if (skinned)
        {
            var renderer = SkinnedMeshRenderer.Create(n, meshes[0], new Material());
            n.AddComponent<SkinnedMeshSwapRuntime>().meshes = new List<Mesh>(meshes);
            shown = () => renderer.SharedMesh;
        }
        else
        {
            var renderer = MeshRenderer.Create(n, meshes[0], new Material());
            n.AddComponent<MeshSwapRuntime>().meshes = new List<Mesh>(meshes);
            shown = () => renderer.SharedMesh;
        }
        r.Add(n);
        var seen = new List<Mesh>();
        // The first mesh is read after one frame, but the later ones are read straight after
        // re-enabling with no frame between, so the swap has to happen during the enable itself.
        r.Step(1);
        seen.Add(shown()!);
        for (int i = 1; i < shows; i++)
        {
            n.SetActive(false);
            n.SetActive(true);
            seen.Add(shown()!);
        }
        return seen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_meshes_alternate_strictly_and_one_mesh_is_shown_every_time(bool skinned)
    {
        using var r = new SceneryRig();
        var two = Showings(r, skinned, 2, 40);
        for (int i = 1; i < two.Count; i++) Assert.NotSame(two[i - 1], two[i]);

        // A single mesh has no alternative, so the rule against repeats must give way instead of
        // leaving the piece empty.
        var one = Showings(r, skinned, 1, 10);
        Assert.All(one, m => Assert.Same(one[0], m));
    }

    [Fact]
    public void With_several_meshes_none_follows_itself_and_all_come_up()
    {
        using var r = new SceneryRig();
        var seen = Showings(r, skinned: false, 4, 200);
        for (int i = 1; i < seen.Count; i++) Assert.NotSame(seen[i - 1], seen[i]);
        Assert.Equal(4, seen.Distinct().Count());
        var swap = seen.Count > 0 ? r.World.FindFirstActive<MeshSwapRuntime>()! : null;
        Assert.Equal(4, swap!.meshes.Count);
        // lastestMesh has to name the mesh now on show, since the next pick is checked against
        // what was seen last.
        Assert.Same(seen[^1], swap.lastestMesh);
    }

    [Fact]
    public void Scaling_an_own_mesh_leaves_the_shared_asset_alone()
    {
        using var r = new SceneryRig();
        var shared = Box("Boulder");
        var n = new Node("Big Boulder");
        var filter = MeshRenderer.Create(n, shared, new Material()).Node.GetComponent<MeshFilter>()!;
        var scale = n.AddComponent<MeshScale>();
        scale.scale = 2.5f;
        scale.recalculateNormals = true;
        r.Add(n);
        r.Step(1);
        Assert.NotSame(shared, filter.SharedMesh);
        // The box has side 1, so a scale of 2.5 gives bounds of 2.5 on each axis.
        Assert.Equal(new Vector3(2.5f), filter.SharedMesh!.Bounds.Size);
        Assert.Equal(Vector3.One, shared.Bounds.Size);
        // baseVertices holds the unscaled shape, which is why it still equals the untouched shared
        // mesh.
        Assert.Equal(shared.Vertices, scale.baseVertices);
    }

    [Fact]
    public void Scaling_a_shared_mesh_from_many_objects_scales_it_once()
    {
        using var r = new SceneryRig();
        var shared = Box("Kelp");
        var template = new Node("Kelp");
        MeshRenderer.Create(template, shared, new Material());
        template.AddComponent<SharedMeshScale>().scale = 1.5f;
        // Three copies point at one mesh. If each scaled it in turn, the side would be 1.5 × 1.5 ×
        // 1.5 = 3.375 instead of 1.5.
        for (int i = 0; i < 3; i++) Node.Instantiate(template);
        r.Step(1);
        Assert.Equal(new Vector3(1.5f), shared.Bounds.Size);
        // A copy made later starts from the same original.
        Node.Instantiate(template);
        r.Step(1);
        Assert.Equal(new Vector3(1.5f), shared.Bounds.Size);
        // The unit box reaches 0.5 along x, so twice the largest x is 1: each copy, the late one
        // included, holds the unscaled vertices.
        Assert.All(r.World.FindAll<SharedMeshScale>(), s => Assert.Equal(1f, s.baseVertices!.Max(v => v.X) * 2f, 4));
    }
}
