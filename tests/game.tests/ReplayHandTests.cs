using FinRush.Platform;
using System.Numerics;
using FinRush.Platform.Input;
using FinRush.Game.GameSession;
using FinRush.Game.Course;
using FinRush.Game.Interface;
using FinRush.Game.Boot;
using FinRush.Game.Replay;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// Runs played by hand through the test input, the way a player's devices give it (keys, the mouse on the
/// screen and the interface, a gamepad, the window losing the focus), recorded by the game's recorder and
/// played back in a fresh world: the same score, distance, pickups, end and length.
/// </summary>
public static class HandPlayedRuns
{
    /// <summary>
    /// The devices: keys (WASD, Escape, Enter), the mouse (swipes and clicks), a gamepad, the mouse with the
    /// window losing the focus for the pause, and keys that answer the screens through the focus ring (Tab, then Enter).
    /// </summary>
    public enum Hand { Keyboard, Mouse, Gamepad, MouseFocusLost, KeysAndFocusRing }

    /// <summary>What the player does with the revive offer: takes it, tries without the keys for it, or turns it down.</summary>
    public enum Offer { Take, NoKeys, NoThanks }

    /// <summary>What a player does, as each kind of device does it.</summary>
    sealed class Player(TestHost t, ScriptedInput input, Hand hand)
    {
        static readonly Key[] SteerKeys = { Key.A, Key.D, Key.W, Key.S };
        static readonly GamepadButton[] SteerButtons = { GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.DPadUp, GamepadButton.DPadDown };
        bool Mouse => hand is Hand.Mouse or Hand.MouseFocusLost;

        static Node Find(string path) => GUIManager.instance!.Node.Parent!.Find(path) ?? throw new InvalidOperationException("no interface node " + path);
        static Vector2 Centre(Node n) => GuiRig.ScreenCenter(n);

        /// <summary>Press and release on a node where it is when the press comes.</summary>
        void Click(Func<Node> node)
        {
            Vector2 at = default;
            input.Then(s => s.PointerDown(at = Centre(node()))).Then(s => s.PointerUp());
        }

        public void Play()
        {
            if (Mouse) Click(() => Find("HudCanvas/MainMenu/Sheet/Play"));
            else Submit();
        }

        void Submit()
        {
            if (hand == Hand.Gamepad) input.Then(s => s.TapButton(GamepadButton.South));
            // The first Tab shows the ring on the screen's default button, Enter presses it.
            else if (hand == Hand.KeysAndFocusRing) input.Then(s => s.TapKey(Key.Tab)).Wait(1).Then(s => s.TapKey(Key.Enter));
            else input.Then(s => s.TapKey(Key.Enter));
        }

        public void Steer(int which)
        {
            switch (hand)
            {
                case Hand.Keyboard or Hand.KeysAndFocusRing: input.Then(s => s.TapKey(SteerKeys[which])); break;
                case Hand.Gamepad: input.Then(s => s.TapButton(SteerButtons[which])); break;
                default:
                    // From the middle of the screen (no button there in a run), well past the swipe distance.
                    var screen = t.World.UI.ScreenSize;
                    var from = screen * 0.5f;
                    var d = which switch { 0 => new Vector2(-160f, 0f), 1 => new Vector2(160f, 0f), 2 => new Vector2(0f, 160f), _ => new Vector2(0f, -160f) };
                    input.Swipe(from, from + d, 3);
                    break;
            }
        }

        public void Pause()
        {
            switch (hand)
            {
                case Hand.Keyboard or Hand.KeysAndFocusRing: input.Then(s => s.TapKey(Key.Escape)); break;
                case Hand.Gamepad: input.Then(s => s.TapButton(GamepadButton.Start)); break;
                case Hand.Mouse: Click(() => GUIManager.instance!.pauseButton!); break;
                // Between two frames, as the desktop host reports it.
                case Hand.MouseFocusLost: t.World.SetApplicationFocus(false); break;
            }
        }

        public void FocusBack() { if (hand == Hand.MouseFocusLost) t.World.SetApplicationFocus(true); }

