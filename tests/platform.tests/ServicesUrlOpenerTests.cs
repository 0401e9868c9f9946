using System.ComponentModel;
using System.Diagnostics;
using FinRush.Platform.Services;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class ServicesUrlOpenerTests
{
    sealed class Starter
    {
        public readonly List<ProcessStartInfo> Started = new();
        public Exception? Throw;
        public bool Start(ProcessStartInfo psi) { Started.Add(psi); if (Throw != null) throw Throw; return true; }
    }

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
        Assert.True(new UrlOpener(t.World.Log, starter.Start).Open(url));
        var psi = Assert.Single(starter.Started);
        Assert.Equal(UrlOpener.OpenerCommand, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void AMissingOpenerIsOneErrorLine()
    {
        using var t = new TestHost();
        var starter = new Starter { Throw = new Win32Exception(2, "No such file or directory") };
        t.ExpectError("Could not open https://example.com/");
        Assert.False(new UrlOpener(t.World.Log, starter.Start).Open("https://example.com/"));
    }

    [Fact]
    public void TheWorldsDefaultOpenerStartsNothingUntilTheDesktopIsSwitchedOn()
    {
        using var t = new TestHost();
        Assert.False(t.World.Services.Urls.Open("https://example.com/"));
        Assert.Contains(t.Infos, l => l.Contains("Not opening https://example.com/"));

        var starter = new Starter();
        using var pics = new TempDir();
        t.World.Services.UseDesktop(pics.Path, starter.Start);
        Assert.True(t.World.Services.Urls.Open("https://example.com/"));
        Assert.Single(starter.Started);
        // The rate dialog's "Rate now" goes through the same opener.
        t.World.Services.RateDialog.ShowRateDialog("Rate Us", "text", "https://example.com/store", _ => { });
        t.World.Services.RateDialog.RateNow();
        Assert.Equal("https://example.com/store", starter.Started[^1].ArgumentList[0]);
    }
}

sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "finrush-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
