namespace FinRush.Game.Hazards;

/// <summary>An obstacle on a platform; hits are reported to the session controller.</summary>
public class ObstacleObject : Behaviour
{
    /// <summary>Jumped over (true) or dived under (false).</summary>
    public bool isJump = false;

    /// <summary>The player's overlap test found this obstacle; <paramref name="other"/> is the player's collider.</summary>
    public virtual void TriggerEnter(FinRush.Platform.Physics.Collider other) { }
}
