namespace Palabras.Platform;

/// <summary>The game-services platform (sign-in and leaderboards) as the game uses it.</summary>
public interface IGameServices
{
    /// <summary>Whether the platform's runtime is set up; the other operations need it.</summary>
    bool IsRuntimeSetUp { get; }

    void SetUpRuntime();

    /// <summary>Raised when a sign-in attempt succeeds, on whatever thread the platform finishes it.</summary>
    event Action? SignInSucceeded;

    /// <summary>Raised when a sign-in attempt fails.</summary>
    event Action? SignInFailed;

    /// <summary>True while the player is signed in and the service is usable.</summary>
    bool IsInitialized();

    /// <summary>Starts a sign-in; its end comes as one of the two events.</summary>
    void Initialize();

    /// <summary>Reports a score to a leaderboard; <paramref name="completed"/>, when given, learns whether it was recorded.</summary>
    void ReportScore(long score, string leaderboard, Action<bool>? completed = null);

    /// <summary>Shows the service's own leaderboard screen over the game.</summary>
    void ShowLeaderboardUI();
}

/// <summary>What draws the leaderboards in the window; the game's scene provides it.</summary>
public interface ILeaderboardScreen
{
    /// <summary>Opens the screen; called on the main thread.</summary>
    void Open();
}

/// <summary>
/// Game services on the device: sign-in completes on the worker after a latency as the local player
/// (the settings' name, or the user's), or fails when the settings say so or the database is off.
/// Scores go to the services database, the best per player and leaderboard kept. The leaderboard
/// screen is whatever <see cref="Screen"/> the scene provides.
/// </summary>
public sealed class LocalGameServices(ServiceDatabase database, IWorker worker, LocalServiceSettings settings, TimeProvider? time = null) : IGameServices, ILeaderboardSource
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly Lock _gate = new();
    private volatile bool _runtime;
    private volatile string? _player;
    private bool _signingIn;

    public event Action? SignInSucceeded;
    public event Action? SignInFailed;

    public bool IsRuntimeSetUp => _runtime;

    public ServiceDatabase Database => database;

    /// <summary>The signed-in player's name, null while signed out.</summary>
    public string? Player => _player;

    /// <summary>The screen <see cref="ShowLeaderboardUI"/> opens; set by the scene that draws it.</summary>
    public ILeaderboardScreen? Screen { get; set; }

    public void SetUpRuntime() => _runtime = true;

    public bool IsInitialized() => _player is not null && database.IsUsable;

    public void Initialize()
    {
        if (!_runtime)
        {
            Log.Warning("Game services: sign-in asked for before the runtime was set up.");
            worker.Run(TimeSpan.Zero, () => SignInFailed?.Invoke());
            return;
        }

        lock (_gate)
        {
            if (_signingIn)
                return;
            _signingIn = true;
        }

        worker.Run(TimeSpan.FromSeconds(settings.SignInSeconds), SignIn);
    }

    private void SignIn()
    {
        var name = settings.LocalPlayerName();
        var problem = settings.SignInFails ? "the settings decline it"
            : (name.Length == 0 ? "the system names no user" : ServiceDatabase.CheckText(name, "the player name"))
            ?? (database.EnsureReady() ? null : "the services database is off");
        lock (_gate)
            _signingIn = false;
        if (problem is not null)
        {
            Log.Warning($"Game services: sign-in failed: {problem}.");
            _player = null;
            SignInFailed?.Invoke();
            return;
        }

        _player = name;
        SignInSucceeded?.Invoke();
    }

    public void ReportScore(long score, string leaderboard, Action<bool>? completed = null)
    {
        var player = _player;
        var problem = player is null ? "no player is signed in" : ServiceDatabase.CheckText(leaderboard, "the leaderboard name");
        if (problem is not null)
        {
            Log.Warning($"Game services: score {score} for \"{leaderboard}\" not recorded: {problem}.");
            if (completed is not null)
                worker.Run(TimeSpan.Zero, () => completed(false));
            return;
        }

        var at = _time.GetUtcNow();
        worker.Run(TimeSpan.Zero, () =>
        {
            var recorded = database.SubmitScore(leaderboard, player!, score, at);
            completed?.Invoke(recorded);
        });
    }

    /// <summary>Reads a leaderboard on the worker: its first <paramref name="top"/> entries and the signed-in player's; null when the database is off.</summary>
    public void LoadLeaderboard(string leaderboard, int top, Action<LeaderboardPage?> completed)
    {
        var player = _player;
        worker.Run(TimeSpan.Zero, () => completed(database.ReadLeaderboard(leaderboard, player, top)));
    }

    public void ShowLeaderboardUI() => LeaderboardScreens.Open(IsInitialized(), Screen);
}

/// <summary>Opening the leaderboard screen, the same for the local and the online services.</summary>
internal static class LeaderboardScreens
{
    public static void Open(bool signedIn, ILeaderboardScreen? screen)
    {
        if (!signedIn)
        {
            Log.Warning("Game services: the leaderboards need a signed-in player.");
            return;
        }

        if (screen is not null)
            screen.Open();
        else
            Log.Warning("Game services: this scene has no leaderboard screen.");
    }
}
