using FinRush.Platform.Physics;

namespace FinRush.Game.Player;

/// <summary>
/// The game camera. In the menu it stands at its start pose; at a run start it becomes a child of
/// the fish and glides to the in-game pose, optionally holding its height while the fish jumps. A hit
/// shakes it with a decaying random tilt; at game over it is left where it is. It tells the course
/// whether the glide is over (nothing behind is recycled before) and the coin effect whether it is
/// in the in-game pose.
/// </summary>
public class CameraController : Behaviour
{
    public static CameraController? instance { get => WorldSlots.Get<CameraController>(); set => WorldSlots.Set(value); }

    /// <summary>Position relative to the fish during a run.</summary>
    public Vector3 inGamePosition;
    /// <summary>Euler angles (degrees) relative to the fish during a run.</summary>
    public Vector3 inGameRotation;
    /// <summary>Glide speed, units per second.</summary>
    public float moveSpeed;
    /// <summary>Turn speed, degrees per second.</summary>
    public float rotationSpeed;
    /// <summary>Keep the camera's height while the fish is in the air (and keep running after the glide).</summary>
    public bool steadyHeight;
    /// <summary>Seconds a shake lasts; 0 turns shaking off.</summary>
    public float shakeDuration;
    /// <summary>Starting amplitude of a shake, degrees; 0 turns shaking off.</summary>
    public float shakeIntensity;

    bool isShaking;
    float shakeStartTime;
    float shakeDelta;
    float currentShakeIntensity;
    Vector3 targetPosition;
    Quaternion targetRotation = Quaternion.Identity;
    Vector3 startPosition;
    Quaternion startRotation = Quaternion.Identity;
    int platformLayer;
    float startPlatformDistance;
    Node? thisTransform;
    PlayerController? playerController;
    Node? playerTransform;
    float pauseTime;
    bool frozen, enabledBeforePause;
    bool runStarted;

    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    public bool IsShaking => isShaking;
    internal Vector3 TargetPosition => targetPosition;
    internal Quaternion TargetRotation => targetRotation;

    protected override void Awake()
    {
        instance = this;
        startPosition = Node.Position;
        startRotation = Node.Rotation;
        // Until a run gives it the in-game pose, the camera is where it should be.
        targetPosition = Node.LocalPosition;
        targetRotation = Node.LocalRotation;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unsubscribe();
    }

    protected override void Start()
    {
        thisTransform = Node;
        platformLayer = Layers.GetMask("Platform", "PlatformJump", "Floor");
        // A run started before this first frame keeps the camera running.
        if (!runStarted) Enabled = false;
    }

    public virtual void SetPlayerAsParent(bool fromRestart)
    {
        var t = thisTransform ??= Node;
        playerController = PlayerController.instance;
        if (playerController == null) return;
        runStarted = true;
        platformLayer = Layers.GetMask("Platform", "PlatformJump", "Floor");
        t.SetParent(playerController.Node, true);
        if (fromRestart)
        {
            t.LocalPosition = inGamePosition;
            t.LocalEulerAngles = inGameRotation;
        }
        if (steadyHeight)
        {
            // Measured at every start: a restart may come first, or after a new character.
            playerTransform = playerController.Node;
            if (Probe(playerTransform, out var hit)) startPlatformDistance = hit.Distance;
        }
        // From the menu the glide starts wherever the camera is; a restart is already there.
        targetPosition = inGamePosition;
        targetRotation = GameMath.Euler(inGameRotation);
        Enabled = true;
        Subscribe();
        isShaking = false;
    }

    bool Probe(Node from, out RaycastHit hit) =>
        Physics3D.Raycast(from.Position + Vector3.UnitY, -from.Up, out hit, float.PositiveInfinity, platformLayer);

