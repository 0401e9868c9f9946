using FinRush.Platform.Rendering;

namespace FinRush.Game.Scenery;

/// <summary>
/// Shows one of several alternative meshes, chosen again each time the object is enabled (a
/// pooled course piece coming back), never the same one twice in a row while there are two or more.
/// </summary>
public class MeshSwapRuntime : Behaviour
{
    public List<Mesh> meshes = new();
    public Mesh? lastestMesh;

    protected MeshFilter? meshFilter;

    protected override void Start()
    {
        meshFilter = GetComponent<MeshFilter>();
        ChangeMesh();
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start, which makes the first choice.
        if (meshFilter != null) ChangeMesh();
    }

    public void ChangeMesh()
    {
        var shown = MeshChoice.Next(meshes, ref lastestMesh);
        if (shown != null && meshFilter != null) meshFilter.SharedMesh = shown;
    }
}

/// <summary>The same choice for a skinned renderer, whose mesh sits on the renderer itself.</summary>
public class SkinnedMeshSwapRuntime : Behaviour
{
    public List<Mesh> meshes = new();
    public Mesh? lastestMesh;

    protected SkinnedMeshRenderer? skinnedRenderer;

    protected override void Start()
    {
        skinnedRenderer = GetComponent<SkinnedMeshRenderer>();
        ChangeMesh();
    }

    protected override void OnEnable()
    {
        if (skinnedRenderer != null) ChangeMesh();
    }

    public void ChangeMesh()
    {
        var shown = MeshChoice.Next(meshes, ref lastestMesh);
        if (shown != null && skinnedRenderer != null) skinnedRenderer.SharedMesh = shown;
    }
}

static class MeshChoice
{
    /// <summary>
    /// Takes the last shown mesh out, picks uniformly among the rest, then puts it back at the end.
    /// With a single mesh there is nothing else to pick, so that one is shown again.
    /// </summary>
    public static Mesh? Next(List<Mesh> meshes, ref Mesh? lastest)
    {
        var previous = lastest;
        if (previous != null) meshes.Remove(previous);
        Mesh? shown = meshes.Count > 0 ? meshes[Rand.Range(0, meshes.Count)] : previous;
        if (previous != null) meshes.Add(previous);
        lastest = shown;
        return shown;
    }
}
