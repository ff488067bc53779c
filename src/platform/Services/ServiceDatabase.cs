using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Palabras.Platform;

/// <summary>An analytics event as stored: its order of arrival, time, name and parameters.</summary>
public sealed record StoredEvent(long Id, DateTimeOffset Time, string Name, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>One line of a leaderboard: rank (ties share a rank), player and best score; an online board also gives the player's id.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score, string? Id = null);

/// <summary>
/// What a leaderboard screen shows: the top entries and the asking player's own, if any.
/// <see cref="Offline"/>: an online board that could not be reached (the page is empty).
/// </summary>
public sealed record LeaderboardPage(string Leaderboard, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Player, int PlayerCount)
{
    public bool Offline { get; init; }
}

/// <summary>
/// The local services' SQLite file: analytics events, one row each, and the best score of every
/// player per leaderboard. WAL journal with synchronous=FULL, so a write that returned is on disk
/// and a killed process leaves the file whole. Every statement takes its values as parameters.
/// Safe from any thread: calls are serialised. A file that cannot be used (not a database, locked,
/// read-only, a newer schema) is reported once with its path and left untouched; from then on
/// every call fails and the caller goes on without it.
/// </summary>
public sealed partial class ServiceDatabase
{
    public const string FileName = "services.db";

    /// <summary>Version written into the file (PRAGMA user_version); a file with a higher one belongs to a newer game.</summary>
    public const int SchemaVersion = 3;

    /// <summary>Longest text stored (event and parameter names and values, player and leaderboard names), in UTF-16 units.</summary>
    public const int MaxTextLength = 16_384;

    /// <summary>Most parameters one event carries.</summary>
    public const int MaxParameters = 25;

    private static readonly string[] OwnTables = ["events", "scores", "scores_by_rank", "outbox", .. LearningTables];

    private readonly Lock _gate = new();
    private readonly SqliteConnection? _memory;
    private bool _ready;
    private volatile string? _failure;

    private ServiceDatabase(string? file)
    {
        File = file;
        if (file is null)
        {
            // One connection kept open is the whole database; it lives as long as this object.
            _memory = new SqliteConnection("Data Source=:memory:");
            _memory.Open();
        }
    }

    /// <summary>The file in <paramref name="dataDir"/>, or a database in memory when there is no data folder.</summary>
    public static ServiceDatabase For(string? dataDir) => dataDir is null ? InMemory() : AtFile(Path.Combine(dataDir, FileName));

    public static ServiceDatabase AtFile(string path) => new(Path.GetFullPath(path));

    public static ServiceDatabase InMemory() => new(null);

    /// <summary>The file, or null for a database in memory.</summary>
    public string? File { get; }

    /// <summary>Why the database is off for this session, or null while it works.</summary>
    public string? Failure => _failure;

    public bool IsUsable => _failure is null;

    /// <summary>Raised once, on the thread that met the problem, when the database goes off.</summary>
    public event Action<string>? Failed;

    /// <summary>Opens (and on first use creates) the database now; false, with the reason logged, when it cannot be used.</summary>
    public bool EnsureReady() => Run(static _ => true, false);

    /// <summary>Why a text cannot be stored unchanged, or null when it can.</summary>
    public static string? CheckText(string? text, string what)
    {
        if (text is null)
            return $"{what} is missing";
        if (text.Length > MaxTextLength)
            return $"{what} has {text.Length} characters, more than the {MaxTextLength} stored";
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return $"{what} holds a broken character at position {i}";
            // SQLite's own functions and tools end a text at its first NUL: refused, never cut.
            else if (text[i] == '\0')
                return $"{what} holds a NUL character at position {i}";
        }

        return null;
    }

    /// <summary>Appends events in the order given, in one transaction; false when the database is off.</summary>
    public bool AppendEvents(IReadOnlyList<(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters)> events) =>
        Run(c => AppendEventsOn(c, events), false, () =>
        {
            _heldEvents.AddRange(events);
            return true;
        });

    private bool AppendEventsOn(SqliteConnection c, IReadOnlyList<(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters)> events)
    {
        using var tx = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO events (time, name, parameters) VALUES ($time, $name, $parameters)";
        var time = insert.Parameters.Add("$time", SqliteType.Text);
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var parameters = insert.Parameters.Add("$parameters", SqliteType.Text);
        foreach (var e in events)
        {
            time.Value = e.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            name.Value = e.Name;
            // Names and values go through JSON, which keeps every character (NUL included) as it was.
            parameters.Value = JsonSerializer.Serialize(e.Parameters.Select(p => new[] { p.Name, p.Value }).ToArray(), ServiceJson.Default.StringArrayArray);
            insert.ExecuteNonQuery();
        }

        tx.Commit();
        _sessionEvents.AddRange(events);
        return true;
    }

    /// <summary>Every stored event, oldest first; empty when the database is off.</summary>
    public IReadOnlyList<StoredEvent> ReadEvents() => Run<IReadOnlyList<StoredEvent>>(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT id, time, name, parameters FROM events ORDER BY id";
        using var reader = select.ExecuteReader();
        var list = new List<StoredEvent>();
        while (reader.Read())
        {
            var pairs = JsonSerializer.Deserialize(reader.GetString(3), ServiceJson.Default.StringArrayArray) ?? [];
            list.Add(new StoredEvent(reader.GetInt64(0), DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                reader.GetString(2), [.. pairs.Select(p => new AnalyticsParameter(p[0], p[1]))]));
        }

        return list;
    }, []);

    /// <summary>
    /// Records a score, keeping the player's best on that leaderboard; true once it is on disk
    /// (or was not better than the best kept). False when the database is off.
    /// </summary>
    public bool SubmitScore(string leaderboard, string player, long score, DateTimeOffset time) =>
        Run(c => SubmitScoreOn(c, leaderboard, player, score, time), false, () =>
        {
            _heldScores.Add((leaderboard, player, score, time));
            return true;
        });

    private bool SubmitScoreOn(SqliteConnection c, string leaderboard, string player, long score, DateTimeOffset time)
    {
        using var upsert = c.CreateCommand();
        upsert.CommandText = """
            INSERT INTO scores (leaderboard, player, score, time) VALUES ($board, $player, $score, $time)
            ON CONFLICT (leaderboard, player) DO UPDATE SET score = excluded.score, time = excluded.time
            WHERE excluded.score > scores.score
            """;
        upsert.Parameters.AddWithValue("$board", leaderboard);
        upsert.Parameters.AddWithValue("$player", player);
        upsert.Parameters.AddWithValue("$score", score);
        upsert.Parameters.AddWithValue("$time", time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        upsert.ExecuteNonQuery();
        _sessionScores.Add((leaderboard, player, score, time));
        return true;
    }

    /// <summary>The best score of a player on a leaderboard, null when none (or the database is off).</summary>
    public long? BestScore(string leaderboard, string player) => Run(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT score FROM scores WHERE leaderboard = $board AND player = $player";
        select.Parameters.AddWithValue("$board", leaderboard);
        select.Parameters.AddWithValue("$player", player);
        return select.ExecuteScalar() is long best ? best : (long?)null;
    }, null);

    /// <summary>
    /// The first <paramref name="top"/> entries of a leaderboard (best first; equal scores by who
    /// reached them first) and <paramref name="player"/>'s own entry; null when the database is off.
    /// </summary>
    public LeaderboardPage? ReadLeaderboard(string leaderboard, string? player, int top) => Run(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = """
            SELECT player, score, (SELECT COUNT(*) FROM scores AS better WHERE better.leaderboard = s.leaderboard AND better.score > s.score) + 1
            FROM scores AS s WHERE leaderboard = $board ORDER BY score DESC, time, player LIMIT $top
            """;
        select.Parameters.AddWithValue("$board", leaderboard);
        select.Parameters.AddWithValue("$top", Math.Max(0, top));
        var entries = new List<LeaderboardEntry>();
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
                entries.Add(new LeaderboardEntry(reader.GetInt32(2), reader.GetString(0), reader.GetInt64(1)));
        }

        LeaderboardEntry? own = null;
        if (player is not null)
        {
            using var mine = c.CreateCommand();
            mine.CommandText = """
                SELECT score, (SELECT COUNT(*) FROM scores AS better WHERE better.leaderboard = s.leaderboard AND better.score > s.score) + 1
                FROM scores AS s WHERE leaderboard = $board AND player = $player
                """;
            mine.Parameters.AddWithValue("$board", leaderboard);
            mine.Parameters.AddWithValue("$player", player);
            using var reader = mine.ExecuteReader();
            if (reader.Read())
                own = new LeaderboardEntry(reader.GetInt32(1), player, reader.GetInt64(0));
        }

        using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM scores WHERE leaderboard = $board";
        count.Parameters.AddWithValue("$board", leaderboard);
        return new LeaderboardPage(leaderboard, entries, own, Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture));
    }, null);

    // hold: what a write does while another file stands in the database's place (kept, written when it is back).
    private T Run<T>(Func<SqliteConnection, T> work, T whenOff, Func<T>? hold = null)
    {
        lock (_gate)
        {
            if (_failure is not null)
                return whenOff;
            // Deleted under a running game: made again, with what this session had written, before anything else.
            var replay = false;
            if (_ready && File is not null && !System.IO.File.Exists(File))
            {
                Log.Warning($"The services database {File} was removed while the game ran; it is made again with this session's events and scores.");
                _ready = false;
                replay = true;
            }

            SqliteConnection? opened = null;
            try
            {
                var connection = _memory ?? (opened = OpenFile());
                if (_ready && _memory is null && !IsOurs(connection))
                {
                    Log.Warning($"The services database {File} was replaced by another file while the game ran; that file is left as it is, and this session's events and scores are kept until the game's database is back.");
                    _ready = false;
                    _replaced = true;
                }

                if (!_ready)
                {
                    var empty = IsEmpty(connection);
                    if (Prepare(connection) is { } refusal)
                    {
                        if (!_replaced)
                        {
                            GoOff(refusal);
                            return whenOff;
                        }

                        return hold is null ? whenOff : hold();
                    }

                    // A file made anew gets the whole session; the game's own file back gets what was held meanwhile.
                    if (replay || (_replaced && empty))
                        Replay(connection, session: true);
                    else if (_replaced)
                        Replay(connection, session: false);
                    _replaced = false;
                    _ready = true;
                }

                return work(connection);
            }
            catch (SqliteException e)
            {
                GoOff(Describe(e));
                return whenOff;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidCastException)
            {
                GoOff($"cannot be used ({e.Message})");
                return whenOff;
            }
            finally
            {
                opened?.Dispose();
            }
        }
    }

    // This session's rows, to write again into a file made anew after the old one was removed.
    private readonly List<(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters)> _sessionEvents = [];
    private readonly List<(string Leaderboard, string Player, long Score, DateTimeOffset Time)> _sessionScores = [];

    // Rows written while another file stood in the database's place.
    private readonly List<(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters)> _heldEvents = [];
    private readonly List<(string Leaderboard, string Player, long Score, DateTimeOffset Time)> _heldScores = [];
    private bool _replaced;

    // The mark the game puts on its own file, to tell it from one put in its place.
    private const long ApplicationId = 0x50414C42;

    private static bool IsOurs(SqliteConnection c) => Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture) == ApplicationId;

    private static bool IsEmpty(SqliteConnection c) => Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM sqlite_master"), CultureInfo.InvariantCulture) == 0;

    private void Replay(SqliteConnection c, bool session)
    {
        var events = session ? _sessionEvents.Concat(_heldEvents).ToList() : _heldEvents.ToList();
        var scores = session ? _sessionScores.Concat(_heldScores).ToList() : _heldScores.ToList();
        if (session)
        {
            _sessionEvents.Clear();
            _sessionScores.Clear();
        }

        _heldEvents.Clear();
        _heldScores.Clear();
        _ready = true;
        if (events.Count > 0)
            AppendEventsOn(c, events);
        foreach (var s in scores)
            SubmitScoreOn(c, s.Leaderboard, s.Player, s.Score, s.Time);
    }

    // A connection per batch of work: nothing stays open between writes, so another program can read the file.
    private SqliteConnection OpenFile()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = File,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 3,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Before anything is written: a file of another program or a newer game stays as it is.
            if (_ready)
                Pragmas(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Pragmas(SqliteConnection c)
    {
        Execute(c, "PRAGMA synchronous = FULL");
        Execute(c, "PRAGMA foreign_keys = ON");
    }

    // Checks the file before it is changed, then sets the journal and creates the schema. Returns why the file is refused, or null.
    private string? Prepare(SqliteConnection c)
    {
        var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            return $"was written by a newer version of the game (schema {version}, this one knows {SchemaVersion})";
        if (version == 0)
        {
            using var others = c.CreateCommand();
            var names = string.Join(", ", OwnTables.Select((_, i) => "$t" + i.ToString(CultureInfo.InvariantCulture)));
            others.CommandText = $"SELECT name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%' AND name NOT IN ({names}) LIMIT 1";
            for (var i = 0; i < OwnTables.Length; i++)
                others.Parameters.AddWithValue("$t" + i.ToString(CultureInfo.InvariantCulture), OwnTables[i]);
            if (others.ExecuteScalar() is string table)
                return $"holds a table \"{table}\" that is not the game's";
            // Tables of the game's names but another program's making: stamping them would take the file over.
            foreach (var (own, columns) in OwnColumns)
            {
                var found = Columns(c, own);
                if (found.Count > 0 && !found.SequenceEqual(columns, StringComparer.Ordinal))
                    return $"holds a table \"{own}\" whose columns ({string.Join(", ", found)}) are not the game's";
            }
        }

        if (_memory is null && !string.Equals(Scalar(c, "PRAGMA journal_mode = WAL") as string, "wal", StringComparison.OrdinalIgnoreCase))
            return "cannot be switched to its write-ahead journal (is it read-only?)";
        Pragmas(c);
        if (version == SchemaVersion)
        {
            // The game's own file from before the mark existed.
            if (!IsOurs(c))
                Execute(c, $"PRAGMA application_id = {ApplicationId}");
            return null;
        }
        using var tx = c.BeginTransaction();
        Execute(c, """
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                time TEXT NOT NULL,
                name TEXT NOT NULL,
                parameters TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (
                leaderboard TEXT NOT NULL,
                player TEXT NOT NULL,
                score INTEGER NOT NULL,
                time TEXT NOT NULL,
                PRIMARY KEY (leaderboard, player));
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (leaderboard, score DESC);
            """ + OutboxSchema + LearningSchema, tx);
        Execute(c, $"PRAGMA user_version = {SchemaVersion}", tx);
        Execute(c, $"PRAGMA application_id = {ApplicationId}", tx);
        tx.Commit();
        return null;
    }

    private static readonly (string Table, string[] Columns)[] OwnColumns =
    [
        ("events", ["id", "time", "name", "parameters"]),
        ("scores", ["leaderboard", "player", "score", "time"]),
        .. LearningColumns,
    ];

    private static List<string> Columns(SqliteConnection c, string table)
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid";
        command.Parameters.AddWithValue("$t", table);
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "is not a SQLite database",
        11 => "is damaged (the database disk image is malformed)",
        5 or 6 => "is locked by another program",
        8 => "is read-only",
        14 => "cannot be opened (is its folder missing or read-only?)",
        _ => $"cannot be used ({e.Message})",
    };

    private void GoOff(string reason)
    {
        if (_failure is not null)
            return;
        var where = File is null ? "The in-memory services database" : $"The services database {File}";
        _failure = $"{where} {reason}; the file is left as it is, analytics are kept in memory for this session and leaderboards are off.";
        Log.Error(_failure);
        Failed?.Invoke(_failure);
    }
}

/// <summary>The parameters' JSON, generated at build time: no reflection, so trimmed and ahead-of-time builds keep it.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(string[][]))]
internal sealed partial class ServiceJson : System.Text.Json.Serialization.JsonSerializerContext;
