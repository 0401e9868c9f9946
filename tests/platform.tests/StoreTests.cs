/*
 * Tests the preference store through whole host sessions, reopening the same folder to see what
 * reached the disk. Each test makes its own folder and deletes it in a finally block. Closing a
 * host flushes pending changes, so the using blocks mark the restarts and must end before the next
 * host opens. The tests cover when the file is written, what survives an interrupted save and what
 * happens to a file that cannot be read.
 */
using FinRush.Platform;
using FinRush.Platform.Storage;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class StoreTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "finrush-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void RoundTripAcrossARestart_WrittenAtEndOfTheChangingFrame()
    {
        var dir = TempDir();
        try
        {
            using (var t = new TestHost(dataFolder: dir))
            {
                t.World.Preferences.SetInt("HighScore", 1234);
                t.World.Preferences.SetString("music", "disabled");
                // Setting a value changes only memory; the file appears at the end of the frame,
                // with both changes in one write.
                Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
                t.Step();
                Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
                Assert.Equal(1, t.World.Preferences.WriteCount);
                t.Step(5);
                Assert.Equal(1, t.World.Preferences.WriteCount); // nothing changed, nothing written
            }
            using (var t = new TestHost(dataFolder: dir))
            {
                Assert.Equal(1234, t.World.Preferences.GetInt("HighScore"));
                Assert.Equal("disabled", t.World.Preferences.GetString("music"));
                Assert.True(t.World.Preferences.HasKey("music"));
                Assert.Equal(5, t.World.Preferences.GetInt("missing", 5));
                // No Step follows, so the erased state can reach the file only when this host
                // closes.
                t.World.Preferences.DeleteAll();
                Assert.False(t.World.Preferences.HasKey("HighScore"));
            }
            using (var t = new TestHost(dataFolder: dir))
                Assert.False(t.World.Preferences.HasKey("HighScore")); // erase-all flushed on quit
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void CrashBetweenTempWriteAndRename_KeepsTheOldFile()
    {
        var dir = TempDir();
        try
        {
            using (var t = new TestHost(dataFolder: dir)) { t.World.Preferences.SetInt("Coins", 10); t.Step(); }
            using (var t = new TestHost(dataFolder: dir))
            {
                t.World.Preferences.SetInt("Coins", 20);
                // The hook runs once the temporary file is written and before it replaces the real
                // one, so throwing here leaves the old file with 10 in place.
                t.World.Preferences.BeforeReplace = () => throw new IOException("power cut");
                t.ExpectError("Could not save preferences");
                t.Step();
                t.World.Preferences.BeforeReplace = null;
                t.World.Preferences.DeleteKey("Coins"); // leave nothing dirty for the quit flush below
                t.World.Preferences.SetInt("Coins", 10);
                // Set again before the host closes, so that a flush on quit would fail in the same
                // place.
                t.World.Preferences.BeforeReplace = () => throw new IOException("power cut");
                t.ExpectError("Could not save preferences");
            }
            using (var t = new TestHost(dataFolder: dir))
                Assert.Equal(10, t.World.Preferences.GetInt("Coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Broken syntax, a wrong root type and a wrong value type are handled alike.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"Coins\":\"many\"}}")]
    [InlineData("")]
    public void CorruptFile_IsSetAside_DefaultsLoad_OneErrorLine(string content)
    {
        var dir = TempDir();
        try
        {
            var file = Path.Combine(dir, PreferenceStore.FileName);
            File.WriteAllText(file, content);
            using (var t = new TestHost(dataFolder: dir))
            {
                t.ExpectError("could not be read");
                Assert.False(t.World.Preferences.HasKey("Coins"));
                Assert.Single(t.Errors);
                // The file is moved rather than copied, and its full content stays available under
                // the new name.
                Assert.False(File.Exists(file));
                var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".unreadable-*");
                Assert.Single(aside);
                Assert.Equal(content, File.ReadAllText(aside[0]));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
