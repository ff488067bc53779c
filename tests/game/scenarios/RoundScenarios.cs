using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>Whole rounds as a player plays them, checking at each step what the screens show, what is heard and what is stored.</summary>
public sealed class RoundScenarios
{
    private static string Score(Player p) => p.Text(Player.Play + "/ScoreBox/Score");

    // Every category: its bank, its name, and a question with a gap (grammar) or without one (the others).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_round_of_each_category_from_the_menu_through_two_questions_to_the_results_and_back(int category)
    {
        using var p = new Player(s => s["GameConfiguration"]!["GameEndDelay"] = 1.5);
        Assert.Empty(p.Host.Lines(LogLevel.Error));
        var name = p.Config.Name(category);
        var badge = $"{Player.Menu}/Category{category}/Badge";
        // Time on the menu is not play time.
        p.RunFor(3f);
        // Never scored: the empty star and no score; its bank is playable.
        Assert.False(p.Shown(badge + "/Score"));
        Assert.True(p.Shown(badge + "/NoScore"));
        Assert.False(p.Shown($"{Player.Menu}/Category{category}/Unavailable"));

        p.Click($"{Player.Menu}/Category{category}");
        var chosenAt = p.Host.Clock.Time;
        p.Until(() => p.Shown(Player.Wait) && !p.Fading, "the countdown");
        Assert.False(p.Shown(Player.Menu));
        Assert.False(p.Shown(Player.Play));
        Assert.False(p.BannerUp);
        p.UntilReady();
        // Every answer in the one size that fits the longest.
        p.Step(3);
        var sizes = Enumerable.Range(0, 4).Where(i => p.Shown(Player.AnswerPath(i))).Select(i => p.Host.Find<RichTextLabel>(Player.AnswerPath(i) + "/Text")).ToList();
        Assert.All(sizes, l => Assert.False(l.EnableAutoSizing));
        Assert.Single(sizes.Select(l => l.FontSize).Distinct());
        Assert.False(p.Shown(Player.Wait));
        Assert.True(p.BannerUp);

        // The first question: the category's title, a clean score, four stars, a full bar, four answers.
        Assert.Equal(name.ToUpperInvariant(), p.Text(Player.Play + "/Category"));
        Assert.Equal("0", Score(p));
        Assert.Equal([true, true, true, true], p.Stars());
        Assert.InRange(p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount, 0.95f, 1f);
        var first = p.Record(category);
        var shown = p.Text(Player.Question);
        if (first.Question.Contains('_', StringComparison.Ordinal))
            Assert.Equal(first.Question.Replace("_", p.Config.MissingWordText, StringComparison.Ordinal), shown);
        else
            Assert.Equal(first.Question, shown);
        Assert.Equal(category == 0, first.Question.Contains('_', StringComparison.Ordinal));
        Assert.Equal(4, p.AnswersShown().Distinct().Count());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(p.Mark(i)));
        Assert.True(p.Shown(Player.Play + "/Tip/HasRewardedTip"));
        Assert.False(p.Shown(Player.Play + "/Tip/HasFreeTip"));

