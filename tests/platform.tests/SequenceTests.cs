using System.Collections;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class SequenceTests
{
    public class Runner : Behaviour
    {
        public List<string> log = new();
        public IEnumerator Frames(int n) { for (int i = 0; i < n; i++) { log.Add($"f{World!.FrameCount}"); yield return null; } log.Add("done"); }
        public IEnumerator Seconds(float s) { log.Add("begin"); yield return new WaitForSeconds(s); log.Add($"after@{World!.Time:0.00}"); }
        public IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; log.Add($"eof{World!.FrameCount}:{World.Phase}"); }
        public IEnumerator Outer() { log.Add("outer"); yield return StartSequence(Seconds(0.1f)); log.Add("outer done"); }
        public IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
    }

    static (TestHost, Runner) Make()
    {
        var t = new TestHost();
        var r = t.World.CreateNode("runner").AddComponent<Runner>();
        return (t, r);
    }

    [Fact]
    public void FrameWait_RunsAtOnceThenOncePerFrame()
    {
        var (t, r) = Make(); using var _ = t;
        t.Step();
        r.StartSequence(r.Frames(2));
        Assert.Equal(new[] { "f1" }, r.log);
        t.Step(); t.Step();
        Assert.Equal(new[] { "f1", "f2", "done" }, r.log);
    }

    [Fact]
    public void SecondsWait_ResumesAtFirstFrameAfterTheTime()
    {
        var (t, r) = Make(); using var _ = t;
        r.StartSequence(r.Seconds(0.5f));
        for (int i = 0; i < 10; i++) t.StepWith(0.1f);
        Assert.Equal(new[] { "begin", "after@0.50" }, r.log);
    }

    [Fact]
    public void EndOfFrameWait_ResumesAfterRenderingOfTheSameFrame()
    {
        var (t, r) = Make(); using var _ = t;
        var phases = new List<FramePhase>();
        t.World.RenderHook = w => phases.Add(w.Phase);
        t.Step();
        r.StartSequence(r.EndOfFrame());
        Assert.Empty(r.log);
        t.Step();
        Assert.Equal(new[] { "eof2:EndOfFrame" }, r.log);
    }

    [Fact]
    public void WaitForAnotherSequence()
    {
        var (t, r) = Make(); using var _ = t;
        r.StartSequence(r.Outer());
        for (int i = 0; i < 10; i++) t.StepWith(0.05f);
        Assert.Equal(new[] { "outer", "begin", "after@0.10", "outer done" }, r.log);
    }

    [Fact]
    public void StopByName_StopsOnlyThatOne()
    {
        var (t, r) = Make(); using var _ = t;
        r.StartSequence(r.Forever(), "a");
        r.StartSequence(r.Frames(100), "b");
        r.StopSequence("a");
        r.log.Clear();
        t.Step();
        Assert.DoesNotContain("tick", r.log);
        Assert.True(r.IsSequenceRunning("b"));
    }

    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("disable", true)]
    public void Sequences_StopOnDeactivationOrDestroy_SurviveDisable(string what, bool keepsRunning)
    {
        var (t, r) = Make(); using var _ = t;
        r.StartSequence(r.Forever());
        t.Step();
        switch (what)
        {
            case "deactivate": r.Node.SetActive(false); break;
            case "destroy": Node.Destroy(r.Node); break;
            case "disable": r.Enabled = false; break;
        }
        t.Step();
        r.log.Clear();
        if (what == "deactivate") r.Node.SetActive(true);
        t.Step(2);
        Assert.Equal(keepsRunning, r.log.Contains("tick"));
    }

    [Fact]
    public void ScheduledCalls_OnceRepeatingAndCancel()
    {
        var (t, r) = Make(); using var _ = t;
        int once = 0, rep = 0;
        r.Invoke(() => once++, 0.25f);
        r.InvokeRepeating(() => rep++, 0.1f, 0.1f);
        for (int i = 0; i < 10; i++) t.StepWith(0.05f); // 0.5 s
        Assert.Equal(1, once);
        Assert.InRange(rep, 4, 5);
        r.CancelInvoke();
        int before = rep;
        for (int i = 0; i < 10; i++) t.StepWith(0.05f);
        Assert.Equal(before, rep);
    }

    [Fact]
    public void ExceptionInSequence_IsLoggedAndEndsIt()
    {
        var (t, r) = Make(); using var _ = t;
        t.ExpectError("Runner.sequence boom");
        r.StartSequence(Boom(), "boom");
        t.Step(2);
        Assert.False(r.IsSequenceRunning("boom"));

        static IEnumerator Boom() { yield return null; throw new InvalidOperationException("bad"); }
    }
}
