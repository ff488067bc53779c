using System.Globalization;
using System.Numerics;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// The play screen: the back control, the category, four stars and the score, the time bar, the
/// question card, four answer buttons with their key hints and marks, and the 50/50 control; with
/// the authored animations that call the round back.
/// </summary>
internal static class PlayScreen
{
    public const float EnterTime = 0.4f;
    public const float ExitTime = 0.3f;

    /// <summary>When a star's points are due after its "Achieved" begins.</summary>
    public const float StarScoreAt = 0.25f;

    public static void Build(Engine engine, SceneObject play, PlayPanel panel)
    {
        play.AddComponent<MusicCue>(c => c.GameTrack = true);

        var back = IconButton(engine, play, "Back", ShapeNames.ArrowLeft, At(Anchors.TopLeft, new(64f, -64f), new(84f, 84f)), Palette.Card.WithAlpha(0.15f), Palette.Card);
        back.OnClick.AddListener(GameScene.Click);
        back.OnClick.AddListener(panel.PauseOrBack);
        GameScene.KeyHint(engine, back.SceneObject, "Esc", At(Anchors.Bottom, new(0f, -12f), new(54f, 26f)), Palette.Card, Palette.Night);
        // Landscape: back, stars, the points' pop, score and sound in one row, the time bar under it, then
        // the category over the question card at the left with the 50/50 under it, and the answers in a
        // column at the right.
        panel.CategoryText = Text(engine, play, "Category", "", 40f, Palette.Gold,
            Pin(Anchors.Top, new(0f, -44f), new(420f, 60f)).Wide(Column(0f, 0.5f, 40f, 185f, 40f)), autoSize: (24f, 40f));

        // Stars at the left, the score at the right.
        var stars = new AnimationController[4];
        for (var i = 0; i < stars.Length; i++)
            stars[i] = Star(engine, play, panel, i);
        panel.StarAnimators = stars;
        var scoreBox = Add(engine, play, "ScoreBox", At(Anchors.TopRight, new(-110f, -178f), new(170f, 76f)).Wide(At(Anchors.TopRight, new(-200f, -64f), new(160f, 72f))), Palette.Card.WithAlpha(0.14f), ShapeNames.Rounded, 38f, raycast: false);
        panel.ScoreText = Text(engine, scoreBox, "Score", "0", 44f, Palette.Card, Fill, bold: true);
        panel.ScoreAnimator = ScoreAnimation(panel.ScoreText.SceneObject);
        // The points of a right answer, "+0" too, pop beside the score.
        panel.GainText = Text(engine, play, "Gain", "", 40f, Palette.Gold, At(Anchors.TopRight, new(-250f, -178f), new(120f, 60f)).Wide(At(Anchors.TopRight, new(-350f, -64f), new(120f, 60f))), bold: true);
        panel.GainAnimator = GainAnimation(panel.GainText);

        var barBack = Add(engine, play, "TimeBarBack", Pin(Anchors.Top, new(0f, -236f), new(640f, 24f)).Wide(Across(1f, -134f, 18f, 40f)), Palette.Card.WithAlpha(0.15f), ShapeNames.Rounded, 12f, raycast: false);
        panel.ProgressImage = Add(engine, barBack, "TimeBar", Fill, Palette.Teal, ShapeNames.Rounded, 12f, raycast: false);
        panel.ProgressImage.FillMethod = FillMethod.Horizontal;

        var question = Group(engine, play, "Question", Fill);
        panel.QuestionGroup = question.AddComponent<CanvasGroup>();
        // The entrance slides the card and the answers along x and ends at 0: both places keep x at 0.
        var card = Add(engine, question, "Card", Pin(Anchors.Top, new(0f, -274f), new(660f, 276f)).Wide(Column(0f, 0.5f, 40f, 2f, 300f)), Palette.Card, ShapeNames.Rounded, 36f, raycast: false);
        panel.QuestionText = Text(engine, card, "Text", "", 44f, Palette.Ink, Inset(new(34f, 26f)), autoSize: (24f, 46f));

        var answers = Group(engine, question, "Answers", Fill);
        panel.AnswerButtons = new SceneObject[4];
        panel.ButtonAnimators = new AnimationController[4];
        panel.AnswerTexts = new RichTextLabel[4];
        var buttons = new Button[4];
        for (var i = 0; i < 4; i++)
        {
            var index = i;
            var (button, label, animator) = AnswerButton(engine, answers, i);
            button.OnClick.AddListener(() => panel.Answer(index));
            panel.AnswerButtons[i] = button.SceneObject;
            panel.AnswerTexts[i] = label;
            panel.ButtonAnimators[i] = animator;
            buttons[i] = button;
        }

        panel.PanelAnimator = PanelAnimation(question, panel);

        var tip = ButtonWith(engine, play, "Tip", "Comodín 50/50", Palette.VioletDeep, At(Anchors.Bottom, new(0f, 182f), new(420f, 84f)).Wide(At(new(0.25f, 0.5f), new(0f, -198f), new(400f, 84f))), ShapeNames.Tip).Button;
        tip.OnClick.AddListener(GameScene.Click);
        tip.OnClick.AddListener(panel.ShowTip);
        GameScene.KeyHint(engine, tip.SceneObject, "C", At(Anchors.TopRight, new(-30f, -16f), new(34f, 30f)), Palette.Card, Palette.VioletDeep);
        var video = Add(engine, tip.SceneObject, "HasRewardedTip", At(Anchors.Right, new(-40f, -4f), new(30f, 30f)), Palette.Card.WithAlpha(0.9f), ShapeNames.Play, raycast: false);
        panel.HasRewardedTip = video.SceneObject;
        var free = Text(engine, tip.SceneObject, "HasFreeTip", "<b>Gratis</b>", 22f, Palette.Gold, At(Anchors.Right, new(-56f, -4f), new(90f, 30f)));
        panel.HasFreeTip = free.SceneObject;
        // Over the 50/50 for a moment when no video could be shown.
        var notice = Add(engine, tip.SceneObject, "TipNotice", Fill, Palette.Night, ShapeNames.Rounded, 42f, raycast: false);
        panel.TipNoticeText = Text(engine, notice, "Text", "", 30f, Palette.Card, Fill);
        panel.TipNotice = notice.SceneObject;
        notice.SceneObject.SetActive(false);

        play.AddComponent<RoundKeys>(k =>
        {
            k.Panel = panel;
            k.Answers = buttons;
            k.Tip = tip;
            k.Back = back;
        });
        play.AddComponent<TimerTicks>(t => t.Panel = panel);
        play.AddComponent<LastSecondsPulse>(l =>
        {
            l.Panel = panel;
            l.Bar = barBack;
            l.Fill = panel.ProgressImage;
            l.Stars = [.. stars.Select(a => a.SceneObject.GetComponent<Image>()!)];
        });
        // Last, so it covers the whole screen.
        PauseScreen.Build(engine, play, panel);
    }

