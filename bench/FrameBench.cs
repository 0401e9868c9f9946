/*
 * Times one 1/60 s frame of a crowded world and, through the memory diagnoser, what it allocates.
 * Setup builds the nodes, adds the tweens through FrameSetup and runs the world for a while, so
 * that SteadyFrame meets behaviours, sequences and tweens already under way. The host is shared by
 * all calls, and each measured frame carries on from the one before.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using FinRush.Platform;
using FinRush.Platform.Tweening;

namespace FinRush.Bench;

/// <summary>A steady frame of 2,000 nodes, each with a behaviour that moves it and a running sequence.</summary>
[MemoryDiagnoser]
public class FrameBench : IDisposable
{
    HeadlessHost host = null!;

    sealed class Spinner : Behaviour
    {
        float phase;
        /// <summary>
        /// One wait object is reused on every round of Pulse, so the loop itself allocates none.
        /// </summary>
        readonly WaitForSeconds wait = new(0.25f);
        protected override void Start() => StartSequence(Pulse());
        protected override void Update()
        {
            phase += GameTime.DeltaTime;
            Node.LocalPosition = new System.Numerics.Vector3(MathF.Sin(phase), 0, Node.LocalPosition.Z);
        }
        IEnumerator Pulse()
        {
            while (true)
            {
                Node.LocalScale = System.Numerics.Vector3.One * (1f + 0.1f * MathF.Sin(phase));
                yield return wait;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new WorldOptions { Seed = 1 });
        var root = host.World.CreateNode("root");
        for (int i = 0; i < 2000; i++)
        {
            var n = new Node("n" + i) { LocalPosition = new System.Numerics.Vector3(0, 0, i) };
            n.AddComponent<Spinner>();
            n.SetParent(root, false);
        }
        // The tweens hang on the root's children, so those must all be in place first.
        FrameSetup.AddTweens(host.World, root);
        host.Run(300);
    }

    [Benchmark]
    public void SteadyFrame() => host.StepWith(1f / 60f);

    [GlobalCleanup]
    public void Dispose()
    {
        host?.Dispose();
        GC.SuppressFinalize(this);
    }
}

static class FrameSetup
{
    /// <summary>Half of the nodes carry an endless yoyo on a child, so a frame advances 1,000 tweens too.</summary>
    public static void AddTweens(World world, Node root)
    {
        // Every second child of 2,000 makes 1,000 tweens. Each bob goes under a child, not under
        // root, so ChildCount holds still during the loop.
        for (int i = 0; i < root.ChildCount; i += 2)
        {
            var bob = new Node("bob");
            bob.SetParent(root.GetChild(i), false);
            Tweens.LocalMoveY(bob, 1f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
