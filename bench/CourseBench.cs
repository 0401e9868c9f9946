using BenchmarkDotNet.Attributes;
using FinRush.Game.Course;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;

namespace FinRush.Bench;

/// <summary>
/// One course move of the main scene's course once the pools have filled: two chains moved, two
/// bottoms tested against the camera, the score counted and the course topped up to the horizon.
/// </summary>
[MemoryDiagnoser]
public class CourseBench : IDisposable
{
    HeadlessHost host = null!;
    InfiniteObjectGenerator generator = null!;

    /// <summary>A quarter unit: 15 units per second at 60 frames per second.</summary>
    const float Step = 0.25f;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new WorldOptions { Seed = 11 });
        var world = host.World;
        world.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        world.Scenes.Load(MainGameScene.Name);
        // Stand-ins for what other parts of the scene bring, when they are not there yet.
        if (GUIManager.instance == null) world.Add(new Node("Screens")).AddComponent<GUIManager>();
        if (CameraController.instance == null)
        {
            var camera = new Node("Camera") { LocalPosition = new System.Numerics.Vector3(0f, 3f, -6f) };
            camera.AddComponent<CameraController>();
            world.Add(camera);
        }
        host.StepWith(1f / 60f);
        generator = InfiniteObjectGenerator.instance!;
        // Two minutes of swimming: every pool has reached its size and every copy has been used.
        for (int i = 0; i < 7200; i++)
        {
            generator.MoveObjects(Step);
            host.StepWith(1f / 60f);
        }
    }

    [Benchmark]
    public void MoveObjects()
    {
        host.World.MakeCurrent();
        generator.MoveObjects(Step);
    }

    [GlobalCleanup]
    public void Report()
    {
        foreach (var kv in CourseStatistics.Figures()) Console.WriteLine($"// {kv.Key} = {kv.Value}");
        Dispose();
    }

    public void Dispose()
    {
        host?.Dispose();
        GC.SuppressFinalize(this);
    }
}
