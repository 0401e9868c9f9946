/*
 * Checks the caustic animators, which step through a sheet of textures by the world clock and
 * scroll them across a projector or a surface. The Projector and Surface helpers put an animator
 * on a new node in a SceneryRig. The rig's loader supplies the water sheet to projectors and the
 * plane sheet to surfaces, so tests add it before stepping. Other tests cover pausing, a loader
 * without its water sheet, and no loader at all.
 */
using System.Numerics;
using FinRush.Game.Scenery;
using FinRush.Platform;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

/// <summary>The caustic light on the course and the caustic surfaces.</summary>
public class SceneryCausticTests
{
    /// <summary>
    /// The frame is the elapsed time times the rate, cut to a whole number, modulo the tile count.
    /// At 1.1 s and 10 frames a second that is 11, and 11 mod 4 gives 3; at 1.2 s, 12 mod 4 gives
    /// 0. A start of 0.5 s leaves half a second at 26, so frame 13.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 26, 8, 8, 0)]
    [InlineData(1f, 0f, 26, 8, 8, 26)]
    [InlineData(2.5f, 0f, 26, 8, 8, 1)]     // 65 frames in: wrapped once
    [InlineData(10f, 0f, 26, 8, 8, 4)]      // 260 = 4 × 64 + 4
    [InlineData(1f, 0.5f, 26, 8, 8, 13)]
    [InlineData(1.1f, 0f, 10, 2, 2, 3)]
    [InlineData(1.2f, 0f, 10, 2, 2, 0)]
    public void The_frame_follows_the_clock_and_wraps_at_the_tile_count(float now, float start, int fps, int tilesX, int tilesY, int expected)
    {
        var animator = new AnimatedProjector { framesPerSecond = fps, uvAnimationTileX = tilesX, uvAnimationTileY = tilesY, _startTime = start };
        Assert.Equal(expected, animator.FrameAt(now));
    }

    /// <summary>
    /// Returns the material as assigned before the animator starts. The animator swaps in its own
    /// copy on starting, so tests read the projector again to see what is shown.
    /// </summary>
    static (AnimatedProjector animator, Material material) Projector(SceneryRig r, string name = "Caustic Light")
    {
        var n = new Node(name);
        var projector = n.AddComponent<Projector>();
        projector.Material = new Material(MaterialKind.Additive, Color.White, "Light");
        var animator = n.AddComponent<AnimatedProjector>();
        animator.textureSize = new Vector2(3f, 4f);
        r.Add(n);
        return (animator, projector.Material);
    }

    /// <summary>
    /// The shared material goes in through the renderer; comparing it later with the renderer's
    /// current one shows whether the animator wrote to its own copy.
    /// </summary>
    static (RunTimeLiquidSpriteSheet animator, MeshRenderer renderer) Surface(SceneryRig r, Material shared)
    {
        var n = new Node("Caustic Surface");
        var renderer = MeshRenderer.Create(n, new Mesh("Quad"), shared);
        var animator = n.AddComponent<RunTimeLiquidSpriteSheet>();
        animator.textureSize = new Vector2(2f, 2f);
        r.Add(n);
        return (animator, renderer);
    }

    [Fact]
    public void The_projector_plays_the_water_sheet_through_its_own_shadow_texture()
    {
        using var r = new SceneryRig();
        r.Gm.projectorScrollSpeed = new Vector2(0.5f, 0.25f);
        var loader = r.AddLoader();
        var (animator, template) = Projector(r);
        r.Step(1);
        // Read after the first step, when the animator has already replaced the template.
        var material = animator.Node.GetComponent<Projector>()!.Material!;
        Assert.NotSame(template, material);
        Assert.Null(template.GetTexture(Material.ShadowTextureProperty));
        Assert.Equal(26, animator.framesPerSecond);
        Assert.Equal(4, animator._diffuseTexture.Length);

        // Scrolling counts from the beginning of the first step, so that step's own delta is taken
        // back off the clock.
        float startTime = r.World.Time - r.World.DeltaTime;
        for (int i = 0; i < 40; i++)
        {
            r.Step(1);
            var shown = material.GetTexture(Material.ShadowTextureProperty);
            Assert.Same(loader.water!.DiffuseTexture[animator.FrameAt(r.World.Time)], shown);
            // The number is read from the texture itself, so a sheet holding its frames in the
            // wrong order fails here even though the reference check above passes.
            Assert.Equal(animator.FrameAt(r.World.Time), SceneryRig.FrameNumber(shown));
        }
        Assert.Equal(new Vector2(3f, 4f), material.GetTextureScale(Material.ShadowTextureProperty));
        // Offset is speed times elapsed time, covering the first step and the forty in the loop.
        var expected = new Vector2(0.5f, 0.25f) * (r.World.Time - startTime);
        var offset = material.GetTextureOffset(Material.ShadowTextureProperty);
        Assert.Equal(expected.X, offset.X, 3);
        Assert.Equal(expected.Y, offset.Y, 3);
    }

