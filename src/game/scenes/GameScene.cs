using System.Numerics;
using Assets.Code;
using Assets.Code.Sound;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>
/// The game scene: configuration, sound and music, ads, and the screens — the menu, the countdown,
/// the play screen, the results and the rate prompt — wired together, with the authored animations
/// that call the round back.
/// </summary>
public static class GameScene
{
    public static readonly string[] CategoryIcons = [ShapeNames.Tip, ShapeNames.Star, ShapeNames.Ring, ShapeNames.Trophy];
    public static readonly Color[] CategoryColors = [Palette.Coral, Palette.Teal, Palette.Violet, Palette.Sky];

    public static void Build(Engine engine)
    {
        var configuration = engine.CreateObject("Configuration").AddComponent<GameConfiguration>();
        GameSettings.Apply(configuration, engine.Content);
        GameAudio.Build(engine);
        var ads = engine.CreateObject("Ads");
        AdsManager.ApplySettings(ads.AddComponent<AdsManager>(), engine.Content);
        ads.AddComponent<AdMob>();
        var services = ServicesObject.Build(engine);

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Background", Fill, Palette.Night).RaycastTarget = false;

        var menu = Panel(engine, canvas, "Menu");
        var game = Panel(engine, canvas, "Game");
        var wait = Panel(engine, game, "Wait");
        var play = Panel(engine, game, "Play");
        var results = Panel(engine, canvas, "Results");
        var rate = Panel(engine, canvas, "Rate");

        var menuPanel = menu.AddComponent<MainMenuPanel>();
        var gamePanel = game.AddComponent<GamePanel>();
        var waitPanel = wait.AddComponent<WaitPanel>();
        var playPanel = play.AddComponent<PlayPanel>();
        var resultsPanel = results.AddComponent<ResultsPanel>();
        var ratePanel = rate.AddComponent<RatePanel>();
        menuPanel.GamePanelReference = gamePanel;
        gamePanel.WaitWindow = waitPanel;
        gamePanel.PlayWindow = playPanel;
        waitPanel.GamePanel = playPanel;
        playPanel.MainMenuWindow = menuPanel;
        playPanel.ResultsWindow = resultsPanel;
        resultsPanel.GameWindow = gamePanel;
        resultsPanel.PlayWindow = playPanel;
        resultsPanel.MainMenuWindow = menuPanel;
        resultsPanel.RateWindow = ratePanel;

        MenuScreen.Build(engine, menu, menuPanel, configuration);
        WaitScreen.Build(engine, wait, waitPanel);
        PlayScreen.Build(engine, play, playPanel);
        ResultsScreen.Build(engine, results, resultsPanel);
        RateScreen.Build(engine, rate, ratePanel);
        foreach (var hidden in new[] { game, wait, play, results, rate })
            hidden.SetActive(false);

        SoundButton(engine, canvas);
        Version(engine, menu);
        LeaderboardScreen.Button(engine, menu, services, Corner(0f, 1f, 64f, -64f, 84f, 84f));
        LeaderboardScreen.Build(engine, canvas);
        NameDialog.Build(engine, canvas);

        // The fade covers the screens, so it comes after them in drawing order; the consent window,
        // shown once at the start, comes last of all.
        var cover = Add(engine, canvas, "Fade", Fill, Palette.Night);
        cover.RaycastTarget = true;
        canvas.AddComponent<TransitionManager>(m =>
        {
            m.TransitionImage = cover;
            m.OffColor = Palette.Night.WithAlpha(0f);
            m.OnColor = Palette.Night;
        });
        ConsentWindow.Build(engine, canvas);
    }

    /// <summary>The sound on/off button at the top right: the speaker while sound is on, the crossed speaker while off.</summary>
    public static ToggleSound SoundButton(Engine engine, SceneObject parent)
    {
        var body = Add(engine, parent, "Sound", Corner(1f, 1f, -64f, -64f, 84f, 84f), Palette.Card.WithAlpha(0.15f), ShapeNames.Circle);
        var button = body.SceneObject.AddComponent<Button>();
        var off = Add(engine, body, "Off", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, Palette.Card, ShapeNames.SpeakerOff);
        var on = Add(engine, body, "On", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, Palette.Card, ShapeNames.Speaker);
        off.RaycastTarget = false;
        on.RaycastTarget = false;
        off.SceneObject.AddComponent<ShownWhileHidden>(s => s.Other = on.SceneObject);
        var toggle = body.SceneObject.AddComponent<ToggleSound>(t => t.ButtonImage = on);
        button.OnClick.AddListener(toggle.ToggleSoundStatus);
        button.OnClick.AddListener(Click);
        return toggle;
    }

    /// <summary>The version label at the bottom of the menu.</summary>
    public static Label Version(Engine engine, SceneObject parent)
    {
        var label = Text(engine, parent, "Version", "", 24f, Palette.Card.WithAlpha(0.5f), Bottom(0f, 24f, 300f, 36f));
        label.SceneObject.AddComponent<VersionTextLoader>();
        return label;
    }

    /// <summary>The interface click, for buttons that make no sound of their own.</summary>
    public static void Click() => SoundManager.Instance?.Play(SoundLibrary.Click);

    /// <summary>A small key hint ("1", "Esc") in a pill at a corner of a control.</summary>
    public static RichTextLabel KeyHint(Engine engine, SceneObject parent, string key, Action<Transform> place, Color back, Color ink)
    {
        var pill = Add(engine, parent, "Key", place, back, ShapeNames.Rounded, 14f);
        pill.RaycastTarget = false;
        var label = Text(engine, pill, "Text", "<b>" + key + "</b>", 22f, ink, t => { t.Stretch = true; t.Size = Vector2.Zero; });
        label.EnableAutoSizing = true;
        label.FontSizeMax = 22f;
        label.FontSizeMin = 12f;
        return label;
    }

    /// <summary>The curve of a constant value over a clip.</summary>
    internal static AnimationCurve Hold(float value, float until = 0.01f) => AnimationCurve.Constant(0f, until, value);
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

/// <summary>Switches the music when its screen opens: the menu's track, or a drawn game track.</summary>
public sealed class MusicCue : Component
{
    public bool GameTrack;

    protected override void OnEnabled()
    {
        if (ServiceGrid.Request<MusicManager>() is not { } music)
            return;
        if (GameTrack)
            music.PlayGameTrack();
        else
            music.PlayMenuTrack();
    }
}
