/*
 * Stands in for an ad network in the tests and builds the stage on which the game's ads run. Every
 * request the game makes becomes one line of text in the list of RecordingAdNetwork, and the ads
 * it hands out write to that same list, so a test can check the order across ads. Nothing answers
 * by itself: a test calls a Raise method, usually inside OffMainThread, and then steps the host.
 * AdsStage makes the host first, then puts AdsManager and AdMob on one object.
 */
using System.Text;
using Palabras.Platform;

namespace Palabras.Game.Tests.Ads;

/// <summary>An ads network that records every call and raises events only when the test says, on the thread it chooses.</summary>
internal sealed class RecordingAdNetwork : IAdNetwork
{
    /// <summary>
    /// Guarded by its own lock, since a call may be recorded on a thread other than the one that
    /// reads the list.
    /// </summary>
    private readonly List<string> _calls = [];
    private int _banners;

    public RecordingAdNetwork() => Rewarded = new FakeRewarded(this);

    public FakeRewarded Rewarded { get; }
    public List<FakeInterstitial> Interstitials { get; } = [];
    public List<FakeBanner> Banners { get; } = [];
    public bool FullScreen { get; set; }

    /// <summary>
    /// Gives a copy taken under the lock, so a list kept by a test does not grow with later calls
    /// and can serve as the "before" of a comparison.
    /// </summary>
    public List<string> Calls
    {
        get
        {
            lock (_calls)
                return [.. _calls];
        }
    }

    public IRewardedVideoAd RewardedVideo => Rewarded;

    public bool IsShowingFullScreen => FullScreen;

    public void Record(string call)
    {
        lock (_calls)
            _calls.Add(call);
    }

    /// <summary>
    /// Matches the whole text of a call, extras included: "interstitial load []" does not count a
    /// load sent with extras.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void ClearCalls()
    {
        lock (_calls)
            _calls.Clear();
    }

    public void SetiOSAppPauseOnBackground(bool pause) => Record($"pause-on-background {pause}");

    public void Initialize(string appId) => Record($"initialize {appId}");

    public void InitializeMediation() => Record("mediation");

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Record($"interstitial {adUnitId}");
        var ad = new FakeInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        // The number goes up before use, so the first banner is 1, and it does not go back when a
        // banner is destroyed. This lets the call list tell a replaced banner from its successor.
        var banner = new FakeBanner(this, ++_banners, adUnitId, size, position);
        Record($"banner {banner.Number} create {adUnitId} {(size.IsSmart ? "smart" : size.ToString())} {position}");
        Banners.Add(banner);
        return banner;
    }

    /// <summary>Raises on a thread of its own and waits, as a network's callback would arrive.</summary>
    public static int OffMainThread(Action raise)
    {
        var id = 0;
        // The action must not throw: an exception that nobody catches on a plain thread ends the
        // whole test process instead of failing one test.
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            raise();
        });
        t.Start();
        // Waiting here means the handlers have returned and the id is written before the caller
        // goes on. What they queued for the main thread still needs a frame.
        t.Join();
        return id;
    }

    /// <summary>
    /// Gives "npa=1" for one extra, pairs joined by commas for several, and nothing for none, which
    /// shows as "[]" in the recorded load.
    /// </summary>
    public static string Extras(AdRequest r) => string.Join(",", r.Extras.Select(e => $"{e.Key}={e.Value}"));
}

internal class FakeAd : IAdEvents
{
    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<EventArgs>? LeavingApplication;

    /// <summary>
    /// Volatile because RaiseLoaded writes it on the raising thread while IsLoaded reads it on the
    /// game's. Tests also set it directly to have a loaded ad without any event.
    /// </summary>
    public volatile bool IsLoadedNow;

    public int LoadedSubscribers => Loaded?.GetInvocationList().Length ?? 0;

    public void RaiseLoaded()
    {
        // Set before the event, so that a handler asking IsLoaded already gets true.
        IsLoadedNow = true;
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Leaves IsLoadedNow as it was: a failure after a load does not take the loaded ad away.
    /// </summary>
    public void RaiseFailed(string message) => FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    public void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);
    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    public void RaiseLeaving() => LeavingApplication?.Invoke(this, EventArgs.Empty);
}

