using FinRush.Platform.Rendering;
using Mesh = FinRush.Platform.Rendering.Mesh;
using Texture2D = FinRush.Platform.Rendering.Texture2D;
using TextureWrap = FinRush.Platform.Rendering.TextureWrap;
using TextureFilter = FinRush.Platform.Rendering.TextureFilter;

namespace FinRush.Platform.Desktop;

/// <summary>GPU buffers of one mesh and the data versions they hold.</summary>
internal sealed class GpuMesh
{
    public uint Vao, VboPosition, VboNormal, VboUv, VboColor, Ebo;
    public int VertexCount, IndexCount;
    /// <summary>More vertices than 16-bit indices reach: drawn unindexed from expanded buffers.</summary>
    public bool Expanded;
    public int VertexVersion = -1, NormalVersion = -1, ColorVersion = -1, UvVersion = -1, TopologyVersion = -1;
    public WeakReference<Mesh>? Owner;
    /// <summary>Slabs of a long static mesh, each a run of the index buffer; empty when it is drawn whole.</summary>
    public MeshSlab[]? Slabs;
    public int SlabTopology = -1, SlabVertices = -1, SlabNormals = -1;
}

internal sealed class GpuTexture
{
    public uint Id;
    public int Width, Height, Version = -1;
    public TextureWrap Wrap;
    public TextureFilter Filter;
    public bool MipMaps;
    public WeakReference<Texture2D>? Owner;
}

