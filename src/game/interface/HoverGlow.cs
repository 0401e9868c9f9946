using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// Lights a button's face while the mouse is over it (and it can be pressed), so a pointer reads as clearly
/// as the keyboard's focus ring. The button's own tint cannot do it: it multiplies a face that is already coloured.
/// </summary>
public class HoverGlow : Behaviour
{
    /// <summary>How much white is laid over the face.</summary>
    public const float Strength = 0.22f;

    public Node? glow;
    UIButton? button;

    protected override void Awake() => button = Node.GetComponent<UIButton>();

    protected override void Update()
    {
        if (glow == null || button == null) return;
        bool on = button.IsHovered && button.IsInteractable && !button.IsPressed;
        if (glow.ActiveSelf != on) glow.SetActive(on);
    }

    protected override void OnDisable()
    {
        if (glow != null && glow.ActiveSelf) glow.SetActive(false);
    }
}
