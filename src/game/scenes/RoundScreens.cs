using System.Numerics;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The countdown before a round: a big number inside a ring that empties.</summary>
internal static class WaitScreen
{
    public static void Build(Engine engine, SceneObject wait, WaitPanel panel)
    {
        Text(engine, wait, "Ready", "<b>¡Prepárate!</b>", 54f, Palette.Gold, Pin(Anchors.Top, new(0f, -300f), new(600f, 80f)).Wide(Pin(Anchors.Top, new(0f, -60f), new(600f, 80f))));
        var ringPlace = At(Anchors.Center, new(0f, 40f), new(340f, 340f)).Wide(At(Anchors.Center, new(0f, 10f), new(340f, 340f)));
        var back = Add(engine, wait, "RingBack", ringPlace, Palette.Card.WithAlpha(0.12f), ShapeNames.Ring, raycast: false);
        back.Thickness = 22f;
        var ring = Add(engine, wait, "Ring", ringPlace, Palette.Teal, ShapeNames.Ring, raycast: false);
        ring.Thickness = 22f;
        ring.FillMethod = FillMethod.Radial360;
        panel.CountDownImage = ring;
        panel.CountDownText = Text(engine, wait, "Count", "3", 190f, Palette.Card, At(Anchors.Center, new(0f, 40f), new(300f, 240f)).Wide(At(Anchors.Center, new(0f, 10f), new(300f, 240f))), bold: true);
        Text(engine, wait, "Hint", "Responde antes de que se vacíe la barra: cada estrella que conservas suma puntos.", 30f, Palette.Card.WithAlpha(0.75f),
            Pin(Anchors.Bottom, new(0f, 220f), new(600f, 120f)).Wide(Pin(Anchors.Bottom, new(0f, 50f), new(780f, 100f))));
    }
}

