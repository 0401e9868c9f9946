using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Platform;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

/// <summary>A loader that holds its sheets and wave animator but never loads anything.</summary>
public class StillLoader : GameLoader
{
    protected override void Start() { }
}

/// <summary>
/// The session managers (for the pause and the caustic settings) and, when asked, a loader with
/// small caustic sheets whose frames are told apart by their colour.
/// </summary>
public sealed class SceneryRig : IDisposable
{
    public readonly SessionRig Session;
    public World World => Session.World;
    public GameManager Gm => Session.Gm;

    public SceneryRig() { Session = new SessionRig(); }

    public Node Add(Node n) => World.Add(n);

    public void Step(int frames = 1) => Session.Step(frames);
    public void StepWith(float dt, int frames = 1) { for (int i = 0; i < frames; i++) Session.T.StepWith(dt); }
    public void ExpectError(string fragment) => Session.T.ExpectError(fragment);
    public List<string> Errors => Session.T.Errors;

    public void Pause(bool paused) => Session.InFrame(() => Gm.PauseGame(paused));

    /// <summary>A loader with 2 × 2-tile sheets (frame k of the water sheet is red k / 4, of the plane sheet green k / 4).</summary>
    public StillLoader AddLoader(bool water = true, bool plane = true, Node? waves = null)
    {
        var root = new Node("GameLoader");
        var loader = root.AddComponent<StillLoader>();
        if (water) loader.water = Sheet(root, "Water", 0);
        if (plane) loader.plane = Sheet(root, "Plane", 1);
        if (waves != null)
        {
            root.AddChild(waves);
            loader.ti_waves = waves.GetComponent<Behaviour>();
        }
        World.Add(root);
        loader.water?.InitSpriteTexture();
        loader.plane?.InitSpriteTexture();
        return loader;
    }

    static LiquidSpriteSheet Sheet(Node parent, string name, int channel)
    {
        var n = new Node(name);
        parent.AddChild(n);
        var sheet = n.AddComponent<LiquidSpriteSheet>();
        sheet.uvAnimationTileX = 2;
        sheet.uvAnimationTileY = 2;
        sheet.spriteCount = 4;
        var tex = new Texture2D(8, 8, name + " sheet");
        // Cutting order: the top row left to right, then the bottom row.
        for (int k = 0; k < 4; k++)
        {
            int cx = k % 2 * 4, cy = (1 - k / 2) * 4;
            var c = channel == 0 ? new Color(k / 4f, 0f, 0f) : new Color(0f, k / 4f, 0f);
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(cx + x, cy + y, c);
        }
        sheet.origine = tex;
        return sheet;
    }

    /// <summary>Frame number of a cut test frame, read from its colour.</summary>
    public static int FrameNumber(Texture2D? frame)
    {
        if (frame == null) return -1;
        var c = frame.GetPixel(0, 0);
        return (int)MathF.Round(MathF.Max(c.R, c.G) * 4f);
    }

    public void Dispose() => Session.Dispose();
}
