/*
 * Signs a player in, queues finished rounds for the leaderboard server and reads its pages.
 * Initialize loads the stored account or has the player choose a name, and ends in Succeeded or
 * Failed; ReportRound needs that account, stores the round in the outbox and calls Flush. One
 * FlushLoop runs at a time: it empties the outbox through SendWaiting, which registers the player
 * when the token is missing, and sets a timer after a failed pass. _gate guards the flags and the
 * timer, while _account is an immutable record swapped whole. SetUpRuntime has to come before
 * Initialize.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Palabras.Platform;

/// <summary>
/// Game services on a leaderboard server. The first sign-in asks the player for a name (through
/// <see cref="NamePrompt"/>) and keeps it, with the id and token the server gives at registration,
/// in a file of the data folder that only the user can read. Scores go first to the outbox in the
/// services database and are sent from there in order whenever the server answers: a score made
/// while the server is away is sent later, and its round id makes it count once however often it
/// goes. Leaderboard pages come from the server; one that cannot be reached gives an offline page.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IRoundScores, ILeaderboardSource, IDisposable
{
    /// <summary>
    /// The wait after a failed pass doubles between these bounds: 1, 2, 4, 8, 16, then 30 seconds
    /// from there on. A pass that ends well goes back to the first.
    /// </summary>
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    private readonly ServiceDatabase _database;
    private readonly string? _accountFile;
    private readonly Action<Action> _toMainThread;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    /// <summary>
    /// Guards _signingIn, _flushing, _flushAgain, _retry, _retryTimer, _writes and _disposed.
    /// Events are raised outside it, so a handler may call back into this class.
    /// </summary>
    private readonly Lock _gate = new();
    private volatile bool _runtime;
    /// <summary>
    /// Replaced whole, never changed in place, because the main thread and pool threads read it
    /// without the lock. Code that needs several of its values copies the reference first.
    /// </summary>
    private volatile Account? _account;
    private bool _signingIn;
    private bool _flushing;
    /// <summary>
    /// Set when Flush is called during a pass, so that the running loop makes another pass for a
    /// row it may have missed.
    /// </summary>
    private bool _flushAgain;
    private TimeSpan _retry = FirstRetry;
    private ITimer? _retryTimer;
    /// <summary>
    /// Tail of a chain of outbox writes; each new write is hung on the one before it.
    /// </summary>
    private Task _writes = Task.CompletedTask;
    private bool _disposed;

    public OnlineGameServices(Uri server, ServiceDatabase database, string? dataDir, Action<Action> toMainThread, TimeProvider? time = null, HttpMessageHandler? handler = null)
    {
        Server = server;
        _database = database;
        _toMainThread = toMainThread;
        _time = time ?? TimeProvider.System;
        // One account per server: the file's name carries a digest of the address.
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.AbsoluteUri)))[..12];
        // Without a data folder there is no file: the account then lives in _account only and the
        // player is asked again after a restart.
        _accountFile = dataDir is null ? null : Path.Combine(dataDir, $"leaderboard-{digest}.json");
        // The request paths are relative, so the server address must end in "/": "/game/" with
        // "v1/players" gives "/game/v1/players", but "/game" would lose its last segment. The
        // client owns the handler and disposes it as well.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(15) };
    }

    /// <summary>
    /// Raised on a pool thread. SignInFailed can also come on the main thread, when the scene has
    /// no prompt, so handlers must not count on either thread.
    /// </summary>
    public event Action? SignInSucceeded;
    public event Action? SignInFailed;

    /// <summary>Raised after each score the server has taken, or refused for good, and left the outbox.</summary>
    public event Action<OutboxItem, bool>? ScoreSent;

    public Uri Server { get; }

    public string? AccountFile => _accountFile;

    public bool IsRuntimeSetUp => _runtime;

    public ILeaderboardScreen? Screen { get; set; }

    /// <summary>What asks the player for a name at the first sign-in; set by the scene that draws it.</summary>
    public INamePrompt? NamePrompt { get; set; }

    public string? Player => _account?.Name;

    /// <summary>The id the server gave, null before registration.</summary>
    public string? PlayerId => _account?.Id;

    public void SetUpRuntime() => _runtime = true;

    public bool IsInitialized() => _account is not null && _database.IsUsable;

    public void Initialize()
    {
        if (!_runtime)
        {
            Log.Warning("Game services: sign-in asked for before the runtime was set up.");
            // Raised from the pool so that the caller's Initialize has returned before, or
            // independently of, the handler's work. _signingIn is not touched, as no sign-in has
            // begun.
            _ = Task.Run(() => SignInFailed?.Invoke());
            return;
        }

        lock (_gate)
        {
            // A second call during a sign-in is dropped and gets no event of its own; the events
            // of the running one serve both. The flag stays set until Succeeded or Failed, so each
            // path below must end in one of them.
            if (_signingIn)
                return;
            _signingIn = true;
        }

        _ = Task.Run(SignIn);
    }

    /// <summary>
    /// Runs on a pool thread because it touches the disk. The database comes first: without it
    /// there would be no outbox, and IsInitialized could not become true.
    /// </summary>
    private void SignIn()
    {
        if (!_database.EnsureReady())
        {
            Failed("the services database is off");
            return;
        }

        if (ReadAccount() is { } account)
        {
            Succeeded(account);
            return;
        }

        // On the main thread, by when the scene's dialog has been created.
        _toMainThread(() =>
        {
            if (NamePrompt is { } prompt)
                prompt.Ask(PlayerNameRules.Check, Named);
            else
                Failed("this scene cannot ask for a name");
        });
    }

    private void Named(string? name)
    {
        if (name is null)
        {
            Failed("the player chose no name");
            return;
        }

        // Id and token stay null here: registration waits for the first score to be sent, so a
        // first sign-in works with the server away. The name is normalised again because Check
        // tests its own normalised copy and returns only the verdict.
        var chosen = new Account(PlayerNameRules.Normalise(name), null, null);
        _ = Task.Run(() =>
        {
            if (!WriteAccount(chosen))
            {
                Failed("the name cannot be kept in the data folder");
                return;
            }

            Succeeded(chosen);
        });
    }

    private void Succeeded(Account account)
    {
        // The account is set before the event, so handlers already see Player, and the flag is
        // cleared before it too. The flush comes last and sends what earlier runs left in the
        // outbox.
        _account = account;
        lock (_gate)
            _signingIn = false;
        SignInSucceeded?.Invoke();
        Flush();
    }

    private void Failed(string why)
    {
        Log.Warning($"Game services: sign-in failed: {why}.");
        // Cleared before the event, so that a handler can start a new sign-in at once.
        lock (_gate)
            _signingIn = false;
        SignInFailed?.Invoke();
    }

    public void ReportScore(long score, string leaderboard, Action<bool>? completed = null)
    {
        // Nothing is queued here: the outbox rows need a round id and the round's JSON, which this
        // call does not have. The callback gets false on a pool thread.
        Log.Warning($"Game services: score {score} for \"{leaderboard}\" not sent: the leaderboard server takes scores with their round only.");
        if (completed is not null)
            _ = Task.Run(() => completed(false));
    }

    public void ReportRound(long score, string leaderboard, RoundSummary round)
    {
        if (_account is null)
        {
            Log.Warning($"Game services: score {score} for \"{leaderboard}\" not recorded: no player is signed in.");
            return;
        }

        // The JSON and the time are taken now, on the caller's thread, so the stored row shows the
        // round as it was at this call however late the write runs.
        var body = RoundJson(score, round);
        var at = _time.GetUtcNow();
        // Off the main thread, but one after another: the outbox keeps the order the rounds ended in.
        lock (_gate)
        {
            // The continuation runs whether the earlier write succeeded or threw, so one failure
            // does not stop the chain. The default scheduler keeps it on the pool even when the
            // caller has a scheduler of its own.
            _writes = _writes.ContinueWith(_ =>
            {
                if (_database.EnqueueOutbox(Server.AbsoluteUri, leaderboard, round.RoundId.ToString("D"), score, body, at))
                    Flush();
                else
                    Log.Warning($"Game services: score {score} for \"{leaderboard}\" not recorded: the services database is off.");
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Starts sending the outbox (or makes the running pass look again once it ends).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            if (_flushing)
            {
                _flushAgain = true;
                return;
            }

            _flushing = true;
            // A pending retry is dropped because this pass takes its place; a new score is thus
            // tried at once even in the middle of a 30 second wait. The length of the next wait is
            // left as it is.
            _retryTimer?.Dispose();
            _retryTimer = null;
        }

        _ = Task.Run(FlushLoop);
    }

    private async Task FlushLoop()
    {
        var retry = false;
        try
        {
            while (true)
            {
                // Cleared before the outbox is read, not after: a Flush that comes during the pass
                // then sets it again and brings another turn.
                lock (_gate)
                    _flushAgain = false;
                var sent = await SendWaiting().ConfigureAwait(false);
                if (!sent)
                {
                    retry = true;
                    break;
                }

                lock (_gate)
                {
                    if (!_flushAgain)
                        break;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"Game services: sending scores failed: {e.Message}");
            retry = true;
        }
        finally
        {
            lock (_gate)
            {
                _flushing = false;
                // The timer is made under the lock that Dispose takes, so none can appear after
                // _disposed is set. With an empty outbox there is nothing to wait for, and the
                // next Flush starts the work again.
                if (retry && !_disposed && _database.ReadOutbox(Server.AbsoluteUri, 1).Count > 0)
                {
                    // The server is away: try again later, waiting longer each time.
                    _retryTimer = _time.CreateTimer(_ => Flush(), null, _retry, Timeout.InfiniteTimeSpan);
                    _retry = TimeSpan.FromTicks(Math.Min(_retry.Ticks * 2, LastRetry.Ticks));
                }
                else if (!retry)
                {
                    _retry = FirstRetry;
                }
            }
        }
    }

    // Sends the outbox oldest first; false when the server did not answer (the rest waits).
    private async Task<bool> SendWaiting()
    {
        // The oldest row is read afresh each turn and stays in the outbox until the server has
        // taken or refused it. A row that cannot be sent holds back those behind it, which keeps
        // the order. The pattern matches a list of exactly one row, so an empty outbox ends the
        // loop.
        while (_database.ReadOutbox(Server.AbsoluteUri, 1) is [var item])
        {
            var account = _account;
            // Signed out counts as a finished pass, so no timer is set; the rows stay, and the
            // flush in Succeeded picks them up after the next sign-in.
            if (account is null)
                return true;
            if (account.Token is null)
            {
                account = await Register(account).ConfigureAwait(false);
                if (account?.Token is null)
                    return false;
            }

            var outcome = await Send(item, account).ConfigureAwait(false);
            switch (outcome)
            {
                case SendOutcome.Taken or SendOutcome.Refused:
                    // Removed before the event is raised: if a handler throws, FlushLoop counts
                    // the pass as failed, but this score is already out of the outbox.
                    _database.RemoveOutbox(item.Id);
                    ScoreSent?.Invoke(item, outcome == SendOutcome.Taken);
                    break;
                case SendOutcome.Unknown:
                    // The server does not know this token (its database was replaced): register again under the same name.
                    var renewed = account with { Id = null, Token = null };
                    // The row is not removed, so the next turn reads it again, finds no token,
                    // registers and sends it with the new one. The change is saved before _account
                    // takes it; if saving fails, the pass ends with the old account still in use.
                    if (!WriteAccount(renewed))
                        return false;
                    _account = renewed;
                    break;
                default:
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// What SendWaiting does with the row: Taken and Refused remove it, Unknown keeps it and
    /// registers again, Away keeps it and ends the pass.
    /// </summary>
    private enum SendOutcome
    {
        Taken,
        Refused,
        Unknown,
        Away,
    }

    private async Task<SendOutcome> Send(OutboxItem item, Account account)
    {
        // Puts the player's id into the stored object by cutting off its first brace:
        // {"roundId":"r","score":5} becomes {"playerId":"p","roundId":"r","score":5}. This needs a
        // stored text that starts with "{" and has at least one member, as RoundJson writes it.
        // The id is added this late because a round can be queued before the player has one.
        var body = $$"""{"playerId":{{JsonSerializer.Serialize(account.Id, PlatformJson.Default.String)}},{{item.Round[1..]}}""";
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(item.Leaderboard)}/scores")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
        try
        {
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                Log.Info($"Leaderboard server: {item.Score} points for {item.Leaderboard} recorded.");
                return SendOutcome.Taken;
            }

            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                Log.Warning("Leaderboard server: the server does not know this player's token; registering again.");
                return SendOutcome.Unknown;
            }

            // Only these statuses are worth a retry. Other failures, such as 400 or 404, fall
            // through to Refused and take the score out of the outbox for good.
            if (status is 429 or >= 500)
            {
                Log.Warning($"Leaderboard server: busy or failing (HTTP {status}); the scores wait.");
                return SendOutcome.Away;
            }

            Log.Warning($"Leaderboard server: {item.Score} points for {item.Leaderboard} refused (HTTP {status}: {await Detail(response).ConfigureAwait(false)}).");
            return SendOutcome.Refused;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Info($"Leaderboard server: not reachable ({e.Message}); {item.Score} points for {item.Leaderboard} wait in the outbox.");
            return SendOutcome.Away;
        }
    }

    /// <summary>
    /// Gives the account with its id and token, or null when the pass must stop. Only FlushLoop's
    /// single pass leads here, so two registrations do not run side by side.
    /// </summary>
    private async Task<Account?> Register(Account account)
    {
        var body = $$"""{"name":{{JsonSerializer.Serialize(account.Name, PlatformJson.Default.String)}}}""";
        try
        {
            using var response = await _http.PostAsync("v1/players", new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Created)
            {
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                var registered = account with
                {
                    Id = doc.RootElement.GetProperty("id").GetString(),
                    Token = doc.RootElement.GetProperty("token").GetString(),
                };
                // The registration counts only once it is saved, so _account does not take on a
                // token that a restart would lose. Without an account file WriteAccount returns
                // true and memory is enough.
                if (registered.Id is null || registered.Token is null || !WriteAccount(registered))
                    return null;
                _account = registered;
                Log.Info($"Leaderboard server: registered as \"{account.Name}\".");
                return registered;
            }

            Log.Warning($"Leaderboard server: registration refused (HTTP {(int)response.StatusCode}: {await Detail(response).ConfigureAwait(false)}).");
            if (response.StatusCode == HttpStatusCode.BadRequest)
            {
                // The server will never take this name: the player signs out and picks another at the next sign-in; the scores wait.
                ForgetAccount();
            }

            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Info($"Leaderboard server: not reachable for registration ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Calls completed on a pool thread with one of three results: a page, an empty page marked
    /// Offline when the server is away or answers 500 and above, or null when it refuses or sends
    /// something unreadable. Signing in is not needed; the token goes along when there is one.
    /// </summary>
    public void LoadLeaderboard(string leaderboard, int top, Action<LeaderboardPage?> completed) => _ = Task.Run(async () =>
    {
        var account = _account;
        using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(leaderboard)}?top={top.ToString(CultureInfo.InvariantCulture)}&around=0");
        if (account?.Token is { } token)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        LeaderboardPage? page;
        try
        {
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if ((int)response.StatusCode >= 500)
            {
                page = Offline(leaderboard);
            }
            else if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Leaderboard server: {leaderboard} cannot be read (HTTP {(int)response.StatusCode}).");
                page = null;
            }
            else
            {
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                var root = doc.RootElement;
                var entries = root.GetProperty("top").EnumerateArray().Select(Entry).ToList();
                // The member must be there: JSON null means no entry for this player, while a
                // missing "me" throws and gives a null page.
                var me = root.GetProperty("me");
                page = new LeaderboardPage(leaderboard, entries, me.ValueKind == JsonValueKind.Object ? Entry(me) : null, root.GetProperty("players").GetInt32());
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            page = Offline(leaderboard);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Leaderboard server: {leaderboard} came back in a form this game does not read ({e.Message}).");
            page = null;
        }

        // Outside the try, so an exception from the callback is not mistaken for a failed read.
        completed(page);
    });

    private static LeaderboardPage Offline(string leaderboard) => new(leaderboard, [], null, 0) { Offline = true };

    private static LeaderboardEntry Entry(JsonElement e) =>
        new(checked((int)e.GetProperty("rank").GetInt64()), e.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64(), e.GetProperty("playerId").GetString());

    public void ShowLeaderboardUI() => LeaderboardScreens.Open(IsInitialized(), Screen);

    /// <summary>
    /// The reason to log for a refused request: the "detail" text of the JSON body, or the HTTP
    /// reason phrase when the body is not JSON or has no such text.
    /// </summary>
    private static async Task<string> Detail(HttpResponseMessage response)
    {
        try
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            return doc.RootElement.TryGetProperty("detail", out var d) && d.GetString() is { } text ? text : response.ReasonPhrase ?? "";
        }
        catch (JsonException)
        {
            return response.ReasonPhrase ?? "";
        }
    }

    /// <summary>The round as the server reads it, without the player's id (added when it is sent): an object's JSON.</summary>
    public static string RoundJson(long score, RoundSummary round)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that is what flushes its
        // last bytes. It writes without indentation, so the text starts with "{" directly, as Send
        // expects.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("roundId", round.RoundId.ToString("D"));
            w.WriteNumber("score", score);
            w.WriteStartArray("answers");
            foreach (var (seconds, stars) in round.Answers)
            {
                w.WriteStartObject();
                // Four decimals are kept: 2.34567 is written as 2.3457.
                w.WriteNumber("seconds", Math.Round(seconds, 4));
                w.WriteNumber("stars", stars);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("end");
            // A round for which Ended was not called has no reason yet and is written as "wrong",
            // with 0 seconds.
            w.WriteString("reason", round.EndReason ?? RoundSummary.WrongEnd);
            w.WriteNumber("seconds", Math.Round(round.EndSeconds, 4));
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---- the account file ----

    private sealed record Account(string Name, string? Id, string? Token);

    private Account? ReadAccount()
    {
        // Covers the case without a data folder too: a second sign-in in the same run then finds
        // the account in memory. Null makes SignIn ask for a name.
        if (_accountFile is null || !File.Exists(_accountFile))
            return _account;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_accountFile));
            var root = doc.RootElement;
            var name = root.GetProperty("name").GetString();
            // The file name holds only 12 digits of the digest, so the full address is compared as
            // well, and the name is checked again in case the file was edited. The exception is
            // caught below and leads to a new prompt.
            if (root.GetProperty("server").GetString() != Server.AbsoluteUri || name is null || PlayerNameRules.Check(name) is not null)
                throw new JsonException("it does not belong to this server or has no valid name");
            // A missing or non-string id or token reads as null rather than spoiling the file;
            // without a token the player is registered at the next send.
            string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return new Account(name, Text("id"), Text("token"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Game services: the account file {_accountFile} cannot be read ({e.Message}); the player picks a name again.");
            return null;
        }
    }

    private void ForgetAccount()
    {
        // Cleared first, so the player is signed out even if the file cannot be deleted. The
        // outbox is left alone.
        _account = null;
        try
        {
            if (_accountFile is not null)
                File.Delete(_accountFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game services: the account file {_accountFile} cannot be removed ({e.Message}).");
        }
    }

    // Written whole to a file only the user can read, then moved over the old one.
    private bool WriteAccount(Account account)
    {
        if (_accountFile is null)
            return true;
        var temp = _accountFile + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_accountFile)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // The create mode is not supported on Windows, and elsewhere it applies only when the
            // file is new. A temp file left by an interrupted write keeps its old mode, so the
            // mode is set again below before any content is written.
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                w.WriteStartObject();
                w.WriteString("server", Server.AbsoluteUri);
                w.WriteString("name", account.Name);
                if (account.Id is not null)
                    w.WriteString("id", account.Id);
                if (account.Token is not null)
                    w.WriteString("token", account.Token);
                w.WriteEndObject();
                // The writer's buffer goes to the stream first, then the stream to the disk. Both
                // are closed before the move, so the account file's name is only ever given to a
                // complete file.
                w.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _accountFile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game services: the account file {_accountFile} cannot be written ({e.Message}).");
            return false;
        }
    }

    public void Dispose()
    {
        // Stops the timer and further passes but does not wait for a running one: disposing the
        // client makes its request fail, and the rows not yet sent stay in the outbox for the next
        // run. The database is left open for its owner.
        lock (_gate)
        {
            _disposed = true;
            _retryTimer?.Dispose();
            _retryTimer = null;
        }

        _http.Dispose();
    }
}

/// <summary>The leaderboard server's rule for player names: 3 to 20 letters, digits and single spaces.</summary>
public static class PlayerNameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>
    /// Trims the ends and composes accents, so that "e" with a combining accent becomes the single
    /// "é" and counts as one character. Text that is not valid Unicode throws and comes back only
    /// trimmed; Check then refuses it for its lone surrogate.
    /// </summary>
    public static string Normalise(string name)
    {
        var trimmed = name.Trim();
        try
        {
            return trimmed.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return trimmed;
        }
    }

    /// <summary>Why <paramref name="name"/> (after <see cref="Normalise"/>) cannot be used, in Spanish for the dialog; null when it can.</summary>
    public static string? Check(string name)
    {
        var n = Normalise(name);
        if (n.Length < MinLength)
            return $"El nombre necesita al menos {MinLength} caracteres.";
        if (n.Length > MaxLength)
            return $"El nombre admite como mucho {MaxLength} caracteres.";
        for (var i = 0; i < n.Length; i++)
        {
            // Looking one back is in range because the name is trimmed, so n[0] is not a space.
            // "Ana  B" is refused at index 4, the second space.
            if (n[i] == ' ' && n[i - 1] == ' ')
                return "Deja un solo espacio entre palabras.";
            // Tested one UTF-16 unit at a time, so a character made of a surrogate pair, such as
            // an emoji, is refused; so are tabs and hyphens.
            if (n[i] != ' ' && !char.IsLetterOrDigit(n[i]))
                return "Usa solo letras, números y espacios.";
        }

        return null;
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class PlatformJson : System.Text.Json.Serialization.JsonSerializerContext;
