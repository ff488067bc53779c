namespace Palabras.Platform;

/// <summary>
/// The ad network of the desktop: it serves its own house ads and behaves, as far as the game can
/// tell, as a real network does. A load completes after a latency on the worker and raises loaded or
/// failed-to-load there; fill, latencies and a forced failure come from the settings, and the
/// published test units always fill. What it shows is drawn over the game by an
/// <see cref="AdPresenter"/>; a full-screen ad pauses the game underneath and takes all input until
/// it is closed, and the close raises its events on the worker (reward earned before closed).
/// Operations are called on the main thread; events arrive on the worker.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    /// <summary>The network's published test units: they always fill.</summary>
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>The extra of a request that keeps house ads of that topic off the ad it loads.</summary>
    public const string ExcludeTopicExtra = "exclude_topic";

    private static readonly HashSet<string> TestUnits = new(StringComparer.Ordinal) { TestRewardedUnit, TestBannerUnit, TestInterstitialUnit };

    private readonly Lock _gate = new();
    private readonly Random _random;
    private readonly HouseAd[] _houseAds;
    private readonly LocalRewardedVideo _rewarded;
    private AdPresenter? _presenter;
    private int _nextHouseAd;
    private volatile string? _appId;

    public LocalAdNetwork(Engine engine, IWorker worker, LocalAdNetworkSettings settings)
    {
        Engine = engine;
        Worker = worker;
        Settings = settings;
        _random = new Random(settings.Seed);
        _houseAds = settings.Ads(engine.Services.AdLook.HouseAds);
        _rewarded = new LocalRewardedVideo(this);
    }

    public Engine Engine { get; }
    public IWorker Worker { get; }
    public LocalAdNetworkSettings Settings { get; }

    /// <summary>Whether <see cref="SetiOSAppPauseOnBackground"/> was asked for; it has no effect on the desktop.</summary>
    public bool PauseOnBackground { get; private set; }

    public bool MediationInitialized { get; private set; }

    public string? AppId => _appId;

    public IRewardedVideoAd RewardedVideo => _rewarded;

    public bool IsShowingFullScreen => _presenter is { IsOpen: true };

    /// <summary>What draws the ads; made on first use.</summary>
    public AdPresenter Presenter
    {
        get
        {
            if (_presenter is null || _presenter.SceneObject.IsDestroyed)
                _presenter = AdPresenter.Create(Engine, Settings, Engine.Services.AdLook);
            return _presenter;
        }
    }

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void Initialize(string appId) => _appId = appId;

    public void InitializeMediation() => MediationInitialized = true;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new LocalBannerView(this, adUnitId, size, position);

    /// <summary>The next house ad, in turn, passing over those of <paramref name="excludedTopic"/> (unless every one is of it).</summary>
    internal HouseAd NextHouseAd(string? excludedTopic = null)
    {
        lock (_gate)
        {
            for (var tries = 0; tries < _houseAds.Length; tries++)
            {
                var ad = _houseAds[_nextHouseAd++ % _houseAds.Length];
                if (excludedTopic is null || ad.Topic != excludedTopic)
                    return ad;
            }

            return _houseAds[_nextHouseAd++ % _houseAds.Length];
        }
    }

    /// <summary>Starts a load: after the latency, on the worker, <paramref name="filled"/> or <paramref name="failed"/> with the network's message.</summary>
    internal void Load(string adUnitId, Action filled, Action<string> failed)
    {
        var (delay, failure) = Decide(adUnitId);
        Worker.Run(delay, () =>
        {
            if (failure is null)
                filled();
            else
                failed(failure);
        });
    }

    private (TimeSpan Delay, string? Failure) Decide(string adUnitId)
    {
        lock (_gate)
        {
            var test = Settings.TestMode;
            var seconds = test ? 0f : Settings.LoadLatencyMin + (float)_random.NextDouble() * (Settings.LoadLatencyMax - Settings.LoadLatencyMin);
            string? failure = null;
            if (string.IsNullOrWhiteSpace(_appId))
                failure = "Invalid request: the application id is empty or the network was not initialised.";
            else if (string.IsNullOrWhiteSpace(adUnitId))
                failure = "Invalid request: the ad unit id is empty.";
            else if (Settings.ForceFailure)
                failure = "Internal error: every load fails (ForceFailure is set in the settings).";
            else if (!test && !TestUnits.Contains(adUnitId) && _random.NextDouble() >= Settings.FillRate)
                failure = "No fill.";
            return (TimeSpan.FromSeconds(seconds), failure);
        }
    }

    /// <summary>
    /// Puts a full-screen ad up for <paramref name="source"/>; false (with a warning) while another
    /// one is up. The network answers after the show latency (the source's opening event), then the
    /// ad appears; the close calls <paramref name="closed"/> on the worker with whether the reward
    /// was earned.
    /// </summary>
    internal bool ShowFullScreen(LocalAd source, AdPresenter.Kind kind, Action<bool> closed)
    {
        if (!Engine.RequireMainThread("An ad show"))
            return false;
        if (IsShowingFullScreen)
        {
            Log.Warning($"An ad is already on screen: the {kind} show is refused.");
            return false;
        }

        var presenter = Presenter;
        var session = presenter.Open(kind, NextHouseAd(), earned => Worker.Run(TimeSpan.Zero, () => closed(earned)));
        var delay = TimeSpan.FromSeconds(Settings.TestMode ? 0f : Settings.ShowLatency);
        Worker.Run(delay, () =>
        {
            source.RaiseOpening();
            Engine.MainThread.Post(() => presenter.Answer(session));
        });
        return true;
    }
}