        // Right, with all four stars: the pressed button is marked, the stars turn into 6 points.
        var right = p.RightButton(category);
        p.Click(Player.AnswerPath(right));
        Assert.Equal(ShapeNames.Check, p.Mark(right));
        Assert.All(Enumerable.Range(0, 4).Where(i => i != right), i => Assert.Null(p.Mark(i)));
        Assert.Equal(1, p.Heard("acierto"));
        // Each point makes the score pop.
        var score = p.Host.Find(Player.Play + "/ScoreBox/Score").Transform;
        p.Until(() => score.LocalScale.X > 1.1f, "the score's pop", frames: 120);
        p.UntilNextQuestion(shown);
        Assert.Equal("6", Score(p));
        Assert.Equal(4, p.Heard("estrella_ganada"));
        Assert.Equal([true, true, true, true], p.Stars());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(p.Mark(i)));

        // The timer drains: a fifth of 22 s later the rightmost star is gone, with its sound.
        p.RunFor(22f * 0.2f + 0.1f);
        Assert.Equal([true, true, true, false], p.Stars());
        Assert.Equal(1, p.Heard("estrella_perdida"));
        Assert.InRange(p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount, 0.7f, 0.8f);

        // Wrong: the pressed button gets the cross, the right one its check; the results come after the end delay.
        var second = p.Record(category);
        var wrong = p.WrongButton(category);
        var chosen = p.Text(Player.AnswerPath(wrong) + "/Text");
        var rightNow = p.RightButton(category);
        p.Click(Player.AnswerPath(wrong));
        var endedAt = p.Host.Clock.Time;
        Assert.Equal(ShapeNames.Cross, p.Mark(wrong));
        Assert.Equal(ShapeNames.Check, p.Mark(rightNow));
        Assert.Equal(1, p.Heard("fin"));
        // The play time stored is the round's, from the choice to the end (the countdown included).
        Assert.InRange(p.Host.Prefs.GetFloat("PlayTime"), endedAt - chosenAt - 0.2f, endedAt - chosenAt + 0.2f);
        // Further answers change nothing.
        p.Click(Player.AnswerPath(rightNow));
        Assert.Equal(ShapeNames.Cross, p.Mark(wrong));
        p.RunFor(1.5f - 0.1f);
        Assert.False(p.Shown(Player.Results));
        p.Until(() => p.Shown(Player.Results), "the results", frames: 40);
        p.UntilSettled(Player.Results);
        Assert.False(p.BannerUp);

        // The first answer's 6; the stars held at a wrong answer count nothing. A new best.
        Assert.Equal(name.ToUpperInvariant(), p.Text(Player.Results + "/Category"));
        Assert.Equal("6", p.Text(Player.Results + "/Score"));
        Assert.True(p.Shown(Player.Results + "/HighScore"));
        Assert.False(p.Shown(Player.Results + "/NoHighScore"));
        Assert.Contains(p.Text(Player.Results + "/Message"), p.Config.Messages(6));
        Assert.True(p.Shown(Player.Results + "/Missed/Text"));
        var told = second.Question.Contains('_', StringComparison.Ordinal)
            ? second.Question.Replace("_", $"<b>{second.Right}</b>", StringComparison.Ordinal)
            : $"{second.Question}<br><b>{second.Right}</b>";
        Assert.Equal($"{told}<br><color=#CB4122>Tu respuesta: {chosen}</color>", p.Text(Player.Results + "/Missed/Text"));
        Assert.Equal(6, p.Best(category));
        Assert.Contains(name, p.Host.Lines().Concat(StoredEventNames(p)));

        // Back to the menu: the badge shows the best.
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        Assert.False(p.Shown(Player.Results));
        Assert.True(p.Shown(badge + "/Score"));
        Assert.False(p.Shown(badge + "/NoScore"));
        Assert.Equal("6", p.Text(badge + "/Score/Value"));
        Assert.False(p.BannerUp);
        // Nothing went wrong on the way (a routine that fails says so in the log).
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    private static IEnumerable<string> StoredEventNames(Player p)
    {
        p.Release();
        return ((LocalAnalytics)p.Host.Engine.Services.Analytics).ReadEvents().Select(e => e.Name);
    }

    [Fact]
    public void Play_again_starts_a_clean_round_of_the_same_category_reshuffled_and_a_worse_round_is_no_best()
    {
        using var p = new Player();
        p.StartRound(1);
        var firstOfRound1 = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(1)));
        p.UntilNextQuestion(firstOfRound1);
        p.Click(Player.AnswerPath(p.WrongButton(1)));
        p.UntilSettled(Player.Results);
        Assert.Equal("6", p.Text(Player.Results + "/Score"));
        Assert.Equal(6, p.Best(1));

        p.Click(Player.Results + "/PlayAgain");
        // The countdown alone: the last round's play screen is not left up behind it.
        p.Until(() => p.Shown(Player.Wait) && !p.Fading, "the countdown");
        Assert.False(p.Shown(Player.Play));
        Assert.False(p.Shown(Player.Results));
        Assert.Equal("3", p.Text(Player.Wait + "/Count"));
        p.UntilReady();
        Assert.Equal("0", Score(p));
        Assert.Equal(p.Config.Name(1).ToUpperInvariant(), p.Text(Player.Play + "/Category"));
        Assert.Equal([true, true, true, true], p.Stars());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(p.Mark(i)));
        Assert.True(p.Shown(Player.Play + "/Tip/HasRewardedTip"));
        // Reshuffled: the round does not open on the last round's first question.
        Assert.NotEqual(firstOfRound1, p.Text(Player.Question));
        Assert.True(p.BannerUp);

        p.Click(Player.AnswerPath(p.WrongButton(1)));
        p.UntilSettled(Player.Results);
        Assert.Equal("0", p.Text(Player.Results + "/Score"));
        Assert.False(p.Shown(Player.Results + "/HighScore"));
        Assert.True(p.Shown(Player.Results + "/NoHighScore"));
        Assert.Equal("0", p.Text(Player.Results + "/NoHighScore/Value"));
        Assert.Contains(p.Text(Player.Results + "/Message"), p.Config.Messages(0));
        Assert.Equal(6, p.Best(1));

        // From the menu, another category after a scoring round starts from 0 too.
        p.Click(Player.Results + "/PlayAgain");
        p.UntilReady();
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(1)));
        p.UntilNextQuestion(question);
        p.LeaveRound();
        p.UntilSettled(Player.Menu);
        p.StartRound(2);
        Assert.Equal("0", Score(p));
        question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(2)));
        p.UntilNextQuestion(question);
        Assert.Equal("6", Score(p));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.0)]
    public void A_timeout_drains_every_star_ticks_the_last_seconds_and_the_results_tell_the_time_ran_out(double wait)
    {
        using var p = new Player(s => s["GameConfiguration"]!["GameWaitOnTimeout"] = wait);
        p.StartRound(3);
        var record = p.Record(3);
        var right = p.RightButton(3);
        var lost = new List<float>();
        var start = p.Host.Clock.Time;
        while (p.Ready)
        {
            var before = p.Heard("estrella_perdida");
            p.Step();
            if (p.Heard("estrella_perdida") > before)
                lost.Add(p.Host.Clock.Time - start);
        }

        // Each star at its share of the 22 s: 0.8, 0.6, 0.4, 0.2 of the time left.
        Assert.Equal(4, lost.Count);
        for (var i = 0; i < 4; i++)
            Assert.InRange(lost[i], 22f * 0.2f * (i + 1) - 0.1f, 22f * 0.2f * (i + 1) + 0.1f);
        Assert.Equal([false, false, false, false], p.Stars());
        Assert.Equal(5, p.Heard("tick"));
        Assert.Equal(0f, p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount, 0.01f);
        // No cross, no check: no button was pressed.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(p.Mark(i)));
        Assert.Equal(1, p.Heard("fin"));

        // The set wait after a timeout (even none), not the end delay after a wrong answer; then the fade's first half.
        var endedAt = p.Host.Clock.Time;
        p.Until(() => p.Shown(Player.Results), "the results", frames: 200);
        Assert.InRange(p.Host.Clock.Time - endedAt, (float)wait + 0.1f, (float)wait + 0.35f);
        Assert.Equal($"{record.Question}<br><b>{record.Right}</b><br><color=#CB4122>Tiempo agotado</color>", p.Text(Player.Results + "/Missed/Text"));
        Assert.Equal("0", p.Text(Player.Results + "/Score"));
        Assert.True(p.Shown(Player.Results + "/NoHighScore"));
        Assert.Equal(0, p.Best(3));
        _ = right;
    }

    [Fact]
    public void A_right_answer_pauses_before_the_next_question_and_the_score_counts_only_the_stars_held()
    {
        using var p = new Player(s => s["GameConfiguration"]!["QuestionRemoveDelay"] = 1.5);
        p.StartRound(2);
        // Two stars lost: 2 points.
        p.RunFor(22f * 0.4f + 0.1f);
        Assert.Equal([true, true, false, false], p.Stars());
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(2)));
        // Answered, the time stands still.
        var bar = p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount;
        p.Until(() => p.Heard("estrella_ganada") == 2, "two stars gained");
        Assert.Equal("2", Score(p));
        Assert.Equal(bar, p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount);
        // The question stays for the remove delay before it leaves.
        var gainedAt = p.Host.Clock.Time;
        p.Until(() => p.Text(Player.Question) != question, "the next question");
        Assert.True(p.Host.Clock.Time - gainedAt >= 1.5f, $"the next question came {p.Host.Clock.Time - gainedAt:0.00} s after the points");
        p.UntilReady();
        Assert.Equal([true, true, true, true], p.Stars());
        Assert.InRange(p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount, 0.97f, 1f);
        Assert.Equal("2", Score(p));
    }

    [Fact]
    public void The_countdown_counts_from_its_number_over_its_time_with_the_fill_following_the_time_left()
    {
        using var p = new Player(s =>
        {
            s["GameConfiguration"]!["GameCountdown"] = 6;
            s["GameConfiguration"]!["GamePrepareTime"] = 3;
            s["GameConfiguration"]!["GameCountdownPause"] = 0.5;
        });
        p.Click(Player.Menu + "/Category0");
        p.Until(() => p.Shown(Player.Wait), "the countdown");
        var ring = p.Image(Player.Wait + "/Ring");
        var seen = new List<(string Text, float At, float Fill)>();
        var start = -1f;
        while (p.Shown(Player.Wait) && p.Text(Player.Wait + "/Count") != "0")
        {
            var text = p.Text(Player.Wait + "/Count");
            if (start < 0f)
                start = p.Host.Clock.Time;
            if (seen.Count == 0 || seen[^1].Text != text)
                seen.Add((text, p.Host.Clock.Time - start, ring.FillAmount));
            // The fill is the share of the wait still left.
            Assert.InRange(ring.FillAmount, 1f - (p.Host.Clock.Time - start) / 3f - 0.02f, 1f - (p.Host.Clock.Time - start) / 3f + 0.02f);
            p.Step();
        }

        Assert.Equal(["6", "5", "4", "3", "2", "1"], seen.Select(s => s.Text));
        for (var i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].At, 0.5f * i - 0.04f, 0.5f * i + 0.04f);
        Assert.Equal(0f, ring.FillAmount);
        // "0" holds for the pause, then the play screen.
        var zeroAt = p.Host.Clock.Time;
        p.Until(() => p.Shown(Player.Play), "the play screen", frames: 120);
        Assert.InRange(p.Host.Clock.Time - zeroAt, 0.5f - 0.04f, 0.5f + 0.04f);
        Assert.False(p.Shown(Player.Wait));
    }
}