/// <summary>The results: the category, the score, the best-score marker, the message, the question that ended the round, and the way on.</summary>
internal static class ResultsScreen
{
    public static void Build(Engine engine, SceneObject results, ResultsPanel panel, ReportPanel report, PlayPanel play)
    {
        // Landscape: the score, its marker and the ways on at the left, the message and the missed
        // question at the right.
        panel.CategoryText = Text(engine, results, "Category", "", 40f, Palette.Gold, Pin(Anchors.Top, new(0f, -140f), new(560f, 60f)).Wide(Column(0f, 0.45f, 30f, 290f, 60f)));
        var big = Text(engine, results, "Score", "0", 150f, Palette.Card, Pin(Anchors.Top, new(0f, -200f), new(500f, 170f)).Wide(Column(0f, 0.45f, 30f, 190f, 150f)), bold: true);
        panel.PointsText = Text(engine, results, "Points", "puntos", 34f, Palette.Card.WithAlpha(0.7f), Pin(Anchors.Top, new(0f, -360f), new(400f, 50f)).Wide(Column(0f, 0.45f, 30f, 88f, 46f)));

        var high = Group(engine, results, "HighScore", Pin(Anchors.Top, new(0f, -420f), new(600f, 70f)).Wide(At(new(0.225f, 0.5f), new(0f, 32f), new(400f, 60f))));
        Add(engine, high, "Trophy", At(Anchors.Left, new(90f, 0f), new(56f, 56f)).Wide(At(Anchors.Left, new(30f, 0f), new(56f, 56f))), Palette.Gold, ShapeNames.Trophy, raycast: false);
        Text(engine, high, "Text", "<b>¡Nuevo récord!</b>", 42f, Palette.Gold, Inset(new(60f, 0f), offset: new(40f, 0f)).Wide(Inset(new(35f, 0f), offset: new(30f, 0f))), autoSize: (28f, 42f));
        var noHigh = Group(engine, results, "NoHighScore", Pin(Anchors.Top, new(0f, -410f), new(600f, 90f)).Wide(At(new(0.225f, 0.5f), new(0f, 20f), new(400f, 90f))));
        var caption = Text(engine, noHigh, "Text", "Puntos de la ronda:", 32f, Palette.Card.WithAlpha(0.8f), At(Anchors.Top, new(-50f, -22f), new(400f, 44f)).Wide(At(Anchors.Top, new(-45f, -22f), new(300f, 44f))), autoSize: (22f, 32f));
        caption.HorizontalAlignment = HorizontalAlignment.Right;
        var line = Text(engine, noHigh, "Value", "", 32f, Palette.Card, At(Anchors.Top, new(210f, -22f), new(100f, 44f)).Wide(At(Anchors.Top, new(165f, -22f), new(100f, 44f))), bold: true);
        line.HorizontalAlignment = HorizontalAlignment.Left;
        // The best the round did not beat, under its points.
        panel.BestText = Text(engine, noHigh, "Best", "", 30f, Palette.Gold, At(Anchors.Bottom, new(0f, 20f), new(500f, 40f)).Wide(At(Anchors.Bottom, new(0f, 20f), new(400f, 40f))), bold: true);
        panel.HighScoreObject = high;
        panel.NoHighScoreObject = noHigh;
        panel.ScoreTexts = [big, line];

        panel.Message = Text(engine, results, "Message", "", 36f, Palette.Card, Pin(Anchors.Top, new(0f, -510f), new(620f, 120f)).Wide(Column(0.45f, 1f, 30f, 205f, 100f)), autoSize: (24f, 36f));

        var box = Add(engine, results, "Missed", Pin(Anchors.Top, new(0f, -632f), new(640f, 290f)).Wide(Column(0.45f, 1f, 30f, -60f, 380f)), Palette.Card, ShapeNames.Rounded, 32f, raycast: false);
        Text(engine, box, "Heading", "<b>La pregunta que te faltó</b>", 28f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.Top, new(0f, -18f), new(580f, 40f)).Wide(Across(1f, -18f, 40f, 30f)));
        panel.MissedText = Text(engine, box, "Text", "", 34f, Palette.Ink, Pin(Anchors.Top, new(0f, -60f), new(580f, 126f)).Wide(Across(1f, -60f, 160f, 30f)), autoSize: (20f, 34f));
        // Under the answer, the bank's reason for it: smaller, up to three lines inside the card.
        panel.WhyText = Text(engine, box, "Why", "", 26f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.Bottom, new(0f, 16f), new(580f, 86f)).Wide(Across(0f, 16f, 124f, 30f)), autoSize: (16f, 26f));
        panel.WhyText.VerticalAlignment = VerticalAlignment.Top;
        panel.WhyText.SceneObject.SetActive(false);
        // The box shows with its text; the text object stands for both.
        box.SceneObject.AddComponent<ShownWithChild>(s => s.Child = panel.MissedText.SceneObject);

        // Before the buttons, so the focus ring is drawn behind them as a gold edge.
        var ring = FocusRing(engine, results);
        // Landscape: the three ways on stacked in the left column, under the score; lower than in the
        // column, so that each caption keeps to one line, their key hints on their top edges.
        var playAgain = ButtonWith(engine, results, "PlayAgain", "Jugar otra vez", Palette.Coral, At(Anchors.Bottom, new(0f, 284f), new(520f, 110f)).Wide(At(new(0.225f, 0.5f), new(0f, -75f), new(400f, 64f))), ShapeNames.Play);
        panel.PlayAgainCaption = playAgain.Caption;
        var again = playAgain.Button;
        again.OnClick.AddListener(GameScene.Click);
        again.OnClick.AddListener(panel.PlayAgain);
        // "Menú" shares its row with "Pregunta dudosa".
        var menu = ButtonWith(engine, results, "Menu", "Menú", Palette.Card.WithAlpha(0.16f), At(Anchors.Bottom, new(-180f, 170f), new(300f, 96f)).Wide(At(new(0.225f, 0.5f), new(0f, -165f), new(300f, 64f))), ShapeNames.ArrowLeft).Button;
        menu.OnClick.AddListener(GameScene.Click);
        menu.OnClick.AddListener(panel.BackToMainMenu);
        GameScene.KeyHint(engine, menu.SceneObject, "Esc", At(Anchors.TopRight, new(-44f, -14f), new(54f, 28f)).Wide(At(Anchors.TopRight, new(-44f, 0f), new(54f, 28f))), Palette.Card, Palette.Night);
        GameScene.KeyHint(engine, again.SceneObject, "Intro", At(Anchors.TopRight, new(-56f, -14f), new(78f, 28f)).Wide(At(Anchors.TopRight, new(-56f, 0f), new(78f, 28f))), Palette.Card, Palette.CoralDeep);

        var flag = ReportScreen.ResultsControl(engine, results, report, play, At(Anchors.Bottom, new(170f, 170f), new(340f, 96f)).Wide(At(new(0.225f, 0.5f), new(0f, -255f), new(400f, 64f))));
        var focus = results.AddComponent<KeyboardFocus>(f => f.Buttons = [again, menu, flag]);
        focus.Shortcuts = [Key.None, Key.None, Key.D];
        focus.Highlight = ring;

        results.AddComponent<EscapePresses>(e => e.Target = menu);
    }
}

