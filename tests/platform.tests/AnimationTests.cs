/*
 * Checks clip playback, the trigger-driven state machine and per-frame allocation by stepping a
 * test world by hand and reading node transforms back. AnimationTests builds a fish with a Body
 * child through Fixture, plays short clips on it and compares the pose with values worked out from
 * the step size. AnimatorTests drives a button whose scale tells which state it is in. A clip
 * started with Play shows time 0 in its first frame, so expected clip times count one step fewer
 * than were run. AnimationAllocationTests warms playback up before it measures a longer run.
 */
using System.Numerics;
using FinRush.Platform.Animation;
using FinRush.Tests;
using ClipPlayer = FinRush.Platform.Animation.Animation;

namespace FinRush.Platform.Tests;

public class AnimationTests
{
    /// <summary>
    /// Owns a test world with one clip player on the root, Fish, and a Body node below it. Clip
    /// paths are resolved from Fish: "Body" is the child and an empty path is Fish itself.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly Node Fish, Body;
        public readonly ClipPlayer Player;

        public Fixture()
        {
            Fish = new Node("fish");
            Body = new Node("Body");
            Body.SetParent(Fish, false);
            Player = Fish.AddComponent<ClipPlayer>();
            Host.World.Add(Fish);
        }

        /// <summary>
        /// Runs n frames of dt seconds. Quarter seconds are exact in binary floating point, so
        /// adding them up brings no rounding error into the expected times.
        /// </summary>
        public void Step(float dt = 0.25f, int n = 1) { for (int i = 0; i < n; i++) Host.StepWith(dt); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>Body height goes 0 → 2 over one second.</summary>
    static AnimationClip Rise(string name = "rise", WrapMode wrap = WrapMode.Loop) =>
        new AnimationClip(name, wrap).LocalPosition("Body", (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0)));

    /// <summary>
    /// A single key gives a constant pose, so blended results depend on the weights alone and not
    /// on the clip's time. The length of 1 s is passed explicitly because the only key sits at time
    /// 0.
    /// </summary>
    static AnimationClip Hold(string name, float y, float z = 0f) =>
        new AnimationClip(name, WrapMode.Loop, 1f).LocalPosition("Body", (0f, new Vector3(0, y, z)));

