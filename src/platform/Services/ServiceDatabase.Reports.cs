using System.Globalization;

namespace Palabras.Platform;

/// <summary>How many times one question was reported with one reason ("" for none).</summary>
public sealed record QuestionReportCount(string Bank, string Question, string Key, string Reason, long Count);

/// <summary>Questions players marked as doubtful, for the people who edit the banks.</summary>
public sealed partial class ServiceDatabase
{
    // Made on first use, beside the tables of the schema: a file of an earlier game takes it as it is, and
    // an earlier game reading this file finds its own tables unchanged.
    private const string ReportsSchema = """
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            bank TEXT NOT NULL,
            question TEXT NOT NULL,
            answer TEXT NOT NULL,
            reason TEXT NOT NULL,
            time TEXT NOT NULL);
        """;

    /// <summary>Stores one report of a question (its bank, text and key) with a reason, "" for none; true once on disk, false when the database is off or a text cannot be stored.</summary>
    public bool AddReport(string bank, string question, string key, string reason, DateTimeOffset time)
    {
        if ((CheckText(bank, "the bank") ?? CheckText(question, "the question") ?? CheckText(key, "the answer") ?? CheckText(reason, "the reason")) is { } bad)
        {
            Log.Warning($"A question report is not stored: {bad}.");
            return false;
        }

        return Run(c =>
        {
            Execute(c, ReportsSchema);
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO reports (bank, question, answer, reason, time) VALUES ($bank, $question, $answer, $reason, $time)";
            insert.Parameters.AddWithValue("$bank", bank);
            insert.Parameters.AddWithValue("$question", question);
            insert.Parameters.AddWithValue("$answer", key);
            insert.Parameters.AddWithValue("$reason", reason);
            insert.Parameters.AddWithValue("$time", time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();
            return true;
        }, false);
    }

    /// <summary>The reports counted per question and reason, the most reported first; null when the database is off.</summary>
    public IReadOnlyList<QuestionReportCount>? ReadReports() => Run<IReadOnlyList<QuestionReportCount>?>(c =>
    {
        // Reading makes nothing: a file with no report yet has no table for them.
        if (Scalar(c, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'reports'") is 0L)
            return [];
        using var select = c.CreateCommand();
        select.CommandText = """
            SELECT bank, question, answer, reason, COUNT(*) AS times FROM reports
            GROUP BY bank, question, answer, reason ORDER BY times DESC, bank, question, answer, reason
            """;
        using var reader = select.ExecuteReader();
        var list = new List<QuestionReportCount>();
        while (reader.Read())
            list.Add(new QuestionReportCount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        return list;
    }, null);

    /// <summary>The reports as a table for the bank's editors: a header, then bank, question, key, reason and count, tab-separated.</summary>
    public static string ReportsTsv(IEnumerable<QuestionReportCount> reports)
    {
        var text = new System.Text.StringBuilder("bank\tquestion\tkey\treason\tcount\n");
        foreach (var r in reports)
            text.Append(CultureInfo.InvariantCulture, $"{Cell(r.Bank)}\t{Cell(r.Question)}\t{Cell(r.Key)}\t{Cell(r.Reason)}\t{r.Count}\n");
        return text.ToString();
    }

    // A tab or a line break inside a text would move the columns: each becomes a space.
    private static string Cell(string text) => text.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');
}
