using System.Collections;
using FinRush.Platform.Storage;

namespace FinRush.Game.GameSession;

/// <summary>
/// The spine of play: owns the run's life cycle (start, pause, crash, revive offer, revive, game over,
/// restart, back to the menu), spawns the character and the chaser, keeps the life bar value and is
/// where hazards and pickups report. Each transition calls the other managers in a fixed order.
/// </summary>
public partial class GameManager : Behaviour
{
    public static GameManager? instance { get => WorldSlots.Get<GameManager>(); set => WorldSlots.Set(value); }

    public delegate void PauseHandler(bool paused);
    public delegate void PlayerSpawnHandler();

    /// <summary>Obstacle hits are ignored.</summary>
    public bool godMode = false;
    /// <summary>The progress store starts with plenty of coins and keys (not stored).</summary>
    public bool testPurchaseMode = false;
    /// <summary>Erases the whole preference store at start-up.</summary>
    public bool clearData = false;
    /// <summary>Locked power-ups count as level 1 (not stored).</summary>
    public bool enableAllPowerUps = false;
    public bool runInBackground = false;
    public int causticFramesPerSecond = 26;
    public Vector2 causticScrollSpeed = new(0.1f, 0f);
    public Vector2 projectorScrollSpeed = new(0.0001f, 0f);
    /// <summary>Whether the life bar drains during a run.</summary>
    public bool userLifeBar = true;
    /// <summary>A full life bar, in seconds of running.</summary>
    public float maxLifeBarValue = 10f;
    /// <summary>Life added by one life pickup.</summary>
    public float additionalBarValue = 1f;
    /// <summary>A revive over a gap nudges the course and looks for ground this many times before giving up.</summary>
    public int reviveGroundRetries = 5;
    /// <summary>How high above the fish the revive's ground ray starts.</summary>
    public float reviveRayHeight = 10000f;
    /// <summary>The revived fish's clearance above the ground it was put on.</summary>
    public float reviveGroundClearance = 0.5f;

    /// <summary>Remaining life of this run; drained by the life bar.</summary>
    public float currentLifeBarValue;

    /// <summary>Every run of this session: what it took, what ended it, what it banked (for --stats and checks).</summary>
    public readonly RunRecords Records = new();

    int activeCharacter;
    bool startingFromRevive;
    bool sharkCaught;
    Node? character;
    Node? chaseObject;
    bool gamePaused;
    bool gameActive;

    InfiniteObjectGenerator infiniteObjectGenerator = null!;
    GUIManager guiManager = null!;
    DataManager dataManager = null!;
    AudioManager audioManager = null!;
    PowerUpManager powerUpManager = null!;
    InputController inputController = null!;
    CameraController cameraController = null!;
    PlayerController playerController = null!;
    ChaseController? chaseController;

    readonly Notification<PauseHandler> pauseGame = new();
    readonly Notification<PlayerSpawnHandler> playerSpawn = new();

    /// <summary>Raised with true when the run freezes (pause button, application in the background), false when it goes on.</summary>
    public event PauseHandler OnPauseGame
    {
        add => pauseGame.Subscribe(value);
        remove => pauseGame.Unsubscribe(value);
    }

    /// <summary>Raised after a new character has been spawned and initialised.</summary>
    public event PlayerSpawnHandler OnPlayerSpawn
    {
        add => playerSpawn.Subscribe(value);
        remove => playerSpawn.Unsubscribe(value);
    }

    /// <summary>True while the player has paused the run.</summary>
    public bool GamePaused => gamePaused;
    public int ActiveCharacter => activeCharacter;
    /// <summary>The spawned character object.</summary>
    public Node? Character => character;

    /// <summary>True from a run's start until its first game-over step.</summary>
    public bool GameActive => gameActive;
    internal ChaseController? Chaser => chaseController;
    internal int PauseSubscriberCount => pauseGame.Count;
    internal int PlayerSpawnSubscriberCount => playerSpawn.Count;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Update()
    {
        if (gameActive && !gamePaused) Records.Swum(GameTime.DeltaTime);
    }

