/*
 * Measures one 1/60 second step of the tween engine. Setup fills a world with four looping tweens
 * for each of 500 nodes, and the benchmark method then advances that same engine on every call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FinRush.Platform;
using FinRush.Platform.Tweening;

namespace FinRush.Bench;

/// <summary>One frame of the tween engine with 2,000 tweens running (floats, moves, spins, shakes).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    World world = null!;
    TweenEngine engine = null!;
    float sink;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 7 });
        engine = world.Tweens;
        Action<float> set = v => sink += v;
        for (int i = 0; i < 500; i++)
        {
            var n = world.CreateNode("n" + i);
            // Durations from 0.7 to about 1.2 seconds spread the turning points of these tweens
            // over many frames.
            engine.Value(0, 1, 0.7f + i * 0.001f, set).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            engine.LocalMoveY(n, 2f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => { });
            engine.LocalRotate(n, new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(-1);
            engine.ShakeScale(n, 1.5f, 0.3f, 5, 50).SetLoops(-1).SetEase(Ease.OutElastic);
        }
        // Ten frames run first, so the tweens' first steps are not measured.
        for (int i = 0; i < 10; i++) engine.Advance(1f / 60f);
    }

    [Benchmark(Description = "2000 tweens, one frame")]
    public void AdvanceOneFrame() => engine.Advance(1f / 60f);
}
