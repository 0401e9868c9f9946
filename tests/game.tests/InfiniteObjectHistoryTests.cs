/*
 * Drives the course history by hand, without the generator, to pin down what it remembers: spawn
 * counters per object and per type, the newest and oldest link of the platform and scenery chains,
 * and the distance covered. A bool argument picks the chain, false for platforms and true for
 * scenery. ObjectSpawned takes a catalogue-wide index, while ObjectFromPool and GetLastLocalIndex
 * count within one type. With the fixture's twelve templates, platforms are 0 to 2, scenery 3 and
 * 4, and obstacles start at 5. The history only hands back the previous top; the caller links the
 * pieces and sets the first bottom.
 */
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Platform;

namespace FinRush.Game.Tests;

public class InfiniteObjectHistoryTests
{
    /// <summary>3 platforms, 2 scenery, 4 obstacles, 1 coin, 2 power-ups: 12 templates.</summary>
    static CourseFixture Twelve()
    {
        var f = new CourseFixture(withGenerator: false);
        var m = f.Manager;
        m.platforms = Enumerable.Range(0, 3).Select(i => (InfiniteObject)CourseFixture.Platform("P" + i, 30)).ToArray();
        m.scenes = Enumerable.Range(0, 2).Select(i => (InfiniteObject)CourseFixture.Scenery("S" + i, 30)).ToArray();
        m.obstacles = Enumerable.Range(0, 4).Select(i => (InfiniteObject)CourseFixture.Collidable("O" + i, ObjectType.Obstacle)).ToArray();
        m.coins = new InfiniteObject[] { CourseFixture.Collidable("C", ObjectType.Coin) };
        m.powerUps = Enumerable.Range(0, 2).Select(i => (InfiniteObject)CourseFixture.Collidable("U" + i, ObjectType.PowerUp)).ToArray();
        // Runs after the arrays are filled, so that the history is sized for 3 + 2 + 4 + 1 + 2 =
        // 12 objects.
        f.InitCatalogue();
        return f;
    }

    [Fact]
    public void Init_clears_everything()
    {
        using var f = Twelve();
        var h = f.History;
        Assert.Equal(12, h.ObjectCount);
        // The empty value is -1 because 0 already means the first placement.
        for (int i = 0; i < 12; i++) Assert.Equal(-1, h.GetObjectSpawnIndex(i));
        // Walks the enum as numbers, which relies on Last standing directly after the real types.
        for (var t = ObjectType.Platform; t < ObjectType.Last; t++)
        {
            Assert.Equal(-1, h.GetLastLocalIndex(t));
            Assert.Equal(-1, h.GetObjectTypeSpawnIndex(t));
        }
        Assert.Equal(0f, h.GetTotalDistance(false));
        Assert.Equal(0f, h.GetTotalDistance(true));
        Assert.Null(h.GetTopInfiniteObject(false));
        Assert.Null(h.GetBottomInfiniteObject(true));
    }

    [Fact]
    public void Counters_record_each_placement()
    {
        using var f = Twelve();
        var h = f.History;
        // With null in place of an object, only the counters move and there is no previous top to
        // return. The obstacle count goes -1, 0, 1, 2; object 5 is placed at 0 and again at 2,
        // object 6 at 1.
        foreach (int index in new[] { 5, 6, 5 }) Assert.Null(h.ObjectSpawned(index, ObjectType.Obstacle, null));
        Assert.Equal(2, h.GetObjectTypeSpawnIndex(ObjectType.Obstacle));
        Assert.Equal(2, h.GetObjectSpawnIndex(5));
        Assert.Equal(1, h.GetObjectSpawnIndex(6));
        // Object 5 is the first obstacle, after three platforms and two scenery pieces, so its
        // local index is 5 - 5 = 0.
        Assert.Equal(0, h.GetLastLocalIndex(ObjectType.Obstacle));
        Assert.Equal(-1, h.GetObjectTypeSpawnIndex(ObjectType.Coin));
    }

    [Fact]
    public void Chains_grow_at_the_top_and_shrink_at_the_bottom()
    {
        using var f = Twelve();
        var h = f.History;
        var m = f.Manager;
        var a = m.ObjectFromPool(0, ObjectType.Platform);
        var b = m.ObjectFromPool(1, ObjectType.Platform);
        var c = m.ObjectFromPool(2, ObjectType.Platform);
        // The first piece has no predecessor, so null comes back, and the caller must name it as
        // the bottom itself.
        Assert.Null(h.ObjectSpawned(0, ObjectType.Platform, a));
        h.SetBottomInfiniteObject(false, a);
        // The return value is the former top, which is then hung under the new piece. The newest
        // platform is therefore the root of the chain, and moving it carries the older ones along.
        Assert.Same(a, h.ObjectSpawned(1, ObjectType.Platform, b));
        a.SetInfiniteObjectParent(b);
        Assert.Same(b, h.ObjectSpawned(2, ObjectType.Platform, c));
        b.SetInfiniteObjectParent(c);
        Assert.Same(c, h.GetTopInfiniteObject(false));
        Assert.Same(a, h.GetBottomInfiniteObject(false));
        // Linking two objects also reparents their nodes, not just the logical link.
        Assert.Same(c.Node, b.Node.Parent);
        Assert.Equal(2, h.GetLastLocalIndex(ObjectType.Platform));

        // The bottom moves up from a to b while a is still linked to it. After both calls that
        // link is gone and a is back under the platforms' usual parent, leaving the top untouched.
        h.ObjectRemoved(false);
        a.Deactivate();
        Assert.Same(b, h.GetBottomInfiniteObject(false));
        Assert.Same(c, h.GetTopInfiniteObject(false));
        Assert.Null(a.GetInfiniteObjectParent());
        Assert.Same(f.PlatformParent, a.Node.Parent);
    }

