/*
 * Forwards static calls to the physics of the world that is current at the moment of the call, and
 * keeps no state of its own. Queries, gravity and the layer matrix go through W, while
 * ComputePenetration needs only its two colliders and calls a static method. Defaults here match
 * those of PhysicsWorld.
 */
using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>The running world's physics (<c>World.Current.Physics</c>) for game code.</summary>
public static class Physics3D
{
    /// <summary>
    /// Sets all 32 bits, so every layer passes; a mask of 1 &lt;&lt; 3 keeps layer 3 alone.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each use, so a change of World.Current takes effect at the next call.
    /// </summary>
    static PhysicsWorld W => World.Current.Physics;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, maxDistance, layerMask);

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask);

    /// <summary>A new array of the colliders touching the sphere (allocates).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        W.OverlapSphere(center, radius, layerMask);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        W.OverlapSphere(center, radius, results, layerMask);

    /// <summary>
    /// Entries past the returned count keep their old contents, as the array is not cleared.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        W.OverlapSphere(center, radius, results, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static bool ComputePenetration(Collider a, Collider b, out Vector3 direction, out float distance) =>
        PhysicsWorld.ComputePenetration(a, b, out direction, out distance);
}
