/*
 * Runs the real executable with --export-reports on a data folder prepared by each test and checks
 * its exit code, its streams and the files it leaves. The first test fills the database in this
 * process through ServiceDatabase and lets the child process read it; the others give it a folder
 * with no database, or a file that is not one. No display is asked for, so these tests run without
 * Xvfb.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>--export-reports: the questions marked "Pregunta dudosa", counted, as a TSV for the bank's editors.</summary>
public sealed class ReportExportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-export-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after use; they are closed first so that
        // the folder can be deleted where open files block it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void The_reports_are_written_counted_per_question_and_reason_and_read_back()
    {
        Directory.CreateDirectory(Data);
        var database = ServiceDatabase.AtFile(Path.Combine(Data, ServiceDatabase.FileName));
        var now = DateTimeOffset.UtcNow;
        // Four reports make three groups: the same question with "errata" twice, once with an
        // empty reason, and another question.
        Assert.True(database.AddReport("gramatica.txt", "Ojalá _ mañana.", "llueva", "errata", now));
        Assert.True(database.AddReport("gramatica.txt", "Ojalá _ mañana.", "llueva", "errata", now));
        Assert.True(database.AddReport("gramatica.txt", "Ojalá _ mañana.", "llueva", "", now));
        // A tab or a line break in a text would shift the columns.
        Assert.True(database.AddReport("sinonimos.txt", "rápido\tveloz", "veloz\n", "no se entiende", now));
        var file = Path.Combine(_dir, "reportes.tsv");

        var run = Window.Run(["--data-dir", Data, "--export-reports", file], underXvfb: false);

        Assert.Equal(0, run.ExitCode);
        // The message counts groups, not reports: 3 for the 4 added.
        Assert.Contains("3 reported question(s) written to", run.Output, StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(file);
        // Checked on the raw bytes, because ReadAllLines drops a byte-order mark without a word.
        Assert.False(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]), "a byte-order mark");
        var rows = File.ReadAllLines(file).Select(l => l.Split('\t')).ToList();
        Assert.Equal(["bank", "question", "key", "reason", "count"], rows[0]);
        Assert.Equal(["gramatica.txt", "Ojalá _ mañana.", "llueva", "errata", "2"], rows[1]);
        Assert.Equal(4, rows.Count);
        // The two rows with a count of 1 may come in either order, so they are searched for after
        // the header and the row counted twice.
        Assert.Contains(["gramatica.txt", "Ojalá _ mañana.", "llueva", "", "1"], rows.Skip(2));
        // Each tab or line break has become one space, and the one at the end is kept: "veloz\n"
        // reads back as "veloz ".
        Assert.Contains(["sinonimos.txt", "rápido veloz", "veloz ", "no se entiende", "1"], rows.Skip(2));
    }

    [Fact]
    public void A_folder_without_a_database_gives_the_header_alone_and_makes_no_database()
    {
        Directory.CreateDirectory(Data);
        var run = Window.Run(["--data-dir", Data, "--export-reports", "-"], underXvfb: false);
        Assert.Equal(0, run.ExitCode);
        // The whole output is compared, so with "-" nothing but the table may reach standard
        // output.
        Assert.Equal("bank\tquestion\tkey\treason\tcount\n", run.Output);
        Assert.False(File.Exists(Path.Combine(Data, ServiceDatabase.FileName)));
    }

    [Fact]
    public void A_damaged_database_is_reported_and_left_as_it_is()
    {
        Directory.CreateDirectory(Data);
        var path = Path.Combine(Data, ServiceDatabase.FileName);
        File.WriteAllText(path, "esto no es una base de datos, pero ocupa su sitio.............................................................");
        var before = File.ReadAllBytes(path);
        var file = Path.Combine(_dir, "reportes.tsv");
        var run = Window.Run(["--data-dir", Data, "--export-reports", file], underXvfb: false);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the reports cannot be read: The services database", run.Error, StringComparison.Ordinal);
        Assert.Contains("is not a SQLite database", run.Error, StringComparison.Ordinal);
        // Comparing bytes also catches a file that was repaired or replaced by a new database.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_option_is_in_the_help()
    {
        var run = Window.Run(["--help"], underXvfb: false);
        Assert.Contains("--export-reports FILE", run.Output, StringComparison.Ordinal);
    }
}