    /// <summary>
    /// Quarters count from the frame that shows time 0, and the body rises 2 units a second. Six
    /// quarters are 1.5 s: Loop wraps to 0.5 s and PingPong comes back to 0.5 s, both at height 1.
    /// Four quarters land exactly on the end, where Once keeps the last pose but no longer counts
    /// as playing; ClampForever holds the same pose and still does.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 3, 1.5f, true)]
    [InlineData(WrapMode.Loop, 6, 1.0f, true)]
    [InlineData(WrapMode.Once, 3, 1.5f, true)]
    [InlineData(WrapMode.Once, 4, 2.0f, false)]
    [InlineData(WrapMode.Once, 7, 2.0f, false)]
    [InlineData(WrapMode.ClampForever, 7, 2.0f, true)]
    [InlineData(WrapMode.PingPong, 6, 1.0f, true)]
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode wrap, int quarterSeconds, float expectedY, bool stillPlaying)
    {
        using var f = new Fixture();
        f.Player.AddClip(Rise(wrap: wrap));
        f.Player.Play("rise");
        f.Step(); // first frame shows time 0
        Assert.Equal(0f, f.Body.LocalPosition.Y);
        f.Step(0.25f, quarterSeconds);
        Assert.Equal(expectedY, f.Body.LocalPosition.Y, 4);
        Assert.Equal(stillPlaying, f.Player.IsPlaying("rise"));
    }

    [Fact]
    public void AHeldClipPlayedAgainStartsOver()
    {
        using var f = new Fixture();
        f.Player.AddClip(Rise("dive", WrapMode.ClampForever));
        f.Player.Play("dive");
        // Seven frames reach 1.5 s, well past the 1 s clip, so the pose is held at the last key
        // while the clip still counts as playing.
        f.Step(0.25f, 7);
        Assert.Equal(2f, f.Body.LocalPosition.Y, 4);
        f.Player.Play("dive");
        f.Step();
        Assert.Equal(0f, f.Body.LocalPosition.Y, 4);
        f.Step();
        Assert.Equal(0.5f, f.Body.LocalPosition.Y, 4);
        // A looping clip already playing keeps its time.
        f.Player.AddClip(Rise("swim"));
        f.Player.Play("swim");
        f.Step(0.25f, 2);
        // The two frames before this reached 0.25 s. The next one shows 0.5 s, height 1; a restart
        // would have shown height 0.
        f.Player.Play("swim");
        f.Step();
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
    }

    [Fact]
    public void SpeedScalesTimeAndZeroFreezes()
    {
        using var f = new Fixture();
        f.Player.AddClip(Rise("swim"));
        f.Player["swim"].Speed = 2f;
        f.Player.Play("swim");
        f.Step();
        // Two steps of 0.125 s at speed 2 advance the clip by 0.5 s, which is height 1 and half of
        // its 1 s length.
        f.Step(0.125f, 2);
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
        Assert.Equal(0.5f, f.Player["swim"].NormalizedTime, 4);
        // Speed 0 stops the clip's time but not the clip: it goes on applying its pose and
        // IsPlaying stays true.
        f.Player["swim"].Speed = 0f;
        f.Step(0.25f, 4);
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
        Assert.True(f.Player.IsPlaying("swim"));
    }

    [Theory]
    [InlineData(PlayMode.StopSameLayer, true)]
    [InlineData(PlayMode.StopAll, false)]
    public void CrossFadeBlendsByWeightAndStopsWhatItFadesOut(PlayMode mode, bool otherLayerSurvives)
    {
        using var f = new Fixture();
        f.Player.AddClip(Hold("low", 0f));
        f.Player.AddClip(Hold("high", 4f));
        var other = new AnimationClip("fins", WrapMode.Loop, 1f).LocalScale("Body", (0f, new Vector3(2, 2, 2)));
        f.Player.AddClip(other);
        // On a layer of its own, "fins" is outside the reach of StopSameLayer, so only StopAll
        // ends it.
        f.Player["fins"].Layer = 1;
        f.Player.Play("low");
        f.Player.Play("fins");
        f.Step();
        f.Player.CrossFade("high", 1f, mode);
        // A fade moves in its very first frame, unlike a clip's time: 0.25 s of a 1 s fade gives
        // weights 0.75 and 0.25, so the height is 0.75 * 0 + 0.25 * 4 = 1.
        f.Step();
        Assert.Equal(0.75f, f.Player["low"].Weight, 4);
        Assert.Equal(0.25f, f.Player["high"].Weight, 4);
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
        // Three more quarters complete the fade. The clip faded out is then stopped, not merely
        // left at weight 0.
        f.Step(0.25f, 3);
        Assert.Equal(4f, f.Body.LocalPosition.Y, 4);
        Assert.False(f.Player.IsPlaying("low"));
        Assert.True(f.Player.IsPlaying("high"));
        Assert.Equal(otherLayerSurvives, f.Player.IsPlaying("fins"));
    }

    [Fact]
    public void AHigherLayerOverridesWhatItAnimatesAndLeavesTheRest()
    {
        using var f = new Fixture();
        f.Player.AddClip(Hold("swim", 1f, 2f));
        f.Player.AddClip(new AnimationClip("jump", WrapMode.ClampForever, 1f).LocalPosition("Body", (0f, new Vector3(0, 5, 0))));
        // This clip scales Fish itself on the lowest layer. The clips above it move only Body, so
        // they take no share of the scale.
        f.Player.AddClip(new AnimationClip("tilt", WrapMode.Loop, 1f).LocalScale("", (0f, new Vector3(3, 3, 3))));
        f.Player["jump"].Layer = 1;
        f.Player["tilt"].Layer = -1;
        f.Player.Play("swim");
        f.Player.Play("tilt");
        f.Step();
        f.Player.CrossFade("jump", 1f);
        // Two quarters of a 1 s fade bring "jump" to weight 0.5: y is 0.5 * 5 + 0.5 * 1 = 3 and z
        // is 0.5 * 0 + 0.5 * 2 = 1.
        f.Step(0.25f, 2);
        // Half faded in: the top layer takes half, the swim layer the rest.
        Assert.Equal(new Vector3(0, 3, 1), f.Body.LocalPosition);
        f.Step(0.25f, 2);
        Assert.Equal(new Vector3(0, 5, 0), f.Body.LocalPosition);
        // Fading in on another layer hides "swim" but does not stop it, so it can show again once
        // the upper layer lets go.
        Assert.True(f.Player.IsPlaying("swim"));
        // Only the lowest layer animates the scale: it keeps it whole.
        Assert.Equal(new Vector3(3, 3, 3), f.Fish.LocalScale);
    }

    [Fact]
    public void DisablingThePlayerFreezesItsPoseAndTime()
    {
        using var f = new Fixture();
        f.Player.AddClip(Rise("swim"));
        f.Player.Play("swim");
        f.Step(0.25f, 3);
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
        f.Player.Enabled = false;
        f.Step(0.25f, 3);
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
        Assert.Equal(0.5f, f.Player["swim"].Time, 4);
        f.Player.Enabled = true;
        // Playback goes on from the frozen 0.5 s to 0.75 s, height 1.5. The three frames spent
        // disabled are not caught up.
        f.Step();
        Assert.Equal(1.5f, f.Body.LocalPosition.Y, 4);
    }

    [Fact]
    public void StopKeepsThePoseAndRewinds()
    {
        using var f = new Fixture();
        f.Player.AddClip(Rise("swim"));
        f.Player.Play("swim");
        f.Step(0.25f, 3);
        f.Player.Stop();
        // One more frame runs after Stop to show that nothing puts the body back to its rest pose:
        // the height stays 1 although the clip's time is 0.
        f.Step();
        Assert.False(f.Player.IsPlaying());
        Assert.Equal(1f, f.Body.LocalPosition.Y, 4);
        Assert.Equal(0f, f.Player["swim"].Time);
    }

    [Fact]
    public void EulerKeysTurnLiterallyAndQuaternionKeysTheShortWay()
    {
        using var f = new Fixture();
        var spin = new AnimationClip("spin", WrapMode.Loop).LocalRotation("Body", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)));
        f.Player.AddClip(spin);
        f.Player.Play("spin");
        f.Step();
        // The second frame is at 0.25 s, where the Euler keys give 90 degrees about Y. That turns
        // the forward axis from +Z to +X.
        f.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, f.Body.Forward) < 1e-3f, f.Body.Forward.ToString());

        using var g = new Fixture();
        // As quaternions, 0 and 360 degrees are the same orientation, so there is no turn between
        // the keys and forward stays +Z at the same 0.25 s.
        var same = new AnimationClip("spin", WrapMode.Loop).LocalRotation("Body", RotationInterpolation.Quaternion, CurveInterpolation.Linear,
            (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)));
        g.Player.AddClip(same);
        g.Player.Play("spin");
        g.Step(0.25f, 2);
        Assert.True(Vector3.Distance(Vector3.UnitZ, g.Body.Forward) < 1e-3f);
    }

    sealed class Fade : Component { public float alpha = 1f; }

    [Fact]
    public void FloatCurvesReachRegisteredSetters()
    {
        // Binds a property name to a setter for one component type. The curve below names the same
        // string, and its value reaches the Fade component on the node at the curve's path.
        AnimationProperties.Register<Fade>("test.fade.alpha", (c, v) => c.alpha = v);
        using var f = new Fixture();
        var fade = f.Body.AddComponent<Fade>();
        f.Player.AddClip(new AnimationClip("fadeOut", WrapMode.Once).Float("Body", "test.fade.alpha", (0f, 1f), (1f, 0f)));
        f.Player.Play("fadeOut");
        f.Step(0.25f, 3);
        Assert.Equal(0.5f, fade.alpha, 4);
        // Runs to 1.25 s, past the end of a Once clip. The final key must still be written, so
        // alpha ends at exactly 0 rather than at the last value sampled before the end.
        f.Step(0.25f, 3);
        Assert.Equal(0f, fade.alpha);
    }

    [Fact]
    public void ACopyAnimatesItsOwnNodesWithTheTemplatesSettings()
    {
        using var h = new TestHost();
        var template = new Node("chaser");
        new Node("Body").SetParent(template, false);
        var tp = template.AddComponent<ClipPlayer>();
        tp.AddClip(Rise("run"));
        tp["run"].Speed = 0.8f;
        tp["run"].Layer = 2;

        // The template is never added to the world, yet its copies animate when the world steps,
        // so Instantiate places them in the scene itself. Speed and layer are copied into each
        // player's own state, while the clip object is shared.
        var a = Node.Instantiate(template);
        var b = Node.Instantiate(template);
        var pa = a.GetComponent<ClipPlayer>()!;
        var pb = b.GetComponent<ClipPlayer>()!;
        Assert.Equal(0.8f, pa["run"].Speed);
        Assert.Equal(2, pb["run"].Layer);
        pa.Play("run");
        h.StepWith(0.25f);
        h.StepWith(0.25f);
        // The second frame is at 0.25 s * 0.8 = 0.2 s, height 0.4. Only this copy's Body moves;
        // the other copy and the template stay at 0.
        Assert.Equal(0.4f, a.Find("Body")!.LocalPosition.Y, 4);
        Assert.Equal(0f, b.Find("Body")!.LocalPosition.Y);
        Assert.Equal(0f, template.Find("Body")!.LocalPosition.Y);
        Assert.False(pb.IsPlaying("run"));
        Assert.Same(pa["run"].Clip, pb["run"].Clip);
    }

    [Fact]
    public void PlayAutomaticallyStartsTheDefaultClip()
    {
        using var h = new TestHost();
        var n = new Node("crab");
        new Node("Body").SetParent(n, false);
        var p = n.AddComponent<ClipPlayer>();
        // Assigning the default clip is enough: it can be found by its name, and playback begins
        // with the first frame without a call to Play.
        p.Clip = Rise("walk");
        h.World.Add(n);
        h.StepWith(0.25f);
        h.StepWith(0.25f);
        Assert.True(p.IsPlaying("walk"));
        Assert.Equal(0.5f, n.Find("Body")!.LocalPosition.Y, 4);
    }

    [Fact]
    public void AMissingClipIsAnError()
    {
        using var f = new Fixture();
        // The expected message is announced before the call that reports it. Play reports an
        // unknown name and returns false, whereas the indexer throws.
        f.Host.ExpectError("Clip 'nothing' is not on the clip player");
        Assert.False(f.Player.Play("nothing"));
        Assert.Throws<KeyNotFoundException>(() => f.Player["nothing"]);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Builds a button whose scale names its state: 1 for Normal, 0.9 for Pressed, 1.2 for Flash.
    /// The caller takes over the host and must dispose it.
    /// </summary>
    static (TestHost host, Node button, Animator animator) Button()
    {
        var h = new TestHost();
        var n = new Node("button");
        var a = n.AddComponent<Animator>();
        AnimationClip Scale(string name, float s, WrapMode wrap = WrapMode.ClampForever) =>
            new AnimationClip(name, wrap, 0.2f).LocalScale("", (0f, new Vector3(s)));
        a.States.Add(new AnimatorStateInfo("Normal", Scale("normal", 1f)));
        a.States.Add(new AnimatorStateInfo("Pressed", Scale("pressed", 0.9f)));
        a.States.Add(new AnimatorStateInfo("Flash", Scale("flash", 1.2f, WrapMode.Once)));
        // The arguments are source state, trigger and target state. An empty source lets the
        // trigger act without naming a state to come from; an empty trigger leaves the source when
        // its clip ends.
        a.Transitions.Add(new AnimatorTransition("", "Pressed", "Pressed"));
        a.Transitions.Add(new AnimatorTransition("Pressed", "Release", "Normal"));
        a.Transitions.Add(new AnimatorTransition("", "Flash", "Flash"));
        a.Transitions.Add(new AnimatorTransition("Flash", "", "Normal"));
        h.World.Add(n);
        return (h, n, a);
    }

    [Fact]
    public void TriggersMoveBetweenStatesAndAreUsedUp()
    {
        var (h, n, a) = Button();
        using var _ = h;
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Normal"));
        Assert.Equal(Vector3.One, n.LocalScale);
        a.SetTrigger("Pressed");
        // One step takes the transition, applies the new state's pose and clears the trigger.
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Pressed"));
        Assert.Equal(new Vector3(0.9f), n.LocalScale);
        Assert.False(a.IsTriggerSet("Pressed"));
        a.SetTrigger("Release");
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Normal"));
        Assert.Equal(Vector3.One, n.LocalScale);
    }

    [Fact]
    public void ATriggerWithNoTransitionFromHereWaitsUntilReset()
    {
        var (h, _, a) = Button();
        using var __ = h;
        h.StepWith(0.1f);
        a.SetTrigger("Release");
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Normal"));
        Assert.True(a.IsTriggerSet("Release"));
        // "Release" leads only out of Pressed, so in Normal it stays set. Without this reset it
        // would still be waiting when Pressed is entered, and the second step below would carry
        // the button back to Normal.
        a.ResetTrigger("Release");
        a.SetTrigger("Pressed");
        h.StepWith(0.1f);
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Pressed"));
    }

    [Fact]
    public void AStateWithoutTriggerLeavesWhenItsClipEnds()
    {
        var (h, n, a) = Button();
        using var _ = h;
        h.StepWith(0.1f);
        a.SetTrigger("Flash");
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Flash"));
        Assert.Equal(new Vector3(1.2f), n.LocalScale);
        // The flash clip lasts 0.2 s and its first frame showed time 0. Two steps bring it to its
        // end, and the third leaves a frame for the transition.
        h.StepWith(0.1f);
        h.StepWith(0.1f);
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Normal"));
    }

    [Fact]
    public void ADisabledAnimatorDoesNothingUntilEnabled()
    {
        var (h, n, a) = Button();
        using var _ = h;
        h.StepWith(0.1f);
        a.Enabled = false;
        a.SetTrigger("Pressed");
        h.StepWith(0.1f);
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Normal"));
        Assert.Equal(Vector3.One, n.LocalScale);
        // The trigger set while the animator was disabled is kept, and the first enabled step acts
        // on it.
        a.Enabled = true;
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Pressed"));
    }

    [Fact]
    public void PlayJumpsToAState()
    {
        var (h, n, a) = Button();
        using var _ = h;
        // Called before the first step, this replaces the usual start in Normal.
        a.Play("Pressed");
        h.StepWith(0.1f);
        Assert.True(a.IsInState("Pressed"));
        Assert.Equal(new Vector3(0.9f), n.LocalScale);
    }
}

