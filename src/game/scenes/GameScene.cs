using Assets.Code;
using Assets.Code.Sound;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// The game scene: configuration, sound and music, ads, and the screens — the menu, the countdown,
/// the play screen, the results and the rate prompt — wired together, with the authored animations
/// that call the round back.
/// </summary>
internal static class GameScene
{
    /// <summary>The category table: names where the settings name none, colours and icons, in the categories' order.</summary>
    public static readonly string[] CategoryNames = ["Gramática", "Sinónimos", "Antónimos", "Definiciones"];
    public static readonly string[] CategoryIcons = [ShapeNames.Tip, ShapeNames.Star, ShapeNames.Ring, ShapeNames.Trophy];
    public static readonly Color[] CategoryColors = [Palette.Coral, Palette.Teal, Palette.Violet, Palette.Sky];

    public static void Build(Engine engine)
    {
        var configuration = engine.CreateObject("Configuration").AddComponent<GameConfiguration>();
        GameConfiguration.ApplySettings(configuration, engine.Content);
        GameAudio.Build(engine);
        var ads = engine.CreateObject("Ads");
        AdsManager.ApplySettings(ads.AddComponent<AdsManager>(), engine.Content);
        ads.AddComponent<AdMob>();
        var services = ServicesObject.Build(engine);

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Background", Fill, Palette.Night, raycast: false);

        var menu = Panel(engine, canvas, "Menu");
        var game = Panel(engine, canvas, "Game");
        var wait = Panel(engine, game, "Wait");
        var play = Panel(engine, game, "Play");
        var results = Panel(engine, canvas, "Results");
        var rate = Panel(engine, canvas, "Rate");
        var report = Panel(engine, canvas, "Report");

        var menuPanel = menu.AddComponent<MainMenuPanel>();
        var gamePanel = game.AddComponent<GamePanel>();
        var waitPanel = wait.AddComponent<WaitPanel>();
        var playPanel = play.AddComponent<PlayPanel>();
        var resultsPanel = results.AddComponent<ResultsPanel>();
        var ratePanel = rate.AddComponent<RatePanel>();
        var reportPanel = report.AddComponent<ReportPanel>();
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
        ResultsScreen.Build(engine, results, resultsPanel, reportPanel, playPanel);
        RateScreen.Build(engine, rate, ratePanel);
        ReportScreen.Build(engine, report, reportPanel);
        foreach (var hidden in new[] { game, wait, play, results, rate, report })
            hidden.SetActive(false);

        SoundButton(engine, canvas);
        Version(engine, menu);
        LeaderboardScreen.Button(engine, menu, services, At(Anchors.TopLeft, new(64f, -64f), new(84f, 84f)));
        LeaderboardScreen.Build(engine, canvas);
        var launcher = menu.GetComponent<ReviewLauncher>();
        launcher?.Progress = ProgressScreen.Build(engine, canvas, configuration);
        resultsPanel.Review = launcher;
        NameDialog.Build(engine, canvas);
        SettingsScreen.Button(engine, menu, SettingsScreen.Build(engine, canvas), At(Anchors.Top, new(0f, -64f), new(250f, 76f)).Wide(At(Anchors.TopRight, new(-120f, -150f), new(200f, 64f))));

        // The fade covers the screens, so it comes after them in drawing order; the consent window,
        // shown once at the start, comes last of all.
        var cover = Add(engine, canvas, "Fade", Fill, Palette.Night, raycast: true);
        canvas.AddComponent<TransitionManager>(m =>
        {
            m.TransitionImage = cover;
            m.OffColor = Palette.Night.WithAlpha(0f);
            m.OnColor = Palette.Night;
        });
        ConsentWindow.Build(engine, canvas);
        SaveNotice(engine, canvas);
        LinkNotice(engine, canvas);
    }

