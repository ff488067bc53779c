/*
 * Checks the notes that accompany a bank: one tab-separated entry of question, level and
 * explanation for each question, in the bank's order and with the levels spread. Some tests hand
 * bytes straight to NotesFile.Parse and look at single lines; others write a bank with its notes
 * and run BankLinter, which matches the two. The shared helpers fix the line numbers that the
 * expected results depend on: question n is on line n of the bank and, in notes built in order, on
 * line n + 2.
 */
using System.Text;
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class NotesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// CheckNotes is not set here, so these tests rely on its being on by default. The format check
    /// still runs too, which is why the banks written below must be clean.
    /// </summary>
    private static readonly LintOptions NotesOnly = new() { CheckSpelling = false, CheckThesaurus = false, CheckBlind = false };

    /// <summary>
    /// The level of question q is at index q - 1. Two questions for each of five levels give 20 %
    /// each, so one can be lost without falling under the 10 % minimum.
    /// </summary>
    private static readonly string[] TenLevels = ["A1", "A1", "A2", "A2", "B1", "B1", "B2", "B2", "C1", "C1"];

    /// <summary>
    /// Each question ends in a full stop and has three different answers, as the format check of
    /// definiciones.txt demands.
    /// </summary>
    private static string Bank() =>
        string.Concat(Enumerable.Range(1, 10).Select(i => $"Cosa número {i}.|uno{i}|dos{i}|tres{i}\n"));

    private static string Entry(int question, string level, string explanation = "Porque sí.") =>
        $"Cosa número {question}.\t{level}\t{explanation}\n";

    private static string Notes(IEnumerable<int> questions, string[]? levels = null) =>
        "# question, level, explanation\n\n" +
        string.Concat(questions.Select(q => Entry(q, (levels ?? TenLevels)[q - 1])));

    /// <summary>
    /// Returns the problems in the order reported, with bare file names because the temporary
    /// folder's path varies. The linter finds the notes by the bank's name; only the bank is
    /// passed.
    /// </summary>
    private List<(string File, int Line, string Reason)> Lint(string notes)
    {
        var bank = _folder.Write("definiciones.txt", Bank());
        _folder.Write("definiciones.notas.tsv", notes);
        return BankLinter.LintFiles([bank], NotesOnly).Problems
            .Select(p => (Path.GetFileName(p.File), p.Line, p.Reason)).ToList();
    }

    private static IEnumerable<int> All => Enumerable.Range(1, 10);

    public static TheoryData<string, (string, int, string)[]> Coverage => new()
    {
        { Notes(All), [] },
        // One question left out: its level still holds 10 % of the bank.
        { Notes(All.Where(q => q != 4)), [("definiciones.txt", 4, "question has no entry in definiciones.notas.tsv")] },
        { Notes(All) + "Cosa número 11.\tA1\tNo está.\n", [("definiciones.notas.tsv", 13, "orphan entry: no question of definiciones.txt reads \"Cosa número 11.\"")] },
        { Notes(All) + Entry(3, "B1"), [("definiciones.notas.tsv", 13, "second entry for the question of definiciones.txt line 3 (first on line 5)")] },
        { Notes([1, 2, 4, 3, 5, 6, 7, 8, 9, 10]), [("definiciones.notas.tsv", 6, "out of the bank's order: its question is on definiciones.txt line 3, the entry before is for line 4")] },
        // The question must read exactly as in the bank.
        { Notes(All.Where(q => q != 2)).Replace("\n\n", "\ncosa número 2.\tA1\tx\n\n", StringComparison.Ordinal),
            [("definiciones.notas.tsv", 2, "orphan entry: no question of definiciones.txt reads \"cosa número 2.\""),
             ("definiciones.txt", 2, "question has no entry in definiciones.notas.tsv")] },
        { Notes(All, ["A1", "A1", "A1", "A2", "A2", "B1", "B1", "B2", "B2", "C2"]),
            [("definiciones.notas.tsv", 0, "level C1 holds 0 of 10 questions (0.0 %); each of A1, A2, B1, B2, C1 needs at least 10 %")] },
        // A level that is not valid counts for none.
        { Notes(All, ["A1", "A1", "A2", "A2", "B1", "B1", "B2", "B2", "C1", "c1"]).Replace("\tc1\t", "\tC3\t", StringComparison.Ordinal),
            [("definiciones.notas.tsv", 12, "level \"C3\" is not one of A1 A2 B1 B2 C1 C2")] },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void Every_question_has_exactly_one_entry_and_the_levels_are_spread(string notes, (string, int, string)[] expected) =>
        Assert.Equal(expected, Lint(notes));

    [Fact]
    public void A_level_under_a_tenth_of_the_bank_is_reported_with_its_share()
    {
        var bank = _folder.Write("sinonimos.txt", string.Concat(Enumerable.Range(1, 20).Select(i => $"¿Sinónimo de «p{i}»?|a{i}|b{i}|c{i}\n")));
        // The shares are 40, 20, 20, 15 and 5 %, so C1 alone falls below a tenth.
        string[] levels = [.. Enumerable.Repeat("A1", 8), .. Enumerable.Repeat("A2", 4), .. Enumerable.Repeat("B1", 4), .. Enumerable.Repeat("B2", 3), "C1"];
        // The index starts at 0 and the bank's questions at 1, hence i + 1. There is no heading
        // here, so entry and question have the same line number.
        _folder.Write("sinonimos.notas.tsv", string.Concat(levels.Select((l, i) => $"¿Sinónimo de «p{i + 1}»?\t{l}\tPorque sí.\n")));

        var problem = Assert.Single(BankLinter.LintFiles([bank], NotesOnly).Problems);

        Assert.Equal("level C1 holds 1 of 20 questions (5.0 %); each of A1, A2, B1, B2, C1 needs at least 10 %", problem.Reason);
    }

    [Fact]
    public void A_long_orphan_question_is_shortened_in_the_report()
    {
        // 5 + 70 + 1 = 76 characters, of which the report keeps the first 57 and adds an ellipsis.
        var question = "Cosa " + new string('x', 70) + ".";

        var found = Lint(Notes(All) + $"{question}\tA1\tNo está.\n");

        Assert.Equal([("definiciones.notas.tsv", 13, $"orphan entry: no question of definiciones.txt reads \"{question[..57]}…\"")], found);
    }

    [Fact]
    public void Reading_stops_at_the_size_limit()
    {
        var bank = _folder.Write("definiciones.txt", Bank());
        var comment = "# " + new string('x', 1000) + "\n";
        // Each comment is 1003 bytes, and the division rounded down plus one makes the comments
        // alone larger than MaxBytes. The entries come first and so are read before the limit;
        // otherwise their questions would be reported as missing. Padding with comments adds no
        // faults of its own.
        _folder.Write("definiciones.notas.tsv", Notes(All) + string.Concat(Enumerable.Repeat(comment, NotesFile.MaxBytes / comment.Length + 1)));

        var problems = BankLinter.LintFiles([bank], NotesOnly).Problems;

        Assert.Equal([(0, "notes file larger than 4 MiB; the rest is not read")], problems.Select(p => (p.Line, p.Reason)));
    }

    [Fact]
    public async Task A_pipe_in_the_notes_place_is_refused_at_once()
    {
        var bank = _folder.Write("definiciones.txt", Bank());
        // Nothing ever writes to this pipe, so a linter that opened it to read would wait without
        // end; the 30-second race below turns that into a failure.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(_folder.Path, "definiciones.notas.tsv"))!.WaitForExit();

        var lint = Task.Run(() => BankLinter.LintFiles([bank], NotesOnly));
        Assert.True(await Task.WhenAny(lint, Task.Delay(TimeSpan.FromSeconds(30))) == lint, "the linter waited on a pipe");
        Assert.Contains((await lint).Problems, p => p.Reason == "unreadable: it is not a regular file (a pipe or a device)");
    }

    [Theory]
    [InlineData("\tA1\tUno.", "no question")]
    [InlineData("Sin tabuladores.", "1 field(s); an entry is question<TAB>level<TAB>explanation")]
    public void Lines_that_name_no_question_make_no_entry(string line, string reason)
    {
        var notes = NotesFile.Parse(Encoding.UTF8.GetBytes(line + "\n"), "x.notas.tsv");

        // Without a question there is nothing to match against the bank, so the line gives a
        // problem but no entry.
        Assert.Empty(notes.Entries);
        Assert.Equal([(1, reason)], notes.Problems.Select(p => (p.Line, p.Reason)));
    }

    [Fact]
    public void A_missing_notes_file_is_a_problem_of_the_bank()
    {
        var bank = _folder.Write("antonimos.txt", "¿Antónimo de «alto»?|bajo|mesa|silla\n");

        var problems = BankLinter.LintFiles([bank], NotesOnly).Problems;

        // One problem stands for the whole file: neither the single question nor the level shares
        // are reported on top of it.
        var problem = Assert.Single(problems);
        Assert.Equal((Path.Combine(_folder.Path, "antonimos.notas.tsv"), 0, CheckKind.Notes,
            "notes file missing: every question of antonimos.txt needs a level and an explanation"),
            (problem.File, problem.Line, problem.Check, problem.Reason));
    }

    [Fact]
    public void A_notes_file_of_no_bank_is_reported_in_a_folder()
    {
        // Creates each known bank, empty, so that the folder is complete. Empty banks raise
        // problems of their own, so the test looks for the stray file among them instead of
        // expecting a single problem.
        foreach (var (name, _) in BankKinds.Known)
            _folder.Write(name, "");
        _folder.Write("refranes.notas.tsv", "");

        var problems = BankLinter.LintDirectory(_folder.Path, NotesOnly).Problems;

        Assert.Contains(problems, p => p.File.EndsWith("refranes.notas.tsv", StringComparison.Ordinal)
            && p.Reason.StartsWith("notes file of no bank", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Q.\tA1\tPorque sí.", null)]
    [InlineData("Q.\tC2\tPorque sí.", null)]
    [InlineData("Q.\tA0\tPorque sí.", "level \"A0\" is not one of A1 A2 B1 B2 C1 C2")]
    [InlineData("Q.\ta1\tPorque sí.", "level \"a1\" is not one of A1 A2 B1 B2 C1 C2")]
    [InlineData("Q.\t A1\tPorque sí.", "level \" A1\" is not one of A1 A2 B1 B2 C1 C2")]
    [InlineData("Q.\tA1\t", "explanation is empty")]
    [InlineData("Q.\tA1\t   ", "explanation is empty")]
    [InlineData("Q.\tA1", "2 field(s); an entry is question<TAB>level<TAB>explanation")]
    [InlineData("Q.\tA1\tUno.\tDos.", "4 field(s); an entry is question<TAB>level<TAB>explanation")]
    [InlineData("Q.\tA1\tUno | dos.", "explanation contains '|'")]
    [InlineData("Q.\tA1\tUno. ", "explanation has white space at its ends")]
    [InlineData("Q.\tA1\tUno.\r", "carriage return at the end of the line")]
    [InlineData("Q.\tA1\tUna explicacio\u0301n.", "explanation is not in Unicode normal form C")]
    public void Entries_are_read_strictly(string line, string? reason)
    {
        var notes = NotesFile.Parse(Encoding.UTF8.GetBytes(line + "\n"), "x.notas.tsv");

        // A faulty entry is kept as long as its question can be read, even with two or four
        // fields, so the bank's question is not also reported as having no entry.
        var entry = Assert.Single(notes.Entries);
        Assert.Equal((1, "Q."), (entry.Line, entry.Question));
        if (reason is null)
            Assert.Empty(notes.Problems);
        else
            Assert.Equal(reason, Assert.Single(notes.Problems).Reason);
    }

    [Theory]
    [InlineData(140, false)]
    [InlineData(141, true)]
    public void Explanations_are_counted_in_characters(int characters, bool tooLong)
    {
        // "ñ" is two bytes and "é" is one character however it is counted.
        var explanation = string.Concat(Enumerable.Repeat("ñé", characters / 2)) + (characters % 2 == 1 ? "a" : "");
        // 140 characters are 70 pairs and 280 bytes, so a limit on bytes would fail the first
        // case; 141 adds a single "a".
        var notes = NotesFile.Parse(Encoding.UTF8.GetBytes($"Q.\tB2\t{explanation}\n"), "x.notas.tsv");

        Assert.Equal(tooLong ? [$"explanation has {characters} characters (at most 140)"] : [], notes.Problems.Select(p => p.Reason));
        // An explanation that is too long is reported but kept whole, not cut.
        Assert.Equal(explanation, Assert.Single(notes.Entries).Explanation);
    }

    [Fact]
    public void Comments_blank_lines_and_a_missing_final_line_feed_are_fine()
    {
        var notes = NotesFile.Parse(Encoding.UTF8.GetBytes("# notes\n\n   \nA.\tA1\tUno.\n#\tB1\tnot an entry\nB.\tC1\tDos."), "x.notas.tsv");

        Assert.Empty(notes.Problems);
        Assert.Equal([(4, "A.", "A1", "Uno."), (6, "B.", "C1", "Dos.")],
            notes.Entries.Select(e => (e.Line, e.Question, e.Level!, e.Explanation)));
    }

    [Fact]
    public void A_byte_order_mark_and_bad_bytes_are_reported_and_the_entries_kept()
    {
        // The byte 0xFF cannot occur in valid UTF-8. It is placed in the explanation of the second
        // line, so that line's question can still be read.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("A.\tA1\tUno.\nB.\tA2\tDos "), 0xFF, .. Encoding.UTF8.GetBytes(".\n")];

        var notes = NotesFile.Parse(bytes, "x.notas.tsv");

        Assert.Equal([(1, "byte-order mark (the file is UTF-8 without one)"), (2, "not valid UTF-8")],
            notes.Problems.Select(p => (p.Line, p.Reason)));
        // The first question is "A." without the mark in front; otherwise it could not match its
        // question in the bank.
        Assert.Equal(["A.", "B."], notes.Entries.Select(e => e.Question));
    }

    [Fact]
    public void The_notes_file_sits_beside_its_bank()
    {
        // The ending .txt is replaced, not added to, and the folder stays the same.
        Assert.Equal(Path.Combine("assets", "banks", "gramatica.notas.tsv"), NotesFile.PathFor(Path.Combine("assets", "banks", "gramatica.txt")));
    }

    [Fact]
    public void Level_counts_are_summarised()
    {
        // Called only to write the two files; its result is dropped because it holds problems and
        // not levels.
        Lint(Notes(All));
        var bank = Path.Combine(_folder.Path, "definiciones.txt");

        var levels = Assert.Single(BankLinter.LintFiles([bank], NotesOnly).Levels);

        // Compares what follows "levels ", whose seven characters are the + 7. C2 is listed even
        // when no question has it.
        Assert.Equal("A1 2 (20.0 %) / A2 2 (20.0 %) / B1 2 (20.0 %) / B2 2 (20.0 %) / C1 2 (20.0 %) / C2 0 (0.0 %)",
            levels.ToString()[(levels.ToString().IndexOf("levels ", StringComparison.Ordinal) + 7)..]);
        Assert.Equal(10, levels.Entries);
    }
}
