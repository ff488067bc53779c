using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Palabras.Platform;

/// <summary>A question the player missed: how often, when first and last, its box and when it is due again.</summary>
public sealed record MissedEntry(string Category, string Question, int Misses, DateTimeOffset FirstMissed, DateTimeOffset LastMissed, int Box, DateTimeOffset Due);

/// <summary>
/// One round as stored: its category, whether it was a review, score, end time, length in seconds,
/// right answers, the level choice it was played at ("" for all levels) and, per question level
/// ("" for a question without one), how many were asked and how many answered right.
/// </summary>
public sealed record StoredRound(string Category, bool Review, long Score, DateTimeOffset Time, double Seconds, int Right, string Band, IReadOnlyDictionary<string, (int Right, int Asked)> Levels)
{
    public long Id { get; init; }
}

/// <summary>What the game learns of its player: the questions missed (with their review boxes) and one row per round.</summary>
public sealed partial class ServiceDatabase
{
    // Properties, not fields: the other part's static fields are made from them, whatever the order of the files.
    private static string[] LearningTables => ["missed", "missed_by_due", "rounds"];

    private static (string Table, string[] Columns)[] LearningColumns =>
    [
        ("missed", ["category", "question", "misses", "first_missed", "last_missed", "box", "due"]),
        ("rounds", ["id", "category", "review", "score", "time", "seconds", "right_answers", "band", "levels"]),
    ];

    private const string LearningSchema = """

        CREATE TABLE IF NOT EXISTS missed (
            category TEXT NOT NULL,
            question TEXT NOT NULL,
            misses INTEGER NOT NULL,
            first_missed TEXT NOT NULL,
            last_missed TEXT NOT NULL,
            box INTEGER NOT NULL,
            due TEXT NOT NULL,
            PRIMARY KEY (category, question));
        CREATE INDEX IF NOT EXISTS missed_by_due ON missed (due);
        CREATE TABLE IF NOT EXISTS rounds (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            category TEXT NOT NULL,
            review INTEGER NOT NULL,
            score INTEGER NOT NULL,
            time TEXT NOT NULL,
            seconds REAL NOT NULL,
            right_answers INTEGER NOT NULL,
            band TEXT NOT NULL,
            levels TEXT NOT NULL);
        """;

