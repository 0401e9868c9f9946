namespace FinRush.Platform.Rendering;

/// <summary>
/// The directional light: shines along its node's +z with <see cref="Color"/> × <see cref="Intensity"/>.
/// The first live light shades the scene; ambient light and fog are in <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Behaviour, ILiveItem
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    int liveIndex = -1;
    int ILiveItem.LiveIndex { get => liveIndex; set => liveIndex = value; }

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Node.Forward;

    protected override void OnEnable() { if (World is { } w) w.Rendering.Lights.Add(this); }
    protected override void OnDisable() { if (World is { } w) w.Rendering.Lights.Remove(this); }
    internal override void ResetCopiedState() { base.ResetCopiedState(); liveIndex = -1; }
}
