using System.Diagnostics;
using System.Globalization;
using FinRush.Game;
using FinRush.Platform;
using FinRush.Game.Player;

namespace FinRush.Bench;

/// <summary>
/// The soak: the bot plays one headless game for a long stretch of game time in this process, and every few
/// game minutes a line tells what the process and the world hold — managed heap after a full collection,
/// bytes allocated, the world's nodes, components, live behaviours, colliders, renderers, tweens, sequences,
/// sounds and particles, the data folder's size and files, the process's memory, threads and open files, and
/// the frame-time p99 of that stretch. A figure that keeps climbing from line to line is a leak.
/// With --clock H the world's clock starts H hours in, as a session left running that long would have it.
/// Run: dotnet run -c Release --project bench -- soak [--model novice|expert] [--seed S] [--minutes M] [--every M] [--clock H] [--data DIR]
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        BotModel model = BotModel.Novice;
        int seed = 1;
        double minutes = 60, every = 5, clockHours = 0;
        string? data = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--model": model = Enum.Parse<BotModel>(Next(), ignoreCase: true); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--every": every = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--data": data = Next(); break;
                case "--clock": clockHours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"soak: unknown option '{args[i]}'"); return 2;
            }
        }
        bool own = data == null;
        data ??= Path.Combine(Path.GetTempPath(), "finrush-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var options = new GameOptions { Seed = seed, DataFolder = data, SkipIntro = true, Autoplay = model };
        FinRushGame.PrepareStart(options);
        using var host = new HeadlessHost(options.WorldOptions(logToConsole: false));
        var world = host.World;
        if (clockHours > 0) world.RestoreClock(clockHours * 3600, 0f);
        FinRushGame.Install(world, options);
        int perLine = (int)Math.Round(every * 60 * 60), total = (int)Math.Round(minutes * 60 * 60);
        var ms = new double[perLine];
        Console.WriteLine($"soak: {model}, seed {seed}, {minutes} game minutes, a line every {every}; data {data}");
        Console.WriteLine(" min  runs  score  heapMB commitMB lohMB allocMB/min gen2  nodes  comps  behav coll  rend tweens seqs sources partic  dataKB files prefsB  rssMB thr  fds  jitted  p50ms  p99ms  maxms");
        long allocBefore = GC.GetTotalAllocatedBytes(true);
        for (int frame = 0; frame < total;)
        {
            int n = Math.Min(perLine, total - frame);
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            frame += n;
            long alloc = GC.GetTotalAllocatedBytes(true);
            Line(world, data, frame / 3600.0, (alloc - allocBefore) / (n / 3600.0), ms[..n]);
            allocBefore = GC.GetTotalAllocatedBytes(true);
        }
        if (own) try { world.Shutdown(); Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    static void Line(World world, string data, double minute, double allocPerMinute, double[] ms)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var records = FinRush.Game.GameSession.GameManager.instance?.Records.Runs.Where(r => r.Settled).ToList() ?? new();
        int runs = records.Count;
        double meanScore = runs > 0 ? records.Average(r => r.score) : 0;
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        int nodes = 0, components = 0;
        foreach (var root in world.Roots) Count(root, ref nodes, ref components);
        int particles = 0;
        foreach (var e in world.FindAll<FinRush.Platform.Particles.ParticleEmitter>(includeInactive: true)) particles += e.LiveParticles.Length;
        var files = Directory.Exists(data) ? Directory.GetFiles(data, "*", SearchOption.AllDirectories) : Array.Empty<string>();
        long bytes = files.Sum(f => new FileInfo(f).Length);
        var prefs = new FileInfo(Path.Combine(data, "prefs.json"));
        using var self = Process.GetCurrentProcess();
        int fds = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        Array.Sort(ms);
        double P(double p) => ms.Length == 0 ? 0 : ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minute,4:0} {runs,5} {meanScore,6:0} {heap / 1048576.0,7:0.0} {gc.TotalCommittedBytes / 1048576.0,8:0.0} {gc.GenerationInfo[3].SizeAfterBytes / 1048576.0,5:0} {allocPerMinute / 1048576.0,11:0.00} {GC.CollectionCount(2),4} {nodes,6} {components,6} {world.LiveUpdateCount,6} {world.Physics.ColliderCount,4} {world.Rendering.Renderers.Count,5} {world.Tweens.ActiveCount,6} {world.Sequences.RunningCount,4} {world.Audio.SourceCount,7} {particles,6} {bytes / 1024,7} {files.Length,5} {(prefs.Exists ? prefs.Length : 0),6} {self.WorkingSet64 / 1048576.0,6:0} {self.Threads.Count,3} {fds,4} {System.Runtime.JitInfo.GetCompiledMethodCount(),7} {P(0.5),6:0.000} {P(0.99),6:0.000} {P(1),6:0.0}"));
    }

    static void Count(Node n, ref int nodes, ref int components)
    {
        nodes++;
        components += n.Components.Count;
        foreach (var c in n.Children) Count(c, ref nodes, ref components);
    }
}
