using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>
/// Projects its material's "_ShadowTex" (tinted by the material colour, tiled and offset as the
/// material says) along its node's +z onto the lit surfaces inside its frustum, brightening them
/// (caustic light). Surfaces on <see cref="IgnoreLayers"/> are left alone.
/// </summary>
public sealed class Projector : Behaviour, ILiveItem
{
    public Material? Material;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public float AspectRatio = 1f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 100f;
    public bool Orthographic;
    public float OrthographicSize = 10f;
    /// <summary>Layer mask of surfaces the projection skips.</summary>
    public int IgnoreLayers;

    int liveIndex = -1;
    int ILiveItem.LiveIndex { get => liveIndex; set => liveIndex = value; }

    protected override void OnEnable() { if (World is { } w) w.Rendering.Projectors.Add(this); }
    protected override void OnDisable() { if (World is { } w) w.Rendering.Projectors.Remove(this); }
    internal override void ResetCopiedState() { base.ResetCopiedState(); liveIndex = -1; }

    /// <summary>World to projector clip space (row-vector matrix): x, y, z in −w..w inside the frustum.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var proj = Orthographic
                ? Camera.OrthographicProjection(OrthographicSize, AspectRatio, NearClipPlane, FarClipPlane)
                : Camera.PerspectiveProjection(FieldOfView, AspectRatio, NearClipPlane, FarClipPlane);
            return Camera.ViewMatrixOf(Node) * proj;
        }
    }

    /// <summary>Whether a world point lies inside the projection frustum.</summary>
    public bool Covers(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (c.W <= 0f) return false;
        return MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
    }
}
