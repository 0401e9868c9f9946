using System.Numerics;
using FinRush.Platform.Input;

namespace FinRush.Platform.UI;

/// <summary>
/// The world's input as the interface pointer: the first touch while there is one (on the
/// desktop, the held left mouse button), otherwise the hovering mouse; submit is the game's
/// Submit action (Enter, or the gamepad's south button).
/// </summary>
public sealed class UIInputPointer : IUIPointerSource
{
    readonly World world;
    public UIInputPointer(World world) { this.world = world; }

    public bool GetPointer(out Vector2 screenPosition, out bool pressed)
    {
        var input = world.Input;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            screenPosition = t.Position;
            pressed = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            return true;
        }
        screenPosition = input.MousePosition;
        pressed = false;
        return input.MouseOnScreen;
    }

    public bool SubmitPressed => world.Input.GetActionDown(GameAction.Submit);
}
