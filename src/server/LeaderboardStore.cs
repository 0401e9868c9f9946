/*
 * Runs the same leaderboard queries against either an SQLite file or a PostgreSQL server, chosen
 * once by the factory method that builds the store. MigrateAsync has to bring the schema to its
 * latest version first, because the other queries rely on its tables and unique indexes. The query
 * methods each open a connection of their own, build their SQL through Command and close the
 * connection on return, so concurrent calls share only the settings fixed at construction and the
 * database itself. RecordRunAsync writes a run and its board rows in one transaction; board reads
 * then work from the best table, without scanning runs.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace FinRush.Server;

/// <summary>A player as the server knows them.</summary>
public sealed record PlayerRow(string Id, string Name);

/// <summary>An accepted run.</summary>
public sealed record RunRow(long Seq, string RunId, string PlayerId, long Score, double Distance, string EndCause, string Day);

/// <summary>One line of a board, before ranks are numbered.</summary>
public sealed record BestRow(string PlayerId, string Name, long Score, double Distance);

/// <summary>
/// Players, accepted runs and the boards, in SQLite or PostgreSQL. Every statement is
/// parameterised. A board keeps each player's best run: the all-time board under "all-time",
/// a day's under its date. Ties go to the run accepted first.
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    /// <summary>
    /// Shares the board column with the day strings, so a day must never be spelled like this.
    /// Changing the value would orphan the all-time rows already stored.
    /// </summary>
    public const string AllTimeBoard = "all-time";

    /// <summary>
    /// Chooses between the two SQL texts of a migration step and decides whether MigrateAsync takes
    /// the advisory lock; the other queries use SQL both databases accept.
    /// </summary>
    readonly bool postgres;
    /// <summary>
    /// Exactly one of this and pg is set, since the constructor is private and each factory passes
    /// null for the other.
    /// </summary>
    readonly string? sqliteConnection;
    /// <summary>
    /// Owned by the store: it holds the PostgreSQL connection pool, so it is created once and
    /// released in Dispose.
    /// </summary>
    readonly NpgsqlDataSource? pg;

    LeaderboardStore(string? sqliteConnection, NpgsqlDataSource? pg)
    {
        this.sqliteConnection = sqliteConnection;
        this.pg = pg;
        postgres = pg != null;
    }

    public static LeaderboardStore Sqlite(string file)
    {
        // The path is made absolute first because a bare name such as "scores.db" has an empty
        // directory part, which CreateDirectory rejects. An existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // The builder quotes characters such as ";" in the path. The timeout lets a command wait
        // up to 30 seconds for another writer's lock before it fails. Dispose finds the pool again
        // by this same string.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new LeaderboardStore(cs, null);
    }

    /// <summary>
    /// Creating the data source does not connect, so an unreachable server shows up only at the
    /// first query, normally MigrateAsync.
    /// </summary>
    public static LeaderboardStore Postgres(string connectionString) => new(null, NpgsqlDataSource.Create(connectionString));

    public bool IsPostgres => postgres;

    /// <summary>
    /// Returns an open connection that the caller must dispose, which hands it back to its pool.
    /// </summary>
    async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (pg != null) return await pg.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(sqliteConnection);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // Runs on each open, not once per file: foreign_keys is a setting of the connection, and
        // SQLite would otherwise not be told to enforce the REFERENCES clauses.
        using (var cmd = c.CreateCommand())
        {
            // WAL lets board reads go on while a run is written.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return c;
    }

    /// <summary>
    /// Builds a command the caller disposes. Argument names carry the "@" used in the SQL, and
    /// their order does not matter because they are bound by name.
    /// </summary>
    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        // Inside a transaction the caller must pass it: the SQLite provider refuses to run a
        // command without it while its connection has one pending.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null counts as a parameter without a
            // value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    // ---- schema ----

    /// <summary>The schema's steps in order; a database records the last one applied.</summary>
    static (string Sqlite, string Postgres)[] Migrations =>
    [
        // 1: players, runs and boards.
        (
            """
            CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, created_ms INTEGER NOT NULL);
            CREATE TABLE runs (seq INTEGER PRIMARY KEY AUTOINCREMENT, run_id TEXT NOT NULL UNIQUE, player_id TEXT NOT NULL REFERENCES players(id),
              score INTEGER NOT NULL, distance REAL NOT NULL, end_cause TEXT NOT NULL, build TEXT NOT NULL, day TEXT NOT NULL,
              accepted_ms INTEGER NOT NULL, replay_hash TEXT NOT NULL, replay BLOB NOT NULL);
            CREATE TABLE best (board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players(id), score INTEGER NOT NULL, distance REAL NOT NULL,
              run_seq INTEGER NOT NULL, PRIMARY KEY (board, player_id));
            CREATE INDEX best_order ON best (board, score DESC, run_seq);
            """,
            """
            CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, created_ms BIGINT NOT NULL);
            CREATE TABLE runs (seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, run_id TEXT NOT NULL UNIQUE, player_id TEXT NOT NULL REFERENCES players(id),
              score BIGINT NOT NULL, distance DOUBLE PRECISION NOT NULL, end_cause TEXT NOT NULL, build TEXT NOT NULL, day TEXT NOT NULL,
              accepted_ms BIGINT NOT NULL, replay_hash TEXT NOT NULL, replay BYTEA NOT NULL);
            CREATE TABLE best (board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players(id), score BIGINT NOT NULL, distance DOUBLE PRECISION NOT NULL,
              run_seq BIGINT NOT NULL, PRIMARY KEY (board, player_id));
            CREATE INDEX best_order ON best (board, score DESC, run_seq);
            """
        ),
        // 2: the same replay sent twice (an answer lost on the way) is found, not stored again.
        (
            "CREATE UNIQUE INDEX runs_replay ON runs (player_id, replay_hash);",
            "CREATE UNIQUE INDEX runs_replay ON runs (player_id, replay_hash);"
        ),
    ];

    /// <summary>
    /// Versions count from 1, so the number of steps is also the newest version. A new step goes at
    /// the end; inserting or reordering would shift the meaning of versions already recorded.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>Creates the schema or brings it up to date. Instances starting together take turns.</summary>
    /// <returns>The version the database was at before.</returns>
    public async Task<int> MigrateAsync(int upTo = int.MaxValue, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // One transaction covers all the steps, so a failure leaves the database at its former
        // version. In SQLite it takes the write lock as it begins, which makes a second instance
        // wait here.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (postgres)
        {
            // DDL is transactional in PostgreSQL; the lock keeps a second instance out until this commits.
            await using var l = Command(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", 0x46696E52L));
            await l.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var create = Command(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        int current;
        // Read only after the lock is held, so steps just committed by another instance are seen
        // and not repeated. A new database has no rows, MAX gives NULL and COALESCE turns that
        // into 0.
        await using (var read = Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            current = Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false));
        // Refuses to work on a schema this build does not know; leaving by the exception disposes
        // the transaction uncommitted.
        if (current > LatestVersion)
            throw new InvalidOperationException($"The database is at schema version {current}, newer than this server's {LatestVersion}.");
        int target = Math.Min(upTo, LatestVersion);
        // From version 0 with two steps, v runs 1, 2 and uses Migrations[0] and [1]; with upTo 1
        // only the first runs. If current is already at or past the target nothing runs, so a
        // schema is never taken back.
        for (int v = current + 1; v <= target; v++)
        {
            var (lite, post) = Migrations[v - 1];
            await using (var step = Command(c, tx, postgres ? post : lite)) await step.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            // Recorded in the same transaction as its step: a step applied but not marked would
            // run again at the next start and fail on tables that exist.
            await using var mark = Command(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v));
            await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return current;
    }

    /// <summary>
    /// Needs the schema_version table, so MigrateAsync must have run at least once; this method
    /// does not create it.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var read = Command(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    // ---- players ----

    public async Task CreatePlayerAsync(string id, string name, string tokenHash, long nowMs, CancellationToken ct = default)
    {
        // A repeated id or token hash breaks a unique constraint, and the DbException goes to the
        // caller.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "INSERT INTO players (id, name, token_hash, created_ms) VALUES (@id, @name, @hash, @now)",
            ("@id", id), ("@name", name), ("@hash", tokenHash), ("@now", nowMs));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// token_hash is unique, so one read is enough: there is either one row or none, and none gives
    /// null.
    /// </summary>
    public async Task<PlayerRow?> FindPlayerByTokenHashAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, name FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new PlayerRow(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Boards join the name from players when they are read, so this one update changes it on all
    /// of them. An unknown id updates no row and raises no error.
    /// </summary>
    public async Task RenamePlayerAsync(string id, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "UPDATE players SET name = @name WHERE id = @id", ("@id", id), ("@name", name));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    // ---- runs ----

    public async Task<RunRow?> FindRunByReplayAsync(string playerId, string replayHash, CancellationToken ct = default)
    {
        // The hash is looked up within one player, as in the runs_replay index, so the same replay
        // sent by someone else counts as a separate run.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT seq, run_id, player_id, score, distance, end_cause, day FROM runs WHERE player_id = @p AND replay_hash = @h",
            ("@p", playerId), ("@h", replayHash));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false)
            ? new RunRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetDouble(4), r.GetString(5), r.GetString(6))
            : null;
    }

    public async Task<RunRow?> FindRunAsync(string runId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT seq, run_id, player_id, score, distance, end_cause, day FROM runs WHERE run_id = @id", ("@id", runId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false)
            ? new RunRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetDouble(4), r.GetString(5), r.GetString(6))
            : null;
    }

    /// <summary>Stores an accepted run and puts it on the all-time board and its day's board where it beats the player's best.</summary>
    /// <returns>The stored run; an identical replay already stored for the player is returned instead.</returns>
    public async Task<RunRow> RecordRunAsync(string playerId, long score, double distance, string endCause, string build, string day,
        long nowMs, string replayHash, byte[] replay, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The run and its board rows commit together; otherwise a failure in between could leave a
        // stored run that its boards never took into account.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        string runId = Tokens.NewPlayerId();
        long seq;
        try
        {
            // The unique index on player and replay hash decides which of two simultaneous
            // submissions wins, which a lookup beforehand could not. RETURNING hands back the seq
            // that the board rows need.
            await using var insert = Command(c, tx,
                "INSERT INTO runs (run_id, player_id, score, distance, end_cause, build, day, accepted_ms, replay_hash, replay) " +
                "VALUES (@id, @p, @s, @d, @e, @b, @day, @now, @h, @replay) RETURNING seq",
                ("@id", runId), ("@p", playerId), ("@s", score), ("@d", distance), ("@e", endCause), ("@b", build), ("@day", day),
                ("@now", nowMs), ("@h", replayHash), ("@replay", replay));
            seq = Convert.ToInt64(await insert.ExecuteScalarAsync(ct).ConfigureAwait(false));
        }
        catch (DbException ex) when (IsUniqueViolation(ex))
        {
            // Sent twice at once: the other request stored it.
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            // Looks on a fresh connection, after the rollback, for the row that won; its id, score
            // and day are returned, not this call's. A clash on something other than the replay
            // finds nothing here and is raised as an error.
            return await FindRunByReplayAsync(playerId, replayHash, ct).ConfigureAwait(false) ?? throw new InvalidOperationException("A run clashed with one that is not there.", ex);
        }
        foreach (var board in new[] { AllTimeBoard, day })
        {
            // The first run on a board inserts a row; later ones replace it only with a strictly
            // higher score. With 900 held from run 4, another 900 from run 9 changes nothing, so
            // the earlier place in ties is kept. Score, distance and run_seq move together, so a
            // row always describes one run.
            await using var best = Command(c, tx,
                "INSERT INTO best (board, player_id, score, distance, run_seq) VALUES (@board, @p, @s, @d, @seq) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, distance = excluded.distance, run_seq = excluded.run_seq " +
                "WHERE excluded.score > best.score",
                ("@board", board), ("@p", playerId), ("@s", score), ("@d", distance), ("@seq", seq));
            await best.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new RunRow(seq, runId, playerId, score, distance, endCause, day);
    }

    /// <summary>
    /// Each driver reports a broken constraint with its own exception type, so both are tested;
    /// other database errors pass through the catch filter to the caller.
    /// </summary>
    static bool IsUniqueViolation(DbException ex) =>
        ex is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } || ex is SqliteException { SqliteErrorCode: 19 };

    public async Task<long> CountRunsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM runs");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    public async Task<long> CountPlayersAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM players");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    // ---- boards ----

    const string Ordered =
        "SELECT b.player_id, p.name, b.score, b.distance FROM best b JOIN players p ON p.id = b.player_id " +
        "WHERE b.board = @board ORDER BY b.score DESC, b.run_seq ASC LIMIT @limit OFFSET @offset";

    /// <summary>Lines <paramref name="offset"/>+1 onwards of a board, best first.</summary>
    public async Task<List<BestRow>> BoardAsync(string board, int offset, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, Ordered, ("@board", board), ("@limit", limit), ("@offset", offset));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<BestRow>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) rows.Add(new BestRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3)));
        return rows;
    }

    /// <summary>The player's place on a board (1 = best), or 0 when they are not on it.</summary>
    public async Task<int> RankAsync(string board, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // Counts the rows at or ahead of the player's own, which the "<=" includes. With A at 500
        // (run 3), B at 500 (run 7) and C at 400 (run 1), B gets 2 and C gets 3. Without a row for
        // the player the join is empty and the count is 0. The tie rule must match the ORDER BY in
        // Ordered, or ranks and lines would disagree.
        await using var cmd = Command(c, null,
            "SELECT COUNT(*) FROM best b JOIN best me ON me.board = b.board " +
            "WHERE me.board = @board AND me.player_id = @p AND (b.score > me.score OR (b.score = me.score AND b.run_seq <= me.run_seq))",
            ("@board", board), ("@p", playerId));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    /// <summary>
    /// Counts players, not runs, because a board holds one row per player; a board nobody is on
    /// gives 0.
    /// </summary>
    public async Task<int> BoardSizeAsync(string board, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM best WHERE board = @board", ("@board", board));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    public void Dispose()
    {
        pg?.Dispose();
        if (sqliteConnection != null)
        {
            // Lets the file go (tests delete their folder); other stores keep their pools.
            using var c = new SqliteConnection(sqliteConnection);
            // The connection is never opened; its connection string only tells ClearPool which
            // pool to empty.
            SqliteConnection.ClearPool(c);
        }
    }
}
