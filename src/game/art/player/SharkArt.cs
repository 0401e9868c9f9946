/*
 * Builds the chasing shark as separate vertex-coloured meshes, with the points where they attach
 * and the looping keyframe clips that move them. BodyMesh turns Profile into a lathed hull, while
 * the fins go through FinBuilder, which maps a flat outline into a space where the nose points to
 * +z. Tail, jaw and side fins are modelled around their own origin, so a node placed at TailRoot,
 * JawRoot or FinRoot is the pivot the clips rotate. The clips find nodes by the path constants, so
 * the hierarchy must use the same names.
 */
using FinRush.Platform.Animation;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Art.Player;

/// <summary>The chasing shark: a long faceted body, a crescent tail, fins, a hinged jaw, and its three clips.</summary>
public static class SharkArt
{
    /// <summary>
    /// Eye and root positions scale with this, but radii, fin outlines and the jaw do not: a change
    /// stretches the hull and only shifts the other parts.
    /// </summary>
    public const float Length = 2.3f;
    public const string Body = "Body";
    public const string Tail = "Body/Tail";
    public const string Jaw = "Body/Jaw";
    public const string FinLeft = "Body/FinLeft";
    public const string FinRight = "Body/FinRight";

    static readonly Color Back = new(0.34f, 0.42f, 0.52f);
    static readonly Color Belly = new(0.9f, 0.92f, 0.94f);
    static readonly Color Mouth = new(0.55f, 0.12f, 0.16f);
    static readonly Color Teeth = new(0.98f, 0.98f, 0.95f);

    /// <summary>
    /// Radius and position along the body, rising from the tail end 0 to the nose 1. Each point
    /// becomes one lathe ring, and the 0.001 radius all but closes the tip.
    /// </summary>
    static readonly Vector2[] Profile =
    {
        new(0.06f, 0f), new(0.22f, 0.1f), new(0.5f, 0.3f), new(0.6f, 0.5f), new(0.55f, 0.68f), new(0.4f, 0.84f), new(0.12f, 0.97f), new(0.001f, 1f),
    };

