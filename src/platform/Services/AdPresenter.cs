using System.Numerics;

namespace Palabras.Platform;

/// <summary>
/// Draws the local network's ads over the game, on a canvas above every other: a dimming curtain
/// while the network answers, an interstitial card that can be closed after a few seconds, a rewarded
/// "video" whose progress bar earns the reward at its end, and banner strips. A full-screen ad pauses
/// the game underneath (game time, its music, its input) from the show request to the close, and
/// runs on unscaled time itself; a network that does not answer in time, or an overlay that goes
/// away, gives the game back with a warning. Main thread only.
/// </summary>
public sealed class AdPresenter : Component
{
    public enum Kind
    {
        Interstitial,
        Rewarded,
        BannerContent,
    }

    private enum State
    {
        Idle,
        Waiting,
        Showing,
    }

    /// <summary>The overlay canvas's sorting order: above every canvas of the game.</summary>
    public const int SortingOrder = 30_000;

    /// <summary>Canvas units per density-independent unit: the canvas is 720 wide, a phone about 360 dp.</summary>
    public const float CanvasUnitsPerDp = 2f;

    /// <summary>The strip of a smart banner, in canvas units (50 dp).</summary>
    public const float SmartBannerHeight = 100f;

    private static readonly Color Paper = new(1f, 0.973f, 0.925f);
    private static readonly Color Ink = new(0.17f, 0.18f, 0.26f);
    private static readonly Color Night = new(0.08f, 0.1f, 0.17f);
    private static readonly Color Accent = new(0.94f, 0.44f, 0.42f);

    private readonly Dictionary<LocalBannerView, SceneObject> _strips = [];
    private LocalAdNetworkSettings _settings = new();
    private SceneObject _fullScreen = null!;
    private SceneObject _loading = null!;
    private SceneObject _card = null!;
    private Image _cardIcon = null!;
    private Label _cardTitle = null!;
    private Label _cardBody = null!;
    private Label _cardTag = null!;
    private Button _cardClose = null!;
    private Image _cardCross = null!;
    private Label _cardCountdown = null!;
    private SceneObject _video = null!;
    private Image _videoIcon = null!;
    private Label _videoTitle = null!;
    private Label _videoBody = null!;
    private Label _videoRemaining = null!;
    private Image _progress = null!;
    private SceneObject _bannerLayer = null!;

    private State _state;
    private int _session;
    private Kind _kind;
    private Action<bool>? _closed;
    private float _since;
    private bool _earned;
    private bool _pausedBefore;

    /// <summary>A full-screen ad is up, or asked for and awaiting the network.</summary>
    public bool IsOpen => _state != State.Idle;

    /// <summary>The full-screen ad is drawn (the network answered).</summary>
    public bool IsShowing => _state == State.Showing;

    public Kind OpenKind => _kind;

    /// <summary>The open rewarded video has run to its end.</summary>
    public bool RewardReached => _earned;

    /// <summary>Whether the open ad's close control takes a click now.</summary>
    public bool CanClose => _state == State.Showing && (_kind == Kind.Rewarded ? true : _cardClose.Interactable);

    /// <summary>The modal layer of full-screen ads.</summary>
    public SceneObject FullScreen => _fullScreen;

    /// <summary>The close control of what is open now.</summary>
    public Button? CloseControl => _state != State.Showing ? null : _kind == Kind.Rewarded ? _video.Find("Close")?.GetComponent<Button>() : _cardClose;

    /// <summary>The strip drawn for a banner view, if any.</summary>
    public SceneObject? StripOf(IBannerView banner) => banner is LocalBannerView v && _strips.TryGetValue(v, out var s) ? s : null;