    private static AnimationController Star(Engine engine, SceneObject play, PlayPanel panel, int index)
    {
        var star = Add(engine, play, "Star" + index, At(Anchors.TopLeft, new(70f + index * 82f, -178f), new(66f, 66f)).Wide(At(Anchors.TopLeft, new(160f + index * 64f, -64f), new(56f, 56f))), Palette.Gold, ShapeNames.Star, raycast: false);
        star.Thickness = 5f;
        var relay = star.SceneObject.AddComponent<StarEventRelay>(r => r.PlayWindow = panel);
        var animator = star.SceneObject.AddComponent<AnimationController>();
        animator.AddState("Idle", new AnimationClip("StarIdle")
            .Animate("", GameScene.Hold(1f), (o, _) => Look(o, ShapeNames.Star, Palette.Gold))
            .Scale("", GameScene.Hold(1f)));
        // Lost to the timer: it shrinks and empties.
        animator.AddState("Missed", new AnimationClip("StarMissed")
            .Animate("", GameScene.Hold(1f), (o, _) => Look(o, ShapeNames.StarEmpty, Palette.Card.WithAlpha(0.45f)))
            .Scale("", AnimationCurve.Smooth((0f, 1f), (0.12f, 0.7f), (0.3f, 0.9f))));
        // Turned into points: it pops, its points come at the top of the pop, and it glows white.
        animator.AddState("Achieved", new AnimationClip("StarAchieved")
            .Scale("", AnimationCurve.Smooth((0f, 1f), (StarScoreAt, 1.45f), (0.45f, 1f)))
            .Animate("", AnimationCurve.Linear(0f, 0f, 0.45f, 1f), (o, t) => Look(o, ShapeNames.Star, Color.Lerp(Palette.Gold, Palette.Card, t)))
            .Event(StarScoreAt, relay.ScoreGained, nameof(StarEventRelay.ScoreGained)));
        animator.AddAnyStateTransition("Missed").WhenBool(PlayPanel.MissedBoolName);
        animator.AddAnyStateTransition("Achieved").WhenBool(PlayPanel.AchievedBoolName);
        animator.AddTransition("Missed", "Idle").WhenBool(PlayPanel.MissedBoolName, false).WhenBool(PlayPanel.AchievedBoolName, false);
        animator.AddTransition("Achieved", "Idle").WhenBool(PlayPanel.MissedBoolName, false).WhenBool(PlayPanel.AchievedBoolName, false);
        animator.DefaultState = "Idle";
        return animator;
    }