    protected override void Start()
    {
        if (clearData) Preferences.DeleteAll();
        infiniteObjectGenerator = InfiniteObjectGenerator.instance!;
        guiManager = GUIManager.instance!;
        dataManager = DataManager.instance!;
        audioManager = AudioManager.instance!;
        powerUpManager = PowerUpManager.instance!;
        inputController = InputController.instance!;
        cameraController = CameraController.instance!;
        World!.RunInBackground = runInBackground;
        SpawnCharacter();
        SpawnChaseObject();
    }

    // ---------- notifications ----------

    internal void RaisePauseGame(bool paused) => pauseGame.Raise(paused, static (handler, p) => handler(p));

    internal void RaisePlayerSpawn() => playerSpawn.Raise(false, static (handler, _) => handler());

    // ---------- spawning ----------

    public void SpawnCharacter()
    {
        if (character != null && !character.IsDestroyed) Node.Destroy(character);
        activeCharacter = dataManager.GetSelectedCharacter();
        // A save from another build may name a character this one does not have.
        if (activeCharacter < 0 || activeCharacter >= dataManager.GetCharacterCount())
        {
            GameLog.Info($"Selected character {activeCharacter} does not exist; swimming with character 0.");
            activeCharacter = 0;
        }
        character = Node.Instantiate(dataManager.GetCharacterPrefab(activeCharacter));
        // The copy's controller took over the class-wide slot when it was created.
        playerController = PlayerController.instance!;
        playerController.Init();
        RaisePlayerSpawn();
    }

    public void ReSpawnCharacter() => SpawnCharacter();

    public void SpawnChaseObject()
    {
        if (chaseObject != null && !chaseObject.IsDestroyed) Node.Destroy(chaseObject);
        chaseObject = null;
        chaseController = null;
        var template = dataManager.GetChaseObjectPrefab();
        if (template == null) return;
        chaseObject = Node.Instantiate(template);
        chaseController = chaseObject.GetComponentInChildren<ChaseController>(true);
    }

    public void ReSpawnChaseObject() => SpawnChaseObject();

    // ---------- run life cycle ----------

    public void StartGame(bool fromRestart)
    {
        if (!startingFromRevive) Records.RunStarted();
        currentLifeBarValue = maxLifeBarValue;
        LifeBarManager.instance!.StartGame();
        gameActive = true;
        inputController.StartGame();
        guiManager.ShowGUI(GUIState.InGame);
        audioManager.PlayBackgroundMusic(MusicState.InGame);
        cameraController.SetPlayerAsParent(fromRestart);
        playerController.StartGame();
        chaseController?.StartGame();
    }

    public void ObstacleCollision(ObstacleObject obstacle, Vector3 position)
    {
        if (powerUpManager.IsPowerUpActive(PowerUpTypes.Invincibility) || powerUpManager.IsPowerUpActive(PowerUpTypes.SpeedIncrease)
            || godMode || !gameActive)
            return;
        playerController.ObstacleCollision(obstacle.Node, position);
        dataManager.ObstacleCollision();
        Records.Hit(obstacle.Node.Name);
        RunTally.instance?.NoteHit();
        var type = obstacle.isJump ? GameOverType.JumpObstacle : GameOverType.DuckObstacle;
        int maxCollisions = playerController.maxCollisions;
        int collisions = dataManager.GetCollisionCount();
        if (collisions == maxCollisions)
        {
            StopManoeuvre();
            GameOver(type, true, true);
            return;
        }
        if (maxCollisions == 0)
        {
            if (chaseController != null && GameTime.Time < chaseController.approachTime + chaseController.visibleDuration)
            {
                // The chaser is still on screen from the last hit.
                StopManoeuvre();
                sharkCaught = true;
                GameOver(type, true, true);
                audioManager.PlaySoundEffect(SoundEffects.ObstacleCollision2SoundEffect);
                return;
            }
            if (chaseController != null) { chaseController.approachTime = GameTime.Time; RunTally.instance?.NoteSharkShown(); }
            audioManager.PlaySoundEffect(SoundEffects.ObstacleCollisionSoundEffect);
            return;
        }
        if (chaseController != null && collisions == maxCollisions - 1) { chaseController.approachTime = GameTime.Time; RunTally.instance?.NoteSharkShown(); }
        audioManager.PlaySoundEffect(SoundEffects.ObstacleCollisionSoundEffect);
    }

