/*
 * Checks which program would open a link on each desktop system, without starting one or touching
 * the real machine. A case describes its environment variables and existing files as text, which
 * the test turns into a lookup and a set for UrlOpener.OpenerFor. Relative and empty PATH entries
 * must never supply the opener.
 */
using FinRush.Platform.Services;
using FinRush.Platform.Storage;

namespace FinRush.Platform.Tests;

/// <summary>The opener each system starts, by full path, whatever its PATH says.</summary>
public class UrlOpenerSystemsTests
{
    // system, environment ("NAME=value|..."), executables present ("a|b") → the opener started (empty: none)
    [Theory]
    [InlineData(DesktopSystem.Linux, "PATH=/usr/local/bin:/usr/bin", "/usr/bin/xdg-open|/usr/bin/open", "/usr/bin/xdg-open")]
    [InlineData(DesktopSystem.Linux, "PATH=.::bin:/opt/tools", "/opt/tools/xdg-open", "/opt/tools/xdg-open")]
    [InlineData(DesktopSystem.Linux, "PATH=.:bin", "xdg-open|bin/xdg-open", "")]
    [InlineData(DesktopSystem.Linux, "", "/usr/bin/xdg-open", "")]
    [InlineData(DesktopSystem.MacOS, "PATH=/tmp/evil:/usr/bin", "/tmp/evil/open|/usr/bin/open", "/usr/bin/open")]
    [InlineData(DesktopSystem.MacOS, "PATH=/tmp/evil", "/tmp/evil/open", "")]
    [InlineData(DesktopSystem.Windows, @"SystemRoot=C:\Windows|PATH=C:\evil", @"C:\evil\explorer.exe|C:\Windows\explorer.exe", @"C:\Windows\explorer.exe")]
    [InlineData(DesktopSystem.Windows, @"windir=D:\WINNT\", @"D:\WINNT\explorer.exe", @"D:\WINNT\explorer.exe")]
    [InlineData(DesktopSystem.Windows, @"SystemRoot=Windows", @"Windows\explorer.exe", "")]
    [InlineData(DesktopSystem.Windows, @"PATH=C:\evil", @"C:\evil\explorer.exe", "")]
    public void EachSystemStartsItsOwnOpenerByItsFullPath(DesktopSystem system, string environment, string executables, string expected)
    {
        // Splits at the first "=" only, so a value may contain more of them. An empty text gives
        // no variables at all.
        var vars = environment.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        var present = executables.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // An unset variable reads as null, and a file exists only if the case lists exactly that
        // path.
        var opener = UrlOpener.OpenerFor(system, name => vars.TryGetValue(name, out var v) ? v : null, present.Contains);
        Assert.Equal(expected.Length == 0 ? null : expected, opener);
    }
}
