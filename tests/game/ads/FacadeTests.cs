/*
 * Checks AdsManager, the facade the game calls for its ads: the pacing of interstitials, the
 * ShowAds switch, the life of the banner and the reading of settings. Pacing is measured on the
 * game clock, so tests move time by stepping one frame of a chosen length. Calls pass from the
 * facade through the adapter to the recording network, where their effects are counted. The
 * settings tests build the facade alone and read the errors from the host's log.
 */
using Palabras.TestSupport;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Ads;

public sealed class FacadeTests : IDisposable
{
    private readonly RecordingAdNetwork _network = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Each test gets a directory of its own for its settings.json, removed again in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-ads-").FullName;

    public FacadeTests() => _host = AdsStage.Host(_network);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Timeline: the facade is activated at game time 0 (pacing restarts); one frame of the given length, then the attempt.
    [Theory]
    [InlineData(59.9f, false)]
    [InlineData(60.0f, false)]
    [InlineData(60.1f, true)]
    public void An_interstitial_needs_strictly_more_than_the_interval_since_the_last_restart(float after, bool attempted)
    {
        AdsStage.Build(_host);
        Assert.Equal(0f, AdsManager.LastInterstitialTime);
        // This single frame also starts the adapter, which sends its own first interstitial load.
        // The count is therefore taken after it, so that only a load caused by the attempt makes a
        // difference.
        _host.Step(after);
        _host.ClearLog();
        var loadsBefore = _network.Count("interstitial load []");

        AdsManager.ShowInsterstitial();

        // With the default interval of 60 s, a gap of 60.0 is still refused and 60.1 passes.
        Assert.Equal(attempted, _host.Lines().Contains("SHOWING INTERSTITIAL"));
        // An attempt moves the clock's mark to its own time, 60.1 in the last row; a refused one
        // leaves it at 0, so asking early does not lengthen the wait.
        Assert.Equal(attempted ? after : 0f, AdsManager.LastInterstitialTime);
        // Nothing was loaded: an attempt asks for a load and still restarts the clock.
        Assert.Equal(loadsBefore + (attempted ? 1 : 0), _network.Count("interstitial load []"));
    }

    [Fact]
    public void A_watched_video_restarts_the_pacing_so_the_next_attempt_waits_the_full_interval()
    {
        AdsStage.Build(_host);
        // Goes well past the interval first, so that only the restart after the video can hold
        // back the next interstitial.
        _host.Step(100f);
        RecordingAdNetwork.OffMainThread(_network.Rewarded.RaiseLoaded);
        _host.Step();
        // The restart comes from the callback given here, so it happens when the reward is handed
        // over and not when the video opens.
        AdsManager.ShowRewarded(_ => AdsManager.ResetInterstitialTime());
        _host.Step(10f);
        RecordingAdNetwork.OffMainThread(() =>
        {
            _network.Rewarded.RaiseReward();
            _network.Rewarded.RaiseClosed();
        });
        _host.Step();
        var restart = AdsManager.LastInterstitialTime;
        // The mark equals the current time, as the callback ran in the frame just stepped.
        Assert.Equal(_host.Clock.Time, restart);

        // 59 s after the restart the attempt is refused; the further 1.5 s make 60.5, which is
        // over 60, and it goes through.
        _host.Step(59f);
        _host.ClearLog();
        AdsManager.ShowInsterstitial();
        Assert.DoesNotContain("SHOWING INTERSTITIAL", _host.Lines());
        _host.Step(1.5f);
        AdsManager.ShowInsterstitial();
        Assert.Contains("SHOWING INTERSTITIAL", _host.Lines());
    }

    [Fact]
    public void With_ads_switched_off_nothing_is_asked_and_no_callback_comes_though_the_adapter_still_loads()
    {
        AdsStage.Build(_host, m => m.ShowAds = false);
        // 100 s is past the interval, so pacing cannot be the reason that no interstitial comes.
        _host.Step(100f);
        RecordingAdNetwork.OffMainThread(_network.Rewarded.RaiseLoaded);
        _host.Step();
        // A copy taken before the facade is used; the requests below are measured against it.
        var startCalls = _network.Calls;
        var called = 0;

        AdsManager.ShowBanner();
        AdsManager.EnableBanner(true);
        AdsManager.DestroyBanner();
        AdsManager.ShowInsterstitial();
        AdsManager.ShowRewarded(_ => called++);
        // The video was never shown, yet the adapter still handles its events. This proves that no
        // callback was stored, while the close brings the one reload counted below.
        RecordingAdNetwork.OffMainThread(() =>
        {
            _network.Rewarded.RaiseReward();
            _network.Rewarded.RaiseClosed();
        });
        _host.Step();

        Assert.Contains("rewarded load rewarded []", startCalls);
        Assert.Contains("interstitial load []", startCalls);
        Assert.Equal(startCalls.Count + 1, _network.Calls.Count); // only the adapter's reload after the close
        Assert.Equal(0, called);
        Assert.DoesNotContain(_host.Lines(), l => l is "SHOWING INTERSTITIAL" or "CREATING BANNER" or "DESTROYING BANNER");
    }

