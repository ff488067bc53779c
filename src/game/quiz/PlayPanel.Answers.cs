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

    private void CorrectQuestion(int buttonIndex)
    {
        _round.Answered(_questionTime - _remainingQuestionTime, _remainingStars);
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
        if (GameData.IsHighScore(_currentData.Index, _score))
        {
            _isHighScore = true;
            GameData.SetCategoryScore(_currentData.Index, _score);
            ScoreReport.Submit(Engine.Services.GameServices, _currentData.Index, _score, _round);
        }

        PlaySound("fin");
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
        ResultsWindow?.PrepareResults(_currentData.Name, _score, _isHighScore);
        ResultsWindow?.ShowMissed(LastMiss);
        ResetAnimation();
        yield return null;
        if (ResultsWindow is not null)
            TransitionManager.Instance?.DoWindowTransition(this, ResultsWindow);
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
