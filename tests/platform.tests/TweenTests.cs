/*
 * Tests the easing curves and the tween engine that uses them. EaseTests mostly evaluates curves
 * directly, while TweenTests gives each test its own TestHost, starts tweens on its world or
 * through the static Tweens class, moves time on in chosen steps and compares values, callback
 * counts and ActiveCount. The static calls reach the engine of the host's world, so a test creates
 * its host before using them. Time passes only when the host is stepped or run, or the engine is
 * advanced, which makes each expected value simple arithmetic on the steps.
 */
using System.Numerics;
using FinRush.Platform.Tweening;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Walking the enum brings a newly added curve under the end-point test without a change
        // here.
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory, MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease e)
    {
        // The ends are compared without tolerance, since a curve that stops just short of 1 would
        // leave a tween beside its target.
        Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f));
        // Continuous near the ends: no jump into the exact end values.
        Assert.InRange(EaseFunctions.Evaluate(e, 0.001f), -0.05f, 0.05f);
        Assert.InRange(EaseFunctions.Evaluate(e, 0.999f), 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true)]
    // The in-out back and elastic curves use their own overshoot and period.
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false)]
    public void InAndOutMirrorEachOtherAndInOutJoinsThem(Ease inE, Ease outE, Ease inOutE, bool joined)
    {
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // Turning the out curve by half a turn about (0.5, 0.5) must give the in curve. For
            // quad at t = 0.25, out(0.75) is 0.9375, and 1 - 0.9375 = 0.0625, which is 0.25
            // squared.
            Assert.Equal(1f - EaseFunctions.Evaluate(outE, 1f - t), EaseFunctions.Evaluate(inE, t), 1e-4f);
            // The in-out curve must be its own mirror image. This stands before the joined check
            // because it holds for back and elastic too.
            Assert.Equal(1f - EaseFunctions.Evaluate(inOutE, 1f - t), EaseFunctions.Evaluate(inOutE, t), 1e-4f);
            if (!joined) continue;
            // The in-out curve is the in curve squeezed into the first half and the out curve into the second.
            float expected = t < 0.5f ? EaseFunctions.Evaluate(inE, 2f * t) * 0.5f : 0.5f + EaseFunctions.Evaluate(outE, 2f * t - 1f) * 0.5f;
            // For quad at t = 0.25 the expected value is 0.5 squared, halved: 0.125. At t = 0.75
            // it is 0.5 + 0.75 * 0.5 = 0.875.
            Assert.Equal(expected, EaseFunctions.Evaluate(inOutE, t), 1e-4f);
        }
        Assert.Equal(0.5f, EaseFunctions.Evaluate(inOutE, 0.5f), 1e-4f);
    }

    [Fact]
    public void DefaultIsOutQuadAndOvershootingCurvesOvershoot()
    {
        using var h = new TestHost();
        // This tween is never stepped; it exists only to show which ease a new one carries.
        var tw = h.World.Tweens.Value(0, 1, 1, _ => { });
        Assert.Equal(Ease.OutQuad, tw.EaseType);
        Assert.Equal(0.75f, EaseFunctions.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters to the
/// allocation test at the end of this class.
/// </summary>
[Collection(AllocationChecks.Name)]
public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBounce)]
    public void EndsExactlyOnTargetInTheFirstFrameAtOrPastTheDuration(Ease ease)
    {
        using var h = new TestHost();
        // Most of these decimals have no exact float form, so computing start + (end - start)
        // could miss the target by a rounding step. The equality checks below therefore demand
        // that the end value itself is delivered.
        float f = 0.1f; Vector3 v = new(0.1f, 0.2f, 0.3f); var c = new Color(0.3f, 0.2f, 0.1f, 0.7f);
        int done = 0;
        var end3 = new Vector3(7.3f, -1.1f, 0.7f); var endC = new Color(0.9f, 0.13f, 0.77f, 0.05f);
        h.World.Tweens.Value(0.1f, 0.3f, 0.5f, x => f = x).SetEase(ease).OnComplete(() => done++);
        h.World.Tweens.To(() => v, x => v = x, end3, 0.5f).SetEase(ease);
        h.World.Tweens.To(() => c, x => c = x, endC, 0.5f).SetEase(ease);
        // Four steps reach about 0.4 s of 0.5 s. The fifth is the first frame at the end and must
        // complete the tween without needing a sixth.
        for (int i = 0; i < 4; i++) h.StepWith(0.1f);
        Assert.Equal(0, done);
        Assert.NotEqual(0.3f, f);
        h.StepWith(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(0.3f, f);
        Assert.Equal(end3, v);
        Assert.Equal(endC, c);
        // One step more shows that completion is reported once and that all three tweens have left
        // the engine.
        h.StepWith(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(0, h.World.Tweens.ActiveCount);
    }

    /// <summary>
    /// A loop lasts one second, so each row holds four values per loop. Yoyo counts every leg as a
    /// loop: three legs end at 1, two end at 0. Incremental starts each loop where the last one
    /// ended, so its second runs from 1 to 2. The frame that ends a loop shows the end value:
    /// Restart gives 1 and then 0.25, with no 0 in between.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(LoopType.Restart, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(LoopType.Incremental, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f })]
    public void LoopsFollowTheirPathAndReportEachLoop(LoopType type, int loops, float[] path)
    {
        using var h = new TestHost();
        // Starts at -1, a value outside every path, so a setter that is not called shows up.
        float x = -1f; int steps = 0, done = 0;
        var seen = new List<float>();
        h.World.Tweens.Value(0, 1, 1, v => x = v).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => done++);
        // Quarter steps are exact in binary, which allows the path to be compared without
        // tolerance.
        for (int i = 0; i < path.Length; i++) { h.StepWith(0.25f); seen.Add(x); }
        Assert.Equal(path, seen.ToArray());
        Assert.Equal(loops, steps);
        Assert.Equal(1, done);
        // A step past the end must neither move the value nor report another loop.
        h.StepWith(0.25f);
        Assert.Equal(path[^1], x);
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void EndlessYoyoSwingsAndCountsEveryLeg()
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("swing");
        int legs = 0;
        var tw = Tweens.LocalMoveX(node, 3.5f, 1.2f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => legs++);
        // 6.1 s divided by 1.2 s per leg is about 5.08, so five legs are finished and the sixth
        // has just begun.
        h.RunSeconds(6.1f);
        Assert.Equal(5, legs);
        Assert.True(tw.IsActive);
        // The default ease does not overshoot, so the node must stay between the two ends of the
        // swing.
        Assert.InRange(node.LocalPosition.X, 0f, 3.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsWhereItIsOrCompletes(bool complete)
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("n");
        int done = 0;
        var tw = Tweens.LocalMoveY(node, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        h.StepWith(0.25f);
        // Kill returns how many tweens it stopped. With complete it first jumps to the end and
        // runs OnComplete; without it the node stays at a quarter of the way, 2.5.
        Assert.Equal(1, Tweens.Kill(node, complete));
        Assert.False(tw.IsActive);
        Assert.Equal(complete ? 10f : 2.5f, node.LocalPosition.Y, 4);
        Assert.Equal(complete ? 1 : 0, done);
        // A further frame shows that the killed tween no longer writes to the node or reports
        // completion again.
        h.StepWith(0.25f);
        Assert.Equal(complete ? 10f : 2.5f, node.LocalPosition.Y, 4);
        Assert.Equal(complete ? 1 : 0, done);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void CompletingAnEndlessSpinLandsOnItsForwardEnd()
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("indicator");
        // With int.MaxValue loops, completing cannot mean playing them through. It has to jump to
        // the end of a forward turn, and 360 degrees is the starting orientation again.
        Tweens.LocalRotate(node, new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(int.MaxValue);
        h.StepWith(0.3f);
        // The node must be well away from its start here, or the check after Kill would pass
        // without any spin.
        Assert.True(GameMath.Angle(node.LocalRotation, Quaternion.Identity) > 10f);
        Tweens.Kill(node, complete: true);
        Assert.True(GameMath.Angle(node.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void PauseAndResumeKeepTheRemainder()
    {
        using var h = new TestHost();
        float x = 0; int done = 0;
        var target = new object();
        h.World.Tweens.Value(0, 1, 1, v => x = v).SetEase(Ease.Linear).SetTarget(target).OnComplete(() => done++);
        h.StepWith(0.25f);
        h.StepWith(0.15f);
        Assert.Equal(1, Tweens.Pause(target));
        // A paused tween still counts as tweening its target, although it does not move.
        Assert.True(Tweens.IsTweening(target));
        // The pause lasts 1.5 s, longer than the 0.6 s left, so a clock that kept running would
        // finish the tween.
        for (int i = 0; i < 5; i++) h.StepWith(0.3f);
        Assert.Equal(0.4f, x, 5);
        Assert.Equal(1, Tweens.Play(target));
        // 0.4 + 0.3 + 0.2 = 0.9, so the tween is still open here and the last 0.1 s completes it.
        h.StepWith(0.3f);
        h.StepWith(0.2f);
        Assert.Equal(0, done);
        Assert.Equal(0.9f, x, 5);
        h.StepWith(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void PausingDuringTheDelayKeepsTheRestOfTheDelay()
    {
        using var h = new TestHost();
        float x = 0;
        var tw = h.World.Tweens.Value(0, 1, 1, v => x = v).SetEase(Ease.Linear).SetDelay(0.5f);
        h.StepWith(0.25f);
        // Half of the 0.5 s delay is used up. If the 0.3 s of pause counted, the delay would
        // already be over and the first step after Play would move x.
        tw.Pause();
        h.StepWith(0.3f);
        tw.Play();
        h.StepWith(0.25f);
        // The delay ends exactly on this step with no time left over, so motion shows only from
        // the next one.
        Assert.Equal(0f, x);
        h.StepWith(0.25f);
        Assert.Equal(0.25f, x, 5);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenItEnds()
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("panel");
        int done = 0;
        Tweens.LocalMoveX(node, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        h.StepWith(0.25f);
        Assert.Equal(0f, node.LocalPosition.X);
        // Moves the node while the delay is still running. The tween must start from 2, the value
        // it finds when the delay ends, and not from the 0 it was created at.
        node.LocalPosition = new Vector3(2, 0, 0);
        h.StepWith(0.25f);
        Assert.Equal(2f, node.LocalPosition.X, 5);
        h.StepWith(0.25f);
        Assert.Equal(4f, node.LocalPosition.X, 4); // a quarter of the way from 2 to 10
        // The delay and the duration make 1.5 s, which is six quarter steps; these are the last
        // three.
        h.StepWith(0.25f); h.StepWith(0.25f); h.StepWith(0.25f);
        Assert.Equal(1, done);
        Assert.Equal(10f, node.LocalPosition.X);
    }

    [Fact]
    public void SingleAxisTweenLeavesTheOtherAxesToOthers()
    {
        using var h = new TestHost();
        var fish = h.World.CreateNode("fish");
        Tweens.LocalMoveY(fish, 2f, 1f).SetEase(Ease.Linear);
        for (int i = 1; i <= 4; i++)
        {
            // Something else writes X and Z before every step. A tween that put back a whole
            // stored vector would undo these changes.
            fish.LocalPosition = fish.LocalPosition with { X = i, Z = -i };
            h.StepWith(0.25f);
            Assert.Equal(new Vector3(i, 0.5f * i, -i), fish.LocalPosition);
        }
    }

    [Fact]
    public void LiteralRotationTurnsThroughFullTurnsWhileFastTakesTheShortWay()
    {
        using var h = new TestHost();
        var literal = h.World.CreateNode("literal");
        var fast = h.World.CreateNode("fast");
        // 720 degrees is the same orientation as 0. The default mode therefore has nowhere to go
        // and keeps facing +Z, while FastBeyond360 makes two real turns.
        Tweens.LocalRotate(literal, new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Tweens.LocalRotate(fast, new Vector3(0, 720, 0), 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 8; i++)
        {
            h.StepWith(0.125f);
            // 90 degrees of yaw per step: +x, -z, -x, +z, ...
            var want = (i % 4) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitZ };
            Assert.True(Vector3.Distance(want, literal.Forward) < 1e-3f, $"step {i}: {literal.Forward}");
            Assert.True(Vector3.Distance(Vector3.UnitZ, fast.Forward) < 1e-3f);
        }
        Assert.True(GameMath.Angle(Quaternion.Identity, literal.LocalRotation) < 0.01f);
    }

    [Fact]
    public void EndlessRestartingSpinStartsEveryLoopFromTheInitialOrientation()
    {
        using var h = new TestHost();
        var part = h.World.CreateNode("part");
        part.LocalRotation = GameMath.Euler(0, 90, 0);
        // From 90 to 450 is one full turn per second, or 90 degrees per quarter step.
        Tweens.LocalRotate(part, new Vector3(0, 450, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        h.StepWith(0.25f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, part.Forward) < 1e-3f); // 90 + 90
        h.StepWith(0.25f); h.StepWith(0.25f); h.StepWith(0.25f); // loop ends at 450 = 90
        // First quarter of the second loop: it starts at 90 again, so the yaw must be 180 as it
        // was after the first step.
        h.StepWith(0.25f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, part.Forward) < 1e-3f);
    }

    public enum ShakeWhat { Position, Rotation, Scale }

    [Theory]
    [InlineData(ShakeWhat.Position)]
    [InlineData(ShakeWhat.Rotation)]
    [InlineData(ShakeWhat.Scale)]
    public void ShakeMovesAndReturnsExactlyToItsStart(ShakeWhat what)
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("title");
        node.LocalPosition = new Vector3(1, 2, 3);
        node.LocalRotation = GameMath.Euler(10, 20, 30);
        node.LocalScale = new Vector3(2, 2, 2);
        var (p, r, s) = (node.LocalPosition, node.LocalRotation, node.LocalScale);
        var tw = what switch
        {
            ShakeWhat.Position => Tweens.ShakePosition(node, 0.5f, 1f),
            ShakeWhat.Rotation => Tweens.ShakeRotation(node, 0.5f, 30f),
            _ => Tweens.ShakeScale(node, 0.5f, 0.3f, 5, 50),
        };
        // An ease that swings past 1 is chosen so that the exact return is shown for an awkward
        // curve too.
        tw.SetEase(Ease.OutElastic);
        float moved = 0f;
        // 29 frames reach about 0.483 s of the 0.5 s; the thirtieth, after the loop, ends the
        // shake.
        for (int i = 0; i < 29; i++)
        {
            h.StepWith(1f / 60f);
            // Adds the offsets of position, rotation and scale so that one body serves all three
            // cases. The peak is kept because a shake may pass close to its start in any single
            // frame.
            moved = MathF.Max(moved, Vector3.Distance(p, node.LocalPosition) + GameMath.Angle(r, node.LocalRotation) + Vector3.Distance(s, node.LocalScale));
        }
        Assert.True(moved > 0.1f, $"moved {moved}");
        h.StepWith(1f / 60f);
        Assert.False(tw.IsActive);
        // Compared without tolerance: if each shake left a small rounding error behind, repeated
        // shakes would make the node drift.
        Assert.Equal(p, node.LocalPosition);
        Assert.Equal(r, node.LocalRotation);
        Assert.Equal(s, node.LocalScale);
    }

    [Fact]
    public void EndlessShakeComesBackToItsStartAtEveryLoop()
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("title");
        node.LocalScale = Vector3.One;
        int loops = 0;
        Vector3 atLoopEnd = default;
        // The scale is read inside the callback because 1.6 s is 3.2 loops, so the node is in the
        // middle of the fourth shake when the run stops.
        Tweens.ShakeScale(node, 0.5f, 0.3f, 5, 50).SetLoops(-1).OnStepComplete(() => { loops++; atLoopEnd = node.LocalScale; });
        h.RunSeconds(1.6f);
        Assert.Equal(3, loops);
        Assert.Equal(Vector3.One, atLoopEnd);
    }

    [Theory]
    [InlineData("12345", true, false)]
    [InlineData("12345", false, false)]
    [InlineData("<b>9</b>87", true, true)]
    [InlineData("", true, false)]
    public void TextRevealsLeftToRightAndEndsOnTheExactText(string end, bool scramble, bool rich)
    {
        using var h = new TestHost();
        var label = "0";
        var seen = new List<string>();
        var owner = new object();
        Tweens.Text(owner, s => { label = s; seen.Add(s); }, end, 1f, scramble, rich).SetEase(Ease.Linear);
        // Markup does not count as text: the reveal runs over the three characters of 987, not
        // over the tags.
        string plain = rich ? "987" : end;
        for (int i = 0; i < 9; i++)
        {
            h.StepWith(0.1f);
            // With an empty end text there is no prefix to compare; only the last step matters,
            // when the starting "0" must be gone.
            if (end.Length == 0) continue;
            string visible = rich ? label.Replace("<b>", "").Replace("</b>", "") : label;
            // After step i + 1 of ten, that share of the characters is shown, rounded down: five
            // characters at step 3 give 1.5 and so 1. The small addend keeps rounding from losing
            // a whole character.
            int revealed = (int)((i + 1) * plain.Length / 10f + 1e-4f);
            Assert.StartsWith(plain[..revealed], visible);
            // Scrambling fills the part not yet revealed with digits, so the text has its full
            // length throughout. Without it the text grows as characters appear.
            if (scramble)
            {
                Assert.Equal(plain.Length, visible.Length);
                Assert.All(visible[revealed..], ch => Assert.True(char.IsDigit(ch)));
            }
            else Assert.Equal(plain[..revealed], visible);
        }
        h.StepWith(0.1f);
        Assert.Equal(end, label);
        Assert.False(Tweens.IsTweening(owner));
    }

    [Fact]
    public void CountUpShowsWholeNumbersAndEndsOnTheLastOne()
    {
        using var h = new TestHost();
        var shown = new List<string>();
        // The list is both the tween's target and, through Add, the receiver of each text.
        Tweens.CountUp(shown, shown.Add, 0, 250, 0.5f).SetEase(Ease.Linear);
        h.RunSeconds(0.6f);
        Assert.Equal("250", shown[^1]);
        // No text appears twice, so a frame that leaves the number unchanged must not send it
        // again.
        Assert.Equal(shown.Count, shown.Distinct().Count());
        Assert.All(shown, s => Assert.True(int.TryParse(s, out _)));
    }

    [Fact]
    public void KillByTargetOrIdLeavesOtherTargetsRunning()
    {
        using var h = new TestHost();
        var a = h.World.CreateNode("a");
        var b = h.World.CreateNode("b");
        Tweens.LocalMoveX(a, 1, 1); Tweens.Scale(a, 2f, 1);
        Tweens.LocalMoveX(b, 1, 1);
        var slider = new object();
        Tweens.Value(1, 0, 5, _ => { }).SetTarget(slider).SetId("countdown");
        h.StepWith(0.1f);
        // Both tweens on the first node go in one call, and the result counts them.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        // The same method also takes an id, which reaches this tween although its target is
        // another object.
        Assert.Equal(1, Tweens.Kill("countdown"));
        Assert.False(Tweens.IsTweening(slider));
        h.StepWith(0.1f);
        // Only the move of the second node is left.
        Assert.Equal(1, h.World.Tweens.ActiveCount);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, h.World.Tweens.ActiveCount);
    }

    [Fact]
    public void TweenOnADestroyedNodeStopsSilently()
    {
        using var h = new TestHost();
        var node = h.World.CreateNode("coin");
        int calls = 0;
        // Completion adds 100, so that a destroyed target wrongly treated as a finished tween
        // stands out in the count.
        var tw = Tweens.Scale(node, 1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        h.StepWith(0.1f);
        Assert.Equal(1, calls);
        Node.Destroy(node);
        h.StepWith(0.1f); // destroyed at the end of this frame
        h.StepWith(0.1f);
        h.StepWith(0.1f);
        Assert.False(tw.IsActive);
        // One update came before Destroy and one in the frame at whose end the node goes. None may
        // follow, and no completion.
        Assert.Equal(2, calls);

        // A paused tween goes too.
        var other = h.World.CreateNode("pickup");
        var paused = Tweens.Scale(other, 2f, 1f);
        paused.Pause();
        Node.Destroy(other);
        h.StepWith(0.1f); h.StepWith(0.1f);
        Assert.False(paused.IsActive);
        Assert.Equal(0, h.World.Tweens.ActiveCount);
    }

    [Fact]
    public void RestartBeginsAgainWithTheFullTime()
    {
        using var h = new TestHost();
        float v = -1; int done = 0;
        var slider = new object();
        Tweens.Value(1, 0, 1, x => v = x).SetEase(Ease.Linear).SetTarget(slider).SetDelay(0.2f).OnComplete(() => done++);
        // After 0.2 s of delay the tween has run for 0.6 s, so the value has fallen from 1 to 0.4.
        h.StepWith(0.2f); h.StepWith(0.3f); h.StepWith(0.3f);
        Assert.Equal(0.4f, v, 4);
        Tweens.Restart(slider);
        // The start value is written by Restart itself, without waiting for a frame.
        Assert.Equal(1f, v);
        // The delay is served again too: 0.2 s of waiting and 0.3 s of running give 0.7.
        h.StepWith(0.2f);
        h.StepWith(0.3f);
        Assert.Equal(0.7f, v, 4);
        h.RunSeconds(0.75f);
        Assert.Equal(1, done);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void SliderAndPanelTweensDriveTheInterfaceAndAnswerToTheirTarget()
    {
        using var h = new TestHost();
        var slider = h.World.CreateNode("revive").AddComponent<FinRush.Platform.UI.UISlider>();
        var panel = h.World.CreateNode("panel").AddComponent<FinRush.Platform.UI.UIRect>();
        // Set before the listener is added, so the list of changes holds only what the tween
        // causes.
        slider.Value = 1f;
        int ended = 0;
        var changes = new List<float>();
        slider.ValueChanged.AddListener(changes.Add);
        Tweens.SliderValue(slider, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => ended++);
        Tweens.AnchorPosition(panel, new Vector2(0, 300), 0.5f).SetDelay(0.25f).SetEase(Ease.Linear);
        // After 0.5 s the slider is halfway through its second. The panel waited 0.25 s and then
        // ran for half of its 0.5 s, which gives 150 of 300.
        h.StepWith(0.25f); h.StepWith(0.25f);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(new Vector2(0, 150), panel.AnchoredPosition);
        // Pausing by target stops the slider alone; the panel goes on and arrives during the next
        // two steps.
        Tweens.Pause(slider);
        h.StepWith(0.25f); h.StepWith(0.25f);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(new Vector2(0, 300), panel.AnchoredPosition);
        Tweens.Play(slider);
        h.StepWith(0.25f); h.StepWith(0.25f);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(1, ended);
        Assert.Equal(0f, changes[^1]);
    }

    [Fact]
    public void CallbacksMayKillAndCreateTweensWhileTheEngineRuns()
    {
        using var h = new TestHost();
        var e = h.World.Tweens;
        var log = new List<string>();
        float other = 0;
        Tween? victim = null;
        // Kills itself at its first loop end, kills a later tween and starts a new one.
        Tween? self = null;
        // The callbacks refer to variables that are filled in only afterwards. That works because
        // no callback runs before the first step.
        self = e.Value(0, 1, 0.2f, _ => { }).SetLoops(-1).OnStepComplete(() =>
        {
            log.Add("step");
            self!.Kill();
            victim!.Kill();
            e.Value(0, 1, 0.2f, _ => { }).OnComplete(() => log.Add("chained"));
        });
        victim = e.Value(0, 1, 1f, x => other = x);
        // A completion that restarts its own tween keeps it alive.
        int restarts = 0;
        Tween? again = null;
        // The first and second completions restart the tween; the third raises the count to 3 and
        // lets it end.
        again = e.Value(0, 1, 0.2f, _ => { }).OnComplete(() => { if (++restarts < 3) again!.Restart(); });
        // This step ends the first loop, so the kills and the new tween happen while the engine is
        // going through its tweens.
        h.StepWith(0.2f);
        Assert.Equal(new[] { "step" }, log);
        Assert.False(self.IsActive);
        Assert.False(victim.IsActive);
        // Takes whatever value the killed tween had reached, as only its staying unchanged
        // matters.
        float frozen = other;
        h.StepWith(0.2f);
        Assert.Equal(new[] { "step", "chained" }, log);
        Assert.Equal(frozen, other);
        // The restarting tween completes in steps one, two and three, so the fourth finds the
        // engine empty.
        h.StepWith(0.2f); h.StepWith(0.2f);
        Assert.Equal(3, restarts);
        Assert.Equal(0, e.ActiveCount);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndOthersGoOn()
    {
        using var h = new TestHost();
        h.ExpectError("Exception in tween OnComplete");
        float x = 0;
        Tweens.Value(0, 1, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
        // Started after the throwing tween and running longer, so it reaches 1 only if the engine
        // carries on after the exception.
        Tweens.Value(0, 1, 0.2f, v => x = v);
        h.StepWith(0.1f); h.StepWith(0.1f);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void HandleOfARecycledTweenIsInert()
    {
        using var h = new TestHost();
        var first = Tweens.Value(0, 1, 0.1f, _ => { });
        var handle = first.Handle;
        h.StepWith(0.1f); // completes and goes back to the pool
        float y = 0;
        var second = Tweens.Value(0, 1, 1f, v => y = v);
        // Since one object serves two tweens in turn, a plain reference cannot tell them apart.
        // The handle belongs to the first use only, so killing through it must leave the second
        // tween running.
        Assert.Same(first, second); // the object was reused
        Assert.False(handle.IsActive);
        handle.Kill();
        Assert.True(second.IsActive);
        h.StepWith(0.5f);
        Assert.True(y > 0f);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        using var h = new TestHost();
        var e = h.World.Tweens;
        float sink = 0;
        // One delegate is created up front and passed to each tween, so the measured loop does not
        // have to build a new one.
        Action<float> set = v => sink += v;
        for (int i = 0; i < 50; i++)
        {
            var n = h.World.CreateNode("n" + i);
            e.LocalMoveY(n, 2, 0.3f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => { });
            e.LocalRotate(n, new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(-1);
            e.ShakeScale(n, 0.4f, 0.2f).SetLoops(-1);
            e.Value(0, 1, 0.25f, set).SetLoops(-1, LoopType.Incremental).SetEase(Ease.OutElastic);
        }
        // Short one-off tweens that finish and come back from the pool while others run.
        for (int i = 0; i < 40; i++)
        {
            if (i % 10 == 0) e.Value(0, 1, 0.05f, set).SetDelay(0.01f);
            // These frames run before measuring, so one-time allocations of starting up do not
            // count against the steady state.
            h.StepWith(1f / 60f);
        }
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // A one-off tween needs 0.06 s, about four frames, so it is back in the pool
                // before the next is requested ten frames later.
                if (i % 10 == 0) e.Value(0, 1, 0.05f, set).SetDelay(0.01f);
                // Advances the tween engine alone, which keeps the other work of a host step out
                // of the measurement.
                h.World.Tweens.Advance(1f / 60f);
            }
        }));
    }
}
