using FinRush.Platform.Services;

namespace FinRush.Tests;

/// <summary>
/// A folder with an executable named as the desktop's opener (which only exits), for tests that
/// switch the desktop services on with a stub starter: the opener is looked up by full path first.
/// </summary>
public static class FakeOpener
{
    static readonly Lazy<string> folder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("finrush-opener-").FullName;
        var exe = Path.Combine(dir, UrlOpener.OpenerCommand);
        File.WriteAllText(exe, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    });

    public static string Folder => folder.Value;
}
