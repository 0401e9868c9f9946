using System.Collections;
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

    protected override void Start()
    {
        if (isRotate) StartSequence(Rotate(), nameof(Rotate));
        obstacleObj = fromParents ? Node.Parent?.GetComponent<ObstacleObject>() : Node.GetComponentInParent<ObstacleObject>();
    }

    IEnumerator Rotate()
    {
        yield return new WaitForSeconds(Rand.Range(minWaitingTimeRotate, maxWaitingTimeRotate));
        // A steady spin: every loop starts again from the part's own orientation.
        Tweens.LocalRotate(Node, rotateValue, timeRotate, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }

    protected override void OnTriggerEnter(Collider other) => obstacleObj?.OnChildTriggerEnter(other);
}
