using FinRush.Platform.Rendering;

namespace FinRush.Game.Scenery;

/// <summary>
/// Plays a caustic sprite sheet cut by the loader as a frame animation with a slow scroll. The
/// frame follows the game clock, so every animator of a kind shows the same frame.
/// </summary>
public abstract class CausticAnimator : Behaviour
{
    public const string MissingSheetMessage = "Missing LiquidSpriteSheet! Please check";

    /// <summary>Texture tiling.</summary>
    public Vector2 textureSize = Vector2.One;
    public int framesPerSecond;
    public Vector2 scrollSpeed;
    public int uvAnimationTileX = 8;
    public int uvAnimationTileY = 8;
    public int spriteCount = 64;
    public Texture2D?[] _diffuseTexture = Array.Empty<Texture2D?>();
    public float _startTime;
    public Vector2 currentOffset;

    GameManager? gameManager;

    /// <summary>The loader's sheet this animator plays.</summary>
    protected abstract LiquidSpriteSheet? SheetOf(GameLoader loader);
    protected abstract Vector2 ScrollSpeedOf(GameManager gameManager);
    /// <summary>Finds what the frames are drawn on.</summary>
    protected abstract void FindTarget();
    protected abstract void ShowFrame(Texture2D frame, Vector2 tiling, Vector2 offset);

    protected override void Start()
    {
        gameManager = GameManager.instance;
        if (gameManager != null)
        {
            framesPerSecond = gameManager.causticFramesPerSecond;
            scrollSpeed = ScrollSpeedOf(gameManager);
        }
        FindTarget();
        // A game scene started on its own, without the loading scene before it, has no loader
        // at all: nothing to play and nothing to report.
        var loader = GameLoader.instance;
        if (loader == null) return;
        var sheet = SheetOf(loader);
        if (sheet == null || !HasFrames(sheet.DiffuseTexture))
        {
            GameLog.Error(MissingSheetMessage);
            _diffuseTexture = Array.Empty<Texture2D?>();
            return;
        }
        uvAnimationTileX = sheet.uvAnimationTileX;
        uvAnimationTileY = sheet.uvAnimationTileY;
        spriteCount = sheet.spriteCount;
        _diffuseTexture = (Texture2D?[])sheet.DiffuseTexture.Clone();
    }

    static bool HasFrames(Texture2D?[] frames)
    {
        for (int i = 0; i < frames.Length; i++)
            if (frames[i] != null) return true;
        return false;
    }

    protected override void Update()
    {
        if (_diffuseTexture.Length == 0) return;
        if (gameManager != null && gameManager.GamePaused) return;
        int frame = FrameAt(GameTime.Time);
        currentOffset += scrollSpeed * GameTime.DeltaTime;
        // Designer data keeps the frame count equal to the tile count; the guard only keeps a
        // short sheet from reading past its end.
        var texture = frame < _diffuseTexture.Length ? _diffuseTexture[frame] : null;
        if (texture != null) ShowFrame(texture, textureSize, currentOffset);
    }

    /// <summary>The frame shown at game time <paramref name="now"/>.</summary>
    public int FrameAt(float now)
    {
        int tiles = uvAnimationTileX * uvAnimationTileY;
        if (tiles <= 0) return 0;
        int frame = (int)((now - _startTime) * framesPerSecond) % tiles;
        return frame < 0 ? frame + tiles : frame;
    }
}

/// <summary>Plays the "water" caustics through a light projector's "_ShadowTex": the light on the course.</summary>
public class AnimatedProjector : CausticAnimator
{
    Projector? projector;

    protected override LiquidSpriteSheet? SheetOf(GameLoader loader) => loader.water;
    protected override Vector2 ScrollSpeedOf(GameManager gameManager) => gameManager.projectorScrollSpeed;

    protected override void FindTarget()
    {
        projector = GetComponent<Projector>();
        // Each projector scrolls from its own start, so it needs its own material.
        if (projector?.Material is { } shared) projector.Material = new Material(shared) { Name = shared.Name + " (instance)" };
    }

    protected override void ShowFrame(Texture2D frame, Vector2 tiling, Vector2 offset)
    {
        var material = projector?.Material;
        if (material == null) return;
        material.SetTextureScale(Material.ShadowTextureProperty, tiling);
        material.SetTextureOffset(Material.ShadowTextureProperty, offset);
        material.SetTexture(Material.ShadowTextureProperty, frame);
    }
}

/// <summary>Plays the "plane" caustics as the main texture of its own renderer's material: a caustic surface.</summary>
public class RunTimeLiquidSpriteSheet : CausticAnimator
{
    Material? material;

    protected override LiquidSpriteSheet? SheetOf(GameLoader loader) => loader.plane;
    protected override Vector2 ScrollSpeedOf(GameManager gameManager) => gameManager.causticScrollSpeed;

    protected override void FindTarget() => material = GetComponent<Renderer>()?.Material;

    protected override void ShowFrame(Texture2D frame, Vector2 tiling, Vector2 offset)
    {
        if (material == null) return;
        material.MainTextureScale = tiling;
        material.MainTextureOffset = offset;
        material.MainTexture = frame;
    }
}
