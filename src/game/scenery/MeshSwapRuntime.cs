using FinRush.Platform.Rendering;

namespace FinRush.Game.Scenery;

/// <summary>
/// Shows one of several alternative meshes, chosen again each time the object is enabled (a
/// pooled course piece coming back), never the same one twice in a row while there are two or more.
/// Where the mesh sits is the subclass's: a mesh filter or a skinned renderer.
/// </summary>
public abstract class MeshSwap : Behaviour
{
    public List<Mesh> meshes = new();
    public Mesh? lastestMesh;

    bool bound;

    /// <summary>Finds the component that holds the mesh; false when there is none.</summary>
    protected abstract bool Bind();
    protected abstract void Show(Mesh mesh);

    protected override void Start()
    {
        bound = Bind();
        ChangeMesh();
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start, which makes the first choice.
        if (bound) ChangeMesh();
    }

    /// <summary>
    /// Takes the last shown mesh out, picks uniformly among the rest, then puts it back at the end.
    /// With a single mesh there is nothing else to pick, so that one is shown again.
    /// </summary>
    public void ChangeMesh()
    {
        var previous = lastestMesh;
        if (previous != null) meshes.Remove(previous);
        Mesh? shown = meshes.Count > 0 ? meshes[WorldRandom.Range(0, meshes.Count)] : previous;
        if (previous != null) meshes.Add(previous);
        lastestMesh = shown;
        if (shown != null && bound) Show(shown);
    }
}

/// <summary>The choice for a mesh filter's mesh.</summary>
public class MeshSwapRuntime : MeshSwap
{
    protected MeshFilter? meshFilter;

    protected override bool Bind() => (meshFilter = GetComponent<MeshFilter>()) != null;
    protected override void Show(Mesh mesh) => meshFilter!.SharedMesh = mesh;
}

/// <summary>The same choice for a skinned renderer, whose mesh sits on the renderer itself.</summary>
public class SkinnedMeshSwapRuntime : MeshSwap
{
    protected SkinnedMeshRenderer? skinnedRenderer;

    protected override bool Bind() => (skinnedRenderer = GetComponent<SkinnedMeshRenderer>()) != null;
    protected override void Show(Mesh mesh) => skinnedRenderer!.SharedMesh = mesh;
}
