using Palabras.Platform;

namespace Palabras.Game;

/// <summary>One quiz category. A value record: the play screen works on its own copy.</summary>
internal struct CategoryData
{
    public int Index;
    public string Name;
    public TextResource? DataFile;
    public int AnswerTime;
    public List<string[]> Questions;

    /// <summary>The bank's notes: each question's level and explanation, read with the bank.</summary>
    public BankNotes Notes;

    /// <summary>The longest bank line that is asked: what the play screen can lay out.</summary>
    public const int MaxLineLength = 1000;

    public CategoryData()
    {
        Name = "";
        Questions = [];
        Notes = BankNotes.None;
    }

    /// <summary>The level and explanation of a loaded record (by its question, field 0).</summary>
    public readonly QuestionNote NoteFor(string[] record) =>
        record.Length > 0 && Notes is not null ? Notes.For(record[0]) : QuestionNote.None;

    /// <summary>
    /// Parses the bank: one record per non-empty line, fields split at every "|" with empty pieces
    /// dropped, nothing trimmed. A record that can never be presented (no answer besides blanks) stays
    /// in the list, as loaded, and is reported with its file and line; the round skips it.
    /// </summary>
    public void Load()
    {
        Questions = [];
        var text = DataFile?.Text ?? string.Empty;
        var line = 0;
        foreach (var piece in text.Split('\n'))
        {
            line++;
            if (piece.Length == 0)
                continue;
            // A line no screen can show (the bank checker's own limit) is reported and left out whole.
            if (piece.Length > MaxLineLength)
            {
                Log.Warning($"{DataFile?.Name}:{line}: the line has {piece.Length} characters, more than {MaxLineLength}; it will not be asked.");
                Questions.Add([piece[..40]]);
                continue;
            }

            var record = piece.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (!IsPresentable(record))
            {
                Log.Warning(HasAnswer(record)
                    ? $"{DataFile?.Name}:{line}: the right answer is blank; it will not be asked."
                    : $"{DataFile?.Name}:{line}: a question needs at least one answer; it will not be asked.");
            }
            Questions.Add(record);
        }

        if (!Questions.Any(IsPresentable))
            Log.Error($"{DataFile?.Name}: the bank of \"{Name}\" has no question that can be asked.");
    }

    public readonly void Suffle() => Questions.Shuffle();

    /// <summary>
    /// A record can be asked when its right answer (the first after the question) is not blank once
    /// trimmed: a blank key would leave no button right, and the 50/50 would score the question as won.
    /// </summary>
    public static bool IsPresentable(string[] record) => record.Length >= 2 && record[1].Trim().Length > 0;

    private static bool HasAnswer(string[] record)
    {
        for (var i = 1; i < record.Length; i++)
        {
            if (record[i].Trim().Length > 0)
                return true;
        }

        return false;
    }

    public readonly bool HasPresentableQuestions => Questions.Any(IsPresentable);
}
