using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its node. Live (drawn) while enabled on an active node of a
/// running world. <see cref="Material"/> hands out this renderer's own copy of the material on
/// first use; <see cref="SharedMaterial"/> is the asset shared with every copy.
/// </summary>
public abstract class Renderer : Behaviour, ILiveItem
{
    Material? sharedMaterial;
    bool ownsMaterial;
    int liveIndex = -1;
    // World bounds cache, refreshed when the node moves or the mesh changes.
    Bounds cachedBounds;
    int cachedTransformVersion = -1, cachedMeshVersion = -1;
    Mesh? cachedMesh;

    int ILiveItem.LiveIndex { get => liveIndex; set => liveIndex = value; }

    /// <summary>Order among transparent surfaces drawn by the same camera (higher draws later).</summary>
    public int SortingOrder;

    /// <summary>The mesh this renderer draws.</summary>
    public abstract Mesh? RenderMesh { get; }

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material, copied from the shared one the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial != null ? new Material(sharedMaterial) { Name = sharedMaterial.Name + " (instance)" } : new Material();
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set { sharedMaterial = value; ownsMaterial = true; }
    }

    /// <summary>The mesh's own bounds, in the node's space.</summary>
    public Bounds LocalBounds => RenderMesh?.Bounds ?? default;

    /// <summary>World-space box around the drawn mesh (from mesh data; works headless).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = RenderMesh;
            if (mesh == null) return new Bounds(_node != null ? Node.Position : Vector3.Zero, Vector3.Zero);
            int tv = Node.TransformVersion;
            if (!ReferenceEquals(mesh, cachedMesh) || mesh.Version != cachedMeshVersion || tv != cachedTransformVersion)
            {
                cachedBounds = mesh.Bounds.Transformed(Node.LocalToWorld);
                cachedMesh = mesh; cachedMeshVersion = mesh.Version; cachedTransformVersion = tv;
            }
            return cachedBounds;
        }
    }

    protected sealed override void OnEnable() { if (World is { } w) w.Rendering.Renderers.Add(this); }
    protected sealed override void OnDisable() { if (World is { } w) w.Rendering.Renderers.Remove(this); }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        liveIndex = -1;
        ownsMaterial = false; // a copy asks for its own instance again
        cachedTransformVersion = -1; cachedMesh = null;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? sharedMesh;
    bool ownsMesh;

    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; ownsMesh = false; } }

    /// <summary>This object's own copy of the mesh, made from the shared one on first use.</summary>
    public Mesh Mesh
    {
        get
        {
            if (!ownsMesh)
            {
                sharedMesh = sharedMesh != null ? sharedMesh.Clone() : new Mesh();
                ownsMesh = true;
            }
            return sharedMesh!;
        }
        set { sharedMesh = value; ownsMesh = true; }
    }

    internal override void ResetCopiedState() { base.ResetCopiedState(); ownsMesh = false; }
}

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    MeshFilter? Filter
    {
        get
        {
            if (filter == null || filter.IsDestroyed || filter._node != _node) filter = _node?.GetComponent<MeshFilter>();
            return filter;
        }
    }

    public override Mesh? RenderMesh => Filter?.SharedMesh;

    /// <summary>The filter's mesh; setting it adds a filter when the node has none.</summary>
    public Mesh? SharedMesh
    {
        get => Filter?.SharedMesh;
        set
        {
            var f = Filter;
            if (f == null) { f = Node.AddComponent<MeshFilter>(); filter = f; }
            f.SharedMesh = value;
        }
    }

    /// <summary>Adds a filter and a renderer to <paramref name="node"/> in one go.</summary>
    public static MeshRenderer Create(Node node, Mesh mesh, Material material)
    {
        var f = node.GetComponent<MeshFilter>() ?? node.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        var r = node.AddComponent<MeshRenderer>();
        r.filter = f;
        r.SharedMaterial = material;
        return r;
    }
}

/// <summary>
/// A renderer whose mesh and material are swapped as a whole (character looks, power-up
/// forms). It carries its own mesh reference; there is no bone animation.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? sharedMesh;
    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }
    public override Mesh? RenderMesh => sharedMesh;

    public static SkinnedMeshRenderer Create(Node node, Mesh mesh, Material material)
    {
        var r = node.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
