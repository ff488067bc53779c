/*
 * Starts the leaderboard server inside this process, drives it over HTTP and exits with a code
 * that tells how the run went. The phases run in a fixed order because each needs what the one
 * before left: registration fills `players`, the load phase uses those tokens and fills `best`,
 * and verification holds the server's answers against `best`. `Timed` wraps the register, submit,
 * read and verify requests and feeds `latencies` and `failures`, which the closing table reports.
 * Exit code 0 means no mismatch and no failed request, 1 means at least one of them, and 2 means
 * the PostgreSQL run was skipped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Palabras.Server;
using Palabras.Server.Tests;

// A bounded load run of the leaderboard server on loopback: players register, submit rounds with
// valid summaries and read leaderboards from many connections at once; then every player's rank
// on every board is read back and compared with a rank computed by sorting what was sent.
//
//   dotnet run -c Release --project bench/LeaderboardLoad -- [--backend sqlite|postgresql] [--players N] [--scores N] [--clients N] [--max-seconds S]

var options = Args.Parse(args);
Console.WriteLine($"backend {options.Backend}, {options.Players} players, {options.Scores} scores, a read every {options.ReadEvery} scores, {options.Clients} clients");
var folder = Directory.CreateTempSubdirectory("palabras-load-").FullName;
string database;
if (options.Backend == "postgresql")
{
    // A non-null `Missing` carries the reason PostgreSQL cannot be used. Code 2 keeps a skipped
    // run apart from a failed one.
    if (Postgres.Missing is { } why)
    {
        Console.Error.WriteLine($"PostgreSQL run skipped: {why}");
        return 2;
    }

    database = Postgres.NewDatabase();
}
else
{
    database = Path.Combine(folder, "leaderboard.db");
}

// Port 0 lets the system pick a free port. The three limits are set to 100,000,000 because all the
// traffic comes from one loopback address and would otherwise be throttled.
var app = LeaderboardServer.Build(["--urls", "http://127.0.0.1:0", "--database", database,
    "--PerAddressPerMinute", "100000000", "--PerTokenPerMinute", "100000000", "--RegistrationsPerAddressPerHour", "100000000",
    "--Logging:LogLevel:Default", "Warning"]);
await app.StartAsync();
// The chosen port is known only once the server has started, so the address must be read after
// `StartAsync`.
var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
// One connection for each parallel worker, so a request does not wait for a free connection and
// its latency measures the server rather than the client's queue.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(address),
    Timeout = TimeSpan.FromSeconds(60),
};
// One time budget shared by the registration, load and verify loops. When it runs out the loops
// are cancelled and the exception ends the run before any table is printed.
using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.MaxSeconds));
var rules = new ScoreRules();
var boards = LeaderboardServer.Boards;
var latencies = new ConcurrentDictionary<string, ConcurrentBag<double>>();
var failures = 0;

// Takes the time until `send` completes, by which point HttpClient has buffered the body, so the
// figure includes receiving it. A failed status is counted and printed but the response is still
// returned: the caller checks the status and disposes it. If `send` throws, neither a latency nor
// a failure is recorded.
async Task<HttpResponseMessage> Timed(string kind, Func<Task<HttpResponseMessage>> send)
{
    var watch = Stopwatch.StartNew();
    var response = await send();
    latencies.GetOrAdd(kind, _ => []).Add(watch.Elapsed.TotalMilliseconds);
    if (!response.IsSuccessStatusCode)
    {
        Interlocked.Increment(ref failures);
        Console.Error.WriteLine($"{kind}: HTTP {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    return response;
}

HttpRequestMessage Request(HttpMethod method, string path, string token, object? body = null)
{
    // A new message for every call, since HttpClient refuses to send the same one twice.
    var r = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body) };
    r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    return r;
}

var total = Stopwatch.StartNew();

// Players.
var players = new (string Id, string Token)[options.Players];
await Parallel.ForAsync(0, options.Players, new ParallelOptions { MaxDegreeOfParallelism = options.Clients, CancellationToken = deadline.Token }, async (i, ct) =>
{
    using var response = await Timed("register", () => http.PostAsJsonAsync("/v1/players", new { name = "Jugador " + i.ToString(CultureInfo.InvariantCulture) }, ct));
    var body = await response.Content.ReadFromJsonAsync<JsonElement>(ct);
    // Each iteration writes only its own slot, so the array needs no lock.
    players[i] = (body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!);
});

// Scores and reads, from many clients at once.
var best = new ConcurrentDictionary<(string Board, int Player), long>();
var submitted = 0;
var load = Stopwatch.StartNew();
await Parallel.ForAsync(0, options.Scores, new ParallelOptions { MaxDegreeOfParallelism = options.Clients, CancellationToken = deadline.Token }, async (n, ct) =>
{
    // Seeding with `n` gives score `n` the same board and answers on every run, whichever worker
    // takes it. Only the round id differs.
    var random = new Random(n);
    var p = n % options.Players;
    var board = boards[random.Next(boards.Count)];
    // From 0 to 11 answers. The stars are worked out from the rounded seconds, the same value that
    // is sent, so the summary agrees with itself.
    var answers = Enumerable.Range(0, random.Next(0, 12)).Select(_ => random.NextDouble() * 21.5).Select(s => new { seconds = Math.Round(s, 3), stars = rules.StarsHeldAfter(Math.Round(s, 3)) }).ToArray();
    var score = answers.Sum(a => (long)ScoreRules.Points(a.stars));
    var body = new { playerId = players[p].Id, roundId = Guid.NewGuid().ToString(), score, answers, end = new { reason = "wrong", seconds = 3.0 } };
    using (var response = await Timed("submit", () => http.SendAsync(Request(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", players[p].Token, body), ct)))
    {
        // Only accepted scores count. Keeping the maximum makes the result independent of the
        // order in which a player's concurrent submissions finish.
        if (response.IsSuccessStatusCode)
            best.AddOrUpdate((board, p), score, (_, old) => Math.Max(old, score));
    }

    // The increment hands each worker a different number, so exactly one in `ReadEvery` triggers a
    // read: 100,000 scores at 10 give 10,000 reads.
    if (Interlocked.Increment(ref submitted) % options.ReadEvery == 0)
    {
        using var read = await Timed("read", () => http.SendAsync(Request(HttpMethod.Get, $"/v1/leaderboards/{boards[random.Next(boards.Count)]}?top=10&around=2", players[p].Token), ct));
    }
});
load.Stop();

// Every rank read back against a rank computed by sorting.
var mismatches = 0;
var checkedRanks = 0;
foreach (var board in boards)
{
    var sorted = best.Where(b => b.Key.Board == board).Select(b => b.Value).OrderDescending().ToArray();
    // The first index of an equal score gives ties the same, best rank: in 90, 70, 70, 50 the
    // ranks are 1, 2, 2, 4.
    long Expected(long score) => Array.IndexOf(sorted, score) + 1;
    var top = await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{board}?top=100");
    var topScores = top.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()).ToArray();
    // Scores are compared rather than players, because tied players have no order that sorting
    // could predict.
    if (!topScores.SequenceEqual(sorted.Take(100)) || top.GetProperty("players").GetInt32() != sorted.Length)
    {
        mismatches++;
        Console.Error.WriteLine($"{board}: the top 100 or the player count differ from the sorted scores");
    }

    foreach (var e in top.GetProperty("top").EnumerateArray())
    {
        // A plain increment is enough in this sequential loop; the parallel one below needs
        // Interlocked.
        checkedRanks++;
        if (e.GetProperty("rank").GetInt64() != Expected(e.GetProperty("score").GetInt64()))
            mismatches++;
    }

    await Parallel.ForEachAsync(best.Where(b => b.Key.Board == board), new ParallelOptions { MaxDegreeOfParallelism = options.Clients, CancellationToken = deadline.Token }, async (entry, ct) =>
    {
        using var response = await Timed("verify", () => http.SendAsync(Request(HttpMethod.Get, $"/v1/leaderboards/{board}?top=1&around=0", players[entry.Key.Player].Token), ct));
        var me = (await response.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("me");
        Interlocked.Increment(ref checkedRanks);
        if (me.GetProperty("score").GetInt64() != entry.Value || me.GetProperty("rank").GetInt64() != Expected(entry.Value))
        {
            Interlocked.Increment(ref mismatches);
            Console.Error.WriteLine($"{board} player {entry.Key.Player}: read rank {me.GetProperty("rank")} score {me.GetProperty("score")}, expected rank {Expected(entry.Value)} score {entry.Value}");
        }
    });
}

total.Stop();
// The server is stopped before the folder is deleted, because the SQLite file lies in it.
await app.StopAsync();
await app.DisposeAsync();

// Nearest-rank percentile of an ascending array, for `p` above 0. Five values at 0.5 give
// ceil(2.5) − 1 = index 2, the middle one; ten at 0.99 give index 9, the largest.
static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
var scoresAndReads = (latencies.GetValueOrDefault("submit")?.Count ?? 0) + (latencies.GetValueOrDefault("read")?.Count ?? 0);
Console.WriteLine($"load phase: {scoresAndReads} requests in {load.Elapsed.TotalSeconds:0.0} s = {scoresAndReads / load.Elapsed.TotalSeconds:0} requests/s ({(latencies.GetValueOrDefault("submit")?.Count ?? 0) / load.Elapsed.TotalSeconds:0} scores/s)");
Console.WriteLine("| request | count | p50 ms | p99 ms | max ms |");
Console.WriteLine("|---|---:|---:|---:|---:|");
foreach (var kind in new[] { "register", "submit", "read", "verify" })
{
    var values = latencies.GetValueOrDefault(kind)?.ToArray() ?? [];
    Array.Sort(values);
    Console.WriteLine($"| {kind} | {values.Length} | {Percentile(values, 0.5):0.00} | {Percentile(values, 0.99):0.00} | {(values.Length > 0 ? values[^1] : 0):0.00} |");
}

Console.WriteLine($"ranks checked against sorting: {checkedRanks}, mismatches: {mismatches}; failed requests: {failures}; whole run {total.Elapsed.TotalSeconds:0.0} s");
if (options.Backend != "postgresql")
    Directory.Delete(folder, recursive: true);
return mismatches == 0 && failures == 0 ? 0 : 1;

internal sealed record Args(string Backend, int Players, int Scores, int ReadEvery, int Clients, int MaxSeconds)
{
    public static Args Parse(string[] args)
    {
        var a = new Args("sqlite", 1000, 100_000, 10, 32, 900);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            // Called only by the numeric options, so a backend name is not parsed as a number. It
            // accepts plain digits without a sign, and zero throws.
            int Number() => int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture) is var n && n > 0 ? n : throw new FormatException(args[i]);
            // A backend other than the two named fails its guard and falls through to the
            // exception. A repeated option overrides the earlier one.
            a = args[i] switch
            {
                "--backend" when value is "sqlite" or "postgresql" => a with { Backend = value },
                "--players" => a with { Players = Number() },
                "--scores" => a with { Scores = Number() },
                "--read-every" => a with { ReadEvery = Number() },
                "--clients" => a with { Clients = Number() },
                "--max-seconds" => a with { MaxSeconds = Number() },
                _ => throw new FormatException($"unknown option {args[i]} {value}"),
            };
        }

        return a;
    }
}
