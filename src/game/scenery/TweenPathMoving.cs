using FinRush.Platform.Tweening;
using Animation = FinRush.Platform.Animation.Animation;

namespace FinRush.Game.Scenery;

public enum TweenPathType
{
    MoveLeftFirst = 0,
    MoveRightFirst = 1,
}

/// <summary>
/// An obstacle part that swings from one side of the course to the other and back without end,
/// turning to face its way at each end. Only one with an animation freezes during a pause.
/// </summary>
public class TweenPathMoving : Behaviour
{
    /// <summary>Seconds of one leg of the swing.</summary>
    public const float LegDuration = 1.2f;
    /// <summary>Seconds of the turn at each end.</summary>
    public const float TurnDuration = 0.5f;

    public TweenPathType pathType = TweenPathType.MoveRightFirst;
    public Vector3 leftPos = new(3.5f, 0f, 0f);
    public Vector3 rightPos = new(-3.5f, 0f, 0f);
    public Vector3 moveRightAngle = new(0f, -90f, 0f);
    public Vector3 moveLeftAngle = new(0f, 90f, 0f);
    public float minDelayTime = 1f;
    public float maxDelayTime = 2f;
    public Animation? obstacleAnimation;

    public Vector3 endValue;
    public bool isLeft = true;

    Action? turnAtEnd;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    protected override void OnEnable()
    {
        var node = Node;
        if (pathType == TweenPathType.MoveRightFirst)
        {
            node.LocalPosition = leftPos;
            node.LocalEulerAngles = moveRightAngle;
            endValue = rightPos;
            isLeft = true;
        }
        else
        {
            node.LocalPosition = rightPos;
            node.LocalEulerAngles = moveLeftAngle;
            endValue = leftPos;
            isLeft = false;
        }
        Swing();
        pauseSubscription.SubscribeOnce(GameManager.instance, pauseHandler ??= GamePaused);
    }

    protected override void OnDisable()
    {
        Tweens.Kill(Node);
        pauseSubscription.Unsubscribe();
    }

    void Swing()
    {
        turnAtEnd ??= TurnAtEnd;
        Tweens.LocalMoveX(Node, endValue.X, LegDuration)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(Rand.Range(minDelayTime, maxDelayTime))
            .OnStepComplete(turnAtEnd);
    }

    void TurnAtEnd()
    {
        if (isLeft)
        {
            Tweens.LocalRotate(Node, moveLeftAngle, TurnDuration);
            isLeft = false;
        }
        else
        {
            Tweens.LocalRotate(Node, moveRightAngle, TurnDuration);
            isLeft = true;
        }
    }

    public void GamePaused(bool paused)
    {
        if (obstacleAnimation == null) return;
        if (paused)
        {
            Tweens.Pause(Node);
            obstacleAnimation.Stop();
        }
        else
        {
            Tweens.Play(Node);
            obstacleAnimation.Play();
        }
    }
}
