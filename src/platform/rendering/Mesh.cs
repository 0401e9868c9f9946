using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, colours, texture coordinates and triangle indices
/// (three per triangle, clockwise seen from the front, so the face normal is
/// cross(b − a, c − a)). Property getters return copies; the Set/Span members do not allocate.
/// Every change bumps a version counter so a backend knows what to upload again.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    public string Name;
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Color[] colors = Array.Empty<Color>();
    Vector2[] uv = Array.Empty<Vector2>();
    int[] triangles = Array.Empty<int>();
    Bounds bounds;

    public Mesh(string name = "Mesh") { Name = name; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }
    public int VertexVersion { get; private set; }
    public int NormalVersion { get; private set; }
    public int ColorVersion { get; private set; }
    public int UvVersion { get; private set; }
    /// <summary>Bumped when the triangle list or the number of vertices changes.</summary>
    public int TopologyVersion { get; private set; }
    /// <summary>Hint for backends: the vertices are rewritten often.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Backend-owned upload state (the GPU buffers of this mesh).</summary>
    internal object? BackendData;

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<Vector2> UvSpan => uv;
    public ReadOnlySpan<int> TriangleSpan => triangles;

    /// <summary>Copy of the positions; assigning copies in (without allocating when the count is unchanged) and refits the bounds.</summary>
    public Vector3[] Vertices { get => (Vector3[])vertices.Clone(); set => SetVertices(value); }
    public Vector3[] Normals { get => (Vector3[])normals.Clone(); set => SetNormals(value); }
    public Color[] Colors { get => (Color[])colors.Clone(); set => SetColors(value); }
    public Vector2[] Uv { get => (Vector2[])uv.Clone(); set => SetUvs(value); }
    public int[] Triangles { get => (int[])triangles.Clone(); set => SetTriangles(value); }

    public void GetVertices(Vector3[] destination) => vertices.AsSpan().CopyTo(destination);

    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        if (source.Length != vertices.Length) { vertices = new Vector3[source.Length]; TopologyVersion++; }
        source.CopyTo(vertices);
        VertexVersion++; Version++;
        RecalculateBounds();
    }

    public void SetNormals(ReadOnlySpan<Vector3> source)
    {
        if (source.Length != normals.Length) normals = new Vector3[source.Length];
        source.CopyTo(normals);
        NormalVersion++; Version++;
    }

    public void SetColors(ReadOnlySpan<Color> source)
    {
        if (source.Length != colors.Length) colors = new Color[source.Length];
        source.CopyTo(colors);
        ColorVersion++; Version++;
    }

    /// <summary>Gives every vertex the same colour.</summary>
    public void SetColors(Color c)
    {
        if (colors.Length != vertices.Length) colors = new Color[vertices.Length];
        Array.Fill(colors, c);
        ColorVersion++; Version++;
    }

    public void SetUvs(ReadOnlySpan<Vector2> source)
    {
        if (source.Length != uv.Length) uv = new Vector2[source.Length];
        source.CopyTo(uv);
        UvVersion++; Version++;
    }

    public void SetTriangles(ReadOnlySpan<int> source)
    {
        if (source.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': the triangle list needs a multiple of 3 indices, got {source.Length}.");
        for (int i = 0; i < source.Length; i++)
            if ((uint)source[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': triangle index {source[i]} is out of range (vertex count {vertices.Length}).");
        if (source.Length != triangles.Length) triangles = new int[source.Length];
        source.CopyTo(triangles);
        TopologyVersion++; Version++;
    }

    public Bounds Bounds { get => bounds; set { bounds = value; Version++; } }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0];
        var max = min;
        for (int i = 1; i < vertices.Length; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted face normals summed at each vertex (vertices are not merged by position).</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        else Array.Clear(normals);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float l = normals[i].Length();
            normals[i] = l > 1e-12f ? normals[i] / l : Vector3.UnitY;
        }
        NormalVersion++; Version++;
    }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); colors = Array.Empty<Color>();
        uv = Array.Empty<Vector2>(); triangles = Array.Empty<int>(); bounds = default;
        TopologyVersion++; VertexVersion++; NormalVersion++; ColorVersion++; UvVersion++; Version++;
    }

    /// <summary>An independent copy (what an object gets when it asks for its own instance of a shared mesh).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name + " (instance)")
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            triangles = (int[])triangles.Clone(),
            bounds = bounds,
            IsDynamic = IsDynamic,
        };
        return m;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