/// <summary>The rate prompt: a dimmed curtain and a card with rate and not-now controls.</summary>
internal static class RateScreen
{
    public static void Build(Engine engine, SceneObject rate, RatePanel panel)
    {
        var curtain = Add(engine, rate, "Curtain", Fill, Color.Black.WithAlpha(0.6f), raycast: true);
        var card = Add(engine, rate, "Card", At(Anchors.Center, new(0f, 40f), new(620f, 560f)).Wide(At(Anchors.Center, Vector2.Zero, new(620f, 560f))), Palette.Card, ShapeNames.Rounded, 40f);
        Add(engine, card, "Stars", Pin(Anchors.Top, new(0f, -40f), new(90f, 90f)), Palette.Gold, ShapeNames.Star, raycast: false);
        Text(engine, card, "Title", "<b>¿Te gusta Palabras?</b>", 44f, Palette.Ink, Pin(Anchors.Top, new(0f, -140f), new(560f, 70f)));
        Text(engine, card, "Body", "Si te diviertes aprendiendo, cuéntaselo a otros jugadores con una valoración. Solo te lo preguntamos esta vez.", 30f, Palette.Ink.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -220f), new(540f, 150f)));
        var ring = FocusRing(engine, card.SceneObject);
        var yes = ButtonWith(engine, card.SceneObject, "RateNow", "Valorar", Palette.CoralDeep, At(Anchors.Bottom, new(0f, 150f), new(420f, 96f)), ShapeNames.Star).Button;
        var open = yes.SceneObject.AddComponent<OpenRateGame>();
        yes.OnClick.AddListener(GameScene.Click);
        yes.OnClick.AddListener(open.Open);
        yes.OnClick.AddListener(panel.Close);
        var later = ButtonWith(engine, card.SceneObject, "Later", "Ahora no", Palette.Ink.WithAlpha(0.12f), At(Anchors.Bottom, new(0f, 50f), new(320f, 80f)), ShapeNames.Cross, Palette.Ink).Button;
        later.OnClick.AddListener(GameScene.Click);
        later.OnClick.AddListener(panel.Close);
        GameScene.KeyHint(engine, yes.SceneObject, "Intro", At(Anchors.TopRight, new(-56f, -14f), new(78f, 28f)), Palette.Card, Palette.CoralDeep);
        GameScene.KeyHint(engine, later.SceneObject, "Esc", At(Anchors.TopRight, new(-40f, -12f), new(54f, 26f)), Palette.Ink, Palette.Card);
        var focus = rate.AddComponent<KeyboardFocus>(f => f.Buttons = [yes, later]);
        focus.Highlight = ring;
        rate.AddComponent<EscapePresses>(e => e.Target = later);
        rate.AddComponent<ModalWhileOpen>();
    }
}

/// <summary>Escape presses a screen's way back; the press goes no further.</summary>
internal sealed class EscapePresses : Component
{
    public Button? Target;

    protected override void OnFrame()
    {
        if (!GetKeyDown(Key.Escape))
            return;
        Target?.Press();
        // What the press uncovers (the round under a pause) must not take the same Escape.
        Engine.Input.Consume(Key.Escape);
    }
}

/// <summary>Shows its image only while a child is shown.</summary>
internal sealed class ShownWithChild : Component
{
    public SceneObject? Child;

    private Image? _image;

    protected override void OnCreated() => _image = GetComponent<Image>();

    protected override void OnAfterFrame()
    {
        if (_image is not null && Child is not null)
            _image.Enabled = Child.ActiveSelf;
    }
}
