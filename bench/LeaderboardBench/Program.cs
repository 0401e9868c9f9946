/*
 * Measures how fast replays are checked, first alone and then through whole servers under load.
 * The top-level code records the bot runs once, and these same replays feed both single checks and
 * every call of Setup. Setup starts its servers, registers players, warms up the workers, lets the
 * clients send until the count or the time runs out, and returns one line of text. The lines are
 * printed together at the end, after the temporary data folder has been deleted.
 */
using System.Diagnostics;
using System.Globalization;
using FinRush.Online;
using FinRush.Server;
using FinRush.Server.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

// Load benchmark of the leaderboard server, on loopback only and bounded in count and time:
//   dotnet run -c Release --project bench/LeaderboardBench -- [--runs N] [--replays K] [--workers W] [--clients C] [--seconds S] [--no-postgres]
// Records K bot runs, measures what checking a replay costs, then sends N verified submissions to one server on
// SQLite, one on PostgreSQL, and two servers sharing one PostgreSQL database.

int runs = Arg("--runs", 120, 1, 5000);
int replays = Arg("--replays", 6, 1, 50);
int workers = Arg("--workers", Math.Max(1, Environment.ProcessorCount / 4), 1, 64);
int clients = Arg("--clients", 0, 0, 256);
int seconds = Arg("--seconds", 120, 5, 600);
bool postgres = !args.Contains("--no-postgres");
// 0 stands for "not given". The number is the total for a setup, so with two servers the same
// clients are spread over both.
if (clients == 0) clients = workers * 3;

Console.WriteLine($"Leaderboard load: {runs} submissions per setup, {replays} bot runs, {workers} workers per server, {clients} clients, at most {seconds} s per setup");
var watch = Stopwatch.StartNew();
// The bot may swim for many minutes: its runs are left after one to two minutes, as a player would.
var recorded = BotRuns.Record(replays, firstSeed: 4100, lengths: [60f, 90f, 75f, 120f, 45f, 105f]);
double gameSeconds = recorded.Sum(r => r.Seconds);
// Counts the distinct replays by hash, since equal ones would make the load less varied than the
// count suggests.
int distinct = recorded.Select(r => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(r.Replay))).Distinct().Count();
if (distinct < recorded.Count) Console.WriteLine($"note: only {distinct} of the recorded runs differ");
Console.WriteLine($"recorded {recorded.Count} bot runs ({gameSeconds:0} s of play, scores {string.Join(", ", recorded.Select(r => r.Score))}, " +
                  $"{recorded.Average(r => r.Replay.Length) / 1024:0.0} KiB each) in {watch.Elapsed.TotalSeconds:0.0} s");

// What one check costs, in a worker process (the first replay warms the worker up) and in this process.
using (var one = new ChildProcessVerifier(ReplayChecks.BuildVersion))
{
    // Not timed: the watch restarts after it, so starting the process stays out of the figure.
    one.Verify(recorded[0].Replay, CancellationToken.None);
    watch.Restart();
    foreach (var r in recorded) one.Verify(r.Replay, CancellationToken.None);
    // Wall time divided by minutes of play: 3 s of checking for 480 s of play is 3 / 8 = 0.375.
    Console.WriteLine($"check in a worker process: {watch.Elapsed.TotalSeconds / (gameSeconds / 60):0.000} s per minute of replay");
}
var inProcess = ReplayChecks.InProcess();
watch.Restart();
foreach (var r in recorded) inProcess.Verify(r.Replay, CancellationToken.None);
Console.WriteLine($"check in the server process: {watch.Elapsed.TotalSeconds / (gameSeconds / 60):0.000} s per minute of replay (one at a time)");

var results = new List<string>();
string data = Path.Combine(Path.GetTempPath(), "finrush-bench-" + Guid.NewGuid().ToString("N"));
try
{
    results.Add(await Setup("SQLite, 1 server", 1, _ => new() { DataFolder = Path.Combine(data, "sqlite") }));
    if (postgres)
    {
        // Lives until the end of this block, so the databases outlast both setups that use them.
        using var cluster = new PostgresCluster();
        // Separate databases, so the second setup doesn't start with the first one's players and
        // runs.
        string one = cluster.CreateDatabase(), shared = cluster.CreateDatabase();
        results.Add(await Setup("PostgreSQL, 1 server", 1, _ => new() { PostgresConnection = one }));
        // The lambda ignores the server's index, so both servers get the same database.
        results.Add(await Setup("PostgreSQL, 2 servers", 2, _ => new() { PostgresConnection = shared }));
    }
}
finally { try { Directory.Delete(data, true); } catch (IOException) { } }
Console.WriteLine();
foreach (var line in results) Console.WriteLine(line);
return 0;

