namespace FinRush.Game.Player;

/// <summary>The chasing shark: previews, approaches after hits, attacks at game over.</summary>
public class ChaseController : Behaviour
{
    public float visibleDuration = 5f;
    /// <summary>When the current approach started; far in the past when none.</summary>
    public float approachTime = -1000f;

    public virtual void StartGame() { }
    public virtual void GameOver(GameOverType gameOverType) { }
    public virtual void Reset(bool revive) { }
}
