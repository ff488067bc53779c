using System.Globalization;
using System.Text.Json;

namespace Palabras.Server;

/// <summary>One right answer of a round: seconds of question time used, and stars still held when it was given.</summary>
public sealed record AnswerSummary(double Seconds, int Stars);

/// <summary>How a round ended: "wrong" (an answer that was not right) or "timeout", after so many seconds of its last question.</summary>
public sealed record RoundEnd(string Reason, double Seconds);

/// <summary>
/// The game's scoring, as a round's summary has to follow it: every question runs against the same
/// timer, a star is lost when the remaining fraction of it falls below that star's threshold, and a
/// right answer turns the stars still held into points (6 with all four, otherwise one per star).
/// </summary>
public sealed class ScoreRules
{
    public const string WrongEnd = "wrong";
    public const string TimeoutEnd = "timeout";

    /// <summary>The thresholds the game ships with, leftmost star first.</summary>
    public static readonly IReadOnlyList<double> DefaultThresholds = [0.2, 0.4, 0.6, 0.8];

    public ScoreRules(double questionSeconds = 22, IReadOnlyList<double>? thresholds = null, double toleranceSeconds = 0.25, int maxAnswers = 2_000)
    {
        thresholds ??= DefaultThresholds;
        if (thresholds.Count != 4 || thresholds.Any(t => !double.IsFinite(t) || t < 0 || t > 1))
            throw new ArgumentException("Four star thresholds from 0 to 1 are needed.", nameof(thresholds));
        if (!double.IsFinite(questionSeconds) || questionSeconds <= 0)
            throw new ArgumentException("The question time must be a positive number of seconds.", nameof(questionSeconds));
        QuestionSeconds = questionSeconds;
        Thresholds = [.. thresholds];
        ToleranceSeconds = toleranceSeconds;
        MaxAnswers = maxAnswers;
    }

    public double QuestionSeconds { get; }

    public IReadOnlyList<double> Thresholds { get; }

    /// <summary>Slack on either side of a reported time: the game's clock advances by frames and floats round.</summary>
    public double ToleranceSeconds { get; }

    /// <summary>Most right answers one round may carry.</summary>
    public int MaxAnswers { get; }

    /// <summary>Points of a right answer given with <paramref name="stars"/> stars held.</summary>
    public static int Points(int stars) => stars == 4 ? 6 : stars;

    /// <summary>Stars still held after <paramref name="seconds"/> of question time, the rightmost lost first.</summary>
    public int StarsHeldAfter(double seconds)
    {
        var fraction = (QuestionSeconds - seconds) / QuestionSeconds;
        var held = 4;
        while (held >= 1 && fraction < Thresholds[held - 1])
            held--;
        return held;
    }

    /// <summary>Why a round's summary does not give <paramref name="score"/>, or null when it does.</summary>
    public string? Check(long score, IReadOnlyList<AnswerSummary>? answers, RoundEnd? end)
    {
        if (answers is null)
            return "the summary has no answers list";
        if (answers.Count > MaxAnswers)
            return $"the summary has {answers.Count} answers, more than the {MaxAnswers} a round may carry";
        long total = 0;
        for (var i = 0; i < answers.Count; i++)
        {
            var a = answers[i];
            if (a is null)
                return $"answer {i + 1} is empty";
            if (!double.IsFinite(a.Seconds) || a.Seconds < 0 || a.Seconds >= QuestionSeconds)
                return $"answer {i + 1} took {Text(a.Seconds)} s, outside the {Text(QuestionSeconds)} s of a question";
            if (a.Stars is < 0 or > 4)
                return $"answer {i + 1} holds {a.Stars} stars; a question has 4";
            var fewest = StarsHeldAfter(a.Seconds + ToleranceSeconds);
            var most = StarsHeldAfter(Math.Max(0, a.Seconds - ToleranceSeconds));
            if (a.Stars < fewest || a.Stars > most)
            {
                var expected = StarsHeldAfter(a.Seconds);
                return $"answer {i + 1} holds {a.Stars} stars after {Text(a.Seconds)} s, where the timer leaves {expected}";
            }

            total += Points(a.Stars);
        }

        if (end is null)
            return "the summary does not say how the round ended";
        if (!double.IsFinite(end.Seconds) || end.Seconds < 0)
            return "the round's last question has no valid time";
        switch (end.Reason)
        {
            case WrongEnd when end.Seconds >= QuestionSeconds + ToleranceSeconds:
                return $"a wrong answer after {Text(end.Seconds)} s comes after the {Text(QuestionSeconds)} s of a question";
            case TimeoutEnd when Math.Abs(end.Seconds - QuestionSeconds) > ToleranceSeconds:
                return $"a timeout comes at {Text(QuestionSeconds)} s, not at {Text(end.Seconds)} s";
            case WrongEnd or TimeoutEnd:
                break;
            default:
                return $"a round ends \"{WrongEnd}\" or \"{TimeoutEnd}\"";
        }

        if (score != total)
            return $"the score is {score} but the answers give {total}";
        return null;
    }

    /// <summary>
    /// The rules of a game settings file: its "GameConfiguration.StarRewardPercentage"; the
    /// defaults where the file does not set them. Throws with the file named when it cannot be read.
    /// </summary>
    public static ScoreRules FromGameSettings(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("GameConfiguration", out var config) && config.TryGetProperty("StarRewardPercentage", out var stars))
                return new ScoreRules(thresholds: [.. stars.EnumerateArray().Select(e => e.GetDouble())]);
            return new ScoreRules();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidOperationException($"{file}: the game settings cannot be read for the star thresholds ({e.Message}).", e);
        }
    }

    private static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
