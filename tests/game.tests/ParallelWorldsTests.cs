using FinRush.Game.Course;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>
/// Worlds stepped on different threads at once (the tests, the server's replay checks) share nothing:
/// a course object shown in one world tells its own moving parts, each exactly once, never another world's.
/// A shared scratch list let two worlds clear and fill each other's, so a replay now and then drifted.
/// </summary>
public class ParallelWorldsTests
{
    sealed class CountingPart : Behaviour, ICourseShown
    {
        public int Told;
        public int ToldInAnotherWorld;
        public void OnCourseShown()
        {
            Told++;
            if (World.CurrentOrNull != World) ToldInAnotherWorld++;
        }
    }

    const int Parts = 48, Shows = 4000;

    static (int Told, int Foreign, int Expected) ShowManyTimes(Barrier start)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 3 });
        var world = host.World;
        world.MakeCurrent();
        var generatorNode = new Node("Generator");
        world.Add(generatorNode);
        generatorNode.AddComponent<InfiniteObjectGenerator>().SeedCourse(5);
        var piece = new Node("Piece");
        world.Add(piece);
        var obj = piece.AddComponent<InfiniteObject>();
        var parts = new List<CountingPart>();
        for (int i = 0; i < Parts; i++)
        {
            var child = new Node("Part " + i);
            child.SetParent(piece, false);
            parts.Add(child.AddComponent<CountingPart>());
        }
        start.SignalAndWait();
        for (int k = 0; k < Shows; k++) obj.Activate();
        return (parts.Sum(p => p.Told), parts.Sum(p => p.ToldInAnotherWorld), Parts * Shows);
    }

    [Fact]
    public void ShowingCourseObjectsInTwoWorldsAtOnceTellsEachItsOwnParts()
    {
        using var start = new Barrier(2);
        var results = new (int Told, int Foreign, int Expected)[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try { results[i] = ShowManyTimes(start); }
            catch (Exception ex) { failures[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(failures, f => Assert.True(f == null, f?.ToString()));
        Assert.All(results, r => Assert.True(r.Told == r.Expected && r.Foreign == 0,
            $"parts told {r.Told} times (expected {r.Expected}), {r.Foreign} of them from another world's thread"));
    }
}
