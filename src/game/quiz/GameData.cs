using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Typed accessors over the preferences store. Every write is saved at once.</summary>
internal static partial class GameData
{
    public const string CategoryKey = "Category_{0}";
    public const string VolumeKey = "SoundVolume";
    public const string RateKey = "Rated";
    public const string PlayTime = "PlayTime";

    private static PreferencesStore Store => Engine.Current?.Prefs ?? throw new InvalidOperationException("No engine is running.");

    public static string CategoryScoreKey(int index) => string.Format(CultureInfo.InvariantCulture, CategoryKey, index);

    public static int GetCategoryScore(int index) => Store.GetInt(CategoryScoreKey(index), 0);

    public static void SetCategoryScore(int index, int score)
    {
        Store.SetInt(CategoryScoreKey(index), score);
        Store.Save();
    }

    public static bool IsHighScore(int index, int score) => GetCategoryScore(index) < score;

    public static int GetSoundVolume() => Store.GetInt(VolumeKey, 1);

    public static void SetSoundVolume(int volume)
    {
        Store.SetInt(VolumeKey, volume);
        Store.Save();
    }

    public static bool GetHasRated() => Store.GetInt(RateKey, 0) == 1;

    public static void SetHasRated(bool status)
    {
        Store.SetInt(RateKey, status ? 1 : 0);
        Store.Save();
    }

    public static float GetPlayTime() => Store.GetFloat(PlayTime, 0f);

    public static void SetPlayTime(float playTime)
    {
        Store.SetFloat(PlayTime, playTime);
        Store.Save();
    }

    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;
}
