using System.Numerics;
using Palabras.Game.Screens;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>The countdown before a round: a big number inside a ring that empties.</summary>
public static class WaitScreen
{
    public static void Build(Engine engine, SceneObject wait, WaitPanel panel)
    {
        Text(engine, wait, "Ready", "<b>¡Prepárate!</b>", 54f, Palette.Gold, Top(0f, -300f, 600f, 80f));
        var back = Add(engine, wait, "RingBack", Center(0f, 40f, 340f, 340f), Palette.Card.WithAlpha(0.12f), ShapeNames.Ring);
        back.Thickness = 22f;
        back.RaycastTarget = false;
        var ring = Add(engine, wait, "Ring", Center(0f, 40f, 340f, 340f), Palette.Teal, ShapeNames.Ring);
        ring.Thickness = 22f;
        ring.FillMethod = FillMethod.Radial360;
        ring.RaycastTarget = false;
        panel.CountDownImage = ring;
        panel.CountDownText = Text(engine, wait, "Count", "3", 190f, Palette.Card, Center(0f, 40f, 300f, 240f));
        panel.CountDownText.Bold = true;
        Text(engine, wait, "Hint", "Responde antes de que se vacíe la barra: cada estrella que conservas suma puntos.", 30f, Palette.Card.WithAlpha(0.75f), Bottom(0f, 220f, 600f, 120f));
    }
}

/// <summary>The results: the category, the score, the best-score marker, the message, the question that ended the round, and the way on.</summary>
public static class ResultsScreen
{
    public static void Build(Engine engine, SceneObject results, ResultsPanel panel)
    {
        panel.CategoryText = Text(engine, results, "Category", "", 40f, Palette.Gold, Top(0f, -140f, 560f, 60f));
        var big = Text(engine, results, "Score", "0", 150f, Palette.Card, Top(0f, -200f, 500f, 170f));
        big.Bold = true;
        Text(engine, results, "Points", "puntos", 34f, Palette.Card.WithAlpha(0.7f), Top(0f, -360f, 400f, 50f));

        var high = engine.CreateObject("HighScore", results);
        Top(0f, -420f, 600f, 70f)(high.Transform);
        Add(engine, high, "Trophy", Corner(0f, 0.5f, 90f, 0f, 56f, 56f), Palette.Gold, ShapeNames.Trophy).RaycastTarget = false;
        Text(engine, high, "Text", "<b>¡Nuevo récord!</b>", 42f, Palette.Gold, t => { t.Stretch = true; t.Size = new Vector2(60f, 0f); t.AnchoredPosition = new Vector2(40f, 0f); });
        var noHigh = engine.CreateObject("NoHighScore", results);
        Top(0f, -420f, 600f, 70f)(noHigh.Transform);
        var caption = Text(engine, noHigh, "Text", "Puntos de la ronda:", 32f, Palette.Card.WithAlpha(0.8f), Corner(0.5f, 0.5f, -50f, 0f, 400f, 60f));
        caption.HorizontalAlignment = HorizontalAlignment.Right;
        var line = Text(engine, noHigh, "Value", "", 32f, Palette.Card, Corner(0.5f, 0.5f, 210f, 0f, 100f, 60f));
        line.Bold = true;
        line.HorizontalAlignment = HorizontalAlignment.Left;
        panel.HighScoreObject = high;
        panel.NoHighScoreObject = noHigh;
        panel.ScoreTexts = [big, line];

        panel.Message = Text(engine, results, "Message", "", 36f, Palette.Card, Top(0f, -500f, 620f, 120f));
        panel.Message.EnableAutoSizing = true;
        panel.Message.FontSizeMin = 24f;
        panel.Message.FontSizeMax = 36f;

        var box = Add(engine, results, "Missed", Top(0f, -640f, 640f, 250f), Palette.Card, ShapeNames.Rounded, 32f);
        box.RaycastTarget = false;
        Text(engine, box, "Heading", "<b>La pregunta que te faltó</b>", 28f, Palette.Ink.WithAlpha(0.6f), Top(0f, -18f, 580f, 40f));
        panel.MissedText = Text(engine, box, "Text", "", 34f, Palette.Ink, t => { t.Stretch = true; t.Size = new Vector2(30f, 0f); t.AnchoredPosition = new Vector2(0f, -24f); });
        panel.MissedText.EnableAutoSizing = true;
        panel.MissedText.FontSizeMin = 20f;
        panel.MissedText.FontSizeMax = 34f;
        // The box shows with its text; the text object stands for both.
        box.SceneObject.AddComponent<ShownWithChild>(s => s.Child = panel.MissedText.SceneObject);

        // Before the buttons, so the focus ring is drawn behind them as a gold edge.
        var ring = MenuScreen.FocusRing(engine, results);
        var again = ButtonWith(engine, results, "PlayAgain", "Jugar otra vez", Palette.Coral, new Vector2(0f, 300f), new Vector2(520f, 110f), ShapeNames.Play);
        again.OnClick.AddListener(GameScene.Click);
        again.OnClick.AddListener(panel.PlayAgain);
        var menu = ButtonWith(engine, results, "Menu", "Menú", Palette.Card.WithAlpha(0.16f), new Vector2(0f, 170f), new Vector2(360f, 96f), ShapeNames.ArrowLeft);
        menu.OnClick.AddListener(GameScene.Click);
        menu.OnClick.AddListener(panel.BackToMainMenu);
        GameScene.KeyHint(engine, menu.SceneObject, "Esc", Corner(1f, 1f, -44f, -14f, 54f, 28f), Palette.Card, Palette.Night);
        GameScene.KeyHint(engine, again.SceneObject, "Intro", Corner(1f, 1f, -56f, -14f, 78f, 28f), Palette.Card, Palette.Coral);

        var focus = results.AddComponent<KeyboardFocus>(f => f.Buttons = [again, menu]);
        focus.Highlight = ring;
        results.AddComponent<EscapePresses>(e => e.Target = menu);
    }
}

