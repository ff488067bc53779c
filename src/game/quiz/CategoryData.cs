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

    public CategoryData()
    {
        Name = "";
        Questions = [];
    }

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
            var record = piece.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (!IsPresentable(record))
                Log.Warning($"{DataFile?.Name}:{line}: a question needs at least one answer; it will not be asked.");
            Questions.Add(record);
        }

        if (!Questions.Any(IsPresentable))
            Log.Error($"{DataFile?.Name}: the bank of \"{Name}\" has no question that can be asked.");
    }

    public readonly void Suffle() => Questions.Shuffle();

    /// <summary>A record can be asked when it has a question and at least one answer that is not blank once trimmed.</summary>
    public static bool IsPresentable(string[] record)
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
