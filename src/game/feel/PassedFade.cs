using FinRush.Platform.Rendering;

namespace FinRush.Game.Feel;

/// <summary>
/// Hides the parts of a piece hanging above the fish (an arch's lintel, a net, jellyfish) once the
/// fish is under them, so they never fill the view between the camera and the fish; a reused copy
/// shows them again.
/// </summary>
public class PassedFade : Behaviour
{
    /// <summary>The renderers to hide (set by the scene).</summary>
    public Renderer[] parts = Array.Empty<Renderer>();
    /// <summary>How far past the piece's middle (toward the camera) the fish must be before they go.</summary>
    public float margin = 0.2f;

    bool hidden;

    protected override void OnEnable() => Show(true);

    protected override void LateUpdate()
    {
        var pc = PlayerController.instance;
        if (pc == null || pc.IsDestroyed) return;
        bool passed = Node.Position.Z < pc.ThisTransform.Position.Z + margin;
        if (passed != hidden) Show(!passed);
    }

    void Show(bool show)
    {
        hidden = !show;
        foreach (var r in parts) r.Enabled = show;
    }
}
