using System.Collections.Concurrent;
using System.Globalization;
using Palabras.Platform;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// A bench for the ads: controls that ask the facade for an interstitial, a rewarded video and the
/// banner, a line of game time and music that stop while a full-screen ad is up, and the last log
/// lines. The pacing here is 5 seconds, so that a refused interstitial and a shown one both come up.
/// </summary>
internal static class AdsScene
{
    public const float PacingSeconds = 5f;

    private static readonly Color Night = new(0.12f, 0.16f, 0.29f);
    private static readonly Color Paper = new(1f, 0.973f, 0.925f);
    // Deep tones: the captions on them are small text.
    private static readonly Color Coral = Palette.CoralDeep;
    private static readonly Color Teal = Palette.TealDeep;
    private static readonly Color Violet = Palette.VioletDeep;
    private static readonly Color Sky = Palette.SkyDeep;

    public static void Register(Engine engine, string name) => engine.RegisterScene(name, Build);

    public static void Build(Engine engine)
    {
        var ads = engine.CreateObject("Ads");
        var manager = ads.AddComponent<AdsManager>();
        AdsManager.ApplySettings(manager, engine.Content);
        manager.SecondsBetweenAds = (int)PacingSeconds;
        ads.AddComponent<AdMob>();

        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        Picture(engine, canvasObject, "Background", Night, ShapeNames.Rect, Fill);
        Text(engine, canvasObject, "Title", "Anuncios", 60f, Paper, Pin(Anchors.Top, new(0f, -50f), new(640f, 90f)), bold: true);
        var status = Text(engine, canvasObject, "Status", "", 30f, Paper.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -140f), new(660f, 50f)));
        var bench = canvasObject.AddComponent<AdsBench>(b => b.Status = status);

        var buttons = new (string Name, string Caption, Color Color, Action Click)[]
        {
            ("Interstitial", "Intersticial", Coral, bench.Interstitial),
            ("Rewarded", "Anuncio con premio", Teal, bench.Rewarded),
            ("Banner", "Banner sí / no", Violet, bench.ToggleBanner),
            ("DestroyBanner", "Quitar banner", Sky, AdsManager.DestroyBanner),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, color, click) = buttons[i];
            // Landscape: the controls at the left, the log at the right.
            var place = Pin(Anchors.Top, new(0f, -220f - i * 118f), new(560f, 100f)).Wide(SceneKit.Column(0f, 0.5f, 40f, 110f - i * 118f, 100f));
            var body = Picture(engine, canvasObject, name, color, ShapeNames.Rounded, place, 50f, raycast: true);
            body.SceneObject.AddComponent<Button>().OnClick.AddListener(click);
            Text(engine, body.SceneObject, "Caption", caption, 36f, Paper, Fill, bold: true);
        }

        var logBack = Picture(engine, canvasObject, "Log", Color.Black.WithAlpha(0.3f), ShapeNames.Rounded, Pin(Anchors.Bottom, new(0f, 120f), new(680f, 470f)).Wide(SceneKit.Column(0.5f, 1f, 30f, -60f, 440f)), 20f);
        var lines = Text(engine, logBack.SceneObject, "Lines", "", 21f, Paper.WithAlpha(0.9f), Inset(new(18f, 14f)));
        lines.HorizontalAlignment = HorizontalAlignment.Left;
        lines.VerticalAlignment = VerticalAlignment.Top;
        canvasObject.AddComponent<AdsLogView>(v => v.Target = lines);
    }

    // The bench's pictures are decorations unless said: only its buttons catch the pointer.
    private static Image Picture(Engine engine, SceneObject parent, string name, Color color, string shape, Arranged place, float radius = 24f, bool raycast = false) =>
        UiFactory.Image(engine, parent, name, place, color, shape, radius, raycast);

    private static Label Text(Engine engine, SceneObject parent, string name, string text, float size, Color color, Placement place, bool bold = false) =>
        UiFactory.Label<Label>(engine, parent, name, text, size, color, place, bold: bold);

}

/// <summary>The bench's controls, its line of game time and rewards, and music on game time that pauses under an ad.</summary>
internal sealed class AdsBench : Component
{
    private AudioSource? _music;
    private bool _bannerOn;

    public Label? Status { get; set; }

    public int Rewards { get; private set; }

    protected override void OnCreated()
    {
        _music = SceneObject.AddComponent<AudioSource>(a =>
        {
            a.PlayOnCreation = false;
            a.Loop = true;
            a.Volume = 0.35f;
        });
        var queue = Engine.MainThread;
        Task.Run(() =>
        {
            var clip = SoundLibrary.Get(SoundLibrary.MenuMusic);
            queue.Post(() =>
            {
                if (_music.SceneObject.IsDestroyed)
                    return;
                _music.Clip = clip;
                _music.Play();
            });
        });
    }

    public void Interstitial()
    {
        var since = ClockTime - AdsManager.LastInterstitialTime;
        if (since <= AdsScene.PacingSeconds)
            Log.Info($"Banco: intersticial en pausa, faltan {AdsScene.PacingSeconds - since:0.0} s");
        AdsManager.ShowInsterstitial();
    }

    public void Rewarded() => AdsManager.ShowRewarded(watched =>
    {
        Rewards++;
        Log.Warning(watched ? "REWARDED VIDEO WATCHED" : "REWARDED VIDEO NOT WATCHED");
        AdsManager.ResetInterstitialTime();
    });

    public void ToggleBanner()
    {
        _bannerOn = !_bannerOn || AdMob.banner is not { IsDestroyed: false };
        AdsManager.EnableBanner(_bannerOn);
    }

    protected override void OnFrame()
    {
        if (Status is not null)
            Status.Text = string.Create(CultureInfo.InvariantCulture, $"Tiempo de juego {ClockTime:0.0} s · premios {Rewards}{(Clock.GamePaused ? " · en pausa" : "")}");
    }
}

/// <summary>Shows the last log lines; lines come from any thread and are drawn on the main thread.</summary>
internal sealed class AdsLogView : Component
{
    private const int Keep = 14;
    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly List<string> _lines = [];
    private IDisposable? _sink;

    public Label? Target { get; set; }

    protected override void OnCreated() => _sink = Log.Attach(line => _incoming.Enqueue($"{line.Level.ToString()[0]} {line.Text.Replace("\n", " · ", StringComparison.Ordinal)}"));

    protected override void OnDestroyed() => _sink?.Dispose();

    protected override void OnFrame()
    {
        var changed = false;
        while (_incoming.TryDequeue(out var line))
        {
            _lines.Add(line.Length > 64 ? line[..63] + "…" : line);
            changed = true;
        }

        if (!changed || Target is null)
            return;
        if (_lines.Count > Keep)
            _lines.RemoveRange(0, _lines.Count - Keep);
        Target.Text = string.Join("\n", _lines);
    }
}