    protected override void LateUpdate()
    {
        var t = thisTransform;
        if (t == null) return;
        float dt = GameTime.DeltaTime;
        bool moved = false;
        if (isShaking)
        {
            var e = GameMath.ToEuler(targetRotation);
            float a = currentShakeIntensity;
            var shaken = new Vector3(e.X + WorldRandom.Range(-a, a), e.Y + WorldRandom.Range(-a, a), e.Z + WorldRandom.Range(-a, a));
            t.LocalEulerAngles = shaken;
            currentShakeIntensity -= shakeDelta * dt;
            if (GameTime.Time - shakeStartTime <= shakeDuration) return;
            isShaking = false;
            if (t.Parent != null) return;
            // Detached after a game over: the shake was the last thing to do.
            Enabled = false;
        }
        else
        {
            if (Vector3.DistanceSquared(t.LocalPosition, targetPosition) > 0.01f)
            {
                t.LocalPosition = GameMath.MoveTowards(t.LocalPosition, targetPosition, moveSpeed * dt);
                moved = true;
            }
            if (GameMath.Angle(t.LocalRotation, targetRotation) > 0.01f)
            {
                t.LocalRotation = RotateTowards(t.LocalRotation, targetRotation, rotationSpeed * dt);
                moved = true;
            }
        }
        if (moved) return;
        if (!steadyHeight)
        {
            Enabled = false;
            return;
        }
        if (playerController != null && playerTransform != null && playerController.InAir() && Probe(playerTransform, out var hit))
        {
            targetPosition.Y = inGamePosition.Y - (hit.Distance - startPlatformDistance);
            t.LocalPosition = targetPosition;
        }
    }

    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = GameMath.Angle(from, to);
        if (angle <= 0f || maxDegrees >= angle) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>A decaying random tilt; a shake already running is neither restarted nor lengthened. None with reduced motion.</summary>
    public void Shake()
    {
        if (isShaking || shakeIntensity == 0f || shakeDuration == 0f || PlayerSettings.Reduced) return;
        Enabled = true;
        thisTransform ??= Node;
        runStarted = true;
        isShaking = true;
        shakeStartTime = GameTime.Time;
        currentShakeIntensity = shakeIntensity;
        shakeDelta = shakeIntensity / shakeDuration;
    }

    public virtual void GameOver(GameOverType gameOverType)
    {
        var t = thisTransform ??= Node;
        t.SetParent(null, true);
        if (gameOverType != GameOverType.Quit && isShaking)
        {
            // The shake finishes around where the camera looks now.
            targetRotation = t.Rotation;
            Enabled = true;
        }
        else Enabled = false;
        Unsubscribe();
    }

    /// <summary>Back to the menu pose (world); the parent stays as it is.</summary>
    public virtual void Reset()
    {
        var t = thisTransform ??= Node;
        t.Position = startPosition;
        t.Rotation = startRotation;
    }

    /// <summary>The intro glide is over (the course may recycle what lies behind).</summary>
    public virtual bool AtTarget => steadyHeight
        ? Vector3.DistanceSquared((thisTransform ?? Node).LocalPosition, targetPosition) < 0.1f
        : !Enabled;

    /// <summary>
    /// In the in-game framing: heading for the in-game pose and arrived there (not the menu view,
    /// not the glide in from it, not a game-over view).
    /// </summary>
    public virtual bool IsInGameTransform() =>
        Vector3.DistanceSquared(targetPosition, inGamePosition) < 1e-10f
        && Vector3.DistanceSquared(GameMath.ToEuler(targetRotation), inGameRotation) < 1e-10f
        && AtTarget;

    public void GamePaused(bool paused)
    {
        if (paused)
        {
            if (frozen) return;
            frozen = true;
            enabledBeforePause = Enabled;
            pauseTime = GameTime.Time;
            Enabled = false;
            return;
        }
        if (!frozen) return;
        frozen = false;
        if (isShaking) shakeStartTime += GameTime.Time - pauseTime;
        // Resuming gives back what ran before: the shake, or the steady-height follow.
        Enabled = enabledBeforePause || isShaking;
    }

    void Subscribe() => pauseSubscription.Subscribe(GameManager.instance, pauseHandler ??= GamePaused);

    void Unsubscribe() => pauseSubscription.Unsubscribe();
}
