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

    /// <summary>The music's and the effects' own levels, 0 to 1, under the sound switch of <see cref="VolumeKey"/>.</summary>
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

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

    /// <summary>A level stored under <paramref name="key"/>: 1 when none is; a value that is no level is reported and read as 1.</summary>
    public static float GetLevel(string key)
    {
        var level = Store.GetFloat(key, 1f);
        if (float.IsFinite(level) && level is >= 0f and <= 1f)
            return level;
        Log.Warning($"Preferences {Store.FilePath ?? "(in memory)"}: \"{key}\" holds {level.ToString(CultureInfo.InvariantCulture)}, which is no volume (0 to 1); it is read as 1.");
        return 1f;
    }

    public static void SetLevel(string key, float level)
    {
        Store.SetFloat(key, level);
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
