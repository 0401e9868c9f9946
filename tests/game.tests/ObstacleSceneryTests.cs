/*
 * Checks a scenery part that slides when the fish passes through a gate, and how showing, hiding
 * and pausing its segment affect the slide. Build assembles the segment 20 units up the course and
 * activates it, and Reach then brings it to the fish so that the gate triggers. The tests read the
 * wreck's local position, so moving the whole segment does not disturb the expected values.
 */
using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;
using ClipPlayer = FinRush.Platform.Animation.Animation;
using FinRush.Platform.Animation;

namespace FinRush.Game.Tests;

public class ObstacleSceneryTests
{
    /// <summary>
    /// Keeps hold of the pieces that Build wires together; Anim stays null unless the segment was
    /// built with an animation.
    /// </summary>
    sealed class Segment
    {
        public SceneObject Scene = null!;
        public SceneStaticObstacle Slider = null!;
        public Node Wreck = null!;
        public Node Gate = null!;
        public ClipPlayer? Anim;
    }

    /// <summary>A scenery segment with a wreck that slides from x −15 to −6 when the fish passes its gate.</summary>
    static Segment Build(HazardRig rig, bool optimized, bool withAnimation)
    {
        var s = new Segment();
        var node = new Node("Wreck Bay") { Layer = GameLayers.Scenery, Position = new Vector3(0f, 0f, 20f) };
        s.Scene = node.AddComponent<SceneObject>();
        s.Scene.optimizeDeactivation = optimized;
        // No position is given to the wreck here. The start at x −15 that the tests expect is
        // applied by the slider, whose start value this method leaves as it is.
        s.Wreck = new Node("Wreck");
        node.AddChild(s.Wreck);
        s.Gate = HazardRig.Volume("Gate", GameLayers.Scenery, Vector3.Zero, new Vector3(12f, 4f, 1f));
        node.AddChild(s.Gate);
        s.Slider = s.Gate.AddComponent<SceneStaticObstacle>();
        s.Slider.staticObject = s.Wreck;
        s.Slider.endMoveValue = new Vector3(-6f, 0f, 0f);
        if (withAnimation)
        {
            s.Anim = s.Wreck.AddComponent<ClipPlayer>();
            // Both scale keys are one and the clip has no position track, so it can play without
            // adding to the slide that the tests measure.
            s.Anim.AddClip(new AnimationClip("Sway", WrapMode.Loop, 1f).LocalScale("", (0f, Vector3.One), (1f, Vector3.One)));
            s.Anim.Clip = s.Anim.GetClip("Sway");
            s.Slider.obstacleAnimation = s.Anim;
        }
        // The segment needs this link as well as the slider's own place on the gate; it is set
        // before Activate so that showing the segment can reset the slide.
        s.Scene.sceneStaticObstacle = s.Slider;
        rig.World.Add(node);
        s.Scene.Activate();
        rig.Step(1);
        return s;
    }

    /// <summary>
    /// Moves the segment rather than the fish: the gate sits at the segment's origin, so placing
    /// that at zero puts the gate around the fish. The two frames let the contact be noticed and
    /// the slide begin.
    /// </summary>
    static void Reach(HazardRig rig, Segment s)
    {
        s.Scene.Node.Position = new Vector3(0f, 0f, 0f);
        rig.Step(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_part_is_back_at_its_start_every_time_the_segment_is_shown(bool optimized)
    {
        using var rig = new HazardRig();
        var s = Build(rig, optimized, false);
        Assert.Equal(new Vector3(-15f, 0f, 0f), s.Wreck.LocalPosition);

        Reach(rig, s);
        rig.R.T.RunSeconds(1f);
        // Linear over two seconds: about halfway.
        Assert.InRange(s.Wreck.LocalPosition.X, -11.2f, -9.8f);

        s.Scene.Deactivate();
        // Shown again further up the course.
        s.Scene.Node.Position = new Vector3(0f, 0f, 40f);
        s.Scene.Activate();
        Assert.Equal(new Vector3(-15f, 0f, 0f), s.Wreck.LocalPosition);
        // The slide that was under way is gone, not just paused.
        rig.R.T.RunSeconds(2.5f);
        // The wait of 2.5 seconds is longer than a whole two-second slide, so a leftover slide
        // would have moved the part by now. The comparison is exact because nothing may have
        // touched it.
        Assert.Equal(-15f, s.Wreck.LocalPosition.X);
    }

    [Fact]
    public void The_slide_ends_at_the_end_value_and_only_the_fish_starts_it()
    {
        using var rig = new HazardRig();
        var s = Build(rig, false, false);
        // The stranger sits inside the gate at z 20 with a body of its own, so it does make
        // contact; only its layer and identity differ from the fish's.
        var stranger = HazardRig.Volume("Crab", GameLayers.Coin, new Vector3(0f, 0f, 20f), Vector3.One);
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        rig.World.Add(stranger);
        rig.R.T.RunSeconds(1f);
        Assert.Equal(-15f, s.Wreck.LocalPosition.X);

        Reach(rig, s);
        rig.R.T.RunSeconds(2.5f);
        Assert.Equal(-6f, s.Wreck.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_holds_the_slide_only_when_the_part_is_animated(bool withAnimation)
    {
        using var rig = new HazardRig();
        var s = Build(rig, false, withAnimation);
        Reach(rig, s);
        // After half a second the wreck is near x −12.75, well short of the end, which leaves room
        // to tell a held slide from a running one.
        rig.R.T.RunSeconds(0.5f);
        rig.R.InFrame(() => rig.Gm.PauseGame(true));
        float atPause = s.Wreck.LocalPosition.X;
        rig.R.T.RunSeconds(0.5f);
        // At 4.5 units a second, another half second of sliding adds about 2.25, so a margin of 1
        // clearly shows that a part without an animation kept going. With one, the position must
        // not change at all.
        if (withAnimation)
        {
            Assert.Equal(atPause, s.Wreck.LocalPosition.X);
            Assert.False(s.Anim!.IsPlaying());
        }
        else Assert.True(s.Wreck.LocalPosition.X > atPause + 1f);

        rig.R.InFrame(() => rig.Gm.PauseGame(false));
        // Three seconds cover whatever is left of the slide in both cases, so a held slide must
        // resume from where it stopped and still end at −6.
        rig.R.T.RunSeconds(3f);
        Assert.Equal(-6f, s.Wreck.LocalPosition.X, 4);
        if (withAnimation) Assert.True(s.Anim!.IsPlaying("Sway"));
    }

    [Fact]
    public void Hiding_the_segment_ends_its_pause_subscription()
    {
        using var rig = new HazardRig();
        var s = Build(rig, false, false);
        // The count is taken with the segment shown. Hiding must remove one subscriber and showing
        // again must add just one back, or repeated reuse of a segment would pile up
        // subscriptions.
        int shown = rig.Gm.PauseSubscriberCount;
        s.Scene.Deactivate();
        Assert.Equal(shown - 1, rig.Gm.PauseSubscriberCount);
        s.Scene.Activate();
        Assert.Equal(shown, rig.Gm.PauseSubscriberCount);
    }
}
