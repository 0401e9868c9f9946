/*
 * Tests picture sharing and the rate dialog, with folders, clock, environment and URL opener
 * supplied by the tests. The first sharing test reads the saved file back with PngReader and
 * follows the toast that names it; the others check what happens when nothing can or may be
 * written. PicturesFolder.Resolve is tested alone through a lookup function. The rate tests use a
 * recording Opener and collect callback results in lists, so that a missing or a repeated callback
 * would be seen.
 */
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class ServicesShareRateTests
{
    static readonly DateTime When = new(2025, 6, 1, 9, 30, 5);

    /// <summary>
    /// The two marked pixels sit in opposite corners, so a flipped or cropped picture would not
    /// match.
    /// </summary>
    static RgbImage Picture()
    {
        var img = new RgbImage(4, 3);
        img.SetPixel(0, 0, Color.Red);
        img.SetPixel(3, 2, Color.Blue);
        return img;
    }

    [Fact]
    public void ASharedPictureIsSavedAsAStampedPngAndThePlayerIsToldWhere()
    {
        using var t = new TestHost();
        using var pics = new TempDir();
        var share = new PngShareService(Path.Combine(pics.Path, PicturesFolder.SubFolder), t.World.Log, t.World.Services.Toasts, () => When);
        share.Share("Hello Share Intent", "This is my text to share", Picture(), "");
        // The clock stands still, so this second share wants the same file name and must get the
        // "(2)" suffix instead of replacing the first.
        share.Share("Hello Share Intent", "This is my text to share", Picture(), "");

        var files = Directory.GetFiles(Path.Combine(pics.Path, "Fin Rush")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "Fin Rush 2025-06-01 09-30-05 (2).png", "Fin Rush 2025-06-01 09-30-05.png" }, files);
        var png = PngReader.Read(File.ReadAllBytes(share.LastPath!));
        Assert.Equal(Picture().Pixels, png.RgbTopDown);
        Assert.Equal("Hello Share Intent", png.Texts["Title"]);
        Assert.Equal("This is my text to share", png.Texts["Description"]);

        var toasts = t.World.Services.Toasts;
        Assert.True(toasts.IsVisible);
        Assert.Equal("Screenshot saved to " + share.LastPath, toasts.Current);
        // A tenth of a second beyond the display time, so that rounding to whole frames cannot
        // leave the toast up.
        t.RunSeconds(Toasts.DefaultSeconds + 0.1f);
        Assert.False(toasts.IsVisible);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsOneErrorAndAToast()
    {
        using var t = new TestHost();
        using var pics = new TempDir();
        string blocker = Path.Combine(pics.Path, "not-a-folder");
        // A file already has the folder's name, so the folder cannot be created.
        File.WriteAllText(blocker, "");
        var share = new PngShareService(blocker, t.World.Log, t.World.Services.Toasts);
        t.ExpectError("Could not save the screenshot");
        share.Share("c", "m", Picture(), "");
        Assert.Equal("Could not save the screenshot", t.World.Services.Toasts.Current);
    }

    [Fact]
    public void WithoutTheDesktopNothingIsWritten()
    {
        using var t = new TestHost();
        // UseDesktop has not been called on this world, so sharing only writes an info line and
        // leaves LastPath null.
        t.World.Services.Share.Share("c", "m", Picture(), "");
        Assert.Null(t.World.Services.PngShare.LastPath);
        Assert.Contains(t.Infos, l => l.Contains("not saved"));
    }

    /// <summary>
    /// The cases expect an XDG value to be used only if it is absolute and has no . or .. segment;
    /// otherwise Pictures under HOME is taken. A trailing slash is dropped, and null stands for an
    /// unset variable.
    /// </summary>
    [Theory]
    [InlineData("/home/p/Bilder", "/home/u", "/home/p/Bilder/Fin Rush")]
    [InlineData(null, "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("", "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("relative/dir", "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("/home/u/../../etc", "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("/home/u/Pictures/..", "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("/home/u/./Pictures", "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("../Pictures", "/home/u", "/home/u/Pictures/Fin Rush")]
    [InlineData("/home/p/Bilder/", "/home/u", "/home/p/Bilder/Fin Rush")]
    public void PicturesFolderFollowsXdgThenHome(string? xdg, string home, string expected)
    {
        // The expected paths follow Linux rules; on other systems the cases pass without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, PicturesFolder.Resolve(k => env.GetValueOrDefault(k)));
    }

    sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    [Theory]
    [InlineData(RateResult.RateNow)]
    [InlineData(RateResult.Later)]
    [InlineData(RateResult.Dismissed)]
    public void TheRateDialogCompletesOnceHoweverItCloses(RateResult how)
    {
        var urls = new Opener();
        var rate = new RateDialogService(urls);
        var results = new List<RateResult>();
        RateDialogRequest? opened = null;
        rate.Opened += r => opened = r;
        rate.ShowRateDialog("Rate Us", "Please rate", "https://example.com/store", results.Add);
        Assert.Equal(new RateDialogRequest("Rate Us", "Please rate", "https://example.com/store"), opened);
        Assert.True(rate.IsOpen);

        Action close = how switch { RateResult.RateNow => rate.RateNow, RateResult.Later => rate.Later, _ => rate.Dismiss };
        close();
        // The dialog is closed already, so these two calls must neither add a result nor open the
        // address.
        rate.Dismiss();
        rate.Later();
        Assert.Equal(new[] { how }, results);
        Assert.False(rate.IsOpen);
        Assert.Equal(how == RateResult.RateNow ? new[] { "https://example.com/store" } : Array.Empty<string>(), urls.Opened);
    }

    [Fact]
    public void ANewRateDialogClosesTheOpenOneFirst()
    {
        var rate = new RateDialogService(new Opener());
        var first = new List<RateResult>();
        var second = new List<RateResult>();
        rate.ShowRateDialog("Rate Us", "a", "https://example.com/1", first.Add);
        rate.ShowRateDialog("Rate Us", "b", "https://example.com/2", second.Add);
        // Opening the second dialog answers the first caller with Dismissed, so its callback is
        // not left waiting.
        Assert.Equal(new[] { RateResult.Dismissed }, first);
        rate.Later();
        Assert.Equal(new[] { RateResult.Later }, second);
    }
}
