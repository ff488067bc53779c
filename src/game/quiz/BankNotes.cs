using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The levels of the Common European Framework a question is pitched at, easiest first.</summary>
internal enum QuestionLevel
{
    A1,
    A2,
    B1,
    B2,
    C1,
    C2,
}

/// <summary>What the notes say of one question: its level and why its key is right; null where they say nothing sound.</summary>
internal readonly record struct QuestionNote(QuestionLevel? Level, string? Explanation)
{
    public static readonly QuestionNote None = new(null, null);
}

/// <summary>
/// The notes of one bank (NAME.notas.tsv beside it), read once with the bank: per question its level
/// and its explanation. Faults are logged with the file and line and only the sound entries are kept:
/// a question with no sound entry has no level and no explanation, and a bank none of whose questions
/// has a level is not filtered by level at all.
/// </summary>
internal sealed class BankNotes
{
    public static readonly BankNotes None = new(null, new Dictionary<string, QuestionNote>(StringComparer.Ordinal));

    private readonly Dictionary<string, QuestionNote> _notes;

    private BankNotes(string? file, Dictionary<string, QuestionNote> notes)
    {
        File = file;
        _notes = notes;
        HasLevels = notes.Values.Any(n => n.Level is not null);
    }

    /// <summary>The notes file these came from; null when there was none to read.</summary>
    public string? File { get; }

    /// <summary>Whether any question has a level: only then does a level choice filter this bank.</summary>
    public bool HasLevels { get; }

    /// <summary>Questions with a sound entry.</summary>
    public int Count => _notes.Count;

    /// <summary>The note of a question, by its text exactly as in the bank (field 0 of its record).</summary>
    public QuestionNote For(string question) => _notes.TryGetValue(question, out var note) ? note : QuestionNote.None;

    /// <summary>Reads the notes beside <paramref name="bank"/>; a missing or unreadable file gives <see cref="None"/>, logged.</summary>
    public static BankNotes Read(TextResource bank)
    {
        var path = NotesFormat.PathFor(bank.Name);
        var bytes = BoundedFile.TryRead(path, NotesFormat.MaxBytes, out var problem);
        if (bytes is null)
        {
            Log.Warning($"{path}: the notes of {Path.GetFileName(bank.Name)} cannot be read ({problem}); its questions have no level and no explanation, and every level asks the whole bank.");
            return None;
        }

        return Parse(path, bytes, bank);
    }

    /// <summary>The notes in <paramref name="bytes"/> (read from <paramref name="path"/>) for the questions of <paramref name="bank"/>.</summary>
    public static BankNotes Parse(string path, ReadOnlySpan<byte> bytes, TextResource bank)
    {
        var bankName = Path.GetFileName(bank.Name);
        var questions = QuestionsOf(bank.Text);
        var notes = new Dictionary<string, QuestionNote>(StringComparer.Ordinal);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var broken = 0;
        void Problem(int line, string reason)
        {
            broken++;
            Log.Warning($"{path}:{line}: {reason}.");
        }

        foreach (var entry in NotesFormat.Parse(bytes, Problem))
        {
            if (!questions.Contains(entry.Question))
            {
                Problem(entry.Line, $"no question of {bankName} reads \"{Shorten(entry.Question)}\"; the line is left out");
                continue;
            }

            if (firstLine.TryGetValue(entry.Question, out var first))
            {
                Problem(entry.Line, $"a second entry for the question of line {first}; the first one holds");
                continue;
            }

            firstLine[entry.Question] = entry.Line;
            // A line with a field missing or too many may have its explanation cut or run on: only its level is trusted.
            var explanation = entry.WellFormed ? entry.Explanation.Trim() : "";
            if (explanation.Length > NotesFormat.MaxExplanationCharacters)
            {
                Problem(entry.Line, string.Create(CultureInfo.InvariantCulture,
                    $"the explanation has {explanation.Length} characters, more than {NotesFormat.MaxExplanationCharacters}; it is cut"));
                explanation = Cut(explanation, NotesFormat.MaxExplanationCharacters);
            }

            notes[entry.Question] = new QuestionNote(
                entry.Level is { } level ? Enum.Parse<QuestionLevel>(level) : null,
                explanation.Length > 0 ? explanation : null);
        }

        var result = new BankNotes(path, notes);
        if (!result.HasLevels && questions.Count > 0)
            Log.Warning($"{path}: no question of {bankName} has a level; every level asks the whole bank.");
        else if (broken > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{path}: {notes.Count} of {questions.Count} questions have their notes; the others have no level or explanation."));
        return result;
    }

    // The questions of a bank as the game reads it: field 0 of every non-empty line.
    private static HashSet<string> QuestionsOf(string text)
    {
        var questions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line.Length > CategoryData.MaxLineLength)
                continue;
            var fields = line.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 0)
                questions.Add(fields[0]);
        }

        return questions;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : Cut(text, 60);

    private static string Cut(string text, int max)
    {
        var cut = max - 1;
        if (char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut] + "…";
    }
}
