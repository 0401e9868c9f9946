/*
 * Plays the main game scene with scripted keys and writes measurements to the test output; it
 * asserts nothing. After the scene is loaded and a run started, the local Trace function records
 * the player's path for a move left, a jump and a dive, with a pause between them so each begins
 * from rest. A long run then notes how far ahead each obstacle is when it first becomes active.
 * The fixed seed keeps random choices the same between runs.
 */
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform.Input;
using FinRush.Platform.Rendering;
using FinRush.Tests;
using Xunit.Abstractions;

namespace FinRush.Game.Tests;

public class ScratchMeasure
{
    readonly ITestOutputHelper o;
    public ScratchMeasure(ITestOutputHelper o) { this.o = o; }

    [Fact]
    public void Measure()
    {
        // Save slots and the static task manager outlive a single test, so both are reset before
        // the host is created.
        SessionRig.ClearSlots();
        TaskManager.singleton = null;
        using var t = new TestHost(seed: 9, tempData: true);
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        t.World.Scenes.Load(MainGameScene.Name);
        t.Step(2);
        GameManager.instance!.userLifeBar = false;
        GameManager.instance.godMode = true;
        var script = ScriptedInput.Attach(t.World);
        var gm = GameManager.instance!;
        var driver = t.World.Add(new FinRush.Platform.Node("Driver")).AddComponent<FrameDriver>();
        // Starts the game from inside a frame's update instead of between frames.
        driver.onUpdate = () => gm.StartGame(false);
        t.Step(2);
        t.RunSeconds(2f);
        var p = PlayerController.instance!;
        var cam = Camera.Main!;
        // Logs, for each frame after the key tap, the x and y offset from the starting position
        // and the vertical velocity.
        void Trace(string what, Key k, int frames)
        {
            float x0 = p.ThisTransform.Position.X, y0 = p.ThisTransform.Position.Y, cx0 = cam.Node.Position.X;
            script.TapKey(k);
            var sb = new System.Text.StringBuilder();
            for (int f = 1; f <= frames; f++)
            {
                t.Step();
                var pos = p.ThisTransform.Position;
                sb.Append($"{f}:{pos.X - x0:0.00}/{pos.Y - y0:0.00}/v{p.GetComponent<FinRush.Platform.Physics.Rigidbody>()!.Velocity.Y:0.00} ");
            }
            o.WriteLine($"{what}: {sb}");
        }
        Trace("left", Key.Left, 20);
        t.RunSeconds(1f);
        Trace("jump", Key.Up, 60);
        t.RunSeconds(1f);
        Trace("dive", Key.Down, 60);
        // Obstacles: how far ahead each first appears, and the speed then.
        var seen = new HashSet<ObstacleObject>();
        var ahead = new List<float>();
        // 7200 frames, stepped one at a time so that an obstacle is caught in the frame it
        // appears.
        for (int f = 0; f < 60 * 120; f++)
        {
            t.Step();
            float fz = p.ThisTransform.Position.Z;
            foreach (var ob in t.World.FindAll<ObstacleObject>())
            {
                if (!ob.Node.ActiveInHierarchy || seen.Contains(ob)) continue;
                seen.Add(ob);
                // Obstacles found in the first pass were already active, so their distance says
                // nothing about where they appear; they are only marked as seen.
                if (f > 0) ahead.Add(ob.Node.Position.Z - fz);
            }
        }
        ahead.Sort();
        // The list is sorted, so its ends are the extremes and the middle element serves as the
        // median. With no obstacles these calls print 0 instead of throwing.
        o.WriteLine($"obstacles first active: n={ahead.Count} min {ahead.FirstOrDefault():0} median {ahead.ElementAtOrDefault(ahead.Count / 2):0} max {ahead.LastOrDefault():0}; distance {p.TotalMoveDistance:0}");
        o.WriteLine($"fov {cam.FieldOfView} far {cam.FarClipPlane} fog {t.World.RenderSettings.FogDensity}");
    }
}