        public void Resume()
        {
            switch (hand)
            {
                case Hand.Keyboard: input.Then(s => s.TapKey(Key.Escape)); break;
                case Hand.Gamepad: input.Then(s => s.TapButton(GamepadButton.Start)); break;
                case Hand.KeysAndFocusRing: Submit(); break;
                default: Click(() => Find("HudCanvas/InGame/PausePopup/Panel/Resume")); break;
            }
        }

        public void Revive()
        {
            if (Mouse) Click(() => Find("HudCanvas/InGame/RevivePopup/Panel/Revive"));
            else Submit();
        }

        /// <summary>The OK of the "not enough keys" notice.</summary>
        public void CloseNotice()
        {
            if (Mouse) Click(() => GUIManager.instance!.confirmPopup!.confirmBtn!.Node);
            else Submit();
        }

        public void NoThanks()
        {
            switch (hand)
            {
                case Hand.Keyboard or Hand.KeysAndFocusRing: input.Then(s => s.TapKey(Key.Escape)); break;
                case Hand.Gamepad: input.Then(s => s.TapButton(GamepadButton.East)); break;
                default: Click(() => Find("HudCanvas/InGame/RevivePopup/Panel/NoThanks")); break;
            }
        }
    }

    /// <summary>
    /// Boots the game, plays one run by <paramref name="hand"/> to its end and returns its replay and its
    /// <paramref name="trace"/>. <paramref name="unevenFrames"/>: frame times that wander around 1/60 s as a
    /// desktop's do (from the seed), instead of all the same.
    /// </summary>
    public static ReplayData PlayARun(Hand hand, Offer offer, int seed, bool unevenFrames, out string story, out List<(float Air, float Distance)> trace)
    {
        using var t = new TestHost(seed);
        if (unevenFrames)
        {
            var times = new System.Random(seed);
            t.Host.FrameTimeScript = _ => (float)(1.0 / 60 + (times.NextDouble() - 0.5) * 0.012);
        }
        t.World.MakeCurrent();
        var input = ScriptedInput.Attach(t.World);
        t.World.Preferences.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        // Enough keys for the revive the run is offered.
        t.World.Preferences.SetInt(DataManager.SecondaryCoinsKey, offer == Offer.NoKeys ? 0 : 10);
        RealScenes.BootToMenu(t, untilFish: true);
        t.Step(30);
        var me = new Player(t, input, hand);
        me.Play();
        var pick = new System.Random(seed);
        var log = new List<string>();
        trace = new List<(float, float)>();
        int inRun = 0, pausedAt = -1, offeredAt = -1, revives = 0, pauses = 0;
        for (int i = 0; i < 60 * 150 && RunRecorder.instance?.LastRun == null; i++)
        {
            var gm = GameManager.instance!;
            var gui = GUIManager.instance!;
            if (gm.GameActive && !gm.GamePaused && gui.guiState == GUIState.InGame)
            {
                inRun++;
                // A pause early in the run, and one more after the revive (which fills the air up again).
                if (inRun == 80 && pauses == revives) { me.Pause(); log.Add($"pause {i}"); }
                else if (inRun % 21 == 0 && input.PendingSteps == 0) me.Steer(pick.Next(4));
            }
            else if (gm.GamePaused && gui.guiState == GUIState.Pause)
            {
                if (pausedAt < 0) { pausedAt = i; pauses++; }
                if (i - pausedAt == 25) me.FocusBack();
                if (i - pausedAt == 40) { me.Resume(); log.Add($"resume {i}"); }
            }
            else if (gui.guiState == GUIState.Revive)
            {
                if (offeredAt < 0) offeredAt = i;
                // The first offer is answered; a second runs out and ends the run.
                if (revives == 0 && i - offeredAt == 20)
                {
                    if (offer == Offer.NoThanks) me.NoThanks(); else me.Revive();
                    revives++;
                    inRun = 0;
                    log.Add($"{offer} {i}");
                }
                if (offer == Offer.NoKeys && i - offeredAt == 50) { me.CloseNotice(); log.Add($"notice closed {i}"); }
            }
            if (gui.guiState != GUIState.Revive && revives > 0) offeredAt = -1;
            if (!gm.GamePaused) pausedAt = -1;
            t.Step();
            Sample(trace);
        }
        story = string.Join(", ", log);
        return RunRecorder.instance!.LastRun ?? throw new Xunit.Sdk.XunitException($"{hand}: the run did not end ({story})");
    }