/// <summary>The rate prompt: a dimmed curtain and a card with rate and not-now controls.</summary>
public static class RateScreen
{
    public static void Build(Engine engine, SceneObject rate, RatePanel panel)
    {
        var curtain = Add(engine, rate, "Curtain", Fill, Color.Black.WithAlpha(0.6f));
        curtain.RaycastTarget = true;
        var card = Add(engine, rate, "Card", Center(0f, 40f, 620f, 560f), Palette.Card, ShapeNames.Rounded, 40f);
        Add(engine, card, "Stars", Top(0f, -40f, 90f, 90f), Palette.Gold, ShapeNames.Star).RaycastTarget = false;
        Text(engine, card, "Title", "<b>¿Te gusta Palabras?</b>", 44f, Palette.Ink, Top(0f, -140f, 560f, 70f));
        Text(engine, card, "Body", "Si te diviertes aprendiendo, cuéntaselo a otros jugadores con una valoración. Solo te lo preguntamos esta vez.", 30f, Palette.Ink.WithAlpha(0.85f), Top(0f, -220f, 540f, 150f));
        var ring = MenuScreen.FocusRing(engine, card.SceneObject);
        var yes = ButtonWith(engine, card.SceneObject, "RateNow", "Valorar", Palette.Coral, new Vector2(0f, 150f), new Vector2(420f, 96f), ShapeNames.Star);
        var open = yes.SceneObject.AddComponent<OpenRateGame>();
        yes.OnClick.AddListener(GameScene.Click);
        yes.OnClick.AddListener(open.Open);
        yes.OnClick.AddListener(panel.Close);
        var later = ButtonWith(engine, card.SceneObject, "Later", "Ahora no", Palette.Ink.WithAlpha(0.12f), new Vector2(0f, 50f), new Vector2(320f, 80f), ShapeNames.Cross, Palette.Ink);
        later.OnClick.AddListener(GameScene.Click);
        later.OnClick.AddListener(panel.Close);
        var focus = rate.AddComponent<KeyboardFocus>(f => f.Buttons = [yes, later]);
        focus.Highlight = ring;
        rate.AddComponent<EscapePresses>(e => e.Target = later);
        rate.AddComponent<ModalWhileShown>();
    }
}

/// <summary>Escape presses a screen's way back.</summary>
public sealed class EscapePresses : Component
{
    public Button? Target;

    protected override void OnFrame()
    {
        if (GetKeyDown(Key.Escape))
            Target?.Press();
    }
}

/// <summary>Shows its image only while a child is shown.</summary>
public sealed class ShownWithChild : Component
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
