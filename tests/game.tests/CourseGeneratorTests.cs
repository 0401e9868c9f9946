/*
 * Checks how a course of platforms and scenery is laid, moved, trimmed and restarted, by driving a
 * generator inside a CourseFixture. A test builds the fixture through Course or Furnished, changes
 * settings such as the horizon, and then calls Start, which lays the opening run. After that
 * MoveObjects shifts the course, and the results are read from the history, the nodes and f.Chain,
 * where false gives the platforms and true the scenery, oldest first. The segments run along Z, so
 * with the usual length of 30 the centres fall at 15, 45, 75 and so on, and most expected numbers
 * follow from that.
 */
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Platform;
using System.Numerics;

namespace FinRush.Game.Tests;

public class CourseGeneratorTests
{
    /// <summary>
    /// Returns the fixture before Start, so a test can still change settings that shape the opening
    /// run. The caller owns it and has to dispose it.
    /// </summary>
    static CourseFixture Course(float horizon = 100f, params PlatformObject[] platforms)
    {
        var f = new CourseFixture();
        f.Generator.horizon = horizon;
        // With no platforms passed, a single plain template of length 30 is used, which matches
        // the scenery length and keeps both chains in step.
        f.Manager.platforms = platforms.Length > 0 ? platforms : new InfiniteObject[] { CourseFixture.Platform("P", 30) };
        f.Manager.scenes = new InfiniteObject[] { CourseFixture.Scenery("Walls", 30) };
        return f;
    }

    /// <summary>
    /// Keeps the order of the chain, so a comparison with an array also checks that the segments
    /// come oldest first.
    /// </summary>
    static float[] Centres(List<InfiniteObject> chain) => chain.Select(o => o.Node.Position.Z).ToArray();

