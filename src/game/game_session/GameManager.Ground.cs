namespace FinRush.Game.GameSession;

public partial class GameManager
{
    /// <summary>The revive's downward look for platform ground; tests put a fake here.</summary>
    internal IGroundProbe? groundProbe;

    bool CastForGround(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point)
    {
        if (groundProbe != null) return groundProbe.Cast(origin, direction, maxDistance, layerMask, out point);
        return PhysicsGroundProbe.Cast(origin, direction, maxDistance, layerMask, out point);
    }
}

/// <summary>A ray cast returning the hit point.</summary>
internal interface IGroundProbe
{
    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point);
}

/// <summary>The revive's ray cast through the physics runtime.</summary>
internal static class PhysicsGroundProbe
{
    // The physics runtime's ray cast is not in yet: until it is, no ground is found and a revive keeps
    // the fish at the height it had.
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point)
    {
        point = default;
        return false;
    }
}
