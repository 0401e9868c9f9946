/*
 * Checks the rolling wave grid, the water surfaces that display it and the underwater camera's
 * colours. WaveNode builds an animator that is not yet in a world, so a test can add it directly
 * through Waves or hand it to a loader first. The animator moves only the heights of the inner
 * vertices, frame by frame, and the surfaces take their mesh from the loader, so one animation
 * serves them all. Tests read the mesh after stepping the rig, since it changes only while frames
 * run.
 */
using System.Numerics;
using FinRush.Game.Art.Scenery;
using FinRush.Game.Scenery;
using FinRush.Platform;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

/// <summary>The wave grid, the water surfaces that share it, and the underwater fog.</summary>
public class SceneryWaterTests
{
    static Node WaveNode(float height = 0.2f)
    {
        var n = new Node("ti_waves");
        n.AddComponent<MeshFilter>().SharedMesh = SceneryArt.WaveGrid();
        n.AddComponent<TI_Waves>().wavesHeight = height;
        return n;
    }

    static TI_Waves Waves(SceneryRig r, float height = 0.2f) => r.Add(WaveNode(height)).GetComponent<TI_Waves>()!;

    [Fact]
    public void The_outer_ring_stays_still_while_the_inside_rolls_about_its_rest_height()
    {
        using var r = new SceneryRig();
        var waves = Waves(r);
        // A freshly built grid supplies the rest positions, as the animated one no longer has
        // them.
        var rest = SceneryArt.WaveGrid().Vertices;
        Assert.Equal(121, rest.Length);
        float highest = 0f;
        for (int f = 0; f < 200; f++)
        {
            r.Step(1);
            // Fetched again each frame so that the current vertices are compared.
            var v = waves.WaveMesh!.VertexSpan;
            for (int i = 0; i < v.Length; i++)
            {
                Assert.Equal(rest[i].X, v[i].X);
                Assert.Equal(rest[i].Z, v[i].Z);
                if (TI_Waves.IsBorder(i)) Assert.Equal(rest[i].Y, v[i].Y);
                else
                {
                    // The wave is a sine times a cosine times the height of 0.2, so it cannot
                    // exceed 0.2; the small excess allows for rounding.
                    Assert.InRange(v[i].Y - rest[i].Y, -0.2001f, 0.2001f);
                    highest = MathF.Max(highest, MathF.Abs(v[i].Y - rest[i].Y));
                }
            }
        }
        Assert.True(highest > 0.15f);
        // The grid is 11 by 11, so its border has 4 × 10 = 40 vertices.
        Assert.Equal(40, Enumerable.Range(0, 121).Count(TI_Waves.IsBorder));
    }

    [Fact]
    public void Each_inner_vertex_sits_at_the_wave_of_its_index_and_the_running_phase()
    {
        using var r = new SceneryRig();
        var waves = Waves(r);
        const float dt = 0.02f;
        r.StepWith(dt, 3);
        // Phase after three frames: frame time + index + two steps of speed 0.05.
        var v = waves.WaveMesh!.VertexSpan;
        // The first inner vertex, the centre and the last inner vertex of the grid.
        foreach (int i in new[] { 12, 60, 108 })
        {
            // For vertex 12 this is 0.02 + 12 + 0.1 = 12.12, a height of about −0.03. The frame
            // time enters once and does not add up over the three frames.
            float phase = dt + i + 2 * 0.05f;
            Assert.Equal(MathF.Sin(phase) * 0.2f * MathF.Cos(phase * 0.1f), v[i].Y, 4);
        }
        Assert.Equal(0f, v[0].Y);
        Assert.Equal(0f, v[120].Y);
    }

    [Fact]
    public void With_no_wave_height_the_surface_stays_flat()
    {
        using var r = new SceneryRig();
        var waves = Waves(r, height: 0f);
        r.Step(100);
        foreach (var p in waves.WaveMesh!.VertexSpan) Assert.Equal(0f, p.Y);
        Assert.Equal(0f, waves.WaveMesh.Bounds.Size.Y);
    }

    [Fact]
    public void The_waves_hold_still_while_the_game_is_paused()
    {
        using var r = new SceneryRig();
        var waves = Waves(r);
        r.Step(5);
        r.Pause(true);
        // Vertices gives a snapshot, not a live view; the inequality after the pause depends on
        // that.
        var frozen = waves.WaveMesh!.Vertices;
        r.Step(10);
        Assert.Equal(frozen, waves.WaveMesh.Vertices);
        r.Pause(false);
        r.Step(1);
        Assert.NotEqual(frozen, waves.WaveMesh.Vertices);
    }

    [Fact]
    public void Every_water_surface_shows_the_loaders_wave_mesh()
    {
        using var r = new SceneryRig();
        var wavesNode = WaveNode();
        var animator = wavesNode.GetComponent<TI_Waves>()!;
        // Switched off so that the surfaces start before the animator has run.
        animator.Enabled = false;
        var loader = r.AddLoader(waves: wavesNode);
        var surfaces = new List<MeshFilter>();
        for (int i = 0; i < 2; i++)
        {
            var n = new Node("Sea Surface " + i);
            // Each surface begins with a grid of its own, so finding the animator's mesh on it
            // later proves that it was replaced.
            MeshRenderer.Create(n, SceneryArt.WaveGrid(), new Material());
            n.AddComponent<SceneWater>();
            r.Add(n);
            surfaces.Add(n.GetComponent<MeshFilter>()!);
        }
        r.Step(2);
        // The surfaces started first; the animator, switched on later, rolls the same mesh.
        animator.Enabled = true;
        r.Step(3);
        Assert.NotNull(animator.WaveMesh);
        foreach (var f in surfaces) Assert.Same(animator.WaveMesh, f.SharedMesh);
        // Vertex 60 is the centre of the grid, away from the still border, so it must have moved.
        Assert.NotEqual(0f, surfaces[0].SharedMesh!.VertexSpan[60].Y);
    }

    [Fact]
    public void The_camera_sees_a_blue_background_through_thin_blue_fog()
    {
        using var r = new SceneryRig();
        var n = new Node("Main Camera");
        var camera = n.AddComponent<Camera>();
        n.AddComponent<Underwater>();
        r.Add(n);
        r.Step(1);
        Assert.Equal(new Color(0f, 0.4f, 0.7f, 1f), camera.BackgroundColor);
        var fog = r.World.RenderSettings;
        Assert.True(fog.Fog);
        Assert.Equal(new Color(0f, 0.4f, 0.7f, 0.6f), fog.FogColor);
        Assert.Equal(0.016f, fog.FogDensity);
    }
}
