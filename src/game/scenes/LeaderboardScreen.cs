using System.Numerics;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>The leaderboards: the trophy button that opens them, and the screen over the game with a tab per category.</summary>
public static class LeaderboardScreen
{
    /// <summary>The round trophy button that opens the leaderboards (signing in first when needed).</summary>
    public static Button Button(Engine engine, SceneObject parent, GameServicesManager manager, Action<Transform> place)
    {
        var button = IconButton(engine, parent, "Leaderboards", ShapeNames.Trophy, place, Palette.Card.WithAlpha(0.15f), Palette.Gold);
        button.OnClick.AddListener(manager.ShowScoreboards);
        return button;
    }

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas), closed, on the object "LeaderboardScreen".</summary>
    public static LeaderboardPanel Build(Engine engine, SceneObject parent)
    {
        var root = engine.CreateObject("LeaderboardScreen", parent);
        SceneKit.Fill(root.Transform);
        var window = engine.CreateObject("Window", root);
        SceneKit.Fill(window.Transform);
        var curtain = Add(engine, window, "Curtain", SceneKit.Fill, Color.Black.WithAlpha(0.65f));
        curtain.RaycastTarget = true;
        var card = Add(engine, window, "Card", Center(0f, 0f, 660f, 1080f), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, card, "Title", "<b>Clasificación</b>", 48f, Palette.Ink, Top(0f, -36f, 520f, 70f));

        var panel = root.AddComponent<LeaderboardPanel>(p =>
        {
            p.TabColor = Palette.Ink.WithAlpha(0.1f);
            p.ChosenTabColor = Palette.Gold;
            p.RowColor = Palette.Ink;
            p.OwnRowColor = Palette.Coral;
        });
        var captions = new[] { "Gramática", "Sinónimos", "Antónimos", "Definiciones" };
        var tabs = new Image[panel.Boards.Count];
        for (var i = 0; i < tabs.Length; i++)
        {
            var index = i;
            tabs[i] = Add(engine, card, panel.Boards[i], Top(-234f + i * 156f, -130f, 148f, 64f), Palette.Ink.WithAlpha(0.1f), ShapeNames.Rounded, 32f);
            var caption = Text(engine, tabs[i], "Caption", "<b>" + (i < captions.Length ? captions[i] : panel.Boards[i]) + "</b>", 22f, Palette.Ink, SceneKit.Fill);
            caption.EnableAutoSizing = true;
            caption.FontSizeMin = 14f;
            caption.FontSizeMax = 22f;
            tabs[i].SceneObject.AddComponent<Button>().OnClick.AddListener(() => panel.SelectTab(index));
        }

        var names = new Label[LeaderboardPanel.Shown];
        var scores = new Label[LeaderboardPanel.Shown];
        for (var i = 0; i < LeaderboardPanel.Shown; i++)
        {
            var y = -230f - i * 62f;
            if (i % 2 == 0)
                Add(engine, card, "Row" + i, Top(0f, y + 4f, 600f, 60f), Palette.Ink.WithAlpha(0.05f), ShapeNames.Rounded, 16f).RaycastTarget = false;
            names[i] = Plain(engine, card, "Name" + i, HorizontalAlignment.Left, Top(-60f, y, 440f, 52f));
            scores[i] = Plain(engine, card, "Score" + i, HorizontalAlignment.Right, Top(220f, y, 140f, 52f));
        }

        var status = Plain(engine, card, "Status", HorizontalAlignment.Center, Top(0f, -420f, 560f, 52f));
        var own = Plain(engine, card, "Own", HorizontalAlignment.Center, Bottom(0f, 150f, 600f, 56f));
        own.Bold = true;
        var close = ButtonWith(engine, card.SceneObject, "Close", "Cerrar", Palette.Coral, new Vector2(0f, 40f), new Vector2(300f, 88f), ShapeNames.Cross);
        close.OnClick.AddListener(panel.Close);
        // Keyboard play: Escape closes, as the close control does.
        window.AddComponent<EscapePresses>(e => e.Target = close);

        panel.Window = window;
        panel.Tabs = tabs;
        panel.Names = names;
        panel.Scores = scores;
        panel.Own = own;
        panel.Status = status;
        return panel;
    }

    // Names come from players: a label without markup shows them as they are.
    private static Label Plain(Engine engine, Image parent, string name, HorizontalAlignment align, Action<Transform> place)
    {
        var o = engine.CreateObject(name, parent.SceneObject);
        place(o.Transform);
        return o.AddComponent<Label>(l =>
        {
            l.FontSize = 30f;
            l.Color = Palette.Ink;
            l.HorizontalAlignment = align;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
    }
}
