using FinRush.Platform.Physics;
using FinRush.Platform.Tweening;

namespace FinRush.Game.Hazards;

/// <summary>A part of an obstacle (a blade, a spike) that may spin and passes its contacts to the obstacle.</summary>
public class ChildObstacleObject : Behaviour
{
    public bool isRotate = false;
    /// <summary>The obstacle is on the parent node (true) or on this node or the nearest ancestor (false).</summary>
    public bool fromParents = true;
    public float minWaitingTimeRotate = 0.5f;
    public float maxWaitingTimeRotate = 1.5f;
    /// <summary>Euler angles (degrees) one loop turns to, taken literally: 360 is a full turn.</summary>
    public Vector3 rotateValue = new(0f, 180f, 360f);
    public float timeRotate = 1.5f;

    protected ObstacleObject? obstacleObj;

    public ObstacleObject? Obstacle => obstacleObj;

    // The spin is set going when the copy is made rather than when it is first shown: copies are
    // made before the run, so the swim itself never has to make a tween. The drawn delay still
    // staggers the parts, and the spin never stops, so nobody sees the difference.
    protected override void Awake()
    {
        if (!isRotate) return;
        Tweens.LocalRotate(Node, rotateValue, timeRotate, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetDelay(WorldRandom.Range(minWaitingTimeRotate, maxWaitingTimeRotate))
            .SetLoops(-1, LoopType.Restart);
    }

    protected override void Start()
    {
        obstacleObj = fromParents ? Node.Parent?.GetComponent<ObstacleObject>() : Node.GetComponentInParent<ObstacleObject>();
    }

    protected override void OnTriggerEnter(Collider other) => obstacleObj?.OnChildTriggerEnter(other);
}
