using System.Globalization;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The menu: the title, one button and best-score badge per category, the leaderboards, the store links.</summary>
internal static class MenuScreen
{
    public static void Build(Engine engine, SceneObject menu, MainMenuPanel panel, GameConfiguration configuration)
    {
        menu.AddComponent<MusicCue>();
        Text(engine, menu, "Title", "<b>Palabras</b>", 96f, Palette.Card, Pin(Anchors.Top, new(0f, -120f), new(560f, 140f)));
        Text(engine, menu, "Subtitle", "Elige una categoría", 36f, Palette.Gold, Pin(Anchors.Top, new(0f, -262f), new(600f, 56f)));

        // Behind the buttons, so the ring shows as a gold edge around the focused one.
        var ring = FocusRing(engine, menu);
        var buttons = new List<Button>();
        // One button per category of the table, at most the four the screen has room for.
        for (var i = 0; i < Math.Min(4, configuration.Data.Length); i++)
        {
            var index = i;
            var name = configuration.Data[i].Name.Length > 0 ? configuration.Data[i].Name : $"Categoría {i + 1}";
            // The caption leaves room for the badge at the right.
            var button = ButtonWith(engine, menu, "Category" + i, name, GameScene.CategoryColors[i], At(Anchors.Bottom, new(0f, 880f - i * 150f), new(600f, 124f)), GameScene.CategoryIcons[i], badgeRoom: 60f).Button;
            button.OnClick.AddListener(GameScene.Click);
            button.OnClick.AddListener(() => panel.Play(index));
            GameScene.KeyHint(engine, button.SceneObject, (i + 1).ToString(CultureInfo.InvariantCulture), At(Anchors.TopLeft, new(22f, -20f), new(34f, 30f)), Palette.Card, Palette.Deep(GameScene.CategoryColors[i]));
            Badge(engine, button.SceneObject, i);
            buttons.Add(button);
        }

        var more = StoreLink(engine, menu, "MoreGames", "Más juegos", -160f, ShapeNames.Play, configuration.AndroidMoreGames);
        more.SceneObject.AddComponent<MoreGamesButton>();
        more.OnClick.AddListener(more.SceneObject.AddComponent<OpenMoreGames>().Open);
        var rate = StoreLink(engine, menu, "Rate", "Valorar", 160f, ShapeNames.Star, configuration.AndroidRateGame);
        rate.SceneObject.AddComponent<RateGameButton>();
        rate.OnClick.AddListener(rate.SceneObject.AddComponent<OpenRateGame>().Open);
        buttons.Add(more);
        buttons.Add(rate);

        var focus = menu.AddComponent<KeyboardFocus>(f => f.Buttons = [.. buttons]);
        focus.Shortcuts = [Key.D1, Key.D2, Key.D3, Key.D4];
        focus.Highlight = ring;
        // Escape on the menu ends the game, as the window's close button does.
        menu.AddComponent<QuitOnEscape>();
    }

    /// <summary>A store link at the bottom, left or right of the middle; without an address it would open nothing, so it is not shown.</summary>
    private static Button StoreLink(Engine engine, SceneObject menu, string name, string caption, float x, string icon, string address)
    {
        var button = ButtonWith(engine, menu, name, caption, Palette.Card.WithAlpha(0.14f), At(Anchors.Bottom, new(x, 170f), new(300f, 84f)), icon).Button;
        button.OnClick.AddListener(GameScene.Click);
        button.SceneObject.SetActive(address.Trim().Length > 0);
        return button;
    }

    /// <summary>The best-score badge at the right of a category button: a trophy and the score, or an empty star; or "No disponible".</summary>
    private static void Badge(Engine engine, SceneObject button, int index)
    {
        var badge = Group(engine, button, "Badge", At(Anchors.Right, new(-72f, 0f), new(110f, 90f)));
        var withScore = Group(engine, badge, "Score", Fill);
        Add(engine, withScore, "Trophy", At(Anchors.Top, new(0f, -20f), new(36f, 36f)), Palette.Gold, ShapeNames.Trophy, raycast: false);
        // Large enough to read on the category's colour.
        var score = Text(engine, withScore, "Value", "0", 40f, Palette.Card, At(Anchors.Bottom, new(0f, 24f), new(110f, 48f)), bold: true);
        var noScore = Add(engine, badge, "NoScore", At(Anchors.Center, new(0f, 0f), new(46f, 46f)), Palette.Card.WithAlpha(0.75f), ShapeNames.StarEmpty, raycast: false);
        noScore.Thickness = 5f;
        var unavailable = Text(engine, button, "Unavailable", "<b>No disponible</b>", 24f, Palette.Card, At(Anchors.BottomRight, new(-90f, 20f), new(170f, 30f)));
        badge.AddComponent<MenuCategoryData>(m =>
        {
            m.CategoryIndex = index;
            m.IconScore = withScore;
            m.IconNoScore = noScore.SceneObject;
            m.ScoreText = score;
            m.Unavailable = unavailable.SceneObject;
        });
    }
}
