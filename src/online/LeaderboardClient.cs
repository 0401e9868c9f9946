using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace FinRush.Online;

/// <summary>What a call to the server came back with: the value, or the server's refusal.</summary>
public sealed record OnlineResult<T>(T? Value, RunVerdict? Refusal, HttpStatusCode Status) where T : class
{
    public bool Ok => Value != null;
}

/// <summary>
/// The game's client of the leaderboard server. Every call is one request with a time-out;
/// a server that does not answer surfaces as <see cref="HttpRequestException"/> or
/// <see cref="TaskCanceledException"/>, which callers treat as "offline, try later".
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    /// <summary>Longer than a server takes to check a replay (its time limit and a wait for a free checker).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    readonly HttpClient http;

    /// <param name="server">The server's address, checked by <see cref="ServerAddress.Parse"/>.</param>
    public LeaderboardClient(Uri server, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        var address = ServerAddress.Parse(server.OriginalString, out var problem) ?? throw new ArgumentException("Server address refused: " + problem, nameof(server));
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = address;
        http.Timeout = timeout ?? DefaultTimeout;
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("FinRush", "1"));
    }

    public Uri Server => http.BaseAddress!;

    static string Route(string path) => OnlineApi.Prefix.TrimStart('/') + path;

    public async Task<ServerInfo?> InfoAsync(CancellationToken ct = default)
    {
        using var response = await http.GetAsync(Route("/info"), ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        return await response.Content.ReadFromJsonAsync<ServerInfo>(OnlineApi.Json, ct).ConfigureAwait(false);
    }

    public Task<OnlineResult<PlayerCredentials>> RegisterAsync(string name, CancellationToken ct = default) =>
        SendAsync<PlayerCredentials>(HttpMethod.Post, Route("/players"), null, JsonContent.Create(new RegisterRequest(name), options: OnlineApi.Json), ct);

    public Task<OnlineResult<PlayerProfile>> RenameAsync(string token, string name, CancellationToken ct = default) =>
        SendAsync<PlayerProfile>(HttpMethod.Put, Route("/players/me"), token, JsonContent.Create(new RenameRequest(name), options: OnlineApi.Json), ct);

    /// <summary>Sends a run; the verdict says accepted with ranks, or refused with the reason.</summary>
    public async Task<RunVerdict> SubmitAsync(string token, RunSubmission run, CancellationToken ct = default)
    {
        var result = await SendAsync<RunVerdict>(HttpMethod.Post, Route("/runs"), token, JsonContent.Create(run, options: OnlineApi.Json), ct).ConfigureAwait(false);
        return result.Value ?? result.Refusal!;
    }

    /// <summary>Sends a body as it is (for checking how the server treats what the game would never send).</summary>
    public async Task<RunVerdict> SubmitRawAsync(string token, HttpContent body, CancellationToken ct = default)
    {
        var result = await SendAsync<RunVerdict>(HttpMethod.Post, Route("/runs"), token, body, ct).ConfigureAwait(false);
        return result.Value ?? result.Refusal!;
    }

    /// <param name="day">The day of a daily board; null reads the all-time board.</param>
    /// <param name="aroundPlayer">Also returns the lines around this player, and the player's rank.</param>
    public async Task<BoardPage?> BoardAsync(DateOnly? day, int top, string? aroundPlayer = null, int around = 3, CancellationToken ct = default)
    {
        string path = day is { } d
            ? Route("/boards/daily/" + d.ToString(OnlineApi.DayFormat, CultureInfo.InvariantCulture))
            : Route("/boards/all-time");
        path += "?top=" + top.ToString(CultureInfo.InvariantCulture);
        if (aroundPlayer != null) path += "&player=" + Uri.EscapeDataString(aroundPlayer) + "&around=" + around.ToString(CultureInfo.InvariantCulture);
        using var response = await http.GetAsync(path, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        return await response.Content.ReadFromJsonAsync<BoardPage>(OnlineApi.Json, ct).ConfigureAwait(false);
    }

    async Task<OnlineResult<T>> SendAsync<T>(HttpMethod method, string path, string? token, HttpContent body, CancellationToken ct) where T : class
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
        RunVerdict? refusal = null;
        T? value = null;
        try
        {
            if (response.IsSuccessStatusCode) value = await response.Content.ReadFromJsonAsync<T>(OnlineApi.Json, ct).ConfigureAwait(false);
            else refusal = await response.Content.ReadFromJsonAsync<RunVerdict>(OnlineApi.Json, ct).ConfigureAwait(false);
        }
        catch (JsonException) { }
        // RunVerdict answers refusals with a success type too; keep its reason where it says refused.
        if (value is RunVerdict { Accepted: false } v) { refusal = v; value = null; }
        refusal ??= value == null ? RunVerdict.Refused(ReasonFor(response.StatusCode), "the server answered " + (int)response.StatusCode) : null;
        return new OnlineResult<T>(value, refusal, response.StatusCode);
    }

    static string ReasonFor(HttpStatusCode status) => status switch
    {
        HttpStatusCode.TooManyRequests => RefusalReasons.RateLimited,
        HttpStatusCode.RequestEntityTooLarge => RefusalReasons.TooLarge,
        HttpStatusCode.Unauthorized => RefusalReasons.BadToken,
        HttpStatusCode.NotFound => RefusalReasons.NotFound,
        HttpStatusCode.BadRequest => RefusalReasons.Malformed,
        _ => RefusalReasons.Busy,
    };

    /// <summary>True when the refusal is about this try, not the run: send it again later.</summary>
    public static bool IsTransient(RunVerdict verdict) =>
        !verdict.Accepted && verdict.Reason is RefusalReasons.RateLimited or RefusalReasons.Busy or RefusalReasons.NotFound or null;

    public void Dispose() => http.Dispose();
}
