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
public class TweenPathMoving : Behaviour, FinRush.Game.Course.ICourseShown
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
    TweenHandle swingTween, turnTween;
    float? shownDelay;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    protected override void OnEnable()
    {
        // Shown on a seeded course while still switched off: the delay drawn then; elsewhere (pool warm-up,
        // the menu set) the swing may start anywhere.
        float delay = shownDelay ?? WorldRandom.Range(minDelayTime, maxDelayTime);
        shownDelay = null;
        Place(delay);
        pauseSubscription.SubscribeOnce(GameManager.instance, pauseHandler ??= GamePaused);
    }

    /// <summary>Shown on the course: the swing starts over from its first side.</summary>
    public void OnCourseShown()
    {
        // Drawn whether or not the part is switched on yet, so the course's draws never depend on
        // what flags a pooled copy kept from its last use.
        float delay = CourseRand.Range(minDelayTime, maxDelayTime);
        if (!IsActiveAndEnabled) { shownDelay = delay; return; }
        turnTween.Kill();
        // The running swing starts over (no new tween while swimming); only a lost one is made again.
        if (swingTween.TryGet(out var swing))
        {
            Pose();
            swing.Restart(delay);
            return;
        }
        Tweens.Kill(Node);
        Place(delay);
    }

    void Place(float delay)
    {
        Pose();
        Swing(delay);
    }

    void Pose()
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
    }

    protected override void OnDisable()
    {
        Tweens.Kill(Node);
        pauseSubscription.Unsubscribe();
    }

    void Swing(float delay)
    {
        turnAtEnd ??= TurnAtEnd;
        swingTween = Tweens.LocalMoveX(Node, endValue.X, LegDuration)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(delay)
            .OnStepComplete(turnAtEnd)
            .Handle;
    }

    void TurnAtEnd()
    {
        if (isLeft)
        {
            turnTween = Tweens.LocalRotate(Node, moveLeftAngle, TurnDuration).Handle;
            isLeft = false;
        }
        else
        {
            turnTween = Tweens.LocalRotate(Node, moveRightAngle, TurnDuration).Handle;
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
