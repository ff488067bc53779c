/*
 * Plays the store links of the menu and the policy link of the consent window on a headless
 * Player. The scenarios about failure set Host.Urls.Failure before the click, then read what comes
 * of it: the notice on the canvas and the texts on the clipboard, and in the first also the
 * warning in the log. The last scenario leaves Failure unset, so neither notice nor copy may
 * appear.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>Links on a machine where they cannot be opened: the screen says so, the address goes on the clipboard, the log keeps the reason.</summary>
public sealed class LinkScenarios
{
    private const string Notice = "Canvas/LinkProblem";

    [Theory]
    [InlineData("Canvas/Menu/Rate", "AndroidRateGame")]
    [InlineData("Canvas/Menu/MoreGames", "AndroidMoreGames")]
    public void A_store_link_without_a_browser_says_so_and_puts_its_address_on_the_clipboard(string link, string setting)
    {
        using var p = new Player();
        p.Host.Urls.Failure = "xdg-open ended with code 3";
        Assert.False(p.Shown(Notice));
        p.Click(link);
        p.Step(2);
        var address = p.Config.Text(setting);
        Assert.True(p.Shown(Notice));
        Assert.Equal("No se pudo abrir el navegador", p.Text(Notice + "/Text"));
        // Compares the whole list, so copying the address twice would fail as well.
        Assert.Equal([address], p.Host.Clipboard.Texts);
        Assert.Contains($"Could not open {address}: xdg-open ended with code 3", p.Host.Lines(LogLevel.Warning));
        // It goes after a moment, on real time.
        p.RunFor(LinkProblemNotice.Seconds + 0.5f);
        Assert.False(p.Shown(Notice));
    }

    [Fact]
    public void A_second_failure_while_the_line_shows_keeps_it_its_full_time_from_then()
    {
        using var p = new Player();
        p.Host.Urls.Failure = "xdg-open ended with code 3";
        p.Click("Canvas/Menu/Rate");
        p.RunFor(LinkProblemNotice.Seconds - 1f);
        p.Click("Canvas/Menu/MoreGames");
        // Two seconds on, the first failure is Seconds + 1 old and the second only 2 s, so the
        // notice is still up only if the second click started its time again.
        p.RunFor(2f);
        Assert.True(p.Shown(Notice));
        Assert.Equal(2, p.Host.Clipboard.Texts.Count);
        Assert.Equal(p.Config.Text("AndroidMoreGames"), p.Host.Clipboard.Texts[^1]);
        // That makes 2 + Seconds - 1.5 = Seconds + 0.5 since the second failure, just past its
        // full time.
        p.RunFor(LinkProblemNotice.Seconds - 1.5f);
        Assert.False(p.Shown(Notice));
    }

    [Fact]
    public void The_policy_of_the_consent_window_without_a_browser_says_so_over_the_window()
    {
        using var p = new Player(accept: false);
        p.Host.Urls.Failure = "no such file";
        p.Click(Player.Consent + "/Policy");
        p.Step(2);
        Assert.True(p.Shown(Notice));
        Assert.Single(p.Host.Clipboard.Texts);
        Assert.EndsWith("legal/privacidad.html", p.Host.Clipboard.Texts[0], StringComparison.Ordinal);
        // Drawn over the window, which stays up.
        Assert.True(p.Shown(Player.Consent));
        var canvas = p.Host.Find("Canvas").Children.ToList();
        // Later children of the canvas are drawn on top, so the higher index puts the notice over
        // the window.
        Assert.True(canvas.IndexOf(p.Host.Find(Notice)) > canvas.IndexOf(p.Host.Find("Canvas/Consent")));
    }

    [Fact]
    public void A_link_that_opens_shows_nothing_and_copies_nothing()
    {
        using var p = new Player();
        p.Click("Canvas/Menu/Rate");
        p.Step(2);
        Assert.False(p.Shown(Notice));
        Assert.Empty(p.Host.Clipboard.Texts);
    }
}
