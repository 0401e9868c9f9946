using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and the torque calls treat their vector.</summary>
public enum ForceMode
{
    /// <summary>A force, mass-scaled and spread over the next step.</summary>
    Force = 0,
    /// <summary>An instant push, mass-scaled.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over the next step, mass ignored.</summary>
    Acceleration = 5,
}

/// <summary>Which sides of a <see cref="CharacterMover"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One ray-cast result.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray meets the collider's surface.</summary>
    public Vector3 Point;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>The body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody;

    public readonly Node Node => Collider.Node;
}

/// <remarks>
/// The runtime keeps one instance per side of a contact and refills it, so read it inside the
/// callback; do not keep it for later.
/// </remarks>
public sealed class Collision
{
    internal Collision() { }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The other collider's node.</summary>
    public Node Node => Collider.Node;
    /// <summary>A point where the two touch.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal pointing from the other collider toward this side.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The other side's velocity minus this side's, as the contact began (or last was seen).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public override string ToString() => $"Collision({Collider}, point {Point}, normal {Normal})";
}
