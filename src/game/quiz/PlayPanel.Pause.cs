using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The pause of a round: the game clock stops (the timer, the stars, the question's animations, the
/// music on it), the question and its answers are hidden so a paused round gives no time to think,
/// and the overlay offers to go on or to leave for the menu.
/// </summary>
internal partial class PlayPanel
{
    /// <summary>The overlay shown while paused; it runs on unscaled time.</summary>
    public SceneObject? PauseWindow;

    /// <summary>The question and its answers, hidden while paused.</summary>
    public CanvasGroup? QuestionGroup;

    private bool _paused;
    private bool _roundOver;

    public bool IsPaused => _paused;

    /// <summary>Whether the round that is shown has ended (its results are on the way).</summary>
    public bool RoundOver => _roundOver;

    /// <summary>
    /// The back control and Escape: a running round is paused (so going back asks first); once the
    /// round has ended there is nothing left to lose, and it goes back to the menu as before.
    /// </summary>
    public void PauseOrBack()
    {
        if (_roundOver)
            BackToMainMenu();
        else
            Pause();
    }

    public void Pause()
    {
        if (_paused || _roundOver || !SceneObject.ActiveInHierarchy)
            return;
        _paused = true;
        Clock.GamePaused = true;
        SetQuestionShown(false);
        PauseWindow?.SetActive(true);
        Log.Info("Round paused.");
    }

    public void Resume()
    {
        if (!_paused)
            return;
        _paused = false;
        Clock.GamePaused = false;
        SetQuestionShown(true);
        PauseWindow?.SetActive(false);
        Log.Info("Round resumed.");
    }

    /// <summary>"Salir al menú": the clock goes again (the fade runs on it), then back to the menu as the round always could.</summary>
    public void LeaveFromPause()
    {
        Resume();
        BackToMainMenu();
    }

    private void SetQuestionShown(bool shown)
    {
        if (QuestionGroup is null)
            return;
        QuestionGroup.Alpha = shown ? 1f : 0f;
        QuestionGroup.BlocksRaycasts = shown;
    }
}
