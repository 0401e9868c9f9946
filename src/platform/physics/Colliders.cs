using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>A box: <see cref="center"/> and <see cref="size"/> in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    Vector3 builtCenter, builtSize;

    private protected override bool ShapeFieldsChanged() => center != builtCenter || size != builtSize;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = center; builtSize = size;
        Geometry.Basis(m, out var ax, out var ay, out var az, out var sc);
        s = WorldShape.Box(Vector3.Transform(center, m), ax, ay, az, Vector3.Abs(size) * 0.5f * sc);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    Vector3 builtCenter; float builtRadius;

    private protected override bool ShapeFieldsChanged() => center != builtCenter || radius != builtRadius;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = center; builtRadius = radius;
        Geometry.Basis(m, out _, out _, out _, out var sc);
        s = WorldShape.Sphere(Vector3.Transform(center, m), MathF.Abs(radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
    }
}

/// <summary>
/// A capsule along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); <see cref="height"/>
/// includes both caps. The height scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    Vector3 builtCenter; float builtRadius, builtHeight; int builtDirection;

    private protected override bool ShapeFieldsChanged() =>
        center != builtCenter || radius != builtRadius || height != builtHeight || direction != builtDirection;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = center; builtRadius = radius; builtHeight = height; builtDirection = direction;
        s = BuildCapsule(m, center, radius, height, direction);
    }
}
