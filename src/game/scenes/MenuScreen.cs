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
        // Portrait: a column of categories under the title. Landscape: a 2×2 grid under it, the other controls at the edges.
        Text(engine, menu, "Title", "<b>Palabras</b>", 96f, Palette.Card, Pin(Anchors.Top, new(0f, -120f), new(560f, 140f)).Wide(Pin(Anchors.Top, new(0f, -28f), new(560f, 110f))));
        Text(engine, menu, "Subtitle", "Elige una categoría", 36f, Palette.Gold, Pin(Anchors.Top, new(0f, -262f), new(600f, 56f)).Wide(Pin(Anchors.Top, new(0f, -145f), new(600f, 40f))));

        // Behind the buttons, so the ring shows as a gold edge around the focused one.
        var ring = FocusRing(engine, menu);
        var buttons = new List<Button>();
        // One button per category of the table, at most the four the screen has room for; under them the
        // level, the review and progress entries and the store links.
        for (var i = 0; i < Math.Min(4, configuration.Data.Length); i++)
        {
            var index = i;
            var name = configuration.Data[i].Name.Length > 0 ? configuration.Data[i].Name : $"Categoría {i + 1}";
            // The caption leaves room for the badge at the right.
            var place = At(Anchors.Bottom, new(0f, 896f - i * 134f), new(600f, 112f))
                .Wide(At(Anchors.Center, new(i % 2 == 0 ? -223f : 223f, i < 2 ? 97f : -21f), new(430f, 104f)));
            var button = ButtonWith(engine, menu, "Category" + i, name, GameScene.CategoryColors[i], place, GameScene.CategoryIcons[i], badgeRoom: 60f, wideBadgeRoom: 40f).Button;
            button.OnClick.AddListener(GameScene.Click);
            button.OnClick.AddListener(() => panel.Play(index));
            GameScene.KeyHint(engine, button.SceneObject, (i + 1).ToString(CultureInfo.InvariantCulture), At(Anchors.TopLeft, new(22f, -20f), new(34f, 30f)), Palette.Card, Palette.Deep(GameScene.CategoryColors[i]));
            Badge(engine, button.SceneObject, i);
            buttons.Add(button);
        }

        var shortcuts = buttons.Select((_, i) => Key.D1 + i).ToList();
        var badges = menu.GetComponentsInChildren<MenuCategoryData>(includeInactive: true);
        buttons.Add(LevelButton(engine, menu, [.. badges]));
        var (review, progress, launcher) = ProgressScreen.Entries(engine, menu, panel);
        buttons.Add(review);
        buttons.Add(progress);
        // The level's key, then the review's and the progress screen's, follow the categories' keys, as their buttons do.
        shortcuts.AddRange([Key.N, Key.R, Key.P]);

        var more = StoreLink(engine, menu, "MoreGames", "Más juegos", -1f, ShapeNames.Play, configuration.AndroidMoreGames);
        more.SceneObject.AddComponent<MoreGamesButton>();
        more.OnClick.AddListener(more.SceneObject.AddComponent<OpenMoreGames>().Open);
        var rate = StoreLink(engine, menu, "Rate", "Valorar", 1f, ShapeNames.Star, configuration.AndroidRateGame);
        rate.SceneObject.AddComponent<RateGameButton>();
        rate.OnClick.AddListener(rate.SceneObject.AddComponent<OpenRateGame>().Open);
        buttons.Add(more);
        buttons.Add(rate);
        ProgressScreen.Notice(engine, menu, launcher);

        var focus = menu.AddComponent<KeyboardFocus>(f => f.Buttons = [.. buttons]);
        focus.Shortcuts = [.. shortcuts];
        focus.Highlight = ring;
        // Escape on the menu ends the game, as the window's close button does.
        menu.AddComponent<QuitOnEscape>();
    }

    /// <summary>The level control under the categories: three marks of difficulty, "Nivel: …", the key N; a press moves to the next level.</summary>
    private static Button LevelButton(Engine engine, SceneObject menu, MenuCategoryData[] badges)
    {
        // Landscape: under the grid, over the review and progress entries.
        var body = Add(engine, menu, "Level", At(Anchors.Bottom, new(0f, 380f), new(600f, 80f)).Wide(At(Anchors.Bottom, new(0f, 239f), new(560f, 72f))), Palette.Card.WithAlpha(0.14f), ShapeNames.Rounded, 40f);
        var button = body.SceneObject.AddComponent<Button>();
        var marks = Group(engine, body.SceneObject, "Marks", Pin(Anchors.Left, new(50f, 0f), new(54f, 44f)));
        var bars = new Image[3];
        for (var i = 0; i < bars.Length; i++)
        {
            var height = 16f + i * 14f;
            bars[i] = Add(engine, marks, "Mark" + i, Pin(Anchors.BottomLeft, new(i * 19f, 0f), new(14f, height)), Palette.Gold, ShapeNames.Rounded, 4f, raycast: false);
        }

        var caption = Text(engine, body, "Caption", "Nivel: <b>Todos los niveles</b>", 30f, Palette.Card, Inset(new(120f, 0f), offset: new(20f, 0f)), autoSize: (18f, 30f));
        GameScene.KeyHint(engine, body.SceneObject, "N", At(Anchors.TopLeft, new(22f, -18f), new(34f, 30f)), Palette.Card, Palette.Night);
        var choice = body.SceneObject.AddComponent<LevelChoice>(c =>
        {
            c.Caption = caption;
            c.Marks = bars;
            c.Badges = badges;
        });
        button.OnClick.AddListener(GameScene.Click);
        button.OnClick.AddListener(choice.Next);
        return button;
    }

    /// <summary>
    /// A store link at the bottom, left (<paramref name="side"/> -1) or right (1) of the middle, or in a wide
    /// window in that bottom corner; without an address it would open nothing, so it is not shown.
    /// </summary>
    private static Button StoreLink(Engine engine, SceneObject menu, string name, string caption, float side, string icon, string address)
    {
        var place = At(Anchors.Bottom, new(side * 160f, 170f), new(300f, 84f))
            .Wide(At(side < 0f ? Anchors.BottomLeft : Anchors.BottomRight, new(side * -190f, 56f), new(300f, 72f)));
        var button = ButtonWith(engine, menu, name, caption, Palette.Card.WithAlpha(0.14f), place, icon).Button;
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
