using System.Runtime.CompilerServices;
using FinRush.Platform.Particles;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;
using FinRush.Platform.Tweening;

namespace FinRush.Game.Player;

/// <summary>
/// The fish. It never swims forward itself: every frame it turns the distance swum into a forward
/// speed and hands the frame's distance to the course generator, which moves the course toward it.
/// It moves itself sideways between the three lanes, up for a jump and down for a dive, keeps its
/// height over the platform, finds obstacles by an overlap test every physics step, ends the run on
/// a wall, wears the looks of the running power-up and freezes while the game is paused.
/// </summary>
public class PlayerController : Behaviour
{
    public static PlayerController? instance { get => WorldSlots.Get<PlayerController>(); set => WorldSlots.Set(value); }

    /// <summary>Obstacle hits a run tolerates (read by the session controller and the chaser).</summary>
    public int maxCollisions = 0;
    /// <summary>Layer mask searched by the obstacle overlap test.</summary>
    public int obstacleLayer;
    /// <summary>Where on the fish the overlap sphere is centred.</summary>
    public Node? jointsPos;
    /// <summary>Forward speed (units per second) over the distance swum.</summary>
    public DistanceValueList forwardSpeeds = new();
    /// <summary>Largest sideways step per physics step, in units (not scaled by the step time).</summary>
    public float horizontalSpeed = 0.3f;
    /// <summary>Added to the forward speed while the speed power-up runs.</summary>
    public float powerUpSpeedIncrease = 10f;
    public ParticleEmitter? coinCollectionParticleSystem;
    public ParticleEmitter? collisionParticleSystem;
    /// <summary>The magnet's pull volume, shown only while the magnet runs.</summary>
    public Node? coinMagnetTrigger;
    public Node? X2Actived;
    public Node? SpeedActived;
    public Node? ShieldActived;
    public Node? MagnatismActived;
    public Mesh? normalMesh;
    public Material? normalMaterial;
    /// <summary>The display whose mesh and material the power-ups swap.</summary>
    public SkinnedMeshRenderer? meshRenderer;
    public Material? ghostShieldActive;
    public Material? ghostSpeedActive;
    public Mesh? powerUpMesh;
    /// <summary>Local height of the bottom of a dive.</summary>
    public float slideValue = -9.5f;
    public Ease slideEase = Ease.InOutSine;
    /// <summary>Seconds of each leg of a dive (down, and back up); 0 or less turns diving off.</summary>
    public float slideDuration = 0.75f;
    /// <summary>Local height of the top of a jump.</summary>
    public float jumpValue = 0.5f;
    public Ease jumpUpEase = Ease.InOutSine;
    public Ease jumpDownEase = Ease.InOutSine;
    /// <summary>Seconds of the rise; 0 or less turns jumping off.</summary>
    public float jumpUpDuration = 0.4f;
    public float jumpDownDuration = 0.6f;
    /// <summary>Seconds that must pass after a landing (or a reset) before the next jump.</summary>
    public float repeatedJumpDelay = 0f;

    int lastObstacleID;
    Collider[] hitColliders = new Collider[8];
    int hitColliderCount;
    float sphereCastRadius;
    float totalMoveDistance;
    SlotPosition currentSlotPosition = SlotPosition.Center;
    Vector3 targetPosition;
    float targetSlotValue;
    float platformDistance = -1f;
    float minForwardSpeed, maxForwardSpeed;
    float speedFraction;
    float forwardSpeedDelta;
    float forwardSpeed;
    bool isJumping;
    bool isJumpPending;
    bool isSliding;
    float jumpLandTime;
    int platformLayer = -1, wallLayer = -1;
    Vector3 startPosition;
    Vector3 pauseVelocity;
    bool pauseCollisionParticlePlaying, pauseCoinParticlePlaying;
    Node thisTransform = null!;
    Rigidbody thisRigidbody = null!;
    CapsuleCollider capsuleCollider = null!;
    PlayerAnimation playerAnimation = null!;
    CameraController? cameraController;
    InfiniteObjectGenerator? infiniteObjectGenerator;
    PowerUpManager? powerUpManager;
    GameManager? gameManager;
    AudioManager? audioManager;

