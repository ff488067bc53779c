using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Palabras.Server;

/// <summary>One line of a leaderboard: rank (equal scores share it), player and best score.</summary>
public sealed record RankedEntry(long Rank, string PlayerId, string Name, long Score);

/// <summary>A leaderboard as read: its top entries, the asking player's own entry with those just above and below, and how many players it has.</summary>
public sealed record LeaderboardView(string Leaderboard, int Players, IReadOnlyList<RankedEntry> Top, RankedEntry? Me, IReadOnlyList<RankedEntry> Above, IReadOnlyList<RankedEntry> Below);

/// <summary>What became of a submitted round.</summary>
public enum SubmitOutcome
{
    /// <summary>Recorded now.</summary>
    Recorded,

    /// <summary>The same round was recorded before; it counts once.</summary>
    Duplicate,

    /// <summary>The round id belongs to another round (another player, board or score).</summary>
    Conflict,
}

/// <summary>
/// The server's database: players (a hash of their token, never the token), every accepted round
/// (its id counted once) and the best score of each player per leaderboard. SQLite in a file or
/// PostgreSQL, the same statements for both; every value goes in as a parameter. The schema is
/// created and brought up to date at start, and its version kept in the database, so several
/// copies of the server can share one PostgreSQL.
/// </summary>
public sealed class LeaderboardStore : IAsyncDisposable
{
    public const int SchemaVersion = 1;

    // Held while PostgreSQL's schema is migrated, so copies starting together take turns.
    private const long MigrationLockKey = 0x50616c6162726173;

    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    // SQLite takes one writer at a time; waiting here is kinder than its busy errors.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private LeaderboardStore(NpgsqlDataSource? postgres, string? sqlite, string description)
    {
        _postgres = postgres;
        _sqlite = sqlite;
        Description = description;
    }

    public bool IsPostgres => _postgres is not null;

    /// <summary>Which database this is, without any password: for the log and the health answer.</summary>
    public string Description { get; }

    public string Kind => IsPostgres ? "postgresql" : "sqlite";

    /// <summary>
    /// The database named by <paramref name="database"/>: a PostgreSQL connection string (it has a
    /// Host), a SQLite connection string ("Data Source=…") or a SQLite file path.
    /// </summary>
    public static LeaderboardStore Open(string database)
    {
        if (LooksLikePostgres(database))
        {
            var builder = new NpgsqlConnectionStringBuilder(database);
            var shown = $"PostgreSQL database \"{builder.Database}\" at {builder.Host}{(builder.Port != 5432 ? ":" + builder.Port.ToString(CultureInfo.InvariantCulture) : "")}";
            return new LeaderboardStore(NpgsqlDataSource.Create(builder), null, shown);
        }

        var sqlite = database.Contains('=', StringComparison.Ordinal)
            ? new SqliteConnectionStringBuilder(database)
            : new SqliteConnectionStringBuilder { DataSource = database };
        if (sqlite.DataSource is not (":memory:" or ""))
            sqlite.DataSource = Path.GetFullPath(sqlite.DataSource);
        sqlite.Mode = SqliteOpenMode.ReadWriteCreate;
        sqlite.DefaultTimeout = 30;
        sqlite.ForeignKeys = true;
        return new LeaderboardStore(null, sqlite.ToString(), $"SQLite file {sqlite.DataSource}");
    }

