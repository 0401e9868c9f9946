using FinRush.Platform.Rendering;

namespace FinRush.Game.Scenery;

/// <summary>
/// Rolls waves over the 11 × 11 vertex grid of a flat plane: the outer ring stays at rest and
/// every inner vertex rises and falls about its rest height. The loader switches it on once the
/// game scene is in; every water surface shares the mesh it animates.
/// </summary>
public class TI_Waves : Behaviour
{
    public const int GridSide = 11;
    const int LastIndex = GridSide * GridSide - 1;

    public float wavesHeight = 0.2f;
    public float speed = 0.05f;
    public float force = 0.1f;

    float buf;
    float iterator;
    int meshCounter;
    Vector3[] lastDy = Array.Empty<Vector3>();
    Mesh? mesh;
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3 dy;
    GameManager? gameManager;

    /// <summary>The mesh being animated (this object's own instance).</summary>
    public Mesh? WaveMesh => mesh;

    protected override void Start()
    {
        buf = 0f;
        iterator = 0f;
        meshCounter = 0;
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        mesh = filter.Mesh;
        mesh.MarkDynamic();
        vertices = mesh.Vertices;
        lastDy = new Vector3[vertices.Length];
        dy = Vector3.Zero;
        gameManager = GameManager.instance;
    }

    protected override void Update()
    {
        if (mesh == null) return;
        // The loader outlives scene loads: look again once the game scene has its controller.
        if (gameManager == null || gameManager.IsDestroyed) gameManager = GameManager.instance;
        if (gameManager != null && gameManager.GamePaused) return;

        float dt = GameTime.DeltaTime;
        for (int i = meshCounter; i < vertices.Length; i++)
        {
            buf = i;
            if (IsBorder(i)) dy = Vector3.Zero;
            else
            {
                float phase = dt + buf + iterator;
                dy = new Vector3(0f, MathF.Sin(phase) * wavesHeight * MathF.Cos(phase * force), 0f);
                vertices[i] += dy - lastDy[i];
            }
            lastDy[i] = dy;
        }
        mesh.SetVertices(vertices);
        mesh.RecalculateBounds();
        meshCounter = 0;
        iterator += speed;
    }

    /// <summary>Whether vertex <paramref name="i"/> lies on the outer ring of the grid.</summary>
    public static bool IsBorder(int i) =>
        i % GridSide == 0 || (LastIndex - i) % GridSide == 0 || i < GridSide || i > LastIndex - GridSide;
}

/// <summary>A water surface: takes the loader's animated wave mesh, so all surfaces show the same waves.</summary>
public class SceneWater : Behaviour
{
    protected override void Start()
    {
        var waves = FinRush.Game.Boot.GameLoader.instance?.ti_waves;
        var source = waves?.Node.GetComponent<MeshFilter>();
        var filter = GetComponent<MeshFilter>();
        if (source == null || filter == null) return;
        // The animator's own instance: asking for it here makes it if the animator has not yet.
        filter.SharedMesh = source.Mesh;
    }
}

/// <summary>On the camera: the deep-blue background and the fog of the underwater set.</summary>
public class Underwater : Behaviour
{
    public static readonly Color BackgroundColor = new(0f, 0.4f, 0.7f, 1f);
    public static readonly Color FogColor = new(0f, 0.4f, 0.7f, 0.6f);
    public const float FogDensity = 0.016f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) camera.BackgroundColor = BackgroundColor;
        var settings = World!.RenderSettings;
        settings.Fog = true;
        settings.FogColor = FogColor;
        settings.FogDensity = FogDensity;
    }
}
