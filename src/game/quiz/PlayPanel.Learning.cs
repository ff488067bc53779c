using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// What a round leaves for the review and the progress screen: every miss remembered, one row per
/// round with its answers' levels, and the review round itself (its questions in their order, no
/// reshuffle, the boxes moved as it is answered, its own end when every question was right).
/// </summary>
internal partial class PlayPanel
{
    public const string ReviewName = "Repaso";

    private ReviewRound? _review;
    private int _reviewRight;
    private readonly List<(int Category, string Question, bool Right)> _asked = [];

    /// <summary>The review being played; null in a round of a category.</summary>
    public ReviewRound? Review => _review;

    public bool IsReview => _review is not null;

    /// <summary>The questions of the round so far: category, question as written, answered right.</summary>
    public IReadOnlyList<(int Category, string Question, bool Right)> Asked => _asked;

    /// <summary>Prepares a review round of <paramref name="review"/>'s questions, asked in its order.</summary>
    public void LoadReview(ReviewRound review)
    {
        _review = review;
        _reviewRight = 0;
        _level = GameLevel.All;
        _currentData = new CategoryData { Index = -1, Name = ReviewName, Questions = [.. review.Items.Select(i => i.Record)] };
        _questionIndex = -1;
        BeginRound();
    }

    private ReviewItem? CurrentReviewItem =>
        _review is not null && _questionIndex >= 0 && _questionIndex < _review.Count ? _review.Items[_questionIndex] : null;

    // "REPASO · SINÓNIMOS" over a review's question: a review mixes the categories.
    private string? ReviewCaption()
    {
        if (CurrentReviewItem is not { } item || GameConfiguration.Instance is not { } config || item.Category >= config.Data.Length)
            return null;
        return $"{ReviewName} · {config.Data[item.Category].Name}".ToUpperInvariant();
    }

    private void Learn(bool right)
    {
        var learning = Engine.Services.Learning;
        var now = learning.Now;
        if (_review is not null)
        {
            if (CurrentReviewItem is { } item)
            {
                _asked.Add((item.Category, item.Entry.Question, right));
                if (right)
                {
                    _reviewRight++;
                    var box = Leitner.After(item.Entry.Box, right: true);
                    var due = Leitner.Due(box, now, learning.Time.LocalTimeZone);
                    learning.Write(db => db.MoveToBox(item.Entry.Category, item.Entry.Question, box, due));
                }
                else
                {
                    learning.Write(db => db.RecordMiss(item.Entry.Category, item.Entry.Question, now));
                }
            }

            if (!right)
                StoreRound(learning, now);
            return;
        }

        if (CurrentRecord is { Length: > 0 } record)
        {
            _asked.Add((_currentData.Index, record[0], right));
            if (!right)
            {
                var category = _currentData.Name;
                var question = record[0];
                learning.Write(db => db.RecordMiss(category, question, now));
            }
        }

        if (!right)
            StoreRound(learning, now);
    }

    private void StoreRound(LearningLog learning, DateTimeOffset now)
    {
        var levels = new Dictionary<string, (int Right, int Asked)>(StringComparer.Ordinal);
        foreach (var (category, question, right) in _asked)
        {
            var level = LevelOf(category, question);
            var (r, a) = levels.GetValueOrDefault(level);
            levels[level] = (r + (right ? 1 : 0), a + 1);
        }

        var seconds = _round.Answers.Sum(a => a.Seconds) + _round.EndSeconds;
        var row = new StoredRound(_review is null ? _currentData.Name : "", _review is not null, _score, now, seconds,
            _asked.Count(a => a.Right), RoundBand(), levels);
        learning.Write(db => db.AddRound(row));
    }

    /// <summary>The level of a question as its bank's notes give it, "" without one.</summary>
    private static string LevelOf(int category, string question) =>
        GameConfiguration.Instance is { } config && category >= 0 && category < config.Data.Length
        && config.Data[category].Notes?.For(question).Level is { } level ? level.ToString() : "";

    /// <summary>The level choice the round was played at, "" for every level (and for a review).</summary>
    private string RoundBand() => _review is null && _level != GameLevel.All ? _level.ToString() : "";

    /// <summary>The category of the question on screen (or that ended the round): a review's own bank.</summary>
    public CategoryData QuestionCategory =>
        CurrentReviewItem is { } item && GameConfiguration.Instance is { } config && item.Category < config.Data.Length ? config.Data[item.Category] : _currentData;

    /// <summary>The notes' word on a record of this round: a review's records come from several banks.</summary>
    private QuestionNote NoteOf(string[] record) => QuestionCategory.NoteFor(record);

    // A review whose every question was answered ends here, when the next would be asked.
    private bool ReviewDone()
    {
        if (_review is null || _questionIndex + 1 < _review.Count)
            return false;
        _isReady = false;
        StoreRound(Engine.Services.Learning, Engine.Services.Learning.Now);
        StartRoutine(EndReview());
        return true;
    }

    private IEnumerator EndReview()
    {
        PlaySound("fin");
        GameConfiguration.Instance?.EndPlayTime();
        LastMiss = null;
        yield return RoutineWait.Seconds(GameConfiguration.Current.QuestionRemoveDelay);
        ResultsWindow?.PrepareReview(_reviewRight, _review?.Count ?? 0, completed: true);
        ResultsWindow?.ShowMissed(null);
        ResultsWindow?.ShowWhy(null);
        ResetAnimation();
        yield return null;
        if (ResultsWindow is not null)
            TransitionManager.Instance?.DoWindowTransition(this, ResultsWindow);
    }
}
