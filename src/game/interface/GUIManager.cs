using FinRush.Platform.Input;
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;
using FinRush.Platform.Tweening;
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// Every screen and popup of the game and the current interface state: the main menu, the
/// heads-up display, pause, the revive offer and its countdown, the game-over results, the store,
/// settings, how-to-play and credits. The session controller says which state to show; the
/// progress store pushes the run counters; the buttons call in directly or through
/// <see cref="GUIClickEventReceiver"/>.
/// </summary>
/// <remarks>
/// Widgets are scene data. <c>Start</c> names every empty required slot in an error line
/// (<see cref="RequiredSlots"/>); the operations then skip it, so a partial rig still runs.
/// </remarks>
public class GUIManager : Behaviour
{
    public static GUIManager? instance { get => WorldSlots.Get<GUIManager>(); set => WorldSlots.Set(value); }

    public Camera? mainCamera;
    /// <summary>Renders the store's characters; on only with the character tab.</summary>
    public Camera? shopFishCamera;
    public Node? uguiMainMenuUI;
    public Node? gameNametxt3D;
    public Node? uguiInGameUI;
    public Node? pauseButton;
    public UIText? uguiInGameSecondaryCoins;
    public UIText? uguiInGameCoins;
    public UIText? uguiInGameScore;
    /// <summary>Remaining time of the running power-up, 1 to 0.</summary>
    public UISlider? powerUpSlider;
    public UIImage? powerUpImage;
    /// <summary>Coin magnet, double coins, invincibility, speed increase — in that order.</summary>
    public Sprite?[] powerUpImages = Array.Empty<Sprite?>();
    /// <summary>Entry t: the index in <see cref="powerUpImages"/> of power-up type t's icon (coin magnet's first).</summary>
    public int[] powerUpImageIndex = { 1, 0, 2, 3 };
    public Node? pausePopup;
    public Node? revivePopup;
    public UIText? reviveCost;
    /// <summary>The revive offer's title: what ended the run.</summary>
    public UIText? reviveTitle;
    public UISlider? reviveSlider;
    /// <summary>The revive offer's line saying the keys cannot pay (hidden when they can).</summary>
    public UIText? reviveNote;
    public float reviveTime = 2f;
    /// <summary>
    /// Seconds at the start of the revive offer in which its buttons do not answer: it comes up the frame after
    /// the crash, while the player may still be pressing to jump, dive or pause (the pad's A and B, Escape).
    /// </summary>
    public float reviveAnswerDelay = 0.3f;
    /// <summary>
    /// Seconds at the start of the results in which PLAY AGAIN and MENU do not answer: they come up as the offer
    /// lapses, while a player may still be pressing to jump (Space, the pad's A), which would skip them unseen.
    /// </summary>
    public float resultsAnswerDelay = 0.5f;
    public Node? gameoverPopup;
    public UIImage? imgNewScore;
    public UIText? gameoverScore;
    public UIText? gameoverCoins;
    public UIText? gameoverKeys;
    /// <summary>The game over counts the score up over this many seconds, then the diamonds and the keys over <see cref="gameoverCountTime"/> each.</summary>
    public float gameoverScoreTime = 1f;
    public float gameoverCountTime = 0.5f;
    /// <summary>The share and rate buttons pop in over this long, the rate button <see cref="gameoverButtonStagger"/> after the share.</summary>
    public float gameoverButtonTime = 0.5f;
    public float gameoverButtonStagger = 0.5f;
    public Node? shareObj;
    public Node? rateUsObj;
    public Node? storePopup;
    public Node? storeCharacter;
    public Node? storePowerUp;
    public UIImage? imgButtonCharacter;
    public UIImage? imgButtonPowerUp;
    public UIScrollSnap? characterItemsScroll;
    /// <summary>Entry i shows character i.</summary>
    public ShopCharacterItem[] characterItems = Array.Empty<ShopCharacterItem>();
    public ShopPowerUpItem[] powerUpItems = Array.Empty<ShopPowerUpItem>();
    public UIText? totalGameCoins;
    public UIText? totalSecondaryCoins;
    /// <summary>Tab looks: yellow for the open tab, green for the other.</summary>
    public Sprite? btnGreen;
    public Sprite? btnYellow;
    public Sprite? starLock;
    public Sprite? starUnlock;
    public ConfirmPopup? confirmPopup;
    public Node? settingsPopup;
    public UIToggle? toggleSound;
    public UIToggle? toggleMusic;
    public Node? howToPlayPopup;
    public bool helpFromMenu = true;
    public Node? creditsPopup;
    public GUIState guiState = GUIState.MainMenu;
    /// <summary>The leaderboard and rate dialog; while one is up the back key is theirs.</summary>
    public FinRush.Game.Services.ServicesOverlay? servicesOverlay;