    /// <summary>A fatal hit stops a jump or slide in progress where it is.</summary>
    void StopManoeuvre()
    {
        if (playerController.IsSliding)
        {
            playerController.CancelMovementTweens();
            playerController.IsSliding = false;
            playerController.SetKinematic(true);
        }
        if (playerController.IsJumping)
        {
            playerController.CancelMovementTweens();
            playerController.IsJumping = false;
        }
    }

    /// <summary>
    /// Ends the run. With <paramref name="waitForFrame"/> the crash is handled at the end of the frame and
    /// followed by the revive offer; a second report in the same run is ignored. Without it the run stops now;
    /// with <paramref name="fromRevive"/> it may still be revived, otherwise it is settled.
    /// </summary>
    public void GameOver(GameOverType gameOverType, bool waitForFrame, bool fromRevive)
    {
        if (waitForFrame && !gameActive) return;
        // Whatever asks again (the countdown, a button, the bot), a settled run is never settled twice.
        if (dataManager.RunSettled)
        {
            if (!fromRevive) Records.SettleRefused();
            return;
        }
        gameActive = false;
        if (waitForFrame)
        {
            NoteCrash(gameOverType);
            Records.CrashReported(CauseOf(gameOverType, sharkCaught));
            sharkCaught = false;
            StartSequence(WaitForFrameGameOver(gameOverType, fromRevive), nameof(WaitForFrameGameOver));
            return;
        }
        inputController.GameOver();
        if (fromRevive) audioManager.PauseBackgroundMusic(true);
        else
        {
            audioManager.StopBackgroundMusic();
            if (dataManager.GameOver())
            {
                Records.Settled(dataManager.GetScore(), dataManager.levelCoins, dataManager.levelSecondaryCoins);
                NoteSettled(gameOverType);
            }
        }
        chaseController?.GameOver(gameOverType);
        playerController.GameOver(gameOverType);
        cameraController.GameOver(gameOverType);
    }

    /// <summary>
    /// What a crash report means: the only crash reported as a quit is the empty tank's; an obstacle hit
    /// that ends the run while the chaser is on screen is the shark's catch.
    /// </summary>
    static RunEndCause CauseOf(GameOverType type, bool sharkCaught) => type switch
    {
        GameOverType.Wall => RunEndCause.Wall,
        GameOverType.JumpObstacle or GameOverType.DuckObstacle => sharkCaught ? RunEndCause.Shark : RunEndCause.Obstacle,
        GameOverType.Pit => RunEndCause.Pit,
        _ => RunEndCause.EmptyTank,
    };

    /// <summary>What ended the last crash of the current run (the revive offer names it).</summary>
    public RunEndCause LastCrashCause => Records.Current is { crashes.Count: > 0 } r ? r.crashes[^1] : RunEndCause.None;

    IEnumerator WaitForFrameGameOver(GameOverType gameOverType, bool fromRevive)
    {
        yield return Wait.EndOfFrame;
        // Left through restart or the menu in the meantime: nothing is left to end.
        if (dataManager.RunSettled) yield break;
        GameOver(gameOverType, false, fromRevive);
        Records.CrashHandled();
        guiManager.ShowGUI(GUIState.Revive);
    }

