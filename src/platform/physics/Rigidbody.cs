using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>
/// A body that moves its node. A dynamic body is integrated every physics step (gravity, forces,
/// drag, velocity), pushed out of solid colliders the shortest way and loses the velocity into the
/// surface. A kinematic body is moved only by code; it still raises trigger events.
/// Its colliders are those on its node and below that have no body of their own.
/// </summary>
/// <remarks>
/// Torques act on a unit inertia per unit of mass: the body spins up by torque / mass.
/// </remarks>
public sealed class Rigidbody : Component
{
    /// <summary>World-space linear velocity, units per second.</summary>
    public Vector3 Velocity;
    /// <summary>World-space angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity;
    public bool IsKinematic;
    public bool UseGravity = true;
    public float Mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float Drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag;
    /// <summary>When set, physics never turns the body.</summary>
    public bool FreezeRotation;

    [NonCopied] internal PhysicsWorld? registeredIn;
    internal int slot = -1;
    internal Vector3 pendingAcceleration, pendingAngularAcceleration;
    /// <summary>Velocity after integration, before contacts took their share: what an impact reports.</summary>
    internal Vector3 stepVelocity;

    float SafeMass => Mass > 1e-7f ? Mass : 1e-7f;

    public Vector3 Position { get => Node.Position; set => Node.Position = value; }
    public Quaternion Rotation { get => Node.Rotation; set => Node.Rotation = value; }

    /// <summary>Teleports the body (kinematic movers and resets).</summary>
    public void MovePosition(Vector3 p) => Node.Position = p;
    public void MoveRotation(Quaternion q) => Node.Rotation = q;

    /// <summary>Pushes the body; ignored while kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Push(ref pendingAcceleration, ref Velocity, force, mode);

    /// <summary><see cref="AddForce"/> with the force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Node.TransformDirection(force), mode);

    /// <summary>Spins the body with a world-space torque; ignored while kinematic.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Push(ref pendingAngularAcceleration, ref AngularVelocity, torque, mode);

    /// <summary><see cref="AddTorque"/> with the torque given in the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Node.TransformDirection(torque), mode);

    // Forces and accelerations act over the next step; impulses and velocity changes at once.
    void Push(ref Vector3 acceleration, ref Vector3 speed, Vector3 push, ForceMode mode)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: acceleration += push / SafeMass; break;
            case ForceMode.Acceleration: acceleration += push; break;
            case ForceMode.Impulse: speed += push / SafeMass; break;
            case ForceMode.VelocityChange: speed += push; break;
        }
    }

    /// <summary>The velocity expressed in the body's own frame (x right, y up, z forward of the node).</summary>
    public Vector3 GetRelativeVelocity() => Node.InverseTransformDirection(Velocity);
    /// <summary>Sets the velocity from a vector in the body's own frame.</summary>
    public void SetRelativeVelocity(Vector3 local) => Velocity = Node.TransformDirection(local);
    /// <summary>World direction into the body's frame (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Node.InverseTransformDirection(direction);
    /// <summary>Body-frame direction into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Node.TransformDirection(direction);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        registeredIn = null; slot = -1;
        pendingAcceleration = pendingAngularAcceleration = stepVelocity = Vector3.Zero;
    }

    internal override void OnEnterWorld(World w) => w.Physics.Register(this);
    internal override void OnLeaveWorld(World w) => w.Physics.Unregister(this);

    /// <summary>One step of motion for a dynamic body.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var acc = pendingAcceleration;
        if (UseGravity) acc += gravity;
        pendingAcceleration = Vector3.Zero;
        Velocity += acc * dt;
        if (Drag > 0f) Velocity *= MathF.Max(0f, 1f - Drag * dt);

        if (FreezeRotation) AngularVelocity = Vector3.Zero;
        else
        {
            AngularVelocity += pendingAngularAcceleration * dt;
            if (AngularDrag > 0f) AngularVelocity *= MathF.Max(0f, 1f - AngularDrag * dt);
        }
        pendingAngularAcceleration = Vector3.Zero;

        var n = Node;
        if (Velocity != Vector3.Zero) n.Position += Velocity * dt;
        float w = AngularVelocity.Length();
        if (w > 1e-9f)
            n.Rotation = Quaternion.Concatenate(n.Rotation, Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt));
    }

    /// <summary>Kinematic steps forget forces so they do not burst out later.</summary>
    internal void DropPending() { pendingAcceleration = Vector3.Zero; pendingAngularAcceleration = Vector3.Zero; }
}
