using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>
/// A run of a mesh's regrouped triangle list and the local box around its triangles. A run
/// <see cref="TurnedAway"/> holds triangles whose every vertex normal points level or down (y ≤ 0):
/// light thrown straight down the mesh's y axis does not reach them.
/// </summary>
public readonly record struct MeshSlab(int FirstIndex, int IndexCount, Bounds Bounds, bool TurnedAway = false);

/// <summary>
/// Cuts a long static mesh (a course piece) across its longest side into slabs, so a renderer can
/// cull and light each slab on its own: only the slabs in view are drawn, and each pays only for the
/// projectors over it rather than for every projector that reaches some part of the piece. The
/// walls and sides that face away from the light above follow all the rest, in runs of their own.
/// </summary>
public static class MeshSlabs
{
    /// <summary>Meshes with fewer triangles are drawn whole.</summary>
    public const int MinTriangles = 256;
    /// <summary>About this long each, and at most <see cref="MaxSlabs"/> of them (each with its run of long triangles).</summary>
    public const float SlabLength = 4f;
    public const int MaxSlabs = 16;

    /// <summary>
    /// The slabs of the mesh, its triangles regrouped into <paramref name="regrouped"/> (as long as
    /// <paramref name="triangles"/>) so each slab is one run; a triangle goes to the slab holding its
    /// centre and keeps its order within it. Triangles reaching along more than two slabs (the side
    /// of a piece, one quad from end to end) follow the others of their slab in a run of their own:
    /// among them they would stretch the slab's box, and with it the projectors its floor pays for.
    /// Triangles whose vertex <paramref name="normals"/> all point level or down come after all the
    /// others, slab by slab, so neighbouring ones can be drawn as one. A vertex without a normal
    /// counts as facing up. Empty, with <paramref name="regrouped"/> untouched, when the mesh is too
    /// small or too short to be worth cutting.
    /// </summary>
    public static MeshSlab[] Cut(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> triangles, Span<int> regrouped)
    {
        int count = triangles.Length / 3;
        if (count < MinTriangles || positions.IsEmpty) return Array.Empty<MeshSlab>();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (int v in triangles) { min = Vector3.Min(min, positions[v]); max = Vector3.Max(max, positions[v]); }
        var size = max - min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        float from = min[axis], length = size[axis];
        int n = Math.Min(MaxSlabs, (int)MathF.Ceiling(length / SlabLength));
        if (n < 2) return Array.Empty<MeshSlab>();

        // Bucket 2k holds slab k's triangles, 2k + 1 its long ones; 2n on the same for those turned away.
        int buckets = 4 * n;
        var slabOf = new byte[count];
        Span<int> start = stackalloc int[4 * MaxSlabs + 1];
        start.Clear();
        float longer = 2f * length / n;
        for (int t = 0; t < count; t++)
        {
            float a = positions[triangles[t * 3]][axis], b = positions[triangles[t * 3 + 1]][axis], c = positions[triangles[t * 3 + 2]][axis];
            float first = MathF.Min(a, MathF.Min(b, c)), last = MathF.Max(a, MathF.Max(b, c));
            // By the middle of its reach: the two halves of a quad go together.
            int k = Math.Clamp((int)(((first + last) * 0.5f - from) / length * n), 0, n - 1) * 2;
            if (last - first > longer) k++;
            if (TurnedAway(normals, triangles.Slice(t * 3, 3))) k += 2 * n;
            slabOf[t] = (byte)k;
            start[k + 1]++;
        }
        for (int k = 0; k < buckets; k++) start[k + 1] += start[k];
        Span<int> next = stackalloc int[4 * MaxSlabs];
        start[..buckets].CopyTo(next);
        Span<Vector3> lo = stackalloc Vector3[4 * MaxSlabs], hi = stackalloc Vector3[4 * MaxSlabs];
        lo.Fill(new Vector3(float.MaxValue)); hi.Fill(new Vector3(float.MinValue));
        for (int t = 0; t < count; t++)
        {
            int k = slabOf[t], o = next[k]++ * 3;
            for (int j = 0; j < 3; j++)
            {
                int v = triangles[t * 3 + j];
                regrouped[o + j] = v;
                lo[k] = Vector3.Min(lo[k], positions[v]); hi[k] = Vector3.Max(hi[k], positions[v]);
            }
        }
        int used = 0;
        for (int k = 0; k < buckets; k++) if (start[k + 1] > start[k]) used++;
        var slabs = new MeshSlab[used];
        for (int k = 0, i = 0; k < buckets; k++)
            if (start[k + 1] > start[k])
                slabs[i++] = new MeshSlab(start[k] * 3, (start[k + 1] - start[k]) * 3, Bounds.FromMinMax(lo[k], hi[k]), k >= 2 * n);
        return slabs;
    }

    /// <summary>The same, for a mesh without normals.</summary>
    public static MeshSlab[] Cut(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, Span<int> regrouped) =>
        Cut(positions, default, triangles, regrouped);

    static bool TurnedAway(ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> corners)
    {
        foreach (int v in corners)
            if (v >= normals.Length || normals[v].Y > 0f) return false;
        return true;
    }
}
