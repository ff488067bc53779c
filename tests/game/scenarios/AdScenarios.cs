/*
 * Plays whole rounds through the Player driver and checks when ads appear, what they do to the
 * round and what is logged. Most scenarios use a recording network, where the test itself raises
 * the loaded, reward and closed events off the main thread and then steps the game so that it
 * takes them in. Those with fakeAds set to false run the desktop network instead, whose answers
 * wait on a worker that the test has to release. Settings are changed in the callback given to
 * Player, before the round starts.
 */
using Palabras.Game.Tests.Ads;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>What each kind of ad does to a round: the banner while playing, interstitials between questions as the pacing allows, the rewarded video that pays for the 50/50.</summary>
public sealed class AdScenarios
{
    /// <summary>
    /// Edits the settings JSON, so it only has an effect inside the callback given to Player. The
    /// section must already exist there, as the null-forgiving index assumes.
    /// </summary>
    private static void Paced(System.Text.Json.Nodes.JsonObject s, int seconds) => s["AdsManager"]!["SecondsBetweenAds"] = seconds;

    /// <summary>
    /// Makes ads available, so that a later count of zero shows comes from the game's own decision
    /// and not from an ad that had not loaded. It raises the event on all interstitials created so
    /// far, not just the newest.
    /// </summary>
    private static void LoadEverything(Player p)
    {
        foreach (var ad in p.Ads.Interstitials)
            RecordingAdNetwork.OffMainThread(ad.RaiseLoaded);
        RecordingAdNetwork.OffMainThread(p.Ads.Rewarded.RaiseLoaded);
        // The events arrive from another thread; a frame is stepped so the game can act on them
        // before the test goes on.
        p.Step();
    }

