/*
 * Walks a node from waypoint to waypoint in the horizontal plane. Each Update passes three gates
 * in order: the game's pause flag, the start delay, then a valid waypoint index, and only then
 * does Patrol turn and move the node by one step. Start draws the delay once, while OnEnable
 * restarts its count, so a later enable waits the same length again. A pause reaches this code
 * twice: Update polls the flag to hold the motion, and the subscribed handler stops or plays the
 * animation.
 */
using FinRush.Platform.Physics;
using Animation = FinRush.Platform.Animation.Animation;

namespace FinRush.Game.Scenery;

/// <summary>
/// A creature that patrols its waypoints through a mover that slides along colliders, waiting a
/// moment at each, after a random start delay. It passes through the fish and the platforms.
/// </summary>
public class WaypointMove : Behaviour
{
    /// <summary>Layer the patrolling creatures are on.</summary>
    public const int CreatureLayer = 21;
    const int PlayerLayer = 8, PlatformLayer = 9;
    /// <summary>Closer than this to a waypoint counts as arrived.</summary>
    public const float ArriveDistance = 0.5f;

    public Node[] waypoint = Array.Empty<Node>();
    public float patrolSpeed = 3f;
    public bool loop = true;
    public float dampingLook = 6f;
    /// <summary>Seconds to wait at each waypoint.</summary>
    public float pauseDuration;
    public float minDelayTime = 0.5f;
    public float maxDelayTime = 1.5f;
    /// <summary>Stopped while the game is paused.</summary>
    public Animation? obstacleAnimation;

    public float curTime;
    public float currentDelayTime;
    public float delayTime;
    public int currentWaypoint;

    CharacterMover? mover;
    GameManager? gameManager;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    protected override void Start()
    {
        mover = GetComponent<CharacterMover>();
        gameManager = GameManager.instance;
        Physics3D.IgnoreLayerCollision(CreatureLayer, PlayerLayer);
        Physics3D.IgnoreLayerCollision(CreatureLayer, PlatformLayer);
        delayTime = WorldRandom.Range(minDelayTime, maxDelayTime);
    }

    protected override void OnEnable()
    {
        pauseSubscription.SubscribeOnce(GameManager.instance, pauseHandler ??= GamePaused);
        // Back to the parent's origin; currentWaypoint is kept, so the patrol resumes toward the
        // same waypoint.
        Node.LocalPosition = Vector3.Zero;
        currentDelayTime = 0f;
    }

    protected override void OnDisable()
    {
        pauseSubscription.Unsubscribe();
    }

    protected override void Update()
    {
        if (gameManager != null && gameManager.GamePaused) return;
        if (currentDelayTime < delayTime)
        {
            currentDelayTime += GameTime.DeltaTime;
            return;
        }
        // After the last waypoint the index equals the array length: looping spends one frame
        // resetting it to 0, otherwise the creature stays where it is.
        if (currentWaypoint >= 0 && currentWaypoint < waypoint.Length) Patrol();
        else if (loop) currentWaypoint = 0;
    }

    void Patrol()
    {
        var node = Node;
        var position = node.Position;
        var target = waypoint[currentWaypoint].Position;
        // Height is ignored, so a waypoint 3 units straight above counts as distance 0 and the
        // step never climbs.
        target.Y = position.Y;
        var toTarget = target - position;
        float distance = toTarget.Length();
        if (distance < ArriveDistance)
        {
            // Zero means no wait is running; otherwise curTime holds the arrival time.
            if (curTime == 0f) curTime = GameTime.Time;
            if (GameTime.Time - curTime >= pauseDuration)
            {
                currentWaypoint++;
                curTime = 0f;
            }
            return;
        }
        float dt = GameTime.DeltaTime;
        node.Rotation = Quaternion.Slerp(node.Rotation, GameMath.LookRotation(toTarget), dt * dampingLook);
        // Distance is at least ArriveDistance here, so the division never meets zero; at speed 3
        // and dt 0.02 the step is 0.06 units.
        var motion = toTarget / distance * patrolSpeed * dt;
        if (mover != null) mover.Move(motion);
        else node.Position = position + motion;
    }

    public void GamePaused(bool paused)
    {
        if (obstacleAnimation == null) return;
        if (paused) obstacleAnimation.Stop();
        else obstacleAnimation.Play();
    }
}
