using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// The coin that flies to the counter: every primary coin picked up during play sends a coin icon
/// from <see cref="startPoint"/> to the counter, and the coin is added to the run only when the icon
/// arrives. Secondary coins, and coins picked up while the camera is still gliding into its in-game
/// framing, are counted at once.
/// </summary>
/// <remarks>
/// Positions are in this node's space. On the interface this node is stretched over its canvas,
/// so the flying coins' local x and y are canvas units (lower-left origin) and
/// <see cref="collectionPoint"/>'s place is read from its interface rectangle.
/// </remarks>
public partial class CoinGUICollection : Behaviour
{
    public static CoinGUICollection? instance { get => WorldSlots.Get<CoinGUICollection>(); set => WorldSlots.Set(value); }

    /// <summary>The flying coin object.</summary>
    public Node? guiCoin;
    /// <summary>The on-screen target near the coin counter.</summary>
    public Node? collectionPoint;
    /// <summary>Where every flying coin starts.</summary>
    public Vector3 startPoint;
    /// <summary>Flight speed in units per second.</summary>
    public float collectionSpeed = 1500f;

    List<CoinValueObject> pool = new();
    List<CoinValueObject> activeCoins = new();
    int poolIndex;
    Node? thisTransform;
    GameManager? gameManager;
    CameraController? cameraController;
    Vector3 collectionPos;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        pauseSubscription.Unsubscribe();
    }

    protected override void Start()
    {
        RequiredSlots.Check(this, guiCoin);
        RequiredSlots.Check(this, collectionPoint);
        var target = CollectionPointPosition();
        collectionPos = new Vector3(target.X + 0.13f, target.Y - 0.425f, 0f);
        thisTransform = Node;
        gameManager = GameManager.instance;
        cameraController = CameraController.instance;
        pool.Clear();
        poolIndex = 0;
        activeCoins.Clear();
        pauseSubscription.SubscribeOnce(gameManager, pauseHandler ??= GamePaused);
    }

    Vector3 CollectionPointPosition()
    {
        if (collectionPoint == null) return Vector3.Zero;
        var rect = collectionPoint.GetComponent<UIRect>();
        if (rect == null) return collectionPoint.Position;
        var p = rect.CanvasPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>The flight target, in this node's space.</summary>
    public Vector3 CollectionPosition => collectionPos;

    /// <summary>A course coin finished its pick-up motion; <paramref name="coinValue"/> was fixed when it was touched.</summary>
    public void CoinCollected(int coinValue, bool primaryCoin)
    {
        var gm = gameManager ?? GameManager.instance;
        var camera = cameraController ?? CameraController.instance;
        if (!primaryCoin || camera == null || !camera.IsInGameTransform() || guiCoin == null)
        {
            gm?.CoinCollected(coinValue, primaryCoin);
            return;
        }
        var coin = TakeFromRing();
        coin.coinValue = coinValue;
        coin.coinTransform.LocalPosition = startPoint;
        activeCoins.Add(coin);
    }

    CoinValueObject TakeFromRing()
    {
        CoinValueObject coin;
        if (pool.Count == 0 || pool[poolIndex].coinGameObject.ActiveSelf)
        {
            var copy = Node.Instantiate(guiCoin!, thisTransform ?? Node);
            coin = new CoinValueObject(copy);
            pool.Insert(poolIndex, coin);
        }
        else
        {
            coin = pool[poolIndex];
            coin.coinGameObject.SetActive(true);
        }
        poolIndex = (poolIndex + 1) % pool.Count;
        return coin;
    }

    public int GetAnimatingCoins() => activeCoins.Count;

    /// <summary>Every coin still in flight is counted now, the last launched first.</summary>
    public void GameOver()
    {
        for (int i = activeCoins.Count - 1; i >= 0; i--) Bank(i);
    }

    protected override void Update()
    {
        float step = collectionSpeed * GameTime.DeltaTime;
        for (int i = activeCoins.Count - 1; i >= 0; i--)
        {
            var node = activeCoins[i].coinTransform;
            var p = GameMath.MoveTowards(node.LocalPosition, collectionPos, step);
            node.LocalPosition = p;
            if (Vector3.DistanceSquared(p, collectionPos) < 0.001f) Bank(i);
        }
    }

    void Bank(int i)
    {
        var coin = activeCoins[i];
        coin.coinGameObject.SetActive(false);
        (gameManager ?? GameManager.instance)?.CoinCollected(coin.coinValue, true);
        activeCoins.RemoveAt(i);
    }

    /// <summary>Flying coins stop where they are while the game is paused.</summary>
    public void GamePaused(bool paused) => Enabled = !paused;

    // ---- figures for tests ----

    public int PoolSize => pool.Count;
    public int PoolIndex => poolIndex;
    public CoinValueObject GetPooled(int index) => pool[index];
    public CoinValueObject GetActive(int index) => activeCoins[index];
}
