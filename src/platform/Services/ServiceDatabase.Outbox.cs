using System.Globalization;

namespace Palabras.Platform;

/// <summary>A score waiting to be sent to an online leaderboard: its order, server, board, round id and the round as JSON.</summary>
public sealed record OutboxItem(long Id, string Server, string Leaderboard, string RoundId, long Score, string Round);

/// <summary>The outbox: scores for an online leaderboard, kept on disk until the server has them.</summary>
public sealed partial class ServiceDatabase
{
    private const string OutboxSchema = """

        CREATE TABLE IF NOT EXISTS outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            server TEXT NOT NULL,
            leaderboard TEXT NOT NULL,
            round_id TEXT NOT NULL UNIQUE,
            score INTEGER NOT NULL,
            round TEXT NOT NULL,
            time TEXT NOT NULL);
        """;

    /// <summary>Adds a score at the end of the outbox; true once it is on disk (a round id already there is kept once). False when the database is off.</summary>
    public bool EnqueueOutbox(string server, string leaderboard, string roundId, long score, string round, DateTimeOffset time) => Run(c =>
    {
        using var insert = c.CreateCommand();
        insert.CommandText = """
            INSERT INTO outbox (server, leaderboard, round_id, score, round, time) VALUES ($server, $board, $round_id, $score, $round, $time)
            ON CONFLICT (round_id) DO NOTHING
            """;
        insert.Parameters.AddWithValue("$server", server);
        insert.Parameters.AddWithValue("$board", leaderboard);
        insert.Parameters.AddWithValue("$round_id", roundId);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$round", round);
        insert.Parameters.AddWithValue("$time", time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        insert.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>The scores waiting for <paramref name="server"/>, oldest first; empty when the database is off.</summary>
    public IReadOnlyList<OutboxItem> ReadOutbox(string server, int limit = int.MaxValue) => Run<IReadOnlyList<OutboxItem>>(c =>
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT id, server, leaderboard, round_id, score, round FROM outbox WHERE server = $server ORDER BY id LIMIT $limit";
        select.Parameters.AddWithValue("$server", server);
        select.Parameters.AddWithValue("$limit", limit);
        using var reader = select.ExecuteReader();
        var list = new List<OutboxItem>();
        while (reader.Read())
            list.Add(new OutboxItem(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetString(5)));
        return list;
    }, []);

    /// <summary>Takes a sent score out of the outbox; false when the database is off.</summary>
    public bool RemoveOutbox(long id) => Run(c =>
    {
        using var delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM outbox WHERE id = $id";
        delete.Parameters.AddWithValue("$id", id);
        delete.ExecuteNonQuery();
        return true;
    }, false);
}
