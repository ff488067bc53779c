/*
 * Drives the leaderboard window as a signed-in player would, against a real score database that
 * the tests fill and read directly. Opening the window or choosing a tab asks for a board in the
 * background; the status line shows that it is loading until the test lets the held work go with
 * Release. Checks on rows therefore come after a Release, and checks on the loading state before
 * it. SignedIn supplies the rivals' scores, and Row reads one line of the table back as text.
 */
using Palabras.Game.Tests.Services;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The leaderboards a signed-in player opens from the menu: the scores stored, the tabs, the own row, and a window that holds the input only while it is up.</summary>
public sealed class LeaderboardScenarios
{
    private const string Card = Player.Board + "/Card";

    /// <summary>
    /// The name's text already holds the rank, so a filled row reads like "1. luis 30". Trim turns
    /// the lone space of an unfilled row into an empty string.
    /// </summary>
    private static string Row(Player p, int i) => $"{p.Text($"{Card}/Name{i}")} {p.Text($"{Card}/Score{i}")}".Trim();

    /// <summary>
    /// Gives a player signed in as "ana", who has no score yet, with two rivals on Gramatica and
    /// one on Sinonimos. The other two boards stay empty, which several tests rely on. The caller
    /// owns the returned player and must dispose of it.
    /// </summary>
    private static Player SignedIn()
    {
        var p = new Player();
        Assert.Equal("ana", p.Host.GameServices().Player);
        var db = p.Host.GameServices().Database;
        var now = DateTimeOffset.UtcNow;
        Assert.True(db.SubmitScore("Gramatica", "luis", 30, now));
        Assert.True(db.SubmitScore("Gramatica", "eva", 12, now));
        Assert.True(db.SubmitScore("Sinonimos", "eva", 8, now));
        return p;
    }

    /// <summary>
    /// Follows one score from the round to the database and on to the table, then visits a board
    /// without an own score and a board with no scores.
    /// </summary>
    [Fact]
    public void A_round_s_best_goes_to_the_leaderboard_and_the_screen_shows_it_among_the_others_with_the_own_row_marked()
    {
        using var p = SignedIn();
        p.StartRound(0);
        p.OneRightThenMiss(0);
        // The score is stored by held work, so it must be let go before the database is asked.
        p.Release();
        Assert.Equal(6, p.Host.GameServices().Database.BestScore("Gramatica", "ana"));
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);

        Assert.False(p.Shown(Player.Board));
        p.Click(Player.Menu + "/Leaderboards");
        Assert.True(p.Shown(Player.Board));
        Assert.Equal("Cargando…", p.Text(Card + "/Status"));
        Assert.Equal(Palette.Gold, p.Image(Card + "/Gramatica").Color);
        // The first board is Gramatica, the tab chosen when the window first opens, so the others
        // must not be gold.
        Assert.All(Player.Boards.Skip(1), b => Assert.NotEqual(Palette.Gold, p.Image($"{Card}/{b}").Color));
        p.Release();
        // Highest score first: 30, 12, then the 6 just earned. The fourth row is read too, to show
        // that nothing follows the last score.
        Assert.Equal(["1. luis 30", "2. eva 12", "3. ana 6", ""], Enumerable.Range(0, 4).Select(i => Row(p, i)));
        Assert.Equal("", p.Text(Card + "/Status"));
        Assert.Equal("Tu puesto: 3 de 3 · 6 puntos", p.Text(Card + "/Own"));
        // Rows count from zero, so the third place is Name2 and Score2. Both its labels take the
        // marking colour, while samples from the two rivals' rows keep the plain one.
        Assert.Equal(Palette.CoralDeep, p.Host.Find<Label>(Card + "/Name2").Color);
        Assert.Equal(Palette.CoralDeep, p.Host.Find<Label>(Card + "/Score2").Color);
        Assert.Equal(Palette.Ink, p.Host.Find<Label>(Card + "/Name0").Color);
        Assert.Equal(Palette.Ink, p.Host.Find<Label>(Card + "/Score1").Color);

