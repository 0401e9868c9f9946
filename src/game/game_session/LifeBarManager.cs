namespace FinRush.Game.GameSession;

/// <summary>
/// Drains the session controller's life bar by game time from the start of each run and reports a
/// game over when it is empty.
/// </summary>
public class LifeBarManager : Behaviour
{
    public static LifeBarManager? instance { get => WorldSlots.Get<LifeBarManager>(); set => WorldSlots.Set(value); }

    GameManager? gameManager;
    GUIManager guiManager = null!;
    internal bool isGamePaused = false;
    /// <summary>True while no run drains the bar: before the first run and after it ran out.</summary>
    internal bool isTimeEnding = true;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        gameManager = GameManager.instance!;
        Subscribe();
        guiManager = GUIManager.instance!;
    }

    protected override void OnEnable() { if (gameManager != null) Subscribe(); }

    protected override void OnDisable() { if (gameManager != null) Unsubscribe(); }

    void Subscribe() => pauseSubscription.SubscribeOnce(gameManager, pauseHandler ??= GamePaused);

    void Unsubscribe() => pauseSubscription.Unsubscribe();

    /// <summary>A run starts; the session controller has just refilled the bar.</summary>
    public void StartGame() { isTimeEnding = false; }

    public void GamePaused(bool paused) { isGamePaused = paused; }

    protected override void Update()
    {
        var gm = gameManager!;
        if (isGamePaused || isTimeEnding || !gm.userLifeBar) return;
        gm.currentLifeBarValue -= GameTime.DeltaTime;
        if (gm.currentLifeBarValue <= 0f)
        {
            isTimeEnding = true;
            gm.GameOver(GameOverType.Quit, true, true);
            return;
        }
        guiManager.SetLifeBarValue(gm.currentLifeBarValue / gm.maxLifeBarValue);
    }
}
