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

    public byte[] EncodePng() => Services.PngEncoder.Encode(this);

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
