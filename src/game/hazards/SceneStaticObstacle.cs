using Animation = FinRush.Platform.Animation.Animation;
using FinRush.Platform.Physics;
using FinRush.Platform.Tweening;

namespace FinRush.Game.Hazards;

/// <summary>
/// A part of a scenery segment that slides into view when the fish reaches the segment's trigger
/// volume, and is put back every time the segment is shown.
/// </summary>
public class SceneStaticObstacle : Behaviour
{
    /// <summary>The part that slides.</summary>
    public Node? staticObject;
    /// <summary>Only x is used: the local x the part slides to.</summary>
    public Vector3 endMoveValue = new(1f, 0f, 0f);
    /// <summary>Paused and resumed with the game.</summary>
    public Animation? obstacleAnimation;
    /// <summary>Local position the part starts from whenever the segment is shown.</summary>
    public Vector3 startPos = new(-15f, 0f, 0f);
    /// <summary>The fish's layer, by number.</summary>
    public int playerLayer = 8;

    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;
    InfiniteObject? segment;

    protected override void Awake() => pauseHandler = GamePaused;

    public void Enable()
    {
        if (staticObject != null) staticObject.LocalPosition = startPos;
        pauseSubscription.SubscribeOnce(GameManager.instance, pauseHandler ??= GamePaused);
    }

    public void Disable()
    {
        if (staticObject != null) Tweens.Kill(staticObject);
        pauseSubscription.Unsubscribe();
    }

    // A segment that shows and hides by switching its node tree never calls Enable and Disable
    // itself; the part follows the tree instead.
    protected override void OnEnable()
    {
        if (!SegmentSwitchesCaches()) Enable();
    }

    protected override void OnDisable()
    {
        if (!SegmentSwitchesCaches()) Disable();
    }

    bool SegmentSwitchesCaches()
    {
        segment ??= Node.GetComponentInParent<InfiniteObject>();
        return segment != null && segment.optimizeDeactivation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Layer != playerLayer || staticObject == null) return;
        Tweens.LocalMoveX(staticObject, endMoveValue.X, 2f).SetEase(Ease.Linear);
    }

    public void GamePaused(bool paused)
    {
        if (obstacleAnimation == null) return;
        if (paused)
        {
            if (staticObject != null) Tweens.Pause(staticObject);
            obstacleAnimation.Stop();
        }
        else
        {
            if (staticObject != null) Tweens.Play(staticObject);
            obstacleAnimation.Play();
        }
    }

    protected override void OnDestroy() => Disable();
}
