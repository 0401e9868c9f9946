using FinRush.Online;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace FinRush.Server.Tests;

/// <summary>Which database a test server keeps its boards in.</summary>
public enum Backend { Sqlite, Postgres }

/// <summary>A clock the tests move by hand, so runs can land on different days' boards.</summary>
public sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real server on a loopback port chosen by the system, with its database in a temporary folder
/// (SQLite) or a fresh database on the shared throwaway cluster (PostgreSQL).
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string? tempDir;

    public Uri Address { get; }
    public LeaderboardStore Store => app.Services.GetRequiredService<LeaderboardStore>();
    public VerificationPool Pool => app.Services.GetRequiredService<VerificationPool>();

    TestServer(WebApplication app, string? tempDir)
    {
        this.app = app;
        this.tempDir = tempDir;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First() + "/");
    }

    /// <param name="verifier">Null: the server's own check, the game's replay check in worker processes.</param>
    /// <param name="database">A PostgreSQL connection string, or a folder for SQLite; null makes a new one.</param>
    /// <param name="port">0 lets the system choose.</param>
    public static async Task<TestServer> StartAsync(Backend backend, IReplayVerifier? verifier, Action<LeaderboardOptions>? configure = null,
        TimeProvider? clock = null, string? database = null, int port = 0)
    {
        string? temp = null;
        if (backend == Backend.Sqlite && database == null)
        {
            temp = Path.Combine(Path.GetTempPath(), "finrush-server-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(temp);
            database = temp;
        }
        else if (backend == Backend.Postgres && database == null) throw new ArgumentException("a PostgreSQL server needs its database", nameof(database));
        var app = ServerApp.Build(["--urls", $"http://127.0.0.1:{port}", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.AspNetCore=Error"], o =>
        {
            if (backend == Backend.Sqlite) o.DataFolder = database;
            else o.PostgresConnection = database;
            o.Workers = 3;
            // A busy machine (the whole suite at once) may take long over a check; the limit is not what is tested here.
            o.ReplayTimeLimitSeconds = 120;
            configure?.Invoke(o);
        }, verifier, clock);
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return new TestServer(app, temp);
    }

    public LeaderboardClient Client(TimeSpan? timeout = null) => new(Address, timeout ?? TimeSpan.FromSeconds(120));

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await app.DisposeAsync();
        if (tempDir != null) try { Directory.Delete(tempDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The PostgreSQL tests share one throwaway cluster, stopped when they are done, pass or fail.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