    // Made once, so starting a jump or a dive allocates nothing but the tween.
    Action? jumpDownCall, jumpCompleteCall, slideCompleteCall;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    public bool IsSliding { get => isSliding; set => isSliding = value; }
    public bool IsJumping { get => isJumping; set => isJumping = value; }
    public Node ThisTransform => thisTransform;
    public Rigidbody ThisRigidbody => thisRigidbody;
    /// <summary>The distance moved in the last frame.</summary>
    public float ForwardSpeed => forwardSpeed;
    /// <summary>Where the swimming speed stands between the table's slowest (0) and fastest (1); more with Turbo Fins.</summary>
    public float SpeedFraction => speedFraction;
    public float TotalMoveDistance => totalMoveDistance;
    public float PlatformDistance => platformDistance;
    public Vector3 StartPosition => startPosition;
    public float SphereCastRadius => sphereCastRadius;
    internal int LastObstacleID => lastObstacleID;
    internal Vector3 TargetPosition => targetPosition;

    // Idle until StartGame: nothing runs between creation and the first run.
    protected override void Awake() { instance = this; Enabled = false; }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unsubscribe();
        // A hit burst left under an obstacle or in the world would outlive its fish.
        if (collisionParticleSystem != null && !collisionParticleSystem.IsDestroyed && thisTransform != null
            && !collisionParticleSystem.Node.IsChildOf(thisTransform))
            Node.Destroy(collisionParticleSystem.Node);
    }

    public virtual void Init()
    {
        cameraController = CameraController.instance;
        infiniteObjectGenerator = InfiniteObjectGenerator.instance;
        powerUpManager = PowerUpManager.instance;
        gameManager = GameManager.instance;
        audioManager = AudioManager.instance;
        platformLayer = Layers.NameToLayer("Platform");
        wallLayer = Layers.NameToLayer("Wall");
        thisTransform = Node;
        thisRigidbody = GetComponent<Rigidbody>()!;
        capsuleCollider = GetComponent<CapsuleCollider>()!;
        sphereCastRadius = capsuleCollider.Radius * thisTransform.LocalScale.Y;
        playerAnimation = GetComponent<PlayerAnimation>()!;
        playerAnimation.Init();
        startPosition = thisTransform.Position;
        forwardSpeeds.Init();
        forwardSpeeds.GetMinMaxValue(out minForwardSpeed, out maxForwardSpeed);
        forwardSpeedDelta = maxForwardSpeed - minForwardSpeed;
        jumpDownCall = JumpDown;
        jumpCompleteCall = JumpComplete;
        slideCompleteCall = SlideComplete;
        pauseHandler = GamePaused;
        ActivatePowerUp(PowerUpTypes.CoinMagnet, false, Color.White);
        ActivatePowerUp(PowerUpTypes.Invincibility, false, Color.White);
        Reset(false);
        Enabled = false;
    }

    public virtual void StartGame()
    {
        playerAnimation.Run();
        Enabled = true;
        lastObstacleID = 0;
        Subscribe();
    }

    void Subscribe()
    {
        if (pauseHandler != null) pauseSubscription.Subscribe(gameManager ?? GameManager.instance, pauseHandler);
    }

    void Unsubscribe() => pauseSubscription.Unsubscribe();

    // ---------- forward motion ----------

    protected override void Update()
    {
        float speed = forwardSpeeds.GetValue(totalMoveDistance);
        if (powerUpManager != null && powerUpManager.activePowerUp == PowerUpTypes.SpeedIncrease) speed += powerUpSpeedIncrease;
        speedFraction = forwardSpeedDelta == 0f ? 1f : (speed - minForwardSpeed) / forwardSpeedDelta;
        playerAnimation.SetRunSpeed(speedFraction);
        forwardSpeed = speed * GameTime.DeltaTime;
        totalMoveDistance += forwardSpeed;
        infiniteObjectGenerator?.MoveObjects(forwardSpeed);
    }

    // ---------- lanes, resting height and the obstacle test ----------

    protected override void FixedUpdate()
    {
        var position = thisTransform.Position;
        targetPosition.Y = position.Y;
        // A jump or dive tweens the height: gravity must not gather speed under it, or the step after the top
        // (where the fall's tween takes its start) drops the fish by all the speed gathered on the way up.
        if ((isJumping || isSliding) && thisRigidbody.Velocity.Y != 0f)
            thisRigidbody.Velocity = new Vector3(thisRigidbody.Velocity.X, 0f, thisRigidbody.Velocity.Z);
        if (Vector3.DistanceSquared(position, targetPosition) >= 1e-10f)
        {
            position = GameMath.MoveTowards(position, targetPosition, horizontalSpeed);
            thisTransform.Position = position;
        }
        if (!isJumping && !isSliding && MathF.Abs(position.Y - startPosition.Y) > 0.1f)
            thisTransform.Position = new Vector3(position.X, startPosition.Y, position.Z);

        var centre = jointsPos != null ? jointsPos.Position : thisTransform.Position;
        hitColliderCount = Physics3D.OverlapSphereNonAlloc(centre, sphereCastRadius, hitColliders, obstacleLayer);
        if (hitColliderCount == 0)
        {
            lastObstacleID = 0;
            return;
        }
        var first = hitColliders[0];
        var obstacle = first.Node.GetComponentInParent<ObstacleObject>();
        if (obstacle == null) return;
        int id = ObjectIds.Of(first.Node);
        if (id == lastObstacleID) return;
        obstacle.TriggerEnter(capsuleCollider);
        lastObstacleID = id;
    }

    // ---------- following the platform ----------

    protected override void LateUpdate()
    {
        if (isJumping || isSliding || platformDistance == -1f) return;
        if (!ProbeGround(out var hit)) return;
        var p = thisTransform.Position;
        thisTransform.Position = new Vector3(p.X, hit.Point.Y + platformDistance, p.Z);
    }

    /// <summary>Straight down from one unit above the fish, against platform ground only.</summary>
    bool ProbeGround(out RaycastHit hit)
    {
        hit = default;
        if (platformLayer < 0) return false;
        return Physics3D.Raycast(thisTransform.Position + Vector3.UnitY, -thisTransform.Up, out hit, float.PositiveInfinity, 1 << platformLayer);
    }

    // ---------- contacts ----------

    protected override void OnCollisionEnter(Collision collision)
    {
        int layer = collision.Node.Layer;
        if (layer == platformLayer && platformDistance == -1f)
        {
            if (ProbeGround(out var hit)) platformDistance = hit.Distance - 1f;
        }
        else if (layer == wallLayer)
        {
            (gameManager ?? GameManager.instance)?.GameOver(GameOverType.Wall, true, true);
            thisRigidbody.Velocity = Vector3.Zero;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Node.Layer == platformLayer && isJumpPending) isJumpPending = false;
    }

    // ---------- commands ----------

    public void Jump(bool fromTrigger)
    {
        if (jumpUpDuration <= 0f || isJumping || isSliding || GameTime.Time - jumpLandTime <= repeatedJumpDelay) return;
        if (fromTrigger)
        {
            bool invincible = powerUpManager != null && powerUpManager.activePowerUp == PowerUpTypes.Invincibility;
            if (!invincible && !(gameManager?.godMode ?? false)) return;
        }
        isJumping = true;
        isJumpPending = true;
        Tweens.LocalMoveY(thisTransform, jumpValue, jumpUpDuration).SetEase(jumpUpEase).OnComplete(jumpDownCall);
        playerAnimation.Jump();
        audioManager?.PlaySoundEffect(SoundEffects.SwipeUD);
    }

    void JumpDown()
    {
        Tweens.LocalMoveY(thisTransform, startPosition.Y, jumpDownDuration).SetEase(jumpDownEase).OnComplete(jumpCompleteCall);
    }

    void JumpComplete()
    {
        SetLocalHeight(startPosition.Y);
        isJumping = false;
        jumpLandTime = GameTime.Time;
        if (Enabled) playerAnimation.Run();
    }

    public void Slide()
    {
        if (slideDuration <= 0f || isJumping || isSliding) return;
        isSliding = true;
        playerAnimation.Slide();
        // No solid response while diving: the fish passes below the platform surface.
        capsuleCollider.IsTrigger = true;
        Tweens.LocalMoveY(thisTransform, slideValue, slideDuration).SetEase(slideEase).SetLoops(2, LoopType.Yoyo).OnComplete(slideCompleteCall);
        audioManager?.PlaySoundEffect(SoundEffects.SwipeUD);
    }

    void SlideComplete()
    {
        SetLocalHeight(startPosition.Y);
        capsuleCollider.IsTrigger = false;
        isSliding = false;
    }

    /// <summary>Ends a dive without waiting for its tween; with <paramref name="force"/> the swim clip starts again.</summary>
    public void StopSlide(bool force)
    {
        if (force) playerAnimation.Run();
        isSliding = false;
    }

    /// <summary>One lane to the right (true) or the left (false); nothing beyond the outer lanes.</summary>
    public void ChangeSlots(bool right)
    {
        int target = Math.Clamp((int)currentSlotPosition + (right ? 1 : -1), -1, 1);
        ChangeSlots((SlotPosition)target);
    }

    public void ChangeSlots(SlotPosition targetSlot)
    {
        if (targetSlot == currentSlotPosition) return;
        playerAnimation.Strafe(currentSlotPosition < targetSlot);
        currentSlotPosition = targetSlot;
        RunTally.instance?.NoteLaneChange();
        targetSlotValue = (int)targetSlot * (infiniteObjectGenerator?.slotDistance ?? 0f);
        audioManager?.PlaySoundEffect(SoundEffects.SwipeLR);
        UpdateTargetPosition();
    }

    void UpdateTargetPosition()
    {
        targetPosition.X = startPosition.X + targetSlotValue;
        targetPosition.Z = startPosition.Z;
    }

    public SlotPosition GetCurrentSlotPosition() => currentSlotPosition;
    /// <summary>Rising, falling, or not yet off the ground after a jump.</summary>
    public bool InAir() => isJumpPending || isJumping;
    public bool IsJumpingOrSliding() => isJumping || isSliding;

    // ---------- power-up looks ----------

    public virtual void ActivatePowerUp(PowerUpTypes powerUpType, bool activate, Color color)
    {
        var indicator = Indicator(powerUpType);
        if (indicator == null) return;
        if (powerUpType == PowerUpTypes.CoinMagnet) coinMagnetTrigger?.SetActive(activate);
        if (activate)
        {
            indicator.SetActive(true);
            Tweens.LocalRotate(indicator, new Vector3(0f, 360f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(int.MaxValue, LoopType.Restart);
        }
        else
        {
            Tweens.Kill(indicator, true);
            indicator.SetActive(false);
        }
        if (powerUpType == PowerUpTypes.Invincibility) Wear(activate ? powerUpMesh : normalMesh, activate ? ghostShieldActive : normalMaterial);
        else if (powerUpType == PowerUpTypes.SpeedIncrease) Wear(activate ? powerUpMesh : normalMesh, activate ? ghostSpeedActive : normalMaterial);
    }

    Node? Indicator(PowerUpTypes type) => type switch
    {
        PowerUpTypes.DoubleCoin => X2Actived,
        PowerUpTypes.CoinMagnet => MagnatismActived,
        PowerUpTypes.Invincibility => ShieldActived,
        PowerUpTypes.SpeedIncrease => SpeedActived,
        _ => null,
    };

    void Wear(Mesh? mesh, Material? material)
    {
        if (meshRenderer == null) return;
        meshRenderer.SharedMesh = mesh;
        meshRenderer.SharedMaterial = material;
    }

    // ---------- hits and pickups ----------

    public virtual void ObstacleCollision(Node obstacle, Vector3 position)
    {
        var burst = collisionParticleSystem;
        if (burst != null)
        {
            var n = burst.Node;
            if (!n.ActiveSelf) n.SetActive(true);
            n.Position = position;
            // Under the obstacle the burst travels with the course.
            n.SetParent(obstacle, true);
            burst.Stop();
            burst.Clear();
            burst.Play();
        }
        cameraController?.Shake();
    }

    public void CoinCollected(bool primaryCoin)
    {
        if (!primaryCoin || coinCollectionParticleSystem == null) return;
        // Restart the cycle so every coin gets its own burst.
        coinCollectionParticleSystem.Stop();
        coinCollectionParticleSystem.Play();
    }

    // ---------- end, reset, pause ----------

    public virtual void GameOver(GameOverType gameOverType)
    {
        if (gameOverType != GameOverType.Pit && !isSliding) playerAnimation.GameOver(gameOverType);
        ActivatePowerUp(powerUpManager?.activePowerUp ?? PowerUpTypes.None, false, Color.White);
        thisRigidbody.Velocity = Vector3.Zero;
        var burst = collisionParticleSystem?.Node;
        if (burst != null && burst.Parent != null && burst.Parent != thisTransform) burst.SetParent(null, true);
        Enabled = false;
        Unsubscribe();
    }

    public virtual void Reset(bool revive)
    {
        Tweens.Kill(thisTransform, false);
        thisTransform.Position = startPosition;
        isJumping = false;
        isJumpPending = false;
        isSliding = false;
        if (thisRigidbody.IsKinematic) thisRigidbody.IsKinematic = false;
        // A dive cut short by the kill above would otherwise leave the capsule a trigger.
        capsuleCollider.IsTrigger = false;
        thisRigidbody.UseGravity = true;
        playerAnimation.Reset();
        pauseCollisionParticlePlaying = false;
        jumpLandTime = GameTime.Time;
        if (revive) return;
        currentSlotPosition = SlotPosition.Center;
        targetSlotValue = 0f;
        totalMoveDistance = 0f;
        platformDistance = -1f;
        forwardSpeeds.Reset();
        UpdateTargetPosition();
    }

    public void GamePaused(bool paused)
    {
        var indicator = Indicator(powerUpManager?.activePowerUp ?? PowerUpTypes.None);
        if (paused)
        {
            pauseVelocity = thisRigidbody.Velocity;
            thisRigidbody.IsKinematic = true;
            if (coinCollectionParticleSystem != null && coinCollectionParticleSystem.IsPlaying)
            {
                pauseCoinParticlePlaying = true;
                coinCollectionParticleSystem.Pause();
            }
            if (collisionParticleSystem != null && collisionParticleSystem.IsPlaying)
            {
                pauseCollisionParticlePlaying = true;
                collisionParticleSystem.Pause();
            }
            if (indicator != null) Tweens.Pause(indicator);
            if (isJumping || isSliding) Tweens.Pause(thisTransform);
        }
        else
        {
            thisRigidbody.IsKinematic = false;
            thisRigidbody.Velocity = pauseVelocity;
            if (pauseCoinParticlePlaying) { coinCollectionParticleSystem?.Play(); pauseCoinParticlePlaying = false; }
            if (pauseCollisionParticlePlaying) { collisionParticleSystem?.Play(); pauseCollisionParticlePlaying = false; }
            if (indicator != null) Tweens.Play(indicator);
            if (isJumping || isSliding)
            {
                // A dive goes on below the platform surface, so its capsule stays a trigger.
                capsuleCollider.IsTrigger = isSliding;
                Tweens.Play(thisTransform);
            }
        }
        Enabled = !paused;
    }

    // ---------- what the session controller needs ----------

    /// <summary>Stops a jump or slide in progress from moving the fish.</summary>
    public virtual void CancelMovementTweens() => Tweens.Kill(thisTransform, false);

    public virtual void SetKinematic(bool kinematic) => thisRigidbody.IsKinematic = kinematic;

    /// <summary>World height of the centre of the fish's capsule collider above its origin.</summary>
    public virtual float ColliderCenterHeight => capsuleCollider != null ? capsuleCollider.Center.Y * thisTransform.LossyScale.Y : 0f;

    void SetLocalHeight(float y)
    {
        var p = thisTransform.LocalPosition;
        thisTransform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>Small, stable, non-zero numbers for scene objects (the overlap test remembers one).</summary>
internal static class ObjectIds
{
    sealed class Box { public int id; }

    static readonly ConditionalWeakTable<Node, Box> ids = new();
    static int next;

    public static int Of(Node node)
    {
        if (ids.TryGetValue(node, out var box)) return box.id;
        box = new Box { id = Interlocked.Increment(ref next) };
        ids.Add(node, box);
        return box.id;
    }
}
