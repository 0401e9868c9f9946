/*
 * Checks the fish's clip sequences against a stepped clock, and the pausable routine helper by
 * itself. The animation tests build a rig with fixed step lengths, hang clip watches on its late
 * hook, start an action through InFrame, step on, and compare the recorded times. Watches have to
 * be attached before the action, since they record what they see from then on. The helper tests
 * use a bare host instead: they clear the static TaskManager singleton, create a task from a
 * driver's update, and read its progress from a log of frame numbers.
 */
using System.Collections;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Platform;
using FinRush.Tests;
using PlayerTask = FinRush.Game.Player.Task;

namespace FinRush.Game.Tests;

/// <summary>The fish's clips: the two-step jump and dive sequences, their pause arithmetic, strafes, death and idle.</summary>
public class PlayerAnimationTests
{
    /// <summary>
    /// Waits end on a frame boundary, so a measured length may exceed the nominal one by up to this
    /// much: 0.4 s can read as 0.4167 s.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// The tests repeat these lengths as literals (0.4 and 0.6 for the jump, 0.55 and 0.3 for the
    /// dive), so change both together.
    /// </summary>
    static PlayerRig Rig() => new(new PlayerRigOptions
    {
        fish = p =>
        {
            var a = p.GetComponent<PlayerAnimation>()!;
            a.jumpStep1Time = 0.4f;
            a.jumpStep2Time = 0.6f;
            a.slideStep1Time = 0.55f;
            a.slideStep2Time = 0.3f;
            a.runTransitionTime = 0f;
        },
    });

    /// <summary>When a clip was first seen playing, and when it was first seen stopped after that.</summary>
    sealed class ClipWatch
    {
        /// <summary>
        /// Null means not seen yet, which keeps a clip seen at time zero apart from one that never
        /// played. Each is written once, so a replay of the clip leaves the first times standing.
        /// </summary>
        public float? started, stopped;
    }

    /// <summary>
    /// Samples the clip once a frame from the late hook, so times are whole frames and a clip that
    /// starts and stops between two samples is missed.
    /// </summary>
    static ClipWatch Watch(PlayerRig r, string clip)
    {
        var w = new ClipWatch();
        // Kept and called first, so that several watches can share the one hook. Assigning onLate
        // without this would silence the earlier ones.
        var previous = r.Late.onLate;
        r.Late.onLate = () =>
        {
            previous?.Invoke();
            bool playing = r.Clips.IsPlaying(clip);
            if (playing && w.started == null) w.started = r.Time;
            // A clip that has not begun is also not playing, hence the test on started.
            if (!playing && w.started != null && w.stopped == null) w.stopped = r.Time;
        };
        return w;
    }

    [Fact]
    public void AJumpShowsTheRiseThenTheDiveThenSwimsAgain()
    {
        using var r = Rig();
        r.StartRun();
        var rise = Watch(r, "swimmingUp");
        var dive = Watch(r, "swimmingDown");
        float t0 = 0f;
        // The time is read in the same frame as the jump, which lets the one-frame start delay be
        // checked exactly.
        r.InFrame(() => { t0 = r.Time; r.Animation.Jump(); });
        r.Seconds(1.5f);
        // The routine's first step runs one frame after the start.
        Assert.Equal(t0 + Frame, rise.started!.Value, 3);
        Assert.InRange(dive.started!.Value - rise.started.Value, 0.4f - 1e-4f, 0.4f + Frame + 1e-4f);
        Assert.InRange(dive.stopped!.Value - dive.started.Value, 0.6f - 1e-4f, 0.6f + Frame + 1e-4f);
        Assert.True(r.Clips.IsPlaying("swimmingFast"));
        Assert.False(r.Clips.IsPlaying("swimmingUp"));
    }

    [Fact]
    public void APauseEarlyInTheRiseLeavesTheRiseItsRemainingTimeAndTheDiveItsFullTime()
    {
        using var r = Rig();
        r.StartRun();
        var dive = Watch(r, "swimmingDown");
        var rise = Watch(r, "swimmingUp");
        r.InFrame(() => r.Animation.Jump());
        while (rise.started == null) r.Step();
        // 0.1 s into the rise.
        while (r.Time < rise.started.Value + 0.1f - 1e-4f) r.Step();
        // About 0.1 s of the 0.4 s rise is used up here, which leaves 0.3 s to run after the
        // pause.
        r.InFrame(() => r.Gm.PauseGame(true));
        Assert.Equal(0f, r.Clips["swimmingUp"].Speed);
        // Longer than the whole 1.0 s sequence, so a timer that ran on through the pause would
        // have started the dive by now.
        r.Seconds(5f);
        Assert.Null(dive.started);
        float resumed = 0f;
        r.InFrame(() => { resumed = r.Time; r.Gm.PauseGame(false); });
        Assert.Equal(1f, r.Clips["swimmingUp"].Speed);
        r.Seconds(1.5f);
        // Counted from the resume: 0.4 - 0.1 = 0.3 s, with a frame of slack below and three above
        // for the steps at which pause and resume take hold.
        Assert.InRange(dive.started!.Value - resumed, 0.3f - Frame - 1e-4f, 0.3f + 3 * Frame);
        Assert.InRange(dive.stopped!.Value - dive.started.Value, 0.6f - 1e-4f, 0.6f + 2 * Frame + 1e-4f);
    }

