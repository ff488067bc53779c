using System.Numerics;
using static Palabras.Platform.Placement;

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

    private readonly Dictionary<LocalBannerView, Strip> _strips = [];
    private LocalAdNetworkSettings _settings = new();
    private AdLook _look = AdLook.Plain;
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
    private Button _cardPlay = null!;
    private Label _cardPlayText = null!;
    private Image _cardRing = null!;
    private Image _videoRing = null!;
    private SceneObject _video = null!;
    private Image _videoIcon = null!;
    private Label _videoTitle = null!;
    private Label _videoBody = null!;
    private Label _videoRemaining = null!;
    private Image _progress = null!;
    private Button _videoClose = null!;
    private SceneObject _bannerLayer = null!;

    private State _state;
    private int _session;
    private Kind _kind;
    private Action<bool>? _closed;
    private double _since;
    private bool _earned;
    private bool _pausedBefore;
    private int _focus;
    private bool _ringShown;

    /// <summary>A full-screen ad is up, or asked for and awaiting the network.</summary>
    public bool IsOpen => _state != State.Idle;

    /// <summary>The full-screen ad is drawn (the network answered).</summary>
    public bool IsShowing => _state == State.Showing;

    public Kind OpenKind => _kind;

    /// <summary>The open rewarded video has run to its end.</summary>
    public bool RewardReached => _earned;

    /// <summary>The control the keyboard would press (Enter, Space): the call to action or the close of a card, the close of a video.</summary>
    public Button? FocusedControl => _state != State.Showing ? null : Controls()[Math.Min(_focus, Controls().Length - 1)];

    /// <summary>Whether the ring over <see cref="FocusedControl"/> shows (once the arrows or Tab have been used).</summary>
    public bool RingShown => _ringShown && _state == State.Showing;

    /// <summary>Whether the open ad's close control takes a click now.</summary>
    public bool CanClose => _state == State.Showing && (_kind == Kind.Rewarded ? true : _cardClose.Interactable);

    /// <summary>The modal layer of full-screen ads.</summary>
    public SceneObject FullScreen => _fullScreen;

    /// <summary>The close control of what is open now.</summary>
    public Button? CloseControl => _state != State.Showing ? null : _kind == Kind.Rewarded ? _videoClose : _cardClose;

    /// <summary>The strip drawn for a banner view, if any.</summary>
    public SceneObject? StripOf(IBannerView banner) => banner is LocalBannerView v && _strips.TryGetValue(v, out var s) ? s.Root : null;

    /// <summary>Makes the overlay: a root canvas that survives scene loads and runs on unscaled time.</summary>
    public static AdPresenter Create(Engine engine, LocalAdNetworkSettings settings, AdLook look)
    {
        AdPresenter presenter = null!;
        engine.Build(() =>
        {
            var root = engine.CreateObject("AdOverlay");
            root.SurvivesSceneLoad = true;
            root.TimeMode = TimeMode.Unscaled;
            root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
            presenter = root.AddComponent<AdPresenter>(p =>
            {
                p._settings = settings;
                p._look = look;
            });
            presenter.BuildViews(engine, root);
        });
        // A banner spans the canvas: a new window shape places the strips again.
        engine.Layout.Changed += presenter.PlaceStrips;
        return presenter;
    }

    /// <summary>Covers the game with the curtain and pauses it; the ad appears on <see cref="Answer"/>. Returns the session the answer must name.</summary>
    internal int Open(Kind kind, HouseAd ad, Action<bool> closed)
    {
        _session++;
        _state = State.Waiting;
        _kind = kind;
        _closed = closed;
        _since = PreciseClockTime;
        _earned = false;
        _focus = 0;
        _ringShown = false;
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
        _since = PreciseClockTime;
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
                Engine.Destroy(gone.Root);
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
            strip.Title.Text = content.Title;
            strip.Icon.Sprite = content.Shape;
            strip.Icon.Color = content.Color;
        }

        Place(strip.Root.Transform, view);
        strip.Root.SetActive(view.IsVisible);
    }

    protected override void OnFrame()
    {
        switch (_state)
        {
            case State.Waiting when PreciseClockTime - _since >= _settings.ShowTimeout:
                Log.Warning($"The ad network did not answer within {_settings.ShowTimeout} s: the {Describe(_kind)} is dropped and the game goes on.");
                Finish(raise: false);
                break;
            case State.Showing:
                Present();
                Keys();
                break;
        }
    }

    private Button[] Controls() => _kind == Kind.Rewarded ? [_videoClose] : [_cardPlay, _cardClose];

    // The keyboard on a full-screen ad: the arrows and Tab move the ring over its controls, Enter or
    // Space press the one in it, Escape closes. Keys close a card once it can be closed and a video
    // only once its reward is earned (a video closed early earns nothing, which a key must not do by
    // accident). A key used here goes no further, so what the close uncovers does not take it too.
    private void Keys()
    {
        var input = Engine.Input;
        if (input.Modal != _fullScreen)
            return;
        var controls = Controls();
        var keysClose = _kind == Kind.Rewarded ? _earned : _cardClose.Interactable;
        if (Down(Key.Tab) || Down(Key.Down) || Down(Key.Right))
            MoveRing(+1, controls.Length);
        else if (Down(Key.Up) || Down(Key.Left))
            MoveRing(-1, controls.Length);
        else if (Down(Key.Enter) || Down(Key.Space))
        {
            if (keysClose)
                controls[Math.Min(_focus, controls.Length - 1)].Press();
        }
        else if (Down(Key.Escape) && keysClose)
        {
            Close();
        }

        bool Down(Key key)
        {
            if (!input.GetKeyDown(key))
                return false;
            input.Consume(key);
            return true;
        }
    }

    private void MoveRing(int step, int count)
    {
        if (_ringShown)
            _focus = (_focus + step + count) % count;
        _ringShown = true;
    }

    protected override void OnAfterFrame()
    {
        if (_state != State.Showing)
            return;
        var ring = _kind == Kind.Rewarded ? _videoRing : _cardRing;
        (_kind == Kind.Rewarded ? _cardRing : _videoRing).SceneObject.SetActive(false);
        ring.SceneObject.SetActive(_ringShown);
        if (!_ringShown || FocusedControl is not { } target)
            return;
        var t = target.Transform;
        ring.Transform.Anchor = t.Anchor;
        ring.Transform.Pivot = t.Pivot;
        // Grown by 16 about the control's centre, whatever its pivot.
        ring.Transform.AnchoredPosition = t.AnchoredPosition + (t.Pivot - new Vector2(0.5f, 0.5f)) * 16f;
        ring.Transform.Size = t.Size + new Vector2(16f, 16f);
        ring.CornerRadius = (t.Size.Y + 16f) / 2f;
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
        var elapsed = (float)(PreciseClockTime - _since);
        if (_kind == Kind.Rewarded)
        {
            var duration = _settings.RewardedDuration;
            var progress = Math.Clamp(elapsed / duration, 0f, 1f);
            _progress.FillAmount = progress;
            if (progress >= 1f)
                _earned = true;
            _videoRemaining.Text = _earned ? _look.RewardEarned : _look.RewardIn(Math.Max(1, (int)MathF.Ceiling(duration - elapsed)));
            var pulse = 1f + 0.06f * MathF.Sin(elapsed * 5f);
            _videoIcon.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
            _videoIcon.Transform.LocalRotationZDegrees = elapsed * 30f;
            return;
        }

        var remaining = _settings.InterstitialCloseDelay - elapsed;
        var closable = remaining <= 0f;
        _cardClose.Interactable = closable;
        _cardPlay.Interactable = closable;
        _cardCross.SceneObject.SetActive(closable);
        _cardCountdown.SceneObject.SetActive(!closable);
        var seconds = (int)MathF.Ceiling(remaining);
        // The call to action closes the ad too: until it can, it says how long is left.
        _cardPlayText.Text = closable ? _look.CallToAction : _look.CallToActionIn(seconds);
        if (!closable)
            _cardCountdown.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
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

        _cardTag.Text = kind == Kind.BannerContent ? _look.BannerContentTag : _look.Tag;
        _cardTitle.Text = ad.Title;
        _cardBody.Text = ad.Body;
        _cardIcon.Sprite = ad.Shape;
        _cardIcon.Color = ad.Color;
        _cardClose.Interactable = false;
        _cardPlay.Interactable = false;
        _cardPlayText.Text = _look.CallToActionIn((int)MathF.Ceiling(_settings.InterstitialCloseDelay));
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Interstitial => "interstitial",
        Kind.Rewarded => "rewarded video",
        _ => "banner's content",
    };

    private void PlaceStrips()
    {
        if (IsDestroyed)
            return;
        foreach (var (view, strip) in _strips)
            Place(strip.Root.Transform, view);
    }

    private void Place(Transform t, LocalBannerView view)
    {
        var width = view.Size.IsSmart || view.Size.Width <= 0 ? Engine.Layout.Width : view.Size.Width * CanvasUnitsPerDp;
        var height = view.Size.IsSmart || view.Size.Height <= 0 ? SmartBannerHeight : view.Size.Height * CanvasUnitsPerDp;
        t.Size = new Vector2(width, height);
        foreach (var child in t.SceneObject.Children)
        {
            if (child.Name == "Edge")
                child.Transform.Size = new Vector2(width, child.Transform.Size.Y);
        }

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
        var (paper, ink, night, accent) = (_look.Paper, _look.Ink, _look.Night, _look.Accent);
        _bannerLayer = Group(engine, "Banners", root);
        _fullScreen = Group(engine, "FullScreen", root);
        _fullScreen.SetActive(false);
        Picture(engine, "Curtain", _fullScreen, night.WithAlpha(0.82f), ShapeNames.Rect, Placement.Fill, raycast: true);

        _loading = Text(engine, "Loading", _fullScreen, _look.Loading, 40f, paper, At(Anchors.Center, new(0f, 0f), new(600f, 80f))).SceneObject;

        // The interstitial: a card with a house ad and a close control that waits a few seconds; in a wide
        // window the picture stands at the left of the words.
        var card = Picture(engine, "Interstitial", _fullScreen, paper, ShapeNames.Rounded, At(Anchors.Center, new(0f, 0f), new(600f, 880f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 600f))), radius: 40f);
        _card = card.SceneObject;
        var tag = Picture(engine, "Tag", _card, ink.WithAlpha(0.12f), ShapeNames.Rounded, Pin(Anchors.TopLeft, new(30f, -30f), new(240f, 50f)), radius: 25f);
        _cardTag = Text(engine, "Text", tag.SceneObject, _look.Tag, 24f, ink, Placement.Fill);
        _cardIcon = Picture(engine, "Icon", _card, accent, ShapeNames.Star, Pin(Anchors.Top, new(0f, -150f), new(240f, 240f)).Wide(At(Anchors.Left, new(200f, 20f), new(240f, 240f))));
        _cardIcon.PreserveAspect = true;
        _cardIcon.Thickness = 18f;
        _cardTitle = Text(engine, "Title", _card, "", 46f, ink, Pin(Anchors.Top, new(0f, -420f), new(540f, 120f)).Wide(Pin(Anchors.TopRight, new(-40f, -120f), new(480f, 120f))), autoSize: (26f, 46f), bold: true);
        _cardBody = Text(engine, "Body", _card, "", 32f, ink.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -560f), new(520f, 200f)).Wide(Pin(Anchors.TopRight, new(-40f, -250f), new(480f, 170f))));
        // Made before the controls, so the keyboard's ring is drawn behind them as an edge.
        _cardRing = Picture(engine, "Focus", _card, _look.Focus, ShapeNames.Rounded, Placement.Default, radius: 56f);
        _cardRing.SceneObject.SetActive(false);
        var cta = Picture(engine, "Play", _card, accent, ShapeNames.Rounded, Pin(Anchors.Bottom, new(0f, 50f), new(380f, 96f)).Wide(Pin(Anchors.BottomRight, new(-90f, 50f), new(380f, 96f))), radius: 48f, raycast: true);
        // Like the ✕, it keeps its colour while it waits: its caption counts the seconds down.
        _cardPlay = cta.SceneObject.AddComponent<Button>(b =>
        {
            b.Interactable = false;
            b.DisabledTint = Color.White;
        });
        _cardPlay.OnClick.AddListener(Close);
        _cardPlayText = Text(engine, "Text", cta.SceneObject, _look.CallToAction, 36f, paper, Inset(new(60f, 0f), offset: new(-20f, 0f)), autoSize: (22f, 36f), bold: true);
        KeyHint(engine, cta.SceneObject, _look.EnterKey, At(Anchors.Right, new(-46f, 0f), new(70f, 30f)), paper, accent);
        var close = Picture(engine, "Close", _card, ink, ShapeNames.Circle, At(Anchors.TopRight, new(-30f, -30f), new(84f, 84f)).Wide(At(Anchors.TopRight, new(-52f, -52f), new(84f, 84f))), raycast: true);
        // Its seconds count down on it: it keeps its colour while it waits, so they read.
        _cardClose = close.SceneObject.AddComponent<Button>(b =>
        {
            b.Interactable = false;
            b.DisabledTint = Color.White;
        });
        _cardClose.OnClick.AddListener(Close);
        _cardCross = Picture(engine, "Cross", close.SceneObject, paper, ShapeNames.Cross, Inset(new(22f, 22f)));
        _cardCountdown = Text(engine, "Countdown", close.SceneObject, "3", 36f, paper, Placement.Fill, bold: true);
        KeyHint(engine, close.SceneObject, _look.EscapeKey, At(Anchors.Bottom, new(0f, -14f), new(54f, 26f)), paper, ink);

        // The rewarded "video": a dark screen with a moving picture, its progress and a close control at any time.
        var video = Picture(engine, "Rewarded", _fullScreen, night, ShapeNames.Rounded, At(Anchors.Center, new(0f, 0f), new(680f, 1160f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 660f))), radius: 30f);
        _video = video.SceneObject;
        var videoTag = Picture(engine, "Tag", _video, paper.WithAlpha(0.15f), ShapeNames.Rounded, Pin(Anchors.TopLeft, new(30f, -30f), new(300f, 50f)), radius: 25f);
        Text(engine, "Text", videoTag.SceneObject, _look.RewardedTag, 24f, paper, Placement.Fill);
        // Turns about its centre, so its pivot is the middle.
        _videoIcon = Picture(engine, "Picture", _video, accent, ShapeNames.Star, (Pin(Anchors.Top, new(0f, -360f), new(320f, 320f)) with { Pivot = Anchors.Center }).Wide(At(Anchors.Left, new(200f, 30f), new(240f, 240f))));
        _videoIcon.PreserveAspect = true;
        _videoIcon.Thickness = 20f;
        _videoTitle = Text(engine, "Title", _video, "", 46f, paper, Pin(Anchors.Top, new(0f, -560f), new(600f, 110f)).Wide(Pin(Anchors.TopRight, new(-40f, -130f), new(480f, 110f))), autoSize: (26f, 46f), bold: true);
        _videoBody = Text(engine, "Body", _video, "", 32f, paper.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -690f), new(580f, 200f)).Wide(Pin(Anchors.TopRight, new(-40f, -250f), new(480f, 170f))));
        var back = Picture(engine, "ProgressBack", _video, paper.WithAlpha(0.18f), ShapeNames.Rounded, Pin(Anchors.Bottom, new(0f, 150f), new(600f, 28f)).Wide(Pin(Anchors.Bottom, new(0f, 120f), new(760f, 28f))), radius: 14f);
        _progress = Picture(engine, "Progress", back.SceneObject, accent, ShapeNames.Rounded, Placement.Fill, radius: 14f);
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillAmount = 0f;
        _videoRemaining = Text(engine, "Remaining", _video, "", 26f, paper.WithAlpha(0.8f), Pin(Anchors.Bottom, new(0f, 60f), new(620f, 70f)).Wide(Pin(Anchors.Bottom, new(0f, 36f), new(620f, 70f))));
        _videoRing = Picture(engine, "Focus", _video, _look.Focus, ShapeNames.Rounded, Placement.Default, radius: 50f);
        _videoRing.SceneObject.SetActive(false);
        var videoClose = Picture(engine, "Close", _video, paper.WithAlpha(0.2f), ShapeNames.Circle, At(Anchors.TopRight, new(-56f, -56f), new(84f, 84f)), raycast: true);
        _videoClose = videoClose.SceneObject.AddComponent<Button>();
        _videoClose.OnClick.AddListener(Close);
        Picture(engine, "Cross", videoClose.SceneObject, paper, ShapeNames.Cross, Inset(new(22f, 22f)));
        KeyHint(engine, videoClose.SceneObject, _look.EscapeKey, At(Anchors.Bottom, new(0f, -14f), new(54f, 26f)), paper, night);
    }

    // A key's name in a small pill at a corner of a control.
    private static void KeyHint(Engine engine, SceneObject parent, string key, Placement place, Color back, Color ink)
    {
        var pill = Picture(engine, "Key", parent, back, ShapeNames.Rounded, place, radius: 13f);
        Text(engine, "Text", pill.SceneObject, key, 20f, ink, Placement.Fill, autoSize: (12f, 20f), bold: true);
    }

    private Strip BuildStrip(LocalBannerView view)
    {
        var (paper, ink, accent) = (_look.Paper, _look.Ink, _look.Accent);
        Strip built = null!;
        Engine.Build(() =>
        {
            var engine = Engine;
            var back = Picture(engine, "Banner", _bannerLayer, paper, ShapeNames.Rect, Placement.Default with { Size = new(Engine.Layout.Width, SmartBannerHeight) }, raycast: true);
            var strip = back.SceneObject;
            Picture(engine, "Edge", strip, accent, ShapeNames.Rect, Pin(Anchors.Top, Vector2.Zero, new(Engine.Layout.Width, 4f)));
            var icon = Picture(engine, "Icon", strip, accent, ShapeNames.Star, Pin(Anchors.Left, new(24f, 0f), new(64f, 64f)));
            icon.PreserveAspect = true;
            var title = Text(engine, "Title", strip, "", 30f, ink, Pin(Anchors.Left, new(110f, 0f), new(480f, 80f)), autoSize: (18f, 30f), bold: true);
            title.HorizontalAlignment = HorizontalAlignment.Left;
            var tag = Picture(engine, "Tag", strip, ink.WithAlpha(0.12f), ShapeNames.Rounded, Pin(Anchors.Right, new(-20f, 0f), new(104f, 40f)), radius: 20f);
            Text(engine, "Text", tag.SceneObject, _look.Tag, 20f, ink, Placement.Fill);
            strip.AddComponent<Button>(b => b.PressedTint = new Color(0.9f, 0.9f, 0.9f)).OnClick.AddListener(view.Tap);
            built = new Strip(strip, title, icon);
        });
        return built;
    }

    private static SceneObject Group(Engine engine, string name, SceneObject parent)
    {
        var o = engine.CreateObject(name, parent);
        Placement.Fill.ApplyTo(o.Transform);
        return o;
    }

    // The overlay's pictures are decorations unless said: only the curtain, the banner and the close controls catch the pointer.
    private static Image Picture(Engine engine, string name, SceneObject parent, Color color, string shape, Arranged place, float radius = 24f, bool raycast = false) =>
        UiFactory.Image(engine, parent, name, place, color, shape, radius, raycast);

    private static Label Text(Engine engine, string name, SceneObject parent, string text, float size, Color color, Arranged place, (float Min, float Max)? autoSize = null, bool bold = false) =>
        UiFactory.Label<Label>(engine, parent, name, text, size, color, place, autoSize, bold);

    // A banner's strip and the parts its content fills.
    private sealed record Strip(SceneObject Root, Label Title, Image Icon);
}
