using FinRush.Platform.Physics;

namespace FinRush.Game.GameSession;

public partial class GameManager
{
    /// <summary>The revive's downward look for platform ground; null uses the physics runtime. Tests put a fake here.</summary>
    internal IGroundProbe? groundProbe;

    bool CastForGround(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point)
    {
        if (groundProbe != null) return groundProbe.Cast(origin, direction, maxDistance, layerMask, out point);
        bool hit = Physics3D.Raycast(origin, direction, out RaycastHit h, maxDistance, layerMask);
        point = hit ? h.Point : default;
        return hit;
    }
}

/// <summary>A ray cast returning the hit point.</summary>
internal interface IGroundProbe
{
    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point);
}
