namespace Palabras.Platform;

/// <summary>
/// The mobile ads network as the game reaches it: one shared rewarded-video object, interstitial
/// objects, banner views and ad requests. Loads and shows complete later and every event may be
/// raised on a thread other than the main thread, as a real network's callbacks are; whoever
/// subscribes hands the event over to <see cref="Engine.MainThread"/> before touching game state.
/// Operations are called on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Whether the app is paused while a full-screen ad is up on iOS; accepted and ignored elsewhere.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Starts the network for an application; fire and forget.</summary>
    void Initialize(string appId);

    /// <summary>Starts the mediation partner beside the network; fire and forget.</summary>
    void InitializeMediation();

    /// <summary>The one rewarded-video object of the process: the same object on every read.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>A new interstitial object for an ad unit; it can be loaded again after each show.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>A new banner view for an ad unit, with a size and a place on the screen; nothing shows until it is loaded.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Whether a full-screen ad (interstitial, rewarded video, a banner's content) covers the game now.</summary>
    bool IsShowingFullScreen { get; }
}

/// <summary>A request for an ad, with optional extras (key-value pairs the network reads, such as "npa").</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Adds or replaces an extra; returns the request, so extras chain.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }
}

/// <summary>Why a load failed, as the network words it.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What the player earned by watching a rewarded video.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>Where a banner stands on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in density-independent units; the smart size spans the screen's width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The full width of the screen, with a height chosen by the network for the screen.</summary>
    public static readonly AdSize SmartBanner = new(-1, -2);

    public static readonly AdSize Banner = new(320, 50);

    public bool IsSmart => this == SmartBanner;
}

/// <summary>Events every ad object raises; each with the sending object and its arguments.</summary>
public interface IAdEvents
{
    event EventHandler<EventArgs>? Loaded;
    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>The ad covers the screen (a full-screen ad, or a banner that opened its content).</summary>
    event EventHandler<EventArgs>? Opening;

    /// <summary>The full-screen ad, or a banner's full-screen content, was closed.</summary>
    event EventHandler<EventArgs>? Closed;

    /// <summary>A tap on the ad leaves the application (a store page, a browser).</summary>
    event EventHandler<EventArgs>? LeavingApplication;
}

/// <summary>The shared rewarded video: a show leads to <see cref="IAdEvents.Closed"/>, preceded by <see cref="RewardEarned"/> when the player earned it.</summary>
public interface IRewardedVideoAd : IAdEvents
{
    event EventHandler<AdRewardEventArgs>? RewardEarned;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    /// <summary>Shows the loaded video; a video is spent by its show and must be loaded again.</summary>
    void Show();
}

public interface IInterstitialAd : IAdEvents
{
    string AdUnitId { get; }

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>A banner view: shown once loaded; show and hide keep the loaded banner; destroy removes it for good.</summary>
public interface IBannerView : IAdEvents
{
    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }

    /// <summary>Set by <see cref="SetPosition"/>: the top-left corner in density-independent units from the screen's top-left; null at <see cref="Position"/>.</summary>
    (int X, int Y)? CustomPosition { get; }

    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();

    /// <summary>Moves the banner's top-left corner to (x, y), in density-independent units from the screen's top-left.</summary>
    void SetPosition(int x, int y);
}
