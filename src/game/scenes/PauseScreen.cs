using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The pause over the play screen: a curtain and a card with "Continuar" and "Salir al menú".</summary>
internal static class PauseScreen
{
    public const string Title = "Pausa";
    public const string Body = "El tiempo está detenido.";

    public static SceneObject Build(Engine engine, SceneObject play, PlayPanel panel)
    {
        var root = Group(engine, play, "Pause", Fill);
        // The clock of the round stops; the overlay's own keys and ring do not.
        root.TimeMode = TimeMode.Unscaled;
        Add(engine, root, "Curtain", Fill, Palette.Night.WithAlpha(0.92f), raycast: true);
        var card = Add(engine, root, "Card", At(Anchors.Center, new(0f, 0f), new(580f, 500f)), Palette.Card, ShapeNames.Rounded, 40f);
        Text(engine, card, "Title", "<b>" + Title + "</b>", 60f, Palette.Ink, Pin(Anchors.Top, new(0f, -44f), new(500f, 80f)));
        Text(engine, card, "Body", Body, 30f, Palette.Ink, Pin(Anchors.Top, new(0f, -136f), new(500f, 50f)));

        // Before the buttons, so the ring is drawn behind them as a gold edge.
        var ring = FocusRing(engine, card.SceneObject);
        var resume = ButtonWith(engine, card.SceneObject, "Continue", "Continuar", Palette.CoralDeep, At(Anchors.Bottom, new(0f, 196f), new(440f, 104f)), ShapeNames.Play).Button;
        resume.OnClick.AddListener(GameScene.Click);
        resume.OnClick.AddListener(panel.Resume);
        GameScene.KeyHint(engine, resume.SceneObject, "Esc", At(Anchors.TopRight, new(-50f, -14f), new(54f, 28f)), Palette.Card, Palette.CoralDeep);
        var leave = ButtonWith(engine, card.SceneObject, "Leave", "Salir al menú", Palette.Ink.WithAlpha(0.12f), At(Anchors.Bottom, new(0f, 72f), new(400f, 92f)), ShapeNames.ArrowLeft, Palette.Ink).Button;
        leave.OnClick.AddListener(GameScene.Click);
        leave.OnClick.AddListener(panel.LeaveFromPause);
        GameScene.KeyHint(engine, leave.SceneObject, "M", At(Anchors.TopRight, new(-40f, -14f), new(34f, 28f)), Palette.Ink, Palette.Card);

        var focus = root.AddComponent<KeyboardFocus>(f => f.Buttons = [resume, leave]);
        focus.Shortcuts = [Key.P, Key.M];
        focus.Highlight = ring;
        root.AddComponent<EscapePresses>(e => e.Target = resume);
        // Not modal: its curtain covers the round's controls, and the sound button drawn over it stays in reach.
        root.SetActive(false);
        panel.PauseWindow = root;
        return root;
    }
}
