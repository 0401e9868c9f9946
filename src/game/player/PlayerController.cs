namespace FinRush.Game.Player;

/// <summary>The fish: forward speed, lanes, jump, slide, obstacle test, and driving the course.</summary>
public class PlayerController : Behaviour
{
    public static PlayerController? instance;

    public int maxCollisions = 0;

    public bool IsSliding { get; set; }
    public bool IsJumping { get; set; }

    protected override void Awake() { instance = this; }

    // Operations the session controller calls; the player code fills them in.
    public virtual void Init() { }
    public virtual void StartGame() { }
    public virtual void ObstacleCollision(Node obstacle, Vector3 position) { }
    public virtual void GameOver(GameOverType gameOverType) { }
    public virtual void Reset(bool revive) { }
    public virtual void ActivatePowerUp(PowerUpTypes powerUpType, bool activate, Color color) { }
    /// <summary>Stops a jump or slide in progress from moving the fish.</summary>
    public virtual void CancelMovementTweens() { }
    public virtual void SetKinematic(bool kinematic) { }
    /// <summary>World height of the centre of the fish's capsule collider above its origin.</summary>
    public virtual float ColliderCenterHeight => 0f;
}
