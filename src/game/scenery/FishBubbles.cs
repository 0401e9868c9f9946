using FinRush.Platform.Particles;

namespace FinRush.Game.Scenery;

/// <summary>
/// The bubble trail of the fish: while it jumps or dives, bubbles are let out at its tail, more
/// the faster it swims. The emitter leaves the fish when it starts, so the bubbles stay behind
/// in the water instead of travelling with it.
/// </summary>
public class FishBubbles : Behaviour
{
    public ParticleEmitter? bubbleParticles;
    /// <summary>Seconds between two lets-out (at most one per frame each).</summary>
    public float emitEverySecond = 0.01f;
    /// <summary>Bubbles per unit the fish moved in the last frame.</summary>
    public float speedEmitMultiplier = 1f;
    /// <summary>Where the emitter goes when it starts.</summary>
    public Node? bubblesParent;
    /// <summary>The tail: where bubbles come out, and which way.</summary>
    public Node? pos;

    PlayerController? _controller;
    bool isGamePaused;
    Action? emit;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    public bool IsGamePaused => isGamePaused;

    protected override void Start()
    {
        _controller = Node.Parent?.GetComponentInParent<PlayerController>();
        emit ??= Emit;
        InvokeRepeating(emit, emitEverySecond, emitEverySecond);
        Node.SetParent(bubblesParent, true);
    }

    protected override void OnEnable()
    {
        pauseSubscription.SubscribeOnce(GameManager.instance, pauseHandler ??= GamePaused);
        emit ??= Emit;
        InvokeRepeating(emit, emitEverySecond, emitEverySecond);
    }

    protected override void OnDisable()
    {
        pauseSubscription.Unsubscribe();
        CancelInvoke();
    }

    public void Emit()
    {
        var controller = _controller;
        if (controller == null || bubbleParticles == null) return;
        // The fish went (a new character was chosen): its bubbles go with it.
        if (controller.IsDestroyed)
        {
            Node.Destroy(Node);
            return;
        }
        if (isGamePaused || !controller.IsJumpingOrSliding()) return;
        if (pos != null) bubbleParticles.Node.SetPositionAndRotation(pos.Position, pos.Rotation);
        bubbleParticles.Emit((int)(controller.ForwardSpeed * speedEmitMultiplier));
    }

    public void GamePaused(bool paused)
    {
        if (bubbleParticles == null) return;
        if (paused)
        {
            bubbleParticles.Pause();
            isGamePaused = true;
        }
        else
        {
            bubbleParticles.Play();
            isGamePaused = false;
        }
    }
}