    public static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        var pts = new Vector2[Profile.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(Profile[i].X * 0.8f, (Profile[i].Y - 0.5f) * Length);
        b.Lathe(Vector3.Zero, pts, segments: 9);
        // Turns the lathe's y axis to +z, then flattens it: the widest ring, 0.6 × 0.8 = 0.48,
        // ends up 0.408 to each side and 0.384 up and down.
        b.Transform(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(0.85f, 0.8f, 1f));
        // Painted after the turn, so p.Y is height, and before the eyes and dorsal fin join, so
        // they keep their own colours.
        b.Paint((p, _) => p.Y > -0.08f ? Back : Belly);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Color = new Color(0.04f, 0.04f, 0.05f);
            b.Sphere(new Vector3(side * 0.27f, 0.12f, Length * 0.33f), 0.06f, 6, 4);
        }
        // Dorsal fin, merged: it never moves on its own.
        var dorsal = new[] { new Vector2(0.35f, 0f), new Vector2(-0.12f, 0.62f), new Vector2(-0.3f, 0.55f), new Vector2(-0.25f, 0f) };
        b.Merge(FinBuilder(Back, dorsal, 0.06f), Matrix4x4.CreateTranslation(0f, 0.36f, 0.05f));
        return b.ToMesh("Shark Body", flat: true);
    }

    public static Mesh TailMesh()
    {
        var outline = new[] { new Vector2(0f, 0.08f), new Vector2(-0.45f, 0.75f), new Vector2(-0.55f, 0.68f), new Vector2(-0.3f, 0f), new Vector2(-0.45f, -0.45f), new Vector2(-0.35f, -0.5f), new Vector2(0f, -0.08f) };
        return FinBuilder(Back, outline, 0.06f).ToMesh("Shark Tail", flat: true);
    }

    /// <summary>The lower jaw with a row of teeth, hinged at the node's origin and reaching forward.</summary>
    public static Mesh JawMesh()
    {
        var b = new MeshBuilder { Color = Belly };
        b.Box(new Vector3(0f, -0.04f, 0.28f), new Vector3(0.36f, 0.08f, 0.56f));
        b.Color = Mouth;
        // The lining's top is at y 0.015, just above the jaw's at 0, so the two faces do not
        // coincide and flicker.
        b.Box(new Vector3(0f, 0.005f, 0.26f), new Vector3(0.3f, 0.02f, 0.46f));
        b.Color = Teeth;
        for (int i = 0; i < 5; i++)
        {
            float x = -0.12f + i * 0.06f;
            b.Cone(new Vector3(x, 0.01f, 0.5f), 0.022f, 0.07f, 4);
        }
        return b.ToMesh("Shark Jaw", flat: true);
    }

    /// <summary>
    /// The outline hangs mostly below y = 0, so the turn about z swings it outward: the left fin's
    /// point at y −0.14 lands near x −0.13, y −0.05.
    /// </summary>
    public static Mesh FinMesh(bool left)
    {
        var outline = new[] { new Vector2(0.1f, 0.04f), new Vector2(-0.45f, -0.08f), new Vector2(-0.5f, -0.14f), new Vector2(0.05f, -0.06f) };
        var b = FinBuilder(Back, outline, 0.05f);
        // Stand the fin out to the side and tilt it down.
        b.Transform(Matrix4x4.CreateRotationZ(left ? -1.2f : 1.2f));
        return b.ToMesh(left ? "Shark Fin L" : "Shark Fin R", flat: true);
    }

    /// <summary>
    /// Hands back the builder, not a mesh, so BodyMesh can merge it and FinMesh can turn it
    /// further.
    /// </summary>
    static MeshBuilder FinBuilder(Color colour, Vector2[] outline, float thickness)
    {
        var b = new MeshBuilder { Color = colour };
        b.Extrude(Vector3.Zero, outline, thickness);
        // Outline x is forward: +x → +z.
        b.Transform(Matrix4x4.CreateRotationY(-MathF.PI / 2f));
        return b;
    }

    /// <summary>
    /// At z −1.104, a little inside the hull's end at −1.15, so the tail overlaps the body at the
    /// joint.
    /// </summary>
    public static Vector3 TailRoot => new(0f, 0.02f, -Length * 0.48f);
    /// <summary>
    /// At z 0.506 the 0.56 long jaw ends at 1.066, short of the nose at 1.15.
    /// </summary>
    public static Vector3 JawRoot => new(0f, -0.14f, Length * 0.22f);
    public static Vector3 FinRoot(bool left) => new((left ? -1f : 1f) * 0.38f, -0.18f, Length * 0.1f);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static AnimationClip[] Clips() => new[] { Idle(), Run(), Attack() };

    public static AnimationClip Idle() => new AnimationClip("Idle", WrapMode.Loop, 2.4f)
        .LocalRotation(Tail, (0f, V(0, -14, 0)), (1.2f, V(0, 14, 0)), (2.4f, V(0, -14, 0)))
        .LocalRotation(Body, (0f, V(0, 3, 0)), (1.2f, V(0, -3, 0)), (2.4f, V(0, 3, 0)))
        .LocalRotation(Jaw, (0f, V(0, 0, 0)), (1.2f, V(8, 0, 0)), (2.4f, V(0, 0, 0)))
        .LocalPosition(Body, (0f, V(0, 0, 0)), (1.2f, V(0, 0.08f, 0)), (2.4f, V(0, 0, 0)));

    /// <summary>
    /// First and last keys match, so the loop does not jump. The tail is a child of the body and
    /// their yaws add: −28 + 6 leaves −22 at time 0.
    /// </summary>
    public static AnimationClip Run() => new AnimationClip("Run", WrapMode.Loop, 0.6f)
        .LocalRotation(Tail, (0f, V(0, -28, 0)), (0.3f, V(0, 28, 0)), (0.6f, V(0, -28, 0)))
        .LocalRotation(Body, (0f, V(0, 6, 0)), (0.3f, V(0, -6, 0)), (0.6f, V(0, 6, 0)))
        .LocalRotation(Jaw, (0f, V(4, 0, 0)), (0.3f, V(12, 0, 0)), (0.6f, V(4, 0, 0)))
        .LocalRotation(FinLeft, (0f, V(0, 0, 6)), (0.3f, V(0, 0, -6)), (0.6f, V(0, 0, 6)))
        .LocalRotation(FinRight, (0f, V(0, 0, -6)), (0.3f, V(0, 0, 6)), (0.6f, V(0, 0, -6)));

    /// <summary>Snapping: the jaw opens wide and bites while the body lunges.</summary>
    public static AnimationClip Attack() => new AnimationClip("Attack", WrapMode.Loop, 0.7f)
        .LocalRotation(Jaw, (0f, V(5, 0, 0)), (0.3f, V(38, 0, 0)), (0.42f, V(0, 0, 0)), (0.7f, V(5, 0, 0)))
        .LocalRotation(Body, (0f, V(0, 0, 0)), (0.3f, V(-10, 0, 0)), (0.42f, V(6, 0, 0)), (0.7f, V(0, 0, 0)))
        .LocalPosition(Body, (0f, V(0, 0, 0)), (0.3f, V(0, 0.05f, -0.2f)), (0.42f, V(0, 0, 0.45f)), (0.7f, V(0, 0, 0)))
        .LocalRotation(Tail, (0f, V(0, -35, 0)), (0.18f, V(0, 35, 0)), (0.35f, V(0, -35, 0)), (0.52f, V(0, 35, 0)), (0.7f, V(0, -35, 0)));
}