[Collection(AllocationChecks.Name)]
public class AnimationAllocationTests
{
    [Fact]
    public void PlayingAndCrossFadingClipsAllocateNothingPerFrame()
    {
        using var h = new TestHost();
        var fish = new Node("fish");
        var body = new Node("Body");
        body.SetParent(fish, false);
        var p = fish.AddComponent<ClipPlayer>();
        p.AddClip(new AnimationClip("swim", WrapMode.Loop).LocalPosition("Body", CurveInterpolation.Smooth, (0f, Vector3.Zero), (0.5f, Vector3.UnitY), (1f, Vector3.Zero))
            .LocalRotation("Body", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0))));
        p.AddClip(new AnimationClip("left", WrapMode.Once).LocalRotation("Body", RotationInterpolation.Quaternion, CurveInterpolation.Linear, (0f, Vector3.Zero), (0.3f, new Vector3(0, -30, 0))));
        p["left"].Layer = 1;
        h.World.Add(fish);
        p.Play("swim");
        // Warm-up: half a second of stepping with both clips in use, so that first-time work is
        // done before counting starts.
        for (int i = 0; i < 30; i++) { if (i % 10 == 0) p.CrossFade("left", 0.05f); h.World.Step(1f / 60f); }
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // Every ten frames is about 0.17 s, less than the 0.3 s of "left", so a request
                // can arrive while the clip is still playing. The StopAll fade every 25 frames
                // also takes "left" out, so starting, fading and stopping are all measured.
                if (i % 10 == 0) p.CrossFade("left", 0.05f);
                if (i % 25 == 0) p.CrossFade("swim", 0.1f, PlayMode.StopAll);
                h.World.Step(1f / 60f);
            }
        }));
    }
}
