namespace FinRush.Game.Player;

/// <summary>Moves from the menu view to the fish, follows it, shakes, frames the game over.</summary>
public class CameraController : Behaviour
{
    public static CameraController? instance;

    protected override void Awake() { instance = this; }

    public virtual void SetPlayerAsParent(bool fromRestart) { }
    public virtual void GameOver(GameOverType gameOverType) { }
    public virtual void Reset() { }
    /// <summary>True once the camera has reached its in-game pose (the course may recycle).</summary>
    public virtual bool AtTarget => true;
}