    [Fact]
    public void A_surface_plays_the_plane_sheet_on_its_own_material_and_both_hold_still_in_a_pause()
    {
        using var r = new SceneryRig();
        r.Gm.causticScrollSpeed = new Vector2(0.1f, 0f);
        var loader = r.AddLoader();
        var shared = new Material(MaterialKind.Transparent, Color.White, "Sea");
        var (surface, renderer) = Surface(r, shared);
        var (projector, _) = Projector(r);
        r.Step(10);
        var own = renderer.SharedMaterial!;
        Assert.NotSame(shared, own);
        // Writing to the shared material would change every renderer using it, so it must stay
        // untextured.
        Assert.Null(shared.MainTexture);
        Assert.Same(loader.plane!.DiffuseTexture[surface.FrameAt(r.World.Time)], own.MainTexture);
        Assert.Equal(new Vector2(2f, 2f), own.MainTextureScale);
        Assert.True(own.MainTextureOffset.X > 0f);

        r.Pause(true);
        // Taken after the pause begins and before another step, so any later movement comes from
        // paused steps.
        var frame = own.MainTexture;
        var offset = own.MainTextureOffset;
        var projected = projector.Node.GetComponent<Projector>()!.Material!.GetTextureOffset(Material.ShadowTextureProperty);
        r.Step(7);
        Assert.Same(frame, own.MainTexture);
        Assert.Equal(offset, own.MainTextureOffset);
        Assert.Equal(projected, projector.Node.GetComponent<Projector>()!.Material!.GetTextureOffset(Material.ShadowTextureProperty));
        r.Pause(false);
        r.Step(3);
        // The offset moves with any elapsed time, while the texture changes only when a whole
        // frame has passed, so the offset is the surer sign of resuming.
        Assert.NotEqual(offset, own.MainTextureOffset);
    }

    [Fact]
    public void A_missing_sheet_is_reported_once_per_animator_and_nothing_plays()
    {
        using var r = new SceneryRig();
        r.AddLoader(water: false);
        // Expected twice because two projectors need the water sheet, and each reports for itself.
        r.ExpectError(CausticAnimator.MissingSheetMessage);
        r.ExpectError(CausticAnimator.MissingSheetMessage);
        var (a, m1) = Projector(r, "Light A");
        var (b, m2) = Projector(r, "Light B");
        var (surface, renderer) = Surface(r, new Material());
        // Enough steps that an animator complaining on every step would push the count far beyond
        // two.
        r.Step(60);
        Assert.Equal(2, r.Errors.Count(e => e.Contains("Missing LiquidSpriteSheet! Please check")));
        Assert.Empty(a._diffuseTexture);
        Assert.Empty(b._diffuseTexture);
        Assert.Null(a.Node.GetComponent<Projector>()!.Material!.GetTexture(Material.ShadowTextureProperty));
        Assert.Null(b.Node.GetComponent<Projector>()!.Material!.GetTexture(Material.ShadowTextureProperty));
        // The plane sheet is there: the surface plays.
        Assert.NotNull(renderer.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void A_game_scene_run_without_the_loading_scene_has_nothing_to_play_and_says_nothing()
    {
        // No loader is added: that case stays silent, unlike a loader that is present but lacks
        // its sheet.
        using var r = new SceneryRig();
        var (a, material) = Projector(r);
        r.Step(30);
        Assert.Empty(a._diffuseTexture);
        Assert.Null(a.Node.GetComponent<Projector>()!.Material!.GetTexture(Material.ShadowTextureProperty));
        Assert.Empty(r.Errors);
    }
}
