using FinRush.Platform.Animation;

namespace FinRush.Game.Art.Player;

/// <summary>
/// The fish's clips. They move the body and fin nodes below the fish, never the fish node itself
/// (its height belongs to the jump and dive tweens). Paths are relative to the fish.
/// </summary>
public static class FishClips
{
    public const string Body = "Body";
    public const string Tail = "Body/Tail";
    public const string Dorsal = "Body/Dorsal";
    public const string FinLeft = "Body/FinLeft";
    public const string FinRight = "Body/FinRight";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static AnimationClip[] All() => new[]
    {
        SwimmingFast(), SwimmingUp(), SwimmingDown(), SwimmingRight(), SwimmingLeft(), Eating(), Idle(),
    };

    /// <summary>The swim: a quick tail beat with the body swaying against it.</summary>
    public static AnimationClip SwimmingFast() => new AnimationClip("swimmingFast", WrapMode.Loop, 0.44f)
        .LocalRotation(Tail, (0f, V(0, -30, 0)), (0.22f, V(0, 30, 0)), (0.44f, V(0, -30, 0)))
        .LocalRotation(Body, (0f, V(0, 5, 0)), (0.22f, V(0, -5, 0)), (0.44f, V(0, 5, 0)))
        .LocalRotation(FinLeft, (0f, V(0, 0, 25)), (0.22f, V(0, 0, -10)), (0.44f, V(0, 0, 25)))
        .LocalRotation(FinRight, (0f, V(0, 0, -25)), (0.22f, V(0, 0, 10)), (0.44f, V(0, 0, -25)))
        .LocalPosition(Body, (0f, V(0, 0, 0)), (0.11f, V(0, 0.02f, 0)), (0.33f, V(0, -0.02f, 0)), (0.44f, V(0, 0, 0)));

    /// <summary>Nose up for a rise; holds its last frame.</summary>
    public static AnimationClip SwimmingUp() => new AnimationClip("swimmingUp", WrapMode.ClampForever, 0.3f)
        .LocalRotation(Body, (0f, V(0, 0, 0)), (0.18f, V(-28, 0, 0)), (0.3f, V(-24, 0, 0)))
        .LocalRotation(FinLeft, (0f, V(0, 0, 0)), (0.3f, V(0, 0, 35)))
        .LocalRotation(FinRight, (0f, V(0, 0, 0)), (0.3f, V(0, 0, -35)));

    /// <summary>Nose down for a dive or a fall; holds its last frame.</summary>
    public static AnimationClip SwimmingDown() => new AnimationClip("swimmingDown", WrapMode.ClampForever, 0.3f)
        .LocalRotation(Body, (0f, V(0, 0, 0)), (0.18f, V(26, 0, 0)), (0.3f, V(22, 0, 0)))
        .LocalRotation(FinLeft, (0f, V(0, 0, 0)), (0.3f, V(0, 0, -20)))
        .LocalRotation(FinRight, (0f, V(0, 0, 0)), (0.3f, V(0, 0, 20)));

    public static AnimationClip SwimmingRight() => Strafe("swimmingRight", 1f);
    public static AnimationClip SwimmingLeft() => Strafe("swimmingLeft", -1f);

    // A bank into the turn and back: yaw toward the new lane, the top leaning into it.
    static AnimationClip Strafe(string name, float side) => new AnimationClip(name, WrapMode.Once, 0.32f)
        .LocalRotation(Body, (0f, V(0, 0, 0)), (0.1f, V(0, 22 * side, -24 * side)), (0.32f, V(0, 0, 0)))
        .LocalRotation(Tail, (0f, V(0, 0, 0)), (0.1f, V(0, -35 * side, 0)), (0.32f, V(0, 0, 0)));

    /// <summary>Caught: belly up, thrashing.</summary>
    public static AnimationClip Eating() => new AnimationClip("eating", WrapMode.Loop, 0.5f)
        .LocalRotation(Body, (0f, V(12, 0, 160)), (0.25f, V(-12, 14, 190)), (0.5f, V(12, 0, 160)))
        .LocalRotation(Tail, (0f, V(0, -40, 0)), (0.12f, V(0, 40, 0)), (0.25f, V(0, -40, 0)), (0.37f, V(0, 40, 0)), (0.5f, V(0, -40, 0)))
        .LocalPosition(Body, (0f, V(0, 0.1f, 0)), (0.25f, V(0.05f, 0.18f, 0)), (0.5f, V(0, 0.1f, 0)));

    /// <summary>Hovering in the menu: slow fins and a gentle bob.</summary>
    public static AnimationClip Idle() => new AnimationClip("idle", WrapMode.Loop, 2f)
        .LocalRotation(Tail, (0f, V(0, -12, 0)), (1f, V(0, 12, 0)), (2f, V(0, -12, 0)))
        .LocalRotation(Body, (0f, V(0, 3, 0)), (1f, V(0, -3, 0)), (2f, V(0, 3, 0)))
        .LocalRotation(Dorsal, (0f, V(0, 0, 0)), (1f, V(0, 0, 0)), (2f, V(0, 0, 0)))
        .LocalRotation(FinLeft, (0f, V(0, 0, 20)), (0.5f, V(0, 0, -5)), (1f, V(0, 0, 20)), (1.5f, V(0, 0, -5)), (2f, V(0, 0, 20)))
        .LocalRotation(FinRight, (0f, V(0, 0, -20)), (0.5f, V(0, 0, 5)), (1f, V(0, 0, -20)), (1.5f, V(0, 0, 5)), (2f, V(0, 0, -20)))
        .LocalPosition(Body, (0f, V(0, 0, 0)), (1f, V(0, 0.06f, 0)), (2f, V(0, 0, 0)));
}
