/*
 * Tests saving when the disk refuses: retry timing, log lines, leftover temporary files and a
 * folder without write permission. The first class makes saves fail through the BeforeReplace hook
 * and counts the tries while stepping the world, so its waits are simulated time. The second uses
 * real Unix permissions: InAFolderThatCannotBeWritten sets up the folder, runs the test's play
 * callback and returns the file as it stands after the host has closed. There the wall clock
 * matters, so one test really sleeps.
 */
using FinRush.Platform.Services;
using FinRush.Platform.Storage;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>A store that cannot be written: how often it tries again and what it logs.</summary>
public class StoreWriteRetryTests
{
    [Fact]
    public void Failed_saves_are_retried_at_most_once_a_minute_and_logged_when_the_reason_changes_or_saving_works_again()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-retry-").FullName;
        try
        {
            using var t = new TestHost(dataFolder: dir);
            var prefs = t.World.Preferences;
            int attempts = 0;
            string reason = "disk full";
            // Each try is counted and then fails with the current reason; once the reason is
            // cleared, the save goes through.
            prefs.BeforeReplace = () => { attempts++; if (reason != "") throw new IOException(reason); };
            t.ExpectError("Could not save preferences");
            prefs.SetInt("Coins", 1);
            t.Step();
            Assert.Equal(1, attempts);
            Assert.Equal("disk full", prefs.WriteProblem);

            // Changes keep coming every frame; the file is tried again only after the back-off.
            for (int i = 0; i < 59 * 60; i++) { prefs.SetInt("Coins", i + 2); t.Step(); }
            // 59 * 60 frames at 60 a second are 59 seconds, just inside the one-minute wait.
            Assert.Equal(1, attempts);
            // Two more seconds bring the total to 61, past the wait, so exactly one more try is
            // made.
            for (int i = 0; i < 2 * 60; i++) { prefs.SetInt("Coins", i + 10_000); t.Step(); }
            Assert.Equal(2, attempts);
            Assert.Single(t.Errors); // same reason: no new line

            reason = "read-only file system";
            t.ExpectError("read-only file system");
            // No values change from here on; the unsaved one is enough to bring further tries. A
            // steady one-minute wait would give two tries in 121 seconds, so a single one shows
            // that the wait has grown.
            t.RunSeconds(121f);
            Assert.Equal(3, attempts);
            Assert.Equal(2, t.Errors.Count);

            reason = "";
            t.RunSeconds(241f);
            Assert.Equal(4, attempts);
            Assert.Null(prefs.WriteProblem);
            Assert.Contains(t.Infos, l => l.Contains("Saved preferences to", StringComparison.Ordinal));
            using var again = new TestHost(dataFolder: dir);
            Assert.Equal(prefs.GetInt("Coins"), again.World.Preferences.GetInt("Coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Temp_files_left_by_an_interrupted_save_are_removed_at_start()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-tmp-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName + ".tmp"), "{\"ints\":{\"Co");
            File.WriteAllText(Path.Combine(dir, LocalGamesService.FileName + ".tmp"), "{\"sco");
            using var t = new TestHost(dataFolder: dir);
            // Makes sure the leaderboard service has been built before its temporary file is
            // looked for.
            _ = t.World.Services.LocalGames;
            Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".tmp")));
            Assert.False(File.Exists(Path.Combine(dir, LocalGamesService.FileName + ".tmp")));
            Assert.Equal(2, t.Infos.Count(l => l.Contains("left over from an interrupted save", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(dir, true); }
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StoreReadOnlyFolderTests
{
    /// <summary>Plays on a data folder holding <paramref name="prefs"/> that cannot be written, by root neither; returns the file as it is after.</summary>
    static string InAFolderThatCannotBeWritten(string prefs, Action<TestHost> play)
    {
        var dir = Directory.CreateTempSubdirectory("finrush-rofolder-").FullName;
        string file = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllText(file, prefs);
        try
        {
            // Read and execute let files be listed and opened, but nothing can be created, renamed
            // or deleted in the folder.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // Begun before the host and ended after it, as usings close in reverse order, so a
            // save on quit is covered too.
            using (NoPermissionOverride.Begin())
            using (var t = new TestHost(dataFolder: dir))
            {
                t.ExpectError("could not be moved aside");
                t.ExpectError("Could not save preferences");
                play(t);
            }
            return File.ReadAllText(file);
        }
        finally
        {
            // Write permission must return first, or the folder's content could not be deleted.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_corrupt_file_in_a_folder_that_cannot_be_written_is_kept_as_it_is_and_play_goes_on()
    {
        // Coins is valid and HighScore is not, so the file counts as corrupt but is partly usable.
        const string content = "{\"ints\":{\"Coins\":12,\"HighScore\":\"lots\"}}";
        string after = InAFolderThatCannotBeWritten(content, t =>
        {
            Assert.Equal(12, t.World.Preferences.GetInt("Coins")); // the good key is played with
            t.World.Preferences.SetInt("Coins", 13);
            t.Step(600);
            Assert.Equal(13, t.World.Preferences.GetInt("Coins"));
            // One line for the failed move and one for the failed save, despite 600 frames.
            Assert.Equal(2, t.Errors.Count);
        });
        Assert.Equal(content, after); // never written over
    }

    [Fact]
    public void The_same_file_that_cannot_be_moved_aside_is_logged_once_however_many_seconds_pass_between_tries()
    {
        InAFolderThatCannotBeWritten("{\"ints\":{\"Coins\":", t =>
        {
            t.World.Preferences.SetInt("Coins", 13);
            t.Step();
            // The next tries come in later seconds of the wall clock: the same problem, not a new one.
            for (int i = 0; i < 2; i++)
            {
                // 1100 ms puts each try in a new second of the clock. Flush is called directly,
                // without waiting for the one-minute retry.
                Thread.Sleep(1100);
                t.World.Preferences.Flush();
            }
            Assert.Equal(2, t.Errors.Count);
        });
    }
}
