using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>
/// --export-reports: the questions marked "Pregunta dudosa" in a data folder's services database,
/// written as TSV for the people who edit the banks. Only reads: a folder with no database gives the
/// header alone, and a game running on the folder meanwhile is not disturbed.
/// </summary>
internal static class ReportExport
{
    public static int Run(string dataDir, string file)
    {
        var path = Path.Combine(dataDir, ServiceDatabase.FileName);
        IReadOnlyList<QuestionReportCount> reports = [];
        if (File.Exists(path))
        {
            var database = ServiceDatabase.AtFile(path);
            if (database.ReadReports() is not { } read)
            {
                // The database's own line goes on to what the game does without it; here only the cause matters.
                Console.Error.WriteLine($"palabras: the reports cannot be read: {database.Failure?.Split(';')[0]}.");
                return 1;
            }

            reports = read;
        }

        var text = ServiceDatabase.ReportsTsv(reports);
        try
        {
            if (file == "-")
            {
                Console.Out.Write(text);
                Console.Out.Flush();
            }
            else
            {
                File.WriteAllText(file, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
                Console.WriteLine($"palabras: {reports.Count} reported question(s) written to {file}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"palabras: {file} cannot be written ({e.Message})");
            return 1;
        }

        return 0;
    }
}
