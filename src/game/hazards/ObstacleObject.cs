namespace FinRush.Game.Hazards;

/// <summary>An obstacle on a platform; hits are reported to the session controller.</summary>
public class ObstacleObject : Behaviour
{
    /// <summary>Jumped over (true) or dived under (false).</summary>
    public bool isJump = false;
}
