using FinRush.Platform.Physics;

namespace FinRush.Game.Hazards;

/// <summary>A life refill floating above the lane; every touch tops up the life bar and it stays.</summary>
public class LifeObject : CollidableObject
{
    /// <summary>Height at which the refill floats.</summary>
    public float yPos = 2.5f;

    public override void Init()
    {
        base.Init();
        // Drawn from the obstacle templates.
        objectType = ObjectType.Obstacle;
        var node = Node;
        var p = node.Position;
        node.Position = new Vector3(p.X, yPos, p.Z);
    }

    protected override void Start() => FirstActivation();

    protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

    public virtual void TriggerEntered(Collider other)
    {
        if (other.Layer != playerLayer || !collideWithPlayer || gameManager == null) return;
        GameLog.Info("Get more life");
        gameManager.LifeObjectCollision();
    }
}
