using System.Numerics;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>The name dialog of the online leaderboards, over the game and closed until a first sign-in asks for a name.</summary>
public static class NameDialog
{
    /// <summary>Builds the dialog under <paramref name="parent"/> (a canvas) on the object "NameDialog".</summary>
    public static PlayerNameDialog Build(Engine engine, SceneObject parent)
    {
        var root = engine.CreateObject("NameDialog", parent);
        Fill(root.Transform);
        var window = engine.CreateObject("Window", root);
        Fill(window.Transform);
        Add(engine, window, "Curtain", Fill, Color.Black.WithAlpha(0.65f)).RaycastTarget = true;
        var card = Add(engine, window, "Card", Center(0f, 0f, 640f, 720f), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, card, "Title", "<b>Tu nombre</b>", 48f, Palette.Ink, Top(0f, -40f, 560f, 70f));
        var about = Text(engine, card, "About",
            "Elige el nombre con el que aparecerás en la clasificación en línea: de 3 a 20 letras, números o espacios. Al aceptar, tu nombre y tus mejores puntuaciones se envían al servidor y todos sus jugadores los verán.",
            28f, Palette.Ink, Top(0f, -130f, 560f, 170f));
        about.HorizontalAlignment = HorizontalAlignment.Left;
        about.VerticalAlignment = VerticalAlignment.Top;
        about.EnableAutoSizing = true;
        about.FontSizeMin = 18f;
        about.FontSizeMax = 28f;

        var box = Add(engine, card, "Box", Top(0f, -320f, 560f, 84f), Palette.Ink.WithAlpha(0.08f), ShapeNames.Rounded, 20f);
        // The player's own text: a label without markup shows it as typed.
        var fieldObject = engine.CreateObject("Field", box.SceneObject);
        UiPlace.Center(0f, 0f, 520f, 64f)(fieldObject.Transform);
        var field = fieldObject.AddComponent<Label>(l =>
        {
            l.FontSize = 34f;
            l.Color = Palette.Ink;
            l.HorizontalAlignment = HorizontalAlignment.Left;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
        var problemObject = engine.CreateObject("Problem", card.SceneObject);
        UiPlace.Top(0f, -416f, 560f, 44f)(problemObject.Transform);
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
        var accept = ButtonWith(engine, card.SceneObject, "Accept", "Aceptar", Palette.Green, new Vector2(0f, 140f), new Vector2(480f, 96f), ShapeNames.Check);
        var later = ButtonWith(engine, card.SceneObject, "Later", "Ahora no", Palette.Ink.WithAlpha(0.12f), new Vector2(0f, 40f), new Vector2(300f, 76f), ShapeNames.Cross, Palette.Ink);
        accept.OnClick.AddListener(dialog.Accept);
        later.OnClick.AddListener(dialog.Decline);
        return dialog;
    }
}
