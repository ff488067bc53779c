using System.Collections;
using Palabras.Platform;

/// <summary>
/// The one place the game asks for ads: paces interstitials, shows and hides the banner with the
/// play screen, forwards rewarded-video requests with their callback, and holds the ad settings the
/// adapter (<see cref="AdMob"/>) reads when it starts. It never talks to the network itself.
/// Called on the main thread.
/// </summary>
internal class AdsManager : Component
{
    public const string SettingsSection = "AdsManager";

    public static AdsManager? Instance;

    // Game time of the last restart of the pacing; process-wide.
    private static float _lastInterstitialTime;

    public bool ShowAds = true;
    public bool UseTestingAds;
    public string AndroidAdMobAppId = "";
    public string AndoidAdMobRewardedId = "";
    public string AndroidBannerId = "";
    public string AndroidInterstitialId = "";
    public string IOSAdMobAppId = "";
    public string IOSAdMobRewardedId = "";
    public string IOSBannerId = "";
    public string IOSInterstitialId = "";
    public string TestAdMobRewardedId = LocalAdNetwork.TestRewardedUnit;
    public string TestBannerId = LocalAdNetwork.TestBannerUnit;
    public string TestInterstitialId = LocalAdNetwork.TestInterstitialUnit;
    public int SecondsBetweenAds = 60;

    static AdsManager() => StaticReset.Register(() =>
    {
        Instance = null;
        _lastInterstitialTime = 0f;
        BannerExclusion = null;
    });

    /// <summary>There is no test application id: always the Android one.</summary>
    public static string AppId => Instance?.AndroidAdMobAppId ?? "";

    public static string InterstitialId => Instance is not { } m ? "" : m.UseTestingAds ? m.TestInterstitialId : m.AndroidInterstitialId;

    public static string RewardedId => Instance is not { } m ? "" : m.UseTestingAds ? m.TestAdMobRewardedId : m.AndoidAdMobRewardedId;

    public static string BannerId => Instance is not { } m ? "" : m.UseTestingAds ? m.TestBannerId : m.AndroidBannerId;

    /// <summary>When the pacing last restarted, in game seconds.</summary>
    public static float LastInterstitialTime => _lastInterstitialTime;

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled()
    {
        StartRoutine(PrepareRewardedDelayed());
        ResetInterstitialTime();
    }

    /// <summary>Shows an interstitial if the pacing allows: strictly more than <see cref="SecondsBetweenAds"/> since the last restart.</summary>
    public static void ShowInsterstitial()
    {
        if (Instance is not { ShowAds: true } manager)
            return;
        var now = manager.ClockTime;
        if (!(now - _lastInterstitialTime > (float)manager.SecondsBetweenAds))
            return;
        Log.Info("SHOWING INTERSTITIAL");
        AdMob.ShowInterstitial();
        // A failed attempt waits the full interval too.
        ResetInterstitialTime();
    }

    public static void ResetInterstitialTime()
    {
        if (Instance is { } manager)
            _lastInterstitialTime = manager.ClockTime;
        else if (Engine.Current is { } engine)
            _lastInterstitialTime = engine.Clock.Time;
    }

    /// <summary>
    /// Shows the banner (making one where there is none) or hides it. A banner destroyed through
    /// <see cref="DestroyBanner"/> counts as none: it is never shown or hidden again, and the next
    /// enable makes a new one.
    /// </summary>
    /// <summary>The topic the banner must not advertise: the category being played, set before the play screen shows the banner.</summary>
    public static string? BannerExclusion { get; set; }

    public static void EnableBanner(bool enable)
    {
        var banner = AdMob.banner is { IsDestroyed: false } live ? live : null;
        if (enable)
        {
            // Another category now: the banner loads again, so it never advertises the one being played.
            if (banner is not null && Instance is { ShowAds: true } && AdMob.BannerExcludedTopic != BannerExclusion)
                AdMob.ReloadBanner(BannerExclusion);
            if (banner is not null)
                banner.Show();
            else
                ShowBanner();
        }
        else
        {
            banner?.Hide();
        }
    }

    public static void ShowBanner()
    {
        if (Instance is not { ShowAds: true })
            return;
        Log.Info("CREATING BANNER");
        AdMob.ShowBanner();
    }

