using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace FinRush.Game.Tests;

/// <summary>The app as a process: its command line and how it ends.</summary>
public class CommandLineTests
{
    /// <summary>Each bad value, with what the one line must say. FILE is an existing file, DIR an existing folder.</summary>
    public static IEnumerable<object[]> BadValues() => new[]
    {
        new object[] { "--data-dir|", "--data-dir needs a path, not an empty one" },
        new object[] { "--data-dir|FILE/data", "FILE is a file, not a folder" },
        new object[] { "--data-dir|/proc/fin-rush-data", "--data-dir /proc/fin-rush-data: cannot write in /proc/fin-rush-data" },
        new object[] { "--headless|--stats|FILE/out/stats.json", "--stats FILE/out/stats.json: FILE is a file, not a folder" },
        new object[] { "--headless|--stats|DIR", "--stats DIR: that is a folder, not a file" },
        new object[] { "--render-audio|FILE/wav", "--render-audio FILE/wav: FILE is a file, not a folder" },
        new object[] { "--screenshot|FILE/shot.png", "--screenshot FILE/shot.png: FILE is a file, not a folder" },
        new object[] { "--headless|--screenshot|FILE/shot.png", "--screenshot FILE/shot.png: FILE is a file, not a folder" },
        new object[] { "--screens|FILE", "--screens FILE: that is a file, not a folder" },
        new object[] { "--frames|0", "--frames needs a positive whole number" },
        new object[] { "--seed|twelve", "--seed needs a whole number" },
        new object[] { "--window|10x10", "--window needs a size like 540x960" },
        new object[] { "--stats", "--stats needs a file name" },
        new object[] { "--fast", "unknown option '--fast'" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_one_line_and_exit_code_2(string args, string message)
    {
        var dir = Directory.CreateTempSubdirectory("finrush-cli-").FullName;
        try
        {
            string file = Path.Combine(dir, "a-file");
            File.WriteAllText(file, "x");
            string Fill(string s) => s.Replace("FILE", file, StringComparison.Ordinal).Replace("DIR", dir, StringComparison.Ordinal);
            var argv = args.Split('|').Select(Fill).ToList();
            if (!argv.Contains("--data-dir")) argv.AddRange(new[] { "--data-dir", Path.Combine(dir, "data") });
            // Should a check let a bad value through, the run still ends.
            if (!argv.Contains("--frames")) argv.AddRange(new[] { "--frames", "2" });
            var (code, output) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.AppDll }.Concat(argv).ToArray(), removeDisplay: true, TimeSpan.FromMinutes(1));
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == 2, $"exit code {code}:\n{output}");
            Assert.Single(lines);
            Assert.StartsWith("FinRush: ", lines[0], StringComparison.Ordinal);
            Assert.Contains(Fill(message), lines[0], StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            // Nothing was started: no game ran, so no data folder or log was made.
            Assert.False(File.Exists(Path.Combine(dir, "data", "fin-rush.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Help_lists_each_option_on_its_own_line_and_version_says_which_build()
    {
        var (code, output) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.AppDll, "--help" }, removeDisplay: true, TimeSpan.FromMinutes(1));
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var option in new[] { "--headless", "--frames N", "--seed S", "--data-dir DIR", "--autoplay", "--screenshot FILE", "--stats FILE",
                     "--skip-intro", "--window WxH", "--screens DIR", "--render-audio DIR", "--help", "--version" })
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));

        (code, output) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.AppDll, "--version" }, removeDisplay: true, TimeSpan.FromMinutes(1));
        Assert.Equal(0, code);
        Assert.Matches(@"^Fin Rush \d+\.\d+", output.Trim());
    }

    [Fact]
    public async Task SIGTERM_mid_run_saves_the_last_change_and_closes_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-sigterm-").FullName;
        try
        {
            string data = Path.Combine(dir, "data"), stats = Path.Combine(dir, "stats.json");
            var (p, stdout, stderr) = await StartBotGame(data, "--stats", stats);
            using var _ = p;
            try
            {
                // Mid-run: the game is up and the bot has been swimming for a while.
                Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the game never saved anything");
                await Task.Delay(1500);
                Assert.False(p.HasExited, "the run ended by itself");
                Assert.Equal(0, kill(p.Id, 15));
                Assert.True(p.WaitForExit(30_000), "the app did not stop after SIGTERM");
            }
            finally { if (!p.HasExited) p.Kill(true); }
            p.WaitForExit();
            string output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output[^Math.Min(2000, output.Length)..]}");

            // The stats are written after the last frame from the store in memory; then the closing game
            // settles the run under way. The file on disk must hold both.
            var summary = JsonNode.Parse(File.ReadAllText(stats))!;
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
            Assert.True(summary["frames"]!.GetValue<int>() > 0);
            var last = summary["runs"]!.AsArray()[^1]!;
            bool open = last["timesSettled"]!.GetValue<int>() == 0;
            int openScore = open ? last["score"]!.GetValue<int>() : 0;
            int openDiamonds = open ? last["taken"]!["diamondValue"]!.GetValue<int>() : 0;
            Assert.Equal(summary["playCount"]!.GetValue<int>() + (open ? 1 : 0), saved["PlayCount"]?.GetValue<int>() ?? 0);
            Assert.Equal(Math.Max(summary["highScore"]!.GetValue<int>(), openScore), saved["HighScore"]?.GetValue<int>() ?? 0);
            Assert.Equal(summary["totalCoins"]!.GetValue<int>() + openDiamonds, saved["Coins"]?.GetValue<int>() ?? 0);
            var log = File.ReadAllLines(Path.Combine(data, "fin-rush.log"));
            Assert.Contains(log, l => l.Contains("Stopping on SIGTERM", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_second_game_on_the_same_data_folder_refuses_to_start_and_leaves_the_saves_and_log_of_the_first()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-twice-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            var (first, stdout, stderr) = await StartBotGame(data);
            using var _ = first;
            try
            {
                Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the first game never saved anything");
                Assert.False(first.HasExited, "the first game ended by itself");

                // The second would write its own copy of the saves over the first's, and rotate its log.
                var (code, output) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.AppDll, "--headless", "--frames", "30", "--data-dir", data }, removeDisplay: true, TimeSpan.FromMinutes(1));
                Assert.True(code == 1, $"exit code {code}:\n{output}");
                var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                Assert.Equal($"FinRush: another Fin Rush is already running with the data folder {data}; close it first, or give this one another --data-dir.", line);
                Assert.False(File.Exists(Path.Combine(data, "fin-rush.log.1")), "the second game rotated the first one's log");
                Assert.False(first.HasExited);
            }
            finally { if (!first.HasExited) first.Kill(true); }
            first.WaitForExit();
            await stdout; await stderr;

            // Once the first has gone, the folder is free again.
            var (again, _) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.AppDll, "--headless", "--frames", "30", "--data-dir", data }, removeDisplay: true, TimeSpan.FromMinutes(1));
            Assert.Equal(0, again);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Once_start_up_is_over_and_no_run_is_under_way_the_garbage_of_making_the_sounds_is_handed_back()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-startup-memory-").FullName;
        try
        {
            string data = Path.Combine(dir, "data"), stats = Path.Combine(dir, "stats.json");
            // A minute of play: the menu, a novice run and its game over.
            var (code, output) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.AppDll, "--headless", "--autoplay", "novice", "--skip-intro", "--seed", "1",
                "--frames", "4200", "--data-dir", data, "--stats", stats }, removeDisplay: true, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, output);
            // Making the music leaves hundreds of megabytes of garbage that a game allocating almost nothing
            // afterwards would never collect; the live sounds and scene are far less.
            var line = Assert.Single(File.ReadAllLines(Path.Combine(data, "fin-rush.log")), l => l.Contains("Start-up memory handed back", StringComparison.Ordinal));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"managed heap (\d+) MB → (\d+) MB");
            Assert.True(m.Success, line);
            int before = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), after = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // What is left is the live data. (The drop itself depends on whether the runtime collected on its own
            // before, as it may on a machine short of memory, so the heap left is what is checked.)
            Assert.True(after <= 150 && after <= before, line);
            // Nothing refills it while the game goes on.
            long heapAtEnd = JsonNode.Parse(File.ReadAllText(stats))!["managedHeapBytes"]!.GetValue<long>();
            Assert.True(heapAtEnd < (after + 50) * 1048576L, $"{line}; {heapAtEnd / 1048576} MB at the end");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The app as a headless bot game on <paramref name="data"/>, returned once it has saved something (or a minute passed, or it ended); its output is read meanwhile.</summary>
    internal static async Task<(Process Game, Task<string> Stdout, Task<string> Stderr)> StartBotGame(string data, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowSmokeTests.AppDll, "--headless", "--autoplay", "--skip-intro", "--seed", "4", "--data-dir", data }.Concat(more))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string prefs = Path.Combine(data, "prefs.json");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(prefs) && DateTime.UtcNow < until && !p.HasExited) await Task.Delay(20);
        return (p, stdout, stderr);
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);
}