        // Another tab: its own board; one with no scores says so.
        p.Click(Card + "/Sinonimos");
        Assert.Equal(Palette.Gold, p.Image(Card + "/Sinonimos").Color);
        Assert.NotEqual(Palette.Gold, p.Image(Card + "/Gramatica").Color);
        p.Release();
        Assert.Equal(["1. eva 8", ""], Enumerable.Range(0, 2).Select(i => Row(p, i)));
        // Only a rival has a score on this board, so the table has a row but the own line says
        // there is no score.
        Assert.Equal("Aún no tienes puntuación aquí.", p.Text(Card + "/Own"));
        p.Click(Card + "/Definiciones");
        p.Release();
        Assert.Equal("", Row(p, 0));
        Assert.Equal(LeaderboardPanel.EmptyText, p.Text(Card + "/Status"));

        // Closed, the menu takes clicks again.
        p.Click(Card + "/Close");
        Assert.False(p.Shown(Player.Board));
        // Starting a round from the menu would not work if the closed window still held the input.
        p.StartRound(1);
    }

    /// <summary>
    /// Checks the same board before and after its first score, as the bars behind the rows depend
    /// on there being something to show.
    /// </summary>
    [Fact]
    public void A_new_player_s_board_says_there_are_no_scores_yet_with_no_empty_bars()
    {
        using var p = new Player();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        Assert.Equal(LeaderboardPanel.EmptyText, p.Text(Card + "/Status"));
        // Pins the wording itself; the other checks compare with the constant and would follow a
        // change to it.
        Assert.Equal("Aún no hay puntuaciones", LeaderboardPanel.EmptyText);
        // Only even rows have a bar, so the odd ones are left out of this check.
        Assert.All(Enumerable.Range(0, LeaderboardPanel.Shown).Where(i => i % 2 == 0), i => Assert.False(p.Shown($"{Card}/Row{i}")));
        Assert.All(Enumerable.Range(0, LeaderboardPanel.Shown), i => Assert.Equal("", Row(p, i)));

        // With scores, the bars come back behind the rows that have one.
        p.Click(Card + "/Close");
        // The score goes straight into the database while the window is closed, so seeing it
        // afterwards shows that opening reads the board again.
        p.Host.GameServices().Database.SubmitScore("Gramatica", "luis", 30, DateTimeOffset.UtcNow);
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        Assert.True(p.Shown(Card + "/Row0"));
        // One score fills row 0 only, so the next bar, at row 2, stays hidden.
        Assert.False(p.Shown(Card + "/Row2"));
    }

    /// <summary>
    /// The ring has five stops, the four tabs and then the close button. Moving it does not choose
    /// a tab; Enter or a number does.
    /// </summary>
    [Fact]
    public void The_ring_runs_over_the_tabs_and_the_close_and_numbers_pick_a_tab()
    {
        using var p = SignedIn();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        var ring = Card + "/Focus";
        Assert.False(p.Shown(ring));
        p.Press(Key.Tab);
        Assert.True(p.Rings(ring, Card + "/Gramatica"));
        p.Press(Key.Right);
        p.Press(Key.Enter);
        // Tabs count from zero: the ring moved one to the right of Gramatica, and Enter chose tab
        // 1. Likewise D4 below chooses tab 3.
        Assert.Equal(1, p.Host.Find<LeaderboardPanel>("Canvas/LeaderboardScreen").Tab);
        p.Press(Key.D4);
        Assert.Equal(3, p.Host.Find<LeaderboardPanel>("Canvas/LeaderboardScreen").Tab);
        // The key hint on the tab may be set in bold, so the marks are removed before the digit is
        // compared.
        Assert.Equal("4", p.Text(Card + "/Definiciones/Key/Text").Replace("<b>", "", StringComparison.Ordinal).Replace("</b>", "", StringComparison.Ordinal));
        // The number changed the tab but left the ring on stop 1, so three Tabs pass 2 and 3 and
        // reach 4, the close button.
        p.Press(Key.Tab);
        p.Press(Key.Tab);
        p.Press(Key.Tab);
        Assert.True(p.Rings(ring, Card + "/Close"));
        p.Press(Key.Space);
        Assert.False(p.Shown(Player.Board));
        // The Space that closed the board pressed nothing on the menu.
        p.RunFor(1f);
        Assert.False(p.Shown(Player.Wait));
        Assert.False(p.Shown(Player.Menu + "/Focus"));
    }

    /// <summary>
    /// Covers two ways for an answer to come too late: after another tab was chosen, and after the
    /// window was closed.
    /// </summary>
    [Fact]
    public void An_answer_for_a_tab_left_before_it_came_does_not_fill_the_screen()
    {
        using var p = SignedIn();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        // Two tabs are chosen with no release between them, so two requests wait. The first would
        // bring "1. eva 8", a row that would be plain to see if it were wrongly shown.
        p.Click(Card + "/Sinonimos");
        p.Click(Card + "/Antonimos");
        // Only the answer for the tab left arrives.
        Assert.True(p.Host.Worker.ReleaseNext());
        // These frames give the answer the chance to reach the window before the test checks that
        // it was ignored.
        p.Step(2);
        Assert.Equal("", Row(p, 0));
        // The request for the chosen tab is still waiting, so the late answer must not clear the
        // loading text either.
        Assert.Equal("Cargando…", p.Text(Card + "/Status"));
        p.Release();
        Assert.Equal(LeaderboardPanel.EmptyText, p.Text(Card + "/Status"));

        // Nor one that comes after the screen was closed: it opens again on the tab last chosen.
        p.Click(Card + "/Gramatica");
        p.Click(Card + "/Close");
        // The answer for Gramatica arrives with the window closed, and it must not bring the
        // window back.
        p.Release();
        Assert.False(p.Shown(Player.Board));
        p.Click(Player.Menu + "/Leaderboards");
        Assert.Equal(Palette.Gold, p.Image(Card + "/Gramatica").Color);
        // Reopening asks again: the loading text shows that the answer received while closed was
        // not used.
        Assert.Equal("Cargando…", p.Text(Card + "/Status"));
        p.Release();
        Assert.Equal("1. luis 30", Row(p, 0));
    }

    [Fact]
    public void While_the_leaderboards_are_up_they_take_the_keys_and_Escape_closes_them_without_leaving_the_game()
    {
        using var p = SignedIn();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        // On the menu D1 would start a round and Tab would show the ring, so the checks below look
        // for both.
        p.Press(Key.D1);
        p.Press(Key.Tab);
        p.RunFor(1f);
        Assert.False(p.Shown(Player.Wait));
        Assert.False(p.Shown(Player.Menu + "/Focus"));
        // A click beside the card lands on the curtain, not on the menu's buttons under it.
        p.Click(Player.Menu + "/Category3");
        p.RunFor(1f);
        Assert.False(p.Shown(Player.Wait));

        p.Press(Key.Escape);
        Assert.False(p.Shown(Player.Board));
        Assert.False(p.Host.Engine.App.QuitRequested);
        // The same kind of key that was ignored under the window now starts a category, so the
        // menu has its keys back.
        p.Press(Key.D3);
        p.UntilReady();
        Assert.Equal(p.Config.Name(2).ToUpperInvariant(), p.Text(Player.Play + "/Category"));
    }

    [Fact]
    public void A_board_that_cannot_be_read_says_it_is_not_available()
    {
        using var p = SignedIn();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        // A good read first, so the later empty rows can only come from the failed one clearing
        // them.
        Assert.Equal("1. luis 30", Row(p, 0));
        // The database file is broken under the running game.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = Path.Combine(p.Data, ServiceDatabase.FileName);
        // Pooled connections can keep the file open, which is why they were cleared before this. A
        // run of "x" lacks the header SQLite expects, so the next read fails.
        File.WriteAllBytes(file, [.. Enumerable.Repeat((byte)'x', 8192)]);
        // Choosing another tab is what causes a new read; the board already on the screen would
        // not notice the broken file.
        p.Click(Card + "/Sinonimos");
        p.Release();
        Assert.Equal("La clasificación no está disponible.", p.Text(Card + "/Status"));
        Assert.Equal("", Row(p, 0));
        Assert.Equal("", p.Text(Card + "/Own"));
    }

    /// <summary>
    /// Compares positions on the screen, not fixed numbers, so the layout may move as long as its
    /// order and spacing hold. Y grows upwards here: lower on the screen means a smaller Y.
    /// </summary>
    [Fact]
    public void The_board_is_laid_out_as_a_table_inside_its_card_with_the_tabs_in_a_row_above_it()
    {
        using var p = SignedIn();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        System.Numerics.Vector2 Centre(string path) => UiLayout.ScreenCenter(p.Host.Find(path).Transform);
        var card = UiLayout.LocalRect(p.Host.Find(Card).Transform);
        var cardCentre = Centre(Card);
        // Tests the four edges against the card, with half a unit of tolerance for rounding. In a
        // card 100 wide centred on 0, a control 10 wide at 45 ends at 50 and passes; at 46 it ends
        // at 51, over 50.5, and fails.
        bool Inside(string path)
        {
            var c = Centre(path);
            var half = UiLayout.SizeOf(p.Host.Find(path).Transform) / 2f;
            return c.X - half.X >= cardCentre.X - card.Size.X / 2f - 0.5f && c.X + half.X <= cardCentre.X + card.Size.X / 2f + 0.5f
                && c.Y - half.Y >= cardCentre.Y - card.Size.Y / 2f - 0.5f && c.Y + half.Y <= cardCentre.Y + card.Size.Y / 2f + 0.5f;
        }

        Assert.Equal("<b>Clasificación</b>", p.Text(Card + "/Title"));
        Assert.Equal(["<b>Gramática</b>", "<b>Sinónimos</b>", "<b>Antónimos</b>", "<b>Definiciones</b>"], Player.Boards.Select(b => p.Text($"{Card}/{b}/Caption")));
        Assert.Equal("<b>Cerrar</b>", p.Text(Card + "/Close/Caption"));
        // The tabs left to right on one line, under the title.
        var tabs = Player.Boards.Select(b => Centre($"{Card}/{b}")).ToList();
        Assert.All(tabs, t => Assert.Equal(tabs[0].Y, t.Y, 0.5f));
        // Zipping the list with itself shifted by one pairs each tab with its right neighbour.
        Assert.True(tabs.Zip(tabs.Skip(1)).All(t => t.First.X < t.Second.X));
        Assert.True(tabs[0].Y < Centre(Card + "/Title").Y);
        Assert.All(Player.Boards, b => Assert.True(Inside($"{Card}/{b}"), b + " leaves the card"));
        // Side by side without overlapping.
        var tabWidth = UiLayout.SizeOf(p.Host.Find($"{Card}/{Player.Boards[0]}").Transform).X;
        // Two neighbours do not overlap when their centres are at least one width apart. The first
        // tab's width stands for the others, so this holds for tabs of equal width.
        Assert.True(tabs.Zip(tabs.Skip(1)).All(t => t.Second.X - t.First.X >= tabWidth), "the tabs overlap");
        // Ten rows top to bottom, evenly spaced, the score on its name's line to the right, all under the tabs.
        var names = Enumerable.Range(0, LeaderboardPanel.Shown).Select(i => Centre($"{Card}/Name{i}")).ToList();
        var scores = Enumerable.Range(0, LeaderboardPanel.Shown).Select(i => Centre($"{Card}/Score{i}")).ToList();
        Assert.True(names[0].Y < tabs[0].Y);
        for (var i = 0; i < names.Count; i++)
        {
            Assert.Equal(names[i].Y, scores[i].Y, 0.5f);
            Assert.True(scores[i].X > names[i].X);
            if (i > 0)
            {
                // Each gap is compared with the first one, so a drift that builds up down the
                // table is caught.
                Assert.Equal(names[0].Y - names[1].Y, names[i - 1].Y - names[i].Y, 0.5f);
                // One line under the other, not on top of it.
                Assert.True(names[i - 1].Y - names[i].Y >= UiLayout.SizeOf(p.Host.Find($"{Card}/Name{i}").Transform).Y, $"rows {i - 1} and {i} overlap");
            }
            Assert.True(Inside($"{Card}/Name{i}") && Inside($"{Card}/Score{i}"), $"row {i} leaves the card");
            // Every other row has a band behind it that holds the whole line.
            if (i % 2 == 0)
            {
                var band = $"{Card}/Row{i}";
                // The distance between the centres plus half the name's height must fit in half
                // the band's height. With a name 40 high and a band 44 high, an offset of 2 gives
                // 22 and passes, while 3 gives 23, over 22.5, and fails.
                Assert.True(MathF.Abs(Centre(band).Y - names[i].Y) + UiLayout.SizeOf(p.Host.Find($"{Card}/Name{i}").Transform).Y / 2f <= UiLayout.SizeOf(p.Host.Find(band).Transform).Y / 2f + 0.5f, $"row {i} is off its band");
            }
        }

        Assert.True(names[0].Y > names[1].Y);
        // The player's own line under the table, in bold; the close control at the bottom.
        Assert.True(Centre(Card + "/Own").Y < names[^1].Y);
        Assert.True(p.Host.Find<Label>(Card + "/Own").Bold);
        Assert.True(Centre(Card + "/Close").Y < Centre(Card + "/Own").Y);
        Assert.All(new[] { "/Title", "/Own", "/Close", "/Status" }, c => Assert.True(Inside(Card + c), c + " leaves the card"));
    }
}
