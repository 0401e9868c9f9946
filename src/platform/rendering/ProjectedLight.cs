using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>
/// How much of a projector's light reaches a point, worked out the way the scene shader does it: full
/// inside the frustum, softened over the last sixth towards each side and over the far end, and
/// weighted by how squarely the surface faces the projector. An orthographic projector's clip position
/// is affine in the world position, so the vertex stage can hand on terms that are exact anywhere
/// across a triangle and leave the fragment a few clamps and the texture fetch.
/// </summary>
public static class ProjectedLight
{
    /// <summary>The sides soften over the last 1/<see cref="EdgeSoftening"/> of the half-width.</summary>
    public const float EdgeSoftening = 6f;
    /// <summary>The far end fades over the last 1/<see cref="FarSoftening"/> of the clip depth range.</summary>
    public const float FarSoftening = 1.6f;
    /// <summary>A surface facing the projector within about 48° takes its full light.</summary>
    public const float FacingSoftening = 1.5f;

    /// <summary>Clip w is 1 everywhere (an orthographic projection): the matrix's w column is (0, 0, 0, 1).</summary>
    public static bool IsAffine(in Matrix4x4 viewProjection) =>
        viewProjection.M14 == 0f && viewProjection.M24 == 0f && viewProjection.M34 == 0f && viewProjection.M44 == 1f;

    /// <summary>How squarely a surface with normal <paramref name="normal"/> faces a projector looking along <paramref name="direction"/>.</summary>
    public static float Facing(Vector3 normal, Vector3 direction) => Math.Clamp(Vector3.Dot(normal, -direction) * FacingSoftening, 0f, 1f);

    /// <summary>
    /// Whether light travelling along <paramref name="direction"/> (world) falls straight down the local
    /// y axis of a mesh placed by <paramref name="localToWorld"/>. Then a face whose vertex normals all
    /// point level or down (y ≤ 0) faces the light at most a millionth (its <see cref="Facing"/> is
    /// zero but for far less than one step of colour), so it can be drawn without that light.
    /// </summary>
    public static bool StraightDownOnto(in Matrix4x4 localToWorld, Vector3 direction)
    {
        if (!Matrix4x4.Invert(localToWorld, out var toLocal)) return false;
        // A normal goes to the world by the inverse transpose, so its dot with a world vector is its dot with that vector taken back by the inverse.
        var l = Vector3.TransformNormal(-direction, toLocal);
        float across = 1e-6f * l.Length();
        return l.Y > 0f && MathF.Abs(l.X) <= across && MathF.Abs(l.Z) <= across;
    }

    /// <summary>The share of light at a clip position (any projector), as a fragment works it out from the interpolated clip position.</summary>
    public static float Share(Vector4 clip, float facing)
    {
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var a = Vector3.Abs(ndc);
        float inside = MathF.Max(a.X, MathF.Max(a.Y, a.Z)) <= 1f && clip.W >= 0f ? 1f : 0f;
        float ex = Math.Clamp((1f - a.X) * EdgeSoftening, 0f, 1f), ey = Math.Clamp((1f - a.Y) * EdgeSoftening, 0f, 1f);
        float far = Math.Clamp((1f - ndc.Z) * FarSoftening, 0f, 1f);
        return facing * inside * ex * ey * far;
    }

    /// <summary>Where the light's texture is read at a clip position (any projector); <paramref name="st"/> is its tiling and offset.</summary>
    public static Vector2 Uv(Vector4 clip, Vector4 st) =>
        (new Vector2(clip.X, clip.Y) / clip.W * 0.5f + new Vector2(0.5f)) * new Vector2(st.X, st.Y) + new Vector2(st.Z, st.W);

    /// <summary>
    /// What the vertex stage hands on for an affine projector: the clip x and y scaled by the side
    /// softening, the far fade before it is clamped, and the facing weight. All four are linear in
    /// the world position (the facing is constant on a flat face), so interpolating them is exact.
    /// </summary>
    public static Vector4 VertexTerms(Vector4 clip, float facing) =>
        new(clip.X * EdgeSoftening, clip.Y * EdgeSoftening, (1f - clip.Z) * FarSoftening, facing);

    /// <summary>The share of light from interpolated <see cref="VertexTerms"/>: the same as <see cref="Share"/> for w = 1.</summary>
    public static float ShareFromTerms(Vector4 q)
    {
        float ex = Math.Clamp(EdgeSoftening - MathF.Abs(q.X), 0f, 1f), ey = Math.Clamp(EdgeSoftening - MathF.Abs(q.Y), 0f, 1f);
        // In front of the near plane: clip z ≥ −1.
        float near = q.Z <= 2f * FarSoftening ? 1f : 0f;
        return q.W * ex * ey * Math.Clamp(q.Z, 0f, 1f) * near;
    }

    /// <summary>Where the texture is read, from interpolated <see cref="VertexTerms"/>: the same as <see cref="Uv"/> for w = 1.</summary>
    public static Vector2 UvFromTerms(Vector4 q, Vector4 st)
    {
        var scale = new Vector2(st.X, st.Y);
        return new Vector2(q.X, q.Y) * (scale * (0.5f / EdgeSoftening)) + (scale * 0.5f + new Vector2(st.Z, st.W));
    }
}
