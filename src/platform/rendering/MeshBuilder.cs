using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>
/// Builds low-poly meshes in code: primitives, lathes, extrusions and merged parts, each vertex
/// with a colour. Primitives sit at a given centre in the builder's space; <see cref="Transform"/>
/// moves whatever was added since a vertex index. Triangles are wound so that their face normal
/// agrees with the vertex normals (outward for closed shapes).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();
    bool normalsStale;

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color Color = Color.White;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;
    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> VertexNormals => normals;
    public IReadOnlyList<int> Indices => indices;

    public MeshBuilder WithColor(Color c) { Color = c; return this; }

    // ---------- raw building blocks ----------
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it to face the way its vertex normals point; degenerate ones are dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-16f) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds a triangle exactly as wound, without orienting it.</summary>
    public void AddTriangleRaw(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>Quad a-b-c-d around its edge (either direction).</summary>
    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>A flat quad with its own four vertices, facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 center, Vector3 normal, Vector3 halfU, Vector3 halfV)
    {
        normal = Vector3.Normalize(normal);
        int a = AddVertex(center - halfU - halfV, normal, new Vector2(0, 0));
        int b = AddVertex(center + halfU - halfV, normal, new Vector2(1, 0));
        int c = AddVertex(center + halfU + halfV, normal, new Vector2(1, 1));
        int d = AddVertex(center - halfU + halfV, normal, new Vector2(0, 1));
        AddQuad(a, b, c, d);
    }

    // ---------- primitives ----------
    /// <summary>Axis-aligned box with flat faces and a 0..1 texture square on each face.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Quad(center + new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        Quad(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Quad(center + new Vector3(0, h.Y, 0), Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Quad(center - new Vector3(0, h.Y, 0), -Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        Quad(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        Quad(center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return this;
    }

    /// <summary>Latitude-longitude sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 12, int rings = 8) =>
        Ellipsoid(center, new Vector3(radius), segments, rings);

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings; // 0 at the bottom pole
            float y = -MathF.Cos(theta), s = MathF.Sin(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var unit = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                // Normal of an ellipsoid: the unit-sphere normal divided by the radii.
                var n = Vector3.Normalize(unit / radii);
                AddVertex(center + unit * radii, n, new Vector2((float)j / segments, (float)r / rings));
            }
        }
        GridTriangles(start, segments + 1, rings + 1);
        return this;
    }

    /// <summary>Cylinder along y, centred on <paramref name="center"/>; smooth side, flat caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 12, bool caps = true) =>
        Frustum(center - new Vector3(0, height * 0.5f, 0), radius, radius, height, segments, caps, caps);

    /// <summary>Cone along y: base disc at <paramref name="baseCenter"/>, apex <paramref name="height"/> above it.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments = 12, bool cap = true) =>
        Frustum(baseCenter, radius, 0f, height, segments, cap, false);

    /// <summary>Truncated cone along y from the bottom disc at <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 12, bool bottomCap = true, bool topCap = true)
    {
        segments = Math.Max(3, segments);
        // Side normal: perpendicular to the slant line.
        var n2 = Vector2.Normalize(new Vector2(height, bottomRadius - topRadius));
        Span<Ring> rings = stackalloc Ring[2];
        rings[0] = new Ring(bottomRadius, 0f, n2, 0f);
        rings[1] = new Ring(topRadius, height, n2, 1f);
        Revolve(baseCenter, rings, segments);
        if (bottomCap && bottomRadius > 0f) Disc(baseCenter, bottomRadius, -Vector3.UnitY, segments);
        if (topCap && topRadius > 0f) Disc(baseCenter + new Vector3(0, height, 0), topRadius, Vector3.UnitY, segments);
        return this;
    }

    /// <summary>Capsule along y; <paramref name="height"/> is the whole length, caps included.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 12, int capRings = 4)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var list = new Ring[(capRings + 1) * 2];
        int k = 0;
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / capRings; // 0 at the bottom pole, 90° at the equator
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            list[k++] = new Ring(radius * s, -half - radius * c, new Vector2(s, -c), 0f);
        }
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / capRings; // equator up to the top pole
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            list[k++] = new Ring(radius * c, half + radius * s, new Vector2(c, s), 0f);
        }
        float total = 2f * (half + radius);
        for (int i = 0; i < list.Length; i++) list[i].V = total > 0f ? (list[i].Y + half + radius) / total : 0f;
        Revolve(center, list, segments);
        return this;
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points around the y axis. The profile runs from bottom
    /// to top with the outside on its right; normals follow the profile smoothly. Ends whose radius
    /// is not zero get flat caps when <paramref name="capEnds"/> is set.
    /// </summary>
    public MeshBuilder Lathe(Vector3 center, IReadOnlyList<Vector2> profile, int segments = 12, bool capEnds = false)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.");
        segments = Math.Max(3, segments);
        var list = new Ring[profile.Count];
        float length = 0f;
        for (int i = 1; i < profile.Count; i++) length += Vector2.Distance(profile[i], profile[i - 1]);
        float run = 0f;
        for (int i = 0; i < profile.Count; i++)
        {
            if (i > 0) run += Vector2.Distance(profile[i], profile[i - 1]);
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Count - 1, i + 1)];
            var t = next - prev;
            var n = t.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(t.Y, -t.X)) : Vector2.UnitX;
            list[i] = new Ring(profile[i].X, profile[i].Y, n, length > 0f ? run / length : 0f);
        }
        Revolve(center, list, segments);
        if (capEnds)
        {
            var first = profile[0];
            var last = profile[^1];
            if (first.X > 1e-6f) Disc(center + new Vector3(0, first.Y, 0), first.X, last.Y >= first.Y ? -Vector3.UnitY : Vector3.UnitY, segments);
            if (last.X > 1e-6f) Disc(center + new Vector3(0, last.Y, 0), last.X, last.Y >= first.Y ? Vector3.UnitY : -Vector3.UnitY, segments);
        }
        return this;
    }

    /// <summary>
    /// Extrudes a simple polygon drawn in the xy plane along z, centred on <paramref name="center"/>,
    /// with flat sides and ear-clipped caps.
    /// </summary>
    public MeshBuilder Extrude(Vector3 center, IReadOnlyList<Vector2> polygon, float depth, bool caps = true)
    {
        int n = polygon.Count;
        if (n < 3) throw new ArgumentException("An extrusion needs a polygon of at least three points.");
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = polygon[i];
        if (SignedArea(pts) < 0f) Array.Reverse(pts); // counter-clockwise from here on
        float hz = depth * 0.5f;
        float perimeter = 0f;
        for (int i = 0; i < n; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % n]);
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % n];
            var e = q - p;
            if (e.LengthSquared() < 1e-12f) continue;
            // Outward side of a counter-clockwise edge is on its right.
            var outward = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            float u0 = run / perimeter; run += e.Length(); float u1 = run / perimeter;
            int a = AddVertex(center + new Vector3(p, -hz), outward, new Vector2(u0, 0));
            int b = AddVertex(center + new Vector3(q, -hz), outward, new Vector2(u1, 0));
            int c = AddVertex(center + new Vector3(q, hz), outward, new Vector2(u1, 1));
            int d = AddVertex(center + new Vector3(p, hz), outward, new Vector2(u0, 1));
            AddQuad(a, b, c, d);
        }
        if (!caps) return this;
        var tris = Triangulate(pts);
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? -hz : hz;
            var nrm = side == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int start = positions.Count;
            for (int i = 0; i < n; i++) AddVertex(center + new Vector3(pts[i], z), nrm, (pts[i] - min) / span);
            for (int t = 0; t < tris.Count; t += 3) AddTriangle(start + tris[t], start + tris[t + 1], start + tris[t + 2]);
        }
        return this;
    }

    /// <summary>A flat grid of <paramref name="quadsX"/> × <paramref name="quadsZ"/> quads in the xz plane facing up,
    /// vertices row by row along x (index = row × (quadsX + 1) + column), rows along z.</summary>
    public MeshBuilder PlaneGrid(Vector3 center, Vector2 size, int quadsX, int quadsZ)
    {
        quadsX = Math.Max(1, quadsX); quadsZ = Math.Max(1, quadsZ);
        int start = positions.Count;
        for (int r = 0; r <= quadsZ; r++)
            for (int c = 0; c <= quadsX; c++)
            {
                float u = (float)c / quadsX, v = (float)r / quadsZ;
                AddVertex(center + new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, new Vector2(u, v));
            }
        GridTriangles(start, quadsX + 1, quadsZ + 1);
        return this;
    }

    public MeshBuilder PlaneGrid(Vector3 center, float size, int quads) => PlaneGrid(center, new Vector2(size), quads, quads);

    /// <summary>Adds another builder's content placed by <paramref name="transform"/>.</summary>
    public MeshBuilder Merge(MeshBuilder other, Matrix4x4 transform)
    {
        int start = positions.Count;
        for (int i = 0; i < other.positions.Count; i++)
            AddVertex(other.positions[i], other.normals[i], other.uvs[i], other.colors[i]);
        for (int i = 0; i < other.indices.Count; i++) indices.Add(start + other.indices[i]);
        Transform(transform, start);
        normalsStale |= other.normalsStale;
        return this;
    }

    /// <summary>Adds a mesh's content placed by <paramref name="transform"/>; a mesh without colours takes <see cref="Color"/>.</summary>
    public MeshBuilder Merge(Mesh mesh, Matrix4x4 transform)
    {
        int start = positions.Count;
        var v = mesh.VertexSpan; var n = mesh.NormalSpan; var c = mesh.ColorSpan; var t = mesh.UvSpan;
        for (int i = 0; i < v.Length; i++)
            AddVertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < t.Length ? t[i] : Vector2.Zero, i < c.Length ? c[i] : Color);
        var tri = mesh.TriangleSpan;
        for (int i = 0; i < tri.Length; i++) indices.Add(start + tri[i]);
        if (n.Length != v.Length) normalsStale = true;
        Transform(transform, start);
        return this;
    }

    /// <summary>Transforms the vertices from <paramref name="startVertex"/> on (normals too; a mirroring matrix keeps faces outward).</summary>
    public MeshBuilder Transform(Matrix4x4 m, int startVertex = 0)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = startVertex; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
            var n = Vector3.TransformNormal(normals[i], nm);
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        if (m.GetDeterminant() < 0f)
        {
            // A mirror flips the winding: swap two corners of each triangle that uses these vertices.
            for (int t = 0; t + 2 < indices.Count; t += 3)
                if (indices[t] >= startVertex) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
        return this;
    }

    /// <summary>Recolours every vertex from <paramref name="startVertex"/> on with a function of position and normal.</summary>
    public MeshBuilder Paint(Func<Vector3, Vector3, Color> colorAt, int startVertex = 0)
    {
        for (int i = startVertex; i < positions.Count; i++) colors[i] = colorAt(positions[i], normals[i]);
        return this;
    }

    /// <summary>Vertical colour gradient over the extent of the vertices from <paramref name="startVertex"/> on.</summary>
    public MeshBuilder GradientY(Color bottom, Color top, int startVertex = 0)
    {
        if (positions.Count <= startVertex) return this;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = startVertex; i < positions.Count; i++) { lo = MathF.Min(lo, positions[i].Y); hi = MathF.Max(hi, positions[i].Y); }
        float span = MathF.Max(hi - lo, 1e-6f);
        for (int i = startVertex; i < positions.Count; i++) colors[i] = Color.Lerp(bottom, top, (positions[i].Y - lo) / span) * colors[i];
        return this;
    }

    /// <summary>
    /// Moves every vertex by a smooth 3D noise field of the given amplitude (world units) and
    /// frequency. The offset depends on the position only, so vertices that share a position move
    /// together and flat faces stay closed. Normals are recomputed when the mesh is built.
    /// </summary>
    public MeshBuilder Displace(float amplitude, float frequency, int seed = 0, int startVertex = 0)
    {
        var o1 = SeedOffset(seed, 0); var o2 = SeedOffset(seed, 1); var o3 = SeedOffset(seed, 2);
        for (int i = startVertex; i < positions.Count; i++)
        {
            var p = positions[i] * frequency;
            var d = new Vector3(ValueNoise(p + o1), ValueNoise(p + o2), ValueNoise(p + o3)) * 2f - Vector3.One;
            positions[i] += d * amplitude;
        }
        normalsStale = true;
        return this;
    }

    /// <summary>Smooth 3D value noise in 0..1.</summary>
    public static float ValueNoise(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - x0), fy = Fade(p.Y - y0), fz = Fade(p.Z - z0);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float x00 = Lerp(Hash(x0, y0, z0), Hash(x0 + 1, y0, z0), fx);
        float x10 = Lerp(Hash(x0, y0 + 1, z0), Hash(x0 + 1, y0 + 1, z0), fx);
        float x01 = Lerp(Hash(x0, y0, z0 + 1), Hash(x0 + 1, y0, z0 + 1), fx);
        float x11 = Lerp(Hash(x0, y0 + 1, z0 + 1), Hash(x0 + 1, y0 + 1, z0 + 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    static float Fade(float t) => t * t * (3f - 2f * t);

    static float Hash(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)z * 2147483647u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    static Vector3 SeedOffset(int seed, int axis)
    {
        float Hs(int k) => Hash(seed, axis, k) * 1000f;
        return new Vector3(Hs(1), Hs(2), Hs(3));
    }

    /// <summary>Splits every triangle onto its own three vertices with the face normal (faceted look).</summary>
    public MeshBuilder Flatten()
    {
        var p = positions.ToArray(); var c = colors.ToArray(); var t = uvs.ToArray(); var idx = indices.ToArray();
        positions.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); indices.Clear();
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            int a = idx[k], b = idx[k + 1], d = idx[k + 2];
            var face = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
            if (face.LengthSquared() < 1e-16f) continue;
            var n = Vector3.Normalize(face);
            int s = positions.Count;
            AddVertex(p[a], n, t[a], c[a]); AddVertex(p[b], n, t[b], c[b]); AddVertex(p[d], n, t[d], c[d]);
            AddTriangleRaw(s, s + 1, s + 2);
        }
        normalsStale = false;
        return this;
    }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); indices.Clear();
        normalsStale = false;
    }

    /// <summary>Makes the mesh; <paramref name="flat"/> gives every face its own normal (faceted low-poly look).</summary>
    public Mesh ToMesh(string name = "Mesh", bool flat = false)
    {
        if (flat) Flatten();
        else if (normalsStale) SmoothNormals();
        var m = new Mesh(name);
        m.SetVertices(positions.ToArray());
        m.SetNormals(normals.ToArray());
        m.SetColors(colors.ToArray());
        m.SetUvs(uvs.ToArray());
        m.SetTriangles(indices.ToArray());
        return m;
    }

    /// <summary>Recomputes smooth normals, averaging across vertices that share a position (seams stay invisible).</summary>
    void SmoothNormals()
    {
        var acc = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            Accumulate(acc, Key(positions[a]), face);
            Accumulate(acc, Key(positions[b]), face);
            Accumulate(acc, Key(positions[c]), face);
        }
        for (int i = 0; i < positions.Count; i++)
            if (acc.TryGetValue(Key(positions[i]), out var s) && s.LengthSquared() > 1e-20f) normals[i] = Vector3.Normalize(s);
        normalsStale = false;
    }

    static void Accumulate(Dictionary<(int, int, int), Vector3> acc, (int, int, int) key, Vector3 face) =>
        acc[key] = acc.TryGetValue(key, out var s) ? s + face : face;

    // ---------- helpers ----------
    struct Ring
    {
        public float Radius, Y, V;
        public Vector2 Normal; // (radial, vertical)
        public Ring(float radius, float y, Vector2 normal, float v) { Radius = radius; Y = y; Normal = normal; V = v; }
    }

    void Revolve(Vector3 origin, ReadOnlySpan<Ring> rings, int segments)
    {
        int start = positions.Count;
        for (int r = 0; r < rings.Length; r++)
        {
            var ring = rings[r];
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float cx = MathF.Cos(phi), sz = MathF.Sin(phi);
                var pos = origin + new Vector3(ring.Radius * cx, ring.Y, ring.Radius * sz);
                var n = new Vector3(ring.Normal.X * cx, ring.Normal.Y, ring.Normal.X * sz);
                AddVertex(pos, n, new Vector2((float)j / segments, ring.V));
            }
        }
        GridTriangles(start, segments + 1, rings.Length);
    }

    void Disc(Vector3 center, float radius, Vector3 normal, int segments)
    {
        int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float cx = MathF.Cos(phi), sz = MathF.Sin(phi);
            AddVertex(center + new Vector3(radius * cx, 0, radius * sz), normal, new Vector2(0.5f + 0.5f * cx, 0.5f + 0.5f * sz));
        }
        for (int j = 0; j < segments; j++) AddTriangle(c, c + 1 + j, c + 2 + j);
    }

    void GridTriangles(int start, int columns, int rows)
    {
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < columns; c++)
            {
                int a = start + r * columns + c;
                AddQuad(a, a + 1, a + 1 + columns, a + columns);
            }
    }

    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var idx = new List<int>();
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int guard = p.Length * p.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(p[b] - p[a], p[c] - p[b]) <= 0f) continue; // reflex corner
                bool inside = false;
                for (int k = 0; k < idx.Count && !inside; k++)
                {
                    int q = idx[k];
                    if (q == a || q == b || q == c) continue;
                    inside = InTriangle(p[q], p[a], p[b], p[c]);
                }
                if (inside) continue;
                result.Add(a); result.Add(b); result.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // numerically stuck: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
