/*
 * Builds the two ends of reporting a doubtful question: the control on the results screen that
 * opens the report, and the modal card where the player picks a reason, sends without one, or
 * cancels. Both methods only create objects and wire them; the work happens later in the
 * ReportPanel they share, whose Open, Send, SendWithoutReason and Close are the click listeners.
 * Build hands that panel its question label, while ResultsControl hands it the trigger and the
 * play window, so one panel has to pass through both methods to be fully wired.
 */
using System.Globalization;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>"Pregunta dudosa" over the results: the question, a reason to pick (or none), and cancel.</summary>
internal static class ReportScreen
{
    /// <summary>
    /// The position in this array is the number passed to panel.Send, so reordering the captions
    /// changes what each sent number stands for.
    /// </summary>
    private static readonly string[] Captions = ["Respuesta incorrecta", "Otra respuesta también vale", "Errata", "No se entiende"];

    public static void Build(Engine engine, SceneObject report, ReportPanel panel)
    {
        // The curtain fills the screen and catches the pointer, so clicks beside the card don't
        // reach the results beneath.
        Add(engine, report, "Curtain", Fill, Color.Black.WithAlpha(0.6f), raycast: true);
        // Landscape: a wide card, the reasons in two columns.
        var card = Add(engine, report, "Card", At(Anchors.Center, new(0f, 50f), new(640f, 860f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 660f))), Palette.Card, ShapeNames.Rounded, 40f);
        Text(engine, card, "Title", "<b>Pregunta dudosa</b>", 44f, Palette.Ink, Pin(Anchors.Top, new(0f, -34f), new(580f, 64f)).Wide(Pin(Anchors.Top, new(0f, -28f), new(580f, 64f))));
        panel.QuestionText = Text(engine, card, "Question", "", 26f, Palette.Ink.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -104f), new(560f, 84f)).Wide(Pin(Anchors.Top, new(0f, -96f), new(780f, 84f))), autoSize: (18f, 26f));
        Text(engine, card, "Ask", "¿Qué le pasa? Elige un motivo (opcional).", 26f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.Top, new(0f, -196f), new(560f, 44f)).Wide(Pin(Anchors.Top, new(0f, -186f), new(780f, 44f))), autoSize: (18f, 26f));

        // Made before the buttons so that it is drawn behind them.
        var ring = FocusRing(engine, card.SceneObject);
        var buttons = new List<Button>();
        for (var i = 0; i < Captions.Length; i++)
        {
            // A for loop has one shared i, so without this copy each listener would send its final
            // value, 4.
            var reason = i;
            // Portrait stacks the reasons 96 apart. Landscape puts 0 to 2 at the left and 3 at the
            // top right: i = 3 gives x 205, y -246. A fifth caption would land exactly on "Sin
            // motivo" in both arrangements (-250 - 4 * 96 = -634, and 205, -334).
            var button = ButtonWith(engine, card.SceneObject, "Reason" + i, Captions[i], Palette.CoralDeep, Pin(Anchors.Top, new(0f, -250f - i * 96f), new(540f, 84f)).Wide(Pin(Anchors.Top, new(i < 3 ? -205f : 205f, -246f - i % 3 * 88f), new(400f, 72f))), ShapeNames.Check).Button;
            button.OnClick.AddListener(GameScene.Click);
            button.OnClick.AddListener(() => panel.Send(reason));
            GameScene.KeyHint(engine, button.SceneObject, (i + 1).ToString(CultureInfo.InvariantCulture), At(Anchors.TopLeft, new(22f, -16f), new(34f, 30f)), Palette.Card, Palette.CoralDeep);
            buttons.Add(button);
        }

        var none = ButtonWith(engine, card.SceneObject, "NoReason", "Sin motivo", Palette.TealDeep, Pin(Anchors.Top, new(0f, -634f), new(540f, 84f)).Wide(Pin(Anchors.Top, new(205f, -334f), new(400f, 72f))), ShapeNames.Check).Button;
        none.OnClick.AddListener(GameScene.Click);
        none.OnClick.AddListener(panel.SendWithoutReason);
        GameScene.KeyHint(engine, none.SceneObject, "5", At(Anchors.TopLeft, new(22f, -16f), new(34f, 30f)), Palette.Card, Palette.TealDeep);
        buttons.Add(none);

        var cancel = ButtonWith(engine, card.SceneObject, "Cancel", "Cancelar", Palette.Ink.WithAlpha(0.12f), At(Anchors.Bottom, new(0f, 60f), new(320f, 80f)), ShapeNames.Cross, Palette.Ink).Button;
        cancel.OnClick.AddListener(GameScene.Click);
        cancel.OnClick.AddListener(panel.Close);
        GameScene.KeyHint(engine, cancel.SceneObject, "Esc", At(Anchors.TopRight, new(-40f, -12f), new(54f, 28f)), Palette.Ink, Palette.Card);
        buttons.Add(cancel);

        var focus = report.AddComponent<KeyboardFocus>(f => f.Buttons = [.. buttons]);
        // Keys pair with buttons by position: 1 to 4 for the reasons, 5 for "Sin motivo". Cancel
        // comes sixth and has no entry, as Escape presses it. Keep this list, the order of adding
        // and the key hints in step.
        focus.Shortcuts = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];
        focus.Highlight = ring;
        report.AddComponent<EscapePresses>(e => e.Target = cancel);
        report.AddComponent<ModalWhileOpen>();
    }

    /// <summary>The results' control beside "Menú", with the key D, and the line under them that says what became of a report.</summary>
    public static Button ResultsControl(Engine engine, SceneObject results, ReportPanel panel, PlayPanel play, Arranged place)
    {
        var built = ButtonWith(engine, results, "Report", ReportButton.Caption, Palette.Card.WithAlpha(0.16f), place, ShapeNames.Tip);
        var notice = Text(engine, results, "ReportNotice", "", 22f, Palette.Card.WithAlpha(0.8f), Pin(Anchors.Bottom, new(0f, 34f), new(660f, 76f)).Wide(Column(0.45f, 1f, 30f, -315f, 60f)), autoSize: (16f, 22f));
        // Hidden until there is something to say about a report; the ReportButton below receives
        // it.
        notice.SceneObject.SetActive(false);
        GameScene.KeyHint(engine, built.Button.SceneObject, "D", At(Anchors.TopRight, new(-40f, -14f), new(34f, 28f)).Wide(At(Anchors.TopRight, new(-40f, 0f), new(34f, 28f))), Palette.Card, Palette.Night);
        var control = built.Button.SceneObject.AddComponent<ReportButton>(r =>
        {
            r.Button = built.Button;
            r.Label = built.Caption;
            r.Notice = notice;
            r.PlayWindow = play;
        });
        built.Button.OnClick.AddListener(GameScene.Click);
        built.Button.OnClick.AddListener(panel.Open);
        // The panel and the control each need the other side: clicks open the panel, and the panel
        // holds the control as its trigger.
        panel.Trigger = control;
        panel.PlayWindow = play;
        return built.Button;
    }
}
