/*
 * Checks the generated icon byte by byte, as a PNG and as an ICO that holds one PNG per size, and
 * then the text of the Linux desktop entry.
 */
using System.Buffers.Binary;
using FinRush.Game.Art.Interface;

namespace FinRush.Game.Tests;

public class AppIconTests
{
    [Fact]
    public void TheIconIsARoundedTileWithTransparentCornersAsPngAndIco()
    {
        var png = AppIconArt.Png(64);
        // The fixed eight-byte PNG signature.
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal(6, png[25]); // colour type: RGBA
        var t = AppIconArt.Paint(64);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(1f, t.GetPixel(32, 32).A, 2);

        var ico = AppIconArt.Ico();
        // An ICO opens with three little-endian words: zero, type 1 for icons, and the image
        // count.
        Assert.Equal((0, 1, AppIconArt.IcoSizes.Length), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)),
            (int)BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        for (int i = 0; i < AppIconArt.IcoSizes.Length; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // Directory entries are 16 bytes each, after the 6-byte header. Width has a single
            // byte, so 256 is stored as 0.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(AppIconArt.IcoSizes[i], size);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            var image = ico.AsSpan(offset, length);
            Assert.Equal(137, image[0]);
            // The width in the PNG's own header, big-endian at byte 16, must agree with the
            // directory.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(image[16..]));
        }
    }

    /// <summary>
    /// A plain path stays bare, a space brings quotes, and a dollar sign is also escaped with a
    /// backslash.
    /// </summary>
    [Theory]
    [InlineData("/opt/fin-rush/FinRush", "Exec=/opt/fin-rush/FinRush")]
    [InlineData("/home/ann/My Games/FinRush", "Exec=\"/home/ann/My Games/FinRush\"")]
    [InlineData("/home/a$b/FinRush", "Exec=\"/home/a\\$b/FinRush\"")]
    public void TheDesktopEntryQuotesProgramPathsThatNeedIt(string exec, string line)
    {
        var entry = AppIconArt.DesktopEntry(exec, "/opt/fin-rush/fin-rush.png");
        Assert.StartsWith("[Desktop Entry]\n", entry);
        Assert.Contains(line + "\n", entry);
        Assert.Contains("Type=Application\n", entry);
        Assert.Contains("Categories=Game;", entry);
        Assert.Contains("Icon=/opt/fin-rush/fin-rush.png\n", entry);
    }
}
