namespace Palabras.Game;

/// <summary>The level a player chooses on the menu: the whole bank, or one band of the framework's levels.</summary>
internal enum GameLevel
{
    All = 0,
    Inicial = 1,
    Intermedio = 2,
    Avanzado = 3,
}

/// <summary>What each level asks, and how it is named on the menu.</summary>
internal static class Levels
{
    public static readonly GameLevel[] Choices = [GameLevel.All, GameLevel.Inicial, GameLevel.Intermedio, GameLevel.Avanzado];

    public static string Name(GameLevel level) => level switch
    {
        GameLevel.Inicial => "Inicial",
        GameLevel.Intermedio => "Intermedio",
        GameLevel.Avanzado => "Avanzado",
        _ => "Todos los niveles",
    };

    /// <summary>The levels of the framework a choice asks; empty for the whole bank.</summary>
    public static string Band(GameLevel level) => level switch
    {
        GameLevel.Inicial => "A1–A2",
        GameLevel.Intermedio => "B1–B2",
        GameLevel.Avanzado => "C1–C2",
        _ => "",
    };

    public static GameLevel Next(GameLevel level) => Choices[((int)level + 1) % Choices.Length];

    /// <summary>Whether a question of <paramref name="question"/>'s level is asked at <paramref name="level"/>; one with no level only with the whole bank.</summary>
    public static bool Includes(GameLevel level, QuestionLevel? question) => level switch
    {
        GameLevel.All => true,
        GameLevel.Inicial => question is QuestionLevel.A1 or QuestionLevel.A2,
        GameLevel.Intermedio => question is QuestionLevel.B1 or QuestionLevel.B2,
        GameLevel.Avanzado => question is QuestionLevel.C1 or QuestionLevel.C2,
        _ => false,
    };

    /// <summary>Whether <paramref name="level"/> narrows this bank: a bank whose notes give no level is asked whole at every level.</summary>
    public static bool Filters(CategoryData category, GameLevel level) => level != GameLevel.All && category.Notes is { HasLevels: true };

    /// <summary>Keeps, of a loaded category's questions, those of the level's band; the whole bank keeps all, untouched.</summary>
    public static void Narrow(ref CategoryData category, GameLevel level)
    {
        if (!Filters(category, level))
            return;
        var notes = category.Notes;
        category.Questions = category.Questions.FindAll(q => q.Length > 0 && Includes(level, notes.For(q[0]).Level));
    }

    /// <summary>Whether the category's bank holds a question that can be asked at <paramref name="level"/>.</summary>
    public static bool HasQuestions(CategoryData category, GameLevel level)
    {
        if (category.DataFile is null)
            return false;
        var filter = Filters(category, level);
        foreach (var line in category.DataFile.Text.Split('\n'))
        {
            if (line.Length == 0 || line.Length > CategoryData.MaxLineLength)
                continue;
            var record = line.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (CategoryData.IsPresentable(record) && (!filter || Includes(level, category.Notes.For(record[0]).Level)))
                return true;
        }

        return false;
    }
}
