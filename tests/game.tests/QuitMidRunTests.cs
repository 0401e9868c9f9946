using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Replay;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// Closing the game (the window's close button, a signal, the end of a session) with a run under way keeps
/// what the run earned, exactly as leaving it through the game's own screens would, and only once; the run's
/// kept replay plays back to the same end.
/// </summary>
public class QuitMidRunTests
{
    const int Seed = 9;

    /// <summary>Where the run stands when the game closes, and the player's own way out of it from there.</summary>
    public static TheoryData<string> Moments => new() { "swimming", "paused", "revive offer" };

    /// <summary>
    /// Plays the bot's first run until it holds some diamonds, brings it to <paramref name="moment"/>, then
    /// either leaves it through the screens or just closes the game. The world is shut down either way.
    /// </summary>
    static (int Score, int Coins) Play(string folder, string moment, bool leaveThroughScreens)
    {
        using var t = new TestHost(Seed, folder);
        t.World.MakeCurrent();
        var bot = AutoplayBot.Install(t.World);
        BootScenes.Start(t.World, skipIntro: true);
        for (int i = 0; i < 60 * 120 && !(GameManager.instance is { GameActive: true } && DataManager.instance!.levelCoins >= 5); i++) t.Step();
        var gm = GameManager.instance!;
        var data = DataManager.instance!;
        var gui = GUIManager.instance!;
        Assert.True(gm.GameActive && data.levelCoins >= 5, $"the bot's run took {data.levelCoins} diamonds");
        switch (moment)
        {
            case "paused":
                RunRecorder.instance!.Note(RunCommand.Pause);
                gm.PauseGame(true);
                t.Step(10);
                break;
            case "revive offer":
                // Left to itself the fish soon hits something, or runs out of air.
                bot.Enabled = false;
                for (int i = 0; i < 60 * 120 && gui.guiState != GUIState.Revive; i++) t.Step();
                Assert.Equal(GUIState.Revive, gui.guiState);
                t.Step(20);
                Assert.Equal(GUIState.Revive, gui.guiState);
                break;
        }
        Assert.False(data.RunSettled);
        // What the run holds when it is left: the way back to the menu lays a fresh course and clears them.
        int score = data.GetScore(), coins = data.levelCoins;
        if (leaveThroughScreens)
        {
            bot.Enabled = false;
            t.World.MakeCurrent();
            switch (moment)
            {
                case "swimming": gm.PauseGame(true); gm.BackToMainMenu(true); break;
                case "paused": gm.BackToMainMenu(true); break;
                case "revive offer": gui.DeclineRevive(); break;
            }
            Assert.Equal(1, data.GetPlayCount());
            t.Step(5);
        }
        return (score, coins);
    }

    static string Prefs(string folder) => File.ReadAllText(Path.Combine(folder, "prefs.json"));

    [Theory]
    [MemberData(nameof(Moments))]
    public void ClosingTheGameMidRunKeepsWhatTheRunEarned(string moment)
    {
        string left = Directory.CreateTempSubdirectory("finrush-left-").FullName;
        string closed = Directory.CreateTempSubdirectory("finrush-closed-").FullName;
        try
        {
            var byScreens = Play(left, moment, leaveThroughScreens: true);
            var byClosing = Play(closed, moment, leaveThroughScreens: false);
            Assert.Equal(byScreens, byClosing);

            // The store after a restart is the one the player's own way out leaves: diamonds, keys, best
            // score, play count, missions.
            Assert.Equal(Prefs(left), Prefs(closed));
            using (var again = new TestHost(Seed, closed))
            {
                var prefs = again.World.Preferences;
                Assert.Equal(1, prefs.GetInt(DataManager.PlayCountKey));
                Assert.Equal(byClosing.Score, prefs.GetInt(DataManager.HighScoreKey));
                Assert.True(prefs.GetInt(DataManager.CoinsKey) >= byClosing.Coins);
            }

            // The closed run is kept as the best one, and its replay ends where the game was closed.
            var kept = ReplayData.Read(File.ReadAllBytes(Path.Combine(closed, RunRecorder.Folder, RunRecorder.BestFile)));
            Assert.Equal(byClosing.Score, kept.Result.Score);
            Assert.Equal(kept.Result, ReplayCheck.Run(kept.Write()));
        }
        finally
        {
            foreach (var d in new[] { left, closed }) { try { Directory.Delete(d, true); } catch (IOException) { } }
        }
    }

    [Fact]
    public void ClosingTheGameWithNoRunUnderWayChangesNothing()
    {
        string folder = Directory.CreateTempSubdirectory("finrush-menu-").FullName;
        try
        {
            using (var t = new TestHost(Seed, folder))
            {
                t.World.MakeCurrent();
                var bot = AutoplayBot.Install(t.World, BotModel.Novice);
                BootScenes.Start(t.World, skipIntro: true);
                // The bot's first run ends by itself; the game then stands on its game-over screen.
                for (int i = 0; i < 60 * 600 && DataManager.instance?.GetPlayCount() != 1; i++) t.Step();
                Assert.Equal(1, DataManager.instance!.GetPlayCount());
                bot.Enabled = false;
                t.Step(30);
                Assert.True(DataManager.instance!.RunSettled);
            }
            using var again = new TestHost(Seed, folder);
            Assert.Equal(1, again.World.Preferences.GetInt(DataManager.PlayCountKey));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
