/*
 * Tests which addresses the URL opener accepts, how it finds the desktop's opener program and how
 * failures are reported. Starter replaces the process start: it records the start info and can
 * throw, so no program runs in the tests that use it. OpenerFolder supplies a folder with an
 * executable of the right name for the lookup to find. UrlOpenerCurrentFolderTests instead starts
 * a real process and changes the current folder and PATH, which belong to the whole process, so
 * its collection does not run in parallel with others.
 */
using System.ComponentModel;
using System.Diagnostics;
using FinRush.Platform.Services;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class ServicesUrlOpenerTests
{
    /// <summary>
    /// Start records the call before throwing, so a failed start is still counted. With Throw null
    /// it reports success.
    /// </summary>
    sealed class Starter
    {
        public readonly List<ProcessStartInfo> Started = new();
        public Exception? Throw;
        public bool Start(ProcessStartInfo psi) { Started.Add(psi); if (Throw != null) throw Throw; return true; }
    }

    /// <summary>
    /// Refused here are schemes other than http and https in any letter case, a missing scheme or
    /// host, credentials in the address, and spaces, control characters, quotes, backticks and
    /// non-ASCII letters.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JAVASCRIPT:alert(1)")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\"; rm -rf ~")]
    [InlineData("https://example.com/'x'")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/\nsecond")]
    [InlineData("https://example.com/\ttab")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("https://example.com/é")]
    [InlineData("")]
    public void AnythingButAPlainWebAddressIsRefused(string url)
    {
        using var t = new TestHost();
        var starter = new Starter();
        var opener = new UrlOpener(t.World.Log, starter.Start);
        t.ExpectError("Refused to open");
        Assert.False(opener.Open(url));
        Assert.Empty(starter.Started);
        Assert.Single(t.Errors);
        // One case has a line break in the address, which must not split the log entry in two.
        Assert.DoesNotContain('\n', t.Errors[0]);
    }

    [Theory]
    [InlineData("https://www.example.com/fin-rush?ref=menu&x=1#top")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/Path")]
    [InlineData("https://example.com/a%20b")]
    public void AWebAddressGoesToTheOpenerAsOneArgumentWithoutAShell(string url)
    {
        using var t = new TestHost();
        var starter = new Starter();
        using var bin = new OpenerFolder();
        Assert.True(new UrlOpener(t.World.Log, starter.Start, bin.Path).Open(url));
        var psi = Assert.Single(starter.Started);
        // The full path is passed, so the system does no search of its own for the program.
        Assert.Equal(bin.Opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        // A single list element keeps ?, & and # as plain text of one argument. Arguments stays
        // empty because a process start accepts only one of the two forms.
        Assert.Equal(new[] { url }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void AMissingOpenerIsOneErrorLine()
    {
        using var t = new TestHost();
        // Process.Start throws this exception type when the program cannot be started; here the
        // lookup succeeds and the start itself fails.
        var starter = new Starter { Throw = new Win32Exception(2, "No such file or directory") };
        using var bin = new OpenerFolder();
        t.ExpectError("Could not open https://example.com/");
        Assert.False(new UrlOpener(t.World.Log, starter.Start, bin.Path).Open("https://example.com/"));
        Assert.Single(t.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_the_desktop_cannot_open_says_so_on_the_screen_not_only_in_the_log(bool openerFails)
    {
        using var t = new TestHost();
        using var pics = new TempDir();
        using var bin = new OpenerFolder();
        using var empty = new TempDir();
        // With false the search folder holds no opener; with true the opener is found but starting
        // it throws. Both must give the same log text and a toast.
        var starter = new Starter { Throw = openerFails ? new Win32Exception(2, "No such file or directory") : null };
        // No opener on this system at all, or one that will not start.
        t.World.Services.UseDesktop(pics.Path, starter.Start, openerFails ? bin.Path : empty.Path);
        t.ExpectError("Could not open https://example.com/credits");
        Assert.False(t.World.Services.Urls.Open("https://example.com/credits"));
        var toasts = t.World.Services.Toasts;
        Assert.True(toasts.IsVisible, "the click on the link showed nothing");
        Assert.Contains("open the link", toasts.Current);
        // A link the game refuses (not a web address) is the game's own fault: the log only.
        t.ExpectError("Refused to open");
        // Hidden first, so that a visible toast afterwards could only come from the refused link.
        toasts.Hide();
        Assert.False(t.World.Services.Urls.Open("file:///etc/passwd"));
        Assert.False(toasts.IsVisible);
    }

    /// <summary>
    /// Relative entries, a dot and the blank entry between two colons all depend on the current
    /// folder, so the lookup skips them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("bin:.::relative/bin")]
    public void An_opener_in_no_absolute_folder_of_the_PATH_is_not_looked_for_elsewhere(string searchPath)
    {
        using var t = new TestHost();
        var starter = new Starter();
        t.ExpectError($"no {UrlOpener.OpenerCommand} in the folders of PATH");
        Assert.False(new UrlOpener(t.World.Log, starter.Start, searchPath).Open("https://example.com/"));
        Assert.Empty(starter.Started);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void TheWorldsDefaultOpenerStartsNothingUntilTheDesktopIsSwitchedOn()
    {
        using var t = new TestHost();
        // Before UseDesktop the call returns false and leaves an info line, not an error.
        Assert.False(t.World.Services.Urls.Open("https://example.com/"));
        Assert.Contains(t.Infos, l => l.Contains("Not opening https://example.com/"));

        var starter = new Starter();
        using var pics = new TempDir();
        using var bin = new OpenerFolder();
        t.World.Services.UseDesktop(pics.Path, starter.Start, bin.Path);
        Assert.True(t.World.Services.Urls.Open("https://example.com/"));
        Assert.Single(starter.Started);
        // The rate dialog's "Rate now" goes through the same opener.
        t.World.Services.RateDialog.ShowRateDialog("Rate Us", "text", "https://example.com/store", _ => { });
        t.World.Services.RateDialog.RateNow();
        Assert.Equal("https://example.com/store", starter.Started[^1].ArgumentList[0]);
    }
}

/// <summary>A folder holding an executable named as the desktop's opener, which records that it ran.</summary>
sealed class OpenerFolder : IDisposable
{
    readonly TempDir dir = new();
    public string Path => dir.Path;
    /// <summary>
    /// System.IO.Path is written out because the Path property hides the class name here.
    /// </summary>
    public string Opener => System.IO.Path.Combine(dir.Path, UrlOpener.OpenerCommand);
    public string Marker => System.IO.Path.Combine(dir.Path, "ran");

    public OpenerFolder()
    {
        // The script writes its arguments to the marker, which then shows both that it ran and
        // what it was given.
        File.WriteAllText(Opener, $"#!/bin/sh\necho \"$@\" > '{Marker}'\n");
        // Without the execute bits the script could not be started; the call itself is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => dir.Dispose();
}

sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "finrush-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    /// <summary>
    /// An IOException during clean-up must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

[CollectionDefinition(nameof(CurrentFolderCollection), DisableParallelization = true)]
public sealed class CurrentFolderCollection { }

/// <summary>Changes the process's current folder and PATH, so it runs alone.</summary>
[Collection(nameof(CurrentFolderCollection))]
public class UrlOpenerCurrentFolderTests
{
    [Fact]
    public void An_opener_in_the_current_folder_is_never_run()
    {
        if (OperatingSystem.IsWindows()) return;
        using var here = new OpenerFolder();   // the folder the game is started from, with a planted opener
        using var system = new OpenerFolder(); // the system's opener, in an absolute folder of PATH
        string oldDir = Environment.CurrentDirectory, oldPath = Environment.GetEnvironmentVariable("PATH") ?? "";
        try
        {
            Environment.CurrentDirectory = here.Path;
            // The dot and the blank entry both mean the current folder to a shell and come first,
            // so a lookup that honoured them would find the planted opener.
            Environment.SetEnvironmentVariable("PATH", $".::{system.Path}");
            using var t = new TestHost();
            var started = new List<string>();
            var opener = new UrlOpener(t.World.Log, psi => { started.Add(psi.FileName); return UrlOpener.StartProcess(psi); });
            Assert.True(opener.Open("https://example.com/fin-rush"));
            // The script runs on its own after Open returns, so wait for it up to 500 * 10 ms,
            // which is five seconds.
            for (int i = 0; i < 500 && !File.Exists(system.Marker); i++) Thread.Sleep(10);
            Assert.True(File.Exists(system.Marker), "the system's opener did not run");
            Assert.Equal("https://example.com/fin-rush", File.ReadAllText(system.Marker).Trim());
            Assert.False(File.Exists(here.Marker), "the opener planted in the current folder ran");
            Assert.Equal(new[] { system.Opener }, started);
        }
        finally
        {
            // Restored even when an assertion fails, and before the usings at the top delete the
            // folder that is still current.
            Environment.CurrentDirectory = oldDir;
            Environment.SetEnvironmentVariable("PATH", oldPath);
        }
    }
}