    /// <summary>
    /// The air left and the distance swum after every frame of play. The air is not in a run's result, but a
    /// replay whose air drifts ends a run that runs out of it at another frame (while a refill up to the
    /// full tank may hide the drift by the end).
    /// </summary>
    static void Sample(List<(float, float)> trace)
    {
        var gm = GameManager.instance;
        if (gm is { GameActive: true }) trace.Add((gm.currentLifeBarValue, InfiniteObjectGenerator.instance!.GetDistanceMoved()));
    }

    /// <summary>The replay check's own play (<see cref="ReplayCheck.Run(byte[], CancellationToken)"/>: a fresh world, the file's frame times and commands), traced.</summary>
    static ReplayResult Replay(byte[] file, out List<(float Air, float Distance)> trace)
    {
        var data = ReplayData.Read(file);
        using var host = new HeadlessHost(new WorldOptions { Seed = data.Seed });
        var player = ReplayCheck.Prepare(host.World, data);
        int limit = ReplayCheck.BootFrameLimit + data.FrameTimes.Count + 2;
        trace = new List<(float, float)>();
        for (int i = 0; i < limit && !player.Finished; i++)
        {
            host.StepWith(player.NextFrameTime());
            Sample(trace);
        }
        if (!player.Finished) throw new ReplayFormatException("replay ends before its run does");
        return player.Result;
    }

    /// <summary>Where each device's choices land in the frame (the place the replay gives them back).</summary>
    static CommandPlace PlaceOf(Hand hand, RunCommand command) => (hand, command) switch
    {
        (Hand.MouseFocusLost, RunCommand.Pause) => CommandPlace.BeforeFrame,
        (Hand.Mouse or Hand.MouseFocusLost, _) => CommandPlace.Pointer,
        (Hand.KeysAndFocusRing, RunCommand.Resume or RunCommand.Revive or RunCommand.CloseKeysNotice) => CommandPlace.FocusRing,
        (_, RunCommand.Pause or RunCommand.Resume or RunCommand.NoThanks) => CommandPlace.InterfaceKeys,
        // Enter or the pad's south button on the screen's default button.
        _ => CommandPlace.Pointer,
    };