    /// <summary>Makes the overlay: a root canvas that survives scene loads and runs on unscaled time.</summary>
    public static AdPresenter Create(Engine engine, LocalAdNetworkSettings settings)
    {
        AdPresenter presenter = null!;
        engine.Build(() =>
        {
            var root = engine.CreateObject("AdOverlay");
            root.SurvivesSceneLoad = true;
            root.TimeMode = TimeMode.Unscaled;
            root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
            presenter = root.AddComponent<AdPresenter>(p => p._settings = settings);
            presenter.BuildViews(engine, root);
        });
        return presenter;
    }

    /// <summary>Covers the game with the curtain and pauses it; the ad appears on <see cref="Answer"/>. Returns the session the answer must name.</summary>
    internal int Open(Kind kind, HouseAd ad, Action<bool> closed)
    {
        _session++;
        _state = State.Waiting;
        _kind = kind;
        _closed = closed;
        _since = ClockTime;
        _earned = false;
        _pausedBefore = Clock.GamePaused;
        Clock.GamePaused = true;
        Fill(kind, ad);
        _fullScreen.SetActive(true);
        _loading.SetActive(true);
        _card.SetActive(false);
        _video.SetActive(false);
        Engine.Input.PushModal(_fullScreen);
        return _session;
    }

    /// <summary>The network answered the show of <paramref name="session"/>: the ad appears, unless that show already ended.</summary>
    internal void Answer(int session)
    {
        if (session != _session || _state != State.Waiting)
            return;
        _state = State.Showing;
        _since = ClockTime;
        _loading.SetActive(false);
        _card.SetActive(_kind != Kind.Rewarded);
        _video.SetActive(_kind == Kind.Rewarded);
        Present();
    }

    /// <summary>The close control: ends the ad and raises its close (with the reward if the video ran to its end).</summary>
    public void Close()
    {
        if (CanClose)
            Finish(raise: true);
    }

    internal void UpdateBanner(LocalBannerView view)
    {
        if (view.IsDestroyed)
        {
            if (_strips.Remove(view, out var gone))
                Engine.Destroy(gone);
            return;
        }

        if (!_strips.TryGetValue(view, out var strip))
        {
            if (!view.IsVisible)
                return;
            strip = BuildStrip(view);
            _strips[view] = strip;
        }

        if (view.Content is { } content)
        {
            strip.Find("Title")!.GetComponent<Label>()!.Text = content.Title;
            strip.Find("Icon")!.GetComponent<Image>()!.Sprite = content.Shape;
            strip.Find("Icon")!.GetComponent<Image>()!.Color = content.Color;
        }

        Place(strip.Transform, view);
        strip.SetActive(view.IsVisible);
    }

    protected override void OnFrame()
    {
        switch (_state)
        {
            case State.Waiting when ClockTime - _since >= _settings.ShowTimeout:
                Log.Warning($"The ad network did not answer within {_settings.ShowTimeout} s: the {Describe(_kind)} is dropped and the game goes on.");
                Finish(raise: false);
                break;
            case State.Showing:
                Present();
                break;
        }
    }

    // Deactivated or destroyed with an ad up (a scene that takes the overlay with it): the game must not stay paused.
    protected override void OnDisabled()
    {
        if (_state == State.Idle)
            return;
        Log.Warning($"The ad overlay went away with a {Describe(_kind)} open: the game goes on.");
        Finish(raise: false);
    }

