using System.Numerics;
using FinRush.Game.Art;
using FinRush.Game.Boot;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenery;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The scenery of the real game scene: on the course templates, live on the moving course, and its cost per frame.</summary>
[Collection(AllocationChecks.Name)]
public class SceneryCourseTests
{
    /// <summary>The game scene loaded behind a loading scene like the real one, with small caustic sheets.</summary>
    static (TestHost t, GameLoader loader) LoadThroughLoader(int seed)
    {
        SessionRig.ClearSlots();
        var t = new TestHost(seed, tempData: true);
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        GameLoader? loader = null;
        t.World.Scenes.Register(LoadingScene.Name, ctx =>
        {
            var root = ctx.CreateRoot("GameLoader");
            loader = root.AddComponent<GameLoader>();
            foreach (var (name, style) in new[] { ("Water", CausticStyle.Water), ("Plane", CausticStyle.Plane) })
            {
                var n = new Node(name);
                root.AddChild(n);
                var sheet = n.AddComponent<LiquidSpriteSheet>();
                sheet.proceduralSheet = new CausticSheetArt(style, 64, 8);
                if (name == "Water") loader.water = sheet; else loader.plane = sheet;
            }
            var waves = new Node("ti_waves");
            root.AddChild(waves);
            waves.AddComponent<MeshFilter>().SharedMesh = FinRush.Game.Art.Scenery.SceneryArt.WaveGrid();
            var animator = waves.AddComponent<TI_Waves>();
            animator.Enabled = false;
            loader.ti_waves = animator;
        });
        t.World.Scenes.Load(LoadingScene.Name);
        bool expectedSpawnError = false;
        for (int i = 0; i < 2000 && !(loader!.Loaded && loader.ti_waves!.Enabled); i++)
        {
            t.Step();
            if (!expectedSpawnError && StaticData.instance is { } tables && (tables.characterPrefab.Length == 0 || tables.characterPrefab[0] == null))
            {
                // Until the player step brings the characters, the session's start-up cannot spawn one.
                t.ExpectError("GameManager.Start");
                expectedSpawnError = true;
            }
        }
        Assert.True(loader!.Loaded);
        t.Step(2);
        return (t, loader);
    }

    static int PooledCopies(InfiniteObjectManager catalogue)
    {
        int n = 0;
        for (int i = 0; i < catalogue.GetTotalObjectCount(); i++) n += catalogue.GetPoolSize(i);
        return n;
    }

    /// <summary>The course moving at a steady speed, the camera riding with the fish as in a run (so pieces behind it recycle).</summary>
    static ConstantSwimmer Swim(TestHost t, float speed = 15f)
    {
        CameraController.instance!.SetPlayerAsParent(false);
        // The fish only idles: solid walls on the course must pass it, not push it along.
        PlayerController.instance!.SetKinematic(true);
        var swimmer = t.World.Add(new Node("Swimmer")).AddComponent<ConstantSwimmer>();
        swimmer.speed = speed;
        return swimmer;
    }

    [Fact]
    public void Every_scenery_segment_carries_its_light_sea_surface_and_creatures_switched_with_it()
    {
        var (t, loader) = LoadThroughLoader(seed: 5);
        using var _ = t;
        var manager = InfiniteObjectManager.instance!;
        Assert.NotEmpty(manager.scenes);
        foreach (var segment in manager.scenes)
        {
            Assert.True(segment.optimizeDeactivation);
            Assert.NotNull(segment.sceneProjector!.GetComponent<AnimatedProjector>());
            Assert.NotNull(segment.sceneProjector.GetComponent<Projector>());
            Assert.NotNull(segment.sceneWater);
            Assert.Single(segment.sceneLiquidSpriteSheet);
            Assert.Equal(2, segment.Node.GetComponentsInChildren<WaypointMove>(true).Count);
            Assert.Equal(2, segment.Node.GetComponentsInChildren<FloatingPhysicsCSharp>(true).Count);
        }
        var kelp = manager.scenes.Single(s => s.Name.StartsWith("Kelp", StringComparison.Ordinal));
        var sweeper = kelp.Node.GetComponentInChildren<TweenPathMoving>(true)!;
        Assert.NotNull(sweeper.Node.GetComponent<ObstacleObject>());

        t.RunSeconds(3f);
        var shown = t.World.FindAll<SceneObject>().Where(s => s.IsActive()).ToList();
        var hidden = t.World.FindAll<SceneObject>().Where(s => !s.IsActive()).ToList();
        Assert.NotEmpty(shown);
        Assert.NotEmpty(hidden);
        var waveMesh = ((TI_Waves)loader.ti_waves!).WaveMesh!;
        foreach (var s in shown)
        {
            Assert.True(s.sceneProjector!.ActiveInHierarchy);
            var light = s.sceneProjector.GetComponent<Projector>()!.Material!;
            Assert.Contains(light.GetTexture(Material.ShadowTextureProperty), loader.water!.DiffuseTexture);
            Assert.Same(waveMesh, s.sceneWater!.Node.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.True(s.sceneWater.Enabled);
            var surface = s.sceneWater.Node.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Contains(surface.MainTexture, loader.plane!.DiffuseTexture);
        }
        foreach (var s in hidden)
        {
            Assert.False(s.sceneProjector!.ActiveSelf);
            Assert.False(s.sceneWater!.Enabled);
            Assert.All(s.sceneLiquidSpriteSheet, c => Assert.False(c.Enabled));
            Assert.All(s.Node.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.Enabled));
        }
        Assert.Contains(waveMesh.VertexSpan.ToArray(), v => MathF.Abs(v.Y) > 0.05f);
    }

