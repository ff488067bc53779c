using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The play screen and the controller of a round: prepares a game, presents each question with its
/// shuffled answers, runs the 22-second timer that drains the stars, judges answers, turns the
/// stars still held into points, ends the round and offers the 50/50 tip. The authored animations
/// call back <see cref="SetReady"/>, <see cref="NewQuestion"/> and, through each star's
/// <see cref="StarEventRelay"/>, <see cref="ScoreGained"/>.
/// </summary>
internal partial class PlayPanel : UIBasePanel
{
    public const string EnterTriggerName = "Enter";
    public const string ExitTriggerName = "Exit";
    public const string ResetTriggerName = "Reset";
    public const string ErrorBoolName = "Error";
    public const string CorrectBoolName = "Correct";
    public const string MissedBoolName = "Missed";
    public const string AchievedBoolName = "Achieved";
    public const string IncreaseTriggerName = "Increase";

    // Flow objects
    public MainMenuPanel? MainMenuWindow;
    public ResultsPanel? ResultsWindow;
    public AnimationController? PanelAnimator;
    public Image? ProgressImage;
    public AnimationController[] ButtonAnimators = [];
    public AnimationController[] StarAnimators = [];
    public AnimationController? ScoreAnimator;

    // Question elements
    public RichTextLabel? CategoryText;
    public RichTextLabel? ScoreText;
    public RichTextLabel? QuestionText;
    public SceneObject[] AnswerButtons = [];
    public RichTextLabel[] AnswerTexts = [];

    // Tips
    public SceneObject? HasFreeTip;
    public SceneObject? HasRewardedTip;

    private readonly float _questionTime = 22f;
    private float _remainingQuestionTime;
    private List<string> _answers = [];
    private bool _isReady;
    private int _correctAnswer = -1;
    private int _remainingStars = 4;
    private bool _waitingForScore;
    private int _questionIndex = -1;
    private int _score;
    private bool _isHighScore;
    private int _tipsLeft;
    private bool _hasPendingTip;
    private static bool _isFirstGame;
    private CategoryData _currentData = new();
    private RoundSummary _round = new();
    private GameLevel _level;

    static PlayPanel() => StaticReset.Register(() => _isFirstGame = false);

    /// <summary>Whether answers are accepted and the timer runs.</summary>
    public bool IsReady => _isReady;

    public int Score => _score;

    public int RemainingStars => _remainingStars;

    public float RemainingQuestionTime => _remainingQuestionTime;

    /// <summary>The answers in the order shown: button i shows entry i.</summary>
    public IReadOnlyList<string> Answers => _answers;

    public int CorrectAnswer => _correctAnswer;

    /// <summary>The record now shown; null before the first question.</summary>
    public string[]? CurrentRecord { get; private set; }

    /// <summary>The question that ended the last round, and how: the button pressed (-1 for a timeout).</summary>
    public (string[] Record, string? Chosen)? LastMiss { get; private set; }

    public CategoryData CurrentData => _currentData;

    /// <summary>The level the loaded bank was narrowed to; play again keeps it.</summary>
    public GameLevel Level => _level;

    /// <summary>The round so far, as an online leaderboard checks its score: each right answer's time and stars, and its end.</summary>
    public RoundSummary Round => _round;

    public void LoadCategory(int index)
    {
        _review = null;
        _currentData = GameConfiguration.Instance!.Data[index];
        _currentData.Load();
        _level = GameData.GetLevel();
        Levels.Narrow(ref _currentData, _level);
        PrepareForGameStart();
    }

    public void PrepareForGameStart()
    {
        _currentData.Suffle();
        _questionIndex = 0;
        BeginRound();
    }

    private void BeginRound()
    {
        _asked.Clear();
        // A star count cut short by leaving the screen never reports; a new game starts free of it.
        _waitingForScore = false;
        _roundOver = false;
        _round = new RoundSummary();
        ClearQuestionState();
        ResetScore();
        GameConfiguration.Instance?.BeginPlayTime();
    }

