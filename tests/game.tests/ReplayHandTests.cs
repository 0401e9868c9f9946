using FinRush.Platform;
using System.Numerics;
using FinRush.Platform.Input;
using FinRush.Game.GameSession;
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
public class ReplayHandTests
{
    public enum Hand { Keyboard, Mouse, Gamepad, MouseFocusLost }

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
            else input.Then(s => s.TapKey(Key.Enter));
        }

        public void Steer(int which)
        {
            switch (hand)
            {
                case Hand.Keyboard: input.Then(s => s.TapKey(SteerKeys[which])); break;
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
                case Hand.Keyboard: input.Then(s => s.TapKey(Key.Escape)); break;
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
                default: Click(() => Find("HudCanvas/InGame/PausePopup/Panel/Resume")); break;
            }
        }

        public void Revive()
        {
            if (Mouse) Click(() => Find("HudCanvas/InGame/RevivePopup/Panel/Revive"));
            else Submit();
        }
    }

    /// <summary>Boots the game, plays one run by <paramref name="hand"/> to its end and returns its replay.</summary>
    static ReplayData PlayARun(Hand hand, int seed, out string story)
    {
        using var t = new TestHost(seed);
        t.World.MakeCurrent();
        var input = ScriptedInput.Attach(t.World);
        t.World.Prefs.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        // Enough keys for the revive the run is offered.
        t.World.Prefs.SetInt(DataManager.SecondaryCoinsKey, 10);
        BootScenes.Start(t.World, skipIntro: true);
        for (int i = 0; i < 3600 && !(t.World.Scenes.ActiveScene == Scenes.MainGameScene.Name && GameManager.instance?.Character != null
                                       && GUIManager.instance?.guiState == GUIState.MainMenu); i++) t.Step();
        t.Step(30);
        var me = new Player(t, input, hand);
        me.Play();
        var pick = new System.Random(seed);
        var log = new List<string>();
        int inRun = 0, pausedAt = -1, offeredAt = -1, revives = 0, pauses = 0;
        for (int i = 0; i < 60 * 150 && RunRecorder.instance?.LastRun == null; i++)
        {
            var gm = GameManager.instance!;
            var gui = GUIManager.instance!;
            if (gm.GameActive && !gm.GamePaused && gui.guiState == GUIState.InGame)
            {
                inRun++;
                if (inRun == 80 && pauses == 0) { me.Pause(); log.Add($"pause {i}"); }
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
                // The first offer is taken; the second runs out and ends the run.
                if (revives == 0 && i - offeredAt == 20) { me.Revive(); revives++; log.Add($"revive {i}"); }
            }
            if (gui.guiState != GUIState.Revive && revives > 0) offeredAt = -1;
            if (!gm.GamePaused) pausedAt = -1;
            t.Step();
        }
        story = string.Join(", ", log);
        return RunRecorder.instance!.LastRun ?? throw new Xunit.Sdk.XunitException($"{hand}: the run did not end ({story})");
    }

    [Theory]
    [InlineData(Hand.Keyboard)]
    [InlineData(Hand.Mouse)]
    [InlineData(Hand.Gamepad)]
    [InlineData(Hand.MouseFocusLost)]
    public void ARunPlayedByHandPlaysBackTheSame(Hand hand)
    {
        var run = PlayARun(hand, 9, out var story);
        var commands = string.Join(",", run.Commands.Select(c => $"{c.Frame}:{c.Command}{(c.FromInput ? "*" : "")}"));
        // The run had everything this test is about: steering from the device, a pause and resume, a bought revive.
        Assert.True(run.Commands.Count(c => c.Command is RunCommand.Left or RunCommand.Right or RunCommand.Jump or RunCommand.Dive && c.FromInput) >= 4, commands);
        Assert.True(run.Commands.Count(c => c.Command == RunCommand.Pause) == 1 && run.Commands.Count(c => c.Command == RunCommand.Resume) == 1, $"{story}: {commands}");
        Assert.True(run.Commands.Count(c => c.Command == RunCommand.Revive) == 1, $"{story}: {commands}");
        Assert.NotEqual("Quit", run.Result.EndCause);
        var replayed = ReplayCheck.Run(run.Write());
        Assert.True(run.Result == replayed, $"{hand}: recorded {run.Result}, replayed {replayed} ({story}; {commands})");
    }
}
