namespace FinRush.Platform.Physics;

/// <summary>Base of every collider shape. Filled in by the physics runtime.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>What a collision callback receives.</summary>
public sealed partial class Collision
{
}
