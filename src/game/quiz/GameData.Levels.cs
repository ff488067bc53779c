using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The chosen level and the best scores of the levels other than the whole bank.</summary>
internal static partial class GameData
{
    public const string LevelKey = "Level";

    /// <summary>The best score of a category at a level other than the whole bank: "Category_0_Inicial".</summary>
    public const string LevelScoreKey = "Category_{0}_{1}";

    public static string CategoryScoreKey(int index, GameLevel level) =>
        level == GameLevel.All ? CategoryScoreKey(index) : string.Format(CultureInfo.InvariantCulture, LevelScoreKey, index, level);

    /// <summary>The level last chosen; a stored value that names no level gives the whole bank.</summary>
    public static GameLevel GetLevel()
    {
        var stored = Store.GetInt(LevelKey, 0);
        if (Enum.IsDefined((GameLevel)stored))
            return (GameLevel)stored;
        Log.Warning($"Preference \"{LevelKey}\" holds {stored}, which names no level; playing every level.");
        return GameLevel.All;
    }

    public static void SetLevel(GameLevel level)
    {
        Store.SetInt(LevelKey, (int)level);
        Store.Save();
    }

    public static int GetCategoryScore(int index, GameLevel level) => Store.GetInt(CategoryScoreKey(index, level), 0);

    public static void SetCategoryScore(int index, GameLevel level, int score)
    {
        Store.SetInt(CategoryScoreKey(index, level), score);
        Store.Save();
    }

    public static bool IsHighScore(int index, GameLevel level, int score) => GetCategoryScore(index, level) < score;
}
