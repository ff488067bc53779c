/*
 * Drives a running round into its pause and out again through Player, by keys, clicks and, once, a
 * direct call. Most scenarios take a reading (time left, score, stars, sounds heard), let game
 * time pass while paused, and compare. The state is seen from three sides that have to agree:
 * PlayPanel.IsPaused, the GamePaused flag of the host's clock, and the pause card on screen.
 * Others cover what reaches a paused round from outside, such as an ad reward, a minimised window
 * or the sound button.
 */
using Palabras.Game.Tests.Ads;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The pause of a round: how it opens, what stands still and what is hidden, and the two ways out.</summary>
public sealed class PauseScenarios
{
    private const string Card = Player.Pause + "/Card";

    private static PlayPanel Panel(Player p) => p.Host.Find<PlayPanel>(Player.Play);

    /// <summary>
    /// The question is hidden by the alpha of its group, which Shown does not look at: Shown only
    /// reads whether the object is active.
    /// </summary>
    private static float QuestionAlpha(Player p) => p.Host.Find<CanvasGroup>(Player.Play + "/Question").Alpha;

    public enum Opener
    {
        P,
        Escape,
        BackArrow,
    }

    [Theory]
    [InlineData(Opener.P)]
    [InlineData(Opener.Escape)]
    [InlineData(Opener.BackArrow)]
    public void Each_way_in_stops_the_timer_and_the_stars_hides_the_question_and_Continuar_goes_on_where_it_was(Opener opener)
    {
        using var p = new Player();
        p.StartRound(1);
        // Into the time where stars go: the first is lost at 85 % of the 22 s.
        p.RunFor(4f);
        // Read before the pause opens, to compare with later. 15 % of 22 s is 3.3 s, so after 4 s
        // the first star is already at stake and a timer that still ran would soon cost more.
        var left = Panel(p).RemainingQuestionTime;
        var stars = p.Stars();
        var question = p.Text(Player.Question);
        switch (opener)
        {
            case Opener.P: p.Press(Key.P); break;
            case Opener.Escape: p.Press(Key.Escape); break;
            default: p.Click(Player.Play + "/Back"); break;
        }

        Assert.True(p.Shown(Player.Pause));
        Assert.True(p.Host.Clock.GamePaused);
        // The bold tags are taken out, so only the words of the title count here, while the
        // captions below are compared with their tags.
        Assert.Equal("Pausa", p.Text(Card + "/Title").Replace("<b>", "", StringComparison.Ordinal).Replace("</b>", "", StringComparison.Ordinal));
        Assert.Equal("<b>Continuar</b>", p.Text(Card + "/Continue/Caption"));
        Assert.Equal("<b>Salir al menú</b>", p.Text(Card + "/Leave/Caption"));
        Assert.Equal(0f, QuestionAlpha(p));

        // Long enough for the question to run out twice: nothing moves, no answer key acts, nothing is heard.
        var fins = p.Heard("fin");
        // Sounds are counted from here, because Heard gives the total since the game started and a
        // star may already have been lost.
        var lost = p.Heard("estrella_perdida");
        p.RunFor(50f);
        // Answer keys follow the buttons: button 0 is D1, button 2 is D3. RightButton still finds
        // the answer here because the hidden buttons stay active, only their group's alpha is 0.
        p.Press(Key.D1 + p.RightButton(1));
        p.Press(Key.C);
        // The first reading was taken before the opening key or click, so a few frames of
        // difference are allowed.
        Assert.Equal(left, Panel(p).RemainingQuestionTime, 0.05f);
        Assert.Equal(stars, p.Stars());
        Assert.Equal(fins, p.Heard("fin"));
        Assert.Equal(lost, p.Heard("estrella_perdida"));
        Assert.Equal(0, Panel(p).Score);
        Assert.True(p.Shown(Player.Play));

        p.Click(Card + "/Continue");
        Assert.False(p.Shown(Player.Pause));
        Assert.False(p.Host.Clock.GamePaused);
        Assert.Equal(1f, QuestionAlpha(p));
        Assert.Equal(question, p.Text(Player.Question));
        Assert.True(Panel(p).IsReady);
        // The clock goes on from where it stood.
        p.RunFor(1f);
        Assert.Equal(left - 1f, Panel(p).RemainingQuestionTime, 0.1f);
        p.Press(Key.D1 + p.RightButton(1));
        // Waits for the score to rise, since the points do not have to be there on the frame of
        // the key press.
        p.Until(() => Panel(p).Score > 0, "the points of the right answer");
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.Enter)]
    public void A_key_on_the_pause_resumes_and_the_same_press_does_not_pause_again(Key key)
    {
        using var p = new Player();
        p.StartRound(0);
        p.Press(Key.Escape);
        Assert.True(Panel(p).IsPaused);
        p.Press(key);
        Assert.False(Panel(p).IsPaused);
        Assert.False(p.Shown(Player.Pause));
        // Ten more frames, so that a press passed on to the round behind the card would show up as
        // a new pause.
        p.Step(10);
        Assert.False(Panel(p).IsPaused);
        Assert.True(Panel(p).IsReady);
    }

    [Fact]
    public void Salir_al_menu_leaves_as_the_back_control_always_did_storing_nothing_and_the_next_round_is_not_paused()
    {
        using var p = new Player();
        p.StartRound(2);
        p.Press(Key.D1 + p.RightButton(2));
        p.UntilNextQuestion("");
        // One right answer is worth 6 here. The round has to hold points before it is left, or the
        // check below that no best was stored would prove nothing.
        p.Until(() => Panel(p).Score == 6, "the points");
        p.Press(Key.Escape);
        // The ring starts hidden; the keys pick "Salir al menú".
        Assert.False(p.Shown(Card + "/Focus"));
        p.Press(Key.Down);
        p.Press(Key.Down);
        // The second Down has brought the ring to the leave button, so Enter acts on that one and
        // not on Continue.
        Assert.True(p.Rings(Card + "/Focus", Card + "/Leave"));
        p.Press(Key.Enter);
        p.UntilSettled(Player.Menu);
        Assert.False(p.Host.Clock.GamePaused);
        Assert.False(p.Shown(Player.Play));
        Assert.False(p.BannerUp);
        // The 6 points are dropped: a round left from the pause does not count as a best.
        Assert.Equal(0, p.Best(2));
        Assert.False(p.Host.Engine.App.QuitRequested);

        p.StartRound(2);
        // A pause left through the menu must not leak into the next round: the card is down, the
        // question visible again and the score back at 0.
        Assert.False(p.Shown(Player.Pause));
        Assert.Equal(1f, QuestionAlpha(p));
        Assert.Equal("0", p.Text(Player.Play + "/ScoreBox/Score"));
    }

    [Fact]
    public void Once_the_round_has_ended_P_pauses_nothing_and_Escape_goes_back_without_a_pause()
    {
        using var p = new Player();
        p.StartRound(0);
        // A wrong answer ends the round. The keys follow at once, before the results screen is
        // waited for.
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.Press(Key.P);
        Assert.False(p.Shown(Player.Pause));
        Assert.False(p.Host.Clock.GamePaused);
        p.Press(Key.Escape);
        Assert.False(p.Shown(Player.Pause));
        p.UntilSettled(Player.Menu);
        Assert.False(p.Host.Clock.GamePaused);
    }

    [Fact]
    public void The_pause_shows_its_keys_and_takes_no_click_on_the_hidden_answers_and_a_second_P_while_open_changes_nothing()
    {
        using var p = new Player();
        p.StartRound(1);
        var right = Player.AnswerPath(p.RightButton(1));
        p.Press(Key.Escape);
        Assert.Equal("<b>Esc</b>", p.Text(Card + "/Continue/Key/Text"));
        Assert.Equal("<b>M</b>", p.Text(Card + "/Leave/Key/Text"));
        Assert.Equal("<b>Esc</b>", p.Text(Player.Play + "/Back/Key/Text"));
        // Calls Pause directly, because pressing P on an open pause would resume the round instead
        // of asking for a second pause.
        p.Host.Find<PlayPanel>(Player.Play).Pause();
        p.Click(right);
        p.RunFor(1f);
        Assert.Equal(0, p.Heard("acierto"));
        Assert.True(Panel(p).IsPaused);
        // One "Continuar" ends it, however often it was asked for.
        p.Click(Card + "/Continue");
        Assert.False(Panel(p).IsPaused);
        Assert.False(p.Host.Clock.GamePaused);
        // Exactly one log line shows that the second request was ignored rather than stacked on
        // the first.
        Assert.Single(p.Host.Lines(LogLevel.Info), l => l == "Round paused.");
    }

    [Fact]
    public void Pausing_during_the_star_count_holds_it_and_the_points_all_arrive_after()
    {
        using var p = new Player();
        p.StartRound(3);
        p.Click(Player.AnswerPath(p.RightButton(3)));
        // Two frames let the count begin without letting it end. The check below that the score is
        // under 6 proves that the pause caught it on the way.
        p.Step(2);
        p.Press(Key.P);
        var score = Panel(p).Score;
        p.RunFor(5f);
        Assert.Equal(score, Panel(p).Score);
        Assert.True(score < 6);
        p.Press(Key.P);
        p.Until(() => Panel(p).IsReady && Panel(p).Score == 6, "the whole count and the next question");
    }

    [Fact]
    public void Minimising_while_paused_keeps_the_pause_and_restoring_brings_it_back_as_it_was()
    {
        using var p = new Player();
        p.StartRound(0);
        p.Press(Key.P);
        var left = Panel(p).RemainingQuestionTime;
        // Clock.Paused stands for the minimised window and is separate from GamePaused, the pause
        // of the round. Clearing the first must leave the second set.
        p.Host.Clock.Paused = true;
        p.Step(30);
        p.Host.Clock.Paused = false;
        p.RunFor(3f);
        Assert.True(p.Shown(Player.Pause));
        // Compared exactly, unlike in the first scenario, because this reading was taken when the
        // pause was already open.
        Assert.Equal(left, Panel(p).RemainingQuestionTime);
    }

    [Fact]
    public void A_50_50_reward_that_arrives_during_the_pause_waits_for_Continuar()
    {
        // Gives category 0 a bank of twenty questions with one right and one wrong answer each.
        // With two buttons shown, a 50/50 that takes away the wrong one leaves just the right
        // answer, so the reward can be heard as "acierto".
        using var p = new Player(s => s["GameConfiguration"]!["Data"]![0]!["DataFile"] = "dos.txt", files: assets =>
            File.WriteAllLines(Path.Combine(assets, "dos.txt"), [.. Enumerable.Range(1, 20).Select(i => $"Pregunta {i}|bien|mal")]));
        p.StartRound(0);
        Assert.Equal(2, p.AnswersShown().Count);
        // The network's events are raised off the main thread, and the step after it gives the
        // game a frame to take them in before C asks for the video.
        RecordingAdNetwork.OffMainThread(p.Ads.Rewarded.RaiseLoaded);
        p.Step();
        p.Press(Key.C);
        Assert.Equal(1, p.Ads.Count("rewarded show"));
        p.Press(Key.P);
        RecordingAdNetwork.OffMainThread(() =>
        {
            p.Ads.Rewarded.RaiseReward();
            p.Ads.Rewarded.RaiseClosed();
        });
        p.RunFor(1f);
        // The warning proves that the reward did arrive during the pause. Without it, the silence
        // checked next could just mean that it was lost.
        Assert.Contains("REWARDED VIDEO WATCHED", p.Host.Lines(LogLevel.Warning));
        Assert.Equal(0, p.Heard("acierto"));
        Assert.True(Panel(p).IsPaused);
        p.Press(Key.P);
        p.Until(() => p.Heard("acierto") == 1, "the answer the 50/50 gives");
    }

    [Fact]
    public void The_sound_button_over_the_pause_still_switches_the_sound()
    {
        using var p = new Player();
        p.StartRound(0);
        p.Press(Key.P);
        // The default of 1 makes this hold whether or not the sound setting has been stored yet.
        Assert.Equal(1, p.Host.Prefs.GetInt(GameData.VolumeKey, 1));
        p.Click("Canvas/Sound");
        Assert.Equal(0, p.Host.Prefs.GetInt(GameData.VolumeKey, 1));
        Assert.True(Panel(p).IsPaused);
        p.Click("Canvas/Sound");
        Assert.Equal(1, p.Host.Prefs.GetInt(GameData.VolumeKey, 1));
    }
}
