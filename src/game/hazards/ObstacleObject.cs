using FinRush.Platform.Physics;

namespace FinRush.Game.Hazards;

/// <summary>
/// An obstacle on a platform. A hit is found either by the fish's own overlap test (which calls
/// <see cref="TriggerEnter"/>) or by this obstacle's trigger volumes, never both, and is reported
/// to the session controller with the point of the fish nearest to the obstacle.
/// </summary>
public class ObstacleObject : CollidableObject
{
    /// <summary>Jumped over (true) or dived under (false).</summary>
    public bool isJump = false;
    /// <summary>True: the fish's overlap test finds the hit. False: this obstacle's trigger volumes do.</summary>
    public bool useSweepTest = true;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Obstacle;
    }

    protected override void Start() => FirstActivation();

    /// <summary>The fish's overlap test hands over its own collider.</summary>
    public virtual void TriggerEnter(Collider other)
    {
        if (useSweepTest) ReportCollision(other);
    }

    /// <summary>A spinning or otherwise separate part of this obstacle was entered.</summary>
    public void OnChildTriggerEnter(Collider other)
    {
        if (!useSweepTest) ReportCollision(other);
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

    /// <summary>The obstacle's own trigger volume was entered (also reached from a separate volume that forwards here).</summary>
    public virtual void TriggerEntered(Collider other)
    {
        if (!useSweepTest) ReportCollision(other);
    }

    void ReportCollision(Collider other)
    {
        if (other.Layer != playerLayer || !collideWithPlayer || gameManager == null) return;
        gameManager.ObstacleCollision(this, other.ClosestPointOnBounds(GetTransform().Position));
    }

    public bool CollidesWithPlayer => collideWithPlayer;
}