/// <summary>
/// Uploads meshes and textures once and again only when their data versions change. The GPU
/// copies of assets that were garbage-collected are released by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    // Scratch buffers reused by uploads (grown, never shrunk).
    Vector3[] v3 = new Vector3[256];
    Vector2[] v2 = new Vector2[256];
    byte[] rgba = new byte[1024];
    ushort[] idx16 = new ushort[768];
    uint whiteId;

    public uint WhiteTexture
    {
        get
        {
            if (whiteId == 0)
            {
                uint white = 0xFFFFFFFF;
                whiteId = Rlgl.LoadTexture(&white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            return whiteId;
        }
    }

    // ---------- meshes ----------
    public GpuMesh? Prepare(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return null;
        var g = mesh.BackendData as GpuMesh;
        if (g == null)
        {
            g = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            mesh.BackendData = g;
            meshes.Add(g);
        }
        if (g.TopologyVersion != mesh.TopologyVersion) Rebuild(g, mesh);
        else
        {
            if (g.Expanded)
            {
                // Expanded meshes are few and static in practice: rebuild on any change.
                if (g.VertexVersion != mesh.VertexVersion || g.NormalVersion != mesh.NormalVersion ||
                    g.ColorVersion != mesh.ColorVersion || g.UvVersion != mesh.UvVersion) Rebuild(g, mesh);
            }
            else
            {
                if (g.VertexVersion != mesh.VertexVersion) { UpdatePositions(g, mesh); g.VertexVersion = mesh.VertexVersion; }
                if (g.NormalVersion != mesh.NormalVersion) { UpdateNormals(g, mesh); g.NormalVersion = mesh.NormalVersion; }
                if (g.ColorVersion != mesh.ColorVersion) { UpdateColors(g, mesh); g.ColorVersion = mesh.ColorVersion; }
                if (g.UvVersion != mesh.UvVersion) { UpdateUvs(g, mesh); g.UvVersion = mesh.UvVersion; }
            }
        }
        return g;
    }

    void Rebuild(GpuMesh g, Mesh mesh)
    {
        Release(g);
        int n = mesh.VertexCount;
        var tri = mesh.TriangleSpan;
        g.Expanded = n > ushort.MaxValue;
        int count = g.Expanded ? tri.Length : n;
        bool dynamic = mesh.IsDynamic;

        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);

        FillPositions(mesh, g.Expanded);
        g.VboPosition = LoadAttribute(v3, count, dynamic, 0, 3, Rlgl.FLOAT, false);
        FillUvs(mesh, g.Expanded);
        g.VboUv = LoadAttribute(v2, count, false, 1, 2, Rlgl.FLOAT, false);
        FillNormals(mesh, g.Expanded);
        g.VboNormal = LoadAttribute(v3, count, dynamic, 2, 3, Rlgl.FLOAT, false);
        FillColors(mesh, g.Expanded);
        g.VboColor = LoadAttribute(rgba, count, false, 3, 4, Rlgl.UNSIGNED_BYTE, true);

        if (!g.Expanded)
        {
            Grow(ref idx16, tri.Length);
            for (int i = 0; i < tri.Length; i++) idx16[i] = (ushort)tri[i];
            fixed (ushort* p = idx16) g.Ebo = Rlgl.LoadVertexBufferElement(p, tri.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();

        g.VertexCount = count;
        g.IndexCount = tri.Length;
        g.TopologyVersion = mesh.TopologyVersion;
        g.VertexVersion = mesh.VertexVersion; g.NormalVersion = mesh.NormalVersion;
        g.ColorVersion = mesh.ColorVersion; g.UvVersion = mesh.UvVersion;
    }

    void UpdatePositions(GpuMesh g, Mesh mesh)
    {
        var src = mesh.VertexSpan;
        fixed (Vector3* p = src) Rlgl.UpdateVertexBuffer(g.VboPosition, p, src.Length * 12, 0);
    }

    void UpdateNormals(GpuMesh g, Mesh mesh)
    {
        FillNormals(mesh, false);
        fixed (Vector3* p = v3) Rlgl.UpdateVertexBuffer(g.VboNormal, p, g.VertexCount * 12, 0);
    }

    void UpdateColors(GpuMesh g, Mesh mesh)
    {
        FillColors(mesh, false);
        fixed (byte* p = rgba) Rlgl.UpdateVertexBuffer(g.VboColor, p, g.VertexCount * 4, 0);
    }

    void UpdateUvs(GpuMesh g, Mesh mesh)
    {
        FillUvs(mesh, false);
        fixed (Vector2* p = v2) Rlgl.UpdateVertexBuffer(g.VboUv, p, g.VertexCount * 8, 0);
    }

    /// <summary>Uploads one vertex attribute (<paramref name="count"/> vertices of <paramref name="components"/> values) and binds it to <paramref name="index"/>.</summary>
    static uint LoadAttribute<T>(T[] data, int count, bool dynamic, uint index, int components, int glType, bool normalized) where T : unmanaged
    {
        uint vbo;
        // Colours come as bytes, four to a vertex; the other attributes one element per vertex.
        int bytes = typeof(T) == typeof(byte) ? count * components : count * sizeof(T);
        fixed (T* p = data) vbo = Rlgl.LoadVertexBuffer(p, bytes, dynamic);
        Rlgl.SetVertexAttribute(index, components, glType, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return vbo;
    }

    // The fill helpers tolerate attribute arrays shorter than the vertex list (missing data reads as defaults).
    void FillPositions(Mesh mesh, bool expanded) => Fill(mesh.VertexSpan, mesh.TriangleSpan, mesh.VertexSpan.Length, expanded, ref v3, Vector3.Zero);

    void FillNormals(Mesh mesh, bool expanded) => Fill(mesh.NormalSpan, mesh.TriangleSpan, mesh.VertexCount, expanded, ref v3, Vector3.UnitY);

    void FillUvs(Mesh mesh, bool expanded) => Fill(mesh.UvSpan, mesh.TriangleSpan, mesh.VertexCount, expanded, ref v2, Vector2.Zero);

    /// <summary>
    /// One attribute per vertex (or, expanded, per triangle corner) into <paramref name="dst"/>;
    /// a vertex past the end of <paramref name="src"/> gets <paramref name="missing"/>.
    /// </summary>
    static void Fill<T>(ReadOnlySpan<T> src, ReadOnlySpan<int> tri, int vertexCount, bool expanded, ref T[] dst, T missing)
    {
        int count = expanded ? tri.Length : vertexCount;
        Grow(ref dst, count);
        for (int i = 0; i < count; i++)
        {
            int k = expanded ? tri[i] : i;
            dst[i] = k < src.Length ? src[k] : missing;
        }
    }

    void FillColors(Mesh mesh, bool expanded)
    {
        var src = mesh.ColorSpan; var tri = mesh.TriangleSpan;
        int count = expanded ? tri.Length : mesh.VertexCount;
        Grow(ref rgba, count * 4);
        for (int i = 0; i < count; i++)
        {
            int k = expanded ? tri[i] : i;
            int o = i * 4;
            if (k < src.Length)
            {
                var c = src[k];
                rgba[o] = c.RByte; rgba[o + 1] = c.GByte; rgba[o + 2] = c.BByte; rgba[o + 3] = c.AByte;
            }
            else { rgba[o] = rgba[o + 1] = rgba[o + 2] = rgba[o + 3] = 255; }
        }
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    static void Release(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        if (g.VboPosition != 0) Rlgl.UnloadVertexBuffer(g.VboPosition);
        if (g.VboNormal != 0) Rlgl.UnloadVertexBuffer(g.VboNormal);
        if (g.VboUv != 0) Rlgl.UnloadVertexBuffer(g.VboUv);
        if (g.VboColor != 0) Rlgl.UnloadVertexBuffer(g.VboColor);
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.VboPosition = g.VboNormal = g.VboUv = g.VboColor = g.Ebo = 0;
    }

    /// <summary>
    /// The slabs a long static mesh is drawn in (see <see cref="MeshSlabs"/>); its index buffer is
    /// regrouped to match once. Empty for meshes drawn whole (small, short, dynamic or unindexed).
    /// </summary>
    public ReadOnlySpan<MeshSlab> SlabsOf(GpuMesh g, Mesh mesh)
    {
        if (g.Slabs != null && g.SlabTopology == g.TopologyVersion &&
            ((g.SlabVertices == g.VertexVersion && g.SlabNormals == g.NormalVersion) || g.Slabs.Length == 0)) return g.Slabs;
        // Positions or normals that change after the mesh was cut (without the mesh saying it is dynamic) stop the
        // cutting: it would be redone every frame. The regrouped indices still draw the whole mesh.
        bool moved = g.Slabs != null && g.SlabTopology == g.TopologyVersion;
        g.SlabTopology = g.TopologyVersion; g.SlabVertices = g.VertexVersion; g.SlabNormals = g.NormalVersion;
        g.Slabs = Array.Empty<MeshSlab>();
        if (moved || g.Expanded || mesh.IsDynamic) return g.Slabs;
        var tri = mesh.TriangleSpan;
        Grow(ref regrouped, tri.Length);
        var slabs = MeshSlabs.Cut(mesh.VertexSpan, mesh.NormalSpan, tri, regrouped);
        if (slabs.Length == 0) return g.Slabs;
        Grow(ref idx16, tri.Length);
        for (int i = 0; i < tri.Length; i++) idx16[i] = (ushort)regrouped[i];
        // Through the mesh's own vertex array: the element buffer binding is part of whichever array is bound.
        Rlgl.EnableVertexArray(g.Vao);
        fixed (ushort* p = idx16) Rlgl.UpdateVertexBufferElements(g.Ebo, p, tri.Length * 2, 0);
        Rlgl.DisableVertexArray();
        g.Slabs = slabs;
        return slabs;
    }

    int[] regrouped = new int[256];

    public static void Draw(GpuMesh g)
    {
        Rlgl.EnableVertexArray(g.Vao);
        if (g.Expanded) Rlgl.DrawVertexArray(0, g.VertexCount);
        else Rlgl.DrawVertexArrayElements(0, g.IndexCount, null);
    }

    // ---------- textures ----------
    public uint Prepare(Texture2D? tex)
    {
        if (tex == null) return WhiteTexture;
        var g = tex.BackendData as GpuTexture;
        if (g == null)
        {
            g = new GpuTexture { Owner = new WeakReference<Texture2D>(tex) };
            tex.BackendData = g;
            textures.Add(g);
        }
        if (g.Id == 0 || g.Width != tex.Width || g.Height != tex.Height || g.MipMaps != tex.MipMaps)
        {
            if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
            fixed (byte* p = tex.Pixels) g.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            g.Width = tex.Width; g.Height = tex.Height; g.MipMaps = tex.MipMaps;
            g.Version = tex.Version;
            if (tex.MipMaps) { int mips = 1; Rlgl.GenTextureMipmaps(g.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &mips); }
            g.Wrap = (TextureWrap)(-1);
        }
        else if (g.Version != tex.Version)
        {
            fixed (byte* p = tex.Pixels) Rlgl.UpdateTexture(g.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
            if (tex.MipMaps) { int mips = 1; Rlgl.GenTextureMipmaps(g.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &mips); }
            g.Version = tex.Version;
        }
        if (g.Wrap != tex.Wrap || g.Filter != tex.Filter)
        {
            int wrap = tex.Wrap == TextureWrap.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, wrap);
            bool linear = tex.Filter == TextureFilter.Bilinear;
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, linear ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            int min = tex.MipMaps ? (linear ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST_MIP_LINEAR)
                                  : (linear ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, min);
            g.Wrap = tex.Wrap; g.Filter = tex.Filter;
        }
        return g.Id;
    }

    /// <summary>Frees the GPU copies of meshes and textures nobody references any more.</summary>
    public void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].Owner!.TryGetTarget(out _)) { Release(meshes[i]); meshes.RemoveAt(i); }
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].Owner!.TryGetTarget(out _))
            {
                if (textures[i].Id != 0) Rlgl.UnloadTexture(textures[i].Id);
                textures.RemoveAt(i);
            }
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void Dispose()
    {
        foreach (var g in meshes)
        {
            Release(g);
            if (g.Owner!.TryGetTarget(out var m) && ReferenceEquals(m.BackendData, g)) m.BackendData = null;
        }
        meshes.Clear();
        foreach (var t in textures)
        {
            if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
            if (t.Owner!.TryGetTarget(out var tex) && ReferenceEquals(tex.BackendData, t)) tex.BackendData = null;
        }
        textures.Clear();
        if (whiteId != 0) { Rlgl.UnloadTexture(whiteId); whiteId = 0; }
    }
}