    private static void Look(SceneObject o, string shape, Color color)
    {
        if (o.GetComponent<Image>() is not { } image)
            return;
        image.Sprite = shape;
        image.Color = color;
    }

    private static AnimationController ScoreAnimation(SceneObject score)
    {
        var animator = score.AddComponent<AnimationController>();
        animator.AddState("Idle", new AnimationClip("ScoreIdle").Scale("", GameScene.Hold(1f)));
        animator.AddState("Pop", new AnimationClip("ScorePop").Scale("", AnimationCurve.Smooth((0f, 1f), (0.1f, 1.35f), (0.3f, 1f))));
        animator.AddAnyStateTransition("Pop").WhenTrigger(PlayPanel.IncreaseTriggerName).ToSelf();
        animator.AddTransition("Pop", "Idle").AtExitTime();
        animator.DefaultState = "Idle";
        return animator;
    }

    /// <summary>Hidden at rest; on "Gain" it pops up, rises a little and fades.</summary>
    private static AnimationController GainAnimation(RichTextLabel gain)
    {
        var ink = gain.Color;
        var animator = gain.SceneObject.AddComponent<AnimationController>();
        animator.AddState("Idle", new AnimationClip("GainIdle").Animate("", GameScene.Hold(0f), (_, a) => gain.Color = ink.WithAlpha(a)));
        animator.AddState("Pop", new AnimationClip("GainPop")
            .Scale("", AnimationCurve.Smooth((0f, 0.6f), (0.12f, 1.4f), (0.3f, 1f), (0.9f, 1f)))
            .Animate("", AnimationCurve.Smooth((0f, 1f), (0.6f, 1f), (0.9f, 0f)), (_, a) => gain.Color = ink.WithAlpha(a)));
        animator.AddAnyStateTransition("Pop").WhenTrigger(PlayPanel.GainTriggerName).ToSelf();
        animator.AddTransition("Pop", "Idle").AtExitTime();
        animator.DefaultState = "Idle";
        return animator;
    }

