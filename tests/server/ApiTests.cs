using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using static Palabras.Server.Tests.ServerUnderTest;

namespace Palabras.Server.Tests;

public class ApiTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_registered_player_gets_a_token_once_and_the_server_keeps_only_its_hash(string backend)
    {
        await using var server = new ServerUnderTest(backend);
        var ana = await server.Register("Ana María");
        var beto = await server.Register("Beto 22");

        Assert.NotEqual(ana.Id, beto.Id);
        Assert.StartsWith(ana.Id + ".", ana.Token, StringComparison.Ordinal);
        var stored = await server.Store.SnapshotAsync();
        Assert.DoesNotContain(ana.Token[(ana.Id.Length + 1)..], stored, StringComparison.Ordinal);
        Assert.Contains(Tokens.Hash(ana.Token), stored, StringComparison.Ordinal);
        var me = await server.Send(HttpMethod.Get, "/v1/players/me", ana.Token, null);
        Assert.Equal("Ana María", (await me.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("name").GetString());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_best_score_of_each_player_and_board_is_kept_and_a_replayed_round_counts_once(string backend)
    {
        await using var server = new ServerUnderTest(backend);
        var ana = await server.Register("Ana");
        var twelve = Round(ana.Id, Guid.NewGuid().ToString(), (1.2, 4), (2.0, 4));

        var first = await server.Submit(ana, "Sinonimos", twelve);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.Equal("recorded", (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
        var replay = await server.Submit(ana, "Sinonimos", twelve);
        Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        Assert.Equal("duplicate", (await replay.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.Created, (await server.Submit(ana, "Sinonimos", Round(ana, (10.0, 2)))).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await server.Submit(ana, "Antonimos", Round(ana, (10.0, 2)))).StatusCode);

        var board = await (await server.Read("Sinonimos", ana)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(12, board.GetProperty("me").GetProperty("score").GetInt64());
        Assert.Equal(1, board.GetProperty("players").GetInt32());
        Assert.Equal(3, (await server.Store.RoundsOfAsync(ana.Id)).Count);
        var other = await (await server.Read("Antonimos")).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(2, other.GetProperty("top")[0].GetProperty("score").GetInt64());
        Assert.Equal(JsonValueKind.Null, other.GetProperty("me").ValueKind);

        // The same round id for another score is not the same round.
        var before = await server.Store.SnapshotAsync();
        var changed = Round(ana.Id, ((dynamic)twelve).roundId, (1.2, 4), (2.0, 4), (3.0, 4));
        Assert.Equal(HttpStatusCode.Conflict, (await server.Submit(ana, "Sinonimos", changed)).StatusCode);
        Assert.Equal(before, await server.Store.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ranks_are_shared_by_equal_scores_and_the_caller_sees_its_neighbours(string backend)
    {
        await using var server = new ServerUnderTest(backend);
        // Scores in the order submitted; equal ones are listed in the order reached.
        var scores = new[] { 6, 18, 12, 12, 24, 2, 12, 30 };
        var players = new List<(TestPlayer Player, int Score)>();
        foreach (var (score, i) in scores.Select((s, i) => (s, i)))
        {
            var p = await server.Register("Jugador " + i);
            var answers = Enumerable.Repeat((1.0, 4), score / 6).Concat(score % 6 == 2 ? [(10.0, 2)] : []).ToArray();
            Assert.Equal(HttpStatusCode.Created, (await server.Submit(p, "Definiciones", Round(p, answers))).StatusCode);
            players.Add((p, score));
        }

        var third12 = players[6].Player;
        var page = await (await server.Read("Definiciones", third12, "?top=3&around=2")).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(new long[] { 30, 24, 18 }, page.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        Assert.Equal(new long[] { 1, 2, 3 }, page.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(4, page.GetProperty("me").GetProperty("rank").GetInt64());
        Assert.Equal(new[] { players[2].Player.Id, players[3].Player.Id }, page.GetProperty("above").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        Assert.Equal(new long[] { 4, 4 }, page.GetProperty("above").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(new long[] { 7, 8 }, page.GetProperty("below").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(8, page.GetProperty("players").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_same_round_sent_many_times_at_once_counts_once(string backend)
    {
        await using var server = new ServerUnderTest(backend);
        var ana = await server.Register("Ana");
        var round = Round(ana, (1.0, 4), (5.0, 3));
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.Submit(ana, "Gramatica", round)));

        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.Created);
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.Created, HttpStatusCode.OK }));
        Assert.Single(await server.Store.RoundsOfAsync(ana.Id));
    }

    public static TheoryData<string, string, HttpStatusCode> Hostile()
    {
        var data = new TheoryData<string, string, HttpStatusCode>();
        foreach (var backend in Backends.All)
        {
            foreach (var (name, status) in HostileCases)
                data.Add(backend, name, status);
        }

        return data;
    }

    private static readonly (string Name, HttpStatusCode Status)[] HostileCases =
    [
        ("missing token", HttpStatusCode.Unauthorized),
        ("forged token", HttpStatusCode.Unauthorized),
        ("SQL in the token", HttpStatusCode.Unauthorized),
        ("another player's id with one's own secret", HttpStatusCode.Unauthorized),
        ("another player's id in the body", HttpStatusCode.Forbidden),
        ("SQL in the player id", HttpStatusCode.Forbidden),
        ("a score that does not follow from its answers", HttpStatusCode.UnprocessableEntity),
        ("four stars after fifteen seconds", HttpStatusCode.UnprocessableEntity),
        ("an answer after the question's time", HttpStatusCode.UnprocessableEntity),
        ("a negative time", HttpStatusCode.UnprocessableEntity),
        ("five stars", HttpStatusCode.UnprocessableEntity),
        ("a timeout before the time is up", HttpStatusCode.UnprocessableEntity),
        ("SQL in the end reason", HttpStatusCode.UnprocessableEntity),
        ("too many answers", HttpStatusCode.UnprocessableEntity),
        ("a time as text", HttpStatusCode.BadRequest),
        ("an unknown field", HttpStatusCode.BadRequest),
        ("broken JSON", HttpStatusCode.BadRequest),
        ("control characters in the round id", HttpStatusCode.BadRequest),
        ("SQL in the round id", HttpStatusCode.BadRequest),
        ("SQL in the leaderboard", HttpStatusCode.NotFound),
        ("a leaderboard in other capitals", HttpStatusCode.NotFound),
        ("a 10,000-character name", HttpStatusCode.BadRequest),
        ("SQL in the name", HttpStatusCode.BadRequest),
        ("a NUL in the name", HttpStatusCode.BadRequest),
        ("a line break in the name", HttpStatusCode.BadRequest),
        ("markup in the name", HttpStatusCode.BadRequest),
        ("a name of two letters", HttpStatusCode.BadRequest),
        ("a name of spaces", HttpStatusCode.BadRequest),
        ("a 1 MB score body", HttpStatusCode.RequestEntityTooLarge),
        ("a 1 MB name body of unknown length", HttpStatusCode.RequestEntityTooLarge),
        ("text that is not JSON", HttpStatusCode.UnsupportedMediaType),
        ("SQL in the top count", HttpStatusCode.BadRequest),
        ("a top count over the bound", HttpStatusCode.BadRequest),
        ("a forged token on a read", HttpStatusCode.Unauthorized),
    ];

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_request_gets_its_clear_error_and_changes_nothing(string backend, string name, HttpStatusCode expected)
    {
        await using var server = new ServerUnderTest(backend);
        var ana = await server.Register("Ana");
        var beto = await server.Register("Beto");
        Assert.Equal(HttpStatusCode.Created, (await server.Submit(ana, "Gramatica", Round(ana, (1.0, 4)))).StatusCode);
        var before = await server.Store.SnapshotAsync();

        var round = Guid.NewGuid().ToString();
        string Body(string playerId, string roundId, long score, string answers, string end = """{"reason":"wrong","seconds":2}""") =>
            $$"""{"playerId":{{JsonSerializer.Serialize(playerId)}},"roundId":{{JsonSerializer.Serialize(roundId)}},"score":{{score}},"answers":{{answers}},"end":{{end}}}""";
        var good = Body(ana.Id, round, 12, """[{"seconds":1,"stars":4},{"seconds":2,"stars":4}]""");
        var secret = ana.Token[(ana.Id.Length + 1)..];
        var response = name switch
        {
            "missing token" => await server.Send(HttpMethod.Post, "/v1/leaderboards/Gramatica/scores", null, good),
            "forged token" => await server.Send(HttpMethod.Post, "/v1/leaderboards/Gramatica/scores", ana.Id + "." + new string('A', secret.Length), good),
            "SQL in the token" => await server.Send(HttpMethod.Post, "/v1/leaderboards/Gramatica/scores", "' OR '1'='1' --", good),
            "another player's id with one's own secret" => await server.Send(HttpMethod.Post, "/v1/leaderboards/Gramatica/scores", beto.Id + "." + secret, Body(beto.Id, round, 12, """[{"seconds":1,"stars":4},{"seconds":2,"stars":4}]""")),
            "another player's id in the body" => await server.Submit(ana, "Gramatica", Body(beto.Id, round, 12, """[{"seconds":1,"stars":4},{"seconds":2,"stars":4}]""")),
            "SQL in the player id" => await server.Submit(ana, "Gramatica", Body("x'; DELETE FROM best; --", round, 6, """[{"seconds":1,"stars":4}]""")),
            "a score that does not follow from its answers" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 13, """[{"seconds":1,"stars":4},{"seconds":2,"stars":4}]""")),
            "four stars after fifteen seconds" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 6, """[{"seconds":15,"stars":4}]""")),
            "an answer after the question's time" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 0, """[{"seconds":25,"stars":0}]""")),
            "a negative time" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 6, """[{"seconds":-1,"stars":4}]""")),
            "five stars" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 5, """[{"seconds":1,"stars":5}]""")),
            "a timeout before the time is up" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 6, """[{"seconds":1,"stars":4}]""", """{"reason":"timeout","seconds":5}""")),
            "SQL in the end reason" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 6, """[{"seconds":1,"stars":4}]""", """{"reason":"wrong'); DROP TABLE rounds; --","seconds":5}""")),
            "too many answers" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 2001 * 6, "[" + string.Join(',', Enumerable.Repeat("""{"seconds":1,"stars":4}""", 2001)) + "]")),
            "a time as text" => await server.Submit(ana, "Gramatica", Body(ana.Id, round, 6, """[{"seconds":"NaN","stars":4}]""")),
            "an unknown field" => await server.Submit(ana, "Gramatica", good[..^1] + ""","admin":true}"""),
            "broken JSON" => await server.Submit(ana, "Gramatica", good[..^5]),
            "control characters in the round id" => await server.Submit(ana, "Gramatica", Body(ana.Id, "\u0000\u001b[2J" + round, 12, """[{"seconds":1,"stars":4},{"seconds":2,"stars":4}]""")),
            "SQL in the round id" => await server.Submit(ana, "Gramatica", Body(ana.Id, "1'); DELETE FROM rounds; --", 12, """[{"seconds":1,"stars":4},{"seconds":2,"stars":4}]""")),
            "SQL in the leaderboard" => await server.Submit(ana, Uri.EscapeDataString("Gramatica'; DROP TABLE best; --"), good),
            "a leaderboard in other capitals" => await server.Submit(ana, "gramatica", good),
            "a 10,000-character name" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = new string('a', 10_000) }),
            "SQL in the name" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "Ana'); DROP TABLE players;--" }),
            "a NUL in the name" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "Ana\u0000Beto" }),
            "a line break in the name" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "Ana\nBeto" }),
            "markup in the name" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "<b>Ana</b>" }),
            "a name of two letters" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "Al" }),
            "a name of spaces" => await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "     " }),
            "a 1 MB score body" => await server.Submit(ana, "Gramatica", good[..^1] + ",\"pad\":\"" + new string('x', 1 << 20) + "\"}"),
            "a 1 MB name body of unknown length" => await server.Send(HttpMethod.Post, "/v1/players", null, Unsized("{\"name\":\"" + new string('a', 1 << 20) + "\"}")),
            "text that is not JSON" => await server.Send(HttpMethod.Post, "/v1/players", null, new StringContent("name=Ana", Encoding.UTF8, "text/plain")),
            "SQL in the top count" => await server.Read("Gramatica", ana, "?top=1;DROP%20TABLE%20best"),
            "a top count over the bound" => await server.Read("Gramatica", ana, "?top=100000"),
            "a forged token on a read" => await server.Send(HttpMethod.Get, "/v1/leaderboards/Gramatica", beto.Id + "." + secret, null),
            _ => throw new ArgumentException(name),
        };

        Assert.Equal(expected, response.StatusCode);
        var problem = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(string.IsNullOrWhiteSpace(problem.GetProperty("title").GetString()));
        Assert.Equal(before, await server.Store.SnapshotAsync());
    }

    // A body sent in chunks, so the server learns its length only by reading it.
    private static HttpContent Unsized(string text)
    {
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Bursts_over_the_limits_are_refused_with_429_and_leave_the_database_as_it_was(string backend)
    {
        await using var server = new ServerUnderTest(backend, new Dictionary<string, string>
        {
            ["PerTokenPerMinute"] = "5",
            ["RegistrationsPerAddressPerHour"] = "3",
        });
        var players = new List<TestPlayer>();
        for (var i = 0; i < 3; i++)
            players.Add(await server.Register("Jugador " + i));
        var refused = await server.Send(HttpMethod.Post, "/v1/players", null, new { name = "Otro" });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        var ana = players[0];
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Created, (await server.Submit(ana, "Gramatica", Round(ana, (1.0, 4)))).StatusCode);
        var before = await server.Store.SnapshotAsync();
        var burst = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.Submit(ana, "Gramatica", Round(ana, (1.0, 4), (1.0, 4)))));
        Assert.All(burst, r => Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode));
        Assert.Equal(before, await server.Store.SnapshotAsync());
        // Another token has its own allowance.
        Assert.Equal(HttpStatusCode.Created, (await server.Submit(players[1], "Gramatica", Round(players[1], (1.0, 4)))).StatusCode);
    }

    [Fact]
    public async Task Requests_from_one_address_are_limited_whatever_token_they_carry()
    {
        await using var server = new ServerUnderTest(Backends.Sqlite, new Dictionary<string, string> { ["PerAddressPerMinute"] = "8" });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 12; i++)
            statuses.Add((await server.Send(HttpMethod.Get, "/v1/leaderboards/Gramatica", "forged" + i, null)).StatusCode);
        Assert.Equal(8, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(4, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // Health stays open to the proxy's checks.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/v1/health")).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Health_the_rules_and_the_OpenAPI_description_are_served(string backend)
    {
        await using var server = new ServerUnderTest(backend);
        var health = await server.Client.GetFromJsonAsync<JsonElement>("/v1/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(backend, health.GetProperty("database").GetString());
        Assert.Equal(LeaderboardStore.SchemaVersion, health.GetProperty("schema").GetInt32());
        var rules = await server.Client.GetFromJsonAsync<JsonElement>("/v1/rules");
        Assert.Equal(22, rules.GetProperty("questionSeconds").GetDouble());
        var api = await server.Client.GetStringAsync("/openapi/v1.json");
        Assert.Contains("/v1/leaderboards/{board}/scores", api, StringComparison.Ordinal);
        Assert.Contains("/v1/players", api, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_restarted_server_keeps_its_data_and_refuses_a_database_of_a_newer_schema(string backend)
    {
        string database;
        TestPlayer ana;
        await using (var first = new ServerUnderTest(backend))
        {
            database = first.Database;
            ana = await first.Register("Ana");
            Assert.Equal(HttpStatusCode.Created, (await first.Submit(ana, "Gramatica", Round(ana, (1.0, 4)))).StatusCode);
        }

        await using (var second = new ServerUnderTest(backend, database: database))
        {
            var page = await (await second.Read("Gramatica", ana)).Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(6, page.GetProperty("me").GetProperty("score").GetInt64());
        }

        await using (var store = LeaderboardStore.Open(database))
        {
            await SetSchemaVersion(store, backend, database, 99);
            var before = await store.SnapshotAsync();
            var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => store.MigrateAsync());
            Assert.Contains("newer server", refusal.Message, StringComparison.Ordinal);
            Assert.Equal(before, await store.SnapshotAsync());
        }
    }

    private static async Task SetSchemaVersion(LeaderboardStore store, string backend, string database, int version)
    {
        System.Data.Common.DbConnection c = backend == Backends.Postgresql ? new Npgsql.NpgsqlConnection(database) : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database);
        await using (c)
        {
            await c.OpenAsync();
            await using var update = c.CreateCommand();
            update.CommandText = "UPDATE schema_version SET version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await update.ExecuteNonQueryAsync();
        }

        Assert.Equal(version, await store.ReadSchemaVersionAsync());
    }

    [PostgresFact]
    public void The_test_PostgreSQL_starts_and_gives_fresh_databases()
    {
        using var c = new Npgsql.NpgsqlConnection(Postgres.NewDatabase());
        c.Open();
        using var tables = c.CreateCommand();
        tables.CommandText = "SELECT COUNT(*) FROM pg_tables WHERE schemaname = 'public'";
        Assert.Equal(0L, tables.ExecuteScalar());
    }
}
