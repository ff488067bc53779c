namespace Palabras.Platform;

/// <summary>
/// What a round was, as an online leaderboard checks a score against it: the seconds of question
/// time each right answer took with the stars still held then, and how the round ended. Made by
/// the play screen as the round goes; its id names the round once, however often it is sent.
/// </summary>
public sealed class RoundSummary
{
    public const string WrongEnd = "wrong";
    public const string TimeoutEnd = "timeout";

    private readonly List<(double Seconds, int Stars)> _answers = [];

    public Guid RoundId { get; init; } = Guid.NewGuid();

    public IReadOnlyList<(double Seconds, int Stars)> Answers => _answers;

    /// <summary>"wrong" or "timeout"; null while the round goes on.</summary>
    public string? EndReason { get; private set; }

    public double EndSeconds { get; private set; }

    public void Answered(double seconds, int stars) => _answers.Add((seconds, stars));

    public void Ended(bool timeout, double seconds)
    {
        EndReason = timeout ? TimeoutEnd : WrongEnd;
        EndSeconds = seconds;
    }
}

/// <summary>A game-services platform that takes a round's summary with its score (an online leaderboard that checks scores).</summary>
public interface IRoundScores
{
    /// <summary>Reports a score with the round it came from; fire and forget, like <see cref="IGameServices.ReportScore"/>.</summary>
    void ReportRound(long score, string leaderboard, RoundSummary round);
}

/// <summary>Where a leaderboard screen reads its pages: the local or the online game services.</summary>
public interface ILeaderboardSource
{
    /// <summary>The screen <see cref="IGameServices.ShowLeaderboardUI"/> opens; set by the scene that draws it.</summary>
    ILeaderboardScreen? Screen { get; set; }

    /// <summary>The signed-in player's name, null while signed out.</summary>
    string? Player { get; }

    /// <summary>Reads a leaderboard off the main thread; the page, or null when it cannot be read.</summary>
    void LoadLeaderboard(string leaderboard, int top, Action<LeaderboardPage?> completed);
}

/// <summary>What draws the name dialog of a first online sign-in; the game's scene provides it.</summary>
public interface INamePrompt
{
    /// <summary>Asks the player for a name, on the main thread; <paramref name="done"/> gets it, or null when the player declines.</summary>
    void Ask(Func<string, string?> check, Action<string?> done);
}
