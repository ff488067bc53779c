/*
 * Plays whole rounds through a simulated player that sends key presses and then reads back what
 * the screens show. A test makes its own Player, brings the game to a screen, presses keys, and
 * checks the ring through Ringed, which turns the ring's position into a button path. The Until
 * calls run the game until a screen or question is ready, so they must stand between a key that
 * changes the screen and the checks after it. Tests that a key did nothing run the game for a
 * second first, so a late effect would show.
 */
using System.Numerics;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The whole game with the keyboard only: the ring and its keys on every screen, the shortcuts, Escape, and the windows that take the keys for themselves.</summary>
public sealed class KeyboardScenarios
{
    private static System.Numerics.Vector2 At(Player p, string path) => p.Host.Find(path).Transform.AnchoredPosition;

    /// <summary>The button the ring is on, by name, or null while it is hidden.</summary>
    private static string? Ringed(Player p, string ring, params string[] buttons)
    {
        if (!p.Shown(ring))
            return null;
        // Single throws when the ring fits none of the given buttons or more than one, so a ring
        // that is shown but in the wrong place fails here. A caller must therefore list at least
        // the button it expects the ring to be on.
        return buttons.Single(b => p.Rings(ring, b));
    }

    // The menu's controls in the order of its ring.
    private static readonly string[] MenuRing = [.. Enumerable.Range(0, 4).Select(i => $"{Player.Menu}/Category{i}"), Player.Menu + "/Level", Player.Menu + "/Review", Player.Menu + "/Progress", Player.Menu + "/MoreGames", Player.Menu + "/Rate", Player.Menu + "/Settings"];

