/*
 * Turns bot play into a text report on standard output. Run reads the options, finds the app,
 * takes two diamond prices from the game's own tables and starts one Play task per model and save.
 * Each Play runs the app as a separate process with its own data folder and turns the stats file
 * it leaves into RunRow records. When all tasks have ended, Run gathers the rows by model and
 * prints them, with KindOf, RunsUntil and Q doing the sorting and arithmetic. The result is 0
 * after a report, and 2 for an unknown option or a missing app.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using FinRush.Game.GameSession;
using FinRush.Game.Scenes;

namespace FinRush.Bench;

/// <summary>
/// The balance table: the bot plays fresh saves on fixed seeds, one headless game per model and
/// save, and the per-run records of their --stats files are summed up per model — how long a first
/// life lasts, what ends lives, what a run brings, when power-ups are met, and how many runs it
/// takes to unlock the first power-up and to afford the second fish.
/// Run: dotnet run -c Release --project bench -- balance [--models novice,expert] [--saves 3] [--runs 10]
/// (builds nothing itself: build the app first with dotnet build -c Release).
/// </summary>
public static class BalanceTable
{
    /// <summary>
    /// Index is the run number from the stats file, not a position in the list, so it can have gaps
    /// where unsettled runs were left out. FirstLife equals Seconds when no crash time was
    /// recorded.
    /// </summary>
    sealed record RunRow(int Save, int Index, double Seconds, double FirstLife, List<string> Crashes, List<string> Dealt, int DiamondsBanked, int PowerUps, int Refills);

    public static int Run(string[] args)
    {
        var models = new List<string> { "novice", "expert" };
        int saves = 3, runs = 10;
        string? app = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop doesn't then read that value as
            // an option. In the failing case i has not moved yet, so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--models": models = Next().Split(',').ToList(); break;
                case "--saves": saves = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--app": app = Next(); break;
                case "--keep": keep = Next(); break;
                default: Console.Error.WriteLine($"balance: unknown option '{args[i]}'"); return 2;
            }
        }
        app ??= FindApp();
        if (app == null || !File.Exists(app))
        {
            Console.Error.WriteLine("balance: build the app first (dotnet build -c Release), or pass --app PATH/FinRush.dll");
            return 2;
        }

        var prices = new StaticData();
        MainGameScene.FillTables(prices);
        // The cost table is flat, with totalPowerUpLevels entries for each power-up, so p *
        // totalPowerUpLevels is the first entry of power-up p. The cheapest of the four counts as
        // the first unlock.
        int firstUnlock = int.MaxValue;
        for (int p = 0; p < 4; p++) firstUnlock = Math.Min(firstUnlock, prices.powerUpCost[p * prices.totalPowerUpLevels]);
        int secondFish = prices.characterCost[1];

        var jobs = new List<(string model, int save, Task<List<RunRow>> task)>();
        foreach (var model in models)
            for (int s = 1; s <= saves; s++)
            {
                // A for variable is one variable shared by all the lambdas, so without this copy a
                // task that starts late would read a later seed.
                int save = s;
                jobs.Add((model, save, Task.Run(() => Play(app, model, save, runs, keep))));
            }
        // Waits for every game before printing; a Play that threw surfaces here as an
        // AggregateException, and no table is written.
        Task.WaitAll(jobs.Select(j => (Task)j.task).ToArray());

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Balance: {saves} fresh saves (seeds 1..{saves}) x {runs} runs per model; first unlock {firstUnlock} diamonds, second fish {secondFish}.\n");
        foreach (var model in models)
        {
            var all = jobs.Where(j => j.model == model).SelectMany(j => j.task.Result).ToList();
            sb.Append(CultureInfo.InvariantCulture, $"\n## {model} ({all.Count} runs)\n");
            // The averages below throw on an empty list, so a model without rows stops here.
            if (all.Count == 0) { sb.Append("no runs recorded\n"); continue; }
            var first = all.Select(r => r.FirstLife).OrderBy(x => x).ToList();
            var whole = all.Select(r => r.Seconds).OrderBy(x => x).ToList();
            sb.Append(CultureInfo.InvariantCulture, $"first life s      median {Q(first, 0.5):0.0}  quartiles {Q(first, 0.25):0.0} .. {Q(first, 0.75):0.0}\n");
            sb.Append(CultureInfo.InvariantCulture, $"whole run s       median {Q(whole, 0.5):0.0}  quartiles {Q(whole, 0.25):0.0} .. {Q(whole, 0.75):0.0}\n");
            // One run can add several ends, so the shares are of lives ended, not of runs. With no
            // ends there are no groups, and the division by the count is never reached.
            var ends = all.SelectMany(r => r.Crashes).ToList();
            sb.Append("ends (every life) ");
            foreach (var g in ends.GroupBy(c => c).OrderByDescending(g => g.Count()))
                sb.Append(CultureInfo.InvariantCulture, $"{g.Key} {g.Count()} ({100.0 * g.Count() / ends.Count:0}%)  ");
            sb.Append(CultureInfo.InvariantCulture, $"-> {ends.Distinct().Count()} kinds\n");
            var dealt = all.SelectMany(r => r.Dealt).Select(KindOf).ToList();
            sb.Append("ends dealt by     ");
            foreach (var g in dealt.GroupBy(c => c).OrderByDescending(g => g.Count()))
                sb.Append(CultureInfo.InvariantCulture, $"{g.Key} {g.Count()} ({100.0 * g.Count() / dealt.Count:0}%)  ");
            sb.Append(CultureInfo.InvariantCulture, $"-> {dealt.Distinct().Count()} causes\n");
            var diamonds = all.Select(r => (double)r.DiamondsBanked).OrderBy(x => x).ToList();
            sb.Append(CultureInfo.InvariantCulture, $"diamonds per run  median {Q(diamonds, 0.5):0}  mean {diamonds.Average():0}\n");
            sb.Append(CultureInfo.InvariantCulture, $"power-ups met/run mean {all.Average(r => r.PowerUps):0.00}   air refills per run mean {all.Average(r => r.Refills):0.0}\n");
            sb.Append("per save          ");
            foreach (var g in all.GroupBy(r => r.Save).OrderBy(g => g.Key))
            {
                // RunsUntil adds up in list order, so the rows must be in the order they were
                // played.
                var list = g.OrderBy(r => r.Index).ToList();
                string unlock = RunsUntil(list, firstUnlock), fish = RunsUntil(list, secondFish);
                var met = list.FirstOrDefault(r => r.PowerUps > 0);
                sb.Append(CultureInfo.InvariantCulture,
                    $"[seed {g.Key}: first unlock after run {unlock}, second fish after run {fish}, first power-up met in run {(met == null ? "-" : met.Index.ToString(CultureInfo.InvariantCulture))}]  ");
            }
            sb.Append('\n');
        }
        Console.Write(sb.ToString());
        return 0;
    }

    /// <summary>The kind of thing that ended a life, from the piece's name or the cause.</summary>
    static string KindOf(string dealt)
    {
        // The first name contained in the text wins, and case matters. A text that matches no name
        // is returned unchanged and so forms a cause of its own in the table; an empty one becomes
        // "unknown".
        foreach (var (name, kind) in new[]
        {
            ("Coral Ridge", "jump piece"), ("Sunken Chest", "jump piece"), ("Wreck Beam", "jump piece"),
            ("Stone Arch", "dive piece"), ("Hanging Net", "dive piece"), ("Jellyfish", "dive piece"),
            ("Mine", "mine"), ("Pufferfish", "pufferfish"), ("Puffer", "pufferfish"), ("Spines", "pufferfish"), ("Reef Wall", "wall"), ("EmptyTank", "empty tank"),
        })
            if (dealt.Contains(name, StringComparison.Ordinal)) return kind;
        return dealt.Length == 0 ? "unknown" : dealt;
    }

    /// <summary>The run after which the diamonds banked so far reach <paramref name="price"/> ("-" if never).</summary>
    static string RunsUntil(List<RunRow> runs, int price)
    {
        // Adds up what was banked and subtracts no spending. With 40, 70 and 30 banked and a price
        // of 100, the sums are 40 and 110, so the second row's Index is returned.
        int sum = 0;
        foreach (var r in runs)
        {
            sum += r.DiamondsBanked;
            if (sum >= price) return r.Index.ToString(CultureInfo.InvariantCulture);
        }
        return "-";
    }

    /// <summary>
    /// Quantile by linear interpolation; the list must already be in ascending order. For 10, 20,
    /// 30, 40 and q = 0.25, at is 0.75, lo is 0 and hi is 1, which gives 10 + 10 * 0.75 = 17.5.
    /// Capping hi at the last index covers q = 1 and a list of one.
    /// </summary>
    static double Q(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return double.NaN;
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>One headless game on a fresh save, long enough for <paramref name="runs"/> runs; its first settled runs.</summary>
    static List<RunRow> Play(string app, string model, int seed, int runs, string? keep)
    {
        // The GUID keeps games that run at the same time, and leftovers of earlier ones, out of
        // each other's saves: a save is only fresh if its folder is new.
        string dir = Path.Combine(Path.GetTempPath(), $"finrush-balance-{model}-{seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // Ten runs give 10 * 1500 * 60 = 900,000 frames for the expert and 144,000 for any other
        // model name.
        string stats = Path.Combine(dir, "stats.json");
        // Up to 25 minutes a run for the expert, four for the novice, at 60 frames a second.
        int frames = runs * (model == "expert" ? 1500 : 240) * 60;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            app, "--headless", "--autoplay", model, "--skip-intro", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"), "--stats", stats,
        }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained and the text dropped. With nobody reading, the child would
            // block once a pipe's buffer is full, and WaitForExit would never return.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            p.WaitForExit();
        }
        var result = new List<RunRow>();
        // No stats file means no rows, which the table shows as fewer runs rather than as an
        // error.
        if (!File.Exists(stats)) return result;
        var root = JsonNode.Parse(File.ReadAllText(stats))!;
        foreach (var r in root["runs"]!.AsArray())
        {
            // Only runs settled at least once count; the rest are skipped and don't use up the
            // requested number.
            if (r == null || (int)r["timesSettled"]! == 0) continue;
            var crashes = r["crashes"]!.AsArray().Select(c => (string)c!).ToList();
            // A record without crash times gives an empty list, and the first life then falls back
            // to the whole run. With crash times 42.5 and 80 in a run of 95 s, the first life is
            // 42.5.
            var crashSeconds = r["crashSeconds"]?.AsArray().Select(c => (double)c!).ToList() ?? new List<double>();
            double seconds = (double)r["seconds"]!;
            var taken = r["taken"]!;
            // Met: came up to the fish, taken or swum past (older records: taken).
            int powerUps = taken["powerUpsMet"] is { } m ? (int)m : taken["powerUps"]!.AsObject().Sum(kv => (int)kv.Value!);
            // Records that don't name the pieces fall back to the crash causes, which KindOf
            // accepts as well.
            var dealtBy = r["crashPieces"]?.AsArray().Select(c => (string)c!).ToList() ?? crashes;
            result.Add(new RunRow(seed, (int)r["run"]!, seconds, crashSeconds.Count > 0 ? crashSeconds[0] : seconds, crashes, dealtBy,
                (int)r["banked"]!["diamonds"]!, powerUps, (int)taken["airRefills"]!));
            // The frame budget may leave room for more runs than asked for; the extra ones are
            // dropped so that each save weighs at most the same.
            if (result.Count == runs) break;
        }
        // The copy has to be made before the folder is deleted below. An earlier copy for the same
        // model and seed is overwritten.
        if (keep != null)
        {
            Directory.CreateDirectory(keep);
            File.Copy(stats, Path.Combine(keep, $"{model}-{seed}.json"), true);
        }
        // A folder that can't be removed because of an I/O error is left behind rather than losing
        // the rows already read.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return result;
    }

    /// <summary>The app built next to this repository's bench folder.</summary>
    static string? FindApp()
    {
        // Climbs from the folder of the running program to the root of the drive and takes the
        // first level that holds a Release build; null makes Run ask for one.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "app", "bin", "Release", "net10.0", "FinRush.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
