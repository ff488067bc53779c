using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The leaderboards: the trophy button that opens them, and the screen over the game with a tab per category.</summary>
internal static class LeaderboardScreen
{
    /// <summary>The round trophy button that opens the leaderboards (signing in first when needed).</summary>
    public static Button Button(Engine engine, SceneObject parent, GameServicesManager manager, Placement place)
    {
        var button = IconButton(engine, parent, "Leaderboards", ShapeNames.Trophy, place, Palette.Card.WithAlpha(0.15f), Palette.Gold);
        button.OnClick.AddListener(manager.ShowScoreboards);
        return button;
    }

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas), closed, on the object "LeaderboardScreen".</summary>
    public static LeaderboardPanel Build(Engine engine, SceneObject parent)
    {
        var root = Group(engine, parent, "LeaderboardScreen", Fill);
        var window = Group(engine, root, "Window", Fill);
        Add(engine, window, "Curtain", Fill, Color.Black.WithAlpha(0.65f), raycast: true);
        // Landscape: a wide card with the ten rows in two columns of five.
        var card = Add(engine, window, "Card", At(Anchors.Center, new(0f, 0f), new(660f, 1080f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 680f))), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, card, "Title", "<b>Clasificación</b>", 48f, Palette.Ink, Pin(Anchors.Top, new(0f, -36f), new(520f, 70f)).Wide(Pin(Anchors.Top, new(0f, -26f), new(520f, 70f))));

        var panel = root.AddComponent<LeaderboardPanel>(p =>
        {
            p.TabColor = Palette.Ink.WithAlpha(0.1f);
            p.ChosenTabColor = Palette.Gold;
            p.RowColor = Palette.Ink;
            p.OwnRowColor = Palette.CoralDeep;
        });
        var captions = GameScene.CategoryNames;
        // Before the controls, so the ring is drawn behind them as a gold edge.
        var ring = FocusRing(engine, card.SceneObject);
        var tabs = new Image[panel.Boards.Count];
        for (var i = 0; i < tabs.Length; i++)
        {
            var index = i;
            tabs[i] = Add(engine, card, panel.Boards[i], Pin(Anchors.Top, new(-234f + i * 156f, -130f), new(148f, 64f)).Wide(Pin(Anchors.Top, new(-234f + i * 156f, -106f), new(148f, 64f))), Palette.Ink.WithAlpha(0.1f), ShapeNames.Rounded, 32f);
            Text(engine, tabs[i], "Caption", "<b>" + (i < captions.Length ? captions[i] : panel.Boards[i]) + "</b>", 22f, Palette.Ink, Fill, autoSize: (14f, 22f));
            tabs[i].SceneObject.AddComponent<Button>().OnClick.AddListener(() => panel.SelectTab(index));
            GameScene.KeyHint(engine, tabs[i].SceneObject, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), At(Anchors.TopLeft, new(10f, -2f), new(26f, 24f)), Palette.Ink, Palette.Card, largest: 18f);
        }

        var rows = new SceneObject?[LeaderboardPanel.Shown];
        var names = new Label[LeaderboardPanel.Shown];
        var scores = new Label[LeaderboardPanel.Shown];
        for (var i = 0; i < LeaderboardPanel.Shown; i++)
        {
            var y = -230f - i * 62f;
            var (column, wideY) = (i < LeaderboardPanel.Shown / 2 ? -205f : 205f, -200f - i % (LeaderboardPanel.Shown / 2) * 62f);
            // Every other row is striped, counted in each column of its arrangement; a stripe one arrangement has not is there of no size.
            var (striped, wideStriped) = (i % 2 == 0, i % (LeaderboardPanel.Shown / 2) % 2 == 0);
            if (striped || wideStriped)
            {
                var stripe = Pin(Anchors.Top, new(0f, y + 4f), new(striped ? 600f : 0f, 60f)).Wide(Pin(Anchors.Top, new(column, wideY + 4f), new(wideStriped ? 400f : 0f, 60f)));
                rows[i] = Add(engine, card, "Row" + i, stripe, Palette.Ink.WithAlpha(0.05f), ShapeNames.Rounded, 16f, raycast: false).SceneObject;
            }

            names[i] = Plain(engine, card, "Name" + i, HorizontalAlignment.Left, Pin(Anchors.Top, new(-60f, y), new(440f, 52f)).Wide(Pin(Anchors.Top, new(column - 50f, wideY), new(280f, 52f))));
            scores[i] = Plain(engine, card, "Score" + i, HorizontalAlignment.Right, Pin(Anchors.Top, new(220f, y), new(140f, 52f)).Wide(Pin(Anchors.Top, new(column + 135f, wideY), new(110f, 52f))));
        }

        var status = Plain(engine, card, "Status", HorizontalAlignment.Center, Pin(Anchors.Top, new(0f, -420f), new(560f, 52f)).Wide(Pin(Anchors.Top, new(0f, -300f), new(760f, 52f))));
        // The status and the own line are sentences ("Aún no hay puntuaciones…"): they shrink rather than run out of their place.
        var own = Plain(engine, card, "Own", HorizontalAlignment.Center, Pin(Anchors.Bottom, new(0f, 150f), new(600f, 56f)).Wide(Pin(Anchors.Bottom, new(-190f, 56f), new(440f, 56f))));
        foreach (var line in new[] { status, own })
        {
            line.EnableAutoSizing = true;
            line.FontSizeMin = 20f;
            line.FontSizeMax = 30f;
        }

        own.Bold = true;
        // Its centre 52 above the card's bottom: half its height and a margin, so it sits inside the card.
        var close = ButtonWith(engine, card.SceneObject, "Close", "Cerrar", Palette.CoralDeep, At(Anchors.Bottom, new(0f, 52f), new(300f, 88f)).Wide(At(Anchors.BottomRight, new(-180f, 60f), new(280f, 88f))), ShapeNames.Cross).Button;
        close.OnClick.AddListener(panel.Close);
        GameScene.KeyHint(engine, close.SceneObject, "Esc", At(Anchors.TopRight, new(-40f, -12f), new(54f, 26f)), Palette.Card, Palette.CoralDeep);
        // Keyboard play: Escape closes, as the close control does; 1 to 4 pick a tab; the ring runs over the tabs and the close.
        window.AddComponent<EscapePresses>(e => e.Target = close);
        var focus = window.AddComponent<KeyboardFocus>(f => f.Buttons = [.. tabs.Select(t => t.SceneObject.GetComponent<Button>()!), close]);
        focus.Shortcuts = [Key.D1, Key.D2, Key.D3, Key.D4];
        focus.Highlight = ring;

        panel.Window = window;
        panel.Tabs = tabs;
        panel.Names = names;
        panel.Scores = scores;
        panel.Rows = rows;
        panel.Own = own;
        panel.Status = status;
        return panel;
    }

    // Names come from players: a label without markup shows them as they are.
    private static Label Plain(Engine engine, Image parent, string name, HorizontalAlignment align, Arranged place)
    {
        var o = engine.CreateObject(name, parent.SceneObject);
        place.ApplyTo(o);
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
