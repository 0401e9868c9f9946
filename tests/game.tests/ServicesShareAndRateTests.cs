/*
 * Checks the lock that sharing a screenshot and the rate dialog have in common on
 * GameServicesManager, read through IsLoading. Build wires a manager to a banner, sends pictures
 * to a temporary folder and installs a fake screen capture that notes whether the banner was
 * visible. A share shows the banner at once, captures at the end of a frame, writes a PNG, and
 * about half a second later hides the banner and releases the lock. The tests step to each of
 * these stages and count the files.
 */
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public sealed class ServicesShareAndRateTests : IDisposable
{
    readonly string pictures = Path.Combine(Path.GetTempPath(), "finrush-pictures-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { if (Directory.Exists(pictures)) Directory.Delete(pictures, true); }

    sealed class Setup
    {
        public required TestHost T;
        public required GameServicesManager M;
        public required Node Hidden;
        /// <summary>
        /// Gains one entry per capture, so its length also tells how many captures ran.
        /// </summary>
        public readonly List<bool> HiddenShownAtCapture = new();
    }

    Setup Build(TestHost t)
    {
        t.World.Services.UseDesktop(pictures, _ => true, FakeOpener.Folder);
        var root = new Node("Services");
        var m = root.AddComponent<GameServicesManager>();
        var hidden = new Node("ShareBanner");
        hidden.SetParent(root, false);
        m.hiddenImage = hidden;
        t.World.Add(root);
        var s = new Setup { T = t, M = m, Hidden = hidden };
        t.World.Services.CaptureScreen = () =>
        {
            s.HiddenShownAtCapture.Add(hidden.ActiveInHierarchy);
            // Capturing earlier in the frame could miss a banner that was switched on during it.
            Assert.Equal(FramePhase.EndOfFrame, t.World.Phase);
            return new RgbImage(6, 4);
        };
        // Start-up hides the banner, so each test begins with it down.
        t.Step();
        return s;
    }

    /// <summary>
    /// GetFiles throws when the folder is missing, so that case counts as no pictures.
    /// </summary>
    int Pngs() => Directory.Exists(pictures) ? Directory.GetFiles(pictures, "*.png").Length : 0;

    [Fact]
    public void TwoQuickTapsMakeOnePictureWithTheBannerInIt()
    {
        using var t = new TestHost();
        var s = Build(t);
        s.M.ShareScreehshot();
        s.M.ShareScreehshot();
        Assert.True(s.M.IsLoading);
        Assert.True(s.Hidden.ActiveSelf);
        t.Step();
        // This tap comes after the capture but while the banner is still held up; like the second
        // tap it must be ignored.
        s.M.ShareScreehshot();
        t.Step();
        Assert.Equal(1, Pngs());
        Assert.Equal(new[] { true }, s.HiddenShownAtCapture);
        Assert.True(s.Hidden.ActiveSelf);

        t.RunSeconds(0.52f);
        Assert.False(s.Hidden.ActiveSelf);
        Assert.False(s.M.IsLoading);
        Assert.StartsWith("Screenshot saved to " + pictures, t.World.Services.Toasts.Current);

        s.M.ShareScreehshot();
        t.Step(2);
        // A second file proves that the lock was released and that the earlier picture was not
        // overwritten.
        Assert.Equal(2, Pngs());
    }

    [Fact]
    public void TheBannerStaysUpForHalfASecondAfterTheShare()
    {
        using var t = new TestHost();
        var s = Build(t);
        s.M.ShareScreehshot();
        t.Step();
        // One frame plus 0.45 s is still inside the half second; another 0.1 s goes past it.
        t.RunSeconds(0.45f);
        Assert.True(s.Hidden.ActiveSelf);
        t.RunSeconds(0.1f);
        Assert.False(s.Hidden.ActiveSelf);
    }

    [Fact]
    public void WithNoScreenToCaptureTheShareStillFinishes()
    {
        using var t = new TestHost();
        var s = Build(t);
        // Without a capture function there is nothing to save, but the lock must still be
        // released.
        t.World.Services.CaptureScreen = null;
        s.M.ShareScreehshot();
        t.RunSeconds(0.6f);
        Assert.False(s.M.IsLoading);
        Assert.Equal(0, Pngs());
    }

    [Fact]
    public void LeavingTheScreenMidShareDoesNotLockSharingOut()
    {
        using var t = new TestHost();
        var s = Build(t);
        s.M.ShareScreehshot();
        // Switching off before the capture abandons the share and frees the lock at once. The
        // single PNG at the end therefore belongs to the second share.
        s.M.Node.SetActive(false);
        Assert.False(s.M.IsLoading);
        s.M.Node.SetActive(true);
        Assert.False(s.Hidden.ActiveSelf);
        s.M.ShareScreehshot();
        t.Step();
        Assert.Equal(1, Pngs());
    }

    [Theory]
    [InlineData(RateResult.RateNow)]
    [InlineData(RateResult.Later)]
    [InlineData(RateResult.Dismissed)]
    public void TheRateDialogBlocksShareAndRateUntilItClosesAnyWay(RateResult how)
    {
        using var t = new TestHost();
        var s = Build(t);
        var urls = new RecordingOpener();
        t.World.Services.Urls = urls;
        // The dialog takes its opener separately from Services.Urls, so both are pointed at the
        // same recorder.
        t.World.Services.RateDialog.UseOpener(urls);
        var rate = t.World.Services.RateDialog;

        s.M.RateDialogPopUp();
        Assert.True(s.M.IsLoading);
        Assert.Equal(new RateDialogRequest("Rate Us", GameServicesManager.RATE_TEXT, GameServicesManager.RATE_URL), rate.Current);
        s.M.ShareScreehshot();
        t.Step(2);
        Assert.Equal(0, Pngs());
        var open = rate.Current;
        s.M.RateDialogPopUp();
        // Compares references: a second request while the dialog is open must leave the first in
        // place, not replace it with an equal one.
        Assert.Same(open, rate.Current);

        switch (how)
        {
            case RateResult.RateNow: rate.RateNow(); break;
            case RateResult.Later: rate.Later(); break;
            default: rate.Dismiss(); break;
        }
        Assert.False(s.M.IsLoading);
        Assert.Equal(how == RateResult.RateNow ? 1 : 0, urls.Opened.Count(u => u == GameServicesManager.RATE_URL));

        s.M.ShareScreehshot();
        t.Step(2);
        Assert.Equal(1, Pngs());
        // Waits out the banner of the last share, which would otherwise still hold the lock
        // against the dialog.
        t.RunSeconds(0.6f);
        s.M.RateDialogPopUp();
        Assert.True(rate.IsOpen);
        rate.Dismiss();
    }
}
