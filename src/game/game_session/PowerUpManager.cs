using System.Collections;

namespace FinRush.Game.GameSession;

/// <summary>
/// Runs at most one power-up at a time for its levelled length, freezes the remainder while the game
/// is paused, and ends it (reporting the end to the session controller).
/// </summary>
public class PowerUpManager : Behaviour
{
    public static PowerUpManager? instance { get => WorldSlots.Get<PowerUpManager>(); set => WorldSlots.Set(value); }

    public const string RunPowerUpSequence = "RunPowerUp";

    /// <summary>The running power-up; <see cref="PowerUpTypes.None"/> when none.</summary>
    public PowerUpTypes activePowerUp = PowerUpTypes.None;
    internal CoroutineData activePowerUpData = new();
    GameManager gameManager = null!;
    DataManager dataManager = null!;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    protected override void Awake() { instance = this; }

    protected override void Start()
    {
        gameManager = GameManager.instance!;
        dataManager = DataManager.instance!;
        pauseSubscription.Subscribe(gameManager, pauseHandler ??= GamePaused);
        activePowerUp = PowerUpTypes.None;
        activePowerUpData = new CoroutineData();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        pauseSubscription.Unsubscribe();
    }

    public bool IsPowerUpActive(PowerUpTypes powerUpType) => powerUpType == activePowerUp;

    public PowerUpTypes GetActivePowerUp() => activePowerUp;

    /// <summary>Starts a power-up. The session controller has just ended the previous one.</summary>
    public void ActivatePowerUp(PowerUpTypes powerUpType, bool isRevive)
    {
        activePowerUp = powerUpType;
        activePowerUpData.duration = isRevive ? StaticData.instance!.revivePowerupTime : dataManager.GetPowerUpLength(powerUpType);
        StartSequence(RunPowerUp(), RunPowerUpSequence);
    }

    IEnumerator RunPowerUp()
    {
        activePowerUpData.startTime = GameTime.Time;
        yield return new WaitForSeconds(activePowerUpData.duration);
        DeactivatePowerUp();
    }

    public void DeactivatePowerUp()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        StopSequence(RunPowerUpSequence);
        gameManager.ActivatePowerUp(activePowerUp, false, false);
        activePowerUp = PowerUpTypes.None;
        activePowerUpData.duration = 0f;
    }

    public void Reset()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        StopSequence(RunPowerUpSequence);
        DeactivatePowerUp();
    }

    /// <summary>Pause notification: the remaining time is kept while paused.</summary>
    public void GamePaused(bool paused)
    {
        if (activePowerUp == PowerUpTypes.None) return;
        bool waiting = IsSequenceRunning(RunPowerUpSequence);
        // A repeated notice in the same direction must not take the elapsed time off twice.
        if (paused)
        {
            if (!waiting) return;
            StopSequence(RunPowerUpSequence);
            activePowerUpData.CalcuateNewDuration();
        }
        else
        {
            if (waiting) return;
            StartSequence(RunPowerUp(), RunPowerUpSequence);
        }
    }
}
