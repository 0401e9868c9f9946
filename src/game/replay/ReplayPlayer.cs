using FinRush.Platform.Input;

namespace FinRush.Game.Replay;

/// <summary>
/// Plays a recorded run back in a world of its own: waits for the main menu, then, in the input phase of
/// a frame, sets the clock to the recorded start and starts the run on the recorded seed; from then on the
/// host steps each frame with the recorded frame time (<see cref="NextFrameTime"/>) and the commands are
/// given back at their frames, where they were given (before the frame, its front, the input controller,
/// or the interface while it handles the pointer or the keys).
/// Install it before the game's scenes load, as the bot is, so its update comes first in the frame.
/// </summary>
public class ReplayPlayer : Behaviour
{
    public static ReplayPlayer? instance { get => WorldSlots.Get<ReplayPlayer>(); set => WorldSlots.Set(value); }

    /// <summary>Frames the main menu stands before the run starts.</summary>
    public int menuFrames = 30;

    enum Stage { Waiting, Starting, Playing, Finished }

    ReplayData data = null!;
    Stage stage;
    int menuSince = -1;
    int startFrame;
    int nextCommand;
    Action<World>? hook;
    Action? pointerHook, focusRingHook;

    /// <summary>The player replaying a run in <paramref name="world"/> now, if any.</summary>
    public static ReplayPlayer? PlayingIn(World? world) =>
        instance is { Playing: true } p && !p.IsDestroyed && p.World == world ? p : null;

    /// <summary>A player of <paramref name="world"/>, playing or not.</summary>
    public static bool IsIn(World? world) => instance is { } p && !p.IsDestroyed && p.World == world;

    /// <summary>The run is being played (input comes from the replay).</summary>
    public bool Playing => stage == Stage.Playing;
    public bool Finished => stage == Stage.Finished;
    /// <summary>The replayed run's outcome, once <see cref="Finished"/>.</summary>
    public ReplayResult Result { get; private set; }
    public ReplayData Data => data;
    /// <summary>Frames of the run played so far.</summary>
    public int FramesPlayed => stage >= Stage.Playing ? World!.FrameCount - startFrame + 1 : 0;

    public static ReplayPlayer Install(World world, ReplayData data)
    {
        var node = new Node("Replay Player");
        var p = node.AddComponent<ReplayPlayer>();
        p.data = data;
        world.Add(node);
        world.DontDestroyOnLoad(node);
        p.hook = p.InputPhase;
        world.InputHook += p.hook;
        // Clicks and the interface's keys came while the interface handled them: they go back there.
        var events = world.UI.Events;
        events.Processing += p.pointerHook = () => p.GiveIfPlaying(CommandPlace.Pointer);
        events.Navigation.Processing += p.focusRingHook = () => p.GiveIfPlaying(CommandPlace.FocusRing);
        return p;
    }

    /// <summary>The progress a replay needs before the game reads it: into a store of its own, never the player's.</summary>
    public static void ApplyProgress(FinRush.Platform.Storage.PreferenceStore prefs, ReplayData data)
    {
        prefs.SetInt(DataManager.SelectedCharacterKey, data.Character);
        prefs.SetInt(DataManager.CharacterPurchasedKey(data.Character), 1);
        for (int i = 0; i < data.PowerUpLevels.Length; i++) prefs.SetInt(DataManager.PowerUpKey(i), data.PowerUpLevels[i]);
        prefs.SetInt(DataManager.SecondaryCoinsKey, data.KeysAtStart);
        prefs.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        MissionManager.ApplyReplayMultiplier(prefs, data.ScoreMultiplier);
    }

