using System.Collections;
using FinRush.Platform.Physics;

namespace FinRush.Game.Hazards;

/// <summary>
/// A diamond or key on the course: spins while it waits, flies into the fish when touched (or
/// pulled by the magnet), is credited on arrival and goes back to its pool.
/// </summary>
public class CoinObject : CollidableObject
{
    public CoinType coinType = CoinType.Primary;
    /// <summary>Largest step per frame, in the fish's local units, while flying to the fish.</summary>
    public float collectSpeed = 0.35f;
    /// <summary>Degrees per frame about the spinning part's own vertical axis; 0 means no spin and no per-frame work while waiting.</summary>
    public float rotationSpeed = 2f;
    /// <summary>Seconds from creation before the spin starts.</summary>
    public float rotationDelay;
    public Node? rotateObj;

    protected int coinValue;
    protected int coinMagnetLayer;
    protected Vector3 collectPoint;
    protected Vector3 startLocalPosition;
    protected bool collect;
    protected bool canRotate;

    PauseSubscription pauseSubscription;
    // The spin's delay is still running: switching the coin off stops it, so it is picked up again on the next show.
    bool spinPending, spinResuming;
    float spinStartsAt, spinDelayLeft;
    GameManager.PauseHandler? pauseHandler;

    public static readonly Vector3 PrimaryCollectPoint = new(0f, -0.3f, 0f);
    public static readonly Vector3 SecondaryCollectPoint = new(0f, 0.2f, 0.1f);

    public bool IsCollecting => collect;
    public bool CanRotate => canRotate;
    public int CoinValue => coinValue;
    public Vector3 StartLocalPosition => startLocalPosition;

    public override void Init()
    {
        base.Init();
        DetermineSlotPositions();
        objectType = ObjectType.Coin;
    }

    protected override void Awake()
    {
        base.Awake();
        DetermineSlotPositions();
        coinMagnetLayer = Layers.NameToLayer("CoinMagnet");
        collectPoint = coinType == CoinType.Primary ? PrimaryCollectPoint : SecondaryCollectPoint;
        startLocalPosition = Node.LocalPosition;
        collect = false;
        canRotate = false;
        Enabled = rotationSpeed != 0f;
        gameManager = GameManager.instance;
        pauseSubscription.SubscribeOnce(gameManager, pauseHandler ??= GamePaused);
        if (rotationSpeed > 0f && rotateObj != null) StartSpin(rotationDelay);
    }

    void StartSpin(float delay)
    {
        spinPending = true;
        spinStartsAt = GameTime.Time + delay;
        StartSequence(SpinStart(delay), nameof(SpinStart));
    }

    protected override void OnEnable()
    {
        // A copy put away before its delay ran out (the pool warmer's) starts the rest of it when shown again.
        // Counted down in Update, so that laying a copy allocates nothing.
        if (!spinPending || IsSequenceRunning(nameof(SpinStart))) return;
        spinResuming = true;
        spinStartsAt = GameTime.Time + spinDelayLeft;
    }

    IEnumerator SpinStart(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        spinPending = false;
        spinResuming = false;
        canRotate = true;
    }

    protected override void Update()
    {
        if (spinResuming && GameTime.Time >= spinStartsAt && (gameManager == null || !gameManager.GamePaused))
        {
            spinResuming = spinPending = false;
            canRotate = true;
        }
        if (canRotate && rotateObj != null && (gameManager == null || !gameManager.GamePaused))
            rotateObj.Rotate(new Vector3(0f, rotationSpeed, 0f));
        if (!collect) return;
        var node = GetTransform();
        var local = node.LocalPosition;
        if (local != collectPoint)
        {
            node.LocalPosition = GameMath.MoveTowards(local, collectPoint, collectSpeed);
            return;
        }
        bool primary = coinType == CoinType.Primary;
        PlayerController.instance?.CoinCollected(primary);
        CoinGUICollection.instance?.CoinCollected(coinValue, primary);
        collect = false;
        Enabled = rotationSpeed != 0f;
        CollidableDeactivation();
        node.LocalPosition = startLocalPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.Layer;
        if ((layer == playerLayer || layer == coinMagnetLayer) && !collect) CollectCoin();
    }

    /// <summary>Starts a pickup: takes the coin's value now and sends it flying into the fish.</summary>
    public void CollectCoin()
    {
        var gm = gameManager ?? GameManager.instance;
        var player = PlayerController.instance;
        if (gm == null || player == null || player.IsDestroyed) return;
        // The magnet may take a flying coin again: it counts as taken once, at its latest value.
        bool firstTouch = !collect;
        int before = firstTouch ? 0 : coinValue;
        coinValue = gm.CoinCollected();
        gm.Records.CoinTouched(coinType == CoinType.Primary, coinValue - before, firstTouch);
        GetTransform().SetParent(player.Node, true);
        collect = true;
        Enabled = true;
    }

    /// <summary>
    /// A coin taken down in mid-flight (a restart clears the course while it flies) drops the
    /// flight, so that the next placement does not fly off and credit a coin nobody touched.
    /// </summary>
    public override void CollidableDeactivation()
    {
        bool wasFlying = collect;
        collect = false;
        base.CollidableDeactivation();
        if (wasFlying)
        {
            Enabled = rotationSpeed != 0f;
            GetTransform().LocalPosition = startLocalPosition;
        }
    }

    protected override void OnDisable()
    {
        if (spinPending) spinDelayLeft = MathF.Max(0f, spinStartsAt - GameTime.Time);
        spinResuming = false;
        // Heard only until the first time the coin is switched off; from then on it polls the pause flag.
        pauseSubscription.Unsubscribe();
    }

    public void GamePaused(bool paused)
    {
        if (rotationSpeed <= 0f || rotateObj == null) return;
        if (paused) StopSequence(nameof(SpinStart));
        else if (Node.ActiveInHierarchy) StartSpin(0f);
    }
}
