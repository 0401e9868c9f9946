/*
 * Runs the whole game from Install, with no scene set up by hand. One test lets the bot play and
 * reads the merged figures. The other records a short bot run in one world, then replays it in a
 * second world whose frame times come from the recording, and expects the same score. The figures
 * are read at the end through one helper shared by both tests.
 */
using System.Text.Json.Nodes;
using FinRush.Game.Player;
using FinRush.Game.Replay;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The game's one way in: installed into a headless world it boots, plays and reports its --stats figures.</summary>
public class FinRushGameTests
{
    /// <summary>Every part of the game's figures read into one object, as --stats does (a later key wins).</summary>
    static JsonObject Figures(FinRushGame game)
    {
        // Each part is a function, called here to get its current figures. The values are cloned
        // because a JSON node can have only one parent, and adding one that already belongs to
        // another object throws.
        var o = new JsonObject();
        foreach (var part in game.StatsFigures)
            foreach (var kv in part())
                o[kv.Key] = kv.Value?.DeepClone();
        return o;
    }

    [Fact]
    public void TheBotPlaysTheInstalledGameAndItsFiguresSaySo()
    {
        using var t = new TestHost(11, tempData: true);
        var game = FinRushGame.Install(t.World, new GameOptions
        {
            Seed = 11, DataFolder = t.DataFolder, SkipIntro = true, Autoplay = BotModel.Expert,
        });
        Assert.NotNull(game.Bot);
        Assert.Null(game.Replay);
        // Without a replay there is no last frame and no prescribed frame time, so the caller
        // chooses its own steps.
        Assert.Equal(int.MaxValue, game.FrameLimit);
        Assert.Null(game.NextFrameTime());
        t.Step(900);

        Assert.Equal(MainGameScene.Name, t.World.Scenes.ActiveScene);
        var o = Figures(game);
        Assert.True((double)o["courseDistanceMoved"]! > 10, o.ToJsonString());
        Assert.True((double)o["poolTotal"]! > 0);
        Assert.Equal("Expert", (string)o["autoplayModel"]!);
        Assert.True((int)o["autoplayRunsStarted"]! >= 1);
        Assert.True((int)o["score"]! > 0);
        var runs = o["runs"]!.AsArray();
        Assert.NotEmpty(runs);
        Assert.True((double)runs[0]!["seconds"]! > 1);
        Assert.NotNull(o["banked"]!["store"]);
        // A missing key reads as null, so this shows that a bot game reports no replay figure.
        Assert.Null(o["replayFinished"]);
        Assert.Contains(t.Infos, l => l.StartsWith("Fin Rush starting (seed 11,", StringComparison.Ordinal) && l.Contains("headless", StringComparison.Ordinal));
    }

    [Fact]
    public void AReplayInstalledInAFreshWorldPlaysToItsRecordedEnd()
    {
        // A short bot run, left through the pause screen, recorded by the game's own recorder.
        ReplayData run;
        // The recording world is disposed at the end of this block; only the recorded run is
        // carried over.
        using (var t = new TestHost(5))
        {
            t.World.MakeCurrent();
            var node = new Node("Short runs");
            var cut = node.AddComponent<ShortRuns>();
            cut.lengths = new[] { 3f };
            t.World.Add(node);
            // Keeps the node alive through the scene changes of the boot, so it is still there
            // when the run is played.
            t.World.DontDestroyOnLoad(node);
            FinRushGame.Install(t.World, new GameOptions { Seed = 5, SkipIntro = true, Autoplay = BotModel.Expert });
            // Stops after 3600 steps, so a run that is never recorded fails the next assertion
            // instead of hanging the test.
            for (int i = 0; i < 60 * 60 && cut.recorded.Count == 0; i++) t.Step();
            Assert.NotEmpty(cut.recorded);
            run = cut.recorded[0];
        }

        // The seed, data folder and bot given here all conflict with the replay on purpose. The
        // replay must win: the world gets the run's seed and no data folder, and no bot is made.
        var options = new GameOptions { Seed = 99, DataFolder = "/nonexistent/never-used", SkipIntro = true, Autoplay = BotModel.Expert, Replay = run };
        var world = options.WorldOptions();
        Assert.Equal((run.Seed, (string?)null), (world.Seed, world.DataFolder));
        using var r = new TestHost(world.Seed);
        var game = FinRushGame.Install(r.World, options);
        Assert.Null(game.Bot);
        Assert.NotNull(game.Replay);
        int frames = 0;
        // Each step takes its length from the replay, since other frame lengths could lead the run
        // elsewhere. FrameLimit bounds the loop if the end is never reached.
        for (; frames < game.FrameLimit && !game.ReplayFinished; frames++) r.StepWith(game.NextFrameTime()!.Value);
        Assert.True(game.ReplayFinished, $"the replay had not finished after {frames} frames");
        game.Finish();
        Assert.Contains(r.Infos, l => l.StartsWith("Replay: score ", StringComparison.Ordinal) && l.EndsWith("(as recorded).", StringComparison.Ordinal));
        var o = Figures(game);
        Assert.True((bool)o["replayMatchesRecording"]!, o.ToJsonString());
        // Compares with the recording directly, so the test does not rest on the game's own
        // verdict alone.
        Assert.Equal(run.Result.Score, (int)o["score"]!);
        Assert.Equal(run.Seed, (int)o["replaySeed"]!);
        Assert.Null(o["autoplayModel"]);
    }
}
