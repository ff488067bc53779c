/*
 * Assembles the dialog in which a player gives a leaderboard name and returns the component that
 * runs it. Build makes a root that carries PlayerNameDialog and, under it, a window with a
 * curtain, a card, the typed text, a problem line and two buttons. The labels are made before the
 * component, which is handed them on creation; the buttons come after it, because their listeners
 * are its Accept and Decline. The name is neither checked nor sent here: this code only builds and
 * connects.
 */
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The name dialog of the online leaderboards, over the game and closed until a first sign-in asks for a name.</summary>
internal static class NameDialog
{
    /// <summary>Builds the dialog under <paramref name="parent"/> (a canvas) on the object "NameDialog".</summary>
    public static PlayerNameDialog Build(Engine engine, SceneObject parent)
    {
        var root = engine.CreateObject("NameDialog", parent);
        Fill.ApplyTo(root.Transform);
        // The visible parts hang from this child, not from the root, so the window can be switched
        // on its own while the component on the root is left as it is.
        var window = engine.CreateObject("Window", root);
        Fill.ApplyTo(window.Transform);
        Add(engine, window, "Curtain", Fill, Color.Black.WithAlpha(0.65f), raycast: true);
        // Landscape: a wide card, the two answers side by side at its foot.
        var card = Add(engine, window, "Card", At(Anchors.Center, new(0f, 0f), new(640f, 720f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 620f))), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, card, "Title", "Tu nombre", 48f, Palette.Ink, Pin(Anchors.Top, new(0f, -40f), new(560f, 70f)).Wide(Pin(Anchors.Top, new(0f, -30f), new(560f, 70f))), bold: true);
        // The range of 3 to 20 is only wording here, so it must be changed together with whatever
        // checks the name.
        var about = Text(engine, card, "About",
            "Elige el nombre con el que aparecerás en la clasificación en línea: de 3 a 20 letras, números o espacios. Al aceptar, tu nombre y tus mejores puntuaciones se envían al servidor y todos sus jugadores los verán.",
            28f, Palette.Ink, Pin(Anchors.Top, new(0f, -130f), new(560f, 170f)).Wide(Pin(Anchors.Top, new(0f, -110f), new(780f, 140f))), autoSize: (18f, 28f));
        about.HorizontalAlignment = HorizontalAlignment.Left;
        about.VerticalAlignment = VerticalAlignment.Top;

        var box = Add(engine, card, "Box", Pin(Anchors.Top, new(0f, -320f), new(560f, 84f)).Wide(Pin(Anchors.Top, new(0f, -270f), new(560f, 84f))), Palette.Ink.WithAlpha(0.08f), ShapeNames.Rounded, 20f);
        // The player's own text: a label without markup shows it as typed.
        var fieldObject = engine.CreateObject("Field", box.SceneObject);
        At(Anchors.Center, new(0f, 0f), new(520f, 64f)).ApplyTo(fieldObject.Transform);
        // The label starts without text. It keeps to one line and takes no presses itself.
        var field = fieldObject.AddComponent<Label>(l =>
        {
            l.FontSize = 34f;
            l.Color = Palette.Ink;
            l.HorizontalAlignment = HorizontalAlignment.Left;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
        var problemObject = engine.CreateObject("Problem", card.SceneObject);
        // A placement with a Wide variant is applied to the object itself, while the single ones
        // above are applied to its Transform.
        Pin(Anchors.Top, new(0f, -416f), new(560f, 44f)).Wide(Pin(Anchors.Top, new(0f, -364f), new(560f, 44f))).ApplyTo(problemObject);
        var problem = problemObject.AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Color = Palette.Red;
            l.HorizontalAlignment = HorizontalAlignment.Center;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });

        var dialog = root.AddComponent<PlayerNameDialog>(d =>
        {
            d.Window = window;
            d.Field = field;
            d.Problem = problem;
        });
        // In landscape Accept spans x from -60 to 360 and Later from -380 to -80, which leaves 20
        // between them inside a card that reaches 430 to each side.
        var accept = ButtonWith(engine, card.SceneObject, "Accept", "Aceptar", Palette.Green, At(Anchors.Bottom, new(0f, 140f), new(480f, 96f)).Wide(At(Anchors.Bottom, new(150f, 70f), new(420f, 96f))), ShapeNames.Check).Button;
        var later = ButtonWith(engine, card.SceneObject, "Later", "Ahora no", Palette.Ink.WithAlpha(0.12f), At(Anchors.Bottom, new(0f, 40f), new(300f, 76f)).Wide(At(Anchors.Bottom, new(-230f, 70f), new(300f, 76f))), ShapeNames.Cross, Palette.Ink).Button;
        accept.OnClick.AddListener(dialog.Accept);
        later.OnClick.AddListener(dialog.Decline);
        // The dialog's own keys: Enter gives the name, Escape puts it off.
        GameScene.KeyHint(engine, accept.SceneObject, "Intro", At(Anchors.TopRight, new(-56f, -14f), new(78f, 28f)), Palette.Card, Palette.Green);
        GameScene.KeyHint(engine, later.SceneObject, "Esc", At(Anchors.TopRight, new(-40f, -12f), new(54f, 26f)), Palette.Ink, Palette.Card);
        return dialog;
    }
}
