using FinRush.Platform.Animation;

namespace FinRush.Game.Interface;

/// <summary>Plays an animated button's press and release (bound to its pointer down and up).</summary>
public class ButtonAnimationContoller : Behaviour
{
    public const string PressedTrigger = "Pressed";
    public const string ReleaseTrigger = "Release";

    public Animator? buttonAnimator;

    protected override void OnEnable() => buttonAnimator = Node.GetComponent<Animator>();

    public void OnButtonPressed() => buttonAnimator?.SetTrigger(PressedTrigger);

    public void OnButtonRelease() => buttonAnimator?.SetTrigger(ReleaseTrigger);
}
