/*
 * Supplies the shared tools of the physics tests: a behaviour that records contact callbacks as
 * short strings, and extension methods that build nodes with colliders and bodies. A test makes
 * nodes with Make, attaches parts, advances the host with Steps and then reads the log. The
 * builders set a component's fields right after adding it, before any step can see its defaults.
 */
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>Writes every contact callback it receives as "TE other", "TX other", "CE other", "CX other".</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Lines are kept in the order of delivery, so tests can check the sequence of events as well
    /// as their number.
    /// </summary>
    public readonly List<string> Lines = new();
    public readonly List<Collision> Enters = new();
    public Action<Collider>? OnEnterTrigger;

    /// <summary>
    /// The line is added before the hook runs, so the event stays on record even when the hook
    /// switches the node off or throws.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) { Lines.Add("TE " + other.Node.Name); OnEnterTrigger?.Invoke(other); }
    protected override void OnTriggerExit(Collider other) => Lines.Add("TX " + other.Node.Name);
    protected override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("CE " + collision.Collider.Node.Name);
        // The instance is refilled later; keep a copy of what it said.
        Enters.Add(new Collision { Collider = collision.Collider, Rigidbody = collision.Rigidbody, Point = collision.Point, Normal = collision.Normal, RelativeVelocity = collision.RelativeVelocity });
    }
    protected override void OnCollisionExit(Collision collision) => Lines.Add("CX " + collision.Collider.Node.Name);

    public string Joined => string.Join(", ", Lines);
}

internal static class PhysicsKit
{
    public const float Dt = World.FixedStep;

    /// <summary>Frames of exactly one physics step each.</summary>
    public static void Steps(this TestHost t, int n)
    {
        // Each frame lasts exactly World.FixedStep, which lets a test count physics steps instead
        // of time.
        for (int i = 0; i < n; i++) t.StepWith(Dt);
    }

    public static Node Make(this World w, string name, Vector3 position, Node? parent = null, int layer = 0)
    {
        // The position is local. Without a parent it is also the world position; with one, passing
        // false to SetParent keeps it as an offset from the parent.
        var n = new Node(name) { Layer = layer, LocalPosition = position };
        if (parent != null) n.SetParent(parent, false); else w.Add(n);
        return n;
    }

    public static BoxCollider Box(this Node n, Vector3 size, bool trigger = false)
    {
        var c = n.AddComponent<BoxCollider>();
        c.Size = size; c.IsTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(this Node n, float radius, bool trigger = false)
    {
        var c = n.AddComponent<SphereCollider>();
        c.Radius = radius; c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Direction is the axis the capsule lies along: 0 for x, 1 for y, 2 for z. Height includes
    /// both caps, so radius 0.5 and height 2 reach 1 each way.
    /// </summary>
    public static CapsuleCollider Capsule(this Node n, float radius, float height, int direction = 1, bool trigger = false)
    {
        var c = n.AddComponent<CapsuleCollider>();
        c.Radius = radius; c.Height = height; c.Direction = direction; c.IsTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(this Node n, bool kinematic = false, bool gravity = true)
    {
        var b = n.AddComponent<Rigidbody>();
        b.IsKinematic = kinematic; b.UseGravity = gravity;
        return b;
    }

    public static ContactLog Log(this Node n) => n.AddComponent<ContactLog>();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The tolerance bounds the straight-line distance between the points, not each component
        // on its own.
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected} (±{tolerance}), got {actual}");
    }
}
