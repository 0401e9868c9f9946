using System.Numerics;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class ProjectedLightTests
{
    /// <summary>A caustic light as a course segment sets it up: straight down over the lanes, on a segment turned by <paramref name="yaw"/>.</summary>
    static Projector SegmentLight(TestHost t, float yaw, Vector3 at)
    {
        var segment = t.World.CreateNode("segment");
        segment.LocalPosition = at;
        segment.LocalRotation = GameMath.Euler(0f, yaw, 0f);
        var light = new Node("light") { LocalPosition = new Vector3(0f, 14f, 0f), LocalRotation = GameMath.Euler(90f, 0f, 0f) };
        segment.AddChild(light);
        var p = light.AddComponent<Projector>();
        p.Orthographic = true;
        p.OrthographicSize = 23.2f;
        p.AspectRatio = 19f / 46.4f;
        p.NearClipPlane = 0.1f;
        p.FarClipPlane = 18f;
        return p;
    }

    public static TheoryData<string, float, Vector3> Lights => new()
    {
        { "along the course", 0f, Vector3.Zero },
        { "far down the course", 0f, new Vector3(0f, 0f, 4000f) },
        { "on a turned segment", 37f, new Vector3(-12f, 0f, 230f) },
        { "turned right round", 180f, new Vector3(5f, -1f, -60f) },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void VertexTermsOfAStraightDownLightGiveWhatTheFragmentWouldProject(string name, float yaw, Vector3 at)
    {
        using var t = new TestHost();
        var p = SegmentLight(t, yaw, at);
        var vp = p.ViewProjection;
        Assert.True(ProjectedLight.IsAffine(vp), $"{name}: an orthographic light is not taken as one");
        var st = new Vector4(3f, 7f, 12.345f, -3.21f);
        var dir = p.Node.Forward;
        var rng = new Random(5);
        Vector3 Around() => Vector3.Transform(
            new Vector3(((float)rng.NextDouble() - 0.5f) * 24f, ((float)rng.NextDouble() - 0.5f) * 40f, ((float)rng.NextDouble() - 0.5f) * 60f),
            p.Node.Parent!.LocalToWorld);
        int lit = 0, soft = 0, dark = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A triangle anywhere in and around the light, sides and ends and both planes included.
            var a = Around(); var b = a + (Around() - a) * 0.1f; var c = a + (Around() - a) * 0.1f;
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-8f) continue;
            normal = Vector3.Normalize(normal);
            float facing = ProjectedLight.Facing(normal, dir);
            Vector4 Clip(Vector3 w) => Vector4.Transform(new Vector4(w, 1f), vp);
            Vector4 qa = ProjectedLight.VertexTerms(Clip(a), facing), qb = ProjectedLight.VertexTerms(Clip(b), facing), qc = ProjectedLight.VertexTerms(Clip(c), facing);
            for (int j = 0; j < 4; j++)
            {
                float u = (float)rng.NextDouble(), v = (float)rng.NextDouble() * (1f - u);
                var point = a + (b - a) * u + (c - a) * v;
                var q = qa + (qb - qa) * u + (qc - qa) * v;
                float expected = ProjectedLight.Share(Clip(point), facing);
                float share = ProjectedLight.ShareFromTerms(q);
                Assert.True(MathF.Abs(expected - share) < 2e-4f, $"{name}: share {share} where the fragment projects {expected} at {point}");
                if (expected > 0f)
                {
                    var uv = ProjectedLight.UvFromTerms(q, st);
                    Assert.True(Vector2.Distance(ProjectedLight.Uv(Clip(point), st), uv) < 2e-4f, $"{name}: texture read at {uv} for {point}");
                }
                if (expected == 0f) dark++; else if (expected < facing) soft++; else lit++;
            }
        }
        // The points fell inside, in the softened band and outside alike.
        Assert.True(lit > 500 && soft > 200 && dark > 500, $"{name}: {lit} lit, {soft} softened, {dark} dark");
    }

    [Fact]
    public void OnlyAnOrthographicLightIsTakenAsAffine()
    {
        using var t = new TestHost();
        var p = SegmentLight(t, 20f, new Vector3(3f, 0f, 80f));
        Assert.True(ProjectedLight.IsAffine(p.ViewProjection));
        p.Orthographic = false;
        Assert.False(ProjectedLight.IsAffine(p.ViewProjection));
        // Past the near plane and behind a perspective light the fragment form gives nothing.
        var clip = Vector4.Transform(new Vector4(p.Node.Position + p.Node.Forward * -3f, 1f), p.ViewProjection);
        Assert.Equal(0f, ProjectedLight.Share(clip, 1f));
    }

    public static TheoryData<string, Vector3, float, Vector3, bool> Pieces => new()
    {
        // name, the piece's rotation (Euler), its scale, where it lies, whether the light falls straight down its y axis
        { "on the light's segment", new Vector3(0f, 37f, 0f), 1f, new Vector3(-12f, 0f, 230f), true },
        { "turned another way on the level", new Vector3(0f, -81f, 0f), 1f, new Vector3(3f, -1f, 200f), true },
        { "scaled", new Vector3(0f, 37f, 0f), 2.5f, new Vector3(0f, 0f, 230f), true },
        { "upside down", new Vector3(180f, 0f, 0f), 1f, Vector3.Zero, false },
        { "tilted", new Vector3(4f, 37f, 0f), 1f, Vector3.Zero, false },
        { "on its side", new Vector3(0f, 0f, 90f), 1f, Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void AFaceTurnedAwayFromALightStraightAboveTakesNoneOfIt(string name, Vector3 euler, float scale, Vector3 at, bool straight)
    {
        using var t = new TestHost();
        var p = SegmentLight(t, 37f, new Vector3(-12f, 0f, 230f));
        var piece = t.World.CreateNode("piece");
        piece.LocalPosition = at;
        piece.LocalRotation = GameMath.Euler(euler.X, euler.Y, euler.Z);
        piece.LocalScale = new Vector3(scale);
        var toWorld = piece.LocalToWorld;
        Assert.True(straight == ProjectedLight.StraightDownOnto(toWorld, p.Node.Forward), $"{name}: taken as {(straight ? "not " : "")}straight down");
        if (!straight) return;
        // Every normal level or pointing down, taken to the world as the shader does (inverse transpose), faces away.
        Matrix4x4.Invert(toWorld, out var inverse);
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var n = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -(float)rng.NextDouble() * (i % 4 == 0 ? 0f : 1f), (float)rng.NextDouble() - 0.5f));
            var world = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse)));
            Assert.True(ProjectedLight.Facing(world, p.Node.Forward) < 1e-5f, $"{name}: the normal {n} faces the light by {ProjectedLight.Facing(world, p.Node.Forward)}");
        }
    }
}