    [Fact]
    public void Saving_for_a_restart_gathers_the_course_under_its_top_platform()
    {
        using var f = Twelve();
        var h = f.History;
        var m = f.Manager;
        var p0 = m.ObjectFromPool(0, ObjectType.Platform);
        var p1 = m.ObjectFromPool(1, ObjectType.Platform);
        var s0 = m.ObjectFromPool(0, ObjectType.Scene);
        var s1 = m.ObjectFromPool(1, ObjectType.Scene);
        h.ObjectSpawned(0, ObjectType.Platform, p0); h.SetBottomInfiniteObject(false, p0);
        h.ObjectSpawned(1, ObjectType.Platform, p1); p0.SetInfiniteObjectParent(p1);
        // Scenery piece 0 has catalogue index 3, since the three platforms come before it.
        h.ObjectSpawned(3, ObjectType.Scene, s0); h.SetBottomInfiniteObject(true, s0);
        h.ObjectSpawned(4, ObjectType.Scene, s1); s0.SetInfiniteObjectParent(s1);
        h.AddTotalDistance(60f, false);
        h.AddTotalDistance(60f, true);

        h.SaveObjectsReset();
        Assert.Same(p1, h.GetSavedInfiniteObjects());
        // Before the save the scenery was a chain of its own; now it hangs below the top platform
        // as well, so one node holds the whole course. IsChildOf is asked rather than Parent
        // because pieces may sit several levels down.
        foreach (var o in new[] { p0, s0, s1 }) Assert.True(o.Node.IsChildOf(p1.Node));
        Assert.Null(h.GetTopInfiniteObject(false));
        Assert.Null(h.GetBottomInfiniteObject(true));
        Assert.Equal(0f, h.GetTotalDistance(false));
        Assert.Equal(-1, h.GetObjectSpawnIndex(4));
        Assert.Equal(-1, h.GetLastLocalIndex(ObjectType.Scene));
        Assert.Equal(-1, h.GetObjectTypeSpawnIndex(ObjectType.Platform));

        // An empty platform chain keeps the previous holder.
        h.ObjectSpawned(7, ObjectType.Obstacle, null);
        // The first save emptied both chains, so there is no top platform to become the holder.
        // The counters are still cleared, as object 7 shows.
        h.SaveObjectsReset();
        Assert.Same(p1, h.GetSavedInfiniteObjects());
        Assert.Equal(-1, h.GetObjectSpawnIndex(7));
    }

    [Fact]
    public void A_single_platform_course_is_its_own_holder()
    {
        using var f = Twelve();
        var p = f.Manager.ObjectFromPool(0, ObjectType.Platform);
        // Here the same platform is both top and bottom, so the save has nothing older to gather
        // under it.
        f.History.ObjectSpawned(0, ObjectType.Platform, p);
        f.History.SetBottomInfiniteObject(false, p);
        f.History.SaveObjectsReset();
        Assert.Same(p, f.History.GetSavedInfiniteObjects());
    }

    [Fact]
    public void Persistence_loads_and_saves_the_counters_and_distances()
    {
        using var f = Twelve();
        var h = f.History;
        var saved = new Node("Startup").AddComponent<InfiniteObjectPersistence>();
        // The slots follow ObjectType: platforms first, scenery second, and -1 for types not
        // placed yet.
        saved.lastLocalIndex = new[] { 2, 1, -1, -1, -1 };
        saved.objectTypeSpawnIndex = new[] { 3, 2, -1, -1, -1 };
        saved.totalDistance = 120f;
        saved.totalSceneDistance = 110f;
        h.LoadInfiniteObjectPersistence(saved);
        Assert.Equal(2, h.GetLastLocalIndex(ObjectType.Platform));
        Assert.Equal(2, h.GetObjectTypeSpawnIndex(ObjectType.Scene));
        Assert.Equal(120f, h.GetTotalDistance(false));
        Assert.Equal(110f, h.GetTotalDistance(true));
        // Only the per-type counters are restored. Platform 2 was the last one placed according to
        // the loaded data, yet its own spawn index stays empty.
        Assert.Equal(-1, h.GetObjectSpawnIndex(2));

        h.ObjectSpawned(0, ObjectType.Platform, null);
        var written = new Node("Out").AddComponent<InfiniteObjectPersistence>();
        h.SaveInfiniteObjectPersistence(written);
        // Placing platform 0 changes the platform slots alone: the last local index goes from 2 to
        // 0 and the type's count from 3 to 4. Distance stays at 120, as a placement adds none.
        Assert.Equal(new[] { 0, 1, -1, -1, -1 }, written.lastLocalIndex);
        Assert.Equal(new[] { 4, 2, -1, -1, -1 }, written.objectTypeSpawnIndex);
        Assert.Equal(120f, written.totalDistance);
        // The saved arrays are copies, not the history's own.
        h.ObjectSpawned(1, ObjectType.Platform, null);
        Assert.Equal(0, written.lastLocalIndex[0]);
    }
}
