namespace FinRush.Game.Feel;

/// <summary>
/// Keeps a soft round shadow on the sand under a swimmer whose height changes (the fish, the shark):
/// straight below it whatever it does, flat, and smaller the higher it is, so a jump reads at a
/// glance. Hidden while the swimmer is below the sand (a dive) or hidden itself.
/// </summary>
public class BlobShadow : Behaviour
{
    /// <summary>The shadow's node (a child of this one, moved in world space).</summary>
    public Node? shadow;
    /// <summary>Height of the sand the shadow lies on, in world space.</summary>
    public float groundY = 0.02f;
    /// <summary>Shadow scale (x, z) with the swimmer on the sand.</summary>
    public Vector2 size = new(1f, 1f);
    /// <summary>Height above the sand at which the shadow has shrunk to <see cref="smallest"/> of its size.</summary>
    public float fadeHeight = 2.5f;
    public float smallest = 0.45f;

    protected override void LateUpdate()
    {
        var s = shadow;
        if (s == null) return;
        var at = Node.Position;
        float height = at.Y - groundY;
        bool show = height > -0.05f;
        if (s.ActiveSelf != show) s.SetActive(show);
        if (!show) return;
        float k = 1f - (1f - smallest) * Math.Clamp(height / fadeHeight, 0f, 1f);
        s.Position = new Vector3(at.X, groundY, at.Z);
        s.Rotation = Quaternion.Identity;
        var parentScale = Node.LossyScale;
        s.LocalScale = new Vector3(size.X * k / MathF.Max(1e-3f, parentScale.X), 1f, size.Y * k / MathF.Max(1e-3f, parentScale.Z));
    }
}