    /// <summary>Plays the run, checks it had what the case is about, replays it and compares.</summary>
    public static void ReplaysTheSame(Hand hand, Offer offer, bool unevenFrames = false, int seed = 9)
    {
        var run = PlayARun(hand, offer, seed, unevenFrames, out var story, out var trace);
        var commands = string.Join(",", run.Commands.Select(c => $"{c.Frame}:{c.Command}{(c.Place == CommandPlace.Front ? "" : "@" + c.Place)}"));
        int Count(RunCommand c) => run.Commands.Count(x => x.Command == c);
        // The run had everything the case is about: steering from the device, a pause and a resume, the offer answered.
        Assert.True(run.Commands.Count(c => c.Command is RunCommand.Left or RunCommand.Right or RunCommand.Jump or RunCommand.Dive && c.FromInput) >= 4, commands);
        int pauses = offer == Offer.Take ? 2 : 1;
        Assert.True(Count(RunCommand.Pause) == pauses && Count(RunCommand.Resume) == pauses, $"{story}: {commands}");
        switch (offer)
        {
            case Offer.Take: Assert.True(Count(RunCommand.Revive) == 1, $"{story}: {commands}"); break;
            case Offer.NoKeys: Assert.True(Count(RunCommand.Revive) == 1 && Count(RunCommand.CloseKeysNotice) == 1, $"{story}: {commands}"); break;
            case Offer.NoThanks: Assert.True(Count(RunCommand.NoThanks) == 1 && Count(RunCommand.Revive) == 0, $"{story}: {commands}"); break;
        }
        Assert.All(run.Commands.Where(c => c.Command >= RunCommand.Revive), c => Assert.True(PlaceOf(hand, c.Command) == c.Place, $"{c}: {commands}"));
        Assert.NotEqual("Quit", run.Result.EndCause);
        ReplayResult replayed;
        List<(float Air, float Distance)> replayedTrace;
        try { replayed = Replay(run.Write(), out replayedTrace); }
        catch (ReplayFormatException ex) { throw new Xunit.Sdk.XunitException($"{hand}, {offer}: {ex.Message} ({story}; {commands})"); }
        // Where play first went apart, for the message of either check.
        int differs = Enumerable.Range(0, Math.Min(trace.Count, replayedTrace.Count)).FirstOrDefault(k => trace[k] != replayedTrace[k], -1);
        Assert.True(run.Result == replayed, $"{hand}, {offer}: recorded {run.Result}, replayed {replayed}, first apart at frame {differs} of play ({story}; {commands})");
        Assert.True(differs < 0 && trace.Count == replayedTrace.Count,
            $"{hand}, {offer}: frame {differs} of play: air and distance {(differs < 0 ? "" : trace[differs])}, replayed {(differs < 0 ? "" : replayedTrace[differs])}; {trace.Count} and {replayedTrace.Count} frames ({story})");
    }
}

/// <summary>Each device plays a run with a pause and a bought revive; the replay ends the same.</summary>
public class ReplayHandTests
{
    [Theory]
    [InlineData(HandPlayedRuns.Hand.Keyboard)]
    [InlineData(HandPlayedRuns.Hand.Mouse)]
    [InlineData(HandPlayedRuns.Hand.Gamepad)]
    [InlineData(HandPlayedRuns.Hand.MouseFocusLost)]
    [InlineData(HandPlayedRuns.Hand.KeysAndFocusRing)]
    public void ARunPlayedByHandPlaysBackTheSame(HandPlayedRuns.Hand hand) => HandPlayedRuns.ReplaysTheSame(hand, HandPlayedRuns.Offer.Take);
}

/// <summary>
/// The same with uneven frame times: a pause given back at another point of its frame than it came would
/// drain the air for the pause's frame instead of the resume's (the same only while both frames last as long).
/// </summary>
public class ReplayUnevenFrameTests
{
    [Theory]
    [InlineData(HandPlayedRuns.Hand.Mouse)]
    [InlineData(HandPlayedRuns.Hand.Keyboard)]
    [InlineData(HandPlayedRuns.Hand.MouseFocusLost)]
    public void ARunWithUnevenFramesPlaysBackTheSame(HandPlayedRuns.Hand hand) => HandPlayedRuns.ReplaysTheSame(hand, HandPlayedRuns.Offer.Take, unevenFrames: true);
}

/// <summary>The revive offer tried without the keys for it, or turned down, by each device: the replay ends the same.</summary>
public class ReplayOfferTests
{
    [Theory]
    [InlineData(HandPlayedRuns.Hand.Mouse, HandPlayedRuns.Offer.NoKeys)]
    [InlineData(HandPlayedRuns.Hand.Keyboard, HandPlayedRuns.Offer.NoKeys)]
    [InlineData(HandPlayedRuns.Hand.Gamepad, HandPlayedRuns.Offer.NoKeys)]
    [InlineData(HandPlayedRuns.Hand.Mouse, HandPlayedRuns.Offer.NoThanks)]
    [InlineData(HandPlayedRuns.Hand.Keyboard, HandPlayedRuns.Offer.NoThanks)]
    [InlineData(HandPlayedRuns.Hand.Gamepad, HandPlayedRuns.Offer.NoThanks)]
    public void AnOfferNotTakenPlaysBackTheSame(HandPlayedRuns.Hand hand, HandPlayedRuns.Offer offer) => HandPlayedRuns.ReplaysTheSame(hand, offer);
}