    private static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ReadStamp(SqliteDataReader reader, int column) =>
        DateTimeOffset.Parse(reader.GetString(column), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Counts a miss of a question: one more miss at <paramref name="at"/>, back in box 1 and due
    /// at once. True once it is on disk; false when the database is off.
    /// </summary>
    public bool RecordMiss(string category, string question, DateTimeOffset at) => Run(c =>
    {
        using var upsert = c.CreateCommand();
        upsert.CommandText = """
            INSERT INTO missed (category, question, misses, first_missed, last_missed, box, due) VALUES ($category, $question, 1, $at, $at, 1, $at)
            ON CONFLICT (category, question) DO UPDATE SET misses = misses + 1, last_missed = excluded.last_missed, box = 1, due = excluded.due
            """;
        upsert.Parameters.AddWithValue("$category", category);
        upsert.Parameters.AddWithValue("$question", question);
        upsert.Parameters.AddWithValue("$at", Stamp(at));
        upsert.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>Moves a remembered question to <paramref name="box"/>, due at <paramref name="due"/>; false when it is not remembered or the database is off.</summary>
    public bool MoveToBox(string category, string question, int box, DateTimeOffset due) => Run(c =>
    {
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE missed SET box = $box, due = $due WHERE category = $category AND question = $question";
        update.Parameters.AddWithValue("$category", category);
        update.Parameters.AddWithValue("$question", question);
        update.Parameters.AddWithValue("$box", box);
        update.Parameters.AddWithValue("$due", Stamp(due));
        return update.ExecuteNonQuery() == 1;
    }, false);

    /// <summary>Forgets a remembered question (one its bank no longer asks); false when the database is off.</summary>
    public bool ForgetMissed(string category, string question) => Run(c =>
    {
        using var delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM missed WHERE category = $category AND question = $question";
        delete.Parameters.AddWithValue("$category", category);
        delete.Parameters.AddWithValue("$question", question);
        delete.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>
    /// The questions due by <paramref name="now"/>: those due longest ago first, the most missed first
    /// among those, at most <paramref name="limit"/>. Null when the database is off.
    /// </summary>
    public IReadOnlyList<MissedEntry>? ReadDue(DateTimeOffset now, int limit = int.MaxValue) =>
        ReadMissedWhere("WHERE due <= $now " + DueOrder, now, limit);

    /// <summary>How many remembered questions are due by <paramref name="now"/>; null when the database is off.</summary>
    public int? CountDue(DateTimeOffset now) => Run<int?>(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT COUNT(*) FROM missed WHERE due <= $now";
        select.Parameters.AddWithValue("$now", Stamp(now));
        return Convert.ToInt32(select.ExecuteScalar(), CultureInfo.InvariantCulture);
    }, null);

    /// <summary>Every remembered question, in the order of <see cref="ReadDue"/>; null when the database is off.</summary>
    public IReadOnlyList<MissedEntry>? ReadMissed() =>
        ReadMissedWhere(DueOrder, DateTimeOffset.MaxValue, int.MaxValue);

    // Due longest ago first; among those due together, the most missed, then the first missed.
    private const string DueOrder = "ORDER BY due, misses DESC, first_missed, category, question LIMIT $limit";

    private IReadOnlyList<MissedEntry>? ReadMissedWhere(string where, DateTimeOffset now, int limit) => Run<IReadOnlyList<MissedEntry>?>(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT category, question, misses, first_missed, last_missed, box, due FROM missed " + where;
        select.Parameters.AddWithValue("$now", Stamp(now));
        select.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        using var reader = select.ExecuteReader();
        var list = new List<MissedEntry>();
        while (reader.Read())
        {
            list.Add(new MissedEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), ReadStamp(reader, 3), ReadStamp(reader, 4),
                reader.GetInt32(5), ReadStamp(reader, 6)));
        }

        return list;
    }, null);

    /// <summary>Stores a round; true once it is on disk, false when the database is off.</summary>
    public bool AddRound(StoredRound round) => Run(c =>
    {
        using var insert = c.CreateCommand();
        insert.CommandText = """
            INSERT INTO rounds (category, review, score, time, seconds, right_answers, band, levels)
            VALUES ($category, $review, $score, $time, $seconds, $right, $band, $levels)
            """;
        insert.Parameters.AddWithValue("$category", round.Category);
        insert.Parameters.AddWithValue("$review", round.Review ? 1 : 0);
        insert.Parameters.AddWithValue("$score", round.Score);
        insert.Parameters.AddWithValue("$time", Stamp(round.Time));
        insert.Parameters.AddWithValue("$seconds", round.Seconds);
        insert.Parameters.AddWithValue("$right", round.Right);
        insert.Parameters.AddWithValue("$band", round.Band);
        insert.Parameters.AddWithValue("$levels", WriteLevels(round.Levels));
        insert.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>How many rounds are stored, reviews apart; null when the database is off.</summary>
    public (int Rounds, int Reviews)? CountRounds() => Run<(int, int)?>(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT COUNT(*) FILTER (WHERE review = 0), COUNT(*) FILTER (WHERE review <> 0) FROM rounds";
        using var reader = select.ExecuteReader();
        reader.Read();
        return (reader.GetInt32(0), reader.GetInt32(1));
    }, null);

    /// <summary>Every stored round, oldest first; null when the database is off.</summary>
    public IReadOnlyList<StoredRound>? ReadRounds() => Run<IReadOnlyList<StoredRound>?>(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT id, category, review, score, time, seconds, right_answers, band, levels FROM rounds ORDER BY time, id";
        using var reader = select.ExecuteReader();
        var list = new List<StoredRound>();
        while (reader.Read())
        {
            list.Add(new StoredRound(reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3), ReadStamp(reader, 4), reader.GetDouble(5),
                reader.GetInt32(6), reader.GetString(7), ReadLevels(reader.GetString(8)))
            { Id = reader.GetInt64(0) });
        }

        return list;
    }, null);

    // Level counts as JSON: [["A1", right, asked], …], in the order given.
    private static string WriteLevels(IReadOnlyDictionary<string, (int Right, int Asked)> levels) =>
        System.Text.Json.JsonSerializer.Serialize(
            levels.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => new[] { l.Key, l.Value.Right.ToString(CultureInfo.InvariantCulture), l.Value.Asked.ToString(CultureInfo.InvariantCulture) }).ToArray(),
            ServiceJson.Default.StringArrayArray);

    private static Dictionary<string, (int Right, int Asked)> ReadLevels(string json)
    {
        var levels = new Dictionary<string, (int Right, int Asked)>(StringComparer.Ordinal);
        foreach (var entry in System.Text.Json.JsonSerializer.Deserialize(json, ServiceJson.Default.StringArrayArray) ?? [])
        {
            if (entry.Length == 3)
                levels[entry[0]] = (int.Parse(entry[1], CultureInfo.InvariantCulture), int.Parse(entry[2], CultureInfo.InvariantCulture));
        }

        return levels;
    }
}
