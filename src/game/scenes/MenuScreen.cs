using System.Numerics;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>The menu: the title, one button and best-score badge per category, the leaderboards, the store links.</summary>
public static class MenuScreen
{
    public static void Build(Engine engine, SceneObject menu, MainMenuPanel panel, GameConfiguration configuration)
    {
        menu.AddComponent<MusicCue>();
        Text(engine, menu, "Title", "<b>Palabras</b>", 96f, Palette.Card, Top(0f, -120f, 560f, 140f));
        Text(engine, menu, "Subtitle", "Elige una categoría", 36f, Palette.Gold, Top(0f, -262f, 600f, 56f));

        // Behind the buttons, so the ring shows as a gold edge around the focused one.
        var ring = FocusRing(engine, menu);
        var buttons = new List<Button>();
        // One button per category of the table, at most the four the screen has room for.
        for (var i = 0; i < Math.Min(4, configuration.Data.Length); i++)
        {
            var index = i;
            var name = configuration.Data[i].Name.Length > 0 ? configuration.Data[i].Name : $"Categoría {i + 1}";
            var button = ButtonWith(engine, menu, "Category" + i, name, GameScene.CategoryColors[i], new Vector2(0f, 880f - i * 150f), new Vector2(600f, 124f), GameScene.CategoryIcons[i]);
            // The caption leaves room for the badge at the right.
            var caption = button.SceneObject.Find("Caption")!.Transform;
            caption.Size = new Vector2(124f * 0.65f + 60f, 0f);
            caption.AnchoredPosition = new Vector2(124f * 0.3f - 60f, 0f);
            button.OnClick.AddListener(GameScene.Click);
            button.OnClick.AddListener(() => panel.Play(index));
            GameScene.KeyHint(engine, button.SceneObject, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Corner(0f, 1f, 22f, -20f, 34f, 30f), Palette.Card, GameScene.CategoryColors[i]);
            Badge(engine, button.SceneObject, i);
            buttons.Add(button);
        }

        var more = ButtonWith(engine, menu, "MoreGames", "Más juegos", Palette.Card.WithAlpha(0.14f), new Vector2(-160f, 170f), new Vector2(300f, 84f), ShapeNames.Play);
        more.SceneObject.AddComponent<MoreGamesButton>();
        more.OnClick.AddListener(GameScene.Click);
        more.OnClick.AddListener(more.SceneObject.AddComponent<OpenMoreGames>().Open);
        var rate = ButtonWith(engine, menu, "Rate", "Valorar", Palette.Card.WithAlpha(0.14f), new Vector2(160f, 170f), new Vector2(300f, 84f), ShapeNames.Star);
        rate.SceneObject.AddComponent<RateGameButton>();
        rate.OnClick.AddListener(GameScene.Click);
        rate.OnClick.AddListener(rate.SceneObject.AddComponent<OpenRateGame>().Open);

        // A store link without an address would open nothing: it is not shown.
        more.SceneObject.SetActive(configuration.AndroidMoreGames.Trim().Length > 0);
        rate.SceneObject.SetActive(configuration.AndroidRateGame.Trim().Length > 0);
        buttons.Add(more);
        buttons.Add(rate);
        var focus = menu.AddComponent<KeyboardFocus>(f => f.Buttons = [.. buttons]);
        focus.Shortcuts = [Key.D1, Key.D2, Key.D3, Key.D4];
        focus.Highlight = ring;
        // Escape on the menu ends the game, as the window's close button does.
        menu.AddComponent<QuitOnEscape>();
    }

    /// <summary>The best-score badge at the right of a category button: a trophy and the score, or an empty star; or "No disponible".</summary>
    private static void Badge(Engine engine, SceneObject button, int index)
    {
        var badge = engine.CreateObject("Badge", button);
        Corner(1f, 0.5f, -72f, 0f, 110f, 90f)(badge.Transform);
        var withScore = engine.CreateObject("Score", badge);
        Fill(withScore.Transform);
        Add(engine, withScore, "Trophy", Corner(0.5f, 1f, 0f, -24f, 40f, 40f), Palette.Gold, ShapeNames.Trophy).RaycastTarget = false;
        var score = Text(engine, withScore, "Value", "0", 30f, Palette.Card, Corner(0.5f, 0f, 0f, 22f, 110f, 40f));
        var noScore = Add(engine, badge, "NoScore", Corner(0.5f, 0.5f, 0f, 0f, 46f, 46f), Palette.Card.WithAlpha(0.75f), ShapeNames.StarEmpty);
        noScore.RaycastTarget = false;
        noScore.Thickness = 5f;
        var unavailable = Text(engine, button, "Unavailable", "<b>No disponible</b>", 24f, Palette.Card, Corner(1f, 0f, -90f, 20f, 170f, 30f));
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
