using System.Runtime.CompilerServices;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Scenery;

/// <summary>Scales this object's own copy of its mesh uniformly about the mesh origin.</summary>
public class MeshScale : Behaviour
{
    public float scale = 1f;
    public bool recalculateNormals;
    public Vector3[]? baseVertices;

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        var mesh = filter.Mesh;
        baseVertices ??= mesh.Vertices;
        MeshScaling.Apply(mesh, baseVertices, scale, recalculateNormals);
    }
}

/// <summary>
/// Scales the shared mesh asset itself, so every object drawing it grows alike. The unscaled
/// vertices are kept per mesh, not per object: every copy that starts scales from the same
/// original instead of compounding the scale of the copies before it.
/// </summary>
public class SharedMeshScale : Behaviour
{
    public float scale = 1f;
    public bool recalculateNormals;
    public Vector3[]? baseVertices;

    static readonly ConditionalWeakTable<Mesh, Vector3[]> originals = new();

    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        baseVertices ??= originals.GetValue(mesh, static m => m.Vertices);
        MeshScaling.Apply(mesh, baseVertices, scale, recalculateNormals);
    }
}

static class MeshScaling
{
    public static void Apply(Mesh mesh, Vector3[] baseVertices, float scale, bool recalculateNormals)
    {
        var scaled = new Vector3[baseVertices.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = baseVertices[i] * scale;
        mesh.SetVertices(scaled);
        if (recalculateNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
