/*
 * Tests the game's service layer as a whole: sign-in, score reports, the leaderboard screen and
 * the database that holds scores and analytics events. Launch replaces the host with one that has
 * the services object and the leaderboard screen, and Settle then lets sign-in and the analytics
 * check run to their end. What a test does before Settle therefore happens signed out, and what it
 * does after happens signed in unless the settings or a bad file prevent it. Some tests put a data
 * or settings folder in _dir, which Dispose removes after the host has gone.
 */
using System.Security.Cryptography;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Services;

public sealed class GameServicesTests : IDisposable
{
    private HeadlessHost _host = ServiceHosts.Make();
    /// <summary>
    /// Null in tests that need no folder. A test sets it before making the host that uses it, and
    /// it is deleted only after that host is disposed.
    /// </summary>
    private string? _dir;

    public void Dispose()
    {
        _host.Dispose();
        if (_dir is not null)
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The returned manager has had one frame, so its sign-in has been started but waits on the
    /// worker. Without settings the player is ana, the name the score checks rely on.
    /// </summary>
    private GameServicesManager Launch(LocalServiceSettings? settings = null, string? dataDir = null)
    {
        _host.Dispose();
        _host = ServiceHosts.Make(settings ?? new LocalServiceSettings { PlayerName = "ana" }, dataDir: dataDir);
        GameServicesManager? manager = null;
        _host.Build(e =>
        {
            manager = ServicesObject.Build(e);
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            LeaderboardScreen.Build(e, canvas);
        });
        _host.Step();
        return manager!;
    }

    private LeaderboardPanel Panel => _host.Find<LeaderboardPanel>("Canvas/LeaderboardScreen");

    // Sign-in and the analytics check both wait on the worker.
    private void Settle()
    {
        // Two rounds, because handling a finished job on the main thread can queue another one on
        // the worker.
        _host.Worker.ReleaseAll();
        _host.Step();
        _host.Worker.ReleaseAll();
        _host.Step();
    }

    [Fact]
    public void A_declined_sign_in_warns_and_the_leaderboard_control_starts_a_new_one_instead_of_the_screen()
    {
        var manager = Launch(new LocalServiceSettings { SignInFails = true });
        Assert.Contains("Logging in Game Services...", _host.Lines(LogLevel.Info));
        Settle();
        Assert.Contains("Login failed", _host.Lines(LogLevel.Warning));
        Assert.False(_host.GameServices().IsInitialized());

        // Clearing the log lets the next assertions compare whole lists, so an extra line from
        // ShowScoreboards would fail too.
        _host.ClearLog();
        manager.ShowScoreboards();
        Assert.Equal(["GameServices NOT INITIALIZED"], _host.Lines(LogLevel.Warning));
        Assert.Equal(["Logging in Game Services..."], _host.Lines(LogLevel.Info));
        Assert.True(_host.Worker.Pending > 0);
        Assert.False(Panel.IsOpen);
    }

    [Fact]
    public void Signed_in_the_control_opens_the_screen_at_once_and_a_second_log_in_only_writes_its_line()
    {
        var manager = Launch();
        Settle();
        Assert.Contains("Login Success", _host.Lines(LogLevel.Info));
        Assert.Equal("ana", _host.GameServices().Player);

        _host.ClearLog();
        manager.ShowScoreboards();
        Assert.True(Panel.IsOpen);
        Assert.Empty(_host.Lines());

        manager.LogInGameServices();
        Assert.Equal(["Logging in Game Services..."], _host.Lines());
        // Only the screen's own load waits: no new sign-in.
        Assert.Equal(1, _host.Worker.Pending);
    }

    /// <summary>
    /// Category 1 belongs to Sinonimos and 3 to Definiciones. Category 7 has no board: its 99
    /// points leave neither a log line nor an exception.
    /// </summary>
    [Fact]
    public void A_new_best_is_reported_to_its_category_board_only_while_signed_in()
    {
        Launch();
        var services = _host.GameServices();
        ScoreReport.Submit(services, 1, 12);
        Assert.Equal(["Cannot submit score: The user is not logged in Game Services."], _host.Lines(LogLevel.Info).Where(l => l.Contains("score", StringComparison.OrdinalIgnoreCase)).ToList());

        Settle();
        _host.ClearLog();
        ScoreReport.Submit(services, 1, 12);
        ScoreReport.Submit(services, 3, 40);
        ScoreReport.Submit(services, 7, 99);
        _host.Worker.ReleaseAll();
        Assert.Equal(["Submitting 12 points to Sinonimos scoreboard", "Submitting 40 points to Definiciones scoreboard"], _host.Lines());
        Assert.Equal(12L, services.Database.BestScore("Sinonimos", "ana"));
        Assert.Equal(40L, services.Database.BestScore("Definiciones", "ana"));
        Assert.Null(services.Database.BestScore("Gramatica", "ana"));
    }

    [Fact]
    public void The_screen_shows_the_top_ten_and_the_players_own_rank_per_tab_and_closes()
    {
        var manager = Launch();
        Settle();
        var db = _host.GameServices().Database;
        // p00 to p11 score 100 down to 89, so row 9 is p09 with 91. ana ties with p11 on 89, and
        // her rank counts the eleven higher scores: 11 + 1 = 12 of 13 players, though p11 got
        // there first.
        for (var i = 0; i < 12; i++)
            db.SubmitScore("Gramatica", $"p{i:00}", 100 - i, DateTimeOffset.UnixEpoch.AddSeconds(i));
        db.SubmitScore("Gramatica", "ana", 89, DateTimeOffset.UnixEpoch.AddSeconds(50));
        // The odd name checks storing and display at once: the quote and semicolon come back as
        // text, the control character shows as a space, and the name is cut to 22 characters plus
        // an ellipsis.
        db.SubmitScore("Antonimos", "eva\u0001\"; DROP TABLE scores; --", 5, DateTimeOffset.UnixEpoch);

        manager.ShowScoreboards();
        Assert.Equal("Cargando…", _host.Find<Label>("Canvas/LeaderboardScreen/Window/Card/Status").Text);
        Settle();
        string Row(int i) => _host.Find<Label>($"Canvas/LeaderboardScreen/Window/Card/Name{i}").Text + " " + _host.Find<Label>($"Canvas/LeaderboardScreen/Window/Card/Score{i}").Text;
        Assert.Equal("1. p00 100", Row(0));
        Assert.Equal("10. p09 91", Row(9));
        Assert.Equal("Tu puesto: 12 de 13 · 89 puntos", _host.Find<Label>("Canvas/LeaderboardScreen/Window/Card/Own").Text);

        _host.Click("Canvas/LeaderboardScreen/Window/Card/Antonimos");
        Settle();
        Assert.Equal(2, Panel.Tab);
        Assert.Equal("1. eva \"; DROP TABLE scor… 5", Row(0));
        Assert.Equal(" ", Row(1));
        Assert.Equal("Aún no tienes puntuación aquí.", _host.Find<Label>("Canvas/LeaderboardScreen/Window/Card/Own").Text);

        _host.Click("Canvas/LeaderboardScreen/Window/Card/Close");
        Assert.False(Panel.IsOpen);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Random bytes stand for a damaged file. The events then live in memory, where StoredEvents
    /// still finds them, while sign-in fails and so score reports and the screen are refused. The
    /// closing byte comparison shows that the file was neither repaired nor replaced.
    /// </summary>
    [Fact]
    public void A_services_file_that_is_not_a_database_turns_leaderboards_off_keeps_analytics_in_memory_and_stays_as_it_was()
    {
        _dir = Directory.CreateTempSubdirectory("palabras-gs-").FullName;
        var file = Path.Combine(_dir, ServiceDatabase.FileName);
        var bytes = RandomNumberGenerator.GetBytes(4096);
        File.WriteAllBytes(file, bytes);

        var manager = Launch(dataDir: _dir);
        Settle();
        var error = Assert.Single(_host.Lines(LogLevel.Error));
        Assert.Contains(file, error, StringComparison.Ordinal);
        Assert.Contains("not a SQLite database", error, StringComparison.Ordinal);
        Assert.Contains("Login failed", _host.Lines(LogLevel.Warning));

        FirebaseManager.Instance!.FirebaseEvent("Gramática");
        _host.Worker.ReleaseAll();
        Assert.Equal(["Gramática"], _host.StoredEvents());
        ScoreReport.Submit(_host.GameServices(), 0, 30);
        Assert.Contains("Cannot submit score: The user is not logged in Game Services.", _host.Lines());
        manager.ShowScoreboards();
        Assert.Contains("GameServices NOT INITIALIZED", _host.Lines(LogLevel.Warning));
        Settle();
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Events_and_scores_are_in_the_data_folders_database_for_the_next_launch()
    {
        _dir = Directory.CreateTempSubdirectory("palabras-gs-").FullName;
        Launch(dataDir: _dir);
        Settle();
        FirebaseManager.Instance!.FirebaseEvent("GDPR", "Mostrar");
        // Category 2 is Antonimos. The release below is needed because the writing is left to the
        // worker, and reading before it could miss the score and the event.
        ScoreReport.Submit(_host.GameServices(), 2, 21);
        _host.Worker.ReleaseAll();

        var again = ServiceDatabase.For(_dir);
        Assert.Equal(21L, again.BestScore("Antonimos", "ana"));
        var stored = Assert.Single(again.ReadEvents());
        Assert.Equal(("select_content", "GDPR", "Mostrar"), (stored.Name, stored.Parameters[0].Name, stored.Parameters[0].Value));
    }

    /// <summary>
    /// An address with another scheme gives an error that names the file and the key; an empty one
    /// counts as not set and is silent. Both end with LocalGameServices. Registering the scenes is
    /// enough to settle this, as no scene is loaded.
    /// </summary>
    [Theory]
    [InlineData("ftp://clasificacion.example.org", true)]
    [InlineData("", false)]
    public void A_settings_address_that_is_not_http_is_reported_with_its_line_and_the_leaderboards_stay_local(string url, bool reported)
    {
        _dir = Directory.CreateTempSubdirectory("palabras-gs-").FullName;
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\n  \"GameServices\": {\n    \"ServerUrl\": \"" + url + "\"\n  }\n}\n");
        _host.Dispose();
        _host = ServiceHosts.Make(contentRoot: _dir);
        SceneRegistry.Register(_host.Engine);

        Assert.IsType<LocalGameServices>(_host.Engine.Services.GameServices);
        var errors = _host.Lines(LogLevel.Error);
        if (reported)
            Assert.Equal([$"{Path.Combine(_dir, "settings.json")}:2: \"GameServices.ServerUrl\" must be an http or https address; the leaderboards stay on this machine."], errors);
        else
            Assert.Empty(errors);
    }
}
