/*
 * Records runs in a test host, writes them to bytes and plays them back through ReplayCheck, which
 * must reach the recorded result. For the bot's runs, BotSession installs ShortRuns ahead of the
 * bot and the boot scenes; a test steps the host until ShortRuns has collected enough finished
 * runs, disposes of the host, and replays what was collected. The keyboard test takes its run
 * straight from the recorder instead. The last tests give damaged or foreign files to the check
 * and to the app itself, and expect a refusal in one line.
 */
using FinRush.Platform;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Interface;
using FinRush.Game.Boot;
using FinRush.Game.Replay;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// Cuts the bot's runs short, as a player leaving through the pause screen: pauses a run after its
/// length, then leaves it. Installed before the game loads, so it acts at the front of the frame, where
/// a replay gives such commands back.
/// </summary>
sealed class ShortRuns : Behaviour
{
    /// <summary>
    /// Seconds of game time, taken in turn by runs % Length, so the array must not be empty. With
    /// five lengths, the run after six cuts uses index 1.
    /// </summary>
    public float[] lengths = { 4f };
    /// <summary>Frames between the clumsy commands given on top of the bot's (0: none), so runs also end in crashes.</summary>
    public int clumsyEvery;
    /// <summary>
    /// Counts only the runs left from the pause. A run that ends in a crash does not move on to the
    /// next length.
    /// </summary>
    public int runs;
    public AutoplayBot? bot;
    /// <summary>
    /// The fixed seed gives the same series of clumsy commands in each session.
    /// </summary>
    readonly System.Random clumsy = new(3);
    public readonly List<ReplayData> recorded = new();
    /// <summary>
    /// Game time at which the current run was first seen active; negative while no run is active.
    /// </summary>
    float startedAt = -1f;

    protected override void Update()
    {
        var gm = GameManager.instance;
        var rec = RunRecorder.instance;
        // Nothing is done until both managers exist and belong to this world, which is not so
        // during the first frames of the boot.
        if (gm == null || rec == null || rec.World != World || gm.World != World) return;
        // LastRun stays set after a run ends, so it is compared with the newest entry to store
        // each run once.
        if (rec.LastRun != null && (recorded.Count == 0 || recorded[^1] != rec.LastRun)) recorded.Add(rec.LastRun);
        if (!gm.GameActive) { startedAt = -1f; }
        else if (startedAt < 0f) startedAt = GameTime.Time;
        // A pause made below is acted on at the next update: the run is paused in one frame and
        // left in a later one, as two separate commands. The command is noted before the call that
        // ends the run.
        if (gm.GamePaused)
        {
            rec.Note(RunCommand.Abandon);
            gm.BackToMainMenu(true);
            runs++;
            return;
        }
        // Next(4) gives 0 to 3, cast straight to a game action. The return above keeps these
        // commands out of paused frames.
        if (clumsyEvery > 0 && gm.GameActive && World!.FrameCount % clumsyEvery == 0)
            InputController.instance?.IssueCommand((FinRush.Platform.Input.GameAction)clumsy.Next(4));
        // Requiring the InGame screen keeps the pause from landing on another screen, such as the
        // revive offer, even when the time is up.
        if (startedAt >= 0f && gm.GameActive && GUIManager.instance?.guiState == GUIState.InGame
            && GameTime.Time - startedAt >= lengths[runs % lengths.Length])
        {
            rec.Note(RunCommand.Pause);
            gm.PauseGame(true);
        }
    }
}

