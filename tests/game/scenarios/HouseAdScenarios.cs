/*
 * Runs the game with its own LocalAdNetwork instead of the fake one and follows each kind of ad
 * from its request to its end. Desktop sets the pacing and the fill rate, and Network reaches the
 * network behind the running game. Ads wait on a worker that the tests release themselves, so they
 * can look at the loading state first and at the ad afterwards. An interstitial comes after a
 * right answer once the pacing has passed, the rewarded video comes from the 50/50, and the banner
 * comes with the round.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>What the desktop's own ads show over a round: the card of an interstitial, the rewarded video, the banner strip.</summary>
public sealed class HouseAdScenarios
{
    private const string Full = "AdOverlay/FullScreen";

    /// <summary>
    /// The default pacing of 5 seconds is outlasted by the 5.5 seconds the tests run before
    /// answering. A test that wants no interstitial passes a longer one.
    /// </summary>
    private static Player Desktop(int pacing = 5) => new(s =>
    {
        s["AdsManager"]!["SecondsBetweenAds"] = pacing;
        s["AdNetwork"]!["FillRate"] = 1.0;
    }, fakeAds: false);

    /// <summary>
    /// The cast holds only for players made by Desktop, which turns the fake ads off.
    /// </summary>
    private static LocalAdNetwork Network(Player p) => (LocalAdNetwork)p.Host.Engine.Services.Ads;

    [Fact]
    public void An_interstitial_shows_loading_then_its_card_whose_close_counts_down_before_it_can_be_used()
    {
        using var p = Desktop();
        var network = Network(p);
        p.StartRound(0);
        p.Release();
        p.RunFor(5.5f);
        p.Click(Player.AnswerPath(p.RightButton(0)));
        // The curtain and "loading" come first, while the network has not answered.
        p.Until(() => p.Shown(Full), "the full-screen ad", frames: 600);
        // The worker has not been released yet, so the network cannot have answered and the
        // loading text must be up.
        Assert.True(p.Shown(Full + "/Loading"));
        Assert.Equal("Cargando anuncio…", p.Text(Full + "/Loading"));
        Assert.False(p.Shown(Full + "/Interstitial"));
        // ReleaseAll is part of the condition so that it runs at each poll, letting work queued in
        // the meantime through as well. The wait is over when the card is showing.
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the card", frames: 600);
        Assert.False(p.Shown(Full + "/Loading"));
        Assert.True(p.Shown(Full + "/Interstitial"));
        Assert.False(p.Shown(Full + "/Rewarded"));
        Assert.Equal("Anuncio", p.Text(Full + "/Interstitial/Tag/Text"));
        // Which house ad comes up is left open, so title and body are only checked for not being
        // empty.
        Assert.NotEqual("", p.Text(Full + "/Interstitial/Title"));
        Assert.NotEqual("", p.Text(Full + "/Interstitial/Body"));
        // The call to action says how long is left until it can close the ad.
        Assert.Equal("¡A jugar! (3)", p.Text(Full + "/Interstitial/Play/Text"));
        Assert.Equal("Intro", p.Text(Full + "/Interstitial/Play/Key/Text"));
        Assert.Equal("Esc", p.Text(Full + "/Interstitial/Close/Key/Text"));

        // 3, 2, 1 on the close control; a click on it meanwhile does nothing.
        Assert.Equal("3", p.Text(Full + "/Interstitial/Close/Countdown"));
        Assert.False(p.Shown(Full + "/Interstitial/Close/Cross"));
        p.Click(Full + "/Interstitial/Close");
        // The click landed while the control still showed 3, so the ad has to be still there.
        Assert.True(network.IsShowingFullScreen);
        p.RunFor(1f);
        Assert.Equal("2", p.Text(Full + "/Interstitial/Close/Countdown"));
        Assert.Equal("¡A jugar! (2)", p.Text(Full + "/Interstitial/Play/Text"));
        p.Until(() => p.Shown(Full + "/Interstitial/Close/Cross"), "the close cross", frames: 300);
        Assert.False(p.Shown(Full + "/Interstitial/Close/Countdown"));
        Assert.Equal("¡A jugar!", p.Text(Full + "/Interstitial/Play/Text"));
        p.Click(Full + "/Interstitial/Close");
        p.Release();
        Assert.False(network.IsShowingFullScreen);
        Assert.False(p.Shown(Full));
        // The round goes on after the ad, so a question must become answerable again.
        p.UntilReady();
    }

    [Fact]
    public void The_rewarded_video_counts_down_to_its_prize_and_says_when_it_can_be_closed_with_it()
    {
        using var p = Desktop();
        var network = Network(p);
        p.StartRound(3);
        p.Release();
        p.Click(Player.Play + "/Tip");
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the video", frames: 600);
        Assert.True(p.Shown(Full + "/Rewarded"));
        Assert.False(p.Shown(Full + "/Interstitial"));
        Assert.Equal("Anuncio con premio", p.Text(Full + "/Rewarded/Tag/Text"));
        Assert.NotEqual("", p.Text(Full + "/Rewarded/Title"));
        // Read from the settings in use, so the expected text and the waits below follow the
        // configuration and not a fixed number.
        var duration = (float)p.Settings["AdNetwork"]!["RewardedDuration"]!;
        Assert.Equal($"El premio llega en {duration:0} s · si cierras ahora, no hay premio", p.Text(Full + "/Rewarded/Remaining"));
        var progress = p.Image(Full + "/Rewarded/ProgressBack/Progress");
        // A few frames may have run before this look, so a small fill is accepted in place of
        // exactly 0.
        Assert.InRange(progress.FillAmount, 0f, 0.05f);
        p.RunFor(duration / 2f);
        Assert.InRange(progress.FillAmount, 0.45f, 0.55f);
        Assert.StartsWith("El premio llega en ", p.Text(Full + "/Rewarded/Remaining"), StringComparison.Ordinal);
        // The two halves add up to the full duration, and the extra 0.1 carries the video past its
        // end despite rounding to whole frames.
        p.RunFor(duration / 2f + 0.1f);
        Assert.Equal(1f, progress.FillAmount);
        Assert.Equal("¡Premio conseguido! Ya puedes cerrar el anuncio.", p.Text(Full + "/Rewarded/Remaining"));
        p.Click(Full + "/Rewarded/Close");
        p.Release();
        p.Step(2);
        Assert.False(p.Shown(Full));
        // The prize is the 50/50, and two answers left on screen prove that it was given and not
        // merely announced.
        Assert.Equal(2, p.AnswersShown().Count);
    }

    // Up to the card of an interstitial, over the second question.
    private static (Player, LocalAdNetwork) Interstitial()
    {
        // The player is returned undisposed, because the ad must stay on screen. The caller takes
        // over its disposal.
        var p = Desktop();
        var network = Network(p);
        p.StartRound(0);
        p.Release();
        p.RunFor(5.5f);
        p.Click(Player.AnswerPath(p.RightButton(0)));
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the card", frames: 600);
        return (p, network);
    }

    private static bool Paused(Player p) => p.Host.Find<PlayPanel>(Player.Play).IsPaused;

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void A_key_closes_an_interstitial_once_it_can_be_closed_and_goes_no_further(Key key)
    {
        var (p, network) = Interstitial();
        // Takes over the disposal of the player made by Interstitial, as a tuple cannot be
        // declared with using.
        using var _ = p;
        // Before the close control counts down, the key does nothing.
        p.Press(key);
        Assert.True(network.IsShowingFullScreen);
        // Slightly more than the three seconds of the countdown, so the second press meets a
        // control that can be used.
        p.RunFor(3.2f);
        p.Press(key);
        p.Release();
        Assert.False(network.IsShowingFullScreen);
        // The Escape that closed the ad did not also pause the round beneath.
        p.Step(5);
        Assert.False(Paused(p));
        p.UntilReady();
    }

    [Fact]
    public void The_call_to_action_closes_the_interstitial_once_it_can_and_the_ring_reaches_both_controls()
    {
        var (p, network) = Interstitial();
        using var _ = p;
        var presenter = network.Presenter;
        p.Click(Full + "/Interstitial/Play");
        Assert.True(network.IsShowingFullScreen);
        // The pointer does not bring the focus ring up. It appears only with the first Tab below.
        Assert.False(presenter.RingShown);
        p.Press(Key.Tab);
        Assert.True(presenter.RingShown);
        Assert.True(p.Shown(Full + "/Interstitial/Focus"));
        Assert.Equal("Play", presenter.FocusedControl!.Name);
        // The focused name could be right with the ring drawn elsewhere, so its place around the
        // button is checked too.
        Assert.True(p.Rings(Full + "/Interstitial/Focus", Full + "/Interstitial/Play"));
        p.Press(Key.Tab);
        Assert.Equal("Close", presenter.FocusedControl!.Name);
        // An arrow key moves between the same two controls as Tab, here from Close back to Play.
        p.Press(Key.Left);
        Assert.Equal("Play", presenter.FocusedControl!.Name);
        p.RunFor(3.2f);
        p.Click(Full + "/Interstitial/Play");
        p.Release();
        Assert.False(network.IsShowingFullScreen);
        p.UntilReady();
    }

    [Fact]
    public void Keys_close_a_rewarded_video_only_once_it_has_finished_and_Enter_then_gives_the_reward_as_a_click_does()
    {
        using var p = Desktop();
        var network = Network(p);
        p.StartRound(3);
        p.Release();
        // This key asks for the 50/50 as a click on the Tip button does, so the whole path can be
        // played without the pointer.
        p.Press(Key.C);
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the video", frames: 600);
        Assert.Equal("Esc", p.Text(Full + "/Rewarded/Close/Key/Text"));
        p.Press(Key.Tab);
        Assert.True(p.Shown(Full + "/Rewarded/Focus"));
        // The video has no call to action to stop at, so the first Tab goes straight to Close.
        Assert.Equal("Close", network.Presenter.FocusedControl!.Name);
        // Halfway: neither Enter nor Escape throws the reward away.
        p.RunFor((float)p.Settings["AdNetwork"]!["RewardedDuration"]! / 2f);
        p.Press(Key.Enter);
        p.Press(Key.Escape);
        Assert.True(network.IsShowingFullScreen);
        // Together with the first half this passes the full duration by 0.2 seconds, after which
        // the same Enter that was ignored before closes the ad.
        p.RunFor((float)p.Settings["AdNetwork"]!["RewardedDuration"]! / 2f + 0.2f);
        p.Press(Key.Enter);
        p.Release();
        p.Step(2);
        Assert.False(p.Shown(Full));
        Assert.Equal(2, p.AnswersShown().Count);
        // The log line is a second sign of the reward, beside the two answers left.
        Assert.Contains("REWARDED VIDEO WATCHED", p.Host.Lines(LogLevel.Warning));
        // The Escape pressed halfway was ignored by the video and must not have paused the round
        // beneath it either.
        Assert.False(Paused(p));
    }

    [Fact]
    public void The_banner_strip_is_drawn_along_the_bottom_while_playing_and_gone_on_the_results()
    {
        // With the pacing at 60 seconds no interstitial is due during this short round, and only
        // the banner can appear.
        using var p = Desktop(pacing: 60);
        p.StartRound(1);
        // The overlay is made when the network first draws something.
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && p.Host.Engine.Find("AdOverlay/Banners") is { } layer && layer.Children.Any(c => c.ActiveSelf), "the banner strip", frames: 600);
        // The strip is kept in a variable, so that the last check is about this same object and
        // not a later one.
        var strip = p.Host.Find("AdOverlay/Banners").Children.Single(c => c.ActiveSelf);
        var centre = UiLayout.ScreenCenter(strip.Transform);
        var size = UiLayout.SizeOf(strip.Transform);
        // Along the bottom, the full width of the canvas (a smart banner).
        Assert.Equal(size.Y / 2f, centre.Y, 1f);
        Assert.Equal(AdPresenter.SmartBannerHeight, size.Y, 0.5f);
        Assert.NotEqual("", strip.Find("Title")!.GetComponent<Label>()!.Text);
        p.Click(Player.AnswerPath(p.WrongButton(1)));
        p.UntilSettled(Player.Results);
        // Checked through the hierarchy, so it makes no difference whether the strip itself or a
        // parent was switched off.
        Assert.False(strip.ActiveInHierarchy);
    }
}
