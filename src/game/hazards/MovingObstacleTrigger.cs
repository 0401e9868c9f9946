using FinRush.Platform.Physics;

namespace FinRush.Game.Hazards;

/// <summary>A separate trigger volume of a moving obstacle; what enters it enters the obstacle.</summary>
public class MovingObstacleTrigger : Behaviour
{
    public MovingObstacleObject? parent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (parent == null || parent.IsDestroyed) return;
        // A volume that moves with the obstacle's own body already reaches the obstacle through
        // that body; passing it on as well would count the contact twice.
        if (DeliversToParent()) return;
        parent.TriggerEntered(other);
    }

    bool DeliversToParent()
    {
        var body = Node.GetComponentInParent<Rigidbody>();
        return body != null && parent != null && body.Node == parent.Node;
    }
}
