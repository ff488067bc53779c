/*
 * Runs BankNotes.Read on real files in a temporary folder: a question bank and, beside it, a notes
 * file that gives questions a level and an explanation. WriteBank puts both down and returns the
 * bank as a resource, and the reader finds the notes from the bank's path. The tests then compare
 * the note of each question, and the warnings that the headless host collected. The last test
 * loads the shipped banks through the game configuration instead.
 */
using System.Text;
using Palabras.Game;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

public sealed class BankNotesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("palabras-notes-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private const string Bank = "¿Uno?|a|b\n¿Dos?|c|d\n¿Tres?|e|f\n";

    /// <summary>
    /// Null leaves the notes file absent, while an empty string would create an empty one.
    /// Encoding.UTF8.GetBytes adds no byte-order mark, so the file starts with one only when the
    /// test text itself does.
    /// </summary>
    private TextResource WriteBank(string? notes, string bank = Bank)
    {
        var path = Path.Combine(_folder, "prueba.txt");
        File.WriteAllText(path, bank);
        if (notes is not null)
            File.WriteAllBytes(Path.Combine(_folder, "prueba.notas.tsv"), Encoding.UTF8.GetBytes(notes));
        return TextResource.FromFile(path);
    }

    private string NotesPath => Path.Combine(_folder, "prueba.notas.tsv");

    [Fact]
    public void Each_question_gets_its_level_and_explanation()
    {
        // The comment line and the empty line must pass silently, since the test ends by expecting
        // no warning.
        var notes = BankNotes.Read(WriteBank("# pregunta, nivel, por qué\n\n¿Uno?\tA1\tPorque sí.\n¿Dos?\tB2\tPorque también.\n¿Tres?\tC2\tAsí es.\n"));
        Assert.Equal(new QuestionNote(QuestionLevel.A1, "Porque sí."), notes.For("¿Uno?"));
        Assert.Equal(new QuestionNote(QuestionLevel.B2, "Porque también."), notes.For("¿Dos?"));
        Assert.Equal(new QuestionNote(QuestionLevel.C2, "Así es."), notes.For("¿Tres?"));
        Assert.True(notes.HasLevels);
        Assert.Empty(_host.Lines(LogLevel.Warning));
    }

    // Each bad line is named with its file and line; the other lines keep their notes.
    public static TheoryData<string, int, string?, string?, string> BadLines() => new()
    {
        { "¿Uno?\tA7\tPorque sí.\n", 1, null, "Porque sí.", "level \"A7\" is not one of A1 A2 B1 B2 C1 C2" },
        { "\n¿Uno?\tA1\n", 2, "A1", null, "2 field(s); an entry is question<TAB>level<TAB>explanation" },
        { "¿Uno?\tA1\tuna\tdos\n", 1, "A1", null, "4 field(s); an entry is question<TAB>level<TAB>explanation" },
        { "¿Uno?\n", 1, null, null, "1 field(s); an entry is question<TAB>level<TAB>explanation" },
        { "#\n¿Cuatro?\tA1\tNo está.\n", 2, null, null, "no question of prueba.txt reads \"¿Cuatro?\"; the line is left out" },
        { "¿Uno?\tA1\t\n", 1, "A1", null, "explanation is empty" },
        { "¿Uno?\tA1\tPrimera.\n¿Uno?\tC1\tSegunda.\n", 2, "A1", "Primera.", "a second entry for the question of line 1; the first one holds" },
        { "¿Uno?\tA1\tPor\r\n", 1, "A1", "Por", "carriage return at the end of the line" },
        { "\uFEFF¿Uno?\tA1\tPor.\n", 1, "A1", "Por.", "byte-order mark (the file is UTF-8 without one)" },
    };

    /// <summary>
    /// Each case gives the bad text, the line number expected in the warning, what ¿Uno? still
    /// keeps, and the reason. A bad field costs only itself: level A7 is dropped but "Porque sí."
    /// stays, and an entry without an explanation keeps its A1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_logged_with_file_and_line_and_the_sound_lines_are_kept(string bad, int line, string? level, string? explanation, string reason)
    {
        // The good entry comes after the bad text, so it also proves that reading goes on past the
        // bad line. This needs every bad text to end in a newline, or the two entries would run
        // together.
        var notes = BankNotes.Read(WriteBank(bad + "¿Dos?\tB1\tBien.\n"));
        Assert.Equal(new QuestionNote(level is null ? null : Enum.Parse<QuestionLevel>(level), explanation), notes.For("¿Uno?"));
        Assert.Equal(new QuestionNote(QuestionLevel.B1, "Bien."), notes.For("¿Dos?"));
        Assert.Equal(QuestionNote.None, notes.For("¿Tres?"));
        Assert.Equal($"{NotesPath}:{line}: {reason}.", _host.Lines(LogLevel.Warning).First());
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_named_with_their_line()
    {
        var path = Path.Combine(_folder, "prueba.txt");
        File.WriteAllText(path, Bank);
        File.WriteAllBytes(NotesPath, [.. "¿Dos?\tB1\tBien.\n"u8, .. "¿Uno?\tA1\tP"u8, 0xFF, (byte)'\n']);
        var notes = BankNotes.Read(TextResource.FromFile(path));
        Assert.Equal(QuestionLevel.B1, notes.For("¿Dos?").Level);
        Assert.Contains($"{NotesPath}:2: not valid UTF-8.", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_file_gives_no_levels_and_says_so()
    {
        var notes = BankNotes.Read(WriteBank(null));
        Assert.False(notes.HasLevels);
        Assert.Equal(QuestionNote.None, notes.For("¿Uno?"));
        var warning = Assert.Single(_host.Lines(LogLevel.Warning));
        Assert.StartsWith($"{NotesPath}: the notes of prueba.txt cannot be read (it does not exist)", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Notes_with_no_sound_level_leave_the_bank_unfiltered()
    {
        // X and Y are not levels, so both lines lose their level but keep their explanation.
        // HasLevels therefore depends on levels alone, not on whether there are any notes.
        var notes = BankNotes.Read(WriteBank("¿Uno?\tX\tPorque.\n¿Dos?\tY\tTambién.\n"));
        Assert.False(notes.HasLevels);
        Assert.Equal("Porque.", notes.For("¿Uno?").Explanation);
        Assert.Equal($"{NotesPath}: no question of prueba.txt has a level; every level asks the whole bank.", _host.Lines(LogLevel.Warning).Last());
    }

    [Fact]
    public void An_explanation_too_long_for_the_card_is_cut()
    {
        var notes = BankNotes.Read(WriteBank($"¿Uno?\tA1\t{new string('x', 200)}\n"));
        // The ellipsis counts towards the limit: with 140 allowed, the 200 letters become 139 and
        // the "…".
        Assert.Equal(NotesFormat.MaxExplanationCharacters, notes.For("¿Uno?").Explanation!.Length);
        Assert.EndsWith("…", notes.For("¿Uno?").Explanation, StringComparison.Ordinal);
        Assert.Contains($"{NotesPath}:1: the explanation has 200 characters, more than 140; it is cut.", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_pipe_in_the_notes_place_is_refused_at_once()
    {
        // mkfifo is a Unix command, so on Windows the test ends here without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        var bank = WriteBank(null);
        _host.Lines(LogLevel.Warning);
        // Opening a pipe for reading normally blocks until something opens it for writing, and
        // nothing does here. A reader that did not look at the kind of file first would hang
        // instead of failing.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", NotesPath);
        mkfifo.WaitForExit();
        var notes = BankNotes.Read(bank);
        Assert.Same(BankNotes.None, notes);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith($"{NotesPath}: the notes of prueba.txt cannot be read (it is not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_banks_load_with_a_level_and_an_explanation_for_every_question()
    {
        // The shipped banks need a host whose content root is the repository's assets folder,
        // which the shared field does not have.
        using var host = new HeadlessHost(configure: o => o with { ContentRoot = Repository.AssetsDir });
        var configuration = host.Engine.CreateObject("Configuration").AddComponent<GameConfiguration>();
        GameConfiguration.ApplySettings(configuration, host.Engine.Content);
        Assert.Empty(host.Lines(LogLevel.Warning));
        foreach (var category in configuration.Data)
        {
            category.Load();
            Assert.All(category.Questions, q =>
            {
                var note = category.NoteFor(q);
                Assert.NotNull(note.Level);
                Assert.False(string.IsNullOrWhiteSpace(note.Explanation));
            });
        }
    }
}