    public void TryRevive()
    {
        // A second tap while the revive is under way must not pay twice.
        if (IsSequenceRunning(nameof(Revive)) || dataManager.RunSettled) return;
        if (dataManager.CanPurchaseRevive())
        {
            StartSequence(Revive(), nameof(Revive));
            return;
        }
        guiManager.InitConfirmPopup(ConfirmPopupType.NotEnoughSecondaryCoins);
        guiManager.PauseReviveCountdown(true);
    }

    IEnumerator Revive()
    {
        crashed = false;
        RunTally.instance?.NoteRevive();
        int price = dataManager.GetLevelReviveCount() * dataManager.GetReviveCost();
        Records.Revived(price, Math.Max(0, price - dataManager.GetLevelCoins(false)));
        dataManager.Revive();
        infiniteObjectGenerator.PrepareForRevive(false);
        cameraController.Enabled = false;
        playerController.Reset(true);
        var playerTransform = playerController.Node;
        var position = playerTransform.Position;
        int platformMask = Layers.GetMask("Platform");
        int retries = 0;
        while (retries < reviveGroundRetries)
        {
            yield return Wait.EndOfFrame;
            var origin = position + Vector3.UnitY * reviveRayHeight;
            if (CastForGround(origin, -Vector3.UnitY, float.PositiveInfinity, platformMask, out var point))
            {
                position.Y = point.Y + playerController.ColliderCenterHeight + reviveGroundClearance;
                break;
            }
            // Nothing below: nudge the course a little and look again.
            infiniteObjectGenerator.PrepareForRevive(true);
            retries++;
        }
        powerUpManager.Reset();
        cameraController.Reset();
        chaseController?.Reset(true);
        cameraController.Enabled = true;
        playerTransform.Position = position;
        if (chaseController != null) chaseController.Node.Forward = playerTransform.Forward;
        ActivatePowerUp(PowerUpTypes.Invincibility, true, true);
        startingFromRevive = true;
        try { StartGame(true); }
        finally { startingFromRevive = false; }
    }

    /// <summary>True while a bought revive is putting the fish back on the course.</summary>
    public bool ReviveUnderway => IsSequenceRunning(nameof(Revive));

    public void RestartGame(bool start) => RestartCourse(start, false);

    /// <summary>A restart; <paramref name="fromFreshPools"/> lays the course from pools started over (a replayable run).</summary>
    void RestartCourse(bool start, bool fromFreshPools)
    {
        if (gamePaused) SettleAbandonedRun();
        // A crash reported in this frame belongs to the run being thrown away.
        StopSequence(nameof(WaitForFrameGameOver));
        Records.RunReset();
        dataManager.Reset();
        infiniteObjectGenerator.Reset();
        if (fromFreshPools) infiniteObjectGenerator.PutAwayForRun();
        powerUpManager.Reset();
        playerController.Reset(false);
        cameraController.Reset();
        chaseController?.Reset(false);
        if (!infiniteObjectGenerator.ShowStartupObjects()) infiniteObjectGenerator.SpawnObjectRun(false);
        infiniteObjectGenerator.ReadyFromReset();
        if (start) StartGame(true);
    }

    public void BackToMainMenu(bool restart)
    {
        if (gamePaused) SettleAbandonedRun();
        if (restart) RestartGame(false);
        guiManager.ShowGUI(GUIState.MainMenu);
        audioManager.PlayBackgroundMusic(MusicState.Menu);
    }

    /// <summary>Leaving a paused run through restart or the menu: unfreeze everything and settle it.</summary>
    void SettleAbandonedRun()
    {
        RaisePauseGame(false);
        gamePaused = false;
        SubmitNewBestUnshown();
        GameOver(GameOverType.Quit, false, false);
    }

