using Animation = FinRush.Platform.Animation.Animation;
using FinRush.Platform.Physics;

namespace FinRush.Game.Hazards;

/// <summary>
/// An obstacle that waits until the fish is lined up and in range, then swims at it: homing
/// sideways, or turning to face it until it has gone past.
/// </summary>
public class MovingObstacleObject : ObstacleObject
{
    /// <summary>Starts moving once the squared distance to the fish falls below this; 0 moves from placement on.</summary>
    public float startMoveSquaredDistance;
    public float forwardSpeed;
    /// <summary>Largest sideways step per frame while homing.</summary>
    public float horizontalSpeed;
    public bool moveTowardsPlayer;
    public bool lookAtPlayer;
    /// <summary>Stopped while the game is paused.</summary>
    public Animation? obstacleAnimation;

    protected bool moving;
    protected float yAngle;
    protected float lastSquareMagnitude;
    protected Rigidbody? thisRigidbody;
    protected Node? playerTransform;

    GameManager.PauseHandler? pauseHandler;
    GameManager.PlayerSpawnHandler? spawnHandler;
    GameManager? spawnSource;
    PauseSubscription pauseSubscription;

    public bool IsMoving => moving;

    protected override void Awake()
    {
        base.Awake();
        // Made with the copy, so that showing it later allocates nothing: the handlers, and the
        // player-spawned subscription (kept until the copy is destroyed).
        spawnHandler = UpdatePlayerTransform;
        pauseHandler = GamePaused;
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.OnPlayerSpawn += spawnHandler;
            spawnSource = gm;
        }
    }

    protected override void FirstActivation()
    {
        gameManager = GameManager.instance;
        collideWithPlayer = true;
        thisRigidbody = Node.GetComponent<Rigidbody>();
        Enabled = false;
        if (PlayerController.instance != null) UpdatePlayerTransform();
        if (gameManager != null && spawnSource == null)
        {
            gameManager.OnPlayerSpawn += spawnHandler;
            spawnSource = gameManager;
        }
    }

    /// <summary>A new fish was spawned: follow that one.</summary>
    public void UpdatePlayerTransform()
    {
        var player = PlayerController.instance;
        if (player == null || player.IsDestroyed) return;
        playerTransform = player.Node;
        Enabled = true;
    }

    public override void Orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        base.Orient(parent, position, rotation);
        SubscribePause();
        collideWithPlayer = true;
        moving = startMoveSquaredDistance == 0f;
        lastSquareMagnitude = float.PositiveInfinity;
        yAngle = GetTransform().EulerAngles.Y;
    }

    protected override void Update()
    {
        var player = playerTransform;
        if (player == null || player.IsDestroyed) return;
        var node = GetTransform();
        var position = node.Position;
        var target = player.Position;
        if (moving)
        {
            if (moveTowardsPlayer)
            {
                if (FacesAlongCourse(yAngle)) position.X = GameMath.MoveTowards(position.X, target.X, horizontalSpeed);
                else position.Z = GameMath.MoveTowards(position.Z, target.Z, horizontalSpeed);
                node.Position = position;
            }
            if (lookAtPlayer)
            {
                float d = Vector3.DistanceSquared(position, target);
                if (d > lastSquareMagnitude)
                {
                    // It has gone past the fish.
                    moving = false;
                    collideWithPlayer = false;
                }
                lastSquareMagnitude = d;
                node.LookAt(target);
            }
        }
        else if (collideWithPlayer)
        {
            if (MathF.Abs(Vector3.Dot(node.Forward, player.Forward)) > 0.99f
                && Vector3.DistanceSquared(position, target) < startMoveSquaredDistance)
                moving = true;
        }
    }

    /// <summary>Yaw 0 or 180 (either way along the course): home in x; otherwise in z.</summary>
    static bool FacesAlongCourse(float yawDegrees)
    {
        float m = yawDegrees % 180f;
        if (m < 0f) m += 180f;
        // Euler angles read back from a rotation carry rounding: 179.99998 faces along the course too.
        return m < 0.01f || m > 180f - 0.01f;
    }

    protected override void FixedUpdate()
    {
        if (!moving || thisRigidbody == null) return;
        float forward = thisRigidbody.GetRelativeVelocity().Z;
        thisRigidbody.AddRelativeForce(new Vector3(0f, 0f, forwardSpeed - forward), ForceMode.VelocityChange);
    }

    public override void TriggerEntered(Collider other)
    {
        base.TriggerEntered(other);
        if (other.Layer == playerLayer && moveTowardsPlayer)
        {
            moving = false;
            collideWithPlayer = false;
            if (thisRigidbody != null) thisRigidbody.Velocity = Vector3.Zero;
        }
    }

    public override void CollidableDeactivation()
    {
        base.CollidableDeactivation();
        moving = false;
        if (thisRigidbody != null) thisRigidbody.Velocity = Vector3.Zero;
        UnsubscribePause();
    }

    public void GamePaused(bool paused)
    {
        Enabled = !paused;
        if (thisRigidbody != null) thisRigidbody.IsKinematic = paused;
        if (obstacleAnimation != null)
        {
            if (paused) obstacleAnimation.Stop();
            else obstacleAnimation.Play();
        }
    }

    void SubscribePause()
    {
        pauseSubscription.SubscribeOnce(gameManager ?? GameManager.instance, pauseHandler ??= GamePaused);
    }

    void UnsubscribePause()
    {
        pauseSubscription.Unsubscribe();
    }

    protected override void OnDestroy()
    {
        UnsubscribePause();
        if (spawnSource != null) spawnSource.OnPlayerSpawn -= spawnHandler;
        spawnSource = null;
    }
}
