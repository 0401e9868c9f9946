/*
 * Builds the loading scene as two separate roots: a loader node holding two caustic sheets and a
 * wave animator, and a canvas with the background, texts and progress bar. Build hands the sheets,
 * the animator and the slider to the GameLoader through its fields. PrepareSheetsInBackground can
 * run first; it parks two sheets in static fields, and the next Build takes them and empties the
 * fields. If nothing is parked, Build creates the sheets without starting to paint them.
 */
using FinRush.Platform.Scenes;
using FinRush.Platform.UI;

namespace FinRush.Game.Scenes;

/// <summary>
/// "LoadingScene": the game's title over deep water and a progress bar, and the loader that
/// stays on into the game with the caustic sheets and the wave mesh.
/// </summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";
    public const string Title = "FIN RUSH";
    public const int SheetSize = 1024;
    /// <summary>
    /// Tiles along each side: 8 x 8 gives 64 frames, each 1024 / 8 = 128 across.
    /// </summary>
    public const int SheetTiles = 8;

    public static void Build(SceneContext ctx)
    {
        // The loader's own tree persists, so nothing of the loading screen may hang under it.
        var loaderNode = ctx.CreateRoot("GameLoader");
        var loader = loaderNode.AddComponent<GameLoader>();
        loader.water = Sheet(loaderNode, "Water", CausticStyle.Water);
        loader.plane = Sheet(loaderNode, "Plane", CausticStyle.Plane);

        var waves = new Node("ti_waves");
        waves.SetParent(loaderNode, false);
        var animator = SceneryScene.AddWaveAnimator(waves);
        // Added switched off, so the waves stay still until something enables the animator through
        // the loader's reference.
        animator.Enabled = false;
        loader.ti_waves = animator;

        var canvasNode = ctx.CreateRoot("LoadingCanvas");
        canvasNode.AddComponent<Canvas>().Expand = true;
        var background = BootUi.Child(canvasNode, "Background");
        background.AddComponent<UIImage>().Color = new Color(0.01f, 0.22f, 0.4f);
        background.GetComponent<UIRect>()!.Stretch();

        BootUi.Text(canvasNode, "Title", Title, 112f, new Vector2(0f, 180f), new Vector2(700f, 170f), Color.White, bold: true);
        BootUi.Text(canvasNode, "Tagline", "swim for it", 36f, new Vector2(0f, 70f), new Vector2(600f, 60f), new Color(0.6f, 0.9f, 1f));
        // The bar belongs to the canvas, not to the persisting loader, so this reference can
        // outlive the bar.
        loader.progressBar = ProgressBar(canvasNode);
        BootUi.Text(canvasNode, "Loading", "Loading…", 30f, new Vector2(0f, -360f), new Vector2(400f, 50f), new Color(0.75f, 0.9f, 1f));
    }

    /// <summary>
    /// Null means no sheet is waiting. Access is not locked, so prepare and build on the same
    /// thread.
    /// </summary>
    static CausticSheetArt? preparedWater, preparedPlane;

    /// <summary>
    /// Starts painting both caustic sheets on worker threads (the fast start): the loading scene built
    /// next takes them, and its loader waits for them instead of painting a few frames per game frame.
    /// </summary>
    public static void PrepareSheetsInBackground()
    {
        // A sheet still waiting is kept, so calling twice before a build does not paint twice.
        preparedWater ??= Prepared(CausticStyle.Water, "Water");
        preparedPlane ??= Prepared(CausticStyle.Plane, "Plane");

        static CausticSheetArt Prepared(CausticStyle style, string name)
        {
            var art = NewArt(style, name);
            art.PaintInBackground();
            return art;
        }
    }

    static CausticSheetArt NewArt(CausticStyle style, string name) => new(style, SheetSize, SheetTiles, name.ToLowerInvariant() + " caustics");

    static CausticSheetArt TakeArt(CausticStyle style, string name)
    {
        // A ref to the field itself, so the null below empties the field and not a local copy. Any
        // style but the Water instance uses the plane's slot.
        ref var prepared = ref ReferenceEquals(style, CausticStyle.Water) ? ref preparedWater : ref preparedPlane;
        var art = prepared ?? NewArt(style, name);
        prepared = null;
        return art;
    }

    static LiquidSpriteSheet Sheet(Node parent, string name, CausticStyle style)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        var sheet = n.AddComponent<LiquidSpriteSheet>();
        sheet.uvAnimationTileX = SheetTiles;
        sheet.uvAnimationTileY = SheetTiles;
        // Must match the grid the art is painted with, as both come from SheetTiles.
        sheet.spriteCount = SheetTiles * SheetTiles;
        sheet.proceduralSheet = TakeArt(style, name);
        return sheet;
    }

    static UISlider ProgressBar(Node canvas)
    {
        var barNode = BootUi.Child(canvas, "ProgressBar");
        BootUi.Place(barNode, new Vector2(0f, -300f), new Vector2(520f, 30f));
        var track = BootUi.Panel(barNode, "Track", Vector2.Zero, new Vector2(520f, 30f), new Color(0f, 0.1f, 0.2f, 0.8f), 15f);
        track.RaycastTarget = false;
        var fillArea = BootUi.Child(barNode, "Fill Area");
        fillArea.GetComponent<UIRect>()!.Stretch(4f, 4f, 4f, 4f);
        var fill = BootUi.Child(fillArea, "Fill");
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = new Color(0.35f, 0.9f, 1f);
        // The 4-unit inset leaves a fill area 30 - 8 = 22 high, so 11 rounds its ends fully, as 15
        // does for the track.
        fillImage.CornerRadius = 11f;
        fillImage.RaycastTarget = false;
        var fillRect = fill.GetComponent<UIRect>()!;
        fillRect.Stretch();

        var slider = barNode.AddComponent<UISlider>();
        slider.FillRect = fillRect;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