    /// <summary>
    /// Walks the ten stops of MenuRing by index, forwards and backwards over both ends, and presses
    /// three of them. Each step starts from where the last one left the ring, so adding or removing
    /// a key press shifts the indices expected further down.
    /// </summary>
    [Fact]
    public void On_the_menu_the_ring_moves_with_arrows_and_Tab_wraps_and_Enter_or_Space_press_the_ringed_button()
    {
        using var p = new Player();
        var ring = Player.Menu + "/Focus";
        var buttons = MenuRing;
        Assert.False(p.Shown(ring));

        // The first key only shows the ring, on the first button.
        p.Press(Key.Down);
        Assert.Equal(buttons[0], Ringed(p, ring, buttons));
        p.Press(Key.Tab);
        Assert.Equal(buttons[1], Ringed(p, ring, buttons));
        p.Press(Key.Right);
        Assert.Equal(buttons[2], Ringed(p, ring, buttons));
        p.Press(Key.Left);
        Assert.Equal(buttons[1], Ringed(p, ring, buttons));
        // From stop 1 the first Up goes to stop 0 and the second wraps to stop 9, the last of the
        // ten.
        p.Press(Key.Up);
        p.Press(Key.Up);
        // Up from the first wraps to the last: "Ajustes", then the rate link.
        Assert.Equal(buttons[9], Ringed(p, ring, buttons));
        p.Press(Key.Up);
        Assert.Equal(buttons[8], Ringed(p, ring, buttons));
        // The ring is 16 units wider and higher than the button it surrounds, so its size has to
        // follow the button as it moves.
        Assert.Equal(p.Host.Find(buttons[8]).Transform.Size + new System.Numerics.Vector2(16f, 16f), p.Host.Find(ring).Transform.Size);
        // Opening a link leaves the menu and the ring as they are, which lets the next Up carry on
        // from stop 8.
        p.Press(Key.Enter);
        Assert.Equal([p.Config.Text("AndroidRateGame")], p.Host.Urls.Opened);
        p.Press(Key.Up);
        Assert.Equal(buttons[7], Ringed(p, ring, buttons));
        p.Press(Key.Space);
        // The rate link is already in the list of opened addresses, so only the last entry belongs
        // to this press.
        Assert.Equal(p.Config.Text("AndroidMoreGames"), p.Host.Urls.Opened[^1]);
        // Three Tabs from stop 7 pass 8 and 9 and wrap forward to 0.
        p.Press(Key.Tab);
        p.Press(Key.Tab);
        p.Press(Key.Tab);
        Assert.Equal(buttons[0], Ringed(p, ring, buttons));
        Assert.True(p.Shown(Player.Menu));

        // Enter on a category starts its round.
        p.Press(Key.Down);
        // The ring is already shown on stop 0, so both presses move it: 0, 1, 2. Stop 2 is the
        // third category, whose name the play screen must then carry.
        p.Press(Key.Down);
        Assert.Equal(buttons[2], Ringed(p, ring, buttons));
        p.Press(Key.Enter);
        p.UntilReady();
        Assert.Equal(p.Config.Name(2).ToUpperInvariant(), p.Text(Player.Play + "/Category"));
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The digit keys count from one and the categories from zero, so D3 starts category 2.
    /// </summary>
    [Theory]
    [InlineData(Key.D1, 0)]
    [InlineData(Key.D2, 1)]
    [InlineData(Key.D3, 2)]
    [InlineData(Key.D4, 3)]
    public void A_number_on_the_menu_starts_its_category_and_numbers_answer_and_Escape_then_M_leaves_without_quitting(Key key, int category)
    {
        using var p = new Player();
        p.Press(key);
        p.UntilReady();
        Assert.Equal(p.Config.Name(category).ToUpperInvariant(), p.Text(Player.Play + "/Category"));
        // The question is read before answering because UntilNextQuestion waits for the text to
        // differ from it.
        var question = p.Text(Player.Question);
        // Adding the button's index to D1 relies on the digit keys following each other in the
        // enum: index 0 is D1 and index 2 is D3.
        p.Press(Key.D1 + p.RightButton(category));
        p.UntilNextQuestion(question);
        Assert.Equal("6", p.Text(Player.Play + "/ScoreBox/Score"));

        // Escape pauses the round; M on the pause leaves it.
        p.Press(Key.Escape);
        Assert.True(p.Shown(Player.Pause));
        p.Press(Key.M);
        p.UntilSettled(Player.Menu);
        Assert.False(p.Shown(Player.Play));
        // The Escape that paused the round must not count as the one that ends the game; only the
        // press on the menu further down may do that.
        Assert.False(p.Host.Engine.App.QuitRequested);
        Assert.False(p.BannerUp);
        // Leaving stores no best.
        Assert.Equal(0, p.Best(category));
        // Escape on the menu itself ends the game.
        p.Press(Key.Escape);
        Assert.True(p.Host.Engine.App.QuitRequested);
    }

    /// <summary>
    /// Reaches the results three times, leaving them by the ring with Enter, by the ring with
    /// Space, and by Escape with the ring hidden. One wrong answer is enough to end a round, which
    /// is how each visit is set up.
    /// </summary>
    [Fact]
    public void On_the_results_the_ring_runs_over_play_again_and_menu_Enter_plays_again_and_Escape_goes_back()
    {
        using var p = new Player();
        var ring = Player.Results + "/Focus";
        string[] buttons = [Player.Results + "/PlayAgain", Player.Results + "/Menu", Player.Results + "/Report"];
        p.Press(Key.D1);
        p.UntilReady();
        p.Press(Key.D1 + p.WrongButton(0));
        p.UntilSettled(Player.Results);
        Assert.False(p.Shown(ring));
        // The first key only reveals the ring on the first button; the three Downs after it visit
        // the other two stops and wrap.
        p.Press(Key.Tab);
        Assert.Equal(buttons[0], Ringed(p, ring, buttons));
        p.Press(Key.Down);
        Assert.Equal(buttons[1], Ringed(p, ring, buttons));
        p.Press(Key.Down);
        Assert.Equal(buttons[2], Ringed(p, ring, buttons));
        p.Press(Key.Down);
        Assert.Equal(buttons[0], Ringed(p, ring, buttons));
        p.Press(Key.Enter);
        p.UntilReady();
        Assert.False(p.Shown(Player.Results));

        p.Press(Key.D1 + p.WrongButton(0));
        p.UntilSettled(Player.Results);
        // The ring starts hidden on the first button again at every opening.
        Assert.False(p.Shown(ring));
        // Even Up, used as the first key, shows the ring on the first button and does not wrap.
        // The next Up does: 0 to 2.
        p.Press(Key.Up);
        Assert.Equal(buttons[0], Ringed(p, ring, buttons));
        p.Press(Key.Up);
        Assert.Equal(buttons[2], Ringed(p, ring, buttons));
        // From stop 2 this goes to stop 1, the menu button, which Space then presses.
        p.Press(Key.Up);
        p.Press(Key.Space);
        p.UntilSettled(Player.Menu);

        p.Press(Key.D1);
        p.UntilReady();
        p.Press(Key.D1 + p.WrongButton(0));
        p.UntilSettled(Player.Results);
        p.Press(Key.Escape);
        p.UntilSettled(Player.Menu);
        // Escape ends the game on the menu but only goes back from the results, so one press must
        // not do both.
        Assert.False(p.Host.Engine.App.QuitRequested);
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_rate_prompt_over_the_results_takes_its_own_keys()
    {
        // Zero seconds in the configuration brings the prompt up at the first results, with no
        // long play needed.
        using var p = new Player(s => s["GameConfiguration"]!["SecondsToRate"] = 0);
        p.Press(Key.D1);
        p.UntilReady();
        p.RunFor(1f);
        p.Press(Key.D1 + p.WrongButton(0));
        p.UntilSettled(Player.Results);
        Assert.True(p.Shown(Player.Rate));
        var ring = Player.Rate + "/Card/Focus";
        // The prompt has a ring of its own, and it follows the same rule: the first key shows it
        // on its first button.
        p.Press(Key.Down);
        Assert.Equal(Player.Rate + "/Card/RateNow", Ringed(p, ring, Player.Rate + "/Card/RateNow", Player.Rate + "/Card/Later"));
        p.Press(Key.Enter);
        Assert.Equal([p.Config.Text("AndroidRateGame")], p.Host.Urls.Opened);
        Assert.False(p.Shown(Player.Rate));
        // The same Enter did not press the results' button under the prompt.
        p.RunFor(1f);
        Assert.True(p.Shown(Player.Results));
        Assert.False(p.Shown(Player.Wait));
        // Closed, the prompt gives the keys back.
        p.Press(Key.Escape);
        // Getting to the menu proves that this Escape went to the results, now that the prompt is
        // closed.
        p.UntilSettled(Player.Menu);
    }

    [Fact]
    public void Escape_on_the_rate_prompt_closes_it_and_leaves_the_results_up()
    {
        using var p = new Player(s => s["GameConfiguration"]!["SecondsToRate"] = 0);
        p.Press(Key.D1);
        p.UntilReady();
        p.RunFor(1f);
        p.Press(Key.D1 + p.WrongButton(0));
        p.UntilSettled(Player.Results);
        Assert.True(p.Shown(Player.Rate));
        p.Press(Key.Escape);
        // The second gives a wrongly shared Escape time to leave the results as well.
        p.RunFor(1f);
        Assert.False(p.Shown(Player.Rate));
        Assert.True(p.Shown(Player.Results));
        Assert.Empty(p.Host.Urls.Opened);
    }

    [Fact]
    public void The_consent_window_takes_every_key_until_answered_and_its_ring_picks_the_answer()
    {
        // With accept set to false the player does not answer the consent window at the start, so
        // it still covers the menu.
        using var p = new Player(accept: false);
        Assert.True(p.Shown(Player.Consent));
        // Keys for the menu under the window do nothing.
        p.Press(Key.D1);
        // On an uncovered menu D1 would start a round and Escape would end the game; the checks
        // below rule out both.
        p.Press(Key.Escape);
        p.RunFor(1f);
        Assert.True(p.Shown(Player.Menu));
        Assert.False(p.Shown(Player.Wait));
        Assert.False(p.Host.Engine.App.QuitRequested);
        Assert.False(p.Shown(Player.Menu + "/Focus"));

        var ring = Player.Consent + "/Focus";
        p.Press(Key.Tab);
        // Two buttons are enough for this check because the ring must be on the first; the policy
        // joins the list once the ring can reach it.
        Assert.Equal(Player.Consent + "/Accept", Ringed(p, ring, Player.Consent + "/Accept", Player.Consent + "/Cancel"));
        p.Press(Key.Down);
        Assert.Equal(Player.Consent + "/Cancel", Ringed(p, ring, Player.Consent + "/Accept", Player.Consent + "/Cancel", Player.Consent + "/Policy"));
        // The ring reaches the policy too; Enter there opens it and leaves the window up.
        p.Press(Key.Down);
        Assert.Equal(Player.Consent + "/Policy", Ringed(p, ring, Player.Consent + "/Accept", Player.Consent + "/Cancel", Player.Consent + "/Policy"));
        p.Press(Key.Enter);
        Assert.Single(p.Host.Urls.Opened);
        Assert.True(p.Shown(Player.Consent));
        // Up goes from the policy back to Cancel, so this Enter refuses.
        p.Press(Key.Up);
        p.Press(Key.Enter);
        Assert.False(p.Shown(Player.Consent));
        // A refusal is remembered as an answer too: the stored value is 1 here just as it is after
        // accepting.
        Assert.Equal(1, p.Host.Prefs.GetInt(GDPR.ShownKey));
        p.Release();
        // Refusing logs nothing of its own, so only the event for showing the window remains. The
        // events are read after Release, which lets held work finish.
        Assert.Equal(["select_content{GDPR=Mostrar}"], p.Events().Where(e => e.Contains("GDPR", StringComparison.Ordinal)));

        // Answered, the window gives the keys back to the menu.
        p.Press(Key.D2);
        p.UntilReady();
        Assert.Equal(p.Config.Name(1).ToUpperInvariant(), p.Text(Player.Play + "/Category"));
    }

    /// <summary>
    /// Unlike the arrows and Tab, Enter as the first key acts at once: it accepts without first
    /// bringing up the ring.
    /// </summary>
    [Fact]
    public void Enter_on_the_consent_window_accepts_at_once()
    {
        using var p = new Player(accept: false);
        p.Press(Key.Enter);
        Assert.False(p.Shown(Player.Consent));
        Assert.Equal(1, p.Host.Prefs.GetInt(GDPR.ShownKey));
        p.Release();
        // Accepting adds a second event after the one for showing the window, and the order is
        // checked as well.
        Assert.Equal(["select_content{GDPR=Mostrar}", "select_content{GDPR=Aceptar}"], p.Events().Where(e => e.Contains("GDPR", StringComparison.Ordinal)));
        // The menu did not take the same Enter.
        p.RunFor(1f);
        Assert.False(p.Shown(Player.Wait));
    }

    /// <summary>
    /// Both rows leave out the link to more games; the second leaves out the rate link too. Despite
    /// its name, afterLastCategory is the stop expected after the progress entry.
    /// </summary>
    [Theory]
    [InlineData("", "https://example.com/valorar", "Rate")]
    [InlineData("", "", "Settings")]
    public void The_ring_passes_over_a_store_link_that_is_not_shown(string moreGames, string rate, string afterLastCategory)
    {
        using var p = new Player(s =>
        {
            s["GameConfiguration"]!["AndroidMoreGames"] = moreGames;
            s["GameConfiguration"]!["AndroidRateGame"] = rate;
        });
        var ring = Player.Menu + "/Focus";
        // The list still names the hidden buttons. That does no harm, since Ringed needs only one
        // match and the ring must not be on a hidden one.
        var buttons = MenuRing;
        Assert.False(p.Shown(Player.Menu + "/MoreGames"));
        Assert.Equal(rate.Length > 0, p.Shown(Player.Menu + "/Rate"));
        p.Press(Key.Tab);
        // Tab showed the ring on stop 0, so three Downs bring it to stop 3, the last category.
        for (var i = 0; i < 3; i++)
            p.Press(Key.Down);
        Assert.Equal(buttons[3], Ringed(p, ring, buttons));
        // The level's button comes next, always shown, then the review and the progress entries.
        p.Press(Key.Down);
        Assert.Equal(Player.Menu + "/Level", Ringed(p, ring, buttons));
        p.Press(Key.Down);
        Assert.Equal(Player.Menu + "/Review", Ringed(p, ring, buttons));
        p.Press(Key.Down);
        Assert.Equal(Player.Menu + "/Progress", Ringed(p, ring, buttons));
        // From stop 6 the ring skips 7 and lands on 8 when the rate link is shown, or skips both
        // and lands on 9.
        p.Press(Key.Down);
        Assert.Equal($"{Player.Menu}/{afterLastCategory}", Ringed(p, ring, buttons));
        // The way back skips the same stops, so hidden buttons are passed over in both directions.
        p.Press(Key.Up);
        Assert.Equal(Player.Menu + "/Progress", Ringed(p, ring, buttons));
    }
}
