using System.Collections;
using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The main menu: a category button leads through the countdown to the play screen.</summary>
internal class MainMenuPanel : UIBasePanel
{
    public GamePanel? GamePanelReference;

    public void Play(int categoryIndex)
    {
        var config = GameConfiguration.Instance;
        if (config is null || categoryIndex < 0 || categoryIndex >= config.Data.Length || GamePanelReference is null)
            return;
        var category = config.Data[categoryIndex];
        // A bank that is missing or has nothing to ask cannot start a round: its button says so.
        if (!MenuCategoryData.IsPlayable(category))
        {
            Log.Warning($"\"{category.Name}\" cannot be played: its bank has no question to ask.");
            return;
        }

        var level = GameData.GetLevel();
        if (!Levels.HasQuestions(category, level))
        {
            Log.Warning($"\"{category.Name}\" cannot be played at the level \"{Levels.Name(level)}\": its bank has no question of that level.");
            return;
        }

        FirebaseManager.Instance?.FirebaseEvent(category.Name);
        GamePanelReference.PrepareGameForCategory(categoryIndex);
        TransitionManager.Instance?.DoWindowTransition(this, GamePanelReference);
    }
}

/// <summary>The best-score badge of one category on the menu, refreshed at every activation.</summary>
internal class MenuCategoryData : Component
{
    public int CategoryIndex;
    public SceneObject? IconScore;
    public SceneObject? IconNoScore;
    public RichTextLabel? ScoreText;

    /// <summary>Shown instead of the badge when the category's bank cannot be played.</summary>
    public SceneObject? Unavailable;

    protected override void OnEnabled() => Refresh();

    /// <summary>Shows the best score at the chosen level, and "No disponible" when there is nothing to ask at it.</summary>
    public void Refresh()
    {
        var level = GameData.GetLevel();
        var score = GameData.GetCategoryScore(CategoryIndex, level);
        IconScore?.SetActive(score > 0);
        IconNoScore?.SetActive(score == 0);
        if (ScoreText is not null)
            ScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        if (Unavailable is not null && GameConfiguration.Instance is { } config && CategoryIndex >= 0 && CategoryIndex < config.Data.Length)
            Unavailable.SetActive(!IsPlayable(config.Data[CategoryIndex]) || !Levels.HasQuestions(config.Data[CategoryIndex], level));
    }

    /// <summary>Whether the category's bank was read and holds at least one question that can be asked.</summary>
    public static bool IsPlayable(CategoryData category)
    {
        if (category.DataFile is null)
            return false;
        foreach (var line in category.DataFile.Text.Split('\n'))
        {
            if (line.Length > 0 && CategoryData.IsPresentable(line.Split('|', StringSplitOptions.RemoveEmptyEntries)))
                return true;
        }

        return false;
    }
}

/// <summary>The container of the countdown and the play screen; it stays open behind the results and the menu.</summary>
internal class GamePanel : UIBasePanel
{
    public WaitPanel? WaitWindow;
    public PlayPanel? PlayWindow;

    public override void Open()
    {
        WaitWindow?.Open();
        PlayWindow?.Close();
        base.Open();
    }

    public void PrepareGameForCategory(int categoryIndex) => PlayWindow?.LoadCategory(categoryIndex);
}

/// <summary>The countdown before a round: silent, counting down with a draining fill, then the play screen.</summary>
internal class WaitPanel : UIBasePanel
{
    public PlayPanel? GamePanel;
    public RichTextLabel? CountDownText;
    public Image? CountDownImage;

    protected override void OnEnabled()
    {
        SoundManager.Instance?.Mute(true);
        StartRoutine(DoCountDown());
    }

    private IEnumerator DoCountDown()
    {
        var config = GameConfiguration.Current;
        float total = config.GamePrepareTime;
        float start = config.GameCountdown;
        var left = total;
        while (left > 0f)
        {
            var t = Math.Clamp(left / total, 0f, 1f);
            SetCount(((int)MathF.Ceiling(start * t)).ToString(CultureInfo.InvariantCulture), t);
            left -= DeltaTime;
            yield return null;
        }

        EndCountDown();
        yield return RoutineWait.Seconds(config.GameCountdownPause);
        EndWait();
    }

    private void EndCountDown() => SetCount("0", 0f);

    private void EndWait()
    {
        SoundManager.Instance?.Mute(false);
        GamePanel?.Open();
        Close();
    }

    private void SetCount(string text, float fill)
    {
        if (CountDownText is not null)
            CountDownText.Text = text;
        if (CountDownImage is not null)
            CountDownImage.FillAmount = fill;
    }
}

/// <summary>The results: score, a message for its band, the best-score marker, the question that ended the round, and the rate prompt once.</summary>
internal class ResultsPanel : UIBasePanel
{
    // FLow
    public GamePanel? GameWindow;
    public PlayPanel? PlayWindow;
    public MainMenuPanel? MainMenuWindow;
    public RatePanel? RateWindow;

    // Results UI
    public RichTextLabel? CategoryText;
    public RichTextLabel? Message;
    public RichTextLabel[] ScoreTexts = [];
    public SceneObject? HighScoreObject;
    public SceneObject? NoHighScoreObject;