    /// <summary>One answer button: its text, the key hint at the left, and the mark (✓ or ✗) its states show beside the colour.</summary>
    private static (Button Button, RichTextLabel Label, AnimationController Animator) AnswerButton(Engine engine, SceneObject parent, int index)
    {
        var body = Add(engine, parent, "Answer" + index, At(Anchors.Bottom, new(0f, 662f - index * 118f), new(640f, 104f)).Wide(Column(0.5f, 1f, 40f, 142f - index * 116f, 96f)), Palette.Card, ShapeNames.Rounded, 52f);
        var button = body.SceneObject.AddComponent<Button>();
        var hint = GameScene.KeyHint(engine, body.SceneObject, (index + 1).ToString(CultureInfo.InvariantCulture), At(Anchors.Left, new(52f, 0f), new(44f, 44f)), Palette.Night.WithAlpha(0.12f), Palette.Ink, largest: 26f);
        var label = Text(engine, body, "Text", "", 38f, Palette.Ink, Inset(new(100f, 10f)), autoSize: (18f, 38f));
        var mark = Add(engine, body, "Mark", At(Anchors.Right, new(-52f, 0f), new(48f, 48f)), Palette.Card, ShapeNames.Check, raycast: false);
        mark.Thickness = 8f;
        mark.SceneObject.SetActive(false);

        var animator = body.SceneObject.AddComponent<AnimationController>();
        animator.AddState("Idle", State("AnswerIdle", Palette.Card, Palette.Ink, null));
        animator.AddState("Correct", State("AnswerCorrect", Palette.Green, Palette.Card, ShapeNames.Check, pop: true));
        animator.AddState("Error", State("AnswerError", Palette.Red, Palette.Card, ShapeNames.Cross, pop: true));
        // The right answer that was not chosen: pale green with its check, so it reads without colour too.
        animator.AddState("Missed", State("AnswerMissed", Palette.PaleGreen, Palette.Ink, ShapeNames.Check));
        animator.AddAnyStateTransition("Correct").WhenBool(PlayPanel.CorrectBoolName);
        animator.AddAnyStateTransition("Error").WhenBool(PlayPanel.ErrorBoolName);
        animator.AddAnyStateTransition("Missed").WhenBool(PlayPanel.MissedBoolName).WhenBool(PlayPanel.CorrectBoolName, false).WhenBool(PlayPanel.ErrorBoolName, false);
        foreach (var from in new[] { "Correct", "Error", "Missed" })
        {
            animator.AddTransition(from, "Idle")
                .WhenBool(PlayPanel.CorrectBoolName, false).WhenBool(PlayPanel.ErrorBoolName, false).WhenBool(PlayPanel.MissedBoolName, false);
        }

        animator.DefaultState = "Idle";
        return (button, label, animator);

        // Each state holds its look every frame: the body's colour, the text's, and the mark beside them.
        AnimationClip State(string name, Color bodyColor, Color ink, string? markShape, bool pop = false)
        {
            var clip = new AnimationClip(name).Animate("", GameScene.Hold(1f), (_, _) =>
            {
                body.Color = bodyColor;
                label.Color = ink;
                hint.Color = ink;
                mark.SceneObject.SetActive(markShape is not null);
                if (markShape is not null)
                {
                    mark.Sprite = markShape;
                    mark.Color = ink == Palette.Ink ? Palette.Green : Palette.Card;
                }
            });
            return pop ? clip.Scale("", AnimationCurve.Smooth((0f, 1f), (0.1f, 1.05f), (0.25f, 1f))) : clip.Scale("", GameScene.Hold(1f));
        }
    }

    /// <summary>The question's entrance (then <see cref="PlayPanel.SetReady"/>) and exit (then <see cref="PlayPanel.NewQuestion"/>).</summary>
    private static AnimationController PanelAnimation(SceneObject question, PlayPanel panel)
    {
        var animator = question.AddComponent<AnimationController>();
        animator.AddState("Idle", new AnimationClip("QuestionIdle"));
        animator.AddState("Enter", new AnimationClip("QuestionEnter")
            .Anchored("Card", AnimationCurve.EaseInOut(0f, 760f, EnterTime * 0.8f, 0f))
            .Anchored("Answers", AnimationCurve.EaseInOut(0f, 760f, EnterTime, 0f))
            .Event(EnterTime, panel.SetReady, nameof(PlayPanel.SetReady)));
        animator.AddState("Exit", new AnimationClip("QuestionExit")
            .Anchored("Card", AnimationCurve.EaseInOut(0f, 0f, ExitTime * 0.8f, -760f))
            .Anchored("Answers", AnimationCurve.EaseInOut(0f, 0f, ExitTime, -760f))
            .Event(ExitTime, panel.NewQuestion, nameof(PlayPanel.NewQuestion)));
        // "Reset" is looked at first and taken even in the idle state, so it is used up: a new question
        // sets it right after "Enter", and the entrance follows a frame later.
        animator.AddAnyStateTransition("Idle").WhenTrigger(PlayPanel.ResetTriggerName).ToSelf();
        animator.AddAnyStateTransition("Enter").WhenTrigger(PlayPanel.EnterTriggerName);
        animator.AddAnyStateTransition("Exit").WhenTrigger(PlayPanel.ExitTriggerName);
        animator.DefaultState = "Idle";
        return animator;
    }
}

