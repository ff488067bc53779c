using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>What the desktop's own ads show over a round: the card of an interstitial, the rewarded video, the banner strip.</summary>
public sealed class HouseAdScenarios
{
    private const string Full = "AdOverlay/FullScreen";

    private static Player Desktop(int pacing = 5) => new(s =>
    {
        s["AdsManager"]!["SecondsBetweenAds"] = pacing;
        s["AdNetwork"]!["FillRate"] = 1.0;
    }, fakeAds: false);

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
        Assert.True(p.Shown(Full + "/Loading"));
        Assert.Equal("Cargando anuncio…", p.Text(Full + "/Loading"));
        Assert.False(p.Shown(Full + "/Interstitial"));
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the card", frames: 600);
        Assert.False(p.Shown(Full + "/Loading"));
        Assert.True(p.Shown(Full + "/Interstitial"));
        Assert.False(p.Shown(Full + "/Rewarded"));
        Assert.Equal("Anuncio", p.Text(Full + "/Interstitial/Tag/Text"));
        Assert.NotEqual("", p.Text(Full + "/Interstitial/Title"));
        Assert.NotEqual("", p.Text(Full + "/Interstitial/Body"));
        Assert.Equal("¡A jugar!", p.Text(Full + "/Interstitial/Play/Text"));

        // 3, 2, 1 on the close control; a click on it meanwhile does nothing.
        Assert.Equal("3", p.Text(Full + "/Interstitial/Close/Countdown"));
        Assert.False(p.Shown(Full + "/Interstitial/Close/Cross"));
        p.Click(Full + "/Interstitial/Close");
        Assert.True(network.IsShowingFullScreen);
        p.RunFor(1f);
        Assert.Equal("2", p.Text(Full + "/Interstitial/Close/Countdown"));
        p.Until(() => p.Shown(Full + "/Interstitial/Close/Cross"), "the close cross", frames: 300);
        Assert.False(p.Shown(Full + "/Interstitial/Close/Countdown"));
        p.Click(Full + "/Interstitial/Close");
        p.Release();
        Assert.False(network.IsShowingFullScreen);
        Assert.False(p.Shown(Full));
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
        var duration = (float)p.Settings["AdNetwork"]!["RewardedDuration"]!;
        Assert.Equal($"El premio llega en {duration:0} s · si cierras ahora, no hay premio", p.Text(Full + "/Rewarded/Remaining"));
        var progress = p.Image(Full + "/Rewarded/ProgressBack/Progress");
        Assert.InRange(progress.FillAmount, 0f, 0.05f);
        p.RunFor(duration / 2f);
        Assert.InRange(progress.FillAmount, 0.45f, 0.55f);
        Assert.StartsWith("El premio llega en ", p.Text(Full + "/Rewarded/Remaining"), StringComparison.Ordinal);
        p.RunFor(duration / 2f + 0.1f);
        Assert.Equal(1f, progress.FillAmount);
        Assert.Equal("¡Premio conseguido! Ya puedes cerrar el anuncio.", p.Text(Full + "/Rewarded/Remaining"));
        p.Click(Full + "/Rewarded/Close");
        p.Release();
        p.Step(2);
        Assert.False(p.Shown(Full));
        Assert.Equal(2, p.AnswersShown().Count);
    }

    [Fact]
    public void The_banner_strip_is_drawn_along_the_bottom_while_playing_and_gone_on_the_results()
    {
        using var p = Desktop(pacing: 60);
        p.StartRound(1);
        // The overlay is made when the network first draws something.
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && p.Host.Engine.Find("AdOverlay/Banners") is { } layer && layer.Children.Any(c => c.ActiveSelf), "the banner strip", frames: 600);
        var strip = p.Host.Find("AdOverlay/Banners").Children.Single(c => c.ActiveSelf);
        var centre = UiLayout.ScreenCenter(strip.Transform);
        var size = UiLayout.SizeOf(strip.Transform);
        // Along the bottom, the full width of the canvas (a smart banner).
        Assert.Equal(size.Y / 2f, centre.Y, 1f);
        Assert.Equal(AdPresenter.SmartBannerHeight, size.Y, 0.5f);
        Assert.NotEqual("", strip.Find("Title")!.GetComponent<Label>()!.Text);
        p.Click(Player.AnswerPath(p.WrongButton(1)));
        p.UntilSettled(Player.Results);
        Assert.False(strip.ActiveInHierarchy);
    }
}
