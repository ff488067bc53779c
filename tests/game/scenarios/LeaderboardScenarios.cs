using Palabras.Game.Tests.Services;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The leaderboards a signed-in player opens from the menu: the scores stored, the tabs, the own row, and a window that holds the input only while it is up.</summary>
public sealed class LeaderboardScenarios
{
    private const string Card = Player.Board + "/Card";

    private static string Row(Player p, int i) => $"{p.Text($"{Card}/Name{i}")} {p.Text($"{Card}/Score{i}")}".Trim();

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

    [Fact]
    public void A_round_s_best_goes_to_the_leaderboard_and_the_screen_shows_it_among_the_others_with_the_own_row_marked()
    {
        using var p = SignedIn();
        p.StartRound(0);
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(0)));
        p.UntilNextQuestion(question);
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        p.Release();
        Assert.Equal(6, p.Host.GameServices().Database.BestScore("Gramatica", "ana"));
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);

        Assert.False(p.Shown(Player.Board));
        p.Click(Player.Menu + "/Leaderboards");
        Assert.True(p.Shown(Player.Board));
        Assert.Equal("Cargando…", p.Text(Card + "/Status"));
        Assert.Equal(Palette.Gold, p.Image(Card + "/Gramatica").Color);
        Assert.All(Player.Boards.Skip(1), b => Assert.NotEqual(Palette.Gold, p.Image($"{Card}/{b}").Color));
        p.Release();
        Assert.Equal(["1. luis 30", "2. eva 12", "3. ana 6", ""], Enumerable.Range(0, 4).Select(i => Row(p, i)));
        Assert.Equal("", p.Text(Card + "/Status"));
        Assert.Equal("Tu puesto: 3 de 3 · 6 puntos", p.Text(Card + "/Own"));
        Assert.Equal(Palette.Coral, p.Host.Find<Label>(Card + "/Name2").Color);
        Assert.Equal(Palette.Coral, p.Host.Find<Label>(Card + "/Score2").Color);
        Assert.Equal(Palette.Ink, p.Host.Find<Label>(Card + "/Name0").Color);
        Assert.Equal(Palette.Ink, p.Host.Find<Label>(Card + "/Score1").Color);

        // Another tab: its own board; one with no scores says so.
        p.Click(Card + "/Sinonimos");
        Assert.Equal(Palette.Gold, p.Image(Card + "/Sinonimos").Color);
        Assert.NotEqual(Palette.Gold, p.Image(Card + "/Gramatica").Color);
        p.Release();
        Assert.Equal(["1. eva 8", ""], Enumerable.Range(0, 2).Select(i => Row(p, i)));
        Assert.Equal("Aún no tienes puntuación aquí.", p.Text(Card + "/Own"));
        p.Click(Card + "/Definiciones");
        p.Release();
        Assert.Equal("", Row(p, 0));
        Assert.Equal("Aún no hay puntuaciones en esta categoría.", p.Text(Card + "/Status"));

        // Closed, the menu takes clicks again.
        p.Click(Card + "/Close");
        Assert.False(p.Shown(Player.Board));
        p.StartRound(1);
    }

    [Fact]
    public void An_answer_for_a_tab_left_before_it_came_does_not_fill_the_screen()
    {
        using var p = SignedIn();
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        p.Click(Card + "/Sinonimos");
        p.Click(Card + "/Antonimos");
        // Only the answer for the tab left arrives.
        Assert.True(p.Host.Worker.ReleaseNext());
        p.Step(2);
        Assert.Equal("", Row(p, 0));
        Assert.Equal("Cargando…", p.Text(Card + "/Status"));
        p.Release();
        Assert.Equal("Aún no hay puntuaciones en esta categoría.", p.Text(Card + "/Status"));

        // Nor one that comes after the screen was closed: it opens again on the tab last chosen.
        p.Click(Card + "/Gramatica");
        p.Click(Card + "/Close");
        p.Release();
        Assert.False(p.Shown(Player.Board));
        p.Click(Player.Menu + "/Leaderboards");
        Assert.Equal(Palette.Gold, p.Image(Card + "/Gramatica").Color);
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
        Assert.Equal("1. luis 30", Row(p, 0));
        // The database file is broken under the running game.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = Path.Combine(p.Data, ServiceDatabase.FileName);
        File.WriteAllBytes(file, [.. Enumerable.Repeat((byte)'x', 8192)]);
        p.Click(Card + "/Sinonimos");
        p.Release();
        Assert.Equal("La clasificación no está disponible.", p.Text(Card + "/Status"));
        Assert.Equal("", Row(p, 0));
        Assert.Equal("", p.Text(Card + "/Own"));
    }
}
