using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides it along solid colliders instead of
/// passing through them. To everything else it is a solid capsule that behaves like a kinematic
/// body (it raises trigger events and dynamic bodies collide with it).
/// </summary>
public sealed class CharacterMover : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Steepest ground, in degrees, that counts as <see cref="CollisionFlags.Below"/>.</summary>
    public float SlopeLimit = 45f;

    /// <summary>What the last <see cref="Move"/> touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    Vector3 builtCenter; float builtRadius, builtHeight;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), stopping at solid colliders and sliding
    /// along them. Triggers, colliders below the mover's own node and layer pairs switched off are
    /// passed through. Returns which sides touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = registeredIn;
        CollisionFlags = w != null && IsLive ? w.MoveMover(this, motion) : Translate(motion);
        return CollisionFlags;
    }

    CollisionFlags Translate(Vector3 motion)
    {
        if (motion != Vector3.Zero) Node.Position += motion;
        return CollisionFlags.None;
    }

    private protected override bool ShapeFieldsChanged() => Center != builtCenter || Radius != builtRadius || Height != builtHeight;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = Center; builtRadius = Radius; builtHeight = Height;
        s = BuildCapsule(m, Center, Radius, Height, 1);
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        CollisionFlags = CollisionFlags.None;
    }
}
