/*
 * Assembles the settings card once and leaves it switched off, ready for SettingsPanel to open.
 * Build adds the panel component first, because the controls made by Level call its ChangeMusic
 * and ChangeEffects, and then hands it the bars and value labels. KeyboardFocus, EscapePresses and
 * ModalWhileOpen sit on the same root, so they follow its active state. Button puts the opener on
 * the menu and needs the panel that Build returned.
 */
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The "Ajustes" panel: a card over a curtain with the music's and the effects' levels, and its button on the menu.</summary>
internal static class SettingsScreen
{
    /// <summary>Builds the panel under <paramref name="parent"/> (a canvas), closed, on the object "Settings".</summary>
    public static SettingsPanel Build(Engine engine, SceneObject parent)
    {
        var root = Panel(engine, parent, "Settings");
        var panel = root.AddComponent<SettingsPanel>();
        // The curtain takes the pointer, so a click beside the card stops here and does not reach
        // the menu.
        Add(engine, root, "Curtain", Fill, Color.Black.WithAlpha(0.6f), raycast: true);
        // Landscape: the card a little shorter, its note and close closer to its foot.
        var card = Add(engine, root, "Card", At(Anchors.Center, new(0f, 40f), new(620f, 700f)).Wide(At(Anchors.Center, new(0f, 0f), new(620f, 680f))), Palette.Card, ShapeNames.Rounded, 40f);
        Text(engine, card, "Title", "<b>Ajustes</b>", 48f, Palette.Ink, Pin(Anchors.Top, new(0f, -40f), new(540f, 70f)));

        // The ring is given the same parent as the buttons, because KeyboardFocus places it from a
        // button's rectangle in that parent.
        var ring = FocusRing(engine, card.SceneObject);
        var (musicDown, musicUp, musicBar, musicValue) = Level(engine, card, "Music", "Música", -140f, panel.ChangeMusic);
        var (effectsDown, effectsUp, effectsBar, effectsValue) = Level(engine, card, "Effects", "Efectos", -330f, panel.ChangeEffects);
        panel.MusicBar = musicBar;
        panel.MusicValue = musicValue;
        panel.EffectsBar = effectsBar;
        panel.EffectsValue = effectsValue;
        Text(engine, card, "Note", "El botón del altavoz silencia la música y los efectos a la vez.", 28f, Palette.Ink.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -500f), new(540f, 80f)).Wide(Pin(Anchors.Top, new(0f, -492f), new(540f, 70f))));

        var close = ButtonWith(engine, card.SceneObject, "Close", "Cerrar", Palette.CoralDeep, At(Anchors.Bottom, new(0f, 70f), new(320f, 88f)).Wide(At(Anchors.Bottom, new(0f, 58f), new(320f, 88f))), ShapeNames.Cross).Button;
        close.OnClick.AddListener(GameScene.Click);
        close.OnClick.AddListener(panel.Close);
        GameScene.KeyHint(engine, close.SceneObject, "Esc", At(Anchors.TopRight, new(-44f, -14f), new(54f, 28f)), Palette.Card, Palette.CoralDeep);

        // Array order is the order that the arrows and Tab follow; the first entry, music down,
        // has the focus at each opening.
        var focus = root.AddComponent<KeyboardFocus>(f => f.Buttons = [musicDown, musicUp, effectsDown, effectsUp, close]);
        focus.Highlight = ring;
        root.AddComponent<EscapePresses>(e => e.Target = close);
        root.AddComponent<ModalWhileOpen>();
        // Switching the root off also disables ModalWhileOpen, which gives back the input layer,
        // so the menu keeps its keys until the panel opens.
        root.SetActive(false);
        return panel;
    }

    /// <summary>The menu's "Ajustes" button, which opens the panel; the menu's keyboard ring reaches it last.</summary>
    public static Button Button(Engine engine, SceneObject menu, SettingsPanel panel, Arranged place)
    {
        var button = ButtonWith(engine, menu, "Settings", "Ajustes", Palette.Card.WithAlpha(0.14f), place, ShapeNames.Speaker).Button;
        button.OnClick.AddListener(GameScene.Click);
        button.OnClick.AddListener(panel.Open);
        // The menu's KeyboardFocus must already hold its buttons, since they are copied into a new
        // array with this one at the end. Appending leaves the earlier indexes alone, which
        // matters because Shortcuts pairs keys with buttons by index.
        if (menu.GetComponent<KeyboardFocus>() is { } focus)
            focus.Buttons = [.. focus.Buttons, button];
        return button;
    }

    // One level: its name and percentage above, and under them − , the bar and +.
    private static (Button Down, Button Up, Image Bar, Label Value) Level(Engine engine, Image card, string name, string caption, float top, Action<int> change)
    {
        var label = Text(engine, card, name + "Label", "<b>" + caption + "</b>", 36f, Palette.Ink, Pin(Anchors.TopLeft, new(50f, top), new(300f, 56f)));
        label.HorizontalAlignment = HorizontalAlignment.Left;
        var value = Text(engine, card, name + "Value", "100 %", 34f, Palette.Ink, Pin(Anchors.TopRight, new(-50f, top), new(200f, 56f)));
        value.HorizontalAlignment = HorizontalAlignment.Right;
        // The controls go 110 below the caption's offset: -140 for the music gives -250, and -330
        // for the effects gives -440.
        var row = top - 110f;
        var down = Step(engine, card, name + "Down", "−", At(Anchors.TopLeft, new(100f, row), new(100f, 84f)));
        // Passes a direction, not an amount; how far one press moves the level is up to the
        // callback.
        down.OnClick.AddListener(() => change(-1));
        var up = Step(engine, card, name + "Up", "+", At(Anchors.TopRight, new(-100f, row), new(100f, 84f)));
        up.OnClick.AddListener(() => change(+1));
        var back = Add(engine, card, name + "Bar", At(Anchors.Top, new(0f, row), new(260f, 28f)), Palette.Ink.WithAlpha(0.12f), ShapeNames.Rounded, 14f, raycast: false);
        var bar = Add(engine, back, "Level", Fill, Palette.TealDeep, ShapeNames.Rounded, 14f, raycast: false);
        // The bar spans its whole track, so a level can be shown through its fill without resizing
        // it.
        bar.FillMethod = FillMethod.Horizontal;
        return (down, up, bar, value);
    }

    private static Button Step(Engine engine, Image card, string name, string sign, Placement place)
    {
        // Half the height as corner radius rounds the ends fully: a height of 84 gives 42.
        var body = Add(engine, card, name, place, Palette.VioletDeep, ShapeNames.Rounded, place.Size.Y / 2f);
        Text(engine, body, "Caption", "<b>" + sign + "</b>", 52f, Palette.Card, Fill);
        return body.SceneObject.AddComponent<Button>();
    }
}