    [Fact]
    public void Platforms_grow_rows_along_splines_and_rocks_that_change_when_they_come_round_again()
    {
        var (t, _) = LoadThroughLoader(seed: 6);
        using var __ = t;
        var manager = InfiniteObjectManager.instance!;
        foreach (var p in manager.platforms)
            Assert.True(p.Node.GetComponentsInChildren<MeshSwapRuntime>(true).Count >= 4, p.Name);
        var sand = manager.platforms.Single(p => p.Name.StartsWith("Sand", StringComparison.Ordinal));
        Assert.Equal(2, sand.Node.GetComponentsInChildren<SplineDecorator>(true).Count);

        t.RunSeconds(2f);
        // Swim on until every platform copy has been recycled and laid again, watching what each rock shows.
        Swim(t, 30f);
        var shown = new Dictionary<MeshSwapRuntime, List<Mesh?>>();
        for (int f = 0; f < 2400; f++)
        {
            t.Step();
            if (f % 10 != 0) continue;
            foreach (var swap in t.World.FindAll<MeshSwapRuntime>(true))
            {
                if (!shown.TryGetValue(swap, out var seen)) shown[swap] = seen = new List<Mesh?>();
                if (seen.Count == 0 || seen[^1] != swap.lastestMesh) seen.Add(swap.lastestMesh);
            }
        }
        var live = shown.Where(kv => !kv.Key.IsDestroyed).ToList();
        Assert.True(live.Count(kv => kv.Value.Count > 1) > live.Count * 3 / 4, "most rocks came round again with another look");
        Assert.All(live, kv => Assert.Equal(kv.Key.meshes.Count, kv.Key.meshes.Distinct().Count()));
        var rows = t.World.FindAll<SplineDecorator>();
        Assert.NotEmpty(rows);
        Assert.Contains(rows, r => !r.firstTimeInit);
        foreach (var row in rows)
        {
            int expected = row.frequency * row.items.Length;
            Assert.Equal(expected, row.instantiatedItems.Count);
            int steps = expected - 1;
            for (int k = 0; k < expected; k++)
                Assert.True(Vector3.Distance(row.spline!.GetPoint(k / (float)steps), row.instantiatedItems[k].Position) < 1e-3f);
        }
    }

    [Fact]
    public void The_menu_set_and_the_camera_are_under_water()
    {
        var (t, _) = LoadThroughLoader(seed: 7);
        using var __ = t;
        var shark = t.World.FindFirstActive<bobbingShark>()!;
        Assert.NotNull(shark);
        float top = shark.Node.Position.Y;
        t.Step(50);
        Assert.Equal(top - 0.5f, shark.Node.Position.Y, 3);
        // The camera comes with the player's part of the scene.
        var camera = Camera.Main;
        if (camera != null)
        {
            Assert.NotNull(camera.Node.GetComponent<Underwater>());
            Assert.Equal(Underwater.BackgroundColor, camera.BackgroundColor);
            Assert.True(t.World.RenderSettings.Fog);
            Assert.Equal(Underwater.FogColor, t.World.RenderSettings.FogColor);
            Assert.Equal(Underwater.FogDensity, t.World.RenderSettings.FogDensity);
        }
    }

    [Fact]
    public void With_all_the_scenery_on_a_running_frame_allocates_nothing()
    {
        var (t, _) = LoadThroughLoader(seed: 8);
        using var __ = t;
        Swim(t);
        // Long enough for the pools, and the world's lists of what is live, to reach their sizes.
        t.RunSeconds(240f);
        // The score label makes each number's text the first time it shows one: made here, ahead.
        for (int i = 0; i < 20000; i++) NumberText.Of(i);
        // A rare mix of obstacles can still make the catalogue copy one more: those frames are the
        // catalogue's, and are left out.
        var catalogue = InfiniteObjectManager.instance!;
        long bytes = 0;
        int growing = 0, allocating = 0;
        for (int i = 0; i < 1800; i++)
        {
            int pooled = PooledCopies(catalogue);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.World.Step(1f / 60f);
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            if (PooledCopies(catalogue) != pooled) growing++;
            else if (frame > 0) { bytes += frame; allocating++; }
        }
        // Nothing per frame. At most a list of a pooled copy grows the first time it holds more than
        // ever before (a platform carrying its most collidables yet): a single frame's few hundred bytes.
        Assert.True(bytes <= 1024 && allocating <= 2, $"{bytes} bytes allocated in {allocating} of {1800 - growing} frames");
        Assert.InRange(growing, 0, 10);
        Assert.True(t.World.FindAll<AnimatedProjector>().Count > 0);
    }
}
