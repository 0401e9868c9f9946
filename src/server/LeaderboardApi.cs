/*
 * Serves the leaderboard's web interface: players register and rename themselves, submit runs and
 * read the boards. Map binds the routes, and its handlers share the one store, verification pool
 * and clock passed in. A submitted run passes cheap checks first, then has its replay played again
 * by the pool, and only the score that comes out is stored. Bodies are read by ReadJsonAsync and
 * players found by AuthenticateAsync; both hand failures back as values, which each handler must
 * check before going on.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Text.Json;
using FinRush.Online;

namespace FinRush.Server;

/// <summary>The routes under <see cref="OnlineApi.Prefix"/>. Refusals always carry a <see cref="RunVerdict"/> body.</summary>
public static class LeaderboardApi
{
    public static void Map(WebApplication app, LeaderboardOptions options, LeaderboardStore store, VerificationPool pool, TimeProvider clock)
    {
        var api = app.MapGroup(OnlineApi.Prefix);

        // Publishes the build and upload limit that SubmitAsync enforces, so a client can check
        // both before sending a run.
        api.MapGet("/info", () => Results.Json(new ServerInfo(OnlineApi.Prefix, pool.Verifier.BuildVersion, options.MaxUploadBytes), OnlineApi.Json));

        api.MapPost("/players", async (HttpRequest request, CancellationToken ct) =>
        {
            var body = await ReadJsonAsync<RegisterRequest>(request, 4096, ct);
            if (body.Refusal != null) return body.Refusal;
            var name = DisplayNames.Normalize(body.Value!.Name, out var problem);
            if (name == null) return Refuse(HttpStatusCode.BadRequest, RefusalReasons.BadName, problem!);
            // The store receives only the token's hash; the plain token goes out in this response.
            // AuthenticateAsync hashes what a client presents and looks the player up by that.
            string id = Tokens.NewPlayerId(), token = Tokens.NewToken();
            await store.CreatePlayerAsync(id, name, Tokens.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            return Results.Json(new PlayerCredentials(id, token, name), OnlineApi.Json, statusCode: (int)HttpStatusCode.Created);
        }).LimitRegistrations();

        api.MapPut("/players/me", async (HttpRequest request, CancellationToken ct) =>
        {
            // Checked before the body is read, so a request without a known token is refused
            // whatever it carries.
            var player = await AuthenticateAsync(request, store, ct);
            if (player == null) return BadToken();
            var body = await ReadJsonAsync<RenameRequest>(request, 4096, ct);
            if (body.Refusal != null) return body.Refusal;
            var name = DisplayNames.Normalize(body.Value!.Name, out var problem);
            if (name == null) return Refuse(HttpStatusCode.BadRequest, RefusalReasons.BadName, problem!);
            await store.RenamePlayerAsync(player.Id, name, ct);
            return Results.Json(new PlayerProfile(player.Id, name), OnlineApi.Json);
        }).LimitSubmits();

        api.MapPost("/runs", (HttpRequest request, CancellationToken ct) => SubmitAsync(request, options, store, pool, clock, ct)).LimitSubmits();

        api.MapGet("/boards/all-time", (HttpRequest request, CancellationToken ct) =>
            BoardAsync(request, LeaderboardStore.AllTimeBoard, null, options, store, ct));
        api.MapGet("/boards/daily/{day}", (string day, HttpRequest request, CancellationToken ct) =>
        {
            if (!DateOnly.TryParseExact(day, OnlineApi.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                return Task.FromResult(Refuse(HttpStatusCode.BadRequest, RefusalReasons.Malformed, "a day is written " + OnlineApi.DayFormat));
            // Must have the same form as the day SubmitAsync writes, since that text is the daily
            // board's key.
            string key = d.ToString(OnlineApi.DayFormat, CultureInfo.InvariantCulture);
            return BoardAsync(request, key, key, options, store, ct);
        });
    }

    /// <summary>
    /// The order of checks decides the answer: an oversized or malformed body is refused before the
    /// token is looked at, and the costly replay check runs only when all else has passed.
    /// </summary>
    static async Task<IResult> SubmitAsync(HttpRequest request, LeaderboardOptions options, LeaderboardStore store, VerificationPool pool, TimeProvider clock, CancellationToken ct)
    {
        var body = await ReadJsonAsync<RunSubmission>(request, options.MaxUploadBytes, ct);
        if (body.Refusal != null) return body.Refusal;
        var player = await AuthenticateAsync(request, store, ct);
        if (player == null) return BadToken();
        var run = body.Value!;

        byte[] replay;
        try { replay = Convert.FromBase64String(run.Replay ?? ""); }
        catch (FormatException) { return Refuse(HttpStatusCode.BadRequest, RefusalReasons.Malformed, "the replay is not base64"); }
        // Base64 decoding ignores white space, so a replay of blanks alone decodes without error
        // and is stopped here.
        if (replay.Length == 0) return Refuse(HttpStatusCode.BadRequest, RefusalReasons.Malformed, "the replay is empty");
        string build = pool.Verifier.BuildVersion;
        if (run.BuildVersion != build)
            return Refuse(HttpStatusCode.Conflict, RefusalReasons.OtherBuild, $"this server checks runs of build {build}, not {run.BuildVersion}");

        string hash = Tokens.HashBytes(replay);
        // Makes sending the same replay again harmless: the player gets the stored run with its
        // current ranks, without a second check or a second row. A repeat that claims another
        // score is still refused.
        var known = await store.FindRunByReplayAsync(player.Id, hash, ct);
        if (known != null)
        {
            if (known.Score != run.Score) return Refuse((HttpStatusCode)422, RefusalReasons.NotReproduced, $"this replay scores {known.Score}, not {run.Score}");
            return await AcceptedAsync(store, known, ct);
        }

        var result = await pool.VerifyAsync(replay);
        // These statuses end the request, and the code below needs an Outcome. A new status
        // without one must get its own case here.
        switch (result.Status)
        {
            case VerifyStatus.Busy: return Refuse(HttpStatusCode.ServiceUnavailable, RefusalReasons.Busy, result.Problem!);
            case VerifyStatus.Malformed: return Refuse(HttpStatusCode.BadRequest, RefusalReasons.Malformed, result.Problem!);
            case VerifyStatus.TooSlow: return Refuse((HttpStatusCode)422, RefusalReasons.TooSlow, result.Problem!);
        }
        var outcome = result.Outcome!;
        // The build named in the request was compared earlier; this is the one recorded in the
        // replay, which may be absent.
        if (outcome.BuildVersion != null && outcome.BuildVersion != build)
            return Refuse(HttpStatusCode.Conflict, RefusalReasons.OtherBuild, $"the replay was recorded with build {outcome.BuildVersion}; this server checks {build}");
        // Both claims must equal the replayed score: the request's, and the recorded one if there
        // is one. The message names the claim that differs, the recorded one first: a replay worth
        // 900 that recorded 950 gives "900, not 950".
        if (outcome.Score != run.Score || (outcome.ClaimedScore is { } recorded && recorded != outcome.Score))
            return Refuse((HttpStatusCode)422, RefusalReasons.NotReproduced,
                $"the replay plays to a score of {outcome.Score}, not {(outcome.ClaimedScore is { } r && r != outcome.Score ? r : run.Score)}");

        // One clock reading serves both the day and the timestamp, so they cannot fall on either
        // side of midnight. The day is the server's UTC date once the check is done, not when the
        // run was played.
        var now = clock.GetUtcNow();
        string day = DateOnly.FromDateTime(now.UtcDateTime).ToString(OnlineApi.DayFormat, CultureInfo.InvariantCulture);
        var stored = await store.RecordRunAsync(player.Id, outcome.Score, outcome.Distance, outcome.EndCause, build, day,
            now.ToUnixTimeMilliseconds(), hash, replay, ct);
        return await AcceptedAsync(store, stored, ct);
    }

    /// <summary>
    /// Ranks are read when answering and belong to the player's place on each board. The daily one
    /// uses the run's own day, so a repeat sent later still reports that day's board.
    /// </summary>
    static async Task<IResult> AcceptedAsync(LeaderboardStore store, RunRow run, CancellationToken ct) =>
        Results.Json(new RunVerdict
        {
            Accepted = true, RunId = run.RunId, Score = run.Score, Distance = run.Distance, EndCause = run.EndCause, Day = run.Day,
            AllTimeRank = await store.RankAsync(LeaderboardStore.AllTimeBoard, run.PlayerId, ct),
            DailyRank = await store.RankAsync(run.Day, run.PlayerId, ct),
        }, OnlineApi.Json);

    static async Task<IResult> BoardAsync(HttpRequest request, string board, string? day, LeaderboardOptions options, LeaderboardStore store, CancellationToken ct)
    {
        // Missing or unreadable values fall back to 10 and 3, and large ones are cut to the limit.
        // MaxBoardLines must not be negative, or Clamp throws.
        int top = Math.Clamp(IntQuery(request, "top", 10), 0, options.MaxBoardLines);
        int around = Math.Clamp(IntQuery(request, "around", 3), 0, options.MaxBoardLines / 2);
        string? player = request.Query["player"].FirstOrDefault();
        var topRows = await store.BoardAsync(board, 0, top, ct);
        var aroundLines = new List<BoardEntry>();
        int rank = 0;
        if (!string.IsNullOrEmpty(player))
        {
            rank = await store.RankAsync(board, player, ct);
            // Ranks start at 1; 0 means no place on this board, and the page then goes out without
            // surrounding lines.
            if (rank > 0)
            {
                // from is a zero-based offset. Rank 10 with around 3 starts at 6 and takes 7 rows,
                // ranks 7 to 13; rank 2 starts at 0 and takes 5, ranks 1 to 5.
                int from = Math.Max(0, rank - 1 - around);
                var rows = await store.BoardAsync(board, from, rank - from + around, ct);
                aroundLines = Number(rows, from);
            }
        }
        int total = await store.BoardSizeAsync(board, ct);
        return Results.Json(new BoardPage(board == LeaderboardStore.AllTimeBoard ? OnlineApi.AllTime : OnlineApi.Daily, day, total, Number(topRows, 0), aroundLines, rank), OnlineApi.Json);
    }

    /// <summary>
    /// offset must be the one the rows were fetched with, since the ranks are counted from it
    /// rather than read from the rows.
    /// </summary>
    static List<BoardEntry> Number(List<BestRow> rows, int offset) =>
        rows.Select((r, i) => new BoardEntry(offset + i + 1, r.PlayerId, r.Name, r.Score, r.Distance)).ToList();

    /// <summary>
    /// Accepts plain digits only: a sign, a space or a number too big for an int gives the
    /// fallback.
    /// </summary>
    static int IntQuery(HttpRequest request, string key, int fallback) =>
        int.TryParse(request.Query[key].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// Returns null for a missing header, another scheme, or a token that is empty or over 200
    /// characters after trimming. "Bearer " must match in exact case.
    /// </summary>
    internal static string? BearerToken(HttpRequest request)
    {
        string? h = request.Headers.Authorization.FirstOrDefault();
        if (h == null || !h.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string t = h["Bearer ".Length..].Trim();
        return t.Length is > 0 and <= 200 ? t : null;
    }

    /// <summary>
    /// Null covers both a missing and an unknown token, and callers answer the two alike.
    /// </summary>
    static async Task<PlayerRow?> AuthenticateAsync(HttpRequest request, LeaderboardStore store, CancellationToken ct) =>
        BearerToken(request) is { } token ? await store.FindPlayerByTokenHashAsync(Tokens.Hash(token), ct) : null;

    static IResult BadToken() => Refuse(HttpStatusCode.Unauthorized, RefusalReasons.BadToken, "unknown or missing player token");

    static IResult Refuse(HttpStatusCode status, string reason, string message) =>
        Results.Json(RunVerdict.Refused(reason, message), OnlineApi.Json, statusCode: (int)status);

    /// <summary>Reads a JSON body of at most <paramref name="limit"/> bytes; anything else is a refusal.</summary>
    static async Task<(T? Value, IResult? Refusal)> ReadJsonAsync<T>(HttpRequest request, long limit, CancellationToken ct) where T : class
    {
        // Refuses by the declared length before reading anything. Without a declared length the
        // comparison is false, and the count in the loop enforces the limit.
        if (request.ContentLength > limit) return (null, TooLarge(limit));
        // The added 1 keeps the capacity above zero, which ArrayBufferWriter requires, when the
        // declared length is 0.
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(request.ContentLength ?? 16 * 1024, limit) + 1);
        // The web server can apply a body limit of its own and throw during a read; the catch
        // turns its 413 into the same refusal as ours.
        try
        {
            while (true)
            {
                // Asks for free room before each read, so a read of 0 bytes can only mean the end
                // of the body.
                var span = buffer.GetMemory(16 * 1024);
                int n = await request.Body.ReadAsync(span, ct);
                if (n == 0) break;
                buffer.Advance(n);
                if (buffer.WrittenCount > limit) return (null, TooLarge(limit));
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (null, TooLarge(limit)); }
        try
        {
            // Exactly one half of the result is set, so callers may use Value once Refusal is
            // null. The JSON literal null parses without error and therefore needs its own
            // refusal.
            var value = JsonSerializer.Deserialize<T>(buffer.WrittenSpan, OnlineApi.Json);
            return value == null ? (null, Refuse(HttpStatusCode.BadRequest, RefusalReasons.Malformed, "the body is empty")) : (value, null);
        }
        catch (JsonException ex) { return (null, Refuse(HttpStatusCode.BadRequest, RefusalReasons.Malformed, "the body is not the JSON expected: " + ex.Message)); }
    }

    static IResult TooLarge(long limit) =>
        Refuse(HttpStatusCode.RequestEntityTooLarge, RefusalReasons.TooLarge, $"uploads are limited to {limit} bytes");
}
