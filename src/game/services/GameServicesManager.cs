using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Signs the player in to the game services when the scene loads and opens the leaderboards on request.</summary>
internal class GameServicesManager : Component
{
    private IGameServices Platform => Engine.Services.GameServices;

    protected override void OnCreated()
    {
        var platform = Platform;
        if (!platform.IsRuntimeSetUp)
            platform.SetUpRuntime();
        platform.SignInSucceeded += OnUserLoginSucceeded;
        platform.SignInFailed += OnUserLoginFailed;
        LogInGameServices();
    }

    public void LogInGameServices()
    {
        Log.Info("Logging in Game Services...");
        if (!Platform.IsInitialized())
            Platform.Initialize();
    }

    public void ShowScoreboards()
    {
        if (Platform.IsInitialized())
        {
            Platform.ShowLeaderboardUI();
            return;
        }

        Log.Warning("GameServices NOT INITIALIZED");
        LogInGameServices();
    }

    private void OnUserLoginSucceeded() => Log.Info("Login Success");

    private void OnUserLoginFailed() => Log.Warning("Login failed");
}

/// <summary>The end of a round's report of a new best score to its category's leaderboard.</summary>
internal static class ScoreReport
{
    /// <summary>The leaderboard of each category index.</summary>
    public static readonly IReadOnlyList<string> Leaderboards = ["Gramatica", "Sinonimos", "Antonimos", "Definiciones"];

    /// <summary>
    /// Reports a new best <paramref name="score"/> of category <paramref name="index"/> while the
    /// player is signed in; an index without a leaderboard reports nothing. Fire and forget. A
    /// platform that checks scores against their round gets <paramref name="round"/> with it.
    /// </summary>
    public static void Submit(IGameServices services, int index, int score, RoundSummary? round = null)
    {
        if (!services.IsInitialized())
        {
            Log.Info("Cannot submit score: The user is not logged in Game Services.");
            return;
        }

        if (index < 0 || index >= Leaderboards.Count)
            return;
        var board = Leaderboards[index];
        Log.Info("Submitting " + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points to " + board + " scoreboard");
        if (round is not null && services is IRoundScores checkedScores)
            checkedScores.ReportRound(score, board, round);
        else
            services.ReportScore(score, board);
    }
}
