using FinRush.Game.Art;
using FinRush.Game.Boot;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public class BootSheetTests
{
    // Each 128² block of the sheet carries its column and row (from the bottom) in red and green.
    static Texture2D LabelledSheet(int size = 1024, int tiles = 8)
    {
        var tex = new Texture2D(size, size, "sheet");
        int f = size / tiles;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, Color.FromBytes((byte)(x / f), (byte)(y / f), (byte)(x % f == 0 && y % f == 0 ? 255 : 0)));
        return tex;
    }

    static (int Column, int RowFromBottom) Label(Texture2D frame) => (frame.GetPixel(5, 5).RByte, frame.GetPixel(5, 5).GByte);

    [Fact]
    public void A1024SheetOf8By8Gives64FramesOf128FromTopLeftToBottomRight()
    {
        using var t = new TestHost();
        var n = new Node("Water");
        var sheet = n.AddComponent<LiquidSpriteSheet>();
        sheet.origine = LabelledSheet();
        t.World.Add(n);
        sheet.InitSpriteTexture();

        var frames = sheet.DiffuseTexture;
        Assert.Equal(64, frames.Length);
        Assert.All(frames, f => Assert.Equal((128, 128), (f!.Width, f.Height)));
        Assert.Equal((0, 7), Label(frames[0]!));   // top-left
        Assert.Equal((7, 7), Label(frames[7]!));   // end of the top row
        Assert.Equal((0, 6), Label(frames[8]!));   // next row down
        Assert.Equal((7, 0), Label(frames[63]!));  // bottom-right
        // The whole block is copied: its lower-left pixel is the block's corner marker.
        Assert.Equal(255, frames[63]!.GetPixel(0, 0).BByte);
        Assert.Equal(0, frames[63]!.GetPixel(1, 0).BByte);
        Assert.All(frames, f => Assert.True(f!.Version > 0));
    }

    [Theory]
    [InlineData(1024, 1024, 8, 8, 64, 64)]
    [InlineData(1024, 1024, 8, 8, 10, 10)]
    [InlineData(1024, 1024, 8, 8, 80, 64)]
    [InlineData(1000, 600, 4, 3, 12, 12)]
    public void FramesAreCutRowByRowFromTheTopAndStopAtTheCount(int w, int h, int tx, int ty, int count, int made)
    {
        var corners = LiquidSpriteSheet.FrameCorners(w, h, tx, ty, count);
        Assert.Equal(made, corners.Count);
        int fw = w / tx, fh = h / ty;
        for (int k = 0; k < corners.Count; k++)
            Assert.Equal((k % tx * fw, (ty - 1 - k / tx) * fh), corners[k]);
    }

    [Fact]
    public void ASheetWithoutAPictureIsAnError()
    {
        using var t = new TestHost();
        var n = new Node("Plane");
        var sheet = n.AddComponent<LiquidSpriteSheet>();
        t.World.Add(n);
        t.ExpectError("has no picture to cut");
        sheet.InitSpriteTexture();
        Assert.All(sheet.DiffuseTexture, Assert.Null);
    }

    [Theory]
    [InlineData("water")]
    [InlineData("plane")]
    public void CausticSheetsAreSeamlessInSpaceAndTime(string which)
    {
        var art = new CausticSheetArt(which == "water" ? CausticStyle.Water : CausticStyle.Plane, 256, 8);
        int n = art.FrameCount;
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            float u = (float)rng.NextDouble(), v = (float)rng.NextDouble(), k = rng.Next(n) + (float)rng.NextDouble();
            // Opposite edges of a frame meet, and the loop closes: frame n is frame 0 again.
            Assert.Equal(art.Sample(0f, v, k), art.Sample(1f, v, k), 2);
            Assert.Equal(art.Sample(u, 0f, k), art.Sample(u, 1f, k), 2);
            Assert.Equal(art.Sample(u, v, k), art.Sample(u, v, k + n), 2);
        }

        int painted = 0;
        foreach (var _ in art.Paint(8)) painted++;
        Assert.Equal(8, painted);
        Assert.True(art.IsDone);
        var tex = art.Texture;
        int f = art.FrameSize;
        int Lum(int frame, int x, int y) { var (ox, oy) = art.FrameOrigin(frame); return tex.GetPixel(ox + x, oy + y).AByte; }
        double Step(int a, int b) { double s = 0; for (int y = 0; y < f; y++) for (int x = 0; x < f; x++) s += Math.Abs(Lum(a, x, y) - Lum(b, x, y)); return s; }

        // Frames step evenly: the last runs on into the first like any two neighbours, and the light moves.
        var steps = Enumerable.Range(0, n - 1).Select(k => Step(k, k + 1)).ToList();
        Assert.InRange(Step(n - 1, 0), steps.Min() * 0.8, steps.Max() * 1.2);
        Assert.True(steps.Min() > 0);
        // A web of light, not a flood: mostly dark with bright lines.
        int lit = 0;
        for (int i = 3; i < tex.Pixels.Length; i += 4) if (tex.Pixels[i] > 128) lit++;
        Assert.InRange(lit / (double)(tex.Width * tex.Height), 0.03, 0.5);
    }

    [Fact]
    public void TheLogoIsARoundBadgeLitFromAbove()
    {
        var tex = StudioLogoArt.Sprite(128).Texture;
        Assert.Equal(0, tex.GetPixel(2, 2).AByte);          // corners are clear
        Assert.Equal(0, tex.GetPixel(125, 125).AByte);
        Assert.Equal(255, tex.GetPixel(64, 110).AByte);     // inside the badge
        // Rows count from the bottom: the shallow water is at the top of the picture.
        Assert.True(tex.GetPixel(30, 100).B > tex.GetPixel(30, 28).B + 0.15f);
    }

    /// <summary>Fingerprints of the painted sheets: however the painting is sped up, every pixel must stay.</summary>
    [Theory]
    [InlineData("water", "029F667DE57ED48D")]
    [InlineData("plane", "7E336B29ECBFB094")]
    public void TheSheetsComeOutPixelForPixelAsBefore(string which, string fingerprint)
    {
        var art = new CausticSheetArt(which == "water" ? CausticStyle.Water : CausticStyle.Plane, 256, 8);
        art.PaintNext(art.FrameCount);
        Assert.Equal(fingerprint, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(art.Texture.Pixels))[..16]);
    }

    [Fact]
    public void TheSameStylePaintsTheSameSheet()
    {
        var a = new CausticSheetArt(CausticStyle.Water, 64, 8);
        var b = new CausticSheetArt(CausticStyle.Water, 64, 8);
        a.PaintNext(64);
        foreach (var _ in b.Paint(3)) { }
        Assert.Equal(a.Texture.Pixels, b.Texture.Pixels);
        // Painted on a worker thread, the sheet is the same, and the frame-by-frame painter only waits for it.
        var c = new CausticSheetArt(CausticStyle.Water, 64, 8);
        c.PaintInBackground();
        Assert.Equal(1f, c.PaintNext(2));
        Assert.True(c.IsDone);
        Assert.Equal(a.Texture.Pixels, c.Texture.Pixels);
    }
}
