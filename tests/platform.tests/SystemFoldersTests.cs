/*
 * Checks where application data, logs and pictures are placed on Linux, Windows and macOS. The
 * table-driven test turns a text row into a set of variables, hands SystemFolders.For a lookup
 * over them together with a home folder, and compares the three resulting paths, so one machine
 * can run the rows for all three systems. The other test takes the folders of the machine it runs
 * on and asks only that they be absolute.
 */
using FinRush.Platform.Storage;

namespace FinRush.Platform.Tests;

public class SystemFoldersTests
{
    // system, environment ("NAME=value;..."), home → data, logs, pictures
    [Theory]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ann", "/home/ann",
        "/home/ann/.local/share/fin-rush", "/home/ann/.local/share/fin-rush", "/home/ann/Pictures/Fin Rush")]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=/data/xdg/;XDG_PICTURES_DIR=/home/ann/Bilder", "/home/ann",
        "/data/xdg/fin-rush", "/data/xdg/fin-rush", "/home/ann/Bilder/Fin Rush")]
    // Relative XDG folders are to be ignored.
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=data;XDG_PICTURES_DIR=pics", "/home/bo",
        "/home/bo/.local/share/fin-rush", "/home/bo/.local/share/fin-rush", "/home/bo/Pictures/Fin Rush")]
    // Folders with "." or ".." steps could lead anywhere: ignored.
    [InlineData(DesktopSystem.Linux, "HOME=/home/cy;XDG_DATA_HOME=/home/cy/../../etc;XDG_PICTURES_DIR=/home/cy/./x", "/home/cy",
        "/home/cy/.local/share/fin-rush", "/home/cy/.local/share/fin-rush", "/home/cy/Pictures/Fin Rush")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming;USERPROFILE=C:\Users\Ann", @"C:\Users\Ann",
        @"C:\Users\Ann\AppData\Roaming\Fin Rush", @"C:\Users\Ann\AppData\Roaming\Fin Rush", @"C:\Users\Ann\Pictures\Fin Rush")]
    [InlineData(DesktopSystem.Windows, "", @"D:\Home\Bo",
        @"D:\Home\Bo\AppData\Roaming\Fin Rush", @"D:\Home\Bo\AppData\Roaming\Fin Rush", @"D:\Home\Bo\Pictures\Fin Rush")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=Roaming;XDG_DATA_HOME=/x", @"C:\Users\Cy",
        @"C:\Users\Cy\AppData\Roaming\Fin Rush", @"C:\Users\Cy\AppData\Roaming\Fin Rush", @"C:\Users\Cy\Pictures\Fin Rush")]
    [InlineData(DesktopSystem.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/elsewhere", "/Users/ann",
        "/Users/ann/Library/Application Support/Fin Rush", "/Users/ann/Library/Application Support/Fin Rush", "/Users/ann/Pictures/Fin Rush")]
    [InlineData(DesktopSystem.MacOS, "", "/Users/bo",
        "/Users/bo/Library/Application Support/Fin Rush", "/Users/bo/Library/Application Support/Fin Rush", "/Users/bo/Pictures/Fin Rush")]
    public void EachSystemKeepsSavesLogAndPicturesInItsOwnPlaces(DesktopSystem system, string environment, string home,
        string data, string logs, string pictures)
    {
        // Splits at the first '=' only, so a value may contain another one. An empty string gives
        // an empty dictionary, which plays an environment with nothing set. An entry without '='
        // or a repeated name throws here, before SystemFolders is called.
        var vars = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        // A name missing from the row yields null, as an unset variable does. The home folder is
        // passed separately, so rows without HOME still resolve.
        var f = SystemFolders.For(system, name => vars.TryGetValue(name, out var v) ? v : null, home);
        Assert.Equal((data, logs, pictures), (f.Data, f.Logs, f.Pictures));
    }

    [Fact]
    public void TheRunningSystemsFoldersAreAbsolute()
    {
        var f = SystemFolders.Current;
        // Exact paths depend on the machine and user, so only their being rooted can be checked.
        Assert.True(Path.IsPathRooted(f.Data) && Path.IsPathRooted(f.Logs) && Path.IsPathRooted(f.Pictures));
    }
}
