using System.Numerics;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class RenderModelTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    static Mesh Box(Vector3 centre, Vector3 size) => new MeshBuilder().Box(centre, size).ToMesh("box");

    static MeshRenderer Place(Node n, Mesh mesh, Material? mat = null) => MeshRenderer.Create(n, mesh, mat ?? new Material());

    // ---------- bounds ----------
    [Fact]
    public void WorldBoundsFollowRotationScaleAndParents()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = GameMath.Euler(0, 90, 0) };
        var n = new Node("box") { LocalScale = new Vector3(2, 2, 2) };
        n.SetParent(parent, false);
        var r = Place(n, Box(new Vector3(0, 1, 0), new Vector3(1, 2, 3)));
        // Yaw 90 swaps x and z; scale doubles everything; the mesh sits 1 above its node.
        Near(new Vector3(10, 2, 0), r.Bounds.Center);
        Near(new Vector3(6, 4, 2), r.Bounds.Size);

        n.LocalRotation = GameMath.Euler(0, 45, 0); // world yaw 135: the box's footprint widens by the diagonal
        float diag = (2f + 6f) / MathF.Sqrt(2f);
        Near(new Vector3(diag, 4, diag), r.Bounds.Size);

        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), r.Bounds.Center);
    }

    [Fact]
    public void BoundsFollowRewrittenVerticesAndSwappedMeshes()
    {
        var n = new Node("n");
        var mesh = Box(Vector3.Zero, Vector3.One);
        var skin = SkinnedMeshRenderer.Create(n, mesh, new Material());
        Near(Vector3.One, skin.Bounds.Size);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 3f;
        mesh.SetVertices(v);
        Near(new Vector3(3, 3, 3), skin.Bounds.Size);
        skin.SharedMesh = Box(new Vector3(0, 4, 0), new Vector3(1, 1, 1));
        Near(new Vector3(0, 4, 0), skin.Bounds.Center);
    }

    // ---------- what is live ----------
    [Fact]
    public void RenderersAreLiveOnlyWhileEnabledOnActiveNodesOfTheWorld()
    {
        using var t = new TestHost();
        var live = t.World.Rendering.Renderers;
        var template = new Node("template");
        var r = Place(template, Box(Vector3.Zero, Vector3.One));
        Assert.Equal(0, live.Count);

        var a = Node.Instantiate(template);
        var b = Node.Instantiate(template);
        Assert.Equal(2, live.Count);
        a.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Equal(1, live.Count);
        Assert.Same(b.GetComponent<MeshRenderer>(), live[0]);
        b.SetActive(false);
        Assert.Equal(0, live.Count);
        b.SetActive(true);
        a.GetComponent<MeshRenderer>()!.Enabled = true;
        Assert.Equal(2, live.Count);
        Node.Destroy(a);
        t.Step();
        Assert.Equal(1, live.Count);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void CamerasLightsProjectorsAndTextsRegisterTheSameWay()
    {
        using var t = new TestHost();
        var rw = t.World.Rendering;
        var n = t.World.CreateNode("rig");
        n.Tag = Camera.MainCameraTag;
        var cam = n.AddComponent<Camera>();
        n.AddComponent<Light>();
        n.AddComponent<Projector>();
        n.AddComponent<TextMesh3D>();
        Assert.Equal((1, 1, 1, 1), (rw.Cameras.Count, rw.Lights.Count, rw.Projectors.Count, rw.Texts.Count));
        Assert.Same(cam, Camera.Main);
        n.SetActive(false);
        Assert.Equal((0, 0, 0, 0), (rw.Cameras.Count, rw.Lights.Count, rw.Projectors.Count, rw.Texts.Count));
        Assert.Null(Camera.Main);
    }

    // ---------- materials ----------
    [Theory]
    [InlineData(Material.MainTextureProperty)]
    [InlineData(Material.ShadowTextureProperty)]
    [InlineData("_DetailTex")]
    public void TexturePropertiesKeepTheirTextureTilingAndOffset(string property)
    {
        var m = new Material(MaterialKind.Unlit);
        Assert.Null(m.GetTexture(property));
        Assert.Equal(Vector2.One, m.GetTextureScale(property));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset(property));

        var tex = new Texture2D(4, 4);
        m.SetTexture(property, tex);
        m.SetTextureScale(property, new Vector2(8, 8));
        m.SetTextureOffset(property, new Vector2(0.25f, -3f));
        Assert.Same(tex, m.GetTexture(property));
        Assert.Equal(new Vector2(8, 8), m.GetTextureScale(property));
        Assert.Equal(new Vector2(0.25f, -3f), m.GetTextureOffset(property));

        // The other texture properties are untouched.
        foreach (var other in new[] { Material.MainTextureProperty, Material.ShadowTextureProperty, "_DetailTex" })
            if (other != property) { Assert.Null(m.GetTexture(other)); Assert.Equal(Vector2.One, m.GetTextureScale(other)); }
    }

    [Fact]
    public void MainTexturePropertiesAndColourAreTheNamedOnes()
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        m.MainTexture = tex;
        m.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), m.GetTextureOffset("_MainTex"));
        m.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.White, m.GetColor("_TintColor"));
        int v = m.Version;
        m.SetTextureOffset(Material.ShadowTextureProperty, Vector2.One);
        Assert.True(m.Version > v);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyAndCopiesMakeTheirOwn()
    {
        using var t = new TestHost();
        var shared = new Material(MaterialKind.Lit, Color.Blue, "blue");
        var template = new Node("t");
        Place(template, Box(Vector3.Zero, Vector3.One), shared);
        var a = Node.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = Node.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);

        a.Material.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Same(a.Material, a.SharedMaterial);

        var c = Node.Instantiate(a.Node).GetComponent<MeshRenderer>()!;
        c.Material.Color = Color.Green;
        Assert.Equal(Color.Red, a.Material.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void MeshFilterHandsOutItsOwnMeshCopy()
    {
        var shared = Box(Vector3.Zero, Vector3.One);
        var n = new Node("n");
        var r = Place(n, shared);
        var own = n.GetComponent<MeshFilter>()!.Mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.RenderMesh);
        Assert.Same(own, n.GetComponent<MeshFilter>()!.Mesh);
    }

    // ---------- camera, projector, fog, display ----------
    [Fact]
    public void CameraMapsTheGamesRightAndUpToTheScreensRightAndUp()
    {
        using var t = new TestHost();
        t.World.Display.SetNative(540, 960, 96);
        var n = t.World.CreateNode("cam");
        var cam = n.AddComponent<Camera>();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Near(new Vector3(270, 480, 10), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 270);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 480);
        // Looking the other way, +x is on the left.
        n.LocalRotation = GameMath.Euler(0, 180, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, -10)).X < 270);

        n.LocalRotation = GameMath.Euler(20, 30, 0);
        n.LocalPosition = new Vector3(3, 4, 5);
        var p = new Vector3(7, 1, 20);
        var s = cam.WorldToScreenPoint(p);
        Near(p, cam.ScreenToWorldPoint(s), 1e-2f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.True(Vector3.Cross(dir, Vector3.Normalize(p - origin)).Length() < 1e-3f);
    }

    [Fact]
    public void ViewportRectIsInPixelsOfTheRenderResolution()
    {
        using var t = new TestHost();
        t.World.Display.SetNative(1080, 1920, 96);
        t.World.Display.SetResolution(720, 1280, true);
        var cam = t.World.CreateNode("cam").AddComponent<Camera>();
        cam.Rect = new ViewportRect(0.5f, 0.25f, 0.5f, 0.5f);
        Assert.Equal((360, 320, 360, 640), cam.PixelRect);
        Assert.Equal(0.5625f, cam.Aspect, 4);
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void DisplayFollowsTheNativeSizeUntilAResolutionIsChosen()
    {
        var d = new DisplaySettings();
        d.SetNative(600, 1000, 120);
        Assert.Equal((600, 1000), (d.Width, d.Height));
        d.SetResolution(300, 500, false);
        d.SetNative(800, 1200, 120);
        Assert.Equal((300, 500, 800, 1200), (d.Width, d.Height, d.NativeWidth, d.NativeHeight));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetResolution(0, 10, false));
    }

    [Theory]
    // Under each quality's cap the size is kept; above it the shape is kept and the pixels fit.
    [InlineData(RenderQuality.Medium, 540, 960, 540, 960)]
    [InlineData(RenderQuality.Medium, 720, 1280, 720, 1280)]
    [InlineData(RenderQuality.Medium, 1080, 1920, 720, 1280)]
    [InlineData(RenderQuality.Medium, 1920, 1080, 1280, 720)]
    [InlineData(RenderQuality.Medium, 3440, 1440, 1483, 621)]
    [InlineData(RenderQuality.Low, 1280, 720, 960, 540)]
    [InlineData(RenderQuality.High, 3840, 2160, 1920, 1080)]
    [InlineData(RenderQuality.High, 1280, 720, 1280, 720)]
    public void TheQualityCapsThePixelsOfTheRenderSize(RenderQuality q, int w, int h, int ew, int eh)
    {
        var fit = RenderResolution.Fit(w, h, q);
        Assert.Equal((ew, eh), fit);
        Assert.True((long)fit.Width * fit.Height <= RenderResolution.MaxPixels(q));
        // The display applies it to the native size and to a chosen resolution alike, and again when the quality changes.
        var d = new DisplaySettings { Quality = q };
        d.SetNative(w, h, 96);
        Assert.Equal((ew, eh), (d.Width, d.Height));
        d.SetResolution(w, h, false);
        Assert.Equal((ew, eh), (d.Width, d.Height));
        d.Quality = RenderQuality.High;
        Assert.Equal(RenderResolution.Fit(w, h, RenderQuality.High), (d.Width, d.Height));
    }

    [Fact]
    public void ProjectorCoversWhatLiesInsideItsFrustum()
    {
        using var t = new TestHost();
        var n = t.World.CreateNode("caustics");
        n.LocalPosition = new Vector3(0, 10, 0);
        n.LocalRotation = GameMath.Euler(90, 0, 0); // looking straight down
        var p = n.AddComponent<Projector>();
        p.Orthographic = true;
        p.OrthographicSize = 5f;
        p.FarClipPlane = 20f;
        Assert.True(p.Covers(new Vector3(0, 0, 0)));
        Assert.True(p.Covers(new Vector3(4, 0, -4)));
        Assert.False(p.Covers(new Vector3(6, 0, 0)));
        Assert.False(p.Covers(new Vector3(0, 11, 0))); // behind it
        Assert.False(p.Covers(new Vector3(0, -15, 0))); // past the far plane
    }

    [Theory]
    [InlineData(FogMode.Exponential, 50f, 0.449329f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.527292f)]
    [InlineData(FogMode.Exponential, 0f, 1f)]
    public void FogLeavesAnExponentialShareOfTheSurface(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogDensity = 0.016f, FogMode = mode };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }

    [Theory]
    [InlineData(FogMode.Exponential, 0.016f)]
    [InlineData(FogMode.ExponentialSquared, 0.009f)]
    public void FogDistanceIsWhereTheShareLeftFallsToTheFraction(FogMode mode, float density)
    {
        var s = new RenderSettings { Fog = true, FogDensity = density, FogMode = mode };
        float d = s.FogDistanceFor(0.02f);
        Assert.Equal(0.02f, s.FogFactor(d), 4);
        Assert.True(s.FogFactor(d * 1.01f) < 0.02f);
        s.Fog = false;
        Assert.Equal(float.PositiveInfinity, s.FogDistanceFor(0.02f));
    }

    [Fact]
    public void CaptureWithoutAWindowIsABlackPictureOfTheRenderSize()
    {
        using var t = new TestHost();
        t.World.Display.SetNative(90, 160, 96);
        var img = ScreenCapture.Capture(t.World);
        Assert.Equal((90, 160), (img.Width, img.Height));
        Assert.All(img.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void TexturePixelsRunFromTheBottomRow()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(1, 0, Color.Red);
        Assert.Equal(255, tex.Pixels[4]);
        var block = new Texture2D(2, 1);
        block.CopyFrom(tex, 1, 0, 2, 1);
        Assert.Equal(Color.Red, block.GetPixel(0, 0));
        int v = tex.Version;
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(4, 0));
    }
}
