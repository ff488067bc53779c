using Microsoft.Data.Sqlite;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Services;

/// <summary>The missed questions and the rounds in the services database: the order they come back in, the upgrade of an older file, a file that cannot be used.</summary>
public sealed class LearningDatabaseTests : IDisposable
{
    private static readonly DateTimeOffset T = new(2026, 1, 10, 9, 0, 0, TimeSpan.Zero);
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string DbFile => _dir.File(ServiceDatabase.FileName);

    [Fact]
    public void Misses_count_up_and_reset_the_box_and_the_due_come_oldest_then_most_missed_first()
    {
        var db = ServiceDatabase.For(_dir.Path);
        Assert.True(db.RecordMiss("Sinónimos", "rápido", T));
        Assert.True(db.RecordMiss("Gramática", "Ayer _ al cine.", T));
        Assert.True(db.RecordMiss("Gramática", "Ayer _ al cine.", T));
        Assert.True(db.RecordMiss("Antónimos", "alto", T.AddHours(-1)));
        // Moved up and due in two days; then missed again: back to box 1, due at once, its first miss kept.
        Assert.True(db.RecordMiss("Sinónimos", "lento", T.AddHours(-2)));
        Assert.True(db.MoveToBox("Sinónimos", "lento", 3, T.AddDays(2)));
        Assert.False(db.MoveToBox("Sinónimos", "nunca fallada", 2, T));

        Assert.Equal(["alto", "Ayer _ al cine.", "rápido"], db.ReadDue(T)!.Select(m => m.Question));
        Assert.Equal(["alto", "Ayer _ al cine.", "rápido", "lento"], db.ReadMissed()!.Select(m => m.Question));
        Assert.Equal(1, db.CountDue(T.AddHours(-1)));
        Assert.Equal(3, db.CountDue(T.AddDays(2).AddSeconds(-1)));
        Assert.Equal(4, db.CountDue(T.AddDays(2)));
        var lento = Assert.Single(db.ReadMissed()!, m => m.Question == "lento");
        Assert.Equal((1, 3, T.AddDays(2)), (lento.Misses, lento.Box, lento.Due));

        Assert.True(db.RecordMiss("Sinónimos", "lento", T.AddDays(1)));
        lento = Assert.Single(db.ReadDue(T.AddDays(1))!, m => m.Question == "lento");
        Assert.Equal((2, 1, T.AddHours(-2), T.AddDays(1), T.AddDays(1)), (lento.Misses, lento.Box, lento.FirstMissed, lento.LastMissed, lento.Due));
        Assert.Equal(2, db.ReadDue(T.AddDays(1), limit: 2)!.Count);
        Assert.True(db.ForgetMissed("Sinónimos", "lento"));
        Assert.DoesNotContain(db.ReadMissed()!, m => m.Question == "lento");
    }

    [Fact]
    public void Rounds_come_back_as_stored_oldest_first_with_their_level_counts()
    {
        var db = ServiceDatabase.For(_dir.Path);
        var levels = new Dictionary<string, (int, int)> { ["B1"] = (2, 3), ["A1"] = (1, 1), [""] = (0, 1) };
        Assert.True(db.AddRound(new StoredRound("Definiciones", false, 14, T.AddMinutes(5), 41.5, 3, "Intermedio", levels)));
        Assert.True(db.AddRound(new StoredRound("", true, 6, T, 3.25, 1, "", new Dictionary<string, (int, int)>())));
        Assert.Equal((1, 1), db.CountRounds());

        var rounds = db.ReadRounds()!;
        Assert.Equal([true, false], rounds.Select(r => r.Review));
        var round = rounds[1];
        Assert.Equal(("Definiciones", 14L, T.AddMinutes(5), 41.5, 3, "Intermedio"), (round.Category, round.Score, round.Time, round.Seconds, round.Right, round.Band));
        Assert.Equal(levels.OrderBy(l => l.Key, StringComparer.Ordinal), round.Levels.OrderBy(l => l.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_of_the_previous_schema_gets_the_new_tables_and_keeps_its_scores()
    {
        using (var c = new SqliteConnection($"Data Source={DbFile};Pooling=False"))
        {
            c.Open();
            using var make = c.CreateCommand();
            make.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL);
                CREATE TABLE scores (leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, time TEXT NOT NULL, PRIMARY KEY (leaderboard, player));
                CREATE INDEX scores_by_rank ON scores (leaderboard, score DESC);
                CREATE TABLE outbox (id INTEGER PRIMARY KEY AUTOINCREMENT, server TEXT NOT NULL, leaderboard TEXT NOT NULL, round_id TEXT NOT NULL UNIQUE, score INTEGER NOT NULL, round TEXT NOT NULL, time TEXT NOT NULL);
                INSERT INTO scores VALUES ('Gramatica', 'ana', 30, '2025-01-01T00:00:00.0000000Z');
                PRAGMA user_version = 2;
                PRAGMA application_id = 1346456642;
                """;
            make.ExecuteNonQuery();
        }

        var db = ServiceDatabase.For(_dir.Path);
        Assert.Equal(30, db.BestScore("Gramatica", "ana"));
        Assert.True(db.RecordMiss("Gramática", "Ayer _ al cine.", T));
        Assert.Single(db.ReadDue(T)!);
        Assert.True(db.IsUsable);
        using var check = new SqliteConnection($"Data Source={DbFile};Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        Assert.Equal((long)ServiceDatabase.SchemaVersion, version.ExecuteScalar());
    }

    [Fact]
    public void A_file_that_is_not_a_database_answers_nothing_and_stays_as_it_was()
    {
        var bytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 % 253)).ToArray();
        File.WriteAllBytes(DbFile, bytes);
        var db = ServiceDatabase.For(_dir.Path);
        Assert.False(db.RecordMiss("Gramática", "x", T));
        Assert.False(db.AddRound(new StoredRound("Gramática", false, 1, T, 1, 0, "", new Dictionary<string, (int, int)>())));
        Assert.Null(db.ReadDue(T));
        Assert.Null(db.ReadRounds());
        Assert.Null(db.CountRounds());
        Assert.Null(db.CountDue(T));
        Assert.Equal(bytes, File.ReadAllBytes(DbFile));
    }
}
