using FinRush.Platform.Physics;
using FinRush.Platform.Tweening;

namespace FinRush.Game.Hazards;

/// <summary>A pickup that starts a power-up; it pulses while it waits and vanishes when touched.</summary>
public class PowerUpObject : CollidableObject
{
    public PowerUpTypes powerUpType = PowerUpTypes.DoubleCoin;
    /// <summary>The part that pulses.</summary>
    public Node? scaleObj;

    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;
    // Reported to the run's records once it has come up to the fish (taken or swum past).
    bool met;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.PowerUp;
    }

    protected override void Awake()
    {
        base.Awake();
        pauseSubscription.SubscribeOnce(GameManager.instance, pauseHandler ??= GamePaused);
    }

    protected override void Start()
    {
        gameManager = GameManager.instance;
        if (scaleObj != null) Tweens.Scale(scaleObj, 1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Activate()
    {
        base.Activate();
        met = false;
    }

    protected override void Update()
    {
        if (met || gameManager == null || !gameManager.GameActive) return;
        var pc = PlayerController.instance;
        if (pc == null || pc.IsDestroyed || Node.Position.Z > pc.Node.Position.Z) return;
        met = true;
        gameManager.Records.PowerUpMet();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Layer != playerLayer || gameManager == null) return;
        if (!met) { met = true; gameManager.Records.PowerUpMet(); }
        PickupPop.At(Node.Position, powerUpType);
        gameManager.ActivatePowerUp(powerUpType, true, false);
        // The plain hide: the platform still takes it down (again) when it leaves.
        Deactivate();
    }

    public void GamePaused(bool paused)
    {
        if (scaleObj == null) return;
        if (paused) Tweens.Pause(scaleObj);
        else Tweens.Play(scaleObj);
    }

    protected override void OnDestroy()
    {
        pauseSubscription.Unsubscribe();
    }
}
