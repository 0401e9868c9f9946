/*
 * Checks that a daily run's course follows from its date, that scores are ranked on a board per
 * day, and that old boards and replays are pruned. The tests come in three kinds: full boots on a
 * TestHost stepped frame by frame, a lighter SessionRig with DailyReef added by hand, and plain
 * calls on DailyBoard and DailyFiles. The clock is set through DailyReef's now delegate before a
 * run starts, because both the seed and the board's date are taken from it. Dates travel as
 * eight-digit integers such as 20261224. Tests that write files work in a temporary folder.
 */
using FinRush.Game.Boot;
using FinRush.Game.Course;
using FinRush.Game.Daily;
using FinRush.Game.GameSession;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The day's course comes from the date alone; each day keeps a board of its own.</summary>
public class DailyReefTests
{
    /// <summary>Boots the game on a host of its own, starts the day's run and writes down the course ahead after a few seconds.</summary>
    static string DailyCourse(int hostSeed, DateTime day)
    {
        // Each call has a host to itself, so two courses can agree only through the date and not
        // through leftover state.
        using var t = new TestHost(hostSeed);
        t.World.MakeCurrent();
        BootScenes.Start(t.World, skipIntro: true);
        // Waits for the main scene and its character, which arrive some frames after the boot
        // starts. The cap of 3600 steps ends the wait if they never come, and the lines below then
        // fail instead of the test hanging.
        for (int i = 0; i < 3600 && !(t.World.Scenes.ActiveScene == Scenes.MainGameScene.Name && GameManager.instance?.Character != null); i++) t.Step();
        // Hosts differ in how long they stand on the menu.
        t.Step(30 + hostSeed % 17);
        // The clock must be replaced before StartDaily, which takes the day's seed from it.
        DailyReef.instance!.now = () => day;
        DailyReef.instance.StartDaily();
        t.Step(1);
        // Confirms that the daily run really started, and with the date's seed, before its course
        // is compared.
        Assert.True(GameManager.instance!.DailyRun);
        Assert.Equal(DailyReef.SeedFor(DailyReef.DateOf(day)), GameManager.instance.RunSeed);
        t.Step(180);
        // Keeps active course objects and drops scenery. Positions are rounded to two decimals and
        // the lines sorted ordinally, so neither tiny float differences nor the order in which
        // FindAll returns nodes decides the comparison.
        var laid = t.World.FindAll<InfiniteObject>()
            .Where(o => o.Node.ActiveInHierarchy && o.IsActive() && o.GetObjectType() != ObjectType.Scene)
            // What is laid where; a swinging part's sideways place is its motion, not the course.
            .Select(o => o.Node.GetComponentInChildren<FinRush.Game.Scenery.TweenPathMoving>(true) != null
                ? $"{o.Node.Name}@{o.Node.Position.Z:0.00}"
                : $"{o.Node.Name}@{o.Node.Position.X:0.00},{o.Node.Position.Z:0.00}")
            .OrderBy(s => s, StringComparer.Ordinal);
        return string.Join("\n", laid);
    }

    [Fact]
    public void TheSameDateLaysTheSameCourseOnTwoHostsAndAnotherDateAnotherCourse()
    {
        // 9:30 plus ten hours is 19:30 on the same date, so the second host differs in time of
        // day, in host seed and in menu time (12345 % 17 = 3 gives 33 steps, against 41 for seed
        // 11).
        var day = new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Local);
        string a = DailyCourse(11, day);
        string b = DailyCourse(12345, day.AddHours(10));
        string other = DailyCourse(11, day.AddDays(1));
        // Guards against a hollow match: two empty courses would be equal too.
        Assert.True(a.Split('\n').Length > 10, a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        Assert.NotEqual(DailyReef.SeedFor(20261224), DailyReef.SeedFor(20261225));
        Assert.Equal(DailyReef.SeedFor(20261224), DailyReef.SeedFor(DailyReef.DateOf(day)));
    }

