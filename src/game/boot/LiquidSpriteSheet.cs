using FinRush.Platform.Rendering;

namespace FinRush.Game.Boot;

/// <summary>
/// A sprite sheet of animation frames cut into separate frame images, for the caustic
/// animators of the game scene.
/// </summary>
public class LiquidSpriteSheet : Behaviour
{
    /// <summary>The source sheet.</summary>
    public Texture2D? origine;
    public int uvAnimationTileX = 8;
    public int uvAnimationTileY = 8;
    public int spriteCount = 64;
    /// <summary>Paints <see cref="origine"/> during loading when the sheet has no picture yet.</summary>
    public CausticSheetArt? proceduralSheet;

    Texture2D?[]? _diffuseTexture;

    /// <summary>The frames, in animation order; filled by <see cref="InitSpriteTexture"/>.</summary>
    public Texture2D?[] DiffuseTexture => _diffuseTexture ??= new Texture2D?[Math.Max(0, spriteCount)];

    protected override void Awake() => _diffuseTexture ??= new Texture2D?[Math.Max(0, spriteCount)];

    /// <summary>
    /// Lower-left corners of the frames in cutting order: rows from the top of the sheet down,
    /// columns left to right, stopping after <paramref name="count"/>.
    /// </summary>
    public static List<(int X, int Y)> FrameCorners(int sheetWidth, int sheetHeight, int tilesX, int tilesY, int count)
    {
        var corners = new List<(int, int)>(Math.Max(0, count));
        if (tilesX <= 0 || tilesY <= 0) return corners;
        int w = sheetWidth / tilesX, h = sheetHeight / tilesY;
        for (int r = tilesY - 1; r >= 0 && corners.Count < count; r--)
            for (int c = 0; c < tilesX && corners.Count < count; c++)
                corners.Add((c * w, r * h));
        return corners;
    }

    /// <summary>Cuts <see cref="origine"/> into <see cref="spriteCount"/> frame images.</summary>
    public void InitSpriteTexture()
    {
        var frames = DiffuseTexture;
        var sheet = origine;
        if (sheet == null || uvAnimationTileX <= 0 || uvAnimationTileY <= 0)
        {
            GameLog.Error($"Sprite sheet '{Name}' has no picture to cut.");
            return;
        }
        int w = sheet.Width / uvAnimationTileX, h = sheet.Height / uvAnimationTileY;
        var corners = FrameCorners(sheet.Width, sheet.Height, uvAnimationTileX, uvAnimationTileY, frames.Length);
        for (int k = 0; k < corners.Count; k++)
        {
            var frame = new Texture2D(w, h, $"{sheet.Name} {k}") { Wrap = sheet.Wrap, Filter = sheet.Filter, MipMaps = sheet.MipMaps };
            frame.CopyFrom(sheet, corners[k].X, corners[k].Y, w, h);
            frame.Apply();
            frames[k] = frame;
        }
    }
}
