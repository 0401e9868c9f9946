using FinRush.Platform.Animation;
using FinRush.Platform.Physics;

namespace FinRush.Game.Player;

/// <summary>
/// The chasing shark. In the menu it idles at its spawn spot; during a run it rides along as a child
/// of the fish at a hidden offset, closing in to a visible one for a preview after every start and
/// after a hit that sends it in. It attacks when the run ends on an obstacle. When a hit ends the run
/// is the session controller's rule; this only moves, animates and answers whether it is visible.
/// </summary>
public class ChaseController : Behaviour
{
    /// <summary>World position in the menu and after a full reset.</summary>
    public Vector3 spawnPosition;
    /// <summary>World Euler angles (degrees) in the menu and after a full reset.</summary>
    public Vector3 spawnRotation;
    /// <summary>Lowest local height (relative to the fish) while the fish is on the ground.</summary>
    public float chaseObjectYPos = 0.05f;
    /// <summary>Offset from the fish while hidden.</summary>
    public Vector3 hiddenDistance;
    /// <summary>x, z: offset from the fish while visible; y: height above the ground while the fish is in the air.</summary>
    public Vector3 visibleDistance;
    /// <summary>Largest step toward an offset, units per frame (not scaled by the frame time).</summary>
    public float moveSpeed;
    /// <summary>Largest turn toward the fish's heading, degrees per frame.</summary>
    public float rotateSpeed;
    /// <summary>Seconds it shows itself after each start.</summary>
    public float previewDuration;
    /// <summary>Seconds it stays visible after an approach.</summary>
    public float visibleDuration = 5f;
    public string idleAnimationName = "Idle";
    public string runAnimationName = "Run";
    public string attackAnimationName = "Attack";
    /// <summary>Game time of the last start (shifted by pauses).</summary>
    public float startTime;
    /// <summary>Game time of the last approach (shifted by pauses); far in the past when none.</summary>
    public float approachTime = -1000f;
    public float pauseTime;
    public int platformLayer;
    PlayerController? playerController;
    Node? thisTransform;
    Animation? thisAnimation;

    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    // Set up at creation: a run may start before the first frame of a new chaser.
    protected override void Awake()
    {
        playerController = PlayerController.instance;
        thisTransform = Node;
        thisAnimation = GetComponent<Animation>();
        thisTransform.Position = spawnPosition;
        thisTransform.EulerAngles = spawnRotation;
        platformLayer = Layers.GetMask("Platform", "PlatformJump", "Floor");
        if (thisAnimation != null)
        {
            thisAnimation[idleAnimationName].WrapMode = WrapMode.Loop;
            thisAnimation[runAnimationName].WrapMode = WrapMode.Loop;
            thisAnimation[attackAnimationName].WrapMode = WrapMode.Loop;
            thisAnimation[runAnimationName].Speed = 0.8f;
            thisAnimation.Play(idleAnimationName);
        }
        Enabled = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    public virtual void StartGame()
    {
        playerController = PlayerController.instance;
        var t = thisTransform ??= Node;
        if (playerController != null) t.SetParent(playerController.Node, true);
        startTime = GameTime.Time;
        approachTime = -visibleDuration;
        thisAnimation?.Play(runAnimationName);
        Enabled = true;
        Subscribe();
        var p = t.LocalPosition;
        if (p.Y < chaseObjectYPos) t.LocalPosition = new Vector3(p.X, chaseObjectYPos, p.Z);
    }

    /// <summary>Sent in after a hit.</summary>
    public void Approach() => approachTime = GameTime.Time;

    /// <summary>An approach is running (the start preview does not count).</summary>
    public bool IsVisible() => GameTime.Time < approachTime + visibleDuration;

    // After the tweens of the frame: the fish's jump height is final by then.
    protected override void LateUpdate()
    {
        var t = thisTransform;
        if (t == null) return;
        float now = GameTime.Time;
        bool visible = now < approachTime + visibleDuration || now < startTime + previewDuration
            || (playerController != null && playerController.maxCollisions != 0 && approachTime > 0f);
        var p = t.LocalPosition;
        if (visible)
        {
            if (p.X != visibleDistance.X) p.X = GameMath.MoveTowards(p.X, visibleDistance.X, moveSpeed);
            else if (p.Z != visibleDistance.Z) p.Z = GameMath.MoveTowards(p.Z, visibleDistance.Z, moveSpeed);
            t.LocalPosition = p;
            if (playerController != null && playerController.InAir())
            {
                // Keep to the ground instead of rising with the jumping fish.
                if (Physics3D.Raycast(t.Position + Vector3.UnitY, -t.Up, out var hit, float.PositiveInfinity, platformLayer))
                {
                    var w = t.Position;
                    t.Position = new Vector3(w.X, hit.Point.Y + visibleDistance.Y, w.Z);
                }
            }
            else if (p.Y < chaseObjectYPos)
                t.LocalPosition = GameMath.MoveTowards(p, new Vector3(p.X, chaseObjectYPos, p.Z), moveSpeed);
        }
        else if (Vector3.DistanceSquared(p, hiddenDistance) >= 1e-10f)
            t.LocalPosition = GameMath.MoveTowards(p, hiddenDistance, moveSpeed);

        var r = t.LocalRotation;
        if (Quaternion.Dot(r, Quaternion.Identity) <= 0.999999f)
            t.LocalRotation = CameraController.RotateTowards(r, Quaternion.Identity, rotateSpeed);
    }

    public virtual void GameOver(GameOverType gameOverType)
    {
        if (gameOverType is GameOverType.JumpObstacle or GameOverType.DuckObstacle) thisAnimation?.Play(attackAnimationName);
        Enabled = false;
    }

    public virtual void Reset(bool revive)
    {
        var t = thisTransform ??= Node;
        if (!revive)
        {
            t.Position = spawnPosition;
            t.EulerAngles = spawnRotation;
        }
        thisAnimation?.Play(idleAnimationName);
        Enabled = false;
        Unsubscribe();
    }

    public void GamePaused(bool paused)
    {
        // Switching the clip player off freezes the clip where it is.
        if (thisAnimation != null) thisAnimation.Enabled = !paused;
        if (paused)
        {
            pauseTime = GameTime.Time;
            Enabled = false;
            return;
        }
        float pause = GameTime.Time - pauseTime;
        startTime += pause;
        approachTime += pause;
        Enabled = true;
    }

    void Subscribe() => pauseSubscription.Subscribe(GameManager.instance, pauseHandler ??= GamePaused);

    void Unsubscribe() => pauseSubscription.Unsubscribe();
}
