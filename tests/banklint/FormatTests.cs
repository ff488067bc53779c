/*
 * Checks the bank linter's format rules: field splitting, answer counts, duplicates, stray
 * characters, paired punctuation and the form each kind of bank demands. Many cases write a bank
 * into a temporary folder, run BankLinter over that file or the whole folder, and compare the line
 * and reason of the problems found; the rest call BankFile, Punctuation or Words directly. The
 * file name given to a bank matters, because it decides which rules apply: a question without a
 * gap is a fault in gramatica.txt but not in definiciones.txt.
 */
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class FormatTests : IDisposable
{
    private const string Grammar = "Ayer _ al cine.|fui|fue|iba|vaya\n";
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so cases do not share
    /// this folder object.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Turns off the four optional checks. The format check is not among these switches and still
    /// runs.
    /// </summary>
    private static readonly LintOptions FormatOnly = new() { CheckSpelling = false, CheckThesaurus = false, CheckBlind = false, CheckNotes = false };

    /// <summary>
    /// Passes the file itself rather than its folder, so the banks that were not written are not
    /// reported as missing.
    /// </summary>
    private LintResult Lint(string file, string content) =>
        BankLinter.LintFiles([_folder.Write(file, content)], FormatOnly);

    [Fact]
    public void Loader_split_drops_empty_pieces_and_keeps_spaces()
    {
        // The double bar and the closing bar both yield empty pieces, which are dropped; " b "
        // keeps its spaces, so later checks can still see white space at an answer's ends.
        Assert.Equal(["¿Q?", "a", " b "], BankFile.SplitFields("¿Q?||a| b |"));
    }

    [Fact]
    public void Clean_banks_have_no_problems_and_are_summarised()
    {
        // Has three answers where the first question has four, so that minimum, average and
        // maximum all differ.
        _folder.Write("gramatica.txt", Grammar + "¿Dónde _ tú?|estás|estáis|estamos\n");
        _folder.Write("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto|rápido\n");
        _folder.Write("antonimos.txt", "¿Antónimo de «feliz»?|triste|contento|alegre|dichoso\n");
        // Leaves out the final line feed on purpose; the last question must still be counted.
        _folder.Write("definiciones.txt", "Animal doméstico que ladra.|perro|gato|loro|pez");

        // A folder run expects all four known banks, so each had to be written above for the
        // result to be free of problems.
        var result = BankLinter.LintDirectory(_folder.Path, FormatOnly);

        Assert.Empty(result.Problems);
        var grammar = Assert.Single(result.Summaries, s => s.Kind == BankKind.Grammar);
        // Two questions with four and three answers: the average is (4 + 3) / 2 = 3.5. The right
        // answer counts as an answer.
        Assert.Equal((2, 3, 3.5, 4), (grammar.Questions, grammar.MinAnswers, grammar.AverageAnswers, grammar.MaxAnswers));
        Assert.Equal(1, Assert.Single(result.Summaries, s => s.Kind == BankKind.Definitions).Questions);
    }

    // Each fixture has one fault; every problem must sit on the faulty line, so clean lines stay clean.
    [Theory]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy\n", 2, "1 answer(s); at least 2")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|   \n", 2, "1 answer(s); at least 2")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|estás|está|estamos|están\n", 2, "5 answers; the play screen shows at most 4")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|   |estás|está\n", 2, "right answer is blank")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|está|ESTOY\n", 2, "wrong answer 2 \"ESTOY\" is the right answer again")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|está|Está\n", 2, "wrong answer 2 \"Está\" repeats wrong answer 1")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.| estoy|está|estás\n", 2, "right answer has white space at its ends")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.||estoy|está|estás|\n", 2, "empty field")]
    [InlineData("gramatica.txt", Grammar + "Tú _ aquí.|estás|estoy|está\nAyer _ al cine.|fue|fui|iba\n", 3, "duplicate question: repeats line 1")]
    [InlineData("gramatica.txt", Grammar + "\nTú _ aquí.|estás|estoy|está\n", 2, "blank line")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|está|estás\r\n", 2, "carriage return at column 28")]
    [InlineData("gramatica.txt", Grammar + "Yo\t_ aquí.|estoy|está|estás\n", 2, "tab at column 3")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|está\u0007|estás\n", 2, "control character U+0007")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí.|estoy|está\u200B|estás\n", 2, "invisible format character U+200B")]
    [InlineData("gramatica.txt", "\uFEFF" + Grammar, 1, "byte-order mark at column 1")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aqui\u0301.|estoy|está|estás\n", 2, "not in Unicode normal form C")]
    [InlineData("gramatica.txt", Grammar + "¿Dónde _ tú.|estás|está|estoy\n", 2, "question: '¿' without a following '?'")]
    [InlineData("gramatica.txt", Grammar + "Dónde _ tú?|estás|está|estoy\n", 2, "question: '?' without a preceding '¿'")]
    [InlineData("gramatica.txt", Grammar + "¡Qué _ eres!|listo|lista|listos|¡listas\n", 2, "wrong answer 3: '¡' without a following '!'")]
    [InlineData("gramatica.txt", Grammar + "Dijo «¿_ vienes»?|cuándo|cuando|cuánto\n", 2, "'»' closes '«' before '¿' is closed by '?'")]
    [InlineData("gramatica.txt", Grammar + "Yo estoy aquí.|estoy|está|estás\n", 2, "grammar question has no gap '_'")]
    [InlineData("gramatica.txt", Grammar + "Yo _ aquí __.|estoy|está|estás\n", 2, "grammar question has 3 '_'")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\nSinónimo de rápido|veloz|lento|alto\n", 2, "not of the form ¿Sinónimo de «palabra»?")]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|triste|contento|alto\n¿Antonimo de «rápido»?|lento|veloz|alto\n", 2, "not of the form ¿Antónimo de «palabra»?")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n¿Sinónimo de «rápido»?|veloz|Rápido|alto\n", 2, "wrong answer 1 \"Rápido\" is the word asked about")]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|triste|contento|alto\n¿Antónimo de «rápido»?|rápido|veloz|alto\n", 2, "right answer \"rápido\" is the word asked about")]
    [InlineData("definiciones.txt", "Animal que ladra.|perro|gato|loro\nAnimal que maúlla|gato|perro|loro\n", 2, "definition does not end with a full stop")]
    [InlineData("definiciones.txt", "Animal que ladra.|perro|gato|loro\nAnimal que _.|gato|perro|loro\n", 2, "definition contains '_'")]
    [InlineData("definiciones.txt", "", 0, "no questions")]
    public void Format_check_catches_its_fault(string file, string content, int line, string reason)
    {
        var result = Lint(file, content);

        // The reason is matched as a substring, so a fixture needs only the telling part of the
        // message. Columns count from 1: "Yo _ aquí.|estoy|está|estás" has 27 characters, which
        // puts the carriage return at column 28.
        Assert.Contains(result.Problems, p => p.Line == line && p.Reason.Contains(reason, StringComparison.Ordinal));
        Assert.All(result.Problems, p => Assert.Equal(line, p.Line));
        Assert.All(result.Problems, p => Assert.Equal(CheckKind.Format, p.Check));
    }

    [Fact]
    public void Invalid_utf8_is_reported_on_its_line()
    {
        // A Latin-1 "í" is one byte that UTF-8 cannot start a character with.
        var good = System.Text.Encoding.UTF8.GetBytes(Grammar);
        // The í becomes the byte 0xED, and the '.' after it is no continuation byte, so the
        // sequence cannot be decoded. The other words are written without accents to keep this the
        // only bad spot.
        var latin1 = System.Text.Encoding.Latin1.GetBytes("Yo _ aqu\u00ED.|estoy|esta|estas\n");
        var path = _folder.WriteBytes("gramatica.txt", [.. good, .. latin1]);

        var result = BankLinter.LintFiles([path], FormatOnly);

        // Finding a freshly built Problem in the list relies on Problem comparing by value.
        Assert.Contains(new Problem(path, 2, CheckKind.Format, "not valid UTF-8"), result.Problems);
    }

    [Fact]
    public void Folder_reports_missing_banks_and_stray_files()
    {
        _folder.Write("gramatica.txt", Grammar);
        var stray = _folder.Write("otras.txt", Grammar);

        var result = BankLinter.LintDirectory(_folder.Path, FormatOnly);

        var missing = result.Problems.Where(p => p.Reason == "bank missing").Select(p => Path.GetFileName(p.File));
        // Sorted before comparing, so the test does not depend on the order in which missing banks
        // are reported.
        Assert.Equal(["antonimos.txt", "definiciones.txt", "sinonimos.txt"], missing.Order(StringComparer.Ordinal));
        Assert.Contains(result.Problems, p => p.File == stray && p.Reason.StartsWith("not a bank name", StringComparison.Ordinal));
        // Three missing banks and one stray file make four; the clean gramatica.txt must add
        // nothing.
        Assert.Equal(4, result.Problems.Count);
    }

    [Theory]
    [InlineData("¿Qué _ tú?")]
    [InlineData("¡Hola! ¿Qué tal?")]
    [InlineData("«¿Qué?», dijo.")]
    [InlineData("Y tú, ¿qué haces?")]
    [InlineData("¿Sinónimo de «feliz»?")]
    [InlineData("sin signos")]
    public void Paired_punctuation_passes(string text)
    {
        // The cases cover marks that follow one another, marks nested in others, a question that
        // opens mid-sentence, and text without marks.
        Assert.Empty(Punctuation.Check(text));
    }

    [Theory]
    [InlineData("Qué _ tú?", "'?' without a preceding '¿'")]
    [InlineData("¿Qué _ tú", "'¿' without a following '?'")]
    [InlineData("Hola! ¿Qué tal?", "'!' without a preceding '¡'")]
    [InlineData("«feliz", "'«' without a following '»'")]
    [InlineData("feliz» «", "'»' without a preceding '«'")]
    [InlineData("?¿", "'?' without a preceding '¿'")]
    [InlineData("¿Dijo «sí?»", "'?' closes '¿' before '«' is closed by '»'")]
    public void Unpaired_punctuation_is_named(string text, string fault)
    {
        // Only the first fault is compared, since a text such as "?¿" has a second one. In "¿Dijo
        // «sí?»" both pairs are complete but cross, and the fault is named at the mark that closes
        // too early.
        Assert.Equal(fault, Punctuation.Check(text)[0]);
    }

    [Theory]
    [InlineData("El niño está en casa.", new[] { "El", "niño", "está", "en", "casa" })]
    [InlineData("Vive en el 3.º piso desde 2020.", new[] { "Vive", "en", "el", "piso", "desde" })]
    [InlineData("¿Sinónimo de «pingüino»?", new[] { "Sinónimo", "de", "pingüino" })]
    [InlineData("el H2O y l'eau, franco-alemán", new[] { "el", "y", "l", "eau", "franco", "alemán" })]
    public void Words_are_letter_runs_without_numbers(string text, string[] words)
    {
        // A run that holds a digit is dropped whole, so "H2O" gives neither "H" nor "O", and "3.º"
        // gives nothing. Apostrophes and hyphens only separate: "l'eau" gives "l" and "eau".
        Assert.Equal(words, Words.Tokenize(text));
    }
}
