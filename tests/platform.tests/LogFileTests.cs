/*
 * Checks the log files a world keeps in its data folder, and that game time stays accurate over a
 * long run. The log tests work in a temporary folder, read the files once the hosts are disposed,
 * and delete the folder even when an assertion fails.
 */
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class LogFileTests
{
    [Fact]
    public void The_previous_run_s_log_is_kept_beside_the_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-log-").FullName;
        try
        {
            using (var t = new TestHost(dataFolder: dir)) t.World.Log.Info("the run that crashed");
            using (var t = new TestHost(dataFolder: dir)) t.World.Log.Info("the next run");
            var previous = File.ReadAllText(Path.Combine(dir, Log.PreviousFileName));
            var current = File.ReadAllText(Path.Combine(dir, Log.FileName));
            Assert.Contains("the run that crashed", previous);
            Assert.DoesNotContain("the next run", previous);
            Assert.Contains("the next run", current);
            Assert.DoesNotContain("the run that crashed", current);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_log_file_stops_at_its_size_limit_while_every_line_still_reaches_the_sinks()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-log-").FullName;
        try
        {
            string line = new('x', 200);
            // Twice as many lines as the limit holds at 200 bytes each, so the file must stop
            // partway even before line endings count.
            int lines = (int)(Log.MaxFileBytes / 200) * 2;
            using (var t = new TestHost(dataFolder: dir))
            {
                for (int i = 0; i < lines; i++) t.World.Log.Info(line);
                Assert.Equal(lines, t.Infos.Count(l => l == line));
            }
            long size = new FileInfo(Path.Combine(dir, Log.FileName)).Length;
            Assert.InRange(size, Log.MaxFileBytes - 1000, Log.MaxFileBytes + 1000);
            Assert.Contains("reached its limit", File.ReadLines(Path.Combine(dir, Log.FileName)).Last());
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class GameClockTests
{
    [Fact]
    public void An_hour_of_sixtieth_second_frames_is_an_hour_of_game_time()
    {
        using var t = new TestHost();
        // 216,000 frames are 3600 s at 60 per second. Near 3600 neighbouring floats lie about
        // 0.00024 apart, so a plain float sum would round at each step and could drift past the
        // 0.01 s allowed.
        for (int i = 0; i < 216_000; i++) t.World.Step(1f / 60f);
        Assert.InRange(t.World.Time, 3600f - 0.01f, 3600f + 0.01f);
        Assert.InRange(t.World.TimeAsDouble, 3600 - 0.01, 3600 + 0.01);
    }
}