    /// <summary>
    /// The centre of the newest platform is what is compared with the horizon, and reaching it
    /// exactly is enough: 45 stops at the centre 45, while 45.01 needs one more at 75. A horizon
    /// behind the origin still gets its first platform.
    /// </summary>
    [Theory]
    [InlineData(100f, new[] { 15f, 45f, 75f, 105f })]
    [InlineData(45f, new[] { 15f, 45f })]
    [InlineData(45.01f, new[] { 15f, 45f, 75f })]
    [InlineData(-5f, new[] { 15f })]
    public void Platforms_are_laid_end_to_end_from_the_origin_until_the_top_reaches_the_horizon(float horizon, float[] centres)
    {
        using var f = Course(horizon);
        f.Start();
        var chain = f.Chain(false);
        Assert.Equal(centres, Centres(chain));
        Assert.Equal(new Vector3(0f, 0f, 15f), chain[0].Node.Position);
        // The total distance is the front end of the newest segment, not its centre: with the
        // horizon at 45 two platforms are laid and the total is 60.
        Assert.Equal(30f * centres.Length, f.History.GetTotalDistance(false));
        // One scenery segment per platform, its own chain beside it.
        Assert.Equal(centres, Centres(f.Chain(true)));
        Assert.Equal(30f * centres.Length, f.History.GetTotalDistance(true));
        // Each older segment hangs under the next newer one.
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            Assert.Same(chain[i + 1], chain[i].GetInfiniteObjectParent());
            Assert.Same(chain[i + 1].Node, chain[i].Node.Parent);
        }
        // Only the newest platform hangs directly under the holder. As children follow their
        // parent, moving that one node carries the older ones along.
        Assert.Same(f.PlatformParent, chain[^1].Node.Parent);
        Assert.All(chain, p => Assert.True(p.Node.ActiveInHierarchy));
    }

    [Fact]
    public void A_platform_offset_in_its_template_is_kept_and_the_next_one_continues_at_its_front_end()
    {
        // Length 20 puts the centres at 10 and 30, and the second one meets the horizon of 30
        // passed below, so two platforms are laid.
        var p = CourseFixture.Platform("Raised", 20);
        p.Node.LocalPosition = new Vector3(0f, -0.5f, 0f);
        using var f = Course(30f, p);
        f.Start();
        var chain = f.Chain(false);
        Assert.Equal(new Vector3(0f, -0.5f, 10f), chain[0].Node.Position);
        Assert.Equal(new Vector3(0f, -0.5f, 30f), chain[1].Node.Position);
    }

    /// <summary>
    /// The horizon of 1 is already passed by the first platform's centre, so just one platform is
    /// laid unless the test raises it. A template count of 0 leaves that kind with an empty array.
    /// </summary>
    static CourseFixture Furnished(PlatformObject platform, int obstacleTemplates = 1, int coinTemplates = 1, int powerUpTemplates = 1)
    {
        var f = Course(1f, platform);
        f.Manager.obstacles = Enumerable.Range(0, obstacleTemplates).Select(i => (InfiniteObject)CourseFixture.Collidable("Rock" + i, ObjectType.Obstacle, height: 0.5f)).ToArray();
        f.Manager.coins = Enumerable.Range(0, coinTemplates).Select(i => (InfiniteObject)CourseFixture.Collidable("Diamond" + i, ObjectType.Coin)).ToArray();
        f.Manager.powerUps = Enumerable.Range(0, powerUpTemplates).Select(i =>
            (InfiniteObject)CourseFixture.Collidable("Magnet" + i, ObjectType.PowerUp, rules: new PowerUpAppearanceRules { powerUpType = PowerUpTypes.CoinMagnet })).ToArray();
        // Without this stored value the magnet could count as locked and its position would stay
        // empty, as the test that writes 0 shows.
        f.T.World.Preferences.SetInt(DataManager.PowerUpKey((int)PowerUpTypes.CoinMagnet), 1);
        return f;
    }

    [Fact]
    public void Collidables_sit_at_their_positions_along_the_platform_in_a_lane()
    {
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 1, coins: 1, powers: 1));
        f.Start();
        var platform = (PlatformObject)f.Chain(false)[0];
        // Half the length behind the centre is the rear edge, from which the positions are
        // measured.
        float rear = platform.Node.Position.Z - 15f;
        var placed = CourseFixture.CollidablesOn(platform);
        Assert.Equal(new[] { ObjectType.Obstacle, ObjectType.Coin, ObjectType.PowerUp }, placed.Select(c => c.GetObjectType()));
        // The positions use the middle 80 % of the platform, from 3 to 27. Three positions split
        // those 24 units into four steps of 6, giving 3 + 6 = 9, then 15 and 21.
        Assert.Equal(new[] { 9f, 15f, 21f }, placed.Select(c => MathF.Round(c.Node.Position.Z - rear, 4)));
        Assert.All(placed, c => Assert.Contains(c.Node.Position.X, new[] { -2f, 0f, 2f }));
        Assert.Equal(0.5f, placed[0].Node.Position.Y, 4);
        Assert.All(placed, c => Assert.True(c.Node.ActiveInHierarchy));
        // One collidable per position fills all three, so the platform has no room left, and each
        // one has subscribed to its deactivation.
        Assert.False(platform.CanSpawnCollidable());
        Assert.Equal(3, platform.PlatformDeactivationSubscriberCount);
        // The index counts from 0, so 0 means that one coin has been spawned; it is -1 while there
        // has been none.
        Assert.Equal(0, f.History.GetObjectTypeSpawnIndex(ObjectType.Coin));
    }

    [Fact]
    public void The_spread_of_the_positions_is_the_scenes()
    {
        // Over the whole length instead of the middle 80 %: a quarter of 30 apart.
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 1, coins: 1, powers: 1));
        // Both values are fractions of the platform length and have to be set before Start places
        // the collidables. The first position is then 0 + 30 / 4 = 7.5 from the rear edge.
        f.Generator.collidableSpreadStart = 0f;
        f.Generator.collidableSpreadLength = 1f;
        f.Start();
        var platform = (PlatformObject)f.Chain(false)[0];
        float rear = platform.Node.Position.Z - 15f;
        Assert.Equal(new[] { 7.5f, 15f, 22.5f }, CourseFixture.CollidablesOn(platform).Select(c => MathF.Round(c.Node.Position.Z - rear, 4)));
    }

    [Fact]
    public void A_locked_power_up_leaves_its_position_empty()
    {
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 1, coins: 1, powers: 1));
        // Overwrites the 1 written by Furnished, and does so before Start, when the platform is
        // furnished. The position is skipped and not handed to another kind, so two collidables
        // remain.
        f.T.World.Preferences.SetInt(DataManager.PowerUpKey((int)PowerUpTypes.CoinMagnet), 0);
        f.Start();
        var placed = CourseFixture.CollidablesOn((PlatformObject)f.Chain(false)[0]);
        Assert.Equal(new[] { ObjectType.Obstacle, ObjectType.Coin }, placed.Select(c => c.GetObjectType()));
    }

    [Fact]
    public void A_platform_without_obstacle_positions_gets_no_coins()
    {
        // Two coin positions and a coin template are there, so the missing obstacle positions are
        // the only thing that keeps the coins away.
        using var f = Furnished(CourseFixture.Platform("Rest", 30, obstacles: 0, coins: 2));
        f.Start();
        Assert.Empty(CourseFixture.CollidablesOn((PlatformObject)f.Chain(false)[0]));
        Assert.Equal(-1, f.History.GetObjectTypeSpawnIndex(ObjectType.Coin));
    }

    /// <summary>
    /// Unforced, the one coin template may fill all three positions; forced, the first coin uses up
    /// its kind for this platform. Coins appear although no obstacle could be placed, so it is the
    /// platform's obstacle positions that matter, not obstacles actually standing there.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void Forcing_different_types_takes_at_most_one_of_each_kind(bool force, int coins)
    {
        // One obstacle position with no obstacle template to fill it, three coin positions.
        using var f = Furnished(CourseFixture.Platform("P", 40, obstacles: 1, coins: 3, forceDifferent: force), obstacleTemplates: 0);
        f.Start();
        var placed = CourseFixture.CollidablesOn((PlatformObject)f.Chain(false)[0]);
        Assert.Equal(coins, placed.Count(c => c.GetObjectType() == ObjectType.Coin));
    }

    [Fact]
    public void Collidables_keep_to_the_lanes_the_platform_offers()
    {
        using var f = Furnished(CourseFixture.Platform("Right only", 30, obstacles: 3, lanes: LaneMask.Right));
        // Replaces the short horizon from Furnished. Centres run from 15 to 615, which makes 21
        // platforms with three obstacle positions each, enough for a wrong lane to show up.
        f.Generator.horizon = 600f;
        f.Start();
        var xs = f.Chain(false).SelectMany(p => CourseFixture.CollidablesOn((PlatformObject)p)).Select(c => c.Node.Position.X).Distinct().ToArray();
        Assert.Equal(new[] { 2f }, xs);
    }

    /// <summary>
    /// The template may appear from distance 0 up to and including 200. At length 50 it is laid at
    /// 0, 50, 100, 150 and 200, which makes five, and the attempt at 250 finds nothing to choose.
    /// </summary>
    [Fact]
    public void When_no_platform_may_appear_the_laying_stops_and_says_at_which_distance()
    {
        var p = CourseFixture.Platform("Early", 50);
        p.Node.GetComponent<AppearanceProbability>()!.occurProbabilities = new DistanceValueList(new DistanceValue(0, 1f, 200, 1f, true));
        using var f = Course(1000f, p);
        f.Start();
        Assert.Equal(5, f.Chain(false).Count);
        // Compared as a whole, so the spelling has to match the logged text exactly.
        const string line = "Unable to spawn platform. No platforms can be spawned based on the probabilies at distance 250";
        Assert.Equal(1, f.T.Infos.Count(l => l == line));
        // Tried again on every move.
        f.Generator.MoveObjects(1f);
        f.Generator.MoveObjects(1f);
        // One line from Start and one from each of the two moves. The distance in it stays 250,
        // because it counts the length laid and not how far the course has moved.
        Assert.Equal(3, f.T.Infos.Count(l => l == line));
        Assert.Equal(5, f.Chain(false).Count);
    }

    [Fact]
    public void MoveObjects_of_zero_changes_nothing()
    {
        using var f = Course();
        f.Start();
        // Moves first, so that the score and the positions are no longer at their starting values
        // when the zero move is tested.
        f.Generator.MoveObjects(5f);
        var top = f.History.GetTopInfiniteObject(false)!;
        var before = (top.Node.Position, f.Data.score, f.History.GetTotalDistance(false), f.Chain(false).Count, f.Chain(true).Count);
        f.Generator.MoveObjects(0f);
        Assert.Equal(before, (top.Node.Position, f.Data.score, f.History.GetTotalDistance(false), f.Chain(false).Count, f.Chain(true).Count));
    }

    /// <summary>
    /// After a move of 10 the newest centre drops from 105 to 95, below the horizon of 100, so each
    /// chain gets one more segment at 125. The score is 10 * 3 = 30, while the distance moved stays
    /// unmultiplied.
    /// </summary>
    [Fact]
    public void Moving_shifts_both_chains_scores_the_distance_and_tops_the_course_up()
    {
        using var f = Course();
        f.Data.scoreMult = 3f;
        f.Start();
        f.Generator.MoveObjects(10f);
        Assert.Equal(new[] { 5f, 35f, 65f, 95f, 125f }, Centres(f.Chain(false)));
        Assert.Equal(new[] { 5f, 35f, 65f, 95f, 125f }, Centres(f.Chain(true)));
        Assert.Equal(30f, f.Data.score);
        Assert.Equal(10f, f.Generator.GetDistanceMoved());
    }

    /// <summary>
    /// The comparison is strict: 15 - 25 = -10 stays, and a further 0.01 takes the platform over
    /// the line.
    /// </summary>
    [Fact]
    public void A_bottom_exactly_at_the_removal_line_stays_and_just_beyond_it_leaves_with_its_collidables()
    {
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 1, coins: 1));
        f.Generator.horizon = 100f;
        f.Start();
        var bottom = (PlatformObject)f.Chain(false)[0];
        // Captured while the collidables still hang on the platform; once it leaves they go back
        // to their own holders and could not be found through it.
        var onIt = CourseFixture.CollidablesOn(bottom);
        Assert.Equal(2, onIt.Count);
        f.Generator.MoveObjects(25f);   // bottom centre at camera z -10, the removal line
        Assert.Same(bottom, f.History.GetBottomInfiniteObject(false));
        f.Generator.MoveObjects(0.01f);
        Assert.NotSame(bottom, f.History.GetBottomInfiniteObject(false));
        Assert.False(bottom.IsActive());
        // A removed platform goes back under the holder itself. Left nested under the next
        // platform, it would keep travelling with the live chain.
        Assert.Same(f.PlatformParent, bottom.Node.Parent);
        Assert.All(onIt, c => Assert.False(c.IsActive()));
        Assert.Same(f.ObstacleParent, onIt.Single(c => c.GetObjectType() == ObjectType.Obstacle).Node.Parent);
        Assert.Same(f.CoinParent, onIt.Single(c => c.GetObjectType() == ObjectType.Coin).Node.Parent);
        // A subscription left behind would let a later deactivation of this pooled platform reach
        // collidables that are by then in use elsewhere.
        Assert.Equal(0, bottom.PlatformDeactivationSubscriberCount);
    }

    [Fact]
    public void Segments_far_behind_leave_one_per_chain_per_move_the_oldest_first()
    {
        using var f = Course();
        f.Start();
        var chain = f.Chain(false);
        var scenery = f.Chain(true);
        // The centres become -45, -15, 15 and 45. Two are past the line at -10, yet one move
        // removes only the oldest, and even a tiny second move removes the next.
        f.Generator.MoveObjects(60f);   // the two oldest of each chain are now behind the line
        Assert.Same(chain[1], f.History.GetBottomInfiniteObject(false));
        Assert.Same(scenery[1], f.History.GetBottomInfiniteObject(true));
        Assert.True(chain[1].IsActive());
        f.Generator.MoveObjects(0.01f);
        Assert.Same(chain[2], f.History.GetBottomInfiniteObject(false));
        Assert.Same(scenery[2], f.History.GetBottomInfiniteObject(true));
        Assert.Equal(new[] { chain[2], chain[3] }, f.Chain(false).Take(2));
    }

    [Fact]
    public void Nothing_is_removed_while_the_camera_is_on_its_way()
    {
        using var f = Course();
        // Set before Start, so that no move in this test can remove anything until the camera has
        // arrived.
        f.Camera.atTarget = false;
        f.Start();
        var first = f.Chain(false)[0];
        for (int i = 0; i < 10; i++) f.Generator.MoveObjects(30f);
        Assert.True(first.IsActive());
        // Ten moves of 30 shift the course by 300, so the platforms laid at 15 up to 285 are now
        // behind the line.
        int backlog = f.Chain(false).Count(p => p.Node.Position.Z < -10f);
        Assert.True(backlog >= 9, $"backlog {backlog}");
        f.Camera.atTarget = true;
        f.Generator.MoveObjects(0.01f);
        Assert.False(first.IsActive());
        // Arriving does not clear the backlog at once; it shrinks by one per move, as it does for
        // any segments left behind.
        Assert.Equal(backlog - 1, f.Chain(false).Count(p => p.Node.Position.Z < -10f));
    }

    /// <summary>
    /// With a multiplier of 2 the move of 50 scores 100. The revive takes back 20 * 2 = 40, leaving
    /// 60, and the retry returns 2 * 2 = 4, leaving 64. The flag passed to PrepareForRevive tells a
    /// retry from the first attempt.
    /// </summary>
    [Fact]
    public void A_revive_moves_the_course_back_twenty_and_each_retry_two_forward_with_the_score()
    {
        using var f = Course();
        f.Data.scoreMult = 2f;
        f.Start();
        f.Generator.MoveObjects(50f);
        var top = f.History.GetTopInfiniteObject(false)!;
        float z = top.Node.Position.Z, score = f.Data.score;
        f.Generator.PrepareForRevive(false);
        Assert.Equal(z + 20f, top.Node.Position.Z, 4);
        Assert.Equal(score - 40f, f.Data.score, 3);
        f.Generator.PrepareForRevive(true);
        Assert.Equal(z + 18f, top.Node.Position.Z, 4);
        Assert.Equal(score - 36f, f.Data.score, 3);
    }

    [Fact]
    public void Startup_objects_open_the_course_and_the_generator_continues_from_them()
    {
        using var f = Course(200f, CourseFixture.Platform("A", 30), CourseFixture.Platform("B", 20));
        // The numbers are template indices listed from the oldest segment to the newest: A, B, A
        // for the platforms and three times the walls for the scenery.
        var persistence = f.StartupObjects(platformChain: new[] { 0, 1, 0 }, sceneChain: new[] { 0, 0, 0 });
        f.Start();
        var chain = f.Chain(false);
        // The three startup platforms are the oldest: laid at 15, 40, 65 (30 + 20 + 30 long).
        Assert.Equal(new[] { 15f, 40f, 65f }, Centres(chain).Take(3));
        // Only the startup copies are destroyed when they leave; those the generator lays go back
        // to a pool.
        Assert.All(chain.Take(3), p => Assert.True(p.DestroysOnDeactivation));
        Assert.All(chain.Skip(3), p => Assert.False(p.DestroysOnDeactivation));
        Assert.Contains("startup 2", chain[2].Name);
        Assert.Contains("startup 0", chain[0].Name);
        // Nested chain: the innermost is the bottom, each linked to its parent, the outermost under the kind's holder.
        Assert.Same(chain[1], chain[0].GetInfiniteObjectParent());
        Assert.Same(chain[2], chain[1].GetInfiniteObjectParent());
        Assert.Same(chain[3], chain[2].GetInfiniteObjectParent());
        // The generator went on from the top's front end at 80.
        Assert.Equal(80f, chain[3].Node.Position.Z - FrontHalf(f, chain[3]), 4);
        // The startup lengths count towards the total, so the distance is 80 plus the lengths of
        // the generated platforms.
        Assert.Equal(80f + chain.Skip(3).Sum(p => CourseFixture.Length(f.Manager.platforms[p.GetLocalIndex()])), f.History.GetTotalDistance(false), 3);
        // Three startup platforms take the indices 0 to 2, and each generated one adds 1.
        Assert.Equal(2 + chain.Count - 3, f.History.GetObjectTypeSpawnIndex(ObjectType.Platform));
        // The scenery has its own front end, 3 * 30 = 90, and does not follow the platforms' 80.
        Assert.Equal(90f, f.Chain(true)[3].Node.Position.Z - 15f, 4);
        // Destruction takes effect with the step, so the emptied root can only be checked for
        // afterwards.
        f.T.Step();
        Assert.True(persistence.Node.IsTemplate);
        Assert.DoesNotContain(f.T.World.Roots, r => r.Name == "Startup Objects");
    }

    /// <summary>
    /// Half the length of the template behind a platform. Taken from the centre, it gives the rear
    /// end, where the platform joins the one before it. The local index is looked up among the
    /// platforms, so it must not be used for scenery.
    /// </summary>
    static float FrontHalf(CourseFixture f, InfiniteObject platform) => CourseFixture.Length(f.Manager.platforms[platform.GetLocalIndex()]) / 2f;

    [Fact]
    public void Startup_segments_are_destroyed_when_they_leave()
    {
        using var f = Course(100f);
        f.StartupObjects(new[] { 0, 0 }, new[] { 0, 0 });
        f.Start();
        var first = f.Chain(false)[0];
        // Brings the first centre to -10.5, just past the removal line, while the second is still
        // at 19.5.
        f.Generator.MoveObjects(25.5f);
        f.T.Step();
        Assert.True(first.Node.IsDestroyed);
    }

    /// <summary>
    /// Checks the whole hierarchy, because a node that is on itself can still be hidden by a
    /// parent. The list is a snapshot, so it still names the old course after a restart.
    /// </summary>
    static List<InfiniteObject> Shown<T>(CourseFixture f) where T : InfiniteObject =>
        f.T.World.FindAll<T>().Where(o => o.Node.ActiveInHierarchy).Cast<InfiniteObject>().ToList();

    [Fact]
    public void A_restart_shows_only_the_startup_segments_and_hides_the_whole_old_course_in_the_same_call()
    {
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 1, coins: 1, powers: 1));
        f.Generator.horizon = 150f;
        f.StartupObjects(new[] { 0, 0 }, new[] { 0, 0 });
        f.Start();
        // The 280 units carry both startup pairs out of the course, and the step in each round
        // completes their destruction, so the snapshot below holds no startup segment.
        for (int i = 0; i < 40; i++) { f.Generator.MoveObjects(7f); f.T.Step(); }
        var oldCourse = Shown<InfiniteObject>(f);
        Assert.Contains(oldCourse, o => o is SceneObject);
        Assert.Contains(oldCourse, o => o is CollidableObject);

        // Reset leaves the old course visible, ShowStartupObjects reports whether there was
        // anything to show, and ReadyFromReset comes last. The old course must be hidden once that
        // sequence is done, without a step in between.
        f.Generator.Reset();
        Assert.All(oldCourse, o => Assert.True(o.Node.ActiveInHierarchy));   // still on screen until the swap
        Assert.True(f.Generator.ShowStartupObjects());
        f.Generator.ReadyFromReset();

        Assert.All(oldCourse, o => Assert.False(o.Node.ActiveInHierarchy));
        var shown = Shown<InfiniteObject>(f);
        // Two platforms and two pieces of scenery; the startup segments bring no collidables with
        // them.
        Assert.Equal(4, shown.Count);
        Assert.All(shown, o => Assert.True(o.DestroysOnDeactivation));
        Assert.Equal(new[] { 15f, 45f }, Centres(f.Chain(false)));
        Assert.Equal(new[] { 15f, 45f }, Centres(f.Chain(true)));
        Assert.Equal(60f, f.History.GetTotalDistance(false));

        // The restart lays nothing beyond the startup segments' front end at 60. The first move,
        // however small, fills the course up to the horizon.
        f.Generator.MoveObjects(0.1f);
        Assert.True(f.History.GetTopInfiniteObject(false)!.Node.Position.Z >= 150f);
        f.T.Step();
    }

    [Fact]
    public void A_restart_without_startup_objects_lays_the_new_course_hidden_and_swaps_it_in()
    {
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 1, coins: 1));
        f.Generator.horizon = 200f;
        f.Start();
        // A short course for a while leaves most copies free in their pools.
        f.Generator.horizon = 20f;
        for (int i = 0; i < 30; i++) f.Generator.MoveObjects(9f);
        var oldCourse = Shown<InfiniteObject>(f);
        // The pool size counts copies in use as well as free ones, so this proves that more than
        // three platforms are free for the new course to take.
        Assert.True(f.Manager.GetPoolSize(0) > oldCourse.Count(o => o is PlatformObject) + 3);

        f.Generator.horizon = 200f;
        f.Generator.Reset();
        // With false the caller has to lay the opening run itself through SpawnObjectRun before
        // ReadyFromReset.
        Assert.False(f.Generator.ShowStartupObjects());
        f.Generator.SpawnObjectRun(false);
        var newChain = f.Chain(false);
        Assert.Equal(newChain.Count, newChain.Distinct().Count());
        // Copies of the old course are still on screen at this point, so reusing one would tear a
        // visible segment out of place.
        Assert.Empty(newChain.Intersect(oldCourse));
        Assert.Equal(15f, newChain[0].Node.Position.Z);
        f.Generator.ReadyFromReset();

        Assert.All(oldCourse, o => Assert.False(o.Node.ActiveInHierarchy));
        Assert.All(newChain, p => Assert.True(p.Node.ActiveInHierarchy));
        Assert.All(f.Chain(true), s => Assert.True(s.Node.ActiveInHierarchy));
        var newCollidables = newChain.SelectMany(p => CourseFixture.CollidablesOn((PlatformObject)p)).ToList();
        // Each platform offers one obstacle and one coin position, and both have templates, which
        // makes two per platform.
        Assert.Equal(newChain.Count * 2, newCollidables.Count);
        Assert.Equal(newCollidables.Count, newCollidables.Distinct().Count());
        Assert.All(newCollidables, c => Assert.True(c.Node.ActiveInHierarchy));
    }

    [Fact]
    public void A_course_laid_hidden_never_takes_the_same_copy_twice()
    {
        // "Early" dominates the first 100 units of every course; a short first course keeps its pool small.
        var early = CourseFixture.Platform("Early", 30, weight: 1000f);
        // The heavy weight ends at distance 100, so the starts at 0, 30, 60 and 90 nearly surely
        // go to Early.
        early.Node.GetComponent<AppearanceProbability>()!.occurProbabilities = new DistanceValueList(new DistanceValue(0, 1000f, 100, 1000f, true));
        using var f = Course(20f, early, CourseFixture.Platform("Late", 30));
        f.Start();
        for (int i = 0; i < 60; i++) f.Generator.MoveObjects(9f);
        // Guards the setup: the new course wants at least four Early copies, so the pool has to be
        // too small for the case to be tested.
        Assert.True(f.Manager.GetPoolSize(0) < 4, $"pool of {f.Manager.GetPoolSize(0)}");

        f.Generator.horizon = 200f;
        f.Generator.Reset();
        f.Generator.SpawnObjectRun(false);
        var chain = f.Chain(false);
        Assert.True(chain.Count(p => p.GetLocalIndex() == 0) >= 4);
        Assert.Equal(chain.Count, chain.Distinct().Count());
        // A copy taken twice would have been moved to its second place, leaving a gap at the
        // first. Even spacing shows that none was.
        Assert.Equal(Enumerable.Range(0, chain.Count).Select(i => 15f + 30f * i), Centres(chain));
        f.Generator.ReadyFromReset();
        Assert.All(chain, p => Assert.True(p.Node.ActiveInHierarchy));
    }

    [Fact]
    public void Pools_stop_growing_once_the_course_has_run_a_while()
    {
        // One template per kind: how many copies are in use at once is then fixed by the course length.
        using var f = Furnished(CourseFixture.Platform("P", 30, obstacles: 2, coins: 2, powers: 1));
        f.Generator.horizon = 150f;
        f.Start();
        // Runs 1000 units to let the pools settle, and the sizes must then hold for another 4000.
        // Steps of 0.5 are exact in binary, so no rounding builds up.
        for (int i = 0; i < 2000; i++) f.Generator.MoveObjects(0.5f);
        int[] sizes = Enumerable.Range(0, f.Manager.GetTotalObjectCount()).Select(f.Manager.GetPoolSize).ToArray();
        for (int i = 0; i < 8000; i++) f.Generator.MoveObjects(0.5f);
        Assert.Equal(sizes, Enumerable.Range(0, f.Manager.GetTotalObjectCount()).Select(f.Manager.GetPoolSize).ToArray());
    }
}