    private void ResetScore()
    {
        _tipsLeft = 0;
        _score = 0;
        UpdateTipUI();
        _isHighScore = false;
        SetText(ScoreText, _score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void Open()
    {
        base.Open();
        NewQuestion();
        AdsManager.BannerExclusion = BannerTopic(_currentData.Index);
        AdsManager.EnableBanner(true);
        if (!_isFirstGame)
        {
            _isFirstGame = true;
            AdsManager.ResetInterstitialTime();
        }
    }

    public override void Close()
    {
        // Whatever closes the screen, the game's clock must not stay stopped behind it.
        Resume();
        AdsManager.EnableBanner(false);
        ClearQuestionState();
        base.Close();
    }

    // A question left on screen (going back while it was ready) must take no answer in the next game
    // before its entrance ends, and no trigger set for it may replay when the screen comes back.
    private void ClearQuestionState()
    {
        _isReady = false;
        if (PanelAnimator is not null)
        {
            PanelAnimator.ResetTrigger(EnterTriggerName);
            PanelAnimator.ResetTrigger(ExitTriggerName);
        }

        TipNotice?.SetActive(false);
    }

    /// <summary>Called by the play screen's animation once the previous question has left.</summary>
    public void NewQuestion()
    {
        if (ReviewDone())
            return;
        AdsManager.ShowInsterstitial();
        PanelAnimator?.SetTrigger(EnterTriggerName);
        ResetProgress();
        ResetAnimation();
        ResetButtons();
        LoadQuestionData();
    }

    private void ResetProgress()
    {
        _remainingQuestionTime = _questionTime;
        if (ProgressImage is not null)
            ProgressImage.FillAmount = 1f;
        _remainingStars = 4;
    }

    private void ResetAnimation()
    {
        PanelAnimator?.SetTrigger(ResetTriggerName);
        foreach (var star in StarAnimators)
        {
            star.SetBool(MissedBoolName, false);
            star.SetBool(AchievedBoolName, false);
        }
    }

    private void ResetButtons()
    {
        foreach (var button in ButtonAnimators)
        {
            if (button.SceneObject.ActiveSelf)
            {
                button.SetBool(ErrorBoolName, false);
                button.SetBool(CorrectBoolName, false);
                // Left set, the mark of the last round's right answer would show on a button of the next.
                button.SetBool(MissedBoolName, false);
                // The bools alone change the look at the button's next step, which may come after this frame is drawn.
                button.ResetToDefault();
            }
        }
    }

    private void LoadQuestionData()
    {
        var questions = _currentData.Questions;
        var record = NextPresentable(questions);
        CurrentRecord = record;
        SetText(CategoryText, ReviewCaption() ?? _currentData.Name.ToUpperInvariant());
        var missing = GameConfiguration.Current.MissingWordText;
        SetText(QuestionText, record.Length > 0 ? record[0].Replace("_", missing, StringComparison.Ordinal) : "");
        _answers = [];
        if (record.Length >= 2)
        {
            for (var i = 1; i < record.Length; i++)
            {
                record[i] = record[i].Trim();
                if (record[i].Length > 0)
                    _answers.Add(record[i]);
            }
        }

        _answers.Shuffle();
        _correctAnswer = record.Length >= 2 ? _answers.IndexOf(record[1]) : -1;
        for (var i = 0; i < AnswerButtons.Length; i++)
        {
            var shown = i < _answers.Count;
            AnswerButtons[i].SetActive(shown);
            if (shown && i < AnswerTexts.Length)
            {
                AnswerTexts[i].EnableAutoSizing = true;
                AnswerTexts[i].Text = _answers[i];
            }
        }

        StartRoutine(FixAnswerFontSize());
    }

    // The next record in order, wrapping with a reshuffle; records that cannot be asked are passed
    // over (at most one full round of the list, so a list of none never loops).
    private string[] NextPresentable(List<string[]> questions)
    {
        for (var tries = 0; tries <= questions.Count + 1; tries++)
        {
            _questionIndex++;
            if (_questionIndex >= questions.Count)
            {
                _currentData.Suffle();
                _questionIndex = 0;
            }

            if (questions.Count == 0)
                break;
            var record = questions[_questionIndex];
            if (CategoryData.IsPresentable(record))
                return record;
        }

        Log.Error($"The bank of \"{_currentData.Name}\" has nothing to ask.");
        return [];
    }

    private IEnumerator FixAnswerFontSize()
    {
        yield return null;
        var smallest = 999f;
        for (var i = 0; i < AnswerButtons.Length && i < AnswerTexts.Length; i++)
        {
            // A label shown for the first time has not had its own layout step yet (it starts a frame late).
            AnswerTexts[i].ForceLayout();
            if (AnswerButtons[i].ActiveSelf && AnswerTexts[i].FontSize < smallest)
                smallest = AnswerTexts[i].FontSize;
        }

        for (var i = 0; i < AnswerTexts.Length; i++)
        {
            AnswerTexts[i].EnableAutoSizing = false;
            AnswerTexts[i].FontSize = smallest;
        }

        yield return null;
    }

    /// <summary>Called by the play screen's animation once the question has entered.</summary>
    public void SetReady() => _isReady = true;

    protected override void OnFrame()
    {
        // A video's reward that arrives in a pause waits for the round to go on: a two-answer question would be answered under the overlay.
        if (_hasPendingTip && !_paused)
        {
            ResolveHalfAnswers();
            _hasPendingTip = false;
        }

        if (!_isReady)
            return;
        _remainingQuestionTime -= DeltaTime;
        var fraction = _remainingQuestionTime / _questionTime;
        if (ProgressImage is not null)
            ProgressImage.FillAmount = fraction;
        var thresholds = GameConfiguration.Current.StarRewardPercentage;
        if (_remainingStars >= 1 && _remainingStars - 1 < thresholds.Length && fraction < thresholds[_remainingStars - 1])
            LoseStar(_remainingStars - 1);
        if (_remainingQuestionTime <= 0f)
        {
            StartRoutine(FailedQuestion(-1, GameConfiguration.Current.GameWaitOnTimeout));
            _isReady = false;
        }
    }

    public void BackToMainMenu()
    {
        ResetAnimation();
        if (MainMenuWindow is not null)
            TransitionManager.Instance?.DoWindowTransition(this, MainMenuWindow);
    }

    /// <summary>The topic of a category's house ads (the banner advertises another one while it is played).</summary>
    public static string BannerTopic(int categoryIndex) => "categoria-" + categoryIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void PlaySound(string sound) => SoundManager.Instance?.Play(sound);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