    /// <summary>The question that ended the round, with its right answer and what the player chose.</summary>
    public RichTextLabel? MissedText;

    /// <summary>The word under the score ("puntos", "aciertos" after a review) and the caption of the way on.</summary>
    public RichTextLabel? PointsText;
    public RichTextLabel? PlayAgainCaption;

    /// <summary>Starts the next review when the results are a review's.</summary>
    public ReviewLauncher? Review;

    private bool _review;

    /// <summary>The best to beat, shown beside a round that did not beat it.</summary>
    public RichTextLabel? BestText;

    public const string BestPrefix = "Tu récord: ";

    public void PrepareResults(string category, int score, bool isHighScore)
    {
        _review = false;
        SetReviewLook(false);
        if (CategoryText is not null)
            CategoryText.Text = category.ToUpperInvariant();
        if (Message is not null)
            Message.Text = GameConfiguration.Instance?.GetMessageForScore(score) ?? "";
        var text = score.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < 2 && i < ScoreTexts.Length; i++)
            ScoreTexts[i].Text = text;
        HighScoreObject?.SetActive(isHighScore);
        NoHighScoreObject?.SetActive(!isHighScore);
    }

    /// <summary>A review's results: how many of its questions were right, and what happens to them next.</summary>
    public void PrepareReview(int right, int total, bool completed)
    {
        _review = true;
        SetReviewLook(true);
        if (CategoryText is not null)
            CategoryText.Text = PlayPanel.ReviewName.ToUpperInvariant();
        if (Message is not null)
            Message.Text = ReviewResults.Message(right, total, completed);
        var text = right.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < 2 && i < ScoreTexts.Length; i++)
            ScoreTexts[i].Text = text;
        if (PointsText is not null && right == 1)
            PointsText.Text = ReviewResults.UnitOne;
        HighScoreObject?.SetActive(false);
        NoHighScoreObject?.SetActive(false);
    }

    private void SetReviewLook(bool review)
    {
        if (PointsText is not null)
            PointsText.Text = review ? ReviewResults.Unit : "puntos";
        if (PlayAgainCaption is not null)
            PlayAgainCaption.Text = "<b>" + (review ? ReviewResults.Again : "Jugar otra vez") + "</b>";
    }

    /// <summary>Fills "Tu récord: N" (shown with the no-new-best marker, so only when the round did not beat it).</summary>
    public void ShowBest(int best)
    {
        if (BestText is null)
            return;
        // A first round of no points has no best to beat yet.
        BestText.SceneObject.SetActive(best > 0);
        BestText.Text = BestPrefix + best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the missed-question box: the sentence with its answer, and the player's answer or the timeout.</summary>
    public void ShowMissed((string[] Record, string? Chosen)? missed)
    {
        if (MissedText is null)
            return;
        MissedText.SceneObject.SetActive(missed is not null);
        if (missed is not { } m || m.Record.Length < 2)
            return;
        MissedText.Text = MissedQuestion.Describe(m.Record, m.Chosen);
    }

    /// <summary>Why the right answer is right, from the bank's notes, under the missed question.</summary>
    public RichTextLabel? WhyText;

    /// <summary>Shows the explanation of the missed question; nothing when its notes give none.</summary>
    public void ShowWhy(string? explanation)
    {
        if (WhyText is null)
            return;
        WhyText.SceneObject.SetActive(explanation is not null);
        WhyText.Text = explanation ?? "";
    }

    public override void Open()
    {
        base.Open();
        SoundManager.Instance?.Mute(true);
        if (!GameData.GetHasRated() && GameConfiguration.Instance?.HasToRate() == true)
        {
            RateWindow?.Open();
            GameData.SetHasRated(true);
        }
    }

    public override void Close()
    {
        SoundManager.Instance?.Mute(false);
        base.Close();
    }

    public void PlayAgain()
    {
        if (_review && Review is not null)
        {
            Review.Start(this);
            return;
        }

        PlayWindow?.PrepareForGameStart();
        if (GameWindow is not null)
            TransitionManager.Instance?.DoWindowTransition(this, GameWindow);
    }

    public void BackToMainMenu()
    {
        if (MainMenuWindow is not null)
            TransitionManager.Instance?.DoWindowTransition(this, MainMenuWindow);
    }
}

/// <summary>The rate prompt over the results: a plain panel; its controls rate (through the rate link) or close it.</summary>
internal class RatePanel : UIBasePanel;

/// <summary>How the results screen tells the question that ended a round.</summary>
internal static class MissedQuestion
{
    public const string TimeOut = "Tiempo agotado";

    /// <summary>
    /// The sentence with the right answer in bold in place of its gap (or the question and its
    /// answer), then the player's answer, or "Tiempo agotado".
    /// </summary>
    public static string Describe(string[] record, string? chosen)
    {
        var right = record[1].Trim();
        var question = record[0].Trim();
        var shown = question.Contains('_', StringComparison.Ordinal)
            ? question.Replace("_", $"<b>{right}</b>", StringComparison.Ordinal)
            : $"{question}<br><b>{right}</b>";
        var yours = chosen is null ? TimeOut : $"Tu respuesta: {chosen}";
        return $"{shown}<br><color=#CB4122>{yours}</color>";
    }
}
