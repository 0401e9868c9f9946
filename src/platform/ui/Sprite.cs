using System.Numerics;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.UI;

/// <summary>
/// A region of a texture drawn by interface images, optionally with 9-slice borders. The region
/// is in texture pixels with its lower-left corner at (<see cref="RegionX"/>, <see cref="RegionY"/>),
/// as the texture counts rows from the bottom; borders are (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public string Name;
    public Texture2D Texture { get; }
    public int RegionX { get; }
    public int RegionY { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    public Sprite(Texture2D texture, int x, int y, int width, int height, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite region ({x}, {y}, {width}, {height}) lies outside its {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        Texture = texture; RegionX = x; RegionY = y; Width = width; Height = height; Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite showing a whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default, string? name = null) =>
        new(texture, 0, 0, texture.Width, texture.Height, border, name);

    public bool HasBorder => Border.X > 0 || Border.Y > 0 || Border.Z > 0 || Border.W > 0;
    public float Aspect => (float)Width / Height;

    /// <summary>Texture coordinates (0..1, v up from the bottom row) of a point given in sprite pixels from its lower-left corner.</summary>
    public Vector2 UV(float px, float py) =>
        new((RegionX + px) / Texture.Width, (RegionY + py) / Texture.Height);

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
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
        var tex = new Texture2D(size, size, name) { Wrap = TextureWrap.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, new Color(1, 1, 1, RoundedCoverage(x + 0.5f, y + 0.5f, size, size, radius)));
        tex.Apply();
        return Sprite.FromTexture(tex, new Vector4(radius, radius, radius, radius), name);
    }

    /// <summary>A white disc of the given diameter, anti-aliased.</summary>
    public static Sprite Circle(int diameter = 64, string name = "circle")
    {
        var tex = new Texture2D(diameter, diameter, name) { Wrap = TextureWrap.Clamp, MipMaps = false };
        float r = diameter * 0.5f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d + 0.5f, 0f, 1f)));
            }
        tex.Apply();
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
