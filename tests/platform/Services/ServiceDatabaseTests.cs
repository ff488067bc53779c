/*
 * Holds the shared fixture for tests on the services database and the main tests of
 * ServiceDatabase. DatabaseFolderTests gives each test a temporary folder, a list of the log lines
 * and OpenOwn, a plain SQLite connection that checks or disturbs the file without the game's code.
 * The tests write events and scores, read them back, and then remove, replace, lock or damage the
 * file underneath. Two outcomes are told apart: trouble that the database gets over, logged as a
 * warning while IsUsable stays true, and a file it cannot use, logged as one error after which
 * writes return false.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Services;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a unique ending to the prefix, so tests running side by side do not meet in
    /// one folder.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("palabras-services-").FullName;

    /// <summary>
    /// Path is written out in full because the property above hides System.IO.Path inside this
    /// class.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not fail a test whose assertions passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A services database in a folder of its own, the log gathered, and a connection of the test's own to it.</summary>
public abstract class DatabaseFolderTests : IDisposable
{
    protected readonly TempFolder _dir = new();
    /// <summary>
    /// Made by a field initializer, which runs before the constructor body, so the list exists
    /// before the first log line can arrive. xUnit makes a new instance for each test case, so
    /// lines do not carry over through this list.
    /// </summary>
    protected readonly List<LogLine> _log = [];
    private readonly IDisposable _logging;

    protected DatabaseFolderTests() => _logging = Log.Attach(l =>
    {
        // The lock keeps the list whole if lines are logged from more than one thread.
        lock (_log)
            _log.Add(l);
    });

    public void Dispose()
    {
        // The log is detached before the folder goes, so the list gathers nothing from the
        // cleanup.
        _logging.Dispose();
        _dir.Dispose();
    }

    protected string DbFile => _dir.File(ServiceDatabase.FileName);

    protected SqliteConnection OpenOwn()
    {
        // Pooling is off so that disposing really closes the file. A pooled connection would keep
        // its handle, and perhaps its lock, while the test moves, deletes or compares the file.
        // Open creates the file if it is missing, which the tests with bad files rely on. The
        // caller disposes the connection.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString());
        c.Open();
        return c;
    }
}

public sealed class ServiceDatabaseTests : DatabaseFolderTests
{
    /// <summary>
    /// Gives the first column of the first row. SQLite integers arrive as long, so callers must
    /// compare with 2L and not 2: the boxed values would differ in type.
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Texts that break careless SQL or encoding: both kinds of quote, a statement hidden in a
    /// value, comment marks, control characters, 10,000 characters of which half are quotes, and
    /// characters outside ASCII. A NUL is not among them because CheckText refuses it.
    /// </summary>
    public static TheoryData<string> HostileTexts() =>
    [
        "O'Brien \"el rápido\"",
        "x'); DROP TABLE scores; --",
        "a;b -- c /* d */",
        "tab\tbell\u0007del\u007fcr\r\nend",
        new string('ñ', 5_000) + new string('\'', 5_000),
        "🙂 emoji y acentos: ¿qué?",
        "",
    ];

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_event_names_parameters_and_player_names_come_back_unchanged(string text)
    {
        var db = ServiceDatabase.For(_dir.Path);
        var time = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        // The text stands as event name, parameter name and parameter value at once, so each way
        // into the row is tried. The second parameter also shows that their order is kept.
        Assert.True(db.AppendEvents([(time, text, [new AnalyticsParameter(text, text), new AnalyticsParameter("k", text + "v")])]));
        Assert.True(db.SubmitScore("Gramatica", text, 42, time));
        // Here the text is the leaderboard and not the player. The different score, 7 against 42,
        // would show the two rows being mixed up.
        Assert.True(db.SubmitScore(text, "p", 7, time));

        // Read back through a connection of the test's own, not the game's code.
        using (var c = OpenOwn())
        {
            Assert.Equal(text, Scalar(c, "SELECT name FROM events"));
            Assert.Equal(2L, Scalar(c, "SELECT COUNT(*) FROM scores"));
            using var q = c.CreateCommand();
            q.CommandText = "SELECT score FROM scores WHERE player = $p AND leaderboard = 'Gramatica'";
            // Bound as a parameter, so the test's own query does not depend on any quoting of the
            // text.
            q.Parameters.AddWithValue("$p", text);
            Assert.Equal(42L, q.ExecuteScalar());
        }

        var stored = Assert.Single(db.ReadEvents());
        Assert.Equal(text, stored.Name);
        Assert.Equal([new AnalyticsParameter(text, text), new AnalyticsParameter("k", text + "v")], stored.Parameters);
        Assert.Equal(time, stored.Time);
        Assert.Equal(42L, db.BestScore("Gramatica", text));
        Assert.Equal(7L, db.BestScore(text, "p"));
        Assert.Equal(text, Assert.Single(db.ReadLeaderboard("Gramatica", text, 10)!.Top).Player);
    }

    /// <summary>
    /// The limit itself is still allowed and one character more is not. CheckText returns null for
    /// a text that can be stored and the reason otherwise.
    /// </summary>
    [Theory]
    [InlineData(ServiceDatabase.MaxTextLength, true)]
    [InlineData(ServiceDatabase.MaxTextLength + 1, false)]
    public void Texts_are_bounded(int length, bool storable) =>
        Assert.Equal(storable, ServiceDatabase.CheckText(new string('a', length), "the name") is null);

    [Fact]
    public void A_NUL_is_refused_rather_than_cut_where_the_database_s_own_functions_would_stop_at_it()
    {
        // SQLite's length() stops at the first NUL, so it would report 28 for this text of 10,030
        // characters (28 + 1 + 10,001). A length check made in SQL would let it pass.
        var name = new string('a', 28) + "\0" + new string('b', 10_001);
        Assert.Equal("the name holds a NUL character at position 28", ServiceDatabase.CheckText(name, "the name"));
        Assert.Equal("the name holds a NUL character at position 0", ServiceDatabase.CheckText("\0", "the name"));
    }

    [Fact]
    public void A_file_removed_while_the_game_runs_is_made_again_with_the_session_s_rows_and_loses_nothing()
    {
        var db = ServiceDatabase.For(_dir.Path);
        var t = new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
        Assert.True(db.AppendEvents([(t, "primero", [])]));
        Assert.True(db.SubmitScore("Gramatica", "ana", 12, t));
        // The trailing * also takes the -wal and -shm files that SQLite keeps beside a database in
        // write-ahead mode. Left behind, they would make this something other than a clean
        // removal.
        foreach (var f in Directory.GetFiles(_dir.Path, ServiceDatabase.FileName + "*"))
            File.Delete(f);

        // Nothing tells the database about the removal; this write has to notice it, make the file
        // again and put back "primero" and the score 12 before the new rows count as stored.
        Assert.True(db.AppendEvents([(t.AddSeconds(1), "segundo", [])]));
        Assert.True(db.SubmitScore("Sinonimos", "ana", 3, t.AddSeconds(2)));

        Assert.True(db.IsUsable);
        Assert.Equal(["primero", "segundo"], db.ReadEvents().Select(e => e.Name));
        Assert.Equal((12L, 3L), (db.BestScore("Gramatica", "ana"), db.BestScore("Sinonimos", "ana")));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("was removed while the game ran", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Both ways back must end with the same rows. With false the game's file returns and already
    /// holds "antes", which must not be doubled; with true a new file is made and needs "antes"
    /// written again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_put_in_the_database_s_place_is_left_as_it_is_and_the_rows_meanwhile_are_written_when_the_game_s_file_is_back(bool foreignRemovedInstead)
    {
        var db = ServiceDatabase.For(_dir.Path);
        var t = new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
        Assert.True(db.AppendEvents([(t, "antes", [])]));
        Assert.True(db.SubmitScore("Gramatica", "ana", 12, t));
        var original = DbFile + ".original";
        File.Move(DbFile, original);
        // Opening the path that was just vacated creates a new database there, and the table makes
        // it a stranger's.
        using (var c = new SqliteConnection($"Data Source={DbFile};Pooling=False"))
        {
            c.Open();
            using var make = c.CreateCommand();
            make.CommandText = "CREATE TABLE clientes (nombre TEXT); INSERT INTO clientes VALUES ('x')";
            make.ExecuteNonQuery();
        }

        var foreign = File.ReadAllBytes(DbFile);
        // True here means that the rows are accepted, not that they are on disk: the comparison of
        // bytes below shows that the stranger's file did not change.
        Assert.True(db.AppendEvents([(t.AddSeconds(1), "durante", [])]));
        Assert.True(db.SubmitScore("Sinonimos", "ana", 5, t.AddSeconds(1)));
        Assert.Equal(foreign, File.ReadAllBytes(DbFile));
        Assert.True(db.IsUsable);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("was replaced by another file", StringComparison.Ordinal));

        // Back: the game's own file returns, or the stranger goes and a new file is made.
        if (foreignRemovedInstead)
            File.Delete(DbFile);
        else
            File.Move(original, DbFile, overwrite: true);
        // This write finds a usable place again and must bring the held rows with it, in time
        // order, ahead of its own.
        Assert.True(db.AppendEvents([(t.AddSeconds(2), "después", [])]));

        Assert.Equal(["antes", "durante", "después"], db.ReadEvents().Select(e => e.Name));
        Assert.Equal((12L, 5L), (db.BestScore("Gramatica", "ana"), db.BestScore("Sinonimos", "ana")));
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_broken_character_is_refused_rather_than_changed() =>
        Assert.Contains("broken character at position 1", ServiceDatabase.CheckText("a\uD800b", "the name"), StringComparison.Ordinal);

    [Fact]
    public void The_file_is_made_with_its_schema_version_in_write_ahead_mode_and_scores_keep_each_best()
    {
        var db = ServiceDatabase.For(_dir.Path);
        var t = DateTimeOffset.UnixEpoch;
        Assert.True(db.SubmitScore("Sinonimos", "ana", 30, t));
        // Lower than ana's 30, and later. The write succeeds but the best score must stay 30.
        Assert.True(db.SubmitScore("Sinonimos", "ana", 12, t.AddSeconds(1)));
        Assert.True(db.SubmitScore("Sinonimos", "luis", 30, t.AddSeconds(2)));
        Assert.True(db.SubmitScore("Sinonimos", "eva", 50, t.AddSeconds(3)));
        Assert.True(db.SubmitScore("Antonimos", "ana", 99, t));

        using (var c = OpenOwn())
        {
            Assert.Equal((long)ServiceDatabase.SchemaVersion, Scalar(c, "PRAGMA user_version"));
            // Write-ahead mode is recorded in the file, so another connection sees it too. Most
            // other journal modes belong to one connection and could not be checked this way.
            Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode"));
            Assert.Equal("ok", Scalar(c, "PRAGMA integrity_check"));
        }

        var page = db.ReadLeaderboard("Sinonimos", "luis", 10)!;
        // Equal scores share a rank: eva is 1, ana and luis are both 2. The 99 from "Antonimos"
        // must not appear.
        Assert.Equal([new(1, "eva", 50), new(2, "ana", 30), new(2, "luis", 30)], page.Top);
        Assert.Equal(new LeaderboardEntry(2, "luis", 30), page.Player);
        Assert.Equal(3, page.PlayerCount);
        // A limit of 1 cuts the list, and a player without a score gets a null entry, not an
        // exception.
        Assert.Equal([new(1, "eva", 50)], db.ReadLeaderboard("Sinonimos", "nadie", 1)!.Top);
        Assert.Null(db.ReadLeaderboard("Sinonimos", "nadie", 1)!.Player);

        // A second game on the same file finds what the first left.
        Assert.Equal(30L, ServiceDatabase.For(_dir.Path).BestScore("Sinonimos", "ana"));
    }

    /// <summary>
    /// Public because it is a parameter of a public test method.
    /// </summary>
    public enum BadFile
    {
        NotADatabase,
        NewerSchema,
        ForeignTables,
        ForeignColumns,
        Locked,
        ReadOnly,
    }

    [Theory]
    [InlineData(BadFile.NotADatabase, "is not a SQLite database")]
    [InlineData(BadFile.NewerSchema, "newer version of the game (schema 7")]
    [InlineData(BadFile.ForeignTables, "holds a table \"clientes\"")]
    [InlineData(BadFile.ForeignColumns, "holds a table \"scores\" whose columns (jugador, puntos) are not the game's")]
    [InlineData(BadFile.Locked, "is locked by another program")]
    [InlineData(BadFile.ReadOnly, "read-only")]
    public void A_file_that_cannot_be_used_is_reported_with_its_path_and_left_as_it_was(BadFile kind, string reason)
    {
        SqliteConnection? holder = null;
        switch (kind)
        {
            case BadFile.NotADatabase:
                // Random bytes do not begin with the fixed header of a SQLite file, so the file is
                // refused as no database at all.
                File.WriteAllBytes(DbFile, RandomNumberGenerator.GetBytes(8192));
                break;
            case BadFile.NewerSchema:
            case BadFile.ForeignTables:
            case BadFile.ForeignColumns:
            case BadFile.Locked:
            case BadFile.ReadOnly:
                using (var c = OpenOwn())
                {
                    using var make = c.CreateCommand();
                    // The file with the newer schema also has a "scores" table with the wrong
                    // columns. The expected reason names the version, so the version must be
                    // judged before the columns.
                    make.CommandText = kind == BadFile.NewerSchema
                        ? "CREATE TABLE scores (x); PRAGMA user_version = 7"
                        : kind == BadFile.ForeignColumns
                            ? "CREATE TABLE scores (jugador TEXT, puntos INTEGER); INSERT INTO scores VALUES ('x', 1)"
                            : "CREATE TABLE clientes (nombre TEXT); INSERT INTO clientes VALUES ('x')";
                    // Replaces the foreign table chosen above with a version and a table of the
                    // game's, so that the expected reason is the lock or the file mode and not the
                    // contents.
                    if (kind is BadFile.Locked or BadFile.ReadOnly)
                        make.CommandText = "PRAGMA user_version = 1; CREATE TABLE events (id INTEGER PRIMARY KEY, time TEXT, name TEXT, parameters TEXT)";
                    make.ExecuteNonQuery();
                }

                break;
        }

        if (kind == BadFile.Locked)
        {
            holder = OpenOwn();
            using var lockIt = holder.CreateCommand();
            // The uncommitted insert keeps the exclusive lock for as long as the holder is open,
            // which is until the finally block.
            lockIt.CommandText = "BEGIN EXCLUSIVE; INSERT INTO events (time, name, parameters) VALUES ('t', 'held', '[]')";
            lockIt.ExecuteNonQuery();
        }

        if (kind == BadFile.ReadOnly)
            MakeReadOnly(DbFile, true);
        try
        {
            // Taken after the file is prepared and before the database is opened, so that any byte
            // changed by opening or by the refused writes shows at the end.
            var before = File.ReadAllBytes(DbFile);
            var db = ServiceDatabase.For(_dir.Path);
            string? raised = null;
            // The handler is added after For and before the first write, and must still receive
            // the message.
            db.Failed += m => raised = m;

            Assert.False(db.AppendEvents([(DateTimeOffset.UnixEpoch, "e", [])]));
            Assert.False(db.SubmitScore("Gramatica", "ana", 1, DateTimeOffset.UnixEpoch));
            Assert.False(db.IsUsable);

            // Two writes were refused but one error is expected: the second finds the database
            // already off and does not report it again.
            var error = Assert.Single(_log, l => l.Level == LogLevel.Error);
            Assert.Contains(DbFile, error.Text, StringComparison.Ordinal);
            Assert.Contains(reason, error.Text, StringComparison.Ordinal);
            Assert.Contains("left as it is", error.Text, StringComparison.Ordinal);
            Assert.Equal(error.Text, raised);
            Assert.Equal(before, File.ReadAllBytes(DbFile));
        }
        finally
        {
            // Runs even when an assertion fails. The lock and the read-only state must be lifted
            // before Dispose removes the folder, since an immutable file cannot be deleted.
            holder?.Dispose();
            if (kind == BadFile.ReadOnly)
                MakeReadOnly(DbFile, false);
        }
    }

    // Root writes through file modes, so for root the file is made immutable instead.
    private static void MakeReadOnly(string file, bool on)
    {
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(file, on ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return;
        }

        using var chattr = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", file]) { UseShellExecute = false })!;
        chattr.WaitForExit();
        // Without this check a missing privilege or an unsupported file system would show up later
        // as a puzzling failure of the database assertions.
        Assert.True(chattr.ExitCode == 0, "chattr (e2fsprogs) is needed to make a file read-only for root");
    }
}
