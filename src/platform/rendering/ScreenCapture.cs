using System.Buffers.Binary;
using System.IO.Compression;

namespace FinRush.Platform.Rendering;

/// <summary>An RGB picture, three bytes per pixel, top row first (as image files store it).</summary>
public sealed class RgbImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public RgbImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}×{height} is not a size.");
        Width = width; Height = height;
        Pixels = new byte[width * height * 3];
    }

    /// <summary>Pixel at column x, row y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 3;
        Pixels[i] = c.RByte; Pixels[i + 1] = c.GByte; Pixels[i + 2] = c.BByte;
    }

    public byte[] EncodePng() => PngWriter.Encode(Width, Height, Pixels);

    /// <summary>Writes a PNG file (through a temporary file, so a reader never sees half a picture).</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, EncodePng());
        File.Move(tmp, path, true);
    }
}

/// <summary>Reads back the frame on screen.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The last drawn frame at the render resolution, interface included. Call it after the frame is
    /// drawn (a sequence waiting for the end of the frame). Without a window the picture is black.
    /// </summary>
    public static RgbImage Capture() => Capture(World.Current);

    public static RgbImage Capture(World world)
    {
        var img = world.Rendering.CaptureHook?.Invoke();
        return img ?? new RgbImage(world.Display.Width, world.Display.Height);
    }
}

/// <summary>Minimal PNG encoder: 8-bit RGB, no interlacing, zlib-compressed scanlines with the Up filter.</summary>
public static class PngWriter
{
    static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException("Too few pixel bytes for the image size.");
        using var ms = new MemoryStream();
        ms.Write(stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 2; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 3;
                var line = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    var row = rgb.Slice(y * stride, stride);
                    if (y == 0) { line[0] = 0; row.CopyTo(line.AsSpan(1)); }
                    else
                    {
                        var prev = rgb.Slice((y - 1) * stride, stride);
                        line[0] = 2; // Up
                        for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - prev[i]);
                    }
                    z.Write(line);
                }
            }
            WriteChunk(ms, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