    private static void AnswerRight(Player p, int category)
    {
        // Read before the click, because UntilNextQuestion needs the old text to tell when the
        // question has changed.
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(category)));
        p.UntilNextQuestion(question);
    }

    [Fact]
    public void Interstitials_come_before_a_question_only_once_the_interval_has_passed_since_the_last()
    {
        using var p = new Player(s => Paced(s, 5));
        p.StartRound(0);
        LoadEverything(p);
        // The first question of the first round never has one.
        Assert.Equal(0, p.Ads.Count("interstitial show"));

        // Under 5 s after the round's start: none.
        AnswerRight(p, 0);
        Assert.Equal(0, p.Ads.Count("interstitial show"));
        // 4 s is less than the interval of 5; the time spent on the answers and the change of
        // question makes up the rest. Raising the interval or shortening those transitions can
        // upset this balance.
        p.RunFor(4f);
        AnswerRight(p, 0);
        Assert.Equal(1, p.Ads.Count("interstitial show"));
        Assert.Contains("SHOWING INTERSTITIAL", p.Host.Lines(LogLevel.Info));
        // The newest interstitial is the one on show. It is closed before the next load, so the
        // following questions start with no ad open.
        RecordingAdNetwork.OffMainThread(() => p.Ads.Interstitials[^1].RaiseClosed());
        LoadEverything(p);

        // The interval counts again from that one.
        AnswerRight(p, 0);
        Assert.Equal(1, p.Ads.Count("interstitial show"));
        p.RunFor(4f);
        AnswerRight(p, 0);
        Assert.Equal(2, p.Ads.Count("interstitial show"));
    }

    [Fact]
    public void With_no_interval_every_question_after_the_first_asks_for_an_interstitial()
    {
        using var p = new Player(s => Paced(s, 0));
        // Zero is an accepted interval, not a mistake to be reported.
        Assert.DoesNotContain(p.Host.Lines(LogLevel.Error), l => l.Contains("SecondsBetweenAds", StringComparison.Ordinal));
        p.StartRound(1);
        LoadEverything(p);
        // i is also the expected total: one interstitial for each question after the first, so 1,
        // 2 and 3.
        for (var i = 1; i <= 3; i++)
        {
            p.RunFor(0.2f);
            AnswerRight(p, 1);
            Assert.Equal(i, p.Ads.Count("interstitial show"));
            RecordingAdNetwork.OffMainThread(() => p.Ads.Interstitials[^1].RaiseClosed());
            LoadEverything(p);
        }
    }

    [Fact]
    public void A_watched_video_takes_two_wrong_answers_away_and_restarts_the_interstitial_pacing()
    {
        using var p = new Player(s => Paced(s, 5));
        p.StartRound(3);
        LoadEverything(p);
        // 6 s is past the 5 s interval, so without the video the next question would be due an
        // interstitial. That makes the zero further down meaningful.
        p.RunFor(6f);
        // Kept as text before the tip is used, to check afterwards that the right answer is among
        // the two that remain.
        var right = p.Text(Player.AnswerPath(p.RightButton(3)) + "/Text");
        Assert.True(p.Shown(Player.Play + "/Tip/HasRewardedTip"));

        p.Click(Player.Play + "/Tip");
        Assert.Equal(1, p.Ads.Count("rewarded show"));
        // The reward is raised before the close, both off the main thread. The scenario below that
        // raises only the close gets no reward, so the reward event is what pays.
        RecordingAdNetwork.OffMainThread(() =>
        {
            p.Ads.Rewarded.RaiseReward();
            p.Ads.Rewarded.RaiseClosed();
        });
        p.Step(2);
        Assert.Equal(2, p.AnswersShown().Count);
        Assert.Contains(right, p.AnswersShown());
        Assert.Contains("REWARDED VIDEO WATCHED", p.Host.Lines(LogLevel.Warning));

        // More than 5 s since the round began, but the video counts as the last ad: no interstitial yet.
        LoadEverything(p);
        AnswerRight(p, 3);
        Assert.Equal(0, p.Ads.Count("interstitial show"));
        // The two answers were taken from that question only; the next one shows all four again.
        Assert.Equal(4, p.AnswersShown().Count);
        // The pacing counts from the video: 4 s and the time around the answers bring it past 5 s,
        // and the first interstitial comes.
        p.RunFor(4f);
        AnswerRight(p, 3);
        Assert.Equal(1, p.Ads.Count("interstitial show"));
    }

    [Fact]
    public void A_video_closed_early_or_not_loaded_changes_nothing_and_the_tip_is_refused_between_questions()
    {
        using var p = new Player();
        p.StartRound(2);
        // Nothing loaded: nothing shown, a new load asked for.
        var loads = p.Ads.Calls.Count(c => c.StartsWith("rewarded load", StringComparison.Ordinal));
        p.Click(Player.Play + "/Tip");
        Assert.Equal(0, p.Ads.Count("rewarded show"));
        Assert.Equal(loads + 1, p.Ads.Calls.Count(c => c.StartsWith("rewarded load", StringComparison.Ordinal)));

        LoadEverything(p);
        // The C key does the same as clicking the tip, so this also covers the keyboard way in.
        p.Press(Key.C);
        Assert.Equal(1, p.Ads.Count("rewarded show"));
        // Closed without a reward: all four answers stay, and no line about the rewarded video is
        // logged as a warning.
        RecordingAdNetwork.OffMainThread(p.Ads.Rewarded.RaiseClosed);
        p.Step(2);
        Assert.Equal(4, p.AnswersShown().Count);
        Assert.DoesNotContain(p.Host.Lines(LogLevel.Warning), l => l.StartsWith("REWARDED VIDEO", StringComparison.Ordinal));

        // After a right answer, until the next question is in, the tip asks for nothing.
        LoadEverything(p);
        // Clicked directly and not through AnswerRight, which would wait for the next question and
        // miss the moment in between. A video was loaded just before, so the unchanged count means
        // that the tip was refused.
        p.Click(Player.AnswerPath(p.RightButton(2)));
        p.Click(Player.Play + "/Tip");
        Assert.Equal(1, p.Ads.Count("rewarded show"));
    }

    [Fact]
    public void The_banner_is_up_exactly_while_the_play_screen_is()
    {
        using var p = new Player();
        Assert.False(p.BannerUp);
        p.StartRound(0);
        Assert.True(p.BannerUp);
        Assert.Single(p.Ads.Banners);
        p.LeaveRound();
        p.UntilSettled(Player.Menu);
        Assert.False(p.BannerUp);
        p.StartRound(0);
        // The same banner again, not a new one each round.
        Assert.True(p.BannerUp);
        Assert.Single(p.Ads.Banners);
        // A wrong answer ends the round and leads to the results, a different way off the play
        // screen from leaving it above.
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        Assert.False(p.BannerUp);
        p.Click(Player.Results + "/PlayAgain");
        // Play Again passes through the countdown first, and the banner must stay down there until
        // the question can be answered.
        p.Until(() => p.Shown(Player.Wait) && !p.Fading, "the countdown");
        Assert.False(p.BannerUp);
        p.UntilReady();
        Assert.True(p.BannerUp);
    }

    /// <summary>
    /// Without own units the ids LocalAdNetwork defines are expected; with them, the three
    /// "prueba/" ids set here. Both rows turn testing on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_test_units_are_used_when_asked_for(bool ownUnits)
    {
        using var p = new Player(s =>
        {
            s["AdsManager"]!["UseTestingAds"] = true;
            if (ownUnits)
            {
                s["AdsManager"]!["TestBannerId"] = "prueba/banner";
                s["AdsManager"]!["TestInterstitialId"] = "prueba/intersticial";
                s["AdsManager"]!["TestAdMobRewardedId"] = "prueba/video";
            }
        });
        p.StartRound(0);
        // The space after the unit makes the match cover the whole id, so a longer id with the
        // same beginning would not pass.
        Assert.Contains(p.Ads.Calls, c => c.StartsWith($"banner 1 create {(ownUnits ? "prueba/banner" : LocalAdNetwork.TestBannerUnit)} ", StringComparison.Ordinal));
        Assert.Contains($"interstitial {(ownUnits ? "prueba/intersticial" : LocalAdNetwork.TestInterstitialUnit)}", p.Ads.Calls);
        Assert.Contains(p.Ads.Calls, c => c.StartsWith($"rewarded load {(ownUnits ? "prueba/video" : LocalAdNetwork.TestRewardedUnit)}", StringComparison.Ordinal));
    }

    [Fact]
    public void With_ads_off_a_round_has_no_banner_no_interstitial_and_no_video_and_empty_ids_are_not_complained_of()
    {
        using var p = new Player(s =>
        {
            s["AdsManager"]!["ShowAds"] = false;
            s["AdsManager"]!["AndroidBannerId"] = "";
            s["AdsManager"]!["AndroidInterstitialId"] = "";
            // With no interval, pacing cannot be the reason that no interstitial comes; ShowAds
            // alone has to stop it.
            Paced(s, 0);
        });
        Assert.DoesNotContain(p.Host.Lines(LogLevel.Error), l => l.Contains("AdsManager", StringComparison.Ordinal));
        p.StartRound(0);
        LoadEverything(p);
        p.Click(Player.Play + "/Tip");
        p.RunFor(0.5f);
        AnswerRight(p, 0);
        Assert.Empty(p.Ads.Banners);
        Assert.Equal(0, p.Ads.Count("interstitial show"));
        Assert.Equal(0, p.Ads.Count("rewarded show"));
        Assert.Equal(4, p.AnswersShown().Count);
    }

    /// <summary>
    /// The first column chooses which ids are in use: the Android ones when false, the Test ones
    /// when true. AndroidAdMobAppId stands in both groups because the network needs it to start
    /// either way. The field text is used both as the settings key and in the expected message.
    /// </summary>
    [Theory]
    [InlineData(false, "AndroidAdMobAppId", "the ad network cannot start and no ad will load")]
    [InlineData(false, "AndroidBannerId", "no banner will load")]
    [InlineData(false, "AndroidInterstitialId", "no interstitial will load")]
    [InlineData(false, "AndoidAdMobRewardedId", "no rewarded video will load")]
    [InlineData(true, "AndroidAdMobAppId", "the ad network cannot start and no ad will load")]
    [InlineData(true, "TestBannerId", "no banner will load")]
    [InlineData(true, "TestInterstitialId", "no interstitial will load")]
    [InlineData(true, "TestAdMobRewardedId", "no rewarded video will load")]
    public void An_empty_id_the_ads_need_is_reported_by_name_and_the_game_plays_on(bool testing, string field, string consequence)
    {
        using var p = new Player(s =>
        {
            s["AdsManager"]!["UseTestingAds"] = testing;
            // A single space, not an empty string: an id made only of white space must count as
            // empty too.
            s["AdsManager"]![field] = " ";
        });
        var errors = p.Host.Lines(LogLevel.Error).Where(l => l.Contains("AdsManager.", StringComparison.Ordinal)).ToList();
        // Single proves that the one blank id is reported once and that the ids left alone raise
        // no complaint.
        var error = Assert.Single(errors);
        Assert.EndsWith($"\"AdsManager.{field}\" is empty: {consequence}; the game plays on without it.", error, StringComparison.Ordinal);
        // Has no assertion after it: the point is that a round can still be started with the id
        // missing.
        p.StartRound(0);
    }

    [Fact]
    public void On_the_desktop_network_an_interstitial_holds_the_round_still_until_it_is_closed()
    {
        using var p = new Player(s =>
        {
            Paced(s, 5);
            // A fill rate of 1 makes the network fill its requests, so the scenario does not
            // depend on chance.
            s["AdNetwork"]!["FillRate"] = 1.0;
        }, fakeAds: false);
        var network = (LocalAdNetwork)p.Host.Engine.Services.Ads;
        p.StartRound(0);
        p.Release();
        // Passes the 5 s interval, so the next question is due an interstitial.
        p.RunFor(5.5f);
        var question = p.Text(Player.Question);
        // AnswerRight would not do here: it waits for the next question, which does not come in
        // until the ad is closed further down.
        p.Click(Player.AnswerPath(p.RightButton(0)));
        // The network answers the show on its worker.
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the interstitial on screen", frames: 600);
        Assert.True(network.IsShowingFullScreen);

        // The question behind does not lose time or stars while the ad is up, and takes no answer.
        var stars = p.Stars();
        var bar = p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount;
        // Longer than the ad interval and long enough for a running time bar to move, so equal
        // stars and an equal fill show that the round's clock stood still.
        p.RunFor(6f);
        Assert.Equal(stars, p.Stars());
        Assert.Equal(bar, p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount);
        p.Press(Key.D1);
        Assert.Null(p.Mark(0));

        // The close control is not usable as soon as the ad appears, so the click has to wait for
        // it.
        p.Until(() => network.Presenter.CanClose, "the close control", frames: 600);
        p.Host.Click(network.Presenter.CloseControl!.SceneObject);
        p.Release();
        Assert.False(network.IsShowingFullScreen);
        // The next question comes in and its time runs.
        p.UntilNextQuestion(question);
        p.RunFor(0.5f);
        // A full bar is 1, so anything below shows that the new question's time has begun to run.
        Assert.True(p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount < 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_desktop_network_the_50_50_video_holds_the_round_and_pays_only_when_watched_to_its_reward(bool watched)
    {
        using var p = new Player(s => s["AdNetwork"]!["FillRate"] = 1.0, fakeAds: false);
        var network = (LocalAdNetwork)p.Host.Engine.Services.Ads;
        p.StartRound(2);
        p.Release();
        var right = p.Text(Player.AnswerPath(p.RightButton(2)) + "/Text");
        p.Click(Player.Play + "/Tip");
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the video on screen", frames: 600);
        Assert.Equal(AdPresenter.Kind.Rewarded, network.Presenter.OpenKind);
        var bar = p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount;
        // The unwatched row closes after 1 s, which has to stay shorter than the time the video
        // needs to reach its reward, or both rows would be paid.
        if (watched)
            p.Until(() => network.Presenter.RewardReached, "the reward", frames: 1200);
        else
            p.RunFor(1f);
        // The round waits under the video.
        Assert.Equal(bar, p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount);
        // Four answers even in the watched row: reaching the reward is not enough, the two are
        // taken away only once the video has been closed.
        Assert.Equal(4, p.AnswersShown().Count);
        p.Host.Click(network.Presenter.CloseControl!.SceneObject);
        p.Release();
        p.Step(2);
        Assert.False(network.IsShowingFullScreen);
        if (watched)
        {
            Assert.Equal(2, p.AnswersShown().Count);
            Assert.Contains(right, p.AnswersShown());
        }
        else
        {
            Assert.Equal(4, p.AnswersShown().Count);
        }

        p.RunFor(0.5f);
        // Compared with the fill noted while the video was up, not with 1, since the bar may
        // already have fallen before the tip was clicked.
        Assert.True(p.Image(Player.Play + "/TimeBarBack/TimeBar").FillAmount < bar);
    }

    [Fact]
    public void When_the_desktop_network_fills_nothing_the_round_plays_on_without_ads()
    {
        using var p = new Player(s =>
        {
            // With no interval, questions after the first are due an interstitial, so the failure
            // is met again and again and not hidden by pacing.
            Paced(s, 0);
            s["AdNetwork"]!["ForceFailure"] = true;
        }, fakeAds: false);
        var network = (LocalAdNetwork)p.Host.Engine.Services.Ads;
        p.StartRound(1);
        p.Release();
        p.Click(Player.Play + "/Tip");
        p.Release();
        p.Step(2);
        Assert.False(network.IsShowingFullScreen);
        Assert.Equal(4, p.AnswersShown().Count);
        for (var q = 0; q < 3; q++)
        {
            var question = p.Text(Player.Question);
            p.Click(Player.AnswerPath(p.RightButton(1)));
            // The failed loads are answered on the worker, so it is released on each check. Both
            // conditions are needed: Ready alone could still be true of the old question.
            p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && p.Ready && p.Text(Player.Question) != question, "the next question");
            Assert.False(network.IsShowingFullScreen);
        }

        // Three right answers make 18 points, which shows that the round scored as usual while no
        // ad could load.
        Assert.Equal("18", p.Text(Player.Play + "/ScoreBox/Score"));
        Assert.Contains(p.Host.Lines(), l => l.StartsWith("INTERSTITIAL AD FAILED TO LOAD", StringComparison.Ordinal));
    }
}
