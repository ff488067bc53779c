/*
 * Plays short rounds and checks the feedback around the score: labels, beats, sounds and the
 * banner. The rounds are steered by RightButton and WrongButton, which need the category being
 * played, and a wrong answer is the usual way to end one. Effects that last a few frames are
 * caught by polling with Until or by stepping frame by frame, since a single look afterwards would
 * miss them. LoseAfter carries the common path from a ready question to settled results, and
 * WithBest stores a best before the game starts.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>What a round tells beyond the score: the best to beat, the points of each answer, the last seconds, the new best's sound, the banner.</summary>
public sealed class FeedbackScenarios
{
    private const string Gain = Player.Play + "/Gain";

    /// <summary>
    /// The best is written before the player is made, so the game finds it as if an earlier launch
    /// had left it there.
    /// </summary>
    private static Player WithBest(int category, int best)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt($"Category_{category}", best);
        return new Player(prefs: prefs);
    }

    /// <summary>
    /// Expects a round of this category with a question ready. With rightAnswers at 0 the loop is
    /// skipped and the round is lost on its first question. It returns only when the results have
    /// settled.
    /// </summary>
    private static void LoseAfter(Player p, int category, int rightAnswers)
    {
        for (var i = 0; i < rightAnswers; i++)
        {
            // Kept from before the click, so that the wait below can tell the next question from
            // this one.
            var question = p.Text(Player.Question);
            p.Click(Player.AnswerPath(p.RightButton(category)));
            p.UntilNextQuestion(question);
        }

        p.Click(Player.AnswerPath(p.WrongButton(category)));
        p.UntilSettled(Player.Results);
    }

    // (stored best, right answers at full stars → score 6 each)
    [Theory]
    [InlineData(20, 1, true)]
    [InlineData(6, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(5, 1, false)]
    [InlineData(0, 0, true)]
    public void The_results_show_the_best_to_beat_when_the_round_did_not_beat_it(int best, int rights, bool below)
    {
        using var p = WithBest(1, best);
        p.StartRound(1);
        LoseAfter(p, 1, rights);
        // Holds because the answers are given at once, with the stars still full. A best of 6
        // against one right answer is a tie, 6 to 6, and counts as not beaten, while a best of 5
        // is beaten.
        var score = 6 * rights;
        Assert.Equal(below, p.Shown(Player.Results + "/NoHighScore"));
        Assert.Equal(!below, p.Shown(Player.Results + "/HighScore"));
        // A best of 0 (a first round of no points) is not shown as one to beat.
        Assert.Equal(below && best > 0, p.Shown(Player.Results + "/NoHighScore/Best"));
        if (below && best > 0)
            Assert.Equal($"Tu récord: {best}", p.Text(Player.Results + "/NoHighScore/Best"));
        // The stored best never goes down: 20 against 6 stays 20, and 5 against 6 becomes 6.
        Assert.Equal(Math.Max(best, score), p.Best(1));
    }

    [Fact]
    public void Every_right_answer_pops_its_points_and_one_with_no_stars_left_pops_plus_zero()
    {
        using var p = new Player();
        p.StartRound(0);
        var gain = p.Host.Find<Label>(Gain);
        // The label stays in place between answers and is hidden by its alpha alone, so visibility
        // is read from the colour.
        Assert.Equal(0f, gain.Color.A);
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(0)));
        // The alpha is checked with the text, because the text alone would not show that the label
        // could be seen.
        p.Until(() => gain.Text == "+6" && gain.Color.A > 0.5f, "+6 over the score", frames: 200);
        p.UntilNextQuestion(question);
        Assert.Equal(0f, gain.Color.A);

        // Past the last star's threshold: the answer counts, and says it brings nothing.
        p.RunFor(18f);
        Assert.Equal([false, false, false, false], p.Stars());
        p.Click(Player.AnswerPath(p.RightButton(0)));
        p.Until(() => gain.Text == "+0" && gain.Color.A > 0.5f, "+0 over the score", frames: 200);
        // The total is still the 6 of the first answer, so the "+0" agrees with what was added.
        Assert.Equal("6", p.Text(Player.Play + "/ScoreBox/Score"));
    }

    [Fact]
    public void In_the_last_five_seconds_the_time_bar_and_the_stars_held_beat_with_the_ticks_and_not_before()
    {
        // The last threshold is set at 0.8 so that the first star is still held when the final
        // five seconds begin. Without a held star there would be no star beat to count.
        using var p = new Player(s => s["GameConfiguration"]!["StarRewardPercentage"] = new System.Text.Json.Nodes.JsonArray(0.05, 0.1, 0.15, 0.8));
        p.StartRound(2);
        var bar = p.Host.Find(Player.Play + "/TimeBarBack").Transform;
        var star = p.Host.Find(Player.Play + "/Star0").Transform;
        var panel = p.Host.Find<PlayPanel>(Player.Play);
        var beatBefore = false;
        // Stops slightly above five seconds, so that the last step of this loop does not already
        // fall into the beating part.
        while (panel.RemainingQuestionTime > 5.05f)
        {
            p.Step();
            // The |= remembers a single frame off scale 1, even if the next frame is back to rest.
            beatBefore |= bar.LocalScale.Y != 1f || star.LocalScale.X != 1f;
        }

        Assert.False(beatBefore);
        var barBeats = 0;
        var starBeats = 0;
        // Taken as a baseline, so that only ticks heard from here on are counted.
        var ticks = p.Heard(SoundLibrary.Tick);
        // The question is left unanswered, and the loop ends when the panel stops being ready.
        while (panel.IsReady)
        {
            p.Step();
            // These counters add up frames and not beats: one beat stays above the limit for
            // several frames. That is why the ranges below start at 10 for five beats.
            if (bar.LocalScale.Y > 1.2f)
                barBeats++;
            if (star.LocalScale.X > 1.05f && p.Stars()[0])
                starBeats++;
        }

        // Five beats of several frames each, as many as the ticks.
        Assert.Equal(5, p.Heard(SoundLibrary.Tick) - ticks);
        Assert.InRange(barBeats, 10, 200);
        Assert.InRange(starBeats, 10, 200);
        Assert.Equal(1f, bar.LocalScale.Y);
    }

    [Fact]
    public void A_new_best_has_its_own_sound_heard_in_full_before_the_silent_results()
    {
        using var p = new Player();
        p.StartRound(3);
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(3)));
        p.UntilNextQuestion(question);
        p.Click(Player.AnswerPath(p.WrongButton(3)));
        RecordedVoice? record = null;
        // Stepped by hand because the volume has to be checked on each frame while the sound
        // plays. A wait for the results would see only the end.
        while (!p.Shown(Player.Results))
        {
            p.Step();
            // Keeps the first voice found, so the later checks follow that same playback.
            record ??= p.Host.Audio.Voices.FirstOrDefault(v => v.Clip.Name == SoundLibrary.NewBest);
            if (record is { IsPlaying: true })
                Assert.True(SoundManager.Instance!.HeardVolume > 0f, "the new best's sound is muted");
        }

        Assert.NotNull(record);
        // The voice must already be over when the results appear. One still alive at that point
        // would be silenced with them.
        Assert.False(record.IsAlive, "the new best's sound was cut by the results");
        Assert.Equal(1, p.Heard(SoundLibrary.NewBest));

        // A round below it: no such sound.
        p.UntilSettled(Player.Results);
        p.Click(Player.Results + "/PlayAgain");
        p.UntilReady();
        // Losing at once scores 0 against the best of 6 just stored, so the count of this sound
        // must stay at 1.
        LoseAfter(p, 3, 0);
        Assert.Equal(1, p.Heard(SoundLibrary.NewBest));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_banner_advertises_another_category_than_the_one_played(int category)
    {
        var look = GameAdLook.Look.HouseAds;
        // Single also demands that exactly one house ad has the topic of this category; none or
        // two would throw.
        var own = look.Single(a => a.Topic == PlayPanel.BannerTopic(category)).Title;
        using var p = new Player(s => s["AdNetwork"]!["FillRate"] = 1.0, fakeAds: false);
        var titles = new List<string>();
        // Rounds of another category first, then of this one: the banner loads again when the category changes.
        foreach (var played in new[] { (category + 1) % 4, category, category, category })
        {
            // The first round is of the next category, wrapping from 3 to 0, so the banner loaded
            // then may rightly advertise the category under test. Only the three rounds after it
            // are collected.
            p.StartRound(played);
            p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && Strip(p) is not null, "the banner strip", frames: 600);
            if (played == category)
                titles.Add(Strip(p)!.Find("Title")!.GetComponent<Label>()!.Text);
            p.LeaveRound();
            p.UntilSettled(Player.Menu);
        }

        Assert.Equal(3, titles.Count);
        Assert.DoesNotContain(own, titles);
    }

    /// <summary>
    /// Gives null while the overlay has not been made or no banner is active, which lets callers
    /// poll it. Two active banners at once would throw.
    /// </summary>
    private static SceneObject? Strip(Player p) => p.Host.Engine.Find("AdOverlay/Banners")?.Children.SingleOrDefault(c => c.ActiveSelf);
}
