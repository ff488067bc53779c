using System.Numerics;
using Palabras.Game.Screens;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>
/// The game scene: its configuration from the settings, sound and music, and the menu's top — the
/// title, the sound button, the version and the store links.
/// </summary>
public static class GameScene
{
    public static void Build(Engine engine)
    {
        var configuration = engine.CreateObject("Configuration").AddComponent<GameConfiguration>();
        GameSettings.Apply(configuration, engine.Content);
        GameAudio.Build(engine);
        var services = PlatformServices.Build(engine);

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Background", Fill, Palette.Night).RaycastTarget = false;
        var menu = Panel(engine, canvas, "Menu");
        menu.AddComponent<UIBasePanel>();
        Text(engine, menu, "Title", "<b>Palabras</b>", 96f, Palette.Card, Top(0f, -140f, 640f, 140f));
        Text(engine, menu, "Subtitle", "Juega con el español", 36f, Palette.Gold, Top(0f, -290f, 640f, 60f));
        SoundButton(engine, canvas);
        Links(engine, menu);
        Version(engine, canvas);
        PlatformServices.LeaderboardButton(engine, canvas, services, Corner(0f, 1f, 70f, -60f, 84f, 84f));
        LeaderboardPanel.Build(engine, canvas);
        ConsentWindow.Build(engine, canvas);
    }

    /// <summary>The sound on/off button at the top right: the speaker while sound is on, the crossed speaker while off.</summary>
    public static ToggleSound SoundButton(Engine engine, SceneObject parent)
    {
        var body = Add(engine, parent, "Sound", Corner(1f, 1f, -70f, -60f, 84f, 84f), Palette.Card.WithAlpha(0.15f), ShapeNames.Circle);
        var button = body.SceneObject.AddComponent<Button>();
        var off = Add(engine, body, "Off", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, Palette.Card, ShapeNames.SpeakerOff);
        var on = Add(engine, body, "On", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, Palette.Card, ShapeNames.Speaker);
        off.RaycastTarget = false;
        on.RaycastTarget = false;
        off.SceneObject.AddComponent<ShownWhileHidden>(s => s.Other = on.SceneObject);
        var toggle = body.SceneObject.AddComponent<ToggleSound>(t => t.ButtonImage = on);
        button.OnClick.AddListener(toggle.ToggleSoundStatus);
        button.OnClick.AddListener(() => SoundManager.Instance?.Play(SoundLibrary.Click));
        return toggle;
    }

    /// <summary>The more-games and rate links at the foot of the menu.</summary>
    public static void Links(Engine engine, SceneObject menu)
    {
        var more = ButtonWith(engine, menu, "MoreGames", "Más juegos", Palette.Card.WithAlpha(0.16f), new Vector2(-160f, 150f), new Vector2(300f, 88f), ShapeNames.Play);
        more.SceneObject.AddComponent<MoreGamesButton>();
        more.OnClick.AddListener(more.SceneObject.AddComponent<OpenMoreGames>().Open);
        var rate = ButtonWith(engine, menu, "Rate", "Valorar", Palette.Card.WithAlpha(0.16f), new Vector2(160f, 150f), new Vector2(300f, 88f), ShapeNames.Star);
        rate.SceneObject.AddComponent<RateGameButton>();
        rate.OnClick.AddListener(rate.SceneObject.AddComponent<OpenRateGame>().Open);
    }

    /// <summary>The version label at the bottom of the canvas.</summary>
    public static Label Version(Engine engine, SceneObject parent)
    {
        var label = Text(engine, parent, "Version", "", 24f, Palette.Card.WithAlpha(0.5f), Bottom(0f, 40f, 300f, 36f));
        label.SceneObject.AddComponent<VersionTextLoader>();
        return label;
    }
}

/// <summary>Keeps its object's image shown exactly while another object is hidden (the sound button's two faces).</summary>
public sealed class ShownWhileHidden : Component
{
    public SceneObject? Other;

    private Image? _image;

    protected override void OnCreated() => _image = GetComponent<Image>();

    protected override void OnAfterFrame()
    {
        if (_image is not null && Other is not null)
            _image.Enabled = !Other.ActiveSelf;
    }
}
