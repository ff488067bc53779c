using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Palabras.Platform.Tests.Services;

/// <summary>A leaderboard server in a handler: answers as the test says and records what was asked.</summary>
internal sealed class FakeServer : HttpMessageHandler
{
    private readonly Lock _gate = new();

    public List<(string Method, string Path, string? Auth, string Body)> Requests { get; } = [];

    /// <summary>The answer to a request; the default registers anyone and takes every score.</summary>
    public Func<string, string, string, (HttpStatusCode, string)> Answer { get; set; } = Default;

    /// <summary>Registrations answered with a new player.</summary>
    public int Registrations;

    public static (HttpStatusCode, string) Default(string method, string path, string body) => path == "/v1/players"
        ? (HttpStatusCode.Created, $$"""{"id":"{{new string('a', 32)}}","name":"x","token":"{{new string('a', 32)}}.{{new string('s', 43)}}"}""")
        : (HttpStatusCode.Created, """{"status":"recorded","best":1,"rank":1,"players":1}""");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var path = request.RequestUri!.AbsolutePath;
        lock (_gate)
        {
            Requests.Add((request.Method.Method, path, request.Headers.Authorization?.Parameter, body));
        }

        var (status, text) = Answer(request.Method.Method, path, body);
        if (path == "/v1/players" && status == HttpStatusCode.Created)
            Interlocked.Increment(ref Registrations);
        if (status == 0)
            throw new HttpRequestException("connection refused");
        return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
    }

    public List<(string Method, string Path, string? Auth, string Body)> Seen()
    {
        lock (_gate)
            return [.. Requests];
    }
}

internal sealed class NameAnswer(string? name) : INamePrompt
{
    public int Asked;

    public void Ask(Func<string, string?> check, Action<string?> done)
    {
        Asked++;
        done(name);
    }
}

public sealed class OnlineGameServicesTests : IDisposable
{
    private static readonly Uri ServerUrl = new("http://127.0.0.1:9/");
    private readonly TempFolder _dir = new();
    private readonly FakeServer _server = new();
    private readonly List<LogLine> _log = [];
    private readonly IDisposable _logging;
    private ServiceDatabase _database;
    private OnlineGameServices _services;

    public OnlineGameServicesTests()
    {
        _logging = Log.Attach(l =>
        {
            lock (_log)
                _log.Add(l);
        });
        _database = ServiceDatabase.For(_dir.Path);
        _services = Make();
    }

    public void Dispose()
    {
        _services.Dispose();
        _logging.Dispose();
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private OnlineGameServices Make(string? name = "Ana")
    {
        var services = new OnlineGameServices(ServerUrl, _database, _dir.Path, work => work(), handler: _server) { NamePrompt = new NameAnswer(name) };
        services.SetUpRuntime();
        return services;
    }

    private List<string> Lines()
    {
        lock (_log)
            return [.. _log.Select(l => l.Text)];
    }

    private static bool Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (condition())
                return true;
            Thread.Sleep(10);
        }

