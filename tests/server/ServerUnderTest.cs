/*
 * Runs the server in memory for the API tests, on SQLite or PostgreSQL, and gives them short ways
 * to call it. A test picks a backend from Backends.All, constructs a ServerUnderTest, which
 * creates a database unless handed one, and registers players through it. The token from
 * registration then goes with each Submit, and with Read when a player is given; both go through
 * Send, which returns the response unjudged. Dispose the instance to stop its host.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Palabras.Server.Tests;

/// <summary>The databases the API tests run on: SQLite always, PostgreSQL where it is installed.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgresql = "postgresql";

    /// <summary>
    /// Without PostgreSQL its cases are left out rather than reported as skipped, unlike tests
    /// marked PostgresFact.
    /// </summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (Postgres.Missing is null)
                data.Add(Postgresql);
            return data;
        }
    }

    /// <summary>A new, empty database of that kind, as the server's --database takes it.</summary>
    public static string NewDatabase(string backend) => backend == Postgresql
        ? Postgres.NewDatabase()
        : Path.Combine(Directory.CreateTempSubdirectory("palabras-server-").FullName, "leaderboard.db");
}

public sealed record TestPlayer(string Id, string Name, string Token);

/// <summary>The server in the framework's in-memory host, on a database of its own.</summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly WebApplicationFactory<Program> _factory;

    /// <summary>
    /// Passing the Database of an earlier instance opens the same data again; backend is then not
    /// used.
    /// </summary>
    public ServerUnderTest(string backend, IReadOnlyDictionary<string, string>? settings = null, string? database = null)
    {
        Database = database ?? Backends.NewDatabase(backend);
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("Database", Database);
            // Tests make many players from one address; the limits have tests of their own.
            b.UseSetting("RegistrationsPerAddressPerHour", "100000");
            b.UseSetting("PerAddressPerMinute", "100000");
            b.UseSetting("PerTokenPerMinute", "100000");
            // Applied last, so a test's own value replaces a default above, such as a low limit in
            // place of 100000.
            foreach (var (key, value) in settings ?? new Dictionary<string, string>())
                b.UseSetting(key, value);
        });
        // Creating the client starts the host, so a server that refuses its settings throws from
        // this constructor.
        Client = _factory.CreateClient();
    }

    public string Database { get; }

    public HttpClient Client { get; }

    public LeaderboardStore Store => _factory.Services.GetRequiredService<LeaderboardStore>();

    /// <summary>
    /// Fails the test at once unless the server answers 201. The name kept is the one the server
    /// returned, which may differ from the one sent.
    /// </summary>
    public async Task<TestPlayer> Register(string name)
    {
        var response = await Client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new TestPlayer(body.GetProperty("id").GetString()!, body.GetProperty("name").GetString()!, body.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> Submit(TestPlayer player, string board, object body) => Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", player.Token, body);

    /// <summary>
    /// Without a player no Authorization header is sent. The query is appended as it stands, so it
    /// must bring its own question mark.
    /// </summary>
    public Task<HttpResponseMessage> Read(string board, TestPlayer? player = null, string query = "") => Send(HttpMethod.Get, $"/v1/leaderboards/{board}{query}", player?.Token, null);

    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body)
    {
        using var request = new HttpRequestMessage(method, path);
        // Added without validation so that a malformed token still reaches the server.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        // A string goes out as it is, which lets a test send broken JSON; it must be matched
        // before the last arm, which would serialise it into a quoted JSON string. Content passed
        // in ready-made is disposed with the request, so it serves one call.
        request.Content = body switch
        {
            null => null,
            string raw => new StringContent(raw, Encoding.UTF8, "application/json"),
            HttpContent content => content,
            _ => JsonContent.Create(body),
        };
        return await Client.SendAsync(request);
    }

    /// <summary>A valid round's body: the answers as (seconds, stars), the score they give, a wrong answer at the end.</summary>
    public static object Round(TestPlayer player, params (double Seconds, int Stars)[] answers) => Round(player.Id, Guid.NewGuid().ToString(), answers);

    /// <summary>
    /// Takes the ids openly so that a test can repeat a round id or name another player. The score
    /// follows from the stars, but nothing here checks the stars against the seconds: (1, 4) and
    /// (5, 3) agree with the timer and give 6 + 3 = 9.
    /// </summary>
    public static object Round(string playerId, string roundId, params (double Seconds, int Stars)[] answers) => new
    {
        playerId,
        roundId,
        score = answers.Sum(a => ScoreRules.Points(a.Stars)),
        answers = answers.Select(a => new { seconds = a.Seconds, stars = a.Stars }).ToArray(),
        end = new { reason = "wrong", seconds = 3.5 },
    };

    /// <summary>
    /// The database is left in place, so a later instance can open it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _factory.DisposeAsync();
    }
}