    [Fact]
    public void The_banner_is_made_once_shown_again_and_hidden_and_a_destroyed_one_is_replaced_not_reused()
    {
        AdsStage.Build(_host);
        _host.Step();

        // Hiding when there is no banner must not make one.
        AdsManager.EnableBanner(false);
        Assert.Empty(_network.Banners);

        // The first call makes and loads the banner, the second shows the one that exists, and the
        // last hides it. So there is a single "show" in the list, from the second call.
        AdsManager.EnableBanner(true);
        AdsManager.EnableBanner(true);
        AdsManager.EnableBanner(false);
        Assert.Single(_network.Banners);
        Assert.Equal(["banner 1 create banner smart Bottom", "banner 1 load [npa=1]", "banner 1 show", "banner 1 hide"], _network.Calls.Where(c => c.StartsWith("banner", StringComparison.Ordinal)));
        Assert.Equal(1, _host.Lines().Count(l => l == "CREATING BANNER"));

        AdsManager.DestroyBanner();
        // With the banner destroyed, hiding does nothing and the next enabling must build banner
        // 2. Keeping the old reference would show a destroyed view.
        AdsManager.EnableBanner(false);
        AdsManager.EnableBanner(true);
        Assert.Equal(2, _network.Banners.Count);
        // After its destruction the first banner is neither shown nor hidden again: only the new one is made.
        var calls = _network.Calls.Where(c => c.StartsWith("banner", StringComparison.Ordinal)).ToList();
        var destroyed = calls.IndexOf("banner 1 destroy");
        Assert.True(destroyed >= 0, string.Join(", ", calls));
        // (Making the new one destroys the old view again, which the network takes as nothing.)
        Assert.Equal(["banner 2 create banner smart Bottom", "banner 2 load [npa=1]"], calls.Skip(destroyed + 1).Where(c => c != "banner 1 destroy"));
        // Skip(1) passes over the line for the first banner.
        Assert.Equal(["DESTROYING BANNER", "CREATING BANNER"], _host.Lines().Where(l => l.EndsWith("BANNER", StringComparison.Ordinal)).Skip(1));
    }

    [Fact]
    public void A_tip_request_with_no_video_loaded_shows_nothing_and_only_asks_for_a_load()
    {
        AdsStage.Build(_host);
        _host.Step();
        var called = 0;

        AdsManager.ShowRewarded(_ => called++);
        // Frames for a late callback to appear, if one had been wrongly stored.
        _host.StepFrames(3);

        Assert.Equal(0, called);
        // The load at start and the one this request asked for.
        Assert.Equal(2, _network.Count("rewarded load rewarded []"));
        Assert.Equal(0, _network.Count("rewarded show"));
    }

    [Fact]
    public void The_waiting_routine_ends_once_the_adapter_has_started()
    {
        AdsStage.Build(_host);
        // Also shows that no adapter of an earlier test is left in the static instance.
        Assert.Null(AdMob.Instance);
        _host.StepFrames(2);
        Assert.NotNull(AdMob.Instance);
        Assert.NotNull(AdsManager.Instance);
    }