    [Fact]
    public void AStepThatEndsAFrameLateIsNotExtended()
    {
        using var r = Rig();
        r.StartRun();
        var dive = Watch(r, "swimmingDown");
        var rise = Watch(r, "swimmingUp");
        r.InFrame(() => r.Animation.Jump());
        // Coarse frames: each wait overshoots by up to a frame.
        for (int i = 0; i < 20; i++) r.T.StepWith(0.09f);
        // With 0.09 s frames the 0.4 s wait ends on the fifth frame, at 0.45 s, and the 0.6 s wait
        // on the seventh, at 0.63 s. Each overshoot must stay under one frame and not be added to
        // the next step.
        Assert.InRange(dive.started!.Value - rise.started!.Value, 0.4f, 0.4f + 0.09f + 1e-4f);
        Assert.InRange(dive.stopped!.Value - dive.started.Value, 0.6f, 0.6f + 0.09f + 1e-4f);
    }

    [Fact]
    public void AStrafeDuringTheRiseTakesItsLayerAndTheNextStepStartsItsClip()
    {
        using var r = Rig();
        r.StartRun();
        var dive = Watch(r, "swimmingDown");
        r.InFrame(() => r.Animation.Jump());
        r.Step(6);
        r.InFrame(() => r.Animation.Strafe(true));
        // Fourteen frames after the jump is about 0.23 s, still inside the 0.4 s rise, so the rise
        // clip is missing because the strafe replaced it and not because its step ended.
        r.Step(8);
        Assert.True(r.Clips.IsPlaying("swimmingRight"));
        Assert.False(r.Clips.IsPlaying("swimmingUp"));
        r.Seconds(0.5f);
        Assert.NotNull(dive.started);
    }

    /// <summary>
    /// The mirror of the jump, 0.55 s down and 0.3 s up; the 1.2 s run covers the 0.85 s total.
    /// </summary>
    [Fact]
    public void ADiveSequenceGoesDownThenUpThenSwims()
    {
        using var r = Rig();
        r.StartRun();
        var down = Watch(r, "swimmingDown");
        var up = Watch(r, "swimmingUp");
        r.InFrame(() => r.Animation.Slide());
        r.Seconds(1.2f);
        Assert.InRange(up.started!.Value - down.started!.Value, 0.55f - 1e-4f, 0.55f + Frame + 1e-4f);
        Assert.InRange(up.stopped!.Value - up.started.Value, 0.3f - 1e-4f, 0.3f + Frame + 1e-4f);
    }

    [Fact]
    public void AResetStopsARunningSequence()
    {
        using var r = Rig();
        r.StartRun();
        r.InFrame(() => r.Animation.Jump());
        r.Step(10);
        r.InFrame(() => r.Animation.Reset());
        // Checked before any further frame, so the reset itself has to end the routine.
        Assert.False(r.Animation.JumpSequence!.Running);
        r.Seconds(2f);
        // The sequence's own ending would have faded every other clip out for the swim clip.
        Assert.True(r.Clips.IsPlaying("idle"));
    }

    [Fact]
    public void TheSwimSpeedFollowsTheForwardSpeedWithinItsRange()
    {
        using var r = Rig();
        var a = r.Animation;
        a.slowRunSpeed = 0.8f;
        a.fastRunSpeed = 1.6f;
        // The argument blends between slow and fast: 0.5 gives 0.8 + 0.5 * 0.8 = 1.2. Values
        // outside 0 to 1 are clamped, so 3 gives 1.6 and -1 gives 0.8.
        foreach (var (t, expected) in new[] { (0f, 0.8f), (0.5f, 1.2f), (1f, 1.6f), (3f, 1.6f), (-1f, 0.8f) })
        {
            a.SetRunSpeed(t);
            Assert.Equal(expected, r.Clips["swimmingFast"].Speed, 4);
        }
    }

