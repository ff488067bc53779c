/*
 * Checks that a missing hunspell, dictionary or thesaurus leads to declared skips instead of a
 * failed run, while the format check still does its work. The test lints one bank with broken tool
 * settings, then inspects both the result and the printed report.
 */
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class ToolsMissingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("banklint-no-such-hunspell", "es_ES")]
    [InlineData("hunspell", "xx_NO_SUCH_DICTIONARY")]
    public void Missing_tools_are_declared_skipped_and_format_checks_still_run(string command, string dictionary)
    {
        var bank = _folder.Write("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n¿Sinónimo de «feliz»?|dichoso|triste|bajo\n");
        var options = new LintOptions
        {
            HunspellCommand = command,
            HunspellDictionary = dictionary,
            ThesaurusPath = Path.Combine(_folder.Path, "missing.dat"),
            CheckBlind = false,
            CheckNotes = false,
        };

        var result = BankLinter.LintFiles([bank], options);

        // The checks switched off in the options are filtered out by their reason, leaving those
        // that could not run. The order is compared too.
        Assert.Equal([CheckKind.Spelling, CheckKind.Thesaurus], result.Skipped.Where(s => s.Reason != "turned off").Select(s => s.Check));
        Assert.All(result.Skipped, s => Assert.False(string.IsNullOrWhiteSpace(s.Reason)));
        Assert.Equal([new Problem(bank, 2, CheckKind.Format, "duplicate question: repeats line 1")], result.Problems);

        var output = new StringWriter();
        Report.Write(result, output, verbose: false);
        Assert.Contains("SKIPPED: spelling checks skipped: ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("SKIPPED: thesaurus checks skipped: thesaurus file not found", output.ToString(), StringComparison.Ordinal);
    }
}
