using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Right answers out of those asked at one level ("" for questions without one).</summary>
internal readonly record struct LevelShare(string Level, int Right, int Asked)
{
    /// <summary>The share of right answers, null when none was asked.</summary>
    public double? Share => Asked == 0 ? null : (double)Right / Asked;
}

/// <summary>One category's figures: the scores of its last rounds (oldest first), its best, its rounds, its longest streak of days, its shares per level.</summary>
internal sealed record CategoryProgress(string Name, IReadOnlyList<long> LastScores, long Best, int Rounds, int LongestStreak, IReadOnlyList<LevelShare> Levels);

/// <summary>The figures of the progress screen: per category, and over every round and review.</summary>
internal sealed record ProgressFigures(IReadOnlyList<CategoryProgress> Categories, int Rounds, int Reviews, int LongestStreak)
{
    /// <summary>How many of the last rounds the plot shows.</summary>
    public const int Shown = 12;

    public static readonly string[] Levels = ["A1", "A2", "B1", "B2", "C1", "C2"];

    /// <summary>
    /// The figures of <paramref name="rounds"/> (any order) for the categories named; the best line is
    /// the best of the rounds stored and of <paramref name="kept"/> (the best each category keeps,
    /// from before rounds were stored). Days are the player's, in <paramref name="zone"/>.
    /// </summary>
    public static ProgressFigures From(IReadOnlyList<StoredRound> rounds, IReadOnlyList<string> categories, IReadOnlyList<long> kept, TimeZoneInfo zone)
    {
        var ordered = rounds.OrderBy(r => r.Time).ThenBy(r => r.Id).ToList();
        var list = new List<CategoryProgress>();
        for (var i = 0; i < categories.Count; i++)
        {
            var name = categories[i];
            var own = ordered.Where(r => !r.Review && r.Category == name).ToList();
            var best = Math.Max(i < kept.Count ? kept[i] : 0, own.Count == 0 ? 0 : own.Max(r => r.Score));
            var levels = new List<LevelShare>();
            foreach (var level in Levels.Append(""))
            {
                var right = own.Sum(r => r.Levels.TryGetValue(level, out var c) ? c.Right : 0);
                var asked = own.Sum(r => r.Levels.TryGetValue(level, out var c) ? c.Asked : 0);
                // Questions without a level show only when there are some.
                if (level.Length > 0 || asked > 0)
                    levels.Add(new LevelShare(level, right, asked));
            }

            list.Add(new CategoryProgress(name, [.. own.Skip(Math.Max(0, own.Count - Shown)).Select(r => r.Score)], best, own.Count,
                StreakOf(own.Select(r => r.Time), zone), levels));
        }

        return new ProgressFigures(list, ordered.Count(r => !r.Review), ordered.Count(r => r.Review), StreakOf(ordered.Select(r => r.Time), zone));
    }

    /// <summary>The most days in a row with at least one of <paramref name="times"/>, counted in <paramref name="zone"/>.</summary>
    public static int StreakOf(IEnumerable<DateTimeOffset> times, TimeZoneInfo zone)
    {
        var days = times.Select(t => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(t, zone).DateTime)).Distinct().Order().ToList();
        var longest = 0;
        var run = 0;
        for (var i = 0; i < days.Count; i++)
        {
            run = i > 0 && days[i].DayNumber == days[i - 1].DayNumber + 1 ? run + 1 : 1;
            longest = Math.Max(longest, run);
        }

        return longest;
    }
}
