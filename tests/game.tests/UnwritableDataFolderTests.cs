/*
 * Runs the real game scene with a bot for 10,000 frames on a data folder that refuses writes,
 * either because a file stands at its path or because the folder is read-only. Failed saves must
 * not stop play: runs still settle into the preferences held in memory, the error log stays within
 * two lines and one toast tells the player.
 */
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Platform.Storage;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>A data folder the game cannot write: it plays on in memory, says so once, and keeps its log short.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class UnwritableDataFolderTests
{
    [Theory]
    [InlineData("a file in its place")]
    [InlineData("a read-only folder")]
    public void Ten_thousand_frames_give_at_most_two_error_lines_and_the_game_plays_on(string kind)
    {
        var root = Directory.CreateTempSubdirectory("finrush-unwritable-").FullName;
        string data = Path.Combine(root, "data");
        try
        {
            if (kind == "a file in its place") File.WriteAllText(data, "not a folder");
            else
            {
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "{\"ints\":{\"Coins\":40}}");
                // Read and execute without write: the preferences file inside can still be loaded,
                // but nothing can be created beside it.
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            SessionRig.ClearSlots();
            TaskManager.singleton = null;
            // Mode bits do not hold back a process allowed to override permissions, so the host
            // lives entirely inside this scope.
            using (NoPermissionOverride.Begin())
            {
                using var t = new TestHost(seed: 3, dataFolder: data);
                // One expected message for each of the two stores that fail to save, which is
                // where the limit of two lines comes from.
                t.ExpectError("Could not save preferences");
                t.ExpectError("Could not save the leaderboard");
                t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
                t.World.Scenes.Load(MainGameScene.Name);
                // The new-player model ends runs often enough for several to settle in these frames.
                var bot = AutoplayBot.Install(t.World, BotModel.Novice);
                bot.noviceUnlocksPowerUps = false;
                var toasts = new List<string>();
                int version = -1;
                for (int i = 0; i < 10_000; i++)
                {
                    t.Step();
                    var s = t.World.Services.Toasts;
                    // Compares versions instead of texts, so the same message shown a second time
                    // is recorded again and breaks the single-toast check below.
                    if (s.Version != version) { version = s.Version; if (s.Current != null) toasts.Add(s.Current); }
                }
                Assert.True(t.Errors.Count <= 2, string.Join("\n", t.Errors));
                Assert.Contains(t.Errors, e => e.Contains("Could not save preferences to " + Path.Combine(data, PreferenceStore.FileName), StringComparison.Ordinal));
                // Play went on: runs were played and settled into the store held in memory.
                Assert.True(bot.runsStarted >= 2, $"runs started: {bot.runsStarted}");
                Assert.True(t.World.Preferences.GetInt("PlayCount") >= 1);
                Assert.Equal(0, t.World.Preferences.WriteCount);
                Assert.NotNull(t.World.Preferences.WriteProblem);
                // The file written above held 40 diamonds; a total below that would mean it was
                // not loaded.
                if (kind == "a read-only folder") Assert.True(t.World.Preferences.GetInt("Coins") >= 40, "the file it could read was kept");
                // The player is told once, on the menu, and where.
                Assert.Single(toasts, m => m == ServicesOverlay.SaveProblemText(data));
            }
        }
        finally
        {
            // Deleting the folder's contents needs write permission on it, so that is given back
            // first. When a file took its place, Directory.Exists is false and this is skipped.
            if (Directory.Exists(data)) File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(root, true);
        }
    }
}
