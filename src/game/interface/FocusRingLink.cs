using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>Hands the interface's focus ring to the keyboard navigation while the game scene runs.</summary>
public class FocusRingLink : Behaviour
{
    public UIRect? ring;

    protected override void OnEnable()
    {
        if (ring != null) World!.UI.Events.Navigation.Ring = ring;
    }

    protected override void OnDisable()
    {
        var nav = World?.UI.Events.Navigation;
        if (nav != null && nav.Ring == ring) nav.Ring = null;
    }
}