internal sealed class FakeRewarded(RecordingAdNetwork network) : FakeAd, IRewardedVideoAd
{
    public event EventHandler<AdRewardEventArgs>? RewardEarned;

    public void RaiseReward() => RewardEarned?.Invoke(this, new AdRewardEventArgs("pista", 1));

    /// <summary>
    /// Records the request and no more; IsLoaded stays false until the test raises the load.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) => network.Record($"rewarded load {adUnitId} [{RecordingAdNetwork.Extras(request)}]");

    public bool IsLoaded() => IsLoadedNow;

    public void Show()
    {
        network.Record("rewarded show");
        // Showing uses up the loaded video, so a second request finds none until the next
        // RaiseLoaded. Neither the reward nor the close is raised here, and FullScreen is left for
        // the test to set.
        IsLoadedNow = false;
    }
}

internal sealed class FakeInterstitial(RecordingAdNetwork network, string unit) : FakeAd, IInterstitialAd
{
    public string AdUnitId { get; } = unit;

    public void LoadAd(AdRequest request) => network.Record($"interstitial load [{RecordingAdNetwork.Extras(request)}]");

    public bool IsLoaded() => IsLoadedNow;

    public void Show()
    {
        network.Record("interstitial show");
        IsLoadedNow = false;
    }

    public void Destroy() => network.Record("interstitial destroy");
}

internal sealed class FakeBanner(RecordingAdNetwork network, int number, string unit, AdSize size, AdPosition position) : FakeAd, IBannerView
{
    public int Number { get; } = number;
    public string AdUnitId { get; } = unit;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    /// <summary>
    /// Null until SetPosition is called, which tells a banner left at its named position from one
    /// moved to coordinates.
    /// </summary>
    public (int X, int Y)? CustomPosition { get; private set; }
    public bool IsDestroyed { get; private set; }

    public void LoadAd(AdRequest request) => network.Record($"banner {Number} load [{RecordingAdNetwork.Extras(request)}]");

    public void Show() => network.Record($"banner {Number} show");

    public void Hide() => network.Record($"banner {Number} hide");

    public void Destroy()
    {
        IsDestroyed = true;
        network.Record($"banner {Number} destroy");
    }

    public void SetPosition(int x, int y)
    {
        CustomPosition = (x, y);
        network.Record($"banner {Number} position {x} {y}");
    }
}

/// <summary>Builds the facade and the adapter as the game scene does, on a host of the test's choosing.</summary>
internal static class AdsStage
{
    public static HeadlessHost Host(IAdNetwork? network = null, string? settingsJson = null, string? dir = null)
    {
        // A settings text needs a directory with it, because it is written there and that
        // directory then becomes the content root. Without a text the host keeps its default root.
        if (settingsJson is not null)
            File.WriteAllText(Path.Combine(dir!, "settings.json"), settingsJson, new UTF8Encoding(false));
        return new HeadlessHost(configure: o => o with
        {
            ContentRoot = settingsJson is null ? o.ContentRoot : dir,
            // As the game's scene registry does: the local ads in the game's words.
            ConfigureServices = s =>
            {
                s.AdLook = GameAdLook.Look;
                // With no network given, the host's own stays in place; the tests of the local
                // network rely on this.
                if (network is not null)
                    s.Ads = network;
            },
        });
    }

    /// <summary>The facade (configured by <paramref name="configure"/>) and the adapter on one object; the adapter starts on the first frame.</summary>
    public static AdsManager Build(HeadlessHost host, Action<AdsManager>? configure = null, bool fromSettings = false)
    {
        AdsManager manager = null!;
        host.Build(e =>
        {
            var o = e.CreateObject("Ads");
            manager = o.AddComponent<AdsManager>(m =>
            {
                m.AndroidAdMobAppId = "app";
                m.AndroidInterstitialId = "inter";
                m.AndoidAdMobRewardedId = "rewarded";
                m.AndroidBannerId = "banner";
            });
            if (fromSettings)
                AdsManager.ApplySettings(manager, e.Content);
            // Runs after the fixed identifiers and any settings, so a test's own values win, for
            // example an interstitial id set to the empty string.
            configure?.Invoke(manager);
            o.AddComponent<AdMob>();
        });
        return manager;
    }
}
