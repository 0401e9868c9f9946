using FinRush.Platform;
using FinRush.Platform.Scenes;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class SceneLoadTests
{
    static IEnumerable<float> ThreeSlices(SceneContext ctx)
    {
        ctx.CreateRoot("a");
        yield return 0.3f;
        ctx.CreateRoot("b");
        yield return 0.6f;
        ctx.CreateRoot("c");
    }

    [Fact]
    public void AsyncLoad_ReportsProgressAcrossFrames_ThenSwapsKeepingPersistentRoots()
    {
        using var t = new TestHost();
        var keeper = t.World.CreateNode("keeper");
        t.World.DontDestroyOnLoad(keeper);
        var doomed = t.World.CreateNode("doomed");
        t.World.Scenes.Register("Next", ThreeSlices);
        var op = t.World.Scenes.LoadAsync("Next");
        var progress = new List<float>();
        while (!op.IsDone) { t.Step(); progress.Add(op.Progress); }
        Assert.Equal(new[] { 0.3f, 0.6f, 1f }, progress);
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(new[] { "keeper", "a", "b", "c" }, t.World.Roots.Select(r => r.Name));
        Assert.Equal("Next", t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void SyncLoadDuringAFrame_SwapsAtTheEndOfThatFrame()
    {
        using var t = new TestHost();
        t.World.Scenes.Register("S", ctx => { ctx.CreateRoot("s"); });
        var loader = t.World.CreateNode("loader").AddComponent<LoadOnUpdate>();
        t.Step();
        Assert.True(loader.sawOldSceneAfterLoadCall);
        Assert.True(loader.Node.IsDestroyed);
        Assert.Equal("s", Assert.Single(t.World.Roots).Name);
    }

    sealed class LoadOnUpdate : Behaviour
    {
        public bool sawOldSceneAfterLoadCall;
        protected override void Update()
        {
            World!.Scenes.Load("S");
            sawOldSceneAfterLoadCall = !Node.IsDestroyed;
        }
    }

    [Fact]
    public void UnknownScene_Throws()
    {
        using var t = new TestHost();
        Assert.Throws<ArgumentException>(() => t.World.Scenes.Load("Nope"));
    }
}
