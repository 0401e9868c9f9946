namespace FinRush.Platform.Rendering;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn in the 3D scene, in its node's xy plane, readable from a camera looking along the
/// node's +z. <see cref="CharacterSize"/> is the height of one line in world units.
/// </summary>
public sealed class TextMesh3D : Behaviour, ILiveItem
{
    public string Text = "";
    public float CharacterSize = 1f;
    /// <summary>Pixel size the glyphs are rasterised at (sharpness, not world size).</summary>
    public int FontSize = 64;
    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Bold = true;

    int liveIndex = -1;
    int ILiveItem.LiveIndex { get => liveIndex; set => liveIndex = value; }
    internal object? BackendData;

    protected override void OnEnable() { if (World is { } w) w.Rendering.Texts.Add(this); }
    protected override void OnDisable() { if (World is { } w) w.Rendering.Texts.Remove(this); }
    internal override void ResetCopiedState() { base.ResetCopiedState(); liveIndex = -1; BackendData = null; }
}
