/*
 * Turns configuration into a web application ready to run. Build settles the options, makes the
 * store and the replay-checking pool from them, registers both as singletons, migrates the store,
 * then puts the rate limiter in front of the mapped endpoints. ConfigureLimits sets one limit for
 * every request and two named policies, which endpoints opt into through LimitSubmits and
 * LimitRegistrations. The app comes back unstarted, and what Build created is released once it has
 * stopped.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using FinRush.Online;
using Microsoft.AspNetCore.RateLimiting;

namespace FinRush.Server;

/// <summary>Builds the leaderboard server: storage, the replay checkers, rate limits and the API.</summary>
public static class ServerApp
{
    const string SubmitPolicy = "submit";
    const string RegisterPolicy = "register";

    /// <param name="verifier">Plays replays; by default the game's own replay check.</param>
    /// <param name="clock">Decides which day's board a run lands on (tests move it).</param>
    public static WebApplication Build(string[] args, Action<LeaderboardOptions>? configure = null, IReplayVerifier? verifier = null, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The default address applies only when neither key names one, so a configured address
        // wins.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(LeaderboardOptions.DefaultUrl);

        var options = new LeaderboardOptions();
        builder.Configuration.GetSection(LeaderboardOptions.Section).Bind(options);
        // A connection string fills in only when the section gave none. The callback runs last and
        // overrides both, so nothing may read the options before it.
        options.PostgresConnection ??= builder.Configuration.GetConnectionString("Postgres");
        configure?.Invoke(options);

        // Kestrel's own cap sits a little above ours so that our refusal, not a dropped connection, answers.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxUploadBytes + 64 * 1024);

        var store = string.IsNullOrEmpty(options.PostgresConnection)
            ? LeaderboardStore.Sqlite(Path.Combine(options.ResolveDataFolder(), "leaderboard.db"))
            : LeaderboardStore.Postgres(options.PostgresConnection);
        // Stays null when the caller passed a verifier: that one remains the caller's to dispose.
        var owned = verifier == null ? DefaultVerifier.Create(options) : null;
        verifier ??= owned!;
        var pool = new VerificationPool(verifier, options.Workers, options.QueueLength, TimeSpan.FromSeconds(options.ReplayTimeLimitSeconds));
        clock ??= TimeProvider.System;

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(pool);
        builder.Services.AddSingleton(clock);
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, options));

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            // The pool goes first because its Dispose waits, up to five seconds per thread, for
            // workers that may still be inside the verifier.
            pool.Dispose();
            (owned as IDisposable)?.Dispose();
            store.Dispose();
        });
        // Blocks until the migration ends, so a failure throws out of Build and no app is
        // returned.
        store.MigrateAsync().GetAwaiter().GetResult();
        app.UseRateLimiter();
        LeaderboardApi.Map(app, options, store, pool, clock);
        return app;
    }

    static void ConfigureLimits(RateLimiterOptions r, LeaderboardOptions o)
    {
        r.RejectionStatusCode = (int)HttpStatusCode.TooManyRequests;
        r.OnRejected = async (context, ct) =>
        {
            // Rounds up, so a wait of 12.2 s is sent as 13 and a client that obeys does not come
            // back early.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await context.HttpContext.Response.WriteAsJsonAsync(RunVerdict.Refused(RefusalReasons.RateLimited, "too many requests; wait a little"), OnlineApi.Json, ct);
        };
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(AddressOf(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = o.RequestsPerAddressPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            }));
        // Counts by token hash, so players sharing an address have separate allowances. Without a
        // token the address counts, and the prefix keeps such keys apart from the hex hashes.
        r.AddPolicy(SubmitPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter(LeaderboardApi.BearerToken(context.Request) is { } t ? Tokens.Hash(t) : "address:" + AddressOf(context),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.SubmitsPerPlayerPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        r.AddPolicy(RegisterPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter(AddressOf(context),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.RegistrationsPerAddressPerHour, Window = TimeSpan.FromHours(1), QueueLimit = 0 }));
    }

    /// <summary>
    /// Connections with no known address share a single allowance.
    /// </summary>
    static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    internal static RouteHandlerBuilder LimitSubmits(this RouteHandlerBuilder b) => b.RequireRateLimiting(SubmitPolicy);
    internal static RouteHandlerBuilder LimitRegistrations(this RouteHandlerBuilder b) => b.RequireRateLimiting(RegisterPolicy);
}
