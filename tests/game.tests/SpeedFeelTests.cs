/*
 * Lets the bot play the booted game and tracks the smallest distance between the main camera and
 * any active mote or streak over 1800 frames, which must stay at 1.5 or more.
 */
using System.Numerics;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Game.Boot;
using FinRush.Game.Feel;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public class SpeedFeelTests
{
    [Fact]
    public void Plankton_and_streaks_keep_clear_of_the_lens_through_a_run()
    {
        using var t = new TestHost(5);
        t.World.MakeCurrent();
        AutoplayBot.Install(t.World);
        BootScenes.Start(t.World, skipIntro: true);
        // Steps through the boot and menu until a run is active, giving up after 3600 steps so
        // that a stuck start fails with its own message.
        for (int i = 0; i < 3600 && GameManager.instance?.GameActive != true; i++) t.Step();
        Assert.True(GameManager.instance?.GameActive, "the bot never started a run");

        var feel = t.World.FindAll<SpeedFeel>().Single();
        float nearest = float.MaxValue;
        // A speck a few tenths of a unit from the lens draws as a block over the fish.
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            t.Step();
            // Read again after each step, because the camera can move during the run.
            var lens = Camera.Main!.Node.Position;
            foreach (var n in feel.motes.Concat(feel.streaks))
                if (n.ActiveInHierarchy) nearest = MathF.Min(nearest, Vector3.Distance(n.Position, lens));
        }
        Assert.True(nearest >= 1.5f, $"a mote or streak came within {nearest:0.00} of the camera");
    }
}
