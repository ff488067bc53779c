using Palabras.Game;
using Palabras.Platform;

/// <summary>
/// The adapter over the ad network: initialises it with the facade's identifiers, keeps one rewarded
/// video and one interstitial loaded, makes the banner at the bottom of the screen and hands the
/// outcome of a rewarded video to the facade's callback. The network raises its events on its own
/// threads; every one is handed to the main-thread queue before it touches the adapter's state, so
/// the state and the rewarded callback only ever run on the main thread, in the order the events came.
/// </summary>
internal class AdMob : Component
{
    private static IRewardedVideoAd? rewardBasedVideo;
    private static IInterstitialAd? interstitial;
    public static IBannerView? banner;
    private static string adAppId = "";
    private static string adInterstitialId = "";
    private static string adRewardedId = "";
    private static string adBannerId = "";
    private static bool isRewardedWatched;
    public static AdMob? Instance;

    private static IAdNetwork? _network;
    private static MainThreadQueue? _mainThread;

    /// <summary>
    /// The application's screen height in pixels where it differs from the display's full height
    /// (a bar the system keeps); 0 takes the display's. Only then is the banner moved.
    /// </summary>
    public int ScreenHeight;

    private Action<bool>? _rewardVideoWatched;

    static AdMob() => StaticReset.Register(() =>
    {
        rewardBasedVideo = null;
        interstitial = null;
        banner = null;
        adAppId = adInterstitialId = adRewardedId = adBannerId = "";
        isRewardedWatched = false;
        Instance = null;
        _network = null;
        _mainThread = null;
        BannerExcludedTopic = null;
    });

    /// <summary>Whether a reward was earned and awaits the video's close.</summary>
    public static bool IsRewardedWatched => isRewardedWatched;

    protected override void OnStarted()
    {
        if (!Initialize())
            return;
        Instance = this;
        DisplayMetricsAndroid.DisplayMetrics();
    }

    /// <summary>Shows the loaded rewarded video, storing the callback; with none loaded, asks for one and stores nothing.</summary>
    public static bool ShowRewarded(Action<bool> rewardedCallback)
    {
        if (!Ready("A rewarded video") || rewardBasedVideo is null || Instance is null)
            return false;
        if (_network!.IsShowingFullScreen)
        {
            // The open ad's callback stays in place: nothing is replaced or doubled.
            Log.Warning("An ad is already on screen: the rewarded video is not shown.");
            return false;
        }

        if (!rewardBasedVideo.IsLoaded())
        {
            RequestRewardBasedVideo();
            return false;
        }

        Instance._rewardVideoWatched = rewardedCallback;
        rewardBasedVideo.Show();
        return true;
    }

    public static bool ShowInterstitial()
    {
        if (!Ready("An interstitial") || interstitial is null)
            return false;
        if (_network!.IsShowingFullScreen)
        {
            Log.Warning("An ad is already on screen: the interstitial is not shown.");
            return false;
        }

        if (interstitial.IsLoaded())
        {
            interstitial.Show();
            return true;
        }

        RequestInterstitial();
        return false;
    }

    /// <summary>The topic the banner's last load kept off it (the category then played); null for none.</summary>
    public static string? BannerExcludedTopic { get; private set; }

    /// <summary>Loads the banner again, keeping <paramref name="excludedTopic"/> off it.</summary>
    public static void ReloadBanner(string? excludedTopic)
    {
        if (banner is not { IsDestroyed: false } view)
            return;
        BannerExcludedTopic = excludedTopic;
        view.LoadAd(BannerRequest(excludedTopic));
    }

    private static AdRequest BannerRequest(string? excludedTopic)
    {
        var request = new AdRequest().AddExtra("npa", "1");
        return excludedTopic is null ? request : request.AddExtra(LocalAdNetwork.ExcludeTopicExtra, excludedTopic);
    }

    /// <summary>Replaces the banner by a new one at the bottom of the screen and loads it (non-personalised), keeping <see cref="AdsManager.BannerExclusion"/> off it.</summary>
    public static void ShowBanner()
    {
        if (!Ready("A banner") || Instance is not { } receiver)
            return;
        DestroyBanner();
        var view = _network!.CreateBanner(adBannerId, AdSize.SmartBanner, AdPosition.Bottom);
        banner = view;
        receiver.PlaceBanner(view);
        view.Closed += receiver.OnMain<EventArgs>(receiver.HandleOnAdClosed);
        view.FailedToLoad += receiver.OnMain<AdFailedToLoadEventArgs>(receiver.HandleOnAdFailedToLoad);
        view.LeavingApplication += receiver.OnMain<EventArgs>(receiver.HandleOnAdLeavingApplication);
        view.Loaded += receiver.OnMain<EventArgs>(receiver.HandleOnAdLoaded);
        view.Opening += receiver.OnMain<EventArgs>(receiver.HandleOnAdOpened);
        BannerExcludedTopic = AdsManager.BannerExclusion;
        view.LoadAd(BannerRequest(BannerExcludedTopic));
    }

    public static void DestroyBanner() => banner?.Destroy();