/// <summary>What the local network's ad objects share: their events, raised where the network answers.</summary>
internal abstract class LocalAd : IAdEvents
{
    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<EventArgs>? LeavingApplication;

    internal void RaiseLoaded() => Raise(Loaded, EventArgs.Empty);
    internal void RaiseFailedToLoad(string message) => Raise(FailedToLoad, new AdFailedToLoadEventArgs(message));
    internal void RaiseOpening() => Raise(Opening, EventArgs.Empty);
    internal void RaiseClosed() => Raise(Closed, EventArgs.Empty);
    internal void RaiseLeavingApplication() => Raise(LeavingApplication, EventArgs.Empty);

    protected void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler<T>>())
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                // A faulty subscriber must not keep the others from hearing the event.
                Log.Error($"An ad event handler failed: {e}");
            }
        }
    }
}

internal sealed class LocalRewardedVideo(LocalAdNetwork network) : LocalAd, IRewardedVideoAd
{
    private volatile bool _loaded;

    public event EventHandler<AdRewardEventArgs>? RewardEarned;

    public void LoadAd(AdRequest request, string adUnitId) => network.Load(adUnitId, () =>
    {
        _loaded = true;
        RaiseLoaded();
    }, RaiseFailedToLoad);

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded)
        {
            Log.Warning("A rewarded video was shown before one loaded: nothing to show.");
            return;
        }

        if (network.ShowFullScreen(this, AdPresenter.Kind.Rewarded, earned =>
        {
            if (earned)
                Raise(RewardEarned, new AdRewardEventArgs("pista", 1));
            RaiseClosed();
        }))
            _loaded = false;
    }
}

internal sealed class LocalInterstitial(LocalAdNetwork network, string adUnitId) : LocalAd, IInterstitialAd
{
    private volatile bool _loaded;
    private bool _destroyed;

    public string AdUnitId { get; } = adUnitId;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed)
        {
            Log.Warning("A destroyed interstitial cannot load.");
            return;
        }

        network.Load(AdUnitId, () =>
        {
            _loaded = true;
            RaiseLoaded();
        }, RaiseFailedToLoad);
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        if (!IsLoaded())
        {
            Log.Warning("An interstitial was shown before it loaded: nothing to show.");
            return;
        }

        if (network.ShowFullScreen(this, AdPresenter.Kind.Interstitial, _ => RaiseClosed()))
            _loaded = false;
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

internal sealed class LocalBannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition position) : LocalAd, IBannerView
{
    private bool _visible = true;

    public string AdUnitId { get; } = adUnitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public (int X, int Y)? CustomPosition { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Loaded and not destroyed: what the strip shows.</summary>
    internal HouseAd? Content { get; private set; }

    /// <summary>Drawn now: loaded, shown and not destroyed.</summary>
    public bool IsVisible => Content is not null && _visible && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            Log.Warning("A destroyed banner cannot load.");
            return;
        }

        request.Extras.TryGetValue(LocalAdNetwork.ExcludeTopicExtra, out var excluded);
        // Loading again replaces what the strip shows: the old content goes at once.
        if (Content is not null)
        {
            Content = null;
            Refresh();
        }

        network.Load(AdUnitId, () =>
        {
            var content = network.NextHouseAd(excluded);
            network.Engine.MainThread.Post(() =>
            {
                Content = content;
                Refresh();
            });
            RaiseLoaded();
        }, RaiseFailedToLoad);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        Refresh();
    }

    public void SetPosition(int x, int y)
    {
        CustomPosition = (x, y);
        Refresh();
    }

    /// <summary>A tap on the strip opens the banner's content over the game.</summary>
    internal void Tap()
    {
        if (IsVisible)
            network.ShowFullScreen(this, AdPresenter.Kind.BannerContent, _ => RaiseClosed());
    }

    private void SetVisible(bool visible)
    {
        if (IsDestroyed)
        {
            Log.Warning($"A destroyed banner cannot be {(visible ? "shown" : "hidden")}.");
            return;
        }

        _visible = visible;
        Refresh();
    }

    private void Refresh()
    {
        if (network.Engine.RequireMainThread("A banner change"))
            network.Presenter.UpdateBanner(this);
    }
}