async Task<string> Setup(string name, int instances, Func<int, LeaderboardOptions> options)
{
    var apps = new List<WebApplication>();
    try
    {
        for (int i = 0; i < instances; i++)
        {
            var o = options(i);
            // Port 0 lets the system pick a free port, so several servers can run side by side;
            // the real address is read back after the start.
            var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], c =>
            {
                c.DataFolder = o.DataFolder;
                c.PostgresConnection = o.PostgresConnection;
                c.Workers = workers;
                c.QueueLength = clients * 2;
                // The limits are raised far above what the load reaches, so that it is the
                // checking that gets measured and not the throttling.
                c.SubmitsPerPlayerPerMinute = 100_000;
                c.RequestsPerAddressPerMinute = 1_000_000;
                c.RegistrationsPerAddressPerHour = 100_000;
            });
            await app.StartAsync();
            apps.Add(app);
        }
        var addresses = apps.Select(a => new Uri(a.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/")).ToList();
        var http = addresses.Select(a => new LeaderboardClient(a, TimeSpan.FromSeconds(60))).ToList();

        // Each player sends each recorded run once, so every submission is checked for real. The first
        // round (one submission per worker) starts the worker processes and is not counted.
        int warm = workers * instances;
        // Rounds up, so that players times replays covers every submission. With 120 runs, 4
        // warm-up submissions and 6 replays it is 129 / 6 = 21 players, enough for 126
        // submissions.
        int players = (runs + warm + recorded.Count - 1) / recorded.Count;
        var tokens = new string[players];
        for (int p = 0; p < players; p++)
            tokens[p] = (await http[p % http.Count].RegisterAsync("Bench " + p.ToString(CultureInfo.InvariantCulture))).Value!.Token;

        int next = -1;
        // Each number i gives its own pair of player and replay: with 6 replays, 13 is player 2
        // with replay 1. The server is chosen by i alone, so with two servers a player may send to
        // one where they did not register, which works only because the database is shared.
        async Task<RunVerdict> Send(int i) =>
            await http[i % http.Count].SubmitAsync(tokens[i / recorded.Count], RunSubmission.Create(ReplayChecks.BuildVersion, recorded[i % recorded.Count].Score, recorded[i % recorded.Count].Replay));
        await Task.WhenAll(Enumerable.Range(0, warm).Select(Send));
        // The next increment then returns warm, the first number not yet sent.
        next = warm - 1;
        // Taken after the warm-up, so that subtracting it leaves only the measured part.
        var before = apps.Select(a => a.Services.GetRequiredService<VerificationPool>().Stats).ToList();

        int accepted = 0;
        var refused = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(async c =>
        {
            // The deadline is checked only between submissions. One already sent is waited for, so
            // the elapsed time can exceed the limit.
            while (DateTime.UtcNow < deadline)
            {
                // The clients run at the same time, so the number is taken atomically; otherwise
                // two could send the same pair.
                int i = Interlocked.Increment(ref next);
                if (i >= runs + warm) return;
                var verdict = await Send(i);
                if (verdict.Accepted) Interlocked.Increment(ref accepted);
                else refused.AddOrUpdate(verdict.Reason ?? "?", 1, (_, n) => n + 1);
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        double elapsed = clock.Elapsed.TotalSeconds;
        var stats = apps.Select(a => a.Services.GetRequiredService<VerificationPool>().Stats).ToList();
        double busy = stats.Sum(s => s.Busy.TotalSeconds) - before.Sum(s => s.Busy.TotalSeconds);
        double played = stats.Sum(s => s.SecondsPlayed) - before.Sum(s => s.SecondsPlayed);
        foreach (var h in http) h.Dispose();
        string refusals = refused.IsEmpty ? "none refused" : "refused: " + string.Join(", ", refused.Select(kv => $"{kv.Key} {kv.Value}"));
        // The lower bound of 1e-9 keeps the division finite when no play was checked.
        return $"{name,-24} {accepted,5} accepted in {elapsed,6:0.0} s = {accepted / elapsed,6:0.00} accepted/s; " +
               $"check {busy / Math.Max(1e-9, played / 60):0.000} s per minute of replay (worker wall time); {refusals}";
    }
    finally
    {
        // Runs after a failure too, so the servers already started don't stay up for the next
        // setup.
        foreach (var a in apps) { await a.StopAsync(); await a.DisposeAsync(); }
    }
}

// A missing option, a last option without a value, or a value that isn't plain digits, such as -5,
// gives the fallback. A number out of range is clamped: --seconds 3 becomes 5.
int Arg(string name, int fallback, int min, int max)
{
    int i = Array.IndexOf(args, name);
    if (i < 0 || i + 1 >= args.Length) return fallback;
    return int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
}
