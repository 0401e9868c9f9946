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
    public Vector3 point;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 normal;
    public Collider collider;
    /// <summary>The body the collider belongs to, if any.</summary>
    public Rigidbody? rigidbody;

    public readonly Node node => collider.Node;
}

/// <remarks>
/// The runtime keeps one instance per side of a contact and refills it, so read it inside the
/// callback; do not keep it for later.
/// </remarks>
public sealed class Collision
{
    internal Collision() { }

    /// <summary>The other collider of the contact.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other collider's node.</summary>
    public Node node => collider.Node;
    /// <summary>A point where the two touch.</summary>
    public Vector3 point { get; internal set; }
    /// <summary>Contact normal pointing from the other collider toward this side.</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>The other side's velocity minus this side's, as the contact began (or last was seen).</summary>
    public Vector3 relativeVelocity { get; internal set; }

    public override string ToString() => $"Collision({collider}, point {point}, normal {normal})";
}