    private void Present()
    {
        var elapsed = ClockTime - _since;
        if (_kind == Kind.Rewarded)
        {
            var duration = _settings.RewardedDuration;
            var progress = Math.Clamp(elapsed / duration, 0f, 1f);
            _progress.FillAmount = progress;
            if (progress >= 1f)
                _earned = true;
            _videoRemaining.Text = _earned ? "¡Premio conseguido! Ya puedes cerrar el anuncio." : $"El premio llega en {Math.Max(1, (int)MathF.Ceiling(duration - elapsed))} s · si cierras ahora, no hay premio";
            var pulse = 1f + 0.06f * MathF.Sin(elapsed * 5f);
            _videoIcon.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
            _videoIcon.Transform.LocalRotationZDegrees = elapsed * 30f;
            return;
        }

        var remaining = _settings.InterstitialCloseDelay - elapsed;
        var closable = remaining <= 0f;
        _cardClose.Interactable = closable;
        _cardCross.SceneObject.SetActive(closable);
        _cardCountdown.SceneObject.SetActive(!closable);
        if (!closable)
            _cardCountdown.Text = ((int)MathF.Ceiling(remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Finish(bool raise)
    {
        var closed = _closed;
        var earned = _earned && _kind == Kind.Rewarded;
        _state = State.Idle;
        _closed = null;
        _earned = false;
        Engine.Input.PopModal(_fullScreen);
        Clock.GamePaused = _pausedBefore;
        if (!_fullScreen.IsDestroyed)
            _fullScreen.SetActive(false);
        if (raise)
            closed?.Invoke(earned);
    }

    private void Fill(Kind kind, HouseAd ad)
    {
        if (kind == Kind.Rewarded)
        {
            _videoTitle.Text = ad.Title;
            _videoBody.Text = ad.Body;
            _videoIcon.Sprite = ad.Shape;
            _videoIcon.Color = ad.Color;
            _progress.FillAmount = 0f;
            _progress.Color = ad.Color;
            return;
        }

        _cardTag.Text = kind == Kind.BannerContent ? "Anuncio · banner" : "Anuncio";
        _cardTitle.Text = ad.Title;
        _cardBody.Text = ad.Body;
        _cardIcon.Sprite = ad.Shape;
        _cardIcon.Color = ad.Color;
        _cardClose.Interactable = false;
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Interstitial => "interstitial",
        Kind.Rewarded => "rewarded video",
        _ => "banner's content",
    };

    private static void Place(Transform t, LocalBannerView view)
    {
        var width = view.Size.IsSmart || view.Size.Width <= 0 ? Canvas.Width : view.Size.Width * CanvasUnitsPerDp;
        var height = view.Size.IsSmart || view.Size.Height <= 0 ? SmartBannerHeight : view.Size.Height * CanvasUnitsPerDp;
        t.Size = new Vector2(width, height);
        if (view.CustomPosition is { } at)
        {
            t.Anchor = new Vector2(0f, 1f);
            t.Pivot = new Vector2(0f, 1f);
            t.AnchoredPosition = new Vector2(at.X * CanvasUnitsPerDp, -at.Y * CanvasUnitsPerDp);
            return;
        }

        var top = view.Position == AdPosition.Top;
        t.Anchor = new Vector2(0.5f, top ? 1f : 0f);
        t.Pivot = t.Anchor;
        t.AnchoredPosition = Vector2.Zero;
    }

    // ---- building ----

    private void BuildViews(Engine engine, SceneObject root)
    {
        _bannerLayer = Stretch(engine, "Banners", root);
        _fullScreen = Stretch(engine, "FullScreen", root);
        _fullScreen.SetActive(false);
        var curtain = Picture(engine, "Curtain", _fullScreen, Night.WithAlpha(0.82f), "rect", UiPlace.Fill);
        curtain.RaycastTarget = true;

        _loading = Text(engine, "Loading", _fullScreen, "Cargando anuncio…", 40f, Paper, UiPlace.Center(0f, 0f, 600f, 80f)).SceneObject;

        // The interstitial: a card with a house ad and a close control that waits a few seconds.
        var card = Picture(engine, "Interstitial", _fullScreen, Paper, "rounded", UiPlace.Center(0f, 0f, 600f, 880f), 40f);
        _card = card.SceneObject;
        var tag = Picture(engine, "Tag", _card, Ink.WithAlpha(0.12f), "rounded", t => TopLeft(t, 30f, -30f, 240f, 50f), 25f);
        _cardTag = Text(engine, "Text", tag.SceneObject, "Anuncio", 24f, Ink, UiPlace.Fill);
        _cardIcon = Picture(engine, "Icon", _card, Accent, "star", UiPlace.Top(0f, -150f, 240f, 240f));
        _cardIcon.PreserveAspect = true;
        _cardIcon.Thickness = 18f;
        _cardTitle = Text(engine, "Title", _card, "", 46f, Ink, UiPlace.Top(0f, -420f, 540f, 120f));
        _cardTitle.Bold = true;
        _cardTitle.EnableAutoSizing = true;
        _cardTitle.FontSizeMin = 26f;
        _cardTitle.FontSizeMax = 46f;
        _cardBody = Text(engine, "Body", _card, "", 32f, Ink.WithAlpha(0.85f), UiPlace.Top(0f, -560f, 520f, 200f));
        var cta = Picture(engine, "Play", _card, Accent, "rounded", UiPlace.Bottom(0f, 50f, 380f, 96f), 48f);
        var ctaText = Text(engine, "Text", cta.SceneObject, "¡A jugar!", 36f, Paper, UiPlace.Fill);
        ctaText.Bold = true;
        var close = Picture(engine, "Close", _card, Ink, "circle", t =>
        {
            t.Anchor = new Vector2(1f, 1f);
            t.Pivot = new Vector2(0.5f, 0.5f);
            t.AnchoredPosition = new Vector2(-30f, -30f);
            t.Size = new Vector2(84f, 84f);
        });
        close.RaycastTarget = true;
        _cardClose = close.SceneObject.AddComponent<Button>(b => b.Interactable = false);
        _cardClose.OnClick.AddListener(Close);
        _cardCross = Picture(engine, "Cross", close.SceneObject, Paper, "cross", t => Inset(t, 22f));
        _cardCountdown = Text(engine, "Countdown", close.SceneObject, "3", 36f, Paper, UiPlace.Fill);
        _cardCountdown.Bold = true;

        // The rewarded "video": a dark screen with a moving picture, its progress and a close control at any time.
        var video = Picture(engine, "Rewarded", _fullScreen, Night, "rounded", UiPlace.Center(0f, 0f, 680f, 1160f), 30f);
        _video = video.SceneObject;
        var videoTag = Picture(engine, "Tag", _video, Paper.WithAlpha(0.15f), "rounded", t => TopLeft(t, 30f, -30f, 300f, 50f), 25f);
        Text(engine, "Text", videoTag.SceneObject, "Anuncio con premio", 24f, Paper, UiPlace.Fill);
        // Turns about its centre, so its pivot is the middle.
        _videoIcon = Picture(engine, "Picture", _video, Accent, "star", t =>
        {
            UiPlace.Top(0f, -360f, 320f, 320f)(t);
            t.Pivot = new Vector2(0.5f, 0.5f);
        });
        _videoIcon.PreserveAspect = true;
        _videoIcon.Thickness = 20f;
        _videoTitle = Text(engine, "Title", _video, "", 46f, Paper, UiPlace.Top(0f, -560f, 600f, 110f));
        _videoTitle.Bold = true;
        _videoTitle.EnableAutoSizing = true;
        _videoTitle.FontSizeMin = 26f;
        _videoTitle.FontSizeMax = 46f;
        _videoBody = Text(engine, "Body", _video, "", 32f, Paper.WithAlpha(0.85f), UiPlace.Top(0f, -690f, 580f, 200f));
        var back = Picture(engine, "ProgressBack", _video, Paper.WithAlpha(0.18f), "rounded", UiPlace.Bottom(0f, 150f, 600f, 28f), 14f);
        _progress = Picture(engine, "Progress", back.SceneObject, Accent, "rounded", UiPlace.Fill, 14f);
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillAmount = 0f;
        _videoRemaining = Text(engine, "Remaining", _video, "", 26f, Paper.WithAlpha(0.8f), UiPlace.Bottom(0f, 60f, 620f, 70f));
        var videoClose = Picture(engine, "Close", _video, Paper.WithAlpha(0.2f), "circle", t =>
        {
            t.Anchor = new Vector2(1f, 1f);
            t.Pivot = new Vector2(0.5f, 0.5f);
            t.AnchoredPosition = new Vector2(-56f, -56f);
            t.Size = new Vector2(84f, 84f);
        });
        videoClose.RaycastTarget = true;
        videoClose.SceneObject.AddComponent<Button>().OnClick.AddListener(Close);
        Picture(engine, "Cross", videoClose.SceneObject, Paper, "cross", t => Inset(t, 22f));
    }

    private SceneObject BuildStrip(LocalBannerView view)
    {
        SceneObject strip = null!;
        Engine.Build(() =>
        {
            var engine = Engine;
            var back = Picture(engine, "Banner", _bannerLayer, Paper, "rect", t => t.Size = new Vector2(Canvas.Width, SmartBannerHeight));
            back.RaycastTarget = true;
            strip = back.SceneObject;
            Picture(engine, "Edge", strip, Accent, "rect", t =>
            {
                t.Anchor = new Vector2(0.5f, 1f);
                t.Pivot = new Vector2(0.5f, 1f);
                t.Size = new Vector2(Canvas.Width, 4f);
            });
            var icon = Picture(engine, "Icon", strip, Accent, "star", t =>
            {
                t.Anchor = new Vector2(0f, 0.5f);
                t.Pivot = new Vector2(0f, 0.5f);
                t.AnchoredPosition = new Vector2(24f, 0f);
                t.Size = new Vector2(64f, 64f);
            });
            icon.PreserveAspect = true;
            var title = Text(engine, "Title", strip, "", 30f, Ink, t =>
            {
                t.Anchor = new Vector2(0f, 0.5f);
                t.Pivot = new Vector2(0f, 0.5f);
                t.AnchoredPosition = new Vector2(110f, 0f);
                t.Size = new Vector2(480f, 80f);
            });
            title.Bold = true;
            title.HorizontalAlignment = HorizontalAlignment.Left;
            title.EnableAutoSizing = true;
            title.FontSizeMin = 18f;
            title.FontSizeMax = 30f;
            var tag = Picture(engine, "Tag", strip, Ink.WithAlpha(0.12f), "rounded", t =>
            {
                t.Anchor = new Vector2(1f, 0.5f);
                t.Pivot = new Vector2(1f, 0.5f);
                t.AnchoredPosition = new Vector2(-20f, 0f);
                t.Size = new Vector2(104f, 40f);
            }, 20f);
            Text(engine, "Text", tag.SceneObject, "Anuncio", 20f, Ink, UiPlace.Fill);
            strip.AddComponent<Button>(b => b.PressedTint = new Color(0.9f, 0.9f, 0.9f)).OnClick.AddListener(view.Tap);
        });
        return strip;
    }

    private static SceneObject Stretch(Engine engine, string name, SceneObject parent)
    {
        var o = engine.CreateObject(name, parent);
        UiPlace.Fill(o.Transform);
        return o;
    }

    private static Image Picture(Engine engine, string name, SceneObject parent, Color color, string shape, Action<Transform> place, float radius = 24f) =>
        UiFactory.Image(engine, parent, name, place, color, shape, radius, raycastTarget: false);

    private static Label Text(Engine engine, string name, SceneObject parent, string text, float size, Color color, Action<Transform> place) =>
        UiFactory.Label<Label>(engine, parent, name, text, size, color, place);

    private static void Inset(Transform t, float margin)
    {
        t.Stretch = true;
        t.Size = new Vector2(margin, margin);
    }

    private static void TopLeft(Transform t, float x, float y, float w, float h)
    {
        t.Anchor = new Vector2(0f, 1f);
        t.Pivot = new Vector2(0f, 1f);
        t.AnchoredPosition = new Vector2(x, y);
        t.Size = new Vector2(w, h);
    }
}