    /// <summary>The line that says a link could not be opened, over everything for a moment.</summary>
    private static void LinkNotice(Engine engine, SceneObject canvas)
    {
        var pill = Add(engine, canvas, "LinkProblem", At(Anchors.Bottom, new(0f, 300f), new(620f, 84f)), Palette.Ink, ShapeNames.Rounded, 42f, raycast: false);
        var text = Text(engine, pill, "Text", "", 30f, Palette.Card, Inset(new(40f, 10f)), autoSize: (18f, 30f));
        pill.SceneObject.AddComponent<LinkProblemNotice>(n => n.Text = text);
    }

    /// <summary>The line that tells the player the game could not store what it should, over everything for a moment.</summary>
    private static void SaveNotice(Engine engine, SceneObject canvas)
    {
        var pill = Add(engine, canvas, "SaveProblem", At(Anchors.Bottom, new(0f, 170f), new(660f, 110f)), Palette.Red, ShapeNames.Rounded, 36f, raycast: false);
        var text = Text(engine, pill, "Text", "", 28f, Palette.Card, Inset(new(40f, 16f)), autoSize: (16f, 28f));
        pill.SceneObject.AddComponent<SaveProblemNotice>(n => n.Text = text);
    }

    /// <summary>The sound on/off button at the top right: the speaker while sound is on, the crossed speaker while off.</summary>
    public static ToggleSound SoundButton(Engine engine, SceneObject parent)
    {
        var (button, on) = SoundButtonFaces(engine, parent, At(Anchors.TopRight, new(-64f, -64f), new(84f, 84f)));
        var toggle = button.SceneObject.AddComponent<ToggleSound>(t => t.ButtonImage = on);
        button.OnClick.AddListener(toggle.ToggleSoundStatus);
        button.OnClick.AddListener(Click);
        return toggle;
    }

    /// <summary>
    /// The sound button's look: a round button with two faces, the speaker ("On") and, shown while
    /// that face is hidden, the crossed speaker ("Off"). The caller decides what it switches.
    /// </summary>
    public static (Button Button, Image On) SoundButtonFaces(Engine engine, SceneObject parent, Placement place)
    {
        var body = Add(engine, parent, "Sound", place, Palette.Card.WithAlpha(0.15f), ShapeNames.Circle);
        var button = body.SceneObject.AddComponent<Button>();
        var off = Add(engine, body, "Off", Inset(new(16f, 16f)), Palette.Card, ShapeNames.SpeakerOff, raycast: false);
        var on = Add(engine, body, "On", Inset(new(16f, 16f)), Palette.Card, ShapeNames.Speaker, raycast: false);
        off.SceneObject.AddComponent<ShownWhileHidden>(s => s.Other = on.SceneObject);
        return (button, on);
    }

    /// <summary>The version label at the bottom of the menu.</summary>
    public static Label Version(Engine engine, SceneObject parent)
    {
        var label = Text(engine, parent, "Version", "", 24f, Palette.Card.WithAlpha(0.5f), Pin(Anchors.Bottom, new(0f, 24f), new(300f, 36f)));
        label.SceneObject.AddComponent<VersionTextLoader>();
        return label;
    }

    /// <summary>The interface click, for buttons that make no sound of their own.</summary>
    public static void Click() => SoundManager.Instance?.Play(SoundLibrary.Click);

    /// <summary>A small key hint ("1", "Esc") in a pill at a corner of a control; its text fits the pill, up to <paramref name="largest"/>.</summary>
    public static RichTextLabel KeyHint(Engine engine, SceneObject parent, string key, Arranged place, Color back, Color ink, float largest = 22f)
    {
        var pill = Add(engine, parent, "Key", place, back, ShapeNames.Rounded, 14f, raycast: false);
        return Text(engine, pill, "Text", "<b>" + key + "</b>", 22f, ink, Fill, autoSize: (12f, largest));
    }

    /// <summary>The curve of a constant value over a clip.</summary>
    internal static AnimationCurve Hold(float value, float until = 0.01f) => AnimationCurve.Constant(0f, until, value);
}

/// <summary>Keeps its object's image shown exactly while another object is hidden (the sound button's two faces).</summary>
internal sealed class ShownWhileHidden : Component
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
internal sealed class MusicCue : Component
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