    private static bool LooksLikePostgres(string database)
    {
        if (!database.Contains('=', StringComparison.Ordinal))
            return false;
        try
        {
            var builder = new DbConnectionStringBuilder { ConnectionString = database };
            return builder.ContainsKey("Host") || builder.ContainsKey("Server");
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var connection = new SqliteConnection(_sqlite);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await ExecuteAsync(connection, null, "PRAGMA synchronous = FULL", ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // ---- schema ----

    // The two databases differ only in how a round's sequence number is made.
    private const string SchemaV1 = """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE rounds (
            seq SEQUENCE_COLUMN,
            round_id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL REFERENCES players (id),
            board TEXT NOT NULL,
            score BIGINT NOT NULL,
            answers INTEGER NOT NULL,
            received_at BIGINT NOT NULL);
        CREATE TABLE best (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            score BIGINT NOT NULL,
            round_seq BIGINT NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX best_by_rank ON best (board, score DESC, round_seq);
        """;

    private static readonly (int Version, string Sqlite, string Postgres)[] Migrations =
    [
        (1,
            SchemaV1.Replace("SEQUENCE_COLUMN", "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal),
            SchemaV1.Replace("SEQUENCE_COLUMN", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)),
    ];

    /// <summary>Creates the schema or brings it up to <see cref="SchemaVersion"/>; refuses a database of a newer server.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        if (!IsPostgres)
            await ExecuteAsync(c, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false);
        await ExecuteAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (IsPostgres)
            await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(@key)", ct, ("key", MigrationLockKey)).ConfigureAwait(false);
        var current = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        if (current > SchemaVersion)
            throw new InvalidOperationException($"The {Description} has schema {current}, written by a newer server; this one knows {SchemaVersion}. Nothing was changed.");
        foreach (var (version, sqlite, postgres) in Migrations)
        {
            if (version <= current)
                continue;
            await ExecuteAsync(c, tx, IsPostgres ? postgres : sqlite, ct).ConfigureAwait(false);
            await ExecuteAsync(c, tx, "DELETE FROM schema_version", ct).ConfigureAwait(false);
            await ExecuteAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", version)).ConfigureAwait(false);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The schema version stored; throws when the database cannot be reached.</summary>
    public async Task<int> ReadSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    // ---- players ----

    public async Task AddPlayerAsync(string id, string name, string tokenHash, DateTimeOffset at, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecuteAsync(c, tx, "INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @at)", ct,
                ("id", id), ("name", name), ("hash", tokenHash), ("at", at.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return true;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>The stored token hash of a player, null when there is no such player.</summary>
    public async Task<string?> TokenHashAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return await ScalarAsync(c, null, "SELECT token_hash FROM players WHERE id = @id", ct, ("id", id)).ConfigureAwait(false) as string;
    }

    /// <summary>A player's name, null when there is no such player.</summary>
    public async Task<string?> ReadPlayerAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return await ScalarAsync(c, null, "SELECT name FROM players WHERE id = @id", ct, ("id", id)).ConfigureAwait(false) as string;
    }

    // ---- scores ----

    /// <summary>Records an accepted round and keeps the player's best on its board; a round id seen before counts once.</summary>
    public Task<SubmitOutcome> SubmitAsync(string roundId, string playerId, string board, long score, int answers, DateTimeOffset at, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var seq = await ScalarAsync(c, tx, """
                INSERT INTO rounds (round_id, player_id, board, score, answers, received_at) VALUES (@round, @player, @board, @score, @answers, @at)
                ON CONFLICT (round_id) DO NOTHING RETURNING seq
                """, ct, ("round", roundId), ("player", playerId), ("board", board), ("score", score), ("answers", answers), ("at", at.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            if (seq is null)
            {
                await using var earlier = Command(c, tx, "SELECT player_id, board, score FROM rounds WHERE round_id = @round", ("round", roundId));
                await using var reader = await earlier.ExecuteReaderAsync(ct).ConfigureAwait(false);
                var same = await reader.ReadAsync(ct).ConfigureAwait(false)
                    && reader.GetString(0) == playerId && reader.GetString(1) == board && reader.GetInt64(2) == score;
                return same ? SubmitOutcome.Duplicate : SubmitOutcome.Conflict;
            }

            await ExecuteAsync(c, tx, """
                INSERT INTO best (board, player_id, score, round_seq) VALUES (@board, @player, @score, @seq)
                ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, round_seq = excluded.round_seq
                WHERE excluded.score > best.score
                """, ct, ("board", board), ("player", playerId), ("score", score), ("seq", Convert.ToInt64(seq, CultureInfo.InvariantCulture))).ConfigureAwait(false);
            return SubmitOutcome.Recorded;
        }, ct);

    /// <summary>
    /// A leaderboard: its first <paramref name="top"/> entries (best first, equal scores in the
    /// order they were reached) and, for <paramref name="playerId"/>, their entry with up to
    /// <paramref name="around"/> neighbours on each side. One consistent snapshot.
    /// </summary>
    public async Task<LeaderboardView> ReadAsync(string board, int top, string? playerId, int around, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // A deferred SQLite transaction reads one snapshot without taking the write lock.
        await using var tx = c is SqliteConnection lite ? lite.BeginTransaction(deferred: true) : await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        const string Ranked = """
            SELECT b.player_id, p.name, b.score, (SELECT COUNT(*) FROM best x WHERE x.board = b.board AND x.score > b.score) + 1
            FROM best b JOIN players p ON p.id = b.player_id WHERE b.board = @board
            """;
        var topEntries = await EntriesAsync(c, tx, Ranked + " ORDER BY b.score DESC, b.round_seq LIMIT @n", ct, ("board", board), ("n", top)).ConfigureAwait(false);
        RankedEntry? me = null;
        IReadOnlyList<RankedEntry> above = [], below = [];
        if (playerId is not null)
        {
            var mine = await EntriesAsync(c, tx, Ranked + " AND b.player_id = @player", ct, ("board", board), ("player", playerId)).ConfigureAwait(false);
            if (mine.Count == 1)
            {
                me = mine[0];
                long seq;
                await using (var own = Command(c, tx, "SELECT round_seq FROM best WHERE board = @board AND player_id = @player", ("board", board), ("player", playerId)))
                    seq = Convert.ToInt64(await own.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
                var closer = await EntriesAsync(c, tx, Ranked + " AND (b.score > @score OR (b.score = @score AND b.round_seq < @seq)) ORDER BY b.score, b.round_seq DESC LIMIT @n", ct,
                    ("board", board), ("score", me.Score), ("seq", seq), ("n", around)).ConfigureAwait(false);
                above = [.. closer.AsEnumerable().Reverse()];
                below = await EntriesAsync(c, tx, Ranked + " AND (b.score < @score OR (b.score = @score AND b.round_seq > @seq)) ORDER BY b.score DESC, b.round_seq LIMIT @n", ct,
                    ("board", board), ("score", me.Score), ("seq", seq), ("n", around)).ConfigureAwait(false);
            }
        }

        var players = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM best WHERE board = @board", ct, ("board", board)).ConfigureAwait(false), CultureInfo.InvariantCulture);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new LeaderboardView(board, players, topEntries, me, above, below);
    }

    /// <summary>Every row of every table, in a fixed order: what tests compare to see that nothing changed.</summary>
    public async Task<string> SnapshotAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        var sb = new StringBuilder();
        foreach (var sql in new[]
        {
            "SELECT id, name, token_hash, created_at FROM players ORDER BY id",
            "SELECT seq, round_id, player_id, board, score, answers, received_at FROM rounds ORDER BY seq",
            "SELECT board, player_id, score, round_seq FROM best ORDER BY board, player_id",
            "SELECT version FROM schema_version",
        })
        {
            await using var command = Command(c, null, sql);
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                for (var i = 0; i < reader.FieldCount; i++)
                    sb.Append(Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture)).Append('\t');
                sb.Append('\n');
            }

            sb.Append("--\n");
        }

        return sb.ToString();
    }

    /// <summary>Accepted rounds of a player in the order they arrived: (round id, board, score).</summary>
    public async Task<IReadOnlyList<(string RoundId, string Board, long Score)>> RoundsOfAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(c, null, "SELECT round_id, board, score FROM rounds WHERE player_id = @player ORDER BY seq", ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<(string, string, long)>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            list.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }

    // ---- plumbing ----

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var serialised = !IsPostgres;
        if (serialised)
            await _sqliteWriter.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            var result = await work(c, tx).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }
        finally
        {
            if (serialised)
                _sqliteWriter.Release();
        }
    }

    private static async Task<List<RankedEntry>> EntriesAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<RankedEntry>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new RankedEntry(Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture), reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            command.Parameters.Add(p);
        }

        return command;
    }

    private static async Task ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync().ConfigureAwait(false);
        _sqliteWriter.Dispose();
        if (_sqlite is not null)
            SqliteConnection.ClearAllPools();
    }
}