    [Fact]
    public void TheDailyBoardKeepsEachDaysRunsApart()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-daily-");
        try
        {
            // The now delegate below captures this variable itself, so assigning a new day later
            // moves the clock of the running game.
            var day = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Local);
            using (var r = new SessionRig(new RigOptions
            {
                dataFolder = dir.FullName,
                beforeStart = w =>
                {
                    var n = new Node("Daily");
                    n.AddComponent<RunTally>();
                    n.AddComponent<DailyReef>().now = () => day;
                    w.Add(n);
                },
            }))
            {
                // Plays one whole run: start, score, quit, each in a frame of its own. The seed is
                // the day's in either case, so the daily flag alone decides whether the score
                // reaches the board.
                void DailyRun(int score, bool daily = true)
                {
                    r.InFrame(() => r.Gm.StartRunNow(false, DailyReef.SeedFor(DailyReef.Today()), daily));
                    r.InFrame(() => r.Data.AddToScore(score));
                    r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
                }
                DailyRun(300);
                DailyRun(500);
                DailyRun(400);
                // 400 comes second behind 500 and ahead of 300, while the day's best stays 500.
                Assert.Equal((2, 500), (DailyReef.instance!.LastRank, DailyReef.instance.LastDayBest));
                // Not a daily run: not on the board.
                DailyRun(900, daily: false);
                // From here the board of the 25th is in use. It starts empty, so 100 ranks first
                // although the day before had higher scores.
                day = day.AddDays(1);
                DailyRun(100);
                Assert.Equal((1, 100), (DailyReef.instance.LastRank, DailyReef.instance.LastDayBest));
            }
            // Read from disk after the rig is disposed, so this checks what was saved. A day that
            // was never played loads as an empty board.
            Assert.Equal(new[] { 500, 400, 300 }, DailyBoard.Load(dir.FullName, 20261224).Scores);
            Assert.Equal(new[] { 100 }, DailyBoard.Load(dir.FullName, 20261225).Scores);
            Assert.Empty(DailyBoard.Load(dir.FullName, 20261226).Scores);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ADayBoardKeepsItsBestAndRanksANewScore()
    {
        // The second argument of Add is how many scores the board holds. With room for three, 80
        // pushes 50 down to second, 10 takes third, and 5 would be fourth, so it gets rank 0 and
        // is not kept.
        var b = new DailyBoard();
        Assert.Equal(1, b.Add(50, 3));
        Assert.Equal(1, b.Add(80, 3));
        Assert.Equal(3, b.Add(10, 3));
        Assert.Equal(0, b.Add(5, 3));
        Assert.Equal(new[] { 80, 50, 10 }, b.Scores);
    }
}

