/*
 * Builds a web application that registers players, takes their round scores and serves ranked
 * leaderboards under /v1. Build binds the settings, registers the shared store and scoring rules,
 * orders the middleware and returns the application without starting it. A request passes the body
 * bound and the rate limits, then reaches a handler, which checks its input step by step and
 * answers with a problem response at the first failure. Handlers hold no state of their own: what
 * lasts goes through the injected LeaderboardStore, whose schema the hosted service migrates at
 * startup. Authenticate and ReadBody both return a pair whose problem half must be tested before
 * the other half is used.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Options;

namespace Palabras.Server;

/// <summary>The leaderboard service: its settings, middleware and the versioned endpoints.</summary>
public static class LeaderboardServer
{
    /// <summary>The leaderboards, one per category of the game.</summary>
    public static readonly IReadOnlyList<string> Boards = ["Gramatica", "Sinonimos", "Antonimos", "Definiciones"];

    /// <summary>
    /// Inclusive upper bound of the top query value. A larger number is answered with 400, not cut
    /// down to the bound; the same goes for MaxAround.
    /// </summary>
    public const int MaxTop = 100;
    public const int MaxAround = 10;
    private const string RegisterPolicy = "register";

    /// <summary>
    /// The settings are read through IOptions inside the callbacks, not here, so a bad value shows
    /// only when its options or service are first resolved.
    /// </summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The environment comes before the command line, so an option given there wins.
        var sources = builder.Configuration.Sources;
        // A later source overrides an earlier one. Without command-line arguments there is no such
        // source, the index is -1, and the prefixed variables go last.
        var commandLine = sources.ToList().FindIndex(s => s is CommandLineConfigurationSource);
        sources.Insert(commandLine < 0 ? sources.Count : commandLine, new EnvironmentVariablesConfigurationSource { Prefix = ServerOptions.EnvironmentPrefix });

        // Each request is not news; the service's own lines and every problem are.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton(TimeProvider.System);
        services.AddOptions<ServerOptions>().Bind(builder.Configuration);
        // The factory runs when the store is first resolved, which SchemaMigration causes at host
        // start; every handler then shares that one instance.
        services.AddSingleton(sp => LeaderboardStore.Open(sp.GetRequiredService<IOptions<ServerOptions>>().Value.DatabaseOrDefault()));
        // A null or empty GameSettings selects the default rules; any other value is taken as the
        // file to load them from.
        services.AddSingleton(sp => sp.GetRequiredService<IOptions<ServerOptions>>().Value.GameSettings is { Length: > 0 } file
            ? ScoreRules.FromGameSettings(file) : new ScoreRules());
        services.AddHostedService<SchemaMigration>();
        services.AddProblemDetails();
        services.AddOpenApi();
        services.ConfigureHttpJsonOptions(o =>
        {
            // A property the request record does not declare makes deserialisation throw
            // JsonException, which ReadBody turns into a 400.
            o.SerializerOptions.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
            // Null members are written out, so a leaderboard read without a token still carries
            // its "me" member, as null.
            o.SerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
            // A number is a number: "NaN" or "12" in quotes is refused, not read.
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
        });
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ServerOptions>>((k, o) =>
        {
            // The same setting bounds BoundBody, so the server's limit and the middleware's move
            // together.
            k.Limits.MaxRequestBodySize = o.Value.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServerOptions>>((f, o) =>
        {
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Blank entries are dropped, so an empty list adds no proxy. An entry that does not
            // parse throws when these options are first built, rather than being skipped.
            foreach (var text in o.Value.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (IPAddress.TryParse(text, out var address))
                    f.KnownProxies.Add(address);
                else
                    throw new InvalidOperationException($"TrustedProxies: \"{text}\" is not an IP address.");
            }
        });
        // Only registers the limiter's services; the limits come from the next statement, because
        // they need ServerOptions from the container.
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerOptions>>((r, o) => ConfigureLimits(r, o.Value));

        var app = builder.Build();
        // Must stay ahead of the rate limiter: it replaces the connection's address with the one a
        // known proxy forwarded, and Address builds the limiter's keys from that.
        app.UseForwardedHeaders();
        // Catches what the later middleware and the handlers throw, so it has to be registered
        // before them.
        app.UseExceptionHandler();
        // Gives a body to error responses that would have none, such as the 404 for a path no
        // route matches.
        app.UseStatusCodePages();
        app.Use(BoundBody);
        app.UseRateLimiter();
        app.MapOpenApi("/openapi/{documentName}.json").DisableRateLimiting();
        Map(app.MapGroup("/v1"));
        return app;
    }

    /// <summary>
    /// The global limiter covers each endpoint that does not disable rate limiting; the register
    /// policy comes on top of it for the one endpoint that names it.
    /// </summary>
    private static void ConfigureLimits(RateLimiterOptions r, ServerOptions o)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (context, ct) =>
        {
            // Uses the wait the refusing limiter reports, or 60 seconds if it reports none. The
            // header takes whole seconds, so the wait is rounded up and is at least 1: 0.2 s gives
            // 1, 1.5 s gives 2.
            var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(60);
            context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Problem(StatusCodes.Status429TooManyRequests, "Too many requests", "Too many requests from this address or token; try again later.")
                .ExecuteAsync(context.HttpContext).ConfigureAwait(false);
        };
        // Chained limiters must both grant a permit. A request without a readable token falls in
        // the unlimited "no token" partition, so its address limit alone applies.
        r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(c => Bucket("address " + Address(c), o.PerAddressPerMinute)),
            PartitionedRateLimiter.Create<HttpContext, string>(c => Tokens.FromHeader(c.Request.Headers.Authorization) is { } token
                // The key is the token's hash: the limiter keeps no secret in memory.
                ? Bucket("token " + Tokens.Hash(token), o.PerTokenPerMinute)
                : RateLimitPartition.GetNoLimiter("no token")));
        // A fixed window per address: once the hour's permits are used, further registrations are
        // refused at once, as nothing queues. The floor of 1 is needed because the limiter rejects
        // a permit limit of zero.
        r.AddPolicy(RegisterPolicy, c => RateLimitPartition.GetFixedWindowLimiter("register " + Address(c), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, o.RegistrationsPerAddressPerHour),
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));
    }

    /// <summary>
    /// Allows a burst of a full minute's requests, then refills steadily. With 120 the bucket holds
    /// 120 and gains 2 each second; with 30 it holds 30 and gains 1 every 2 seconds; with 0 the
    /// floors leave one request per 60 seconds. The options are built once per key, when its
    /// partition is created.
    /// </summary>
    private static RateLimitPartition<string> Bucket(string key, int perMinute) => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
    {
        TokenLimit = Math.Max(1, perMinute),
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(perMinute >= 60 ? 1 : 60.0 / Math.Max(1, perMinute)),
        QueueLimit = 0,
        AutoReplenishment = true,
    });

    /// <summary>
    /// Connections that report no remote address share the single "unknown" partition.
    /// </summary>
    private static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // Bodies are small: a longer one is refused before it is read, one of unknown length is read up to the bound.
    private static async Task BoundBody(HttpContext context, RequestDelegate next)
    {
        var max = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.MaxBodyBytes;
        var request = context.Request;
        // A missing length compares as false here and falls through to the buffering below.
        if (request.ContentLength > max)
        {
            await Problem(StatusCodes.Status413PayloadTooLarge, "Request too large", $"A request body may have at most {max} bytes.").ExecuteAsync(context).ConfigureAwait(false);
            return;
        }

        if (request.ContentLength is null && (HttpMethods.IsPost(request.Method) || HttpMethods.IsPut(request.Method)))
        {
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer never holds more than max bytes; a body
                // of exactly max bytes passes.
                if (buffer.Length + read > max)
                {
                    await Problem(StatusCodes.Status413PayloadTooLarge, "Request too large", $"A request body may have at most {max} bytes.").ExecuteAsync(context).ConfigureAwait(false);
                    return;
                }

                buffer.Write(chunk, 0, read);
            }

            // The original stream is used up by now. The handler reads this copy instead, so it
            // has to be rewound, and the length is now known.
            buffer.Position = 0;
            request.Body = buffer;
            request.ContentLength = buffer.Length;
        }

        await next(context).ConfigureAwait(false);
    }

    /// <summary>
    /// The summaries, Accepts and Produces calls only describe the endpoints for the OpenAPI
    /// document; changing them does not change behaviour. Register and Submit spell the /v1 prefix
    /// out in their Location headers, so a new prefix must be changed there too.
    /// </summary>
    private static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/health", Health).DisableRateLimiting()
            .WithSummary("Whether the server and its database answer.");
        v1.MapGet("/rules", (ScoreRules rules) => Results.Ok(new RulesResponse(rules.QuestionSeconds, rules.Thresholds, Boards, rules.MaxAnswers)))
            .WithSummary("The scoring rules a round's summary must follow, and the leaderboards.");
        v1.MapPost("/players", Register).RequireRateLimiting(RegisterPolicy)
            .WithSummary("Registers a player. The token in the answer is shown once: keep it; the server stores only its hash.")
            .Accepts<RegisterRequest>("application/json").Produces<RegisterResponse>(StatusCodes.Status201Created).ProducesProblem(400).ProducesProblem(429);
        v1.MapGet("/players/me", Me)
            .WithSummary("The player the bearer token belongs to.")
            .Produces<PlayerResponse>().ProducesProblem(401);
        // Two success answers are declared: 201 for a newly recorded round and 200 for a repeated
        // one.
        v1.MapPost("/leaderboards/{board}/scores", Submit)
            .WithSummary("Submits a round's score with its summary; the score must follow from the summary. A round id counts once.")
            .Accepts<ScoreSubmission>("application/json").Produces<SubmitResponse>(StatusCodes.Status201Created).Produces<SubmitResponse>()
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(404).ProducesProblem(409).ProducesProblem(413).ProducesProblem(422).ProducesProblem(429);
        v1.MapGet("/leaderboards/{board}", Read)
            .WithSummary("A leaderboard's top entries; with a bearer token also the caller's rank and neighbours.")
            .Produces<LeaderboardResponse>().ProducesProblem(401).ProducesProblem(404);
    }

    /// <summary>
    /// Reading the schema version proves that the database answers. The listed exceptions become a
    /// 503 with schema 0; others, cancellation included, go on to the exception handler.
    /// </summary>
    private static async Task<IResult> Health(LeaderboardStore store, CancellationToken ct)
    {
        try
        {
            var schema = await store.ReadSchemaVersionAsync(ct).ConfigureAwait(false);
            return Results.Ok(new HealthResponse("ok", store.Kind, schema));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return Results.Json(new HealthResponse("unavailable", store.Kind, 0), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static async Task<IResult> Register(HttpContext context, LeaderboardStore store, TimeProvider time, ILoggerFactory logs)
    {
        var (body, problem) = await ReadBody<RegisterRequest>(context).ConfigureAwait(false);
        if (problem is not null)
            return problem;
        // Normalised before the check, so the form that was checked is the form stored and
        // returned.
        var name = PlayerNames.Normalise(body!.Name);
        if (PlayerNames.Check(name) is { } why)
            return Problem(StatusCodes.Status400BadRequest, "Invalid player name", why);
        var id = Tokens.NewPlayerId();
        // The token is made from the id because Authenticate later gets the player back out of the
        // token alone, through Tokens.PlayerOf.
        var token = Tokens.NewToken(id);
        // The store receives just the hash; the plain token leaves in the response and cannot be
        // read back later.
        await store.AddPlayerAsync(id, name!, Tokens.Hash(token), time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
        logs.CreateLogger("Palabras.Server").LogInformation("Player {Id} registered", id);
        return Results.Created($"/v1/players/{id}", new RegisterResponse(id, name!, token));
    }

    private static async Task<IResult> Me(HttpContext context, LeaderboardStore store)
    {
        var (player, problem) = await Authenticate(context, store, required: true).ConfigureAwait(false);
        if (problem is not null)
            return problem;
        var view = await store.ReadPlayerAsync(player!, context.RequestAborted).ConfigureAwait(false);
        // Null means the store has no such player, for instance one removed after Authenticate
        // looked up the hash; the token then counts as invalid.
        return view is null ? Unauthorized() : Results.Ok(new PlayerResponse(player!, view));
    }

    /// <summary>
    /// Checks run in a fixed order that decides which status a request with several faults gets:
    /// board 404, token 401, body 415 or 400, owner 403, round id 400, rules 422. Nothing is stored
    /// until all have passed; the store itself then detects a reused round id.
    /// </summary>
    private static async Task<IResult> Submit(string board, HttpContext context, LeaderboardStore store, ScoreRules rules, TimeProvider time)
    {
        if (!Boards.Contains(board))
            return UnknownBoard();
        var (player, problem) = await Authenticate(context, store, required: true).ConfigureAwait(false);
        if (problem is not null)
            return problem;
        var (body, bad) = await ReadBody<ScoreSubmission>(context).ConfigureAwait(false);
        if (bad is not null)
            return bad;
        // A submission that leaves out playerId fails here too, since null never equals the
        // authenticated player.
        if (body!.PlayerId != player)
            return Problem(StatusCodes.Status403Forbidden, "Another player's id", "The token belongs to another player than the one named in the submission.");
        if (body.RoundId is null || !Guid.TryParseExact(body.RoundId, "D", out var round))
            return Problem(StatusCodes.Status400BadRequest, "Invalid round id", "roundId must be a UUID (8-4-4-4-12 hexadecimal digits).");
        // Receives the answers and the end as sent, possibly null. The Answers!.Count below relies
        // on Check having refused a null list.
        if (rules.Check(body.Score, body.Answers, body.End) is { } why)
            return Problem(StatusCodes.Status422UnprocessableEntity, "Score does not follow from the round", why + ".");
        // The id is formatted again from the parsed Guid, which gives lower-case digits, so the
        // same UUID sent in capitals counts as the same round.
        var outcome = await store.SubmitAsync(round.ToString("D"), player!, board, body.Score, body.Answers!.Count, time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
        if (outcome == SubmitOutcome.Conflict)
            return Problem(StatusCodes.Status409Conflict, "Round id already used", "This round id was recorded for another round.");
        // Asks for zero top entries and zero neighbours: just the caller's own entry and the
        // player count are needed.
        var view = await store.ReadAsync(board, 0, player, 0, context.RequestAborted).ConfigureAwait(false);
        // Score and rank come from the board's entry, not from this submission; if there is no
        // entry, the submitted score and rank 0 stand in.
        var response = new SubmitResponse(outcome == SubmitOutcome.Recorded ? "recorded" : "duplicate", view.Me?.Score ?? body.Score, view.Me?.Rank ?? 0, view.Players);
        // A client that resends a round after a lost answer gets a 200 marked "duplicate", not an
        // error.
        return outcome == SubmitOutcome.Recorded ? Results.Created($"/v1/leaderboards/{board}", response) : Results.Ok(response);
    }

    private static async Task<IResult> Read(string board, HttpContext context, LeaderboardStore store, string? top, string? around)
    {
        if (!Boards.Contains(board))
            return UnknownBoard();
        // Both parameters arrive as text so that Count can refuse bad input with this message.
        // When absent they become 10 entries and 2 neighbours.
        if (!Count(top, 1, MaxTop, 10, out var shown) || !Count(around, 0, MaxAround, 2, out var neighbours))
            return Problem(StatusCodes.Status400BadRequest, "Invalid range", $"top goes from 1 to {MaxTop}, around from 0 to {MaxAround}.");
        // No Authorization header gives a null player and a public view; a header that is present
        // but not valid is still answered with 401.
        var (player, problem) = await Authenticate(context, store, required: false).ConfigureAwait(false);
        if (problem is not null)
            return problem;
        var view = await store.ReadAsync(board, shown, player, neighbours, context.RequestAborted).ConfigureAwait(false);
        return Results.Ok(new LeaderboardResponse(view.Leaderboard, view.Players, [.. view.Top.Select(Entry)], view.Me is { } me ? Entry(me) : null,
            [.. view.Above.Select(Entry)], [.. view.Below.Select(Entry)]));
    }

    /// <summary>
    /// An absent parameter is accepted with its default. NumberStyles.None allows digits only, so
    /// "-1", "+5" and " 5" are refused; the bounds are inclusive, so for top 100 passes and 101
    /// does not.
    /// </summary>
    private static bool Count(string? text, int min, int max, int absent, out int value)
    {
        value = absent;
        return text is null || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max);
    }

    private static EntryResponse Entry(RankedEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score);

    /// <summary>The player of the request's bearer token; a problem when it is missing (and required), malformed, unknown or wrong.</summary>
    private static async Task<(string? Player, IResult? Problem)> Authenticate(HttpContext context, LeaderboardStore store, bool required)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // Both halves null means an anonymous caller, possible only when the token is not
        // required.
        if (header.Length == 0)
            return required ? (null, Unauthorized()) : (null, null);
        var token = Tokens.FromHeader(header);
        var player = Tokens.PlayerOf(token);
        // Covers a header that is no bearer token as well as a token from which no player id can
        // be read, before the store is asked.
        if (player is null)
            return (null, Unauthorized());
        var hash = await store.TokenHashAsync(player, context.RequestAborted).ConfigureAwait(false);
        // An unknown player is checked against a hash of the same length, so both take the same time.
        if (!Tokens.Matches(token!, hash ?? new string('0', 64)) || hash is null)
            return (null, Unauthorized());
        return (player, null);
    }

    /// <summary>
    /// Exactly one half of the result is non-null, which is why callers may use body! once the
    /// problem is ruled out.
    /// </summary>
    private static async Task<(T? Body, IResult? Problem)> ReadBody<T>(HttpContext context) where T : class
    {
        if (!context.Request.HasJsonContentType())
            return (null, Problem(StatusCodes.Status415UnsupportedMediaType, "JSON expected", "The request body must be JSON (Content-Type: application/json)."));
        try
        {
            // Takes the options configured in Build, so unknown members and quoted numbers are
            // refused here as well.
            var options = context.RequestServices.GetRequiredService<IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions>>().Value.SerializerOptions;
            var body = await context.Request.ReadFromJsonAsync<T>(options, context.RequestAborted).ConfigureAwait(false);
            // The JSON literal null deserialises to null and ends here; a body of zero bytes
            // throws JsonException instead and is reported as malformed.
            return body is null ? (null, Problem(StatusCodes.Status400BadRequest, "Empty body", "The request body is empty.")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Problem(StatusCodes.Status400BadRequest, "Malformed JSON", $"The request body is not the expected JSON: {e.Message}"));
        }
    }

    private static IResult UnknownBoard() =>
        Problem(StatusCodes.Status404NotFound, "Unknown leaderboard", "The leaderboards are " + string.Join(", ", Boards) + ".");

    /// <summary>
    /// One answer for each way authentication can fail, so the caller is not told whether the
    /// player or the token was wrong.
    /// </summary>
    private static IResult Unauthorized() => Results.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "Not signed in",
        detail: "The bearer token is missing or not valid.", extensions: null);

    private static IResult Problem(int status, string title, string detail) => Results.Problem(statusCode: status, title: title, detail: detail);

    private sealed class SchemaMigration(LeaderboardStore store, ILogger<SchemaMigration> log) : IHostedService
    {
        /// <summary>
        /// The host awaits this during startup, and an exception from the migration makes the start
        /// fail.
        /// </summary>
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
            log.LogInformation("Leaderboards on the {Database}, schema {Version}", store.Description, LeaderboardStore.SchemaVersion);
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

public sealed record RegisterRequest(string? Name);

public sealed record RegisterResponse(string Id, string Name, string Token);

public sealed record PlayerResponse(string Id, string Name);

/// <summary>
/// Members a client leaves out arrive as null, and Submit or the rules must deal with them; a
/// missing score arrives as 0, because it is not nullable.
/// </summary>
public sealed record ScoreSubmission(string? PlayerId, string? RoundId, long Score, List<AnswerSummary>? Answers, RoundEnd? End);

/// <summary>
/// Status is "recorded" or "duplicate"; a Rank of 0 means the board returned no entry for the
/// player.
/// </summary>
public sealed record SubmitResponse(string Status, long Best, long Rank, int Players);

public sealed record EntryResponse(long Rank, string PlayerId, string Name, long Score);

/// <summary>
/// Me is null when the caller sent no token or the view holds no entry for the player.
/// </summary>
public sealed record LeaderboardResponse(string Leaderboard, int Players, IReadOnlyList<EntryResponse> Top, EntryResponse? Me, IReadOnlyList<EntryResponse> Above, IReadOnlyList<EntryResponse> Below);

public sealed record HealthResponse(string Status, string Database, int Schema);

public sealed record RulesResponse(double QuestionSeconds, IReadOnlyList<double> StarThresholds, IReadOnlyList<string> Leaderboards, int MaxAnswers);