    public static void DestroyBanner()
    {
        if (Instance is not { ShowAds: true })
            return;
        Log.Info("DESTROYING BANNER");
        AdMob.DestroyBanner();
    }

    /// <summary>
    /// Asks for a rewarded video. The callback is called once with true, on the main thread, when a
    /// video watched to its reward is closed; never with false, and not at all when nothing is shown.
    /// Returns whether a video went on screen, so the caller can tell the player when none is ready.
    /// </summary>
    public static bool ShowRewarded(Action<bool> rewardedCallback) =>
        Instance is { ShowAds: true } && AdMob.ShowRewarded(rewardedCallback);

    public static void PrepareRewarded()
    {
    }

    public static void ReleaseRewarded()
    {
    }

    private IEnumerator PrepareRewardedDelayed()
    {
        while (AdMob.Instance is null)
            yield return null;
        PrepareRewarded();
    }

    /// <summary>
    /// Fills the settings from the "AdsManager" object of the settings file. A wrong type keeps the
    /// default; an empty identifier the ads need is reported by name, and those ads do not load.
    /// </summary>
    public void ApplySettings(SettingsReader s)
    {
        s.Bool(nameof(ShowAds), ref ShowAds);
        s.Bool(nameof(UseTestingAds), ref UseTestingAds);
        s.String(nameof(AndroidAdMobAppId), ref AndroidAdMobAppId);
        s.String(nameof(AndoidAdMobRewardedId), ref AndoidAdMobRewardedId);
        s.String(nameof(AndroidBannerId), ref AndroidBannerId);
        s.String(nameof(AndroidInterstitialId), ref AndroidInterstitialId);
        s.String(nameof(IOSAdMobAppId), ref IOSAdMobAppId);
        s.String(nameof(IOSAdMobRewardedId), ref IOSAdMobRewardedId);
        s.String(nameof(IOSBannerId), ref IOSBannerId);
        s.String(nameof(IOSInterstitialId), ref IOSInterstitialId);
        s.String(nameof(TestAdMobRewardedId), ref TestAdMobRewardedId);
        s.String(nameof(TestBannerId), ref TestBannerId);
        s.String(nameof(TestInterstitialId), ref TestInterstitialId);
        var seconds = SecondsBetweenAds;
        s.Int(nameof(SecondsBetweenAds), ref seconds);
        if (seconds >= 0)
            SecondsBetweenAds = seconds;
        else
            s.Errors.Add($"{s.File}: \"{SettingsSection}.{nameof(SecondsBetweenAds)}\" must be 0 or more (it is {seconds}); it keeps {SecondsBetweenAds}.");
        if (!ShowAds)
            return;
        Require(s, nameof(AndroidAdMobAppId), AndroidAdMobAppId, "the ad network cannot start and no ad will load");
        if (UseTestingAds)
        {
            Require(s, nameof(TestInterstitialId), TestInterstitialId, "no interstitial will load");
            Require(s, nameof(TestAdMobRewardedId), TestAdMobRewardedId, "no rewarded video will load");
            Require(s, nameof(TestBannerId), TestBannerId, "no banner will load");
        }
        else
        {
            Require(s, nameof(AndroidInterstitialId), AndroidInterstitialId, "no interstitial will load");
            Require(s, nameof(AndoidAdMobRewardedId), AndoidAdMobRewardedId, "no rewarded video will load");
            Require(s, nameof(AndroidBannerId), AndroidBannerId, "no banner will load");
        }
    }

    private static void Require(SettingsReader s, string field, string value, string consequence)
    {
        if (string.IsNullOrWhiteSpace(value))
            s.Errors.Add($"{s.File}: \"{SettingsSection}.{field}\" is empty: {consequence}; the game plays on without it.");
    }

    /// <summary>
    /// Applies the "AdsManager" object of the engine's settings file, as a scene does when it builds
    /// the facade; without the object the defaults stay (no identifiers, so no ads), with an error.
    /// </summary>
    public static void ApplySettings(AdsManager manager, ContentRoot content)
    {
        if (content.SettingsFile is not { } file || !File.Exists(file))
            return;
        if (!content.ReadSection(SettingsSection, manager.ApplySettings))
            Log.Error($"{file}: there is no \"{SettingsSection}\" object: the ads run on their defaults, with no application id, so no ad will load; the game plays on without them.");
    }
}
