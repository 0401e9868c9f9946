using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>
/// RGBA pixels an interface sprite is cut from (an image or an atlas of several sprites).
/// Rows run from the top of the image down, four bytes per pixel. Bump <see cref="Version"/>
/// after changing the pixels so the backend uploads them again.
/// </summary>
public sealed class SpriteTexture : ISharedAsset
{
    public string Name;
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) sampling; off for pixel art.</summary>
    public bool Smooth = true;

    public SpriteTexture(int width, int height, byte[]? rgba = null, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite texture needs a positive size.");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width; Height = height; Name = name;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.RByte; Pixels[i + 1] = c.GByte; Pixels[i + 2] = c.BByte; Pixels[i + 3] = c.AByte;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static SpriteTexture Solid(int width, int height, Color c, string name = "solid")
    {
        var t = new SpriteTexture(width, height, null, name);
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        return t;
    }
}

/// <summary>
/// A region of a <see cref="SpriteTexture"/>, optionally with 9-slice borders. The region is in
/// texture pixels measured from the top-left; borders are (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public string Name;
    public SpriteTexture Texture { get; }
    public int RegionX { get; }
    public int RegionY { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    public Sprite(SpriteTexture texture, int x, int y, int width, int height, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite region ({x}, {y}, {width}, {height}) lies outside its {texture.Width}x{texture.Height} texture.");
        Texture = texture; RegionX = x; RegionY = y; Width = width; Height = height; Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite showing a whole texture.</summary>
    public static Sprite FromTexture(SpriteTexture texture, Vector4 border = default, string? name = null) =>
        new(texture, 0, 0, texture.Width, texture.Height, border, name);

    public bool HasBorder => Border.X > 0 || Border.Y > 0 || Border.Z > 0 || Border.W > 0;
    public float Aspect => (float)Width / Height;

    /// <summary>Texture coordinates (0..1, v down from the top) of a point given in sprite pixels from the lower-left.</summary>
    public Vector2 UV(float px, float py) =>
        new((RegionX + px) / Texture.Width, (RegionY + Height - py) / Texture.Height);
}

/// <summary>Generated sprites the interface art builds on.</summary>
public static class SpriteShapes
{
    /// <summary>
    /// A white rounded rectangle of <paramref name="size"/> pixels with anti-aliased corners of
    /// <paramref name="radius"/> pixels, sliced at the radius so it stretches to any panel size.
    /// </summary>
    public static Sprite RoundedRect(int size = 64, int radius = 16, string name = "rounded")
    {
        radius = Math.Clamp(radius, 0, size / 2);
        var tex = new SpriteTexture(size, size, null, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = RoundedCoverage(x + 0.5f, y + 0.5f, size, size, radius);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return Sprite.FromTexture(tex, new Vector4(radius, radius, radius, radius), name);
    }

    /// <summary>A white disc of the given diameter, anti-aliased.</summary>
    public static Sprite Circle(int diameter = 64, string name = "circle")
    {
        var tex = new SpriteTexture(diameter, diameter, null, name);
        float r = diameter * 0.5f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d + 0.5f, 0f, 1f)));
            }
        return Sprite.FromTexture(tex, default, name);
    }

    static float RoundedCoverage(float px, float py, int w, int h, int r)
    {
        if (r == 0) return 1f;
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }
}
