/*
 * Offers a rewarded video in exchange for help with the current question. ShowTip asks for the
 * video only while answers are accepted, and puts up a short notice when none could be shown. A
 * watched video only sets _hasPendingTip; OnFrame then calls ResolveHalfAnswers once the round is
 * not paused.
 */
using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The 50/50 tip, paid by a rewarded video: two wrong answers go, or a two-answer question is answered.</summary>
internal partial class PlayPanel
{
    public const string VideoNotReadyText = "El vídeo no está listo";

    // How long the notice stays when no video could be shown.
    private const float TipNoticeSeconds = 2f;

    /// <summary>Says on screen that no video could be shown; hidden until then.</summary>
    public SceneObject? TipNotice;

    public RichTextLabel? TipNoticeText;

    private Routine? _tipNotice;

    public void ShowTip()
    {
        if (!_isReady)
            return;
        if (!AdsManager.ShowRewarded(RewardedWasClosed))
            ShowTipNotice();
    }

    private void ShowTipNotice()
    {
        if (TipNotice is null)
            return;
        if (TipNoticeText is not null)
            TipNoticeText.Text = VideoNotReadyText;
        TipNotice.SetActive(true);
        // An earlier hide still counting down would switch this notice off before its two seconds
        // are up.
        if (_tipNotice is { IsRunning: true })
            StopRoutine(_tipNotice);
        _tipNotice = StartRoutine(HideTipNotice());
    }

    private IEnumerator HideTipNotice()
    {
        yield return RoutineWait.Seconds(TipNoticeSeconds);
        TipNotice?.SetActive(false);
    }

    private void RewardedWasClosed(bool watched)
    {
        Log.Warning(watched ? "REWARDED VIDEO WATCHED" : "REWARDED VIDEO NOT WATCHED");
        if (!watched)
            return;
        _hasPendingTip = true;
        AdsManager.ResetInterstitialTime();
    }

    private void UpdateTipUI()
    {
        HasFreeTip?.SetActive(_tipsLeft == 1);
        HasRewardedTip?.SetActive(_tipsLeft == 0);
    }

    private void ResolveHalfAnswers()
    {
        // Removing two of two would take the right answer as well, so Answer scores it like a
        // press.
        if (_answers.Count == 2)
        {
            Answer(_correctAnswer);
            return;
        }

        var first = -1;
        var second = -1;
        // With the right answer at 2, picks of 2, 0, 0, 3 skip the 2 and the repeated 0; buttons 0
        // and 3 go.
        while (second < 0)
        {
            var pick = Random.Range(0, 4);
            if (pick == _correctAnswer || pick == first)
                continue;
            if (first < 0)
                first = pick;
            else
                second = pick;
        }

        // LoadQuestionData sets each button's visibility again for the next question.
        Hide(first);
        Hide(second);

        void Hide(int position)
        {
            if (position < AnswerButtons.Length)
                AnswerButtons[position].SetActive(false);
        }
    }
}