    protected override void Awake() { instance = this; }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (World == null) return;
        if (hook != null) World.InputHook -= hook;
        if (pointerHook != null) World.UI.Events.Processing -= pointerHook;
        if (focusRingHook != null) World.UI.Events.Navigation.Processing -= focusRingHook;
    }

    /// <summary>The time the host should give the next frame.</summary>
    public float NextFrameTime()
    {
        var world = World!;
        switch (stage)
        {
            case Stage.Waiting:
                if (MenuReady(world))
                {
                    if (menuSince < 0) menuSince = world.FrameCount;
                    if (world.FrameCount - menuSince >= menuFrames && data.FrameTimes.Count > 0)
                    {
                        stage = Stage.Starting;
                        startFrame = world.FrameCount + 1;
                        return data.FrameTimes[0];
                    }
                }
                else menuSince = -1;
                return 1f / 60f;
            case Stage.Starting:
                return data.FrameTimes[0];
            case Stage.Playing:
                int k = world.FrameCount + 1 - startFrame;
                return k < data.FrameTimes.Count ? data.FrameTimes[k] : 1f / 60f;
            default:
                return 1f / 60f;
        }
    }

    static bool MenuReady(World world)
    {
        var gm = GameManager.instance;
        var gui = GUIManager.instance;
        var generator = InfiniteObjectGenerator.instance;
        // The game scene must have been swapped in: before that the loader still holds the screen.
        return world.Scenes.ActiveScene == FinRush.Game.Scenes.MainGameScene.Name
            && gm != null && !gm.IsDestroyed && gm.Character != null && gui != null && !gui.IsDestroyed
            && gui.guiState == GUIState.MainMenu && generator != null && RunTally.instance != null && !gm.GameActive;
    }

    void InputPhase(World world)
    {
        if (stage == Stage.Playing) { Give(CommandPlace.BeforeFrame, null); return; }
        if (stage != Stage.Starting || world.FrameCount != startFrame) return;
        var gm = GameManager.instance!;
        var tally = RunTally.instance!;
        tally.RunSettled -= OnSettled;
        tally.RunSettled += OnSettled;
        world.RestoreClock(data.StartTime, data.StartFixedRemainder);
        stage = Stage.Playing;
        gm.StartRunNow(data.FromRestart, data.Seed, data.Daily);
    }

    void OnSettled(RunTally t)
    {
        if (stage != Stage.Playing) return;
        t.RunSettled -= OnSettled;
        stage = Stage.Finished;
        var score = DataManager.instance?.GetScore() ?? 0;
        Result = new ReplayResult(score, t.distance, t.coins, t.keys, t.powerUps, t.endCause.ToString(), FramesPlayed);
    }

    protected override void Update()
    {
        if (stage != Stage.Playing) return;
        Give(CommandPlace.Front, null);
    }

    /// <summary>Gives the commands the input controller gave in this frame when the run was recorded.</summary>
    public void GiveInputCommands(InputController input) => Give(CommandPlace.Input, input);

    /// <summary>Gives the commands the interface manager's keys gave in this frame when the run was recorded.</summary>
    public void GiveInterfaceKeyCommands() => Give(CommandPlace.InterfaceKeys, null);

    void GiveIfPlaying(CommandPlace place)
    {
        if (stage == Stage.Playing) Give(place, null);
    }

    void Give(CommandPlace place, InputController? input)
    {
        int k = World!.FrameCount - startFrame;
        var list = data.Commands;
        // Commands of one frame are in order; those of the other places in the frame wait their turn.
        for (int i = nextCommand; i < list.Count && list[i].Frame <= k; i++)
        {
            var c = list[i];
            if (c.Place != place || c.Frame < k) continue;
            Perform(c.Command, input);
        }
        while (nextCommand < list.Count && list[nextCommand].Frame < k) nextCommand++;
    }

    static void Perform(RunCommand cmd, InputController? input)
    {
        var gm = GameManager.instance;
        input ??= InputController.instance;
        if (gm == null) return;
        switch (cmd)
        {
            case RunCommand.Left: input?.IssueCommand(GameAction.Left); break;
            case RunCommand.Right: input?.IssueCommand(GameAction.Right); break;
            case RunCommand.Jump: input?.IssueCommand(GameAction.Jump); break;
            case RunCommand.Dive: input?.IssueCommand(GameAction.Dive); break;
            case RunCommand.Revive: gm.TryRevive(); break;
            case RunCommand.Decline: gm.GameOver(GameOverType.Quit, false, false); break;
            case RunCommand.Pause: gm.PauseGame(true); break;
            case RunCommand.Resume: gm.PauseGame(false); break;
            case RunCommand.Abandon: gm.BackToMainMenu(true); break;
            case RunCommand.NoThanks: GUIManager.instance?.DeclineRevive(); break;
            case RunCommand.CloseKeysNotice: GUIManager.instance?.confirmPopup?.ClosePopup(ConfirmPopupType.NotEnoughSecondaryCoins); break;
            case RunCommand.HoldOffer: GUIManager.instance?.HoldReviveOffer(); break;
            case RunCommand.ReleaseOffer: GUIManager.instance?.ReleaseReviveOffer(); break;
        }
    }
}