        return false;
    }

    private void SignIn(OnlineGameServices services)
    {
        var signedIn = 0;
        services.SignInSucceeded += () => Interlocked.Increment(ref signedIn);
        services.Initialize();
        Assert.True(Eventually(() => signedIn == 1), "no sign-in");
    }

    private static RoundSummary Round(params (double Seconds, int Stars)[] answers)
    {
        var round = new RoundSummary();
        foreach (var (s, stars) in answers)
            round.Answered(s, stars);
        round.Ended(timeout: false, 2);
        return round;
    }

    private int Waiting => _database.ReadOutbox(ServerUrl.AbsoluteUri).Count;

    [Fact]
    public void A_score_the_server_refuses_for_good_leaves_the_outbox_and_the_next_ones_still_go_in_order()
    {
        SignIn(_services);
        _server.Answer = (method, path, body) => body.Contains("\"score\":7", StringComparison.Ordinal)
            ? (HttpStatusCode.UnprocessableEntity, """{"detail":"the score is 7 but the answers give 6"}""")
            : path == "/v1/players" ? (HttpStatusCode.Created, $$"""{"id":"{{new string('b', 32)}}","name":"Ana","token":"{{new string('b', 32)}}.{{new string('t', 43)}}"}""")
            : (HttpStatusCode.Created, "{}");
        _services.ReportRound(7, "Gramatica", Round((1, 4)));
        _services.ReportRound(12, "Gramatica", Round((1, 4), (2, 4)));
        Assert.True(Eventually(() => Waiting == 0 && _server.Seen().Count(r => r.Path.EndsWith("/scores", StringComparison.Ordinal)) == 2));

        var scores = _server.Seen().Where(r => r.Path.EndsWith("/scores", StringComparison.Ordinal)).ToList();
        Assert.Contains("\"score\":7", scores[0].Body, StringComparison.Ordinal);
        Assert.Contains("\"score\":12", scores[1].Body, StringComparison.Ordinal);
        Assert.All(scores, s => Assert.Equal(new string('b', 32) + "." + new string('t', 43), s.Auth));
        using var sent = JsonDocument.Parse(scores[1].Body);
        Assert.Equal(new string('b', 32), sent.RootElement.GetProperty("playerId").GetString());
        Assert.Equal(2, sent.RootElement.GetProperty("answers").GetArrayLength());
        Assert.Contains(Lines(), l => l.Contains("refused (HTTP 422: the score is 7 but the answers give 6)", StringComparison.Ordinal));
        Assert.Equal(1, _server.Registrations);
    }

    [Fact]
    public void A_server_that_no_longer_knows_the_token_gets_the_player_registered_again_under_the_same_name()
    {
        SignIn(_services);
        _services.ReportRound(6, "Sinonimos", Round((1, 4)));
        Assert.True(Eventually(() => Waiting == 0 && _server.Seen().Any(r => r.Path.EndsWith("/scores", StringComparison.Ordinal))));
        var firstToken = _server.Seen().Last().Auth;

        _server.Answer = (method, path, body) =>
        {
            if (path == "/v1/players")
                return (HttpStatusCode.Created, $$"""{"id":"{{new string('c', 32)}}","name":"Ana","token":"{{new string('c', 32)}}.{{new string('u', 43)}}"}""");
            var auth = _server.Seen().Last().Auth;
            return auth == firstToken ? (HttpStatusCode.Unauthorized, "{}") : (HttpStatusCode.Created, "{}");
        };
        _services.ReportRound(12, "Sinonimos", Round((1, 4), (1, 4)));
        Assert.True(Eventually(() => Waiting == 0 && _server.Registrations == 2 && _server.Seen()[^1].Auth != firstToken));
        Assert.Equal(2, _server.Registrations);
        Assert.Contains("\"name\":\"Ana\"", _server.Seen().Last(r => r.Path == "/v1/players").Body, StringComparison.Ordinal);
        Assert.Equal(new string('c', 32), _services.PlayerId);
        Assert.Contains(new string('u', 43), File.ReadAllText(_services.AccountFile!), StringComparison.Ordinal);
    }

    [Fact]
    public void Scores_wait_while_the_server_is_away_and_a_new_session_sends_them_once()
    {
        SignIn(_services);
        _server.Answer = (_, _, _) => (0, "");
        _services.ReportRound(6, "Antonimos", Round((1, 4)));
        _services.ReportRound(12, "Antonimos", Round((1, 4), (1, 4)));
        // Registration comes with the first score to send, so the server's absence shows there.
        Assert.True(Eventually(() => Waiting == 2 && Lines().Any(l => l.Contains("not reachable for registration", StringComparison.Ordinal))));
        _services.Dispose();

        // The next launch: the account and the outbox come from the data folder.
        _server.Answer = FakeServer.Default;
        _database = ServiceDatabase.For(_dir.Path);
        _services = Make(name: null);
        SignIn(_services);
        Assert.True(Eventually(() => Waiting == 0));
        var scores = _server.Seen().Where(r => r.Path.EndsWith("/scores", StringComparison.Ordinal))
            .Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("score").GetInt64()).ToList();
        // Nothing reached the server while it was away; then each score arrived once, in order.
        Assert.Equal([6L, 12L], scores);
        Assert.Equal(1, _server.Registrations);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"server":"http://otro.example/","name":"Ana"}""")]
    [InlineData("""{"server":"http://127.0.0.1:9/","name":"<b>"}""")]
    public void An_account_file_that_cannot_be_used_is_reported_and_the_player_picks_a_name_again(string content)
    {
        var services = Make(name: "Eva 2");
        File.WriteAllText(services.AccountFile!, content);
        SignIn(services);
        Assert.Equal("Eva 2", services.Player);
        Assert.Contains(Lines(), l => l.Contains(services.AccountFile!, StringComparison.Ordinal) && l.Contains("picks a name again", StringComparison.Ordinal));
        Assert.Contains("Eva 2", File.ReadAllText(services.AccountFile!), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(services.AccountFile!));
        services.Dispose();
    }

    [Fact]
    public void A_name_the_server_refuses_signs_the_player_out_and_the_scores_wait_for_the_next_name()
    {
        SignIn(_services);
        _server.Answer = (_, path, _) => path == "/v1/players" ? (HttpStatusCode.BadRequest, """{"detail":"a name has only letters, digits and spaces"}""") : (HttpStatusCode.Created, "{}");
        _services.ReportRound(6, "Gramatica", Round((1, 4)));
        Assert.True(Eventually(() => !_services.IsInitialized()));
        Assert.False(File.Exists(_services.AccountFile));
        Assert.Equal(1, Waiting);
        Assert.Contains(Lines(), l => l.Contains("registration refused (HTTP 400: a name has only letters, digits and spaces)", StringComparison.Ordinal));

        _server.Answer = FakeServer.Default;
        SignIn(_services);
        Assert.True(Eventually(() => Waiting == 0));
        Assert.Equal(1, _server.Registrations);
    }

    [Fact]
    public void Scores_reported_in_quick_succession_reach_the_server_in_the_order_the_rounds_ended()
    {
        SignIn(_services);
        var sent = Enumerable.Range(1, 30).Select(i => (long)i).ToList();
        foreach (var score in sent)
            _services.ReportRound(score, "Definiciones", Round((1, 4)));
        Assert.True(Eventually(() => Waiting == 0 && _server.Seen().Count(q => q.Path.EndsWith("/scores", StringComparison.Ordinal)) == sent.Count));
        var arrived = _server.Seen().Where(q => q.Path.EndsWith("/scores", StringComparison.Ordinal))
            .Select(q => JsonDocument.Parse(q.Body).RootElement.GetProperty("score").GetInt64()).ToList();
        Assert.Equal(sent, arrived);
    }

    [Fact]
    public void Declining_the_name_fails_the_sign_in_and_sends_nothing()
    {
        var services = Make(name: null);
        var failed = 0;
        services.SignInFailed += () => Interlocked.Increment(ref failed);
        services.Initialize();
        Assert.True(Eventually(() => failed == 1));
        Assert.False(services.IsInitialized());
        services.ReportRound(6, "Gramatica", Round((1, 4)));
        Assert.Empty(_server.Seen());
        Assert.False(File.Exists(services.AccountFile));
        services.Dispose();
    }

    [Fact]
    public void An_unreachable_server_gives_an_offline_page_and_a_refusing_one_none()
    {
        SignIn(_services);
        LeaderboardPage? page = null;
        var done = 0;
        _server.Answer = (_, _, _) => (0, "");
        _services.LoadLeaderboard("Gramatica", 10, p => { page = p; Interlocked.Increment(ref done); });
        Assert.True(Eventually(() => done == 1));
        Assert.True(page!.Offline);

        _server.Answer = (_, _, _) => (HttpStatusCode.OK, """{"leaderboard":"Gramatica","players":2,"top":[{"rank":1,"playerId":"p1","name":"Eva","score":30},{"rank":2,"playerId":"p2","name":"Ana","score":12}],"me":{"rank":2,"playerId":"p2","name":"Ana","score":12},"above":[],"below":[]}""");
        _services.LoadLeaderboard("Gramatica", 10, p => { page = p; Interlocked.Increment(ref done); });
        Assert.True(Eventually(() => done == 2));
        Assert.False(page!.Offline);
        Assert.Equal([new LeaderboardEntry(1, "Eva", 30, "p1"), new LeaderboardEntry(2, "Ana", 12, "p2")], page.Top);
        Assert.Equal(new LeaderboardEntry(2, "Ana", 12, "p2"), page.Player);

        _server.Answer = (_, _, _) => (HttpStatusCode.NotFound, "{}");
        _services.LoadLeaderboard("Gramatica", 10, p => { page = p; Interlocked.Increment(ref done); });
        Assert.True(Eventually(() => done == 3));
        Assert.Null(page);
    }

    [Fact]
    public void A_services_file_of_the_first_schema_gains_the_outbox_and_keeps_its_data()
    {
        var file = _dir.File("old-" + ServiceDatabase.FileName);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var make = c.CreateCommand();
            make.CommandText = """
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL);
                CREATE TABLE scores (leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, time TEXT NOT NULL, PRIMARY KEY (leaderboard, player));
                CREATE INDEX scores_by_rank ON scores (leaderboard, score DESC);
                INSERT INTO scores VALUES ('Gramatica', 'ana', 30, '2026-01-01T00:00:00.0000000Z');
                PRAGMA user_version = 1;
                """;
            make.ExecuteNonQuery();
        }

        var db = ServiceDatabase.AtFile(file);
        Assert.True(db.EnqueueOutbox("http://x/", "Gramatica", Guid.NewGuid().ToString(), 6, "{}", DateTimeOffset.UnixEpoch));
        Assert.Equal(30L, db.BestScore("Gramatica", "ana"));
        Assert.Single(db.ReadOutbox("http://x/"));
        Assert.Empty(db.ReadOutbox("http://y/"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("https://clasificacion.example.org/palabras", "https://clasificacion.example.org/palabras/")]
    [InlineData("ftp://example.org/", null)]
    [InlineData("example.org", null)]
    [InlineData("http://user:secret@example.org/", null)]
    [InlineData("http://example.org/?x=1", null)]
    [InlineData("", null)]
    public void Only_http_and_https_addresses_name_a_server(string text, string? expected) =>
        Assert.Equal(expected, OnlineServiceSettings.ParseServer(text)?.AbsoluteUri);
}
