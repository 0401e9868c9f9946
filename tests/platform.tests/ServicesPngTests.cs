/*
 * Checks the PNG encoder and its CRC against a separate decoder written for the tests.
 * PngReader.Read walks the chunks, verifies each checksum, gathers texts and compressed data, then
 * inflates the data and hands it to Unfilter, which rebuilds the pixels. The reader asserts as it
 * goes, so a malformed file fails the calling test inside Read, before any pixels are compared. It
 * accepts only 8-bit RGB without interlacing.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;

namespace FinRush.Platform.Tests;

/// <summary>A small reader for the PNGs our writer makes, independent of its code paths.</summary>
static class PngReader
{
    public sealed record Png(int Width, int Height, byte[] RgbTopDown, Dictionary<string, string> Texts, List<string> ChunkOrder);

    public static Png Read(byte[] file)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        int pos = 8, w = 0, h = 0;
        var texts = new Dictionary<string, string>();
        var order = new List<string>();
        var idat = new MemoryStream();
        while (pos < file.Length)
        {
            // A chunk is length, type, data and CRC. The length counts the data alone, while the
            // CRC covers type and data, hence len + 4 below.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            Assert.Equal(BitwiseCrc(file.AsSpan(pos + 4, len + 4)), crc);
            order.Add(type);
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(data);
                    h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // Bit depth 8, colour type 2 (RGB), then compression, filter method and
                    // interlace all 0. Unfilter relies on this for its three bytes per pixel.
                    Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, data[8..13].ToArray());
                    break;
                case "tEXt":
                    int zero = data.IndexOf((byte)0);
                    texts[Encoding.Latin1.GetString(data[..zero])] = Encoding.Latin1.GetString(data[(zero + 1)..]);
                    break;
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(w, h, Unfilter(raw.ToArray(), w, h), texts, order);
    }

    static byte[] Unfilter(byte[] raw, int w, int h)
    {
        int stride = w * 3;
        // Each row carries one leading filter byte: a 7 by 5 image gives (21 + 1) * 5 = 110 bytes.
        Assert.Equal((stride + 1) * h, raw.Length);
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte f = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // The same channel of the pixel to the left, above, and above left. They come from
                // the rebuilt output, not the raw bytes, and count as 0 outside the image.
                int a = i >= 3 ? outp[y * stride + i - 3] : 0;
                int b = y > 0 ? outp[(y - 1) * stride + i] : 0;
                int c = i >= 3 && y > 0 ? outp[(y - 1) * stride + i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 (Paeth) takes the neighbour closest to a + b - c, ties going to a, then
                // b. With a = 10, b = 20 and c = 15, p is 15 and c wins with distance 0.
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new Xunit.Sdk.XunitException("bad filter " + f),
                };
                // The cast keeps the sum modulo 256, as PNG filtering requires: 250 + 10 becomes
                // 4.
                outp[y * stride + i] = (byte)(x + pred);
            }
        }
        return outp;
    }

    static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is applied
            // only when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}

public class ServicesPngTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32MatchesTheStandardCheckValues(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 33)]
    public void PixelsSurviveTheRoundTrip(int w, int h)
    {
        // Noise, flat runs and gradients exercise every filter choice.
        var img = new RgbImage(w, h);
        // The seed depends only on the size, so a failing case gets the same noise on every run.
        var rng = new Random(w * 31 + h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte r = (byte)(x * 255 / Math.Max(1, w - 1)), g = (byte)(y < h / 2 ? 200 : rng.Next(256)), b = (byte)(x == y ? 255 : 0);
                img.SetPixel(x, y, Color.FromBytes(r, g, b));
            }
        var png = PngReader.Read(PngEncoder.Encode(img));
        Assert.Equal((w, h), (png.Width, png.Height));
        Assert.Equal(img.Pixels, png.RgbTopDown);
        Assert.Equal("IHDR", png.ChunkOrder[0]);
        Assert.Equal("IEND", png.ChunkOrder[^1]);
    }

    [Fact]
    public void CaptionAndMessageGoIntoTextChunks()
    {
        var texts = new List<KeyValuePair<string, string>>
        {
            new("Title", "Hello Share Intent"),
            new("Description", "This is my text to share\nsecond line"),
            new("Comment", "zero\0byte and emoji \U0001F41F"),
        };
        var png = PngReader.Read(PngEncoder.Encode(new RgbImage(2, 2), texts));
        Assert.Equal("Hello Share Intent", png.Texts["Title"]);
        Assert.Equal("This is my text to share\nsecond line", png.Texts["Description"]);
        // Latin-1 only, never a zero byte inside the text.
        Assert.Equal("zero?byte and emoji ??", png.Texts["Comment"]);
        // The text checks above prove that a tEXt chunk exists, so its IndexOf cannot be -1 here.
        Assert.True(png.ChunkOrder.IndexOf("tEXt") < png.ChunkOrder.IndexOf("IDAT"));
    }
}
