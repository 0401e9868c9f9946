using FinRush.Game.Art.Scenery;
using FinRush.Game.Course;
using FinRush.Game.Scenery;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Particles;

namespace FinRush.Game.Tests;

/// <summary>The bubble trail of the real fish: only while it jumps or dives, as many as its last move says.</summary>
public class FishBubblesTests
{
    /// <summary>A fish swimming a steady 24 units a second: 0.4 a frame at 60 frames a second.</summary>
    static (PlayerRig rig, FishBubbles bubbles) Rig(float multiplier)
    {
        var rig = new PlayerRig(new PlayerRigOptions
        {
            fish = pc =>
            {
                pc.forwardSpeeds = new DistanceValueList(DistanceValue.Open(0, 24f));
                var trail = SceneryScene.AttachBubbleTrail(pc.Node, null, new SceneryArt());
                trail.speedEmitMultiplier = multiplier;
                // Kept for the count.
                trail.bubbleParticles!.StartLifetime = new FloatRange(100f);
                trail.bubbleParticles.MaxParticles = 100000;
            },
        });
        rig.StartRun();
        var bubbles = rig.World.FindFirstActive<FishBubbles>()!;
        return (rig, bubbles);
    }

    /// <summary>Bubbles let out in each of the next <paramref name="frames"/> frames.</summary>
    static List<int> PerFrame(PlayerRig r, FishBubbles b, int frames)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = b.bubbleParticles!.ParticleCount;
            r.Step(1);
            counts.Add(b.bubbleParticles.ParticleCount - before);
        }
        return counts;
    }

    [Theory]
    [InlineData(10f, 4)]
    [InlineData(1f, 0)]
    public void A_jump_lets_out_the_last_move_times_the_multiplier_per_call(float multiplier, int perCall)
    {
        var (r, b) = Rig(multiplier);
        using var _ = r;
        r.Step(1);
        Assert.Equal(0.4f, r.Player.ForwardSpeed, 4);
        // Just swimming: nothing.
        Assert.All(PerFrame(r, b, 30), n => Assert.Equal(0, n));

        r.InFrame(() => r.Player.Jump(false));
        Assert.True(r.Player.IsJumpingOrSliding());
        // Two schedules run side by side after the first start: two calls a frame.
        Assert.All(PerFrame(r, b, 20), n => Assert.Equal(2 * perCall, n));

        r.Seconds(1.5f);
        Assert.False(r.Player.IsJumpingOrSliding());
        Assert.All(PerFrame(r, b, 10), n => Assert.Equal(0, n));
    }

    [Fact]
    public void A_dive_trails_bubbles_from_the_tail_left_behind_in_the_water()
    {
        var (r, b) = Rig(10f);
        using var _ = r;
        // The emitter left the fish when it started.
        Assert.Null(b.Node.Parent);
        r.InFrame(() => r.Player.Slide());
        r.Step(5);
        Assert.True(b.bubbleParticles!.ParticleCount > 0);
        var tail = r.Fish.Find("Bubble Anchor")!;
        // Put at the tail when it last let bubbles out, before the dive's tween moved the fish on.
        Assert.True(System.Numerics.Vector3.Distance(tail.Position, b.Node.Position) < 0.05f);
        Assert.Equal(tail.Rotation, b.Node.Rotation);
        Assert.Equal(SimulationSpace.World, b.bubbleParticles.SimulationSpace);
    }

    [Fact]
    public void A_pause_freezes_the_bubbles_and_lets_no_more_out()
    {
        var (r, b) = Rig(10f);
        using var _ = r;
        r.InFrame(() => r.Player.Jump(false));
        r.InFrame(() => r.Gm.PauseGame(true));
        Assert.True(b.IsGamePaused);
        Assert.True(b.bubbleParticles!.IsPaused);
        Assert.All(PerFrame(r, b, 10), n => Assert.Equal(0, n));
        r.InFrame(() => r.Gm.PauseGame(false));
        Assert.False(b.IsGamePaused);
        Assert.True(b.bubbleParticles.IsPlaying);
    }

    [Fact]
    public void Bubbles_of_a_fish_that_is_gone_go_with_it()
    {
        var (r, b) = Rig(10f);
        using var _ = r;
        Node.Destroy(r.Fish);
        r.Step(2);
        Assert.True(b.Node.IsDestroyed);
    }
}