    /// <summary>
    /// A run settled without its results screen (left from the pause screen, or the game closed mid-run): its new
    /// best still goes to the board, as the results screen sends it, so the board's top is the menu's BEST.
    /// Call it before the settling stores the new best.
    /// </summary>
    internal void SubmitNewBestUnshown()
    {
        if (dataManager.RunSettled || ReplayPlayer.IsIn(World)) return;
        int score = dataManager.GetScore();
        if (score > dataManager.GetHighScore() && World!.Services.Games.State == FinRush.Platform.Services.ConnectionState.Connected)
            GameServicesManager.instance?.SubmitScore(score);
    }

    public void PauseGame(bool pause)
    {
        guiManager.ShowGUI(pause ? GUIState.Pause : GUIState.InGame);
        guiManager.PausePowerUp(pause);
        audioManager.PauseBackgroundMusic(pause);
        audioManager.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        RaisePauseGame(pause);
        inputController.Enabled = !pause;
        gamePaused = pause;
    }

    /// <summary>Going to the background freezes the run without showing the pause screen.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (gamePaused) return;
        RaisePauseGame(paused);
    }

    // ---------- pickups ----------

    public void ActivatePowerUp(PowerUpTypes powerUpType, bool activate, bool isRevive)
    {
        if (activate)
        {
            if (!isRevive) Records.PowerUpTaken(powerUpType);
            // Ends the running one first; that comes back here with activate false.
            powerUpManager.DeactivatePowerUp();
            powerUpManager.ActivatePowerUp(powerUpType, isRevive);
            if (!isRevive) RunTally.instance?.NotePowerUp(powerUpType);
            audioManager.PlaySoundEffect(SoundEffects.PowerUpSoundEffect);
            float length = isRevive ? StaticData.instance!.revivePowerupTime : dataManager.GetPowerUpLength(powerUpType);
            guiManager.ActivePowerUp(true, powerUpType, length);
        }
        else
        {
            guiManager.ActivePowerUp(false, powerUpType, 0f);
        }
        playerController.ActivatePowerUp(powerUpType, activate, dataManager.GetPowerUpColor(powerUpType));
    }

    /// <summary>A coin touched: its value (2 under double coins). It is banked later.</summary>
    public int CoinCollected()
    {
        int value = powerUpManager.IsPowerUpActive(PowerUpTypes.DoubleCoin) ? 2 : 1;
        audioManager.PlaySoundEffect(SoundEffects.CoinSoundEffect);
        return value;
    }

    /// <summary>A coin banked after its flight to the counter.</summary>
    public void CoinCollected(int coinValue, bool primaryCoin)
    {
        Records.CoinCredited(primaryCoin, coinValue);
        dataManager.AddToCoins(coinValue, primaryCoin);
        RunTally.instance?.NoteCoin(coinValue, primaryCoin);
    }

    public void LifeObjectCollision()
    {
        Records.RefillTaken();
        currentLifeBarValue = MathF.Min(currentLifeBarValue + additionalBarValue, maxLifeBarValue);
        RunTally.instance?.NoteRefill();
    }

    // ---------- shop ----------

    public void UpgradePowerUp(PowerUpTypes powerUpType)
    {
        int cost = dataManager.GetPowerUpCost(powerUpType);
        if (cost < 0) return; // top level: nothing left to buy
        if (dataManager.GetTotalCoins(true) < cost) return;
        dataManager.UpgradePowerUp(powerUpType);
        dataManager.AdjustTotalCoins(-cost, true);
    }

    public void PurchaseCharacter(int character)
    {
        int cost = dataManager.GetCharacterCost(character);
        if (cost < 0) return; // already owned
        if (dataManager.GetTotalCoins(true) < cost) return;
        dataManager.PurchaseCharacter(character);
        dataManager.SetSelectedCharacter(character);
        dataManager.AdjustTotalCoins(-cost, true);
    }

    public void SelectCharacter(int character)
    {
        if (dataManager.GetCharacterCost(character) == -1 && dataManager.GetSelectedCharacter() != character)
            dataManager.SetSelectedCharacter(character);
    }
}
