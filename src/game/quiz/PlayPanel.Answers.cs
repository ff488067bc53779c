using System.Collections;
using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Judging answers, turning stars into points, losing stars to the timer and ending the round.</summary>
internal partial class PlayPanel
{
    public void Answer(int buttonIndex)
    {
        if (!_isReady)
            return;
        if (buttonIndex == _correctAnswer)
            CorrectQuestion(buttonIndex);
        else
            StartRoutine(FailedQuestion(buttonIndex, -1f));
    }

    /// <summary>When the new best's own sound comes after the round ends: over the tail of "fin", before the silent results.</summary>
    public const float NewBestSoundDelay = 0.25f;

    /// <summary>Shows the points one right answer brought, "+0" included; set by the screen.</summary>
    public RichTextLabel? GainText;

    /// <summary>Pops <see cref="GainText"/> on the trigger "Gain".</summary>
    public AnimationController? GainAnimator;

    public const string GainTriggerName = "Gain";

    private int _scoreBeforeAnswer;

    private void CorrectQuestion(int buttonIndex)
    {
        _scoreBeforeAnswer = _score;
        _round.Answered(_questionTime - _remainingQuestionTime, _remainingStars);
        Learn(right: true);
        PlaySound("acierto");
        _isReady = false;
        if (buttonIndex >= 0 && buttonIndex < ButtonAnimators.Length)
            ButtonAnimators[buttonIndex].SetBool(CorrectBoolName, true);
        StartRoutine(CalculateResults());
    }

    private IEnumerator CalculateResults()
    {
        while (true)
        {
            if (_remainingStars < 1)
            {
                ShowGain(_score - _scoreBeforeAnswer);
                StartRoutine(RemoveQuestion());
                yield break;
            }

            if (!_waitingForScore)
                GainStar(_remainingStars - 1);
            yield return null;
        }
    }

    private void GainStar(int starIndex)
    {
        StarAnimators[starIndex].SetBool(AchievedBoolName, true);
        _waitingForScore = true;
    }

    /// <summary>A star's animation reports (through <see cref="StarEventRelay"/>) that its points are due.</summary>
    public void ScoreGained()
    {
        PlaySound("estrella_ganada");
        _score += _remainingStars == 4 ? 3 : 1;
        SetText(ScoreText, _score.ToString(CultureInfo.InvariantCulture));
        ScoreAnimator?.SetTrigger(IncreaseTriggerName);
        _waitingForScore = false;
        _remainingStars--;
    }

    // Every right answer tells its points, even none: a right answer late in the question must not look ignored.
    private void ShowGain(int points)
    {
        SetText(GainText, "+" + points.ToString(CultureInfo.InvariantCulture));
        GainAnimator?.SetTrigger(GainTriggerName);
    }

    private void LoseStar(int starIndex)
    {
        StarAnimators[starIndex].SetBool(MissedBoolName, true);
        _remainingStars--;
        PlaySound("estrella_perdida");
    }

    private IEnumerator FailedQuestion(int buttonIndex, float overrideGameEndDelay)
    {
        // A timeout comes when the question's whole time is used, however long the last frame was.
        _roundOver = true;
        _round.Ended(buttonIndex < 0, buttonIndex < 0 ? _questionTime : _questionTime - _remainingQuestionTime);
        Learn(right: false);
        // A review keeps its hands off the best scores, the leaderboards and the score report.
        if (_review is null && _level == GameLevel.All && GameData.IsHighScore(_currentData.Index, _score))
        {
            _isHighScore = true;
            GameData.SetCategoryScore(_currentData.Index, _score);
            ScoreReport.Submit(Engine.Services.GameServices, _currentData.Index, _score, _round);
        }
        else if (_review is null && _level != GameLevel.All && GameData.IsHighScore(_currentData.Index, _level, _score))
        {
            // A level's best is the player's own: the leaderboards count the whole bank only.
            _isHighScore = true;
            GameData.SetCategoryScore(_currentData.Index, _level, _score);
        }

        PlaySound("fin");
        if (_isHighScore)
            StartRoutine(NewBestSound());
        GameConfiguration.Instance?.EndPlayTime();
        _isReady = false;
        LastMiss = CurrentRecord is { } record ? (record, buttonIndex >= 0 && buttonIndex < _answers.Count ? _answers[buttonIndex] : null) : null;
        if (buttonIndex >= 0)
        {
            if (buttonIndex < ButtonAnimators.Length)
                ButtonAnimators[buttonIndex].SetBool(ErrorBoolName, true);
            // No right button to show when the record has none among the shown answers.
            if (_correctAnswer >= 0 && _correctAnswer < ButtonAnimators.Length)
                ButtonAnimators[_correctAnswer].SetBool(MissedBoolName, true);
        }

        yield return RoutineWait.Seconds(overrideGameEndDelay >= 0f ? overrideGameEndDelay : GameConfiguration.Current.GameEndDelay);
        if (_review is not null)
            ResultsWindow?.PrepareReview(_reviewRight, _review.Count, completed: false);
        else
            ResultsWindow?.PrepareResults(_currentData.Name, _score, _isHighScore);
        ResultsWindow?.ShowMissed(LastMiss);
        ResultsWindow?.ShowWhy(LastMiss is { } miss ? NoteOf(miss.Record).Explanation : null);
        ResultsWindow?.ShowBest(GameData.GetCategoryScore(_currentData.Index, _level));
        ResetAnimation();
        yield return null;
        if (ResultsWindow is not null)
            TransitionManager.Instance?.DoWindowTransition(this, ResultsWindow);
    }

    private IEnumerator NewBestSound()
    {
        yield return RoutineWait.Seconds(NewBestSoundDelay);
        PlaySound(SoundLibrary.NewBest);
    }

    private IEnumerator RemoveQuestion()
    {
        yield return RoutineWait.Seconds(GameConfiguration.Current.QuestionRemoveDelay);
        PanelAnimator?.SetTrigger(ExitTriggerName);
    }
}

/// <summary>On each star: its animation calls <see cref="ScoreGained"/> when the star's points are due.</summary>
internal class StarEventRelay : Component
{
    public PlayPanel? PlayWindow;

    public void ScoreGained() => PlayWindow?.ScoreGained();
}