    /// <summary>
    /// Writes the text as settings.json and applies it to a facade with no adapter beside it, so
    /// nothing is loaded. The host is built first and its log receives the errors.
    /// </summary>
    private AdsManager FromSettings(string adsManagerJson)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), adsManagerJson);
        var content = new ContentRoot(_dir);
        AdsManager manager = null!;
        _host.Build(e => manager = e.CreateObject("Ads").AddComponent<AdsManager>());
        AdsManager.ApplySettings(manager, content);
        return manager;
    }

    /// <summary>
    /// The rows cover a wrong type, a value out of range, an empty or missing identifier, and a
    /// section that is missing or no object. 0 seconds is allowed and -5 is not. With testing ads
    /// on, it is the test ids that are checked, as the TestBannerId row shows. Only a part of each
    /// message is compared, the part that names the field.
    /// </summary>
    [Theory]
    [InlineData("""{ "AdsManager": { "SecondsBetweenAds": "sixty", "AndroidAdMobAppId": "a", "AndroidInterstitialId": "i", "AndoidAdMobRewardedId": "r", "AndroidBannerId": "b" } }""", "\"AdsManager.SecondsBetweenAds\" must be a whole number")]
    [InlineData("""{ "AdsManager": { "SecondsBetweenAds": -5, "AndroidAdMobAppId": "a", "AndroidInterstitialId": "i", "AndoidAdMobRewardedId": "r", "AndroidBannerId": "b" } }""", "\"AdsManager.SecondsBetweenAds\" must be 0 or more")]
    [InlineData("""{ "AdsManager": { "AndroidAdMobAppId": "a", "AndroidInterstitialId": 7, "AndoidAdMobRewardedId": "r", "AndroidBannerId": "b" } }""", "\"AdsManager.AndroidInterstitialId\" must be a string")]
    [InlineData("""{ "AdsManager": { "AndroidAdMobAppId": "a", "AndroidInterstitialId": "", "AndoidAdMobRewardedId": "r", "AndroidBannerId": "b" } }""", "\"AdsManager.AndroidInterstitialId\" is empty: no interstitial will load")]
    [InlineData("""{ "AdsManager": { "AndroidInterstitialId": "i", "AndoidAdMobRewardedId": "r", "AndroidBannerId": "b" } }""", "\"AdsManager.AndroidAdMobAppId\" is empty")]
    [InlineData("""{ "AdsManager": { "ShowAds": "yes", "AndroidAdMobAppId": "a", "AndroidInterstitialId": "i", "AndoidAdMobRewardedId": "r", "AndroidBannerId": "b" } }""", "\"AdsManager.ShowAds\" must be true or false")]
    [InlineData("""{ "AdsManager": { "UseTestingAds": true, "TestBannerId": "", "AndroidAdMobAppId": "a" } }""", "\"AdsManager.TestBannerId\" is empty: no banner will load")]
    [InlineData("""{ "AdsManager": 3 }""", "\"AdsManager\" must be an object")]
    [InlineData("""{ "Other": {} }""", "there is no \"AdsManager\" object")]
    public void Bad_ad_settings_keep_the_defaults_and_name_the_field(string json, string error)
    {
        var manager = FromSettings(json);

        Assert.Contains(_host.Lines(LogLevel.Error), l => l.Contains(error, StringComparison.Ordinal));
        // The rejected values, "sixty" and -5, must leave the default of 60, just as "yes" must
        // leave ShowAds true.
        Assert.Equal(60, manager.SecondsBetweenAds);
        Assert.True(manager.ShowAds);
    }

    [Fact]
    public void Good_ad_settings_apply_without_errors()
    {
        // The three Android unit ids are left out without an error, because testing ads are on and
        // the test ids are used in their place. The application id is still given, as testing does
        // not replace it.
        var manager = FromSettings("""{ "AdsManager": { "ShowAds": false, "UseTestingAds": true, "AndroidAdMobAppId": "a", "SecondsBetweenAds": 30 } }""");

        Assert.Empty(_host.Lines(LogLevel.Error));
        Assert.Equal((false, true, "a", 30), (manager.ShowAds, manager.UseTestingAds, manager.AndroidAdMobAppId, manager.SecondsBetweenAds));
    }

    [Fact]
    public void The_shipped_settings_have_working_ad_sections()
    {
        // Reads the settings in the repository's assets directory, so a bad edit to the AdsManager
        // or AdNetwork section there fails this test.
        var content = new ContentRoot(Repository.AssetsDir);
        AdsManager manager = null!;
        _host.Build(e => manager = e.CreateObject("Ads").AddComponent<AdsManager>());
        AdsManager.ApplySettings(manager, content);
        var network = LocalAdNetworkSettings.Read(content);

        // Checked after both sections have been read, so it covers the errors of both.
        Assert.Empty(_host.Lines(LogLevel.Error));
        Assert.True(manager.ShowAds);
        Assert.NotEmpty(AdsManager.AppId);
        Assert.NotEmpty(AdsManager.InterstitialId);
        Assert.InRange(network.FillRate, 0f, 1f);
    }
}
