/*
 * Runs the linter's command line in-process and pins what a caller or build script sees: the exit
 * code (0 clean, 1 problems, 2 wrong usage) and the printed lines. WriteBanks fills a temporary
 * folder with four small banks, and Run passes the switches to Cli.Run and returns the code with
 * the captured output. Most tests turn off the checks they are not about, since a finding from any
 * of them would change the exit code.
 */
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class CliTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The grammar bank is the caller's; the other three hold one sound question of three answers
    /// each, so with the optional checks off a problem can be traced to the grammar text.
    /// </summary>
    private void WriteBanks(string grammar)
    {
        _folder.Write("gramatica.txt", grammar);
        _folder.Write("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n");
        _folder.Write("antonimos.txt", "¿Antónimo de «zumbido»?|silencio|ruido|alto\n");
        _folder.Write("definiciones.txt", "Animal que ladra.|perro|gato|loro\n");
    }

    private (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        // What goes to the second writer is dropped, so tests see the output text and the code
        // alone.
        var code = Cli.Run(args, output, new StringWriter());
        return (code, output.ToString());
    }

    [Fact]
    public void Problems_are_printed_as_file_line_reason_and_exit_with_1()
    {
        WriteBanks("Ayer _ al cine.|fui|fue|iba|vaya\nYo estoy aquí.|estoy|está|estás\n");

        var (code, output) = Run("--no-spelling", "--no-thesaurus", "--no-blind", "--no-notes", _folder.Path);

        Assert.Equal(1, code);
        var gramatica = Path.Combine(_folder.Path, "gramatica.txt");
        // The second question has no '_', and problems come before the summaries.
        Assert.StartsWith($"{gramatica}:2: grammar question has no gap '_'\n", output, StringComparison.Ordinal);
        // The faulty question still counts towards the figures: (4 + 3) / 2 = 3.50.
        Assert.Contains($"{gramatica} (grammar): 2 questions, answers per question min 3 / avg 3.50 / max 4\n", output, StringComparison.Ordinal);
        Assert.EndsWith("1 problem(s)\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Clean_banks_exit_with_0_and_still_name_the_skipped_checks()
    {
        WriteBanks("Ayer _ al cine.|fui|fue|iba\n");

        var (code, output) = Run("--no-spelling", "--no-thesaurus", "--no-blind", "--no-notes", _folder.Path);

        // A skipped check is announced but does not fail the run.
        Assert.Equal(0, code);
        Assert.Contains("SKIPPED: spelling checks skipped: turned off\n", output, StringComparison.Ordinal);
        Assert.Contains("SKIPPED: thesaurus checks skipped: turned off\n", output, StringComparison.Ordinal);
        Assert.Contains("SKIPPED: blind-strategy checks skipped: turned off\n", output, StringComparison.Ordinal);
        Assert.Contains("SKIPPED: notes checks skipped: turned off\n", output, StringComparison.Ordinal);
        Assert.EndsWith("no problems\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Verbose_lists_the_unchecked_questions()
    {
        WriteBanks("Ayer _ al cine.|fui|fue|iba\n");
        // The thesaurus knows "feliz" with "contento", which confirms the synonym question, and
        // lacks "zumbido", which leaves the antonym unchecked. It lies among the banks without
        // being linted as one.
        var thesaurus = _folder.Write("th.dat", "ISO8859-1\nfeliz|1\n-|contento\n");

        var (code, output) = Run("--no-spelling", "--no-blind", "--no-notes", "--thesaurus", thesaurus, "-v", _folder.Path);

        // An unchecked question is information, not a problem, so the code stays 0.
        Assert.Equal(0, code);
        var antonimos = Path.Combine(_folder.Path, "antonimos.txt");
        Assert.Contains($"unchecked: {antonimos}:1: thesaurus lacks \"zumbido\"\n", output, StringComparison.Ordinal);
        Assert.Contains("(synonyms): 1 questions, answers per question min 3 / avg 3.00 / max 3; thesaurus: 1 confirmed, 0 unchecked\n", output, StringComparison.Ordinal);
        Assert.Contains("(antonyms): 1 questions, answers per question min 3 / avg 3.00 / max 3; thesaurus: 0 confirmed, 1 unchecked\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_blind_rates_and_the_level_counts_are_printed_for_each_bank()
    {
        WriteBanks("Ayer _ al cine.|fui|fue|iba\n");
        // Columns are the question as written in the bank, the level and the note, parted by tabs.
        // The other banks get no notes file, which the last assert relies on.
        _folder.Write("gramatica.notas.tsv", "Ayer _ al cine.\tA1\t«Ayer» pide pretérito: fui.\n");

        var (code, output) = Run("--no-spelling", "--no-thesaurus", _folder.Path);

        Assert.Equal(1, code);
        var gramatica = Path.Combine(_folder.Path, "gramatica.txt");
        // "fui", "fue" and "iba" are equally long and equally rare, and none shares a root or has
        // a negative prefix, so every strategy falls to one in three.
        Assert.Contains($"{gramatica}: blind strategies (chance 33.3 %): longest 33.3 %, shortest 33.3 %, rarest 33.3 %, most common 33.3 %, shares the cue's root 33.3 %, negative prefix 33.3 %\n", output, StringComparison.Ordinal);
        Assert.Contains($"{Path.Combine(_folder.Path, "gramatica.notas.tsv")}: 1 entries; levels A1 1 (100.0 %) / A2 0 (0.0 %)", output, StringComparison.Ordinal);
        Assert.Contains($"{Path.Combine(_folder.Path, "sinonimos.notas.tsv")}: notes file missing", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData]
    [InlineData("--bogus", ".")]
    [InlineData("--thesaurus")]
    public void Usage_errors_exit_with_2(params string[] args)
    {
        // The rows are no arguments at all, an unknown switch beside a valid folder, and a switch
        // whose value is missing.
        Assert.Equal(2, Run(args).Code);
    }
}