    /// <summary>
    /// Strafe and jump clips share layer 1, which is what lets a strafe take over from a jump step.
    /// </summary>
    [Fact]
    public void ClipsAreSetUpInTheirLayersAndWrapModes()
    {
        using var r = Rig();
        var c = r.Clips;
        Assert.Equal((FinRush.Platform.Animation.WrapMode.Loop, 0), (c["swimmingFast"].WrapMode, c["swimmingFast"].Layer));
        Assert.Equal((FinRush.Platform.Animation.WrapMode.ClampForever, 1), (c["swimmingUp"].WrapMode, c["swimmingUp"].Layer));
        Assert.Equal((FinRush.Platform.Animation.WrapMode.ClampForever, 1), (c["swimmingDown"].WrapMode, c["swimmingDown"].Layer));
        Assert.Equal((FinRush.Platform.Animation.WrapMode.Once, 1), (c["swimmingLeft"].WrapMode, c["swimmingLeft"].Layer));
        Assert.Equal((FinRush.Platform.Animation.WrapMode.Loop, 2), (c["eating"].WrapMode, c["eating"].Layer));
        Assert.Equal((FinRush.Platform.Animation.WrapMode.Loop, 3), (c["idle"].WrapMode, c["idle"].Layer));
    }
}

/// <summary>The pausable routine helper.</summary>
public class PlayerTaskTests
{
    /// <summary>
    /// Leaves one entry per stage, so the log's length tells how far the routine got: one while
    /// waiting, two after the wait, three a frame later.
    /// </summary>
    static IEnumerator Counting(List<string> log, float wait)
    {
        log.Add("step1 " + GameTime.FrameCount);
        yield return new WaitForSeconds(wait);
        log.Add("step2 " + GameTime.FrameCount);
        yield return null;
        log.Add("end " + GameTime.FrameCount);
    }

    [Fact]
    public void TheFirstStepRunsAFrameAfterStartAndTheEndIsNotManual()
    {
        using var t = new TestHost();
        // The singleton is static and outlives a host; clearing it makes the task create a manager
        // in this test's world.
        TaskManager.singleton = null;
        var log = new List<string>();
        var finished = new List<bool>();
        int frame = 0;
        PlayerTask? task = null;
        var driver = t.World.Add(new Node("Driver")).AddComponent<FrameDriver>();
        driver.onUpdate = () =>
        {
            frame = GameTime.FrameCount;
            task = new PlayerTask(Counting(log, 0.1f));
            // Subscribing after the constructor is early enough, because the routine takes its
            // first step in the next frame.
            task.Finished += m => finished.Add(m);
        };
        t.Step(30);
        Assert.Equal($"step1 {frame + 1}", log[0]);
        Assert.Equal(3, log.Count);
        // The flag passed to Finished is false when the routine ran out by itself and true when
        // Stop ended it.
        Assert.Equal(new[] { false }, finished);
        Assert.False(task!.Running);
        Assert.Equal("TaskManager", TaskManager.singleton!.Node.Name);
    }

    [Fact]
    public void APauseHoldsTheRoutineBetweenStepsAndStopEndsItAsManual()
    {
        using var t = new TestHost();
        TaskManager.singleton = null;
        var log = new List<string>();
        var finished = new List<bool>();
        PlayerTask? task = null;
        var driver = t.World.Add(new Node("Driver")).AddComponent<FrameDriver>();
        driver.onUpdate = () => { task = new PlayerTask(Counting(log, 0.2f)); task.Finished += m => finished.Add(m); };
        // Enough for the first step to be logged, while the 0.2 s wait, 12 frames, is still
        // running.
        t.Step(3);
        task!.Pause();
        Assert.True(task.Paused);
        // The wait already handed on runs out during the pause; the routine then idles.
        t.Step(60);
        Assert.Single(log);
        task.Unpause();
        // The wait ran out during the pause, so a single frame brings the second step.
        t.Step(1);
        Assert.Equal(2, log.Count);
        // Without the stop, the next frame would log the end as a third entry.
        task.Stop();
        t.Step(5);
        Assert.Equal(2, log.Count);
        Assert.Equal(new[] { true }, finished);
    }

    [Fact]
    public void ATaskMadeWithoutAutoStartWaitsForStart()
    {
        using var t = new TestHost();
        TaskManager.singleton = null;
        var log = new List<string>();
        PlayerTask? task = null;
        var driver = t.World.Add(new Node("Driver")).AddComponent<FrameDriver>();
        driver.onUpdate = () => task = new PlayerTask(Counting(log, 0f), autoStart: false);
        t.Step(10);
        Assert.Empty(log);
        Assert.False(task!.Running);
        task.Start();
        // Covers all three stages, as the zero wait and the empty yield cost little more than a
        // frame each.
        t.Step(10);
        Assert.Equal(3, log.Count);
    }
}
