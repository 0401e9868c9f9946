namespace FinRush.Platform.Services;

/// <summary>
/// A captured picture: 8-bit RGB, three bytes per pixel, rows from the top of the picture down
/// (the order PNG stores them in).
/// </summary>
public sealed class CapturedImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public CapturedImage(int width, int height, byte[]? rgb = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is empty.");
        Width = width;
        Height = height;
        Rgb = rgb ?? new byte[checked(width * height * 3)];
        if (Rgb.Length != width * height * 3) throw new ArgumentException($"Expected {width * height * 3} bytes for {width}x{height} RGB, got {Rgb.Length}.", nameof(rgb));
    }

    /// <summary>Builds a picture from rows stored bottom-up (framebuffer order).</summary>
    public static CapturedImage FromBottomUp(int width, int height, ReadOnlySpan<byte> rgbBottomUp)
    {
        var img = new CapturedImage(width, height);
        int stride = width * 3;
        for (int y = 0; y < height; y++)
            rgbBottomUp.Slice((height - 1 - y) * stride, stride).CopyTo(img.Rgb.AsSpan(y * stride, stride));
        return img;
    }

    public void SetPixel(int x, int yFromTop, byte r, byte g, byte b)
    {
        int i = (yFromTop * Width + x) * 3;
        Rgb[i] = r; Rgb[i + 1] = g; Rgb[i + 2] = b;
    }
}