    public static void RequestAtStart()
    {
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    private bool Initialize()
    {
        if (AdsManager.Instance is null)
        {
            Log.Error("There is no AdsManager in the scene: the ads are not started.");
            return false;
        }

        adAppId = AdsManager.AppId;
        adInterstitialId = AdsManager.InterstitialId;
        adRewardedId = AdsManager.RewardedId;
        adBannerId = AdsManager.BannerId;
        Log.Warning("INITIALIZING\nAppID " + adAppId + "\nInterstitialID " + adInterstitialId + "\nRewardedID " + adRewardedId + "\nBannerID " + adBannerId);
        _mainThread = Engine.MainThread;
        _network = Engine.Services.Ads;
        _network.SetiOSAppPauseOnBackground(true);
        _network.Initialize(adAppId);
        _network.InitializeMediation();
        CreateRewarded();
        CreateInterstitial();
        RequestAtStart();
        return true;
    }

    private void CreateRewarded()
    {
        rewardBasedVideo = _network!.RewardedVideo;
        rewardBasedVideo.RewardEarned += OnMain<AdRewardEventArgs>(HandleRewardBasedVideoRewarded);
        rewardBasedVideo.Closed += OnMain<EventArgs>(HandleRewardBasedVideoClosed);
        rewardBasedVideo.FailedToLoad += OnMain<AdFailedToLoadEventArgs>(HandleOnAdFailedToLoad);
        rewardBasedVideo.Loaded += OnMain<EventArgs>(HandleAdLoad);
    }

    private void CreateInterstitial()
    {
        interstitial = _network!.CreateInterstitial(adInterstitialId);
        interstitial.FailedToLoad += OnMain<AdFailedToLoadEventArgs>(HandleOnAdFailedToLoad);
        interstitial.Closed += OnMain<EventArgs>(HandleOnAdClosed);
        interstitial.Loaded += OnMain<EventArgs>(HandleAdLoad);
    }

    private static void RequestRewardBasedVideo()
    {
        Log.Info("Rewarded requested");
        rewardBasedVideo?.LoadAd(new AdRequest(), adRewardedId);
    }

    private static void RequestInterstitial()
    {
        Log.Info("Interst requested");
        interstitial?.LoadAd(new AdRequest());
    }

    /// <summary>
    /// Moves the new banner only where the application's screen is shorter than the display (metrics
    /// read on Android): its top goes to the screen's bottom less the banner's height, in dp. On the
    /// desktop the metrics are 0, so the banner stays at the bottom position the network draws.
    /// </summary>
    private void PlaceBanner(IBannerView view)
    {
        if (BannerOffset(DisplayMetricsAndroid.HeightPixels, DisplayMetricsAndroid.Density, ScreenHeight) is { } y)
            view.SetPosition(0, y);
    }

    /// <summary>The banner's top in dp from the top of the display, or null where the banner can stay at the bottom position.</summary>
    public static int? BannerOffset(int displayHeightPixels, float density, int screenHeightPixels)
    {
        if (displayHeightPixels <= 0 || density <= 0f || screenHeightPixels <= 0 || screenHeightPixels >= displayHeightPixels)
            return null;
        var screenDp = DisplayMetricsAndroid.ConvertPxToDp(density, screenHeightPixels);
        var displayDp = DisplayMetricsAndroid.ConvertPxToDp(density, displayHeightPixels);
        // The network's smart banner is 32, 50 or 90 dp tall by the display's height.
        var bannerDp = displayDp <= 400f ? 32f : displayDp <= 720f ? 50f : 90f;
        return (int)MathF.Round(screenDp - bannerDp);
    }

    private static bool Ready(string what)
    {
        if (_network is not null)
            return true;
        Log.Warning($"{what} was asked for before the ads started: nothing is shown.");
        return false;
    }

    /// <summary>Wraps a handler so that it runs on the main thread, in the order the events arrived.</summary>
    private EventHandler<T> OnMain<T>(Action<object, T> handler)
    {
        var queue = _mainThread!;
        return (sender, args) => queue.Post(() => handler(sender!, args));
    }

    private void HandleRewardBasedVideoRewarded(object sender, AdRewardEventArgs args)
    {
        Log.Warning("Rewarded Watched");
        isRewardedWatched = true;
    }

    private void HandleRewardBasedVideoClosed(object sender, EventArgs args)
    {
        Log.Warning("Rewarded Closed");
        if (isRewardedWatched)
        {
            isRewardedWatched = false;
            try
            {
                _rewardVideoWatched?.Invoke(true);
            }
            catch (Exception e)
            {
                Log.Error($"The rewarded callback failed: {e}");
            }
        }

        RequestRewardBasedVideo();
    }

    private void HandleOnAdClosed(object sender, EventArgs args)
    {
        Log.Warning("EVENT INTERSTITIAL CLOSED");
        RequestInterstitial();
    }

    private void HandleAdLoad(object sender, EventArgs args) =>
        Log.Info(ReferenceEquals(sender, rewardBasedVideo) ? "EVENT REWARDED READY" : "EVENT INTERSTITIAL READY");

    private void HandleOnAdFailedToLoad(object sender, AdFailedToLoadEventArgs args) =>
        Log.Error((ReferenceEquals(sender, rewardBasedVideo) ? "REWARDED AD FAILED TO LOAD \n" : "INTERSTITIAL AD FAILED TO LOAD \n") + args.Message);

    private void HandleOnAdLoaded(object sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    private void HandleOnAdOpened(object sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    private void HandleOnAdLeavingApplication(object sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");
}