/// <summary>A board and a replay a day add up over years of daily play: only the latest days are kept.</summary>
public class DailyFilesTests
{
    [Fact]
    public void Saving_a_days_board_and_replay_leaves_only_the_latest_30_days_of_each()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-daily-files-");
        try
        {
            string boards = Path.Combine(dir.FullName, "daily"), replays = Path.Combine(dir.FullName, "replays");
            Directory.CreateDirectory(boards);
            Directory.CreateDirectory(replays);
            var start = new DateTime(2026, 10, 1);
            // Sixty days in a row from 1 October run to 29 November. Only the file names carry the
            // dates that pruning goes by.
            for (int d = 0; d < 60; d++)
            {
                int date = DailyReef.DateOf(start.AddDays(d));
                File.WriteAllText(DailyBoard.PathFor(dir.FullName, date), "{\"scores\":[1]}");
                File.WriteAllText(Path.Combine(replays, FinRush.Game.Replay.RunRecorder.DailyFile(date)), "x");
            }
            // Files that only look alike, and the best run, are not daily files.
            string[] others = { Path.Combine(boards, "board-notes.json"), Path.Combine(boards, "board-2026123.json"), Path.Combine(replays, "best.frr"), Path.Combine(replays, "daily-20261001.frr.bak") };
            // None of these fits prefix, eight digits and suffix: one has a word, one has seven
            // digits, one has no date and one has a further extension.
            foreach (var f in others) File.WriteAllText(f, "x");

            int today = DailyReef.DateOf(start.AddDays(70));
            var board = new DailyBoard();
            board.Add(10, 20);
            // Save prunes the boards by itself, while the replays need the explicit KeepRecent
            // call below.
            board.Save(dir.FullName, today);
            File.WriteAllText(Path.Combine(replays, FinRush.Game.Replay.RunRecorder.DailyFile(today)), "x");
            DailyFiles.KeepRecent(replays, "daily-", ".frr", today);

            // The length test leaves only names with exactly eight characters between prefix and
            // suffix, so the parse never meets the look-alike files.
            int[] Dates(string folder, string prefix, string suffix) => Directory.GetFiles(folder, prefix + "*" + suffix)
                .Select(Path.GetFileName).Where(n => n!.Length == prefix.Length + 8 + suffix.Length).Select(n => int.Parse(n!.AsSpan(prefix.Length, 8))).Order().ToArray();
            // Days 31 to 59 are 29 dates, and today makes 30. Nothing was written for days 60 to
            // 69, so the limit counts files kept and not calendar days back from today.
            var expected = Enumerable.Range(31, 29).Select(d => DailyReef.DateOf(start.AddDays(d))).Append(today).ToArray();
            Assert.Equal(expected, Dates(boards, "board-", ".json"));
            Assert.Equal(expected, Dates(replays, "daily-", ".frr"));
            Assert.All(others, f => Assert.True(File.Exists(f), f));

            // A clock set back years: the day just saved stays, whatever its date.
            board.Save(dir.FullName, 20200101);
            // 20200101 is older than the other boards and would be the first to go by date alone.
            // It stays, and the count below is still 30, so another board made room for it.
            Assert.True(File.Exists(DailyBoard.PathFor(dir.FullName, 20200101)));
            Assert.Equal(30, Dates(boards, "board-", ".json").Length);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_settled_daily_run_keeps_its_replay_and_leaves_the_latest_30_days()
    {
        using var t = new TestHost(4, tempData: true);
        t.World.MakeCurrent();
        string replays = Path.Combine(t.DataFolder!, FinRush.Game.Replay.RunRecorder.Folder);
        Directory.CreateDirectory(replays);
        var day = new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Local);
        // Forty earlier days, 23 December back to 14 November, are more than the limit, so
        // settling the run has something to delete.
        for (int d = 1; d <= 40; d++) File.WriteAllText(Path.Combine(replays, FinRush.Game.Replay.RunRecorder.DailyFile(DailyReef.DateOf(day.AddDays(-d)))), "old");
        BootScenes.Start(t.World, skipIntro: true);
        for (int i = 0; i < 3600 && !(t.World.Scenes.ActiveScene == Scenes.MainGameScene.Name && GameManager.instance?.Character != null); i++) t.Step();
        DailyReef.instance!.now = () => day;
        DailyReef.instance.StartDaily();
        t.Step(120);
        Assert.True(GameManager.instance!.DailyRun);
        GameManager.instance.GameOver(GameOverType.Quit, false, false);
        t.Step(2);

        // Eight-digit dates sort by text in the order of time, so the first name is the oldest
        // kept and the last the newest.
        var kept = Directory.GetFiles(replays, "daily-*.frr").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(DailyFiles.KeptDays, kept.Length);
        Assert.Equal(FinRush.Game.Replay.RunRecorder.DailyFile(20261224), kept[^1]);
        // The run's own day and the 29 before it make 30, which puts the oldest survivor at 25
        // November.
        Assert.Equal(FinRush.Game.Replay.RunRecorder.DailyFile(DailyReef.DateOf(day.AddDays(-29))), kept[0]);
        // The new file must load as a replay; the name alone would not show that the run was
        // recorded.
        Assert.NotNull(FinRush.Game.Replay.RunRecorder.LoadDaily(t.DataFolder, 20261224));
    }
}
