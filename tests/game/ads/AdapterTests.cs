/*
 * Checks AdMob, the adapter between the game and an ad network, against the recording network.
 * Most tests call Start, which builds the stage and steps one frame so that the adapter starts and
 * sends its first loads. Ad events are then raised on another thread, and their effects are looked
 * for after the next frame, when the adapter handles them on the main thread. Results are read
 * from the recorded calls and from the host's log, where the lines written at start come first and
 * are often skipped.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Ads;

public sealed class AdapterTests : IDisposable
{
    private readonly RecordingAdNetwork _network = new();
    private readonly HeadlessHost _host;

    public AdapterTests()
    {
        _host = AdsStage.Host(_network);
    }

    public void Dispose() => _host.Dispose();

    private void Start(Action<AdsManager>? configure = null)
    {
        AdsStage.Build(_host, configure);
        // The adapter starts in this frame. A test that needs it not yet started calls
        // AdsStage.Build alone.
        _host.Step();
    }

    /// <summary>Loads a rewarded video as the network would: from another thread, then one frame for the hand-over.</summary>
    private void LoadRewarded()
    {
        RecordingAdNetwork.OffMainThread(_network.Rewarded.RaiseLoaded);
        _host.Step();
    }

    /// <summary>The open video runs to its end and is closed, from the network's thread, then one frame for the hand-over.</summary>
    private void WatchToTheEnd()
    {
        RecordingAdNetwork.OffMainThread(() =>
        {
            // The reward goes before the close, on the same thread, so the adapter receives them
            // in that order.
            _network.Rewarded.RaiseReward();
            _network.Rewarded.RaiseClosed();
        });
        _host.Step();
    }

    [Fact]
    public void Start_initialises_the_network_with_the_facade_identifiers_then_loads_a_video_and_an_interstitial()
    {
        Start();

        // The whole list is compared, so an extra call fails the test as much as a missing or
        // misplaced one. The empty brackets mean that these two loads carry no extras.
        Assert.Equal(
            [
                "pause-on-background True", "initialize app", "mediation", "interstitial inter",
                "rewarded load rewarded []", "interstitial load []",
            ],
            _network.Calls);
        // One warning of several lines, the only one at start; later tests pass over it with
        // Skip(1).
        Assert.Equal(["INITIALIZING\nAppID app\nInterstitialID inter\nRewardedID rewarded\nBannerID banner"], _host.Lines(LogLevel.Warning));
        Assert.Equal(["Rewarded requested", "Interst requested"], _host.Lines(LogLevel.Info));
        Assert.NotNull(AdMob.Instance);
    }

    [Theory]
    [InlineData(true, LocalAdNetwork.TestInterstitialUnit, LocalAdNetwork.TestRewardedUnit, LocalAdNetwork.TestBannerUnit)]
    [InlineData(false, "inter", "rewarded", "banner")]
    public void Testing_ads_select_the_test_units_and_keep_the_android_application_id(bool testing, string interstitial, string rewarded, string banner)
    {
        // The flag swaps three unit ids and leaves the application id alone: with true the banner
        // is made with LocalAdNetwork.TestBannerUnit while the network is still initialised with
        // "app".
        Start(m => m.UseTestingAds = testing);
        AdsManager.ShowBanner();

        Assert.Equal("app", AdsManager.AppId);
        Assert.Equal((interstitial, rewarded, banner), (AdsManager.InterstitialId, AdsManager.RewardedId, AdsManager.BannerId));
        Assert.Contains("initialize app", _network.Calls);
        Assert.Contains($"interstitial {interstitial}", _network.Calls);
        Assert.Contains($"rewarded load {rewarded} []", _network.Calls);
        Assert.Contains($"banner 1 create {banner} smart Bottom", _network.Calls);
    }

    [Fact]
    public void A_reward_then_a_close_from_another_thread_calls_back_once_with_true_on_the_main_thread_after_the_hand_over()
    {
        Start();
        LoadRewarded();
        var calls = new List<(bool Watched, int Thread)>();
        Assert.True(AdMob.ShowRewarded(w => calls.Add((w, Environment.CurrentManagedThreadId))));

        RecordingAdNetwork.OffMainThread(() =>
        {
            _network.Rewarded.RaiseReward();
            _network.Rewarded.RaiseClosed();
        });
        // The events have already returned here, as OffMainThread waits for them. Empty therefore
        // proves that the callback is held for the main thread and not run on the network's.
        Assert.Empty(calls);
        Assert.False(AdMob.IsRewardedWatched);
        _host.Step();

        Assert.Equal([(true, _host.Engine.MainThreadId)], calls);
        // The flag is down again once the close is handled, so this reward cannot count for a
        // later video.
        Assert.False(AdMob.IsRewardedWatched);
        // One load from the start and one asked for after the close.
        Assert.Equal(2, _network.Count("rewarded load rewarded []"));
        Assert.Equal(["Rewarded Watched", "Rewarded Closed"], _host.Lines(LogLevel.Warning).Skip(1));
        // More frames give a wrongly repeated callback the chance to show itself.
        _host.StepFrames(3);
        Assert.Single(calls);
    }

    [Fact]
    public void A_close_without_the_reward_never_calls_back_and_asks_for_a_new_video()
    {
        Start();
        LoadRewarded();
        var calls = 0;
        AdMob.ShowRewarded(_ => calls++);

        // Only the close is raised, as when the player leaves the video early.
        RecordingAdNetwork.OffMainThread(_network.Rewarded.RaiseClosed);
        _host.StepFrames(2);

        Assert.Equal(0, calls);
        Assert.Equal(2, _network.Count("rewarded load rewarded []"));
        Assert.Contains("Rewarded Closed", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_request_with_no_video_loaded_asks_for_one_and_keeps_the_stored_callback()
    {
        Start();
        LoadRewarded();
        var first = 0;
        var second = 0;
        Assert.True(AdMob.ShowRewarded(_ => first++));
        _host.ClearLog();

        // The first show used up the video, so this request finds none loaded. It must not replace
        // the stored callback, or the reward of the open video would go to the wrong caller.
        Assert.False(AdMob.ShowRewarded(_ => second++));
        Assert.Equal(["Rewarded requested"], _host.Lines());

        WatchToTheEnd();
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_request_while_a_full_screen_ad_is_up_is_refused_and_the_open_video_keeps_its_callback()
    {
        Start();
        LoadRewarded();
        var first = 0;
        var second = 0;
        AdMob.ShowRewarded(_ => first++);
        _network.FullScreen = true;
        // Marks a video as loaded again, so that the refusal below can come only from the
        // full-screen ad and not from a lack of videos.
        _network.Rewarded.IsLoadedNow = true;

        Assert.False(AdMob.ShowRewarded(_ => second++));
        Assert.False(AdMob.ShowInterstitial());
        Assert.Equal(1, _network.Count("rewarded show"));
        Assert.Equal(0, _network.Count("interstitial show"));
        Assert.Contains("An ad is already on screen: the rewarded video is not shown.", _host.Lines(LogLevel.Warning));

        WatchToTheEnd();
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void Interstitial_requests_with_nothing_loaded_each_ask_for_a_load_and_a_loaded_one_is_shown()
    {
        Start();
        Assert.False(AdMob.ShowInterstitial());
        Assert.False(AdMob.ShowInterstitial());
        // Three loads: one at start and one for each of the two refused requests.
        Assert.Equal(3, _network.Count("interstitial load []"));

        RecordingAdNetwork.OffMainThread(_network.Interstitials[0].RaiseLoaded);
        _host.Step();
        Assert.True(AdMob.ShowInterstitial());
        Assert.Equal(1, _network.Count("interstitial show"));
        Assert.Contains("EVENT INTERSTITIAL READY", _host.Lines(LogLevel.Info));
    }

    [Fact]
    public void Loaded_and_failed_events_are_told_apart_by_their_sender()
    {
        Start();
        RecordingAdNetwork.OffMainThread(() =>
        {
            _network.Rewarded.RaiseLoaded();
            _network.Interstitials[0].RaiseLoaded();
            _network.Rewarded.RaiseFailed("No fill.");
            _network.Interstitials[0].RaiseFailed("Network error.");
        });
        _host.Step();

        // Skip(2) passes over the two "requested" lines written at start.
        Assert.Equal(["EVENT REWARDED READY", "EVENT INTERSTITIAL READY"], _host.Lines(LogLevel.Info).Skip(2));
        Assert.Equal(["REWARDED AD FAILED TO LOAD \nNo fill.", "INTERSTITIAL AD FAILED TO LOAD \nNetwork error."], _host.Lines(LogLevel.Error));
        // Still the one load from the start: a failed load is logged and not asked for again at
        // once.
        Assert.Equal(1, _network.Count("interstitial load []"));
    }

    [Fact]
    public void The_banner_is_made_at_the_bottom_with_the_non_personalised_extra_and_its_events_are_logged()
    {
        Start();
        AdsManager.ShowBanner();
        var banner = _network.Banners.Single();
        // Of the ads loaded here the banner alone carries the npa extra; the loads at start were
        // recorded with "[]".
        Assert.Equal(["banner 1 create banner smart Bottom", "banner 1 load [npa=1]"], _network.Calls.TakeLast(2));
        Assert.Null(banner.CustomPosition);

        _host.ClearLog();
        RecordingAdNetwork.OffMainThread(() =>
        {
            banner.RaiseLoaded();
            banner.RaiseOpening();
            banner.RaiseLeaving();
            banner.RaiseFailed("Timeout.");
            banner.RaiseClosed();
        });
        _host.Step();

        // The banner's failure and close are logged in the interstitial's words, and its close
        // also asks for an interstitial. That makes the second interstitial load counted below.
        Assert.Equal(
            [
                "HandleAdLoaded event received", "HandleAdOpened event received", "HandleAdLeavingApplication event received",
                "INTERSTITIAL AD FAILED TO LOAD \nTimeout.", "EVENT INTERSTITIAL CLOSED", "Interst requested",
            ],
            _host.Lines());
        Assert.Equal(2, _network.Count("interstitial load []"));
    }

    [Fact]
    public void A_second_banner_replaces_the_first_which_is_destroyed_before_the_new_one_is_made()
    {
        Start();
        AdMob.ShowBanner();
        AdMob.ShowBanner();

        var calls = _network.Calls;
        var destroyed = calls.IndexOf("banner 1 destroy");
        var created = calls.IndexOf("banner 2 create banner smart Bottom");
        // Both must be there: a missing one is -1 and would pass a bare comparison.
        Assert.True(destroyed >= 0 && created >= 0, string.Join(", ", calls));
        Assert.True(destroyed < created, string.Join(", ", calls));
        Assert.Same(_network.Banners[1], AdMob.banner);
    }

    [Fact]
    public void Operations_before_the_adapter_started_show_nothing_and_say_so()
    {
        // No frame is stepped, so the object exists but the adapter has not started. Each of the
        // three calls must leave one warning and must not reach the network.
        AdsStage.Build(_host);

        Assert.False(AdMob.ShowInterstitial());
        Assert.False(AdMob.ShowRewarded(_ => { }));
        AdMob.ShowBanner();

        Assert.Empty(_network.Calls);
        Assert.Equal(3, _host.Lines(LogLevel.Warning).Count(l => l.Contains("before the ads started", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The result is the screen height in dp less the banner's height, which depends on the
    /// display's height in dp: 32 up to 400, 50 up to 720, 90 above. For display 2560, density 3.5
    /// and screen 2400, the display is 731 dp, so 90; the screen is 685.7 dp, and 595.7 rounds to
    /// 596. Going by the screen instead would pick 50. Null means that the banner stays where it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0, null)] // the desktop: no metrics
    [InlineData(1920, 3f, 0, null)] // the screen is the display
    [InlineData(1920, 3f, 1920, null)]
    [InlineData(1920, 3f, 1800, 550)] // 600 dp of screen, a 50 dp banner
    [InlineData(2560, 3.5f, 2400, 596)] // a tall display: 90 dp
    [InlineData(1000, 2.5f, 900, 328)] // a short display: 32 dp
    [InlineData(1440, 2f, 1300, 600)] // 720 dp exactly: still 50 dp
    [InlineData(800, 2f, 700, 318)] // 400 dp exactly: still 32 dp
    [InlineData(2000, 0f, 1800, null)] // no density read: nothing to convert with
    [InlineData(2000, 2f, -5, null)]
    public void The_banner_moves_only_where_the_screen_is_shorter_than_the_display(int display, float density, int screen, int? top) =>
        Assert.Equal(top, AdMob.BannerOffset(display, density, screen));

    [Fact]
    public void On_the_desktop_the_banner_keeps_its_bottom_position()
    {
        Start(m => { });
        // A screen height on its own must not move the banner: a move would be recorded as "banner
        // 1 position" with its coordinates.
        _host.Find<AdMob>("Ads").ScreenHeight = 700;
        AdMob.ShowBanner();

        Assert.DoesNotContain(_network.Calls, c => c.Contains("position", StringComparison.Ordinal));
    }
}
