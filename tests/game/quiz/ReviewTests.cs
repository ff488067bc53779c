using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

/// <summary>The review's boxes and the progress screen's days, counted in the player's own days.</summary>
public sealed class ReviewTests
{
    private static TimeZoneInfo Zone(int hours) => TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0;-0}", TimeSpan.FromHours(hours), "test", "test");

    // Box after an answer, and when it is due: at once in box 1, else from the start of the player's day.
    [Theory]
    [InlineData(1, true, 0, "2026-03-02T03:00:00Z", 2, "2026-03-03T00:00:00Z")]
    // 22:00 of 1 March in UTC-5: "tomorrow" is 2 March there, 05:00 in UTC.
    [InlineData(1, true, -5, "2026-03-02T03:00:00Z", 2, "2026-03-02T05:00:00Z")]
    [InlineData(2, true, 0, "2026-03-02T23:59:00Z", 3, "2026-03-05T00:00:00Z")]
    [InlineData(4, true, 0, "2026-03-02T12:00:00Z", 5, "2026-03-16T00:00:00Z")]
    // The last box keeps a question that stays right, every 14 days.
    [InlineData(5, true, 0, "2026-03-02T12:00:00Z", 5, "2026-03-16T00:00:00Z")]
    [InlineData(4, false, 0, "2026-03-02T12:00:00Z", 1, "2026-03-02T12:00:00Z")]
    [InlineData(1, false, 3, "2026-03-02T12:00:00Z", 1, "2026-03-02T12:00:00Z")]
    public void An_answer_moves_the_box_and_sets_when_it_comes_back(int box, bool right, int zone, string at, int next, string due)
    {
        var when = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(next, Leitner.After(box, right));
        Assert.Equal(DateTimeOffset.Parse(due, System.Globalization.CultureInfo.InvariantCulture), Leitner.Due(next, when, Zone(zone)));
    }

    [Fact]
    public void Across_a_change_of_summer_time_the_question_comes_back_at_the_local_midnight()
    {
        // Summer time from 29 March 2026 at 02:00: +1 before, +2 after.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("test summer", TimeSpan.FromHours(1), "test", "test", "test", [rule]);
        var at = new DateTimeOffset(2026, 3, 27, 12, 0, 0, TimeSpan.Zero);
        // Box 3: three days later, 30 March at 00:00 local, which is +2 by then.
        Assert.Equal(new DateTimeOffset(2026, 3, 29, 22, 0, 0, TimeSpan.Zero), Leitner.Due(3, at, zone));
    }

    [Theory]
    [InlineData(0, 0, new string[0])]
    [InlineData(0, 1, new[] { "2026-03-02T10:00:00Z", "2026-03-02T23:00:00Z" })]
    [InlineData(0, 3, new[] { "2026-03-01T10:00:00Z", "2026-03-04T10:00:00Z", "2026-03-05T10:00:00Z", "2026-03-03T10:00:00Z", "2026-03-07T10:00:00Z" })]
    // Two rounds an hour apart on both sides of midnight in UTC+2 are one day there.
    [InlineData(2, 1, new[] { "2026-03-02T22:30:00Z", "2026-03-02T23:30:00Z" })]
    [InlineData(0, 2, new[] { "2026-03-02T22:30:00Z", "2026-03-03T00:30:00Z" })]
    public void The_longest_streak_counts_days_in_a_row_in_the_players_zone(int zone, int streak, string[] times)
    {
        var parsed = times.Select(t => DateTimeOffset.Parse(t, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(streak, ProgressFigures.StreakOf(parsed, Zone(zone)));
    }

    [Fact]
    public void A_category_never_played_has_its_levels_empty_and_the_best_kept_from_before_the_rounds_were_stored()
    {
        var t = new DateTimeOffset(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);
        var rounds = new[] { new StoredRound("Gramática", false, 9, t, 10, 2, "", new Dictionary<string, (int, int)> { ["A1"] = (2, 3) }) };
        var figures = ProgressFigures.From(rounds, ["Gramática", "Sinónimos"], [30, 4], TimeZoneInfo.Utc);
        Assert.Equal((30L, 1, 1), (figures.Categories[0].Best, figures.Categories[0].Rounds, figures.Categories[0].LongestStreak));
        Assert.Equal(2.0 / 3, figures.Categories[0].Levels[0].Share);
        var never = figures.Categories[1];
        Assert.Equal((4L, 0, 0), (never.Best, never.Rounds, never.LongestStreak));
        Assert.Equal(ProgressFigures.Levels, never.Levels.Select(l => l.Level));
        Assert.All(never.Levels, l => Assert.Null(l.Share));
    }
}
