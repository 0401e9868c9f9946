namespace FinRush.Platform.Rendering;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear }

/// <summary>
/// An RGBA image in memory, row 0 at the bottom (texture coordinate v = 0). Pixel writes take
/// effect on screen after <see cref="Apply"/>, which bumps the version a backend uploads by.
/// </summary>
public sealed class Texture2D : ISharedAsset
{
    public string Name;
    public int Width { get; }
    public int Height { get; }
    /// <summary>Four bytes per pixel (r, g, b, a), rows from the bottom up.</summary>
    public byte[] Pixels { get; }
    public TextureWrap Wrap = TextureWrap.Repeat;
    public TextureFilter Filter = TextureFilter.Bilinear;
    public bool MipMaps = true;
    public int Version { get; private set; }
    internal object? BackendData;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, got {width}×{height}.");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, Color fill, string name = "Texture") : this(width, height, name) => Fill(fill);

    public void Fill(Color c)
    {
        byte r = c.RByte, g = c.GByte, b = c.BByte, a = c.AByte;
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = c.RByte; Pixels[i + 1] = c.GByte; Pixels[i + 2] = c.BByte; Pixels[i + 3] = c.AByte;
    }

    /// <summary>Bilinear sample at texture coordinates (u, v) in 0..1, repeating or clamped as <see cref="Wrap"/> says.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.LerpUnclamped(GetWrapped(x0, y0), GetWrapped(x0 + 1, y0), fx);
        var b = Color.LerpUnclamped(GetWrapped(x0, y0 + 1), GetWrapped(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    Color GetWrapped(int x, int y)
    {
        if (Wrap == TextureWrap.Repeat) { x = ((x % Width) + Width) % Width; y = ((y % Height) + Height) % Height; }
        else { x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1); }
        return GetPixel(x, y);
    }

    /// <summary>The pixels of a block whose lower-left corner is (x, y), row by row from the bottom.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int r = 0; r < blockHeight; r++)
            for (int c = 0; c < blockWidth; c++) result[r * blockWidth + c] = GetPixel(x + c, y + r);
        return result;
    }

    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException($"Texture '{Name}': {colors.Length} colours for a {blockWidth}×{blockHeight} block.");
        for (int r = 0; r < blockHeight; r++)
            for (int c = 0; c < blockWidth; c++) SetPixel(x + c, y + r, colors[r * blockWidth + c]);
    }

    public void SetPixels(ReadOnlySpan<Color> colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>Copies a block of another texture (lower-left corner at (srcX, srcY)) to (dstX, dstY) here, byte for byte.</summary>
    public void CopyFrom(Texture2D source, int srcX, int srcY, int blockWidth, int blockHeight, int dstX = 0, int dstY = 0)
    {
        source.CheckBlock(srcX, srcY, blockWidth, blockHeight);
        CheckBlock(dstX, dstY, blockWidth, blockHeight);
        for (int r = 0; r < blockHeight; r++)
            Buffer.BlockCopy(source.Pixels, source.Index(srcX, srcY + r), Pixels, Index(dstX, dstY + r), blockWidth * 4);
    }

    /// <summary>Publishes pixel changes to the screen.</summary>
    public void Apply() => Version++;

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' of {Width}×{Height}.");
        return (y * Width + x) * 4;
    }

    void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}) {w}×{h} is outside texture '{Name}' of {Width}×{Height}.");
    }

    public override string ToString() => $"Texture2D({Name}, {Width}×{Height})";
}