/// <summary>Runs recorded and played back: the same score, distance, pickups and end; bad files refused.</summary>
public class ReplayTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose of it. No frame has been stepped yet, so
    /// preferences and ShortRuns settings can still be changed before the game's first frame.
    /// </summary>
    static (TestHost host, ShortRuns cut) BotSession(int seed, float[] lengths)
    {
        var t = new TestHost(seed);
        t.World.MakeCurrent();
        var node = new Node("Short runs");
        var cut = node.AddComponent<ShortRuns>();
        cut.lengths = lengths;
        t.World.Add(node);
        // The boot moves from scene to scene; without this the node would go with the scene it was
        // added in.
        t.World.DontDestroyOnLoad(node);
        cut.bot = AutoplayBot.Install(t.World);
        BootScenes.Start(t.World, skipIntro: true);
        return (t, cut);
    }

    [Fact]
    public void TwentyBotRunsReplayToTheSameEnd()
    {
        // The short lengths bring many runs quickly, while the 20 s one leaves time for diamonds
        // and crashes.
        var (t, cut) = BotSession(7, new[] { 2f, 3f, 2.5f, 4f, 20f });
        cut.clumsyEvery = 19;
        var runs = new List<ReplayData>();
        using (t)
        {
            // At most 28,800 steps, eight minutes at 60 frames a second, so a stuck session fails
            // the count below instead of hanging.
            for (int i = 0; i < 60 * 60 * 8 && cut.recorded.Count < 20; i++) t.Step();
        }
        runs.AddRange(cut.recorded);
        Assert.Equal(20, runs.Count);
        // Different seeds show that the runs are different ones, and the check below that some run
        // took coins keeps the comparison from being zero against zero throughout.
        Assert.Equal(20, runs.Select(r => r.Seed).Distinct().Count());
        Assert.Contains(runs, r => r.Result.Coins > 0);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var bytes = run.Write();
            ReplayResult replayed;
            // A refused replay is reported with its seed, result and commands, which are needed to
            // play the failing run again.
            try { replayed = ReplayCheck.Run(bytes); }
            catch (ReplayFormatException ex) { throw new Xunit.Sdk.XunitException($"run {i} (seed {run.Seed}, {run.Result}, from restart {run.FromRestart}, commands {string.Join(",", run.Commands)}): {ex.Message}"); }
            var want = run.Result;
            Assert.True(want == replayed, $"seed {run.Seed}: recorded {want}, replayed {replayed}");
        }
    }

    [Fact]
    public void ARunToItsCrashWithARevivePlaysBackTheSame()
    {
        ReplayData run;
        // The cut at 60 s is only a fallback: a run that reached it would end as "Quit" and fail
        // the check below.
        var (t, cut) = BotSession(5, new[] { 60f });
        // Clumsy steering on top of the bot's brings the crashes on sooner (twice within the minute:
        // one paid for by the keys, one that ends the run).
        cut.clumsyEvery = 7;
        t.World.Preferences.SetInt(DataManager.SecondaryCoinsKey, 2);
        using (t)
        {
            for (int i = 0; i < 60 * 60 * 2 && cut.recorded.Count == 0; i++) t.Step();
        }
        Assert.True(cut.recorded.Count > 0, $"no run: scene {t.World.Scenes.ActiveScene}, gm ours {GameManager.instance?.World == t.World}, gui {GUIManager.instance?.guiState} ours {GUIManager.instance?.World == t.World}, active {GameManager.instance?.GameActive}, runs cut {cut.runs}, pending {GameManager.instance?.RunPending}, bot {cut.bot?.runsStarted} {cut.bot?.World == t.World} {cut.bot?.Enabled}, hooks {t.World.InputHook?.GetInvocationList().Length}, recorder ours {RunRecorder.instance?.World == t.World} last {RunRecorder.instance?.LastRun?.Result}");
        run = cut.recorded[0];
        // Without a revive in the recording, equal results would say nothing about replaying one.
        Assert.Contains(run.Commands, c => c.Command == RunCommand.Revive);
        Assert.NotEqual("Quit", run.Result.EndCause);
        var replayed = ReplayCheck.Run(run.Write());
        Assert.Equal(run.Result, replayed);
    }

    [Fact]
    public void AKeyboardSteeredRunPlaysBackTheSame()
    {
        // The keys are read in the input controller's own update: the replay gives them back there.
        ReplayData run;
        using (var t = new TestHost(21))
        {
            t.World.MakeCurrent();
            var keys = FinRush.Platform.Input.ScriptedInput.Attach(t.World);
            BootScenes.Start(t.World, skipIntro: true);
            // The run can begin only once the main scene is active and its character exists; the
            // wait is limited to 3600 frames.
            for (int i = 0; i < 3600 && !(t.World.Scenes.ActiveScene == Scenes.MainGameScene.Name && GameManager.instance?.Character != null); i++) t.Step();
            t.Step(20);
            GameManager.instance!.BeginRun(false);
            var press = new[] { FinRush.Platform.Input.Key.A, FinRush.Platform.Input.Key.D, FinRush.Platform.Input.Key.W, FinRush.Platform.Input.Key.S };
            var pick = new System.Random(4);
            for (int i = 0; i < 60 * 120 && RunRecorder.instance?.LastRun == null; i++)
            {
                // Escape at 70 pauses and at 130 resumes. Neither is a multiple of 23, so no
                // steering key is lost to them, but the taps at 92 and 115 fall while the game is
                // paused.
                if (i == 70 || i == 130) keys.TapKey(FinRush.Platform.Input.Key.Escape);
                else if (i % 23 == 0) keys.TapKey(press[pick.Next(press.Length)]);
                t.Step();
            }
            run = RunRecorder.instance!.LastRun!;
        }
        // These two checks make sure that the device's keys really reached the recording, steering
        // and pause alike, before the replay is compared.
        Assert.Contains(run.Commands, c => c.FromInput);
        Assert.True(run.Commands.Any(c => c.Command == RunCommand.Pause), $"{run.Result}");
        Assert.Equal(run.Result, ReplayCheck.Run(run.Write()));
    }

    [Fact]
    public void ReplaysCheckedOnThreadsAtOnceGiveWhatTheyGiveAlone()
    {
        // Each world keeps its own managers, so checks need not wait for each other: the server's
        // in-process check plays as many at once as it has threads.
        var (t, cut) = BotSession(11, new[] { 2f, 3.5f, 2.5f });
        cut.clumsyEvery = 13;
        using (t)
        {
            for (int i = 0; i < 60 * 60 * 4 && cut.recorded.Count < 4; i++) t.Step();
        }
        var runs = cut.recorded.Take(4).ToArray();
        Assert.Equal(4, runs.Length);
        var files = runs.Select(r => r.Write()).ToArray();

        // Every replay twice, the worlds stepped frame by frame in lockstep on threads of their own,
        // so they really play at the same time; and the check itself called from as many threads at once.
        int n = files.Length * 2;
        // Each thread writes only its own slot, and the slots are read after every thread has been
        // joined, so the arrays need no lock. With four files there are eight slots, and slots 1
        // and 5 hold the same replay.
        var lockstep = new ReplayResult[n];
        var checks = new ReplayResult[n];
        // An exception that left a thread would bring down the test process, so it is carried here
        // to the test's own thread.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using (var frame = new Barrier(n))
        {
            var threads = Enumerable.Range(0, n).Select(k => new Thread(() =>
            {
                try
                {
                    var data = ReplayData.Read(files[k % files.Length]);
                    using var host = new HeadlessHost(new WorldOptions { Seed = data.Seed });
                    var player = ReplayCheck.Prepare(host.World, data);
                    // Room for the boot, all recorded frames and two more; a replay that has not
                    // finished by then stops instead of running on.
                    int limit = ReplayCheck.BootFrameLimit + data.FrameTimes.Count + 2;
                    for (int i = 0; i < limit && !player.Finished; i++)
                    {
                        // No world takes its next frame until every thread still playing has
                        // arrived here.
                        frame.SignalAndWait();
                        host.StepWith(player.NextFrameTime());
                    }
                    lockstep[k] = player.Result;
                }
                catch (Exception ex) { failures.Enqueue(ex); }
                finally { frame.RemoveParticipant(); }
            })).ToArray();
            foreach (var th in threads) th.Start();
            foreach (var th in threads) th.Join();
        }
        using (var go = new Barrier(n))
        {
            var threads = Enumerable.Range(0, n).Select(k => new Thread(() =>
            {
                // The barrier is used once, to let all the checks start together; after that they
                // run freely.
                try { go.SignalAndWait(); checks[k] = ReplayCheck.Run(files[k % files.Length]); }
                catch (Exception ex) { failures.Enqueue(ex); }
            })).ToArray();
            foreach (var th in threads) th.Start();
            foreach (var th in threads) th.Join();
        }
        Assert.Empty(failures);
        for (int k = 0; k < n; k++)
        {
            var want = runs[k % runs.Length].Result;
            Assert.True(want == lockstep[k], $"replay {k} in lockstep: recorded {want}, replayed {lockstep[k]}");
            Assert.True(want == checks[k], $"replay {k} checked at once: recorded {want}, replayed {checks[k]}");
        }

        // A check past its time (the server's limit) is left at its next frame.
        using var late = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on how fast the check runs.
        late.Cancel();
        Assert.Throws<OperationCanceledException>(() => ReplayCheck.Run(files[0], late.Token));
    }

    [Fact]
    public void ABadFileIsRefusedWithOneLine()
    {
        var good = new ReplayData { Seed = 3 };
        good.FrameTimes.AddRange(Enumerable.Repeat(1f / 60f, 100));
        good.Commands.Add(new ReplayCommand(10, RunCommand.Jump, false));
        var bytes = good.Write();
        // The whole file must read well first, so that the refusals below come from the damage
        // done to it.
        Assert.Equal(3, ReplayData.Read(bytes).Seed);

        var foreign = new ReplayData { Seed = 3, BuildVersion = "0.9.0+0123456789abcdef" };
        foreign.FrameTimes.Add(1f / 60f);
        var cases = new (string what, byte[] file, string says)[]
        {
            ("truncated", bytes[..(bytes.Length - 5)], "truncated"),
            ("cut after the header", bytes[..12], "truncated"),
            ("not a replay", "hello world"u8.ToArray(), "not a Fin Rush replay"),
            ("another build", foreign.Write(), "recorded by build 0.9.0+0123456789abcdef"),
            ("another format", Patched(bytes, 4, 9), "format 9"),
        };
        foreach (var (what, file, says) in cases)
        {
            // Each case must fail with the replay format's own exception. An index or
            // end-of-stream error from the reader would fail the test.
            var ex = Assert.Throws<ReplayFormatException>(() => ReplayCheck.Run(file));
            Assert.True(ex.Message.Contains(says, StringComparison.Ordinal), $"{what}: {ex.Message}");
            Assert.DoesNotContain('\n', ex.Message);
        }
    }

    /// <summary>
    /// Writes value and a zero at two neighbouring bytes, so 9 at offset 4 is read as format 9. It
    /// works on a copy, leaving the good bytes as they were; at + 1 must lie inside the array.
    /// </summary>
    static byte[] Patched(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        c[at + 1] = 0;
        return c;
    }

    [Fact]
    public void TheAppRefusesAForeignReplayWithOneLineAndCodeTwo()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-replay-");
        try
        {
            var file = Path.Combine(dir.FullName, "old.frr");
            var foreign = new ReplayData { Seed = 3, BuildVersion = "0.9.0+0123456789abcdef" };
            foreign.FrameTimes.Add(1f / 60f);
            File.WriteAllBytes(file, foreign.Write());
            // Runs the built app as a process of its own, without a display and for at most a
            // minute, so the exit code and the printed text are what a caller would get.
            var (code, output) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.App, "--headless", "--replay", file }, removeDisplay: true, TimeSpan.FromMinutes(1));
            Assert.Equal(2, code);
            // Dropping empty entries ignores the closing line break; a stack trace or any second
            // line would still fail the single-line check.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("recorded by build 0.9.0", lines[0]);
        }
        finally { dir.Delete(true); }
    }
}