/// <summary>Keyboard play: 1 to 4 answer, C asks for the 50/50, P or Escape pause (Escape goes back once the round has ended).</summary>
internal sealed class RoundKeys : Component
{
    public PlayPanel? Panel;
    public Button[] Answers = [];
    public Button? Tip;
    public Button? Back;

    private static readonly Key[] AnswerKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    protected override void OnFrame()
    {
        // The pause's own keys act meanwhile.
        if (Panel is { IsPaused: true })
            return;
        for (var i = 0; i < Answers.Length && i < AnswerKeys.Length; i++)
        {
            if (GetKeyDown(AnswerKeys[i]) && Answers[i].IsActiveAndEnabled)
            {
                Answers[i].Press();
                return;
            }
        }

        if (GetKeyDown(Key.C))
        {
            Tip?.Press();
        }
        else if (GetKeyDown(Key.Escape))
        {
            Back?.Press();
            // The pause it opens must not take the same press as its own "Continuar".
            Engine.Input.Consume(Key.Escape);
        }
        else if (GetKeyDown(Key.P))
        {
            Panel?.Pause();
            Engine.Input.Consume(Key.P);
        }
    }
}

/// <summary>
/// The last five seconds of a question, seen as well as heard: the time bar and the stars still held
/// beat once a second with the ticks, and the bar warms to red. On game time, so it stands still in a pause.
/// </summary>
internal sealed class LastSecondsPulse : Component
{
    public const float From = 5f;

    public PlayPanel? Panel;
    public Image? Bar;
    public Image? Fill;
    public Image[] Stars = [];

    private Color _fillColor;
    private bool _pulsing;

    /// <summary>How far the beat is now, 0 at rest to 1 at its peak.</summary>
    public float Beat { get; private set; }

    protected override void OnCreated() => _fillColor = Fill?.Color ?? Color.White;

    protected override void OnAfterFrame()
    {
        var left = Panel is { IsReady: true } p ? p.RemainingQuestionTime : float.MaxValue;
        if (left > From || left <= 0f)
        {
            if (_pulsing)
                Rest();
            return;
        }

        _pulsing = true;
        // A beat on every whole second, as the tick sounds, fading over the half second after it.
        var sinceTick = MathF.Ceiling(left) - left;
        Beat = Math.Clamp(1f - sinceTick * 2f, 0f, 1f);
        var scale = 1f + 0.12f * Beat;
        if (Bar is not null)
            Bar.Transform.LocalScale = new System.Numerics.Vector3(1f, 1f + 0.6f * Beat, 1f);
        if (Fill is not null)
            Fill.Color = Color.Lerp(Palette.Red, _fillColor, Beat * 0.5f);
        // The stars' own animations set their scale every frame; this comes after them.
        for (var i = 0; i < Stars.Length && i < Panel!.RemainingStars; i++)
            Stars[i].Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }

    private void Rest()
    {
        _pulsing = false;
        Beat = 0f;
        if (Bar is not null)
            Bar.Transform.LocalScale = System.Numerics.Vector3.One;
        if (Fill is not null)
            Fill.Color = _fillColor;
        foreach (var star in Stars)
            star.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void OnDisabled()
    {
        if (_pulsing)
            Rest();
    }
}

/// <summary>The last five seconds of a question tick, once a second.</summary>
internal sealed class TimerTicks : Component
{
    public PlayPanel? Panel;

    private int _lastSecond = int.MaxValue;

    protected override void OnFrame()
    {
        if (Panel is not { IsReady: true } panel)
        {
            _lastSecond = int.MaxValue;
            return;
        }

        var second = (int)MathF.Ceiling(panel.RemainingQuestionTime);
        if (second <= 5 && second >= 1 && second < _lastSecond)
            SoundManager.Instance?.Play(SoundLibrary.Tick);
        _lastSecond = second;
    }
}