    /// <summary>Digit-per-label counters shown instead of the three labels above when set (they change every frame).</summary>
    public DigitCounter? inGameScoreDigits;
    public DigitCounter? inGameCoinsDigits;
    public DigitCounter? inGameSecondaryCoinsDigits;

    /// <summary>The oxygen meter of the heads-up display: the life bar's fill, 1 to 0.</summary>
    public UISlider? lifeBar;
    /// <summary>The meter's fill, tinted from <see cref="lifeBarFullColor"/> to <see cref="lifeBarLowColor"/> as it runs low.</summary>
    public UIImage? lifeBarFill;
    public Color lifeBarFullColor = new(0.35f, 0.85f, 1f);
    public Color lifeBarLowColor = new(1f, 0.3f, 0.3f);
    /// <summary>Below this fill the meter takes the low colour.</summary>
    public float lifeBarLowValue = 0.3f;

    DataManager? dataManager;
    TweenHandle reviveCountdown;
    Action? reviveTimeEnd;
    Action<string>? setScoreText, setCoinsText, setKeysText;

    DataManager Data => dataManager ??= DataManager.instance!;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        CheckRequiredSlots();
        guiState = GUIState.MainMenu;
        dataManager = DataManager.instance;
        Show(uguiMainMenuUI, true);
        Show(uguiInGameUI, false);
        SetInGameScore(0);
        SetInGameCoinCount(0, true);
        SetInGameCoinCount(0, false);
        SetCamera(shopFishCamera, false);
        // Without a draining life bar the meter would only ever read full.
        if (GameManager.instance is { userLifeBar: false }) Show(lifeBar?.Node, false);
    }

    /// <summary>The screens' widgets the scene data must fill; the life bar, the revive's title and note and the leaderboard overlay may be left out.</summary>
    void CheckRequiredSlots()
    {
        RequiredSlots.Check(this, mainCamera);
        RequiredSlots.Check(this, shopFishCamera);
        RequiredSlots.Check(this, uguiMainMenuUI);
        RequiredSlots.Check(this, gameNametxt3D);
        RequiredSlots.Check(this, uguiInGameUI);
        RequiredSlots.Check(this, pauseButton);
        // Each run counter is a label or a digit counter.
        RequiredSlots.Check(this, (object?)uguiInGameScore ?? inGameScoreDigits, nameof(uguiInGameScore));
        RequiredSlots.Check(this, (object?)uguiInGameCoins ?? inGameCoinsDigits, nameof(uguiInGameCoins));
        RequiredSlots.Check(this, (object?)uguiInGameSecondaryCoins ?? inGameSecondaryCoinsDigits, nameof(uguiInGameSecondaryCoins));
        RequiredSlots.Check(this, powerUpSlider);
        RequiredSlots.Check(this, powerUpImage);
        RequiredSlots.Check(this, powerUpImages);
        RequiredSlots.Check(this, pausePopup);
        RequiredSlots.Check(this, revivePopup);
        RequiredSlots.Check(this, reviveCost);
        RequiredSlots.Check(this, reviveSlider);
        RequiredSlots.Check(this, gameoverPopup);
        RequiredSlots.Check(this, imgNewScore);
        RequiredSlots.Check(this, gameoverScore);
        RequiredSlots.Check(this, gameoverCoins);
        RequiredSlots.Check(this, gameoverKeys);
        RequiredSlots.Check(this, shareObj);
        RequiredSlots.Check(this, rateUsObj);
        RequiredSlots.Check(this, storePopup);
        RequiredSlots.Check(this, storeCharacter);
        RequiredSlots.Check(this, storePowerUp);
        RequiredSlots.Check(this, imgButtonCharacter);
        RequiredSlots.Check(this, imgButtonPowerUp);
        RequiredSlots.Check(this, characterItemsScroll);
        RequiredSlots.Check(this, characterItems);
        RequiredSlots.Check(this, powerUpItems);
        RequiredSlots.Check(this, totalGameCoins);
        RequiredSlots.Check(this, totalSecondaryCoins);
        RequiredSlots.Check(this, btnGreen);
        RequiredSlots.Check(this, btnYellow);
        RequiredSlots.Check(this, starLock);
        RequiredSlots.Check(this, starUnlock);
        RequiredSlots.Check(this, confirmPopup);
        RequiredSlots.Check(this, settingsPopup);
        RequiredSlots.Check(this, toggleSound);
        RequiredSlots.Check(this, toggleMusic);
        RequiredSlots.Check(this, howToPlayPopup);
        RequiredSlots.Check(this, creditsPopup);
    }

    // ---------- keyboard ----------

    protected override void Update()
    {
        // A replay plays alone: what these keys did in the recorded run, it gives back here.
        var replay = ReplayPlayer.PlayingIn(World);
        if (replay != null) { replay.GiveInterfaceKeyCommands(); return; }
        var recorder = RunRecorder.instance;
        if (recorder != null) recorder.InInterfaceKeys = true;
        try { HandleKeys(World!.Input); }
        finally { if (recorder != null) recorder.InInterfaceKeys = false; }
    }

    void HandleKeys(InputState input)
    {
        if (input.GetActionDown(GameAction.Pause) && TogglePauseByKey()) return;
        if (input.GetActionDown(GameAction.Back)) BackByKey();
        else if (characterItemsScroll != null && IsShown(storeCharacter) && (confirmPopup == null || !confirmPopup.Node.ActiveSelf)
                 && !FocusOutsideList())
        {
            // The arrow keys page through the characters (so the focus ring does not move sideways).
            if (input.GetActionDown(GameAction.Left)) { characterItemsScroll.PreviousPage(); World!.UI.Events.Navigation.ClaimHorizontal(); }
            else if (input.GetActionDown(GameAction.Right)) { characterItemsScroll.NextPage(); World!.UI.Events.Navigation.ClaimHorizontal(); }
            // The mouse wheel pages too, a fish a notch; a touchpad's fine steps add up to notches.
            wheel += input.Scroll.Y - input.Scroll.X;
            if (wheel >= 1f) { wheel = 0f; characterItemsScroll.PreviousPage(); }
            else if (wheel <= -1f) { wheel = 0f; characterItemsScroll.NextPage(); }
        }
        else wheel = 0f;
    }

    float wheel;

    /// <summary>Escape or P: pauses a running run, resumes a paused one.</summary>
    bool TogglePauseByKey()
    {
        var gm = GameManager.instance;
        if (gm == null) return false;
        if (PauseRunIfPlaying()) return true;
        if (guiState == GUIState.Pause && gm.GamePaused)
        {
            GUIClickEventReceiver.Perform(ClickType.Resume);
            return true;
        }
        return false;
    }

    /// <summary>The keyboard focus is on a store widget outside the fish list (a tab, the close button): the arrows move it instead of paging.</summary>
    bool FocusOutsideList()
    {
        var nav = World!.UI.Events.Navigation;
        if (!nav.HasFocus) return false;
        for (var n = nav.Selected!.Node; n != null; n = n.Parent)
            if (n == characterItemsScroll!.Node) return false;
        return true;
    }

    /// <summary>Opens the pause screen if a run is being played (not paused, no revive offer up); true if it did.</summary>
    public bool PauseRunIfPlaying()
    {
        var gm = GameManager.instance;
        if (gm == null || guiState != GUIState.InGame || !gm.GameActive || gm.GamePaused || !IsShown(pauseButton)) return false;
        GUIClickEventReceiver.Perform(ClickType.Pause);
        return true;
    }

    /// <summary>
    /// Escape, Backspace or the pad's back button: closes the popup on top, leaves the game over for
    /// the menu, resumes a paused run, and on the bare menu asks before quitting.
    /// </summary>
    void BackByKey()
    {
        if (servicesOverlay != null && servicesOverlay.ScreenShown) return;
        if (confirmPopup != null && confirmPopup.Node.ActiveSelf) { confirmPopup.ClosePopup(confirmPopup.PopupType); return; }
        if (IsShown(gameoverPopup)) { GUIClickEventReceiver.Perform(ClickType.MainMenu); return; }
        if (guiState == GUIState.Pause && GameManager.instance is { GamePaused: true }) { GUIClickEventReceiver.Perform(ClickType.Resume); return; }
        if (guiState == GUIState.Revive && IsShown(revivePopup)) { DeclineRevive(); return; }
        if (IsShown(howToPlayPopup)) { CloseHowToPlayPopup(); return; }
        if (guiState != GUIState.MainMenu) return;
        if (IsShown(storePopup)) CloseStorePopup();
        else if (IsShown(settingsPopup)) OpenSettingsPopup(false);
        else if (IsShown(creditsPopup)) OpenCreditsPopup(false);
        else if (IsShown(uguiMainMenuUI) && confirmPopup != null) confirmPopup.InitConfirmPopup(ConfirmPopupType.QuitGame);
    }

    // ---------- states ----------

    public virtual void ShowGUI(GUIState state)
    {
        switch (state)
        {
            case GUIState.MainMenu:
                HideAllPopups();
                SetCamera(mainCamera, true);
                Show(uguiInGameUI, false);
                Show(gameNametxt3D, true);
                Show(uguiMainMenuUI, true);
                if (lifeBar != null) SetLifeBarValue(1f);
                break;
            case GUIState.InGame:
                HideAllPopups();
                SetCamera(mainCamera, true);
                Show(uguiMainMenuUI, false);
                Show(gameNametxt3D, false);
                Show(pauseButton, true);
                Show(uguiInGameUI, true);
                break;
            case GUIState.Pause:
                Show(pausePopup, true);
                break;
            case GUIState.Revive:
                Show(pauseButton, false);
                if (powerUpSlider != null) World!.Tweens.Pause(powerUpSlider);
                Show(revivePopup, true);
                if (reviveTitle != null) reviveTitle.Text = CrashTitle(GameManager.instance?.LastCrashCause ?? RunEndCause.None);
                if (reviveCost != null) reviveCost.Text = NumberText.Of(Data.GetReviveCost() * Data.levelReviveCount);
                ShowReviveNote();
                StartReviveCountdown();
                break;
        }
        guiState = state;
    }

    /// <summary>The revive offer's title for what ended the run, so players learn what to avoid.</summary>
    public static string CrashTitle(RunEndCause cause) => cause switch
    {
        RunEndCause.Obstacle => "CRASHED!",
        RunEndCause.Shark => "THE SHARK GOT YOU!",
        RunEndCause.Wall => "HIT THE REEF WALL!",
        _ => "OUT OF BREATH!",
    };

    void HideAllPopups()
    {
        Show(pausePopup, false);
        Show(revivePopup, false);
        Show(gameoverPopup, false);
        // A running power-up keeps its slider across the change.
        if (PowerUpManager.instance is not { } timer || timer.GetActivePowerUp() == PowerUpTypes.None)
            Show(powerUpSlider?.Node, false);
    }

    void ShowReviveNote()
    {
        if (reviveNote == null) return;
        var data = Data;
        bool short_ = !data.CanPurchaseRevive();
        Show(reviveNote.Node, short_);
        if (!short_) return;
        int cost = data.GetReviveCost() * data.levelReviveCount;
        int have = data.GetTotalCoins(false) + data.GetLevelCoins(false);
        reviveNote.Text = $"Not enough keys: {have} of {cost}";
    }

    /// <summary>"No thanks" (or Escape) on the revive offer: the results at once.</summary>
    public void DeclineRevive()
    {
        if (guiState != GUIState.Revive || ReviveOfferJustShown) return;
        RunRecorder.instance?.Note(RunCommand.NoThanks);
        AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        reviveCountdown.Kill();
        ReviveTimeEnd();
    }

    void StartReviveCountdown()
    {
        if (reviveSlider == null) return;
        // The countdown of an earlier offer in this run must not end this one.
        reviveCountdown.Kill();
        reviveSlider.Value = 1f;
        reviveCountdown = World!.Tweens.SliderValue(reviveSlider, 0f, reviveTime).SetEase(Ease.Linear)
            .OnComplete(reviveTimeEnd ??= ReviveTimeEnd).Handle;
    }

    /// <summary>Pauses (true) or resumes (false) the revive countdown tween.</summary>
    public virtual void PauseReviveCountdown(bool pause)
    {
        if (pause) reviveCountdown.Pause();
        else reviveCountdown.Play();
    }

    /// <summary>
    /// The window lost the focus while the revive offer stands: its countdown waits for the player. Nothing
    /// to hold when the not-enough-keys notice already holds it. True when it was held.
    /// </summary>
    public bool HoldReviveOffer()
    {
        if (guiState != GUIState.Revive || !reviveCountdown.IsPlaying) return false;
        RunRecorder.instance?.Note(RunCommand.HoldOffer);
        reviveCountdown.Pause();
        return true;
    }

    /// <summary>The focus is back on a held offer: its countdown goes on from where it stood.</summary>
    public void ReleaseReviveOffer()
    {
        if (guiState != GUIState.Revive || reviveCountdown.IsPlaying) return;
        RunRecorder.instance?.Note(RunCommand.ReleaseOffer);
        reviveCountdown.Play();
    }

    /// <summary>The countdown again from full time (after the not-enough-keys message).</summary>
    public void RestartReviveCountdown() => reviveCountdown.Restart();

    /// <summary>
    /// The revive offer is younger than <see cref="reviveAnswerDelay"/> (read off its countdown, so a held or
    /// replayed offer counts alike): a press now was meant for the fish.
    /// </summary>
    public bool ReviveOfferJustShown =>
        guiState == GUIState.Revive && reviveSlider != null && reviveTime > 0f && reviveSlider.Value > 1f - reviveAnswerDelay / reviveTime;

    float resultsShownAt = float.NegativeInfinity;

    /// <summary>The results are younger than <see cref="resultsAnswerDelay"/>: a press now was meant for the fish.</summary>
    public bool ResultsJustShown => guiState == GUIState.EndGame && World!.Time - resultsShownAt < resultsAnswerDelay;

    /// <summary>The revive countdown tween while it runs (for checks).</summary>
    internal TweenHandle ReviveCountdown => reviveCountdown;

    /// <summary>The revive countdown ran out: settle the run and show the results.</summary>
    public void ReviveTimeEnd()
    {
        // The offer was taken (or is being), or the run left or was settled in another way.
        if (guiState != GUIState.Revive) return;
        var data = Data;
        if (data.RunSettled || GameManager.instance is { ReviveUnderway: true }) return;
        int score = data.GetScore();
        bool newBest = score > data.GetHighScore();
        Show(imgNewScore?.Node, newBest);
        if (newBest && World!.Services.Games.State == ConnectionState.Connected)
            GameServicesManager.instance?.SubmitScore(score);

        if (shareObj != null) shareObj.LocalScale = Vector3.Zero;
        if (rateUsObj != null) rateUsObj.LocalScale = Vector3.Zero;

        GameManager.instance!.GameOver(GameOverType.Quit, false, false);
        // The offer is over: nothing may revive (and settle again) a settled run.
        guiState = GUIState.EndGame;
        resultsShownAt = World!.Time;

        Show(uguiInGameUI, false);
        Show(gameoverPopup, true);
        SetCamera(mainCamera, false);

        var tweens = World!.Tweens;
        KillTweens(tweens, gameoverScore);
        KillTweens(tweens, gameoverCoins);
        KillTweens(tweens, gameoverKeys);
        if (shareObj != null) tweens.Kill(shareObj);
        if (rateUsObj != null) tweens.Kill(rateUsObj);
        SetText(gameoverScore, NumberText.Of(0));
        SetText(gameoverCoins, NumberText.Of(0));
        SetText(gameoverKeys, NumberText.Of(0));

        // The keys count after the diamonds' turn, whether the diamonds counted or not.
        float keysFrom = gameoverScoreTime + gameoverCountTime;
        CountUp(gameoverScore, setScoreText ??= t => gameoverScore!.Text = t, score, gameoverScoreTime, 0f);
        float delay = gameoverScoreTime;
        if (data.levelCoins >= 1)
        {
            CountUp(gameoverCoins, setCoinsText ??= t => gameoverCoins!.Text = t, data.levelCoins, gameoverCountTime, gameoverScoreTime);
            delay = keysFrom;
        }
        if (data.levelSecondaryCoins >= 1)
            CountUp(gameoverKeys, setKeysText ??= t => gameoverKeys!.Text = t, data.levelSecondaryCoins, gameoverCountTime, keysFrom);
        if (shareObj != null) tweens.Scale(shareObj, Vector3.One, gameoverButtonTime).SetEase(Ease.OutElastic).SetDelay(delay);
        if (rateUsObj != null) tweens.Scale(rateUsObj, Vector3.One, gameoverButtonTime).SetEase(Ease.OutElastic).SetDelay(delay + gameoverButtonStagger);

        AudioManager.instance?.PlaySoundEffect(SoundEffects.GameOverSoundEffect);
    }

    void CountUp(UIText? label, Action<string> setter, int value, float duration, float delay)
    {
        if (label == null) return;
        World!.Tweens.Text(label, setter, NumberText.Of(value), duration, scramble: true, richText: true).SetDelay(delay);
    }

    static void KillTweens(TweenEngine tweens, UIText? label) { if (label != null) tweens.Kill(label); }

    // ---------- heads-up display ----------

    public virtual void SetInGameScore(int score)
    {
        if (inGameScoreDigits != null) inGameScoreDigits.SetValue(score);
        else SetText(uguiInGameScore, NumberText.Of(score));
    }

    public virtual void SetInGameCoinCount(int coins, bool primaryCoins)
    {
        var digits = primaryCoins ? inGameCoinsDigits : inGameSecondaryCoinsDigits;
        if (digits != null) digits.SetValue(coins);
        else SetText(primaryCoins ? uguiInGameCoins : uguiInGameSecondaryCoins, NumberText.Of(coins));
    }

    /// <summary>What the heads-up display shows for the score, coins and keys (checks and the screens).</summary>
    public string ShownScore => inGameScoreDigits?.ToString() ?? uguiInGameScore?.Text ?? "";
    public string ShownCoins => inGameCoinsDigits?.ToString() ?? uguiInGameCoins?.Text ?? "";
    public string ShownKeys => inGameSecondaryCoinsDigits?.ToString() ?? uguiInGameSecondaryCoins?.Text ?? "";

    /// <summary>The life bar's fill fraction, shown by the oxygen meter.</summary>
    public virtual void SetLifeBarValue(float value)
    {
        if (lifeBar == null) return;
        lifeBar.SetValueWithoutNotify(value);
        if (lifeBarFill != null) lifeBarFill.Color = value < lifeBarLowValue ? lifeBarLowColor : lifeBarFullColor;
    }

    public virtual void ActivePowerUp(bool isActivePowerUp, PowerUpTypes powerUpType, float powerUpTime)
    {
        if (powerUpSlider == null) return;
        if (!isActivePowerUp)
        {
            powerUpSlider.Node.SetActive(false);
            return;
        }
        var tweens = World!.Tweens;
        tweens.Kill(powerUpSlider);
        // Any other type leaves the icon as it is.
        int type = (int)powerUpType;
        int icon = type >= 0 && type < powerUpImageIndex.Length ? powerUpImageIndex[type] : -1;
        if (powerUpImage != null && icon >= 0 && icon < powerUpImages.Length) powerUpImage.Sprite = powerUpImages[icon];
        powerUpSlider.Node.SetActive(true);
        powerUpSlider.Value = 1f;
        tweens.SliderValue(powerUpSlider, 0f, powerUpTime);
    }

    public virtual void PausePowerUp(bool isPausePowerUp)
    {
        if (powerUpSlider == null) return;
        if (isPausePowerUp) World!.Tweens.Pause(powerUpSlider);
        else World!.Tweens.Play(powerUpSlider);
    }

    public virtual void InitConfirmPopup(ConfirmPopupType popupType) => confirmPopup?.InitConfirmPopup(popupType);

    // ---------- settings, how-to-play, credits ----------

    public void OpenSettingsPopup(bool isOpen)
    {
        var audio = AudioManager.instance;
        audio?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        if (audio != null)
        {
            toggleMusic?.SetIsOnWithoutNotify(!audio.isMusicOff);
            toggleSound?.SetIsOnWithoutNotify(!audio.isSoundOff);
        }
        Show(settingsPopup, isOpen);
    }

    public void ToggleSound()
    {
        var audio = AudioManager.instance!;
        audio.isSoundOff = !audio.isSoundOff;
        toggleSound?.SetIsOnWithoutNotify(!audio.isSoundOff);
        audio.SetSoundOff(audio.isSoundOff);
    }

    public void ToggleMusic()
    {
        var audio = AudioManager.instance!;
        audio.isMusicOff = !audio.isMusicOff;
        toggleMusic?.SetIsOnWithoutNotify(!audio.isMusicOff);
        audio.SetMusicOff(audio.isMusicOff);
    }

    public void OpenHowToPlayPopup(bool fromMenu)
    {
        AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        Show(uguiMainMenuUI, false);
        Show(gameNametxt3D, false);
        SetCamera(mainCamera, false);
        Show(howToPlayPopup, true);
        helpFromMenu = fromMenu;
    }

    public void CloseHowToPlayPopup()
    {
        AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        Show(howToPlayPopup, false);
        var gm = GameManager.instance!;
        if (helpFromMenu) gm.BackToMainMenu(false);
        else gm.BeginRun(false);
    }

    public void OpenCreditsPopup(bool isOpen) => Show(creditsPopup, isOpen);

    /// <summary>The menu's credits button: tap, then the credits.</summary>
    public void ShowCredits()
    {
        Tap();
        OpenCreditsPopup(true);
    }

    /// <summary>The credits' close button.</summary>
    public void CloseCredits()
    {
        Tap();
        OpenCreditsPopup(false);
    }

    // ---------- buttons that reach the services ----------

    /// <summary>The leaderboard buttons (menu and game over): tap, then the games service's board.</summary>
    public void OpenLeaderboard() => TapThenAsk(static s => s.ShowLeaderBoard());

    /// <summary>The game over's share button.</summary>
    public void ShareScore() => TapThenAsk(static s => s.ShareScreehshot());

    /// <summary>The game over's rate button.</summary>
    public void OpenRateDialog() => TapThenAsk(static s => s.RateDialogPopUp());

    /// <summary>The credits' page buttons.</summary>
    public void OpenFacebookPage() => TapThenAsk(static s => s.OpenFacebookPage());

    public void OpenTwitterPage() => TapThenAsk(static s => s.OpenTwitterPage());

    /// <summary>The tap sound, then <paramref name="ask"/> of the games service when there is one.</summary>
    static void TapThenAsk(Action<GameServicesManager> ask)
    {
        Tap();
        if (GameServicesManager.instance is { } services) ask(services);
    }

    /// <summary>The menu's daily button: the day's course, with the play button's sound.</summary>
    public void StartDailyRun()
    {
        AudioManager.instance?.PlaySoundEffect(SoundEffects.StartGame);
        DailyReef.instance?.StartDaily();
    }

    static void Tap() => AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);

    public void ActivateObject(Node obj, bool activate) => TovalenUtility.ActiveRecursively(obj, activate);

    public void ActivateWidget(Component widget, bool activate) => widget.Node.SetActive(activate);

    // ---------- store ----------

    public void OpenStorePopup(bool isStorePowerUp)
    {
        AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        Show(uguiMainMenuUI, false);
        Show(gameNametxt3D, false);
        SetCamera(mainCamera, false);
        Show(storePopup, true);
        RefreshStoreCoins();
        if (isStorePowerUp)
        {
            Show(storePowerUp, true);
            Show(storeCharacter, false);
            SetSprite(imgButtonPowerUp, btnYellow);
            SetSprite(imgButtonCharacter, btnGreen);
            // Only the fish tab (and its popups) shows the store's models.
            SetCamera(shopFishCamera, false);
            InitStorePowerUp();
        }
        else
        {
            SetSprite(imgButtonPowerUp, btnGreen);
            SetSprite(imgButtonCharacter, btnYellow);
            Show(storePowerUp, false);
            Show(storeCharacter, true);
            SetCamera(shopFishCamera, true);
            InitStoreCharacter(true);
        }
    }

    public void CloseStorePopup()
    {
        AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        Show(storePopup, false);
        SetCamera(shopFishCamera, false);
        var gm = GameManager.instance!;
        // The character chosen in the store takes over.
        gm.SpawnCharacter();
        gm.SpawnChaseObject();
        gm.BackToMainMenu(false);
    }

    public void RefreshStoreCoins()
    {
        SetText(totalGameCoins, NumberText.Of(Data.totalCoins));
        SetText(totalSecondaryCoins, NumberText.Of(Data.totalSecondaryCoins));
    }

    public void InitStorePowerUp()
    {
        for (int i = 0; i < powerUpItems.Length; i++)
        {
            var item = powerUpItems[i];
            item.powerUpLevel = Data.GetPowerUpLevel(item.powerUptype);
            item.InitPowerUpItem();
        }
    }

    public void InitStoreCharacter(bool isOpenPopup)
    {
        var data = Data;
        int selected = data.GetSelectedCharacter();
        for (int i = 0; i < characterItems.Length; i++)
        {
            var item = characterItems[i];
            if (data.GetCharacterCost(i) != -1) item.itemStatus = CharacterItemStatus.InShop;
            else if (i == selected) item.itemStatus = CharacterItemStatus.Selected;
            else item.itemStatus = CharacterItemStatus.Select;
            item.InitCharacter();
        }
        if (isOpenPopup && characterItemsScroll != null)
        {
            characterItemsScroll.Initialize();
            characterItemsScroll.GoToPage(selected, false);
        }
    }

    /// <summary>Switches the store's character camera (the confirmation popup covers the models).</summary>
    public void SetShopCameraOn(bool on) => SetCamera(shopFishCamera, on);

    // ---------- helpers ----------

    static void Show(Node? n, bool on) => n?.SetActive(on);

    static bool IsShown(Node? n) => n != null && n.ActiveInHierarchy;

    static void SetCamera(Camera? c, bool on)
    {
        if (c != null && c.Enabled != on) c.Enabled = on;
    }

    static void SetText(UIText? label, string text) { if (label != null) label.Text = text; }

    static void SetSprite(UIImage? image, Sprite? sprite) { if (image != null) image.Sprite = sprite; }
}
