namespace FinRush.Platform.Physics;

/// <summary>The world's collision runtime: colliders, bodies, one fixed step, queries.</summary>
public sealed partial class PhysicsWorld
{
    internal PhysicsWorld(World world) { this.world = world; }
    internal readonly World world;

    /// <summary>One fixed step: integrate bodies, resolve contacts, raise trigger and collision events.</summary>
    internal void Step(float dt) { StepImpl(dt); }

    partial void StepImpl(float dt);
}
