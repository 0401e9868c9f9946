using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    Vector3 builtCenter, builtSize;

    private protected override bool ShapeFieldsChanged() => Center != builtCenter || Size != builtSize;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = Center; builtSize = Size;
        Geometry.Basis(m, out var ax, out var ay, out var az, out var sc);
        s = WorldShape.Box(Vector3.Transform(Center, m), ax, ay, az, Vector3.Abs(Size) * 0.5f * sc);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    Vector3 builtCenter; float builtRadius;

    private protected override bool ShapeFieldsChanged() => Center != builtCenter || Radius != builtRadius;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = Center; builtRadius = Radius;
        Geometry.Basis(m, out _, out _, out _, out var sc);
        s = WorldShape.Sphere(Vector3.Transform(Center, m), MathF.Abs(Radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
    }
}

/// <summary>
/// A capsule along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z); <see cref="Height"/>
/// includes both caps. The height scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    Vector3 builtCenter; float builtRadius, builtHeight; int builtDirection;

    private protected override bool ShapeFieldsChanged() =>
        Center != builtCenter || Radius != builtRadius || Height != builtHeight || Direction != builtDirection;

    private protected override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        builtCenter = Center; builtRadius = Radius; builtHeight = Height; builtDirection = Direction;
        s = BuildCapsule(m, Center, Radius, Height, Direction);
    }
}
