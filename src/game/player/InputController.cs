namespace FinRush.Game.Player;

/// <summary>Swipes, tilt and desktop keys steering the fish.</summary>
public class InputController : Behaviour
{
    public static InputController? instance;

    protected override void Awake() { instance = this; }

    public virtual void StartGame() { }
    public virtual void GameOver() { }
}
