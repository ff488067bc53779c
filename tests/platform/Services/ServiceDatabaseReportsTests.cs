/*
 * Runs the question reports of ServiceDatabase against a real SQLite file, in the folder that
 * DatabaseFolderTests makes for each test. Reports go in through AddReport and come back grouped
 * and counted through ReadReports, and a second For on the same folder plays the part of the next
 * session. Besides the return values, the tests look at the gathered _log and, through OpenOwn, at
 * the file itself. An empty list from ReadReports means that there are no reports, while null
 * means that the database cannot be read.
 */
using Microsoft.Data.Sqlite;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Services;

/// <summary>The questions marked as doubtful: stored, counted, kept across sessions; a file that cannot take them.</summary>
public sealed class ServiceDatabaseReportsTests : DatabaseFolderTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Reports_are_counted_per_question_and_reason_most_reported_first_and_kept_for_the_next_session()
    {
        var db = ServiceDatabase.For(_dir.Path);
        Assert.Equal([], db.ReadReports());
        Assert.True(db.AddReport("gramatica.txt", "¿A?", "a", "", Now));
        Assert.True(db.AddReport("sinonimos.txt", "¿B?", "b", "errata", Now));
        Assert.True(db.AddReport("sinonimos.txt", "¿B?", "b", "errata", Now));
        Assert.True(db.AddReport("sinonimos.txt", "¿B?", "b", "no se entiende", Now));

        var again = ServiceDatabase.For(_dir.Path);
        // The doubled "errata" report becomes one row with count 2 and comes first. The same
        // question with another reason stays a row of its own.
        Assert.Equal(
            [
                new QuestionReportCount("sinonimos.txt", "¿B?", "b", "errata", 2),
                new QuestionReportCount("gramatica.txt", "¿A?", "a", "", 1),
                new QuestionReportCount("sinonimos.txt", "¿B?", "b", "no se entiende", 1),
            ],
            again.ReadReports());
        // Take(1) leaves only the top row, so the expected text is the header and one line, each
        // closed by a newline.
        Assert.Equal("bank\tquestion\tkey\treason\tcount\nsinonimos.txt\t¿B?\tb\terrata\t2\n", ServiceDatabase.ReportsTsv(again.ReadReports()!.Take(1)));
    }

    [Fact]
    public void A_file_of_an_earlier_game_takes_reports_beside_its_rows_and_reading_makes_nothing()
    {
        var db = ServiceDatabase.For(_dir.Path);
        Assert.True(db.SubmitScore("Gramatica", "ana", 12, Now));
        var again = ServiceDatabase.For(_dir.Path);
        Assert.Equal([], again.ReadReports());
        using (var c = OpenOwn())
        {
            // Asks the file itself through a separate connection: an empty result from ReadReports
            // must not come from a table created while reading.
            using var tables = c.CreateCommand();
            tables.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'reports'";
            Assert.Equal(0L, tables.ExecuteScalar());
        }

        Assert.True(again.AddReport("gramatica.txt", "¿A?", "a", "errata", Now));
        Assert.Equal(12L, again.BestScore("Gramatica", "ana"));
        Assert.Single(again.ReadReports()!);
        Assert.True(again.IsUsable);
    }

    [Fact]
    public void A_text_that_cannot_be_stored_unchanged_is_refused_and_the_database_stays_on()
    {
        var db = ServiceDatabase.For(_dir.Path);
        // The position in the message counts from zero: '¿' is 0, 'A' is 1, the NUL is 2.
        Assert.False(db.AddReport("gramatica.txt", "¿A\0?", "a", "", Now));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text == "A question report is not stored: the question holds a NUL character at position 2.");
        Assert.True(db.IsUsable);
        Assert.Equal([], db.ReadReports());
    }

    [Fact]
    public void A_database_locked_by_another_program_takes_no_report_and_goes_off_saying_so()
    {
        var db = ServiceDatabase.For(_dir.Path);
        Assert.True(db.AddReport("gramatica.txt", "¿A?", "a", "", Now));
        using (var holder = OpenOwn())
        {
            using var lockIt = holder.CreateCommand();
            // The transaction is left open on purpose. It keeps the write lock until the holder is
            // disposed, and its own row ('x', 'y') is then rolled back.
            lockIt.CommandText = "BEGIN EXCLUSIVE; INSERT INTO reports (bank, question, answer, reason, time) VALUES ('x', 'y', 'z', '', 't')";
            lockIt.ExecuteNonQuery();
            Assert.False(db.AddReport("gramatica.txt", "¿B?", "b", "errata", Now));
            Assert.False(db.IsUsable);
            Assert.Null(db.ReadReports());
        }

        var error = Assert.Single(_log, l => l.Level == LogLevel.Error);
        Assert.Contains("is locked by another program", error.Text, StringComparison.Ordinal);
        // The holder rolled back: only the first report is there for the next session.
        Assert.Equal([new QuestionReportCount("gramatica.txt", "¿A?", "a", "", 1)], ServiceDatabase.For(_dir.Path).ReadReports());
    }
}
