/*
 * Checks the desktop's ad network, LocalAdNetwork, and AdPresenter, which draws its ads, together
 * with the facade and the adapter. Start writes the AdNetwork settings, builds the stage with no
 * substitute network and steps one frame. The network's answers then wait on the host's worker
 * until Answer releases them, raising their events there, and steps a frame so the adapter can
 * react. A full-screen ad therefore goes through two answers, one to open its card after the show
 * and one to report its close, with clicks and time in between.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Ads;

/// <summary>The desktop's own network under the adapter: loads on the worker, ads drawn over a paused game.</summary>
public sealed class LocalNetworkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-adnet-").FullName;
    /// <summary>
    /// Null until the test calls Start or makes a host itself, as each test needs its own settings;
    /// Dispose allows for that.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The cast holds because Start gives AdsStage no network, so the engine keeps its own.
    /// </summary>
    private LocalAdNetwork Network => (LocalAdNetwork)_host.Engine.Services.Ads;
    private AdPresenter Presenter => Network.Presenter;

    /// <summary>
    /// Test mode is the default because its loads have no delay. The settings file holds the
    /// AdNetwork section alone; the ad units come from AdsStage, and configure can change them.
    /// </summary>
    private void Start(string network = """{ "TestMode": true }""", Action<AdsManager>? configure = null)
    {
        _host = AdsStage.Host(settingsJson: $$"""{ "AdNetwork": {{network}} }""", dir: _dir);
        AdsStage.Build(_host, configure);
        _host.Step();
    }

    /// <summary>Lets the network answer everything it holds, then one frame for the hand-over.</summary>
    private void Answer()
    {
        _host.Worker.ReleaseAll();
        _host.Step();
    }

    [Fact]
    public void A_load_completes_on_the_worker_and_raises_its_event_there()
    {
        Start();
        var threads = new List<int>();
        Network.RewardedVideo.Loaded += (_, _) => threads.Add(Environment.CurrentManagedThreadId);

        // The load was asked for at start but is held by the worker, so nothing is loaded yet.
        Assert.False(Network.RewardedVideo.IsLoaded());
        Answer();

        Assert.True(Network.RewardedVideo.IsLoaded());
        // The handler ran once and off the main thread, while the log line below comes from the
        // adapter, after the hand-over.
        Assert.Single(threads);
        Assert.NotEqual(_host.Engine.MainThreadId, threads[0]);
        Assert.Contains("EVENT REWARDED READY", _host.Lines(LogLevel.Info));
    }

    /// <summary>
    /// A fill rate of 0 fails a real unit but not a test unit. ForceFailure beats both test mode
    /// and the test units, so failures can be tried with any id.
    /// </summary>
    [Theory]
    [InlineData("""{ "FillRate": 0 }""", false, "INTERSTITIAL AD FAILED TO LOAD \nNo fill.")]
    [InlineData("""{ "FillRate": 0 }""", true, null)] // the test units always fill
    [InlineData("""{ "ForceFailure": true, "TestMode": true }""", true, "INTERSTITIAL AD FAILED TO LOAD \nInternal error: every load fails (ForceFailure is set in the settings).")]
    [InlineData("""{ "FillRate": 1 }""", false, null)]
    public void Fill_follows_the_settings_and_the_test_units(string network, bool testUnits, string? error)
    {
        Start(network, m => m.UseTestingAds = testUnits);
        Answer();

        Assert.Equal(error is null, AdMobInterstitialLoaded());
        if (error is not null)
            Assert.Contains(error, _host.Lines(LogLevel.Error));
        else
            Assert.Empty(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Read from the adapter's log line, so it proves that the event got through to the game as
    /// well as that the load succeeded.
    /// </summary>
    private bool AdMobInterstitialLoaded() => _host.Lines(LogLevel.Info).Contains("EVENT INTERSTITIAL READY");

    [Fact]
    public void An_empty_ad_unit_fails_with_a_clear_message_and_the_game_plays_on()
    {
        // Replaces the identifier set by AdsStage, as configure runs last.
        Start(configure: m => m.AndroidInterstitialId = "");
        Answer();

        Assert.Contains("INTERSTITIAL AD FAILED TO LOAD \nInvalid request: the ad unit id is empty.", _host.Lines(LogLevel.Error));
        Assert.False(AdMob.ShowInterstitial());
        // A refused show must not leave the game paused behind an ad that never opened.
        Assert.False(_host.Clock.GamePaused);
    }

    [Fact]
    public void Latencies_are_drawn_between_the_bounds_and_test_mode_has_none()
    {
        Start("""{ "LoadLatencyMin": 0.5, "LoadLatencyMax": 2.0, "Seed": 3 }""");
        Assert.All(_host.Worker.Delays, d => Assert.InRange(d.TotalSeconds, 0.5, 2.0));
        // Assert.All also passes on an empty list, so this count proves that there were delays to
        // check: one for the video and one for the interstitial.
        Assert.Equal(2, _host.Worker.Delays.Count);
        // Start replaces the host, and Dispose releases only the last one, so the first must go
        // here.
        _host.Dispose();

        Start();
        Assert.All(_host.Worker.Delays, d => Assert.Equal(TimeSpan.Zero, d));
    }

    // Timeline: loads answered; show at t0: curtain, game paused; network answers: card; 3 s until the close works; close: game back; events on the worker.
    [Fact]
    public void An_interstitial_covers_a_paused_game_can_be_closed_after_its_delay_and_raises_its_close_on_the_worker()
    {
        Start("""{ "TestMode": true, "InterstitialCloseDelay": 3 }""");
        Answer();
        // Taken before the show; as long as the ad is up, the game clock must stay at this value.
        var gameTime = _host.Clock.Time;
        var closedOn = new List<int>();
        var keys = _host.Engine.CreateObject("Game").AddComponent<KeyReader>();

        Assert.True(AdMob.ShowInterstitial());
        ((IInterstitialAd)FindInterstitial()).Closed += (_, _) => closedOn.Add(Environment.CurrentManagedThreadId);
        // The pause and the input lock come with the show itself, before the network has answered.
        // Otherwise the game would run on, and take keys, behind the loading curtain.
        Assert.True(_host.Clock.GamePaused);
        Assert.Same(Presenter.FullScreen, _host.Input.Modal);
        Assert.True(_host.Find("AdOverlay/FullScreen/Loading").ActiveInHierarchy);
        Answer();
        Assert.True(_host.Find("AdOverlay/FullScreen/Interstitial").ActiveInHierarchy);
        Assert.False(_host.Find("AdOverlay/FullScreen/Loading").ActiveInHierarchy);

        // Too early for the close, with a delay of 3 s: the click must not shut the ad and the key
        // must not reach the game.
        _host.PressKey(Key.Space);
        _host.Click("AdOverlay/FullScreen/Interstitial/Close");
        Assert.True(Presenter.IsOpen);
        // 3.1 s passes the close delay. The delay runs although the game clock stands still, so it
        // cannot be measured in game time.
        _host.RunFor(3.1f);
        Assert.Equal(gameTime, _host.Clock.Time);
        Assert.Equal(0, keys.Presses);

        _host.Click("AdOverlay/FullScreen/Interstitial/Close");
        Assert.False(Presenter.IsOpen);
        // The game is given back by the click itself; the close event still waits on the worker.
        Assert.False(_host.Clock.GamePaused);
        Assert.Null(_host.Input.Modal);
        _host.ClearLog();
        // Releases the close event, and the frame lets the adapter log it and ask for the next
        // interstitial.
        Answer();

        Assert.Single(closedOn);
        Assert.NotEqual(_host.Engine.MainThreadId, closedOn[0]);
        Assert.Equal(["EVENT INTERSTITIAL CLOSED"], _host.Lines(LogLevel.Warning));
        Assert.Contains("Interst requested", _host.Lines(LogLevel.Info));
        _host.PressKey(Key.Space);
        // The key pressed during the ad was dropped and not kept for later: only this second press
        // counts.
        Assert.Equal(1, keys.Presses);
        Assert.True(_host.Clock.Time > gameTime);
    }

    /// <summary>
    /// The adapter's interstitial is a private static field, so it is fetched by name. Renaming
    /// that field breaks this at run time and not when compiling.
    /// </summary>
    private IInterstitialAd FindInterstitial() =>
        (IInterstitialAd)typeof(AdMob).GetField("interstitial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// For a video of 5 s, watching 5.2 s reaches the end and earns the reward, while 2 s does not.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(2f, false)]
    public void A_rewarded_video_earns_its_reward_only_at_its_end_and_the_reward_comes_before_the_close(float watch, bool earned)
    {
        Start("""{ "TestMode": true, "RewardedDuration": 5 }""");
        Answer();
        var calls = new List<(bool, int)>();
        var events = new List<string>();
        // These handlers sit on the network itself and note the raw order of events, before the
        // adapter turns them into a callback.
        Network.RewardedVideo.RewardEarned += (_, _) => events.Add("reward");
        Network.RewardedVideo.Closed += (_, _) => events.Add("closed");

        Assert.True(AdMob.ShowRewarded(w => calls.Add((w, Environment.CurrentManagedThreadId))));
        Answer();
        Assert.True(_host.Find("AdOverlay/FullScreen/Rewarded").ActiveInHierarchy);
        _host.RunFor(watch);
        Assert.Equal(earned, Presenter.RewardReached);
        // The video can be closed early, at 2 s as well as after its end; leaving early costs the
        // reward.
        _host.Click("AdOverlay/FullScreen/Rewarded/Close");
        Assert.False(_host.Clock.GamePaused);
        Answer();

        // The reward must come before the close: the adapter forgets the video at its close, and a
        // close with no reward before it calls nobody back.
        Assert.Equal(earned ? new[] { "reward", "closed" } : ["closed"], events);
        Assert.Equal(earned ? new[] { (true, _host.Engine.MainThreadId) } : [], calls);
        Assert.Equal(earned ? new[] { "Rewarded Watched", "Rewarded Closed" } : ["Rewarded Closed"], _host.Lines(LogLevel.Warning).Skip(1));
        // One request at start and one after the close, whether the reward was earned or not.
        Assert.Equal(2, _host.Lines(LogLevel.Info).Count(l => l == "Rewarded requested"));
    }

    [Fact]
    public void A_network_that_never_answers_gives_the_game_back_after_the_timeout_and_a_late_answer_shows_nothing()
    {
        Start("""{ "TestMode": true, "ShowTimeout": 2 }""");
        Answer();

        // No Answer follows, so the request to open the ad stays held and the curtain stays up.
        Assert.True(AdMob.ShowInterstitial());
        _host.RunFor(1.9f);
        Assert.True(_host.Clock.GamePaused);
        // 1.9 s is under the timeout of 2 s and 2.1 s is over it, so the game must come back
        // between the two checks.
        _host.RunFor(0.2f);

        Assert.False(_host.Clock.GamePaused);
        Assert.Null(_host.Input.Modal);
        Assert.False(Presenter.IsOpen);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("The ad network did not answer within 2 s", StringComparison.Ordinal));
        // The held answer arrives after the ad was given up. It must not open a card over a game
        // that is running again.
        Answer();
        Assert.False(Presenter.IsOpen);
        Assert.False(_host.Find("AdOverlay/FullScreen").ActiveInHierarchy);
    }

    [Fact]
    public void A_show_while_another_full_screen_ad_is_up_is_refused_and_nothing_is_doubled()
    {
        Start();
        Answer();
        var calls = 0;
        Assert.True(AdMob.ShowInterstitial());
        Answer();

        Assert.False(AdMob.ShowRewarded(_ => calls++));
        // Goes past the adapter straight to the network, which has a check and a warning of its
        // own.
        Network.RewardedVideo.Show();
        // A refused show does not use up the video, which stays ready for the next request.
        Assert.True(Network.RewardedVideo.IsLoaded());
        Assert.Equal(Kind(AdPresenter.Kind.Interstitial), Kind(Presenter.OpenKind));
        Assert.Contains("An ad is already on screen: the rewarded video is not shown.", _host.Lines(LogLevel.Warning));
        Assert.Contains("An ad is already on screen: the Rewarded show is refused.", _host.Lines(LogLevel.Warning));
        Assert.Equal(0, calls);
    }

    private static string Kind(AdPresenter.Kind k) => k.ToString();

    [Fact]
    public void An_overlay_that_goes_away_with_an_ad_up_leaves_the_game_running()
    {
        Start();
        Answer();
        AdMob.ShowInterstitial();
        Answer();

        // The overlay is destroyed with the ad still open, so no click can ever close it. The
        // pause and the input lock must go with it, or the game would stay frozen.
        _host.Engine.Destroy(Presenter.SceneObject);
        _host.Step();

        Assert.False(_host.Clock.GamePaused);
        Assert.Null(_host.Input.Modal);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("The ad overlay went away", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_stays_over_the_game_across_scene_loads()
    {
        Start();
        _host.Register("Next", e => e.CreateObject("Other"));
        Answer();
        AdMob.ShowBanner();
        // The banner's strip exists only after its load is answered, so this must come before the
        // scene changes.
        Answer();

        _host.Engine.LoadSceneNow("Next");
        Assert.True(_host.Find("AdOverlay/Banners/Banner").ActiveInHierarchy);
        Assert.Equal(AdPresenter.SortingOrder, _host.Find<Canvas>("AdOverlay").SortingOrder);
        // The overlay has to keep moving while an ad pauses the game, so it cannot run on scaled
        // time.
        Assert.True(_host.Find("AdOverlay").UsesUnscaledTime);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_that_hides_shows_and_goes_and_its_content_opens_over_the_game()
    {
        Start();
        Answer();
        AdsManager.EnableBanner(true);
        var banner = AdMob.banner!;
        // The banner view exists at once, but its strip is made when the load is answered.
        Assert.Null(Presenter.StripOf(banner));
        Answer();
        var strip = Presenter.StripOf(banner)!;
        var rect = UiLayout.LocalRect(strip.Transform);
        // The strip starts at the origin, in the bottom left corner, and spans the canvas. Unlike
        // a full-screen ad it leaves the game running.
        Assert.Equal(new UiRect(0f, 0f, Canvas.Width, AdPresenter.SmartBannerHeight), rect);
        Assert.True(strip.ActiveInHierarchy);
        Assert.False(_host.Clock.GamePaused);

        AdsManager.EnableBanner(false);
        // Hiding and showing work on the same strip object, which is kept and not made again.
        Assert.False(strip.ActiveInHierarchy);
        AdsManager.EnableBanner(true);
        Assert.True(strip.ActiveInHierarchy);

        _host.ClearLog();
        // A click on the strip opens its content as a full-screen ad, with the same pause and the
        // same close control as an interstitial.
        _host.Click(strip);
        Assert.True(_host.Clock.GamePaused);
        Answer();
        Assert.Equal(AdPresenter.Kind.BannerContent, Presenter.OpenKind);
        _host.RunFor(3.1f);
        _host.Click("AdOverlay/FullScreen/Interstitial/Close");
        Answer();
        // The filter keeps the lines that begin with H or I. The banner's opening is logged first;
        // its close then asks for a new interstitial, as any banner close does in the adapter.
        Assert.Equal(["HandleAdOpened event received", "Interst requested"], _host.Lines(LogLevel.Info).Where(l => l.StartsWith('H') || l.StartsWith('I')).Take(2));
        Assert.Contains("EVENT INTERSTITIAL CLOSED", _host.Lines(LogLevel.Warning));

        AdsManager.DestroyBanner();
        _host.Step();
        Assert.True(strip.IsDestroyed);
        // A reference kept after the destruction may still be called: the network warns and shows
        // nothing.
        banner.Show();
        Assert.Contains("A destroyed banner cannot be shown.", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_house_ads_are_in_spanish_and_come_in_turn()
    {
        Start();
        Answer();
        var titles = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            AdMob.ShowInterstitial();
            Answer();
            titles.Add(_host.Find<Label>("AdOverlay/FullScreen/Interstitial/Title").Text);
            _host.RunFor(3.1f);
            _host.Click("AdOverlay/FullScreen/Interstitial/Close");
            // Two answers are needed. The first delivers the close, on which the adapter asks for
            // a new interstitial; the second completes that load, so the next turn of the loop has
            // an ad to show.
            Answer();
            Answer();
        }

        // The titles must follow the order of the list in GameAdLook, from its first entry.
        Assert.Equal(GameAdLook.Look.HouseAds.Take(3).Select(a => a.Title), titles);
    }

    /// <summary>
    /// ShowTimeout must be above 0, and FillRate must lie from 0 to 1. The two latencies are
    /// checked against each other: a maximum of 1 under a minimum of 2 is refused, and the message
    /// gives the value.
    /// </summary>
    [Theory]
    [InlineData("""{ "FillRate": 1.5 }""", "\"AdNetwork.FillRate\" must be between 0 and 1")]
    [InlineData("""{ "FillRate": "high" }""", "\"AdNetwork.FillRate\" must be a number")]
    [InlineData("""{ "ShowTimeout": 0 }""", "\"AdNetwork.ShowTimeout\" must be a number of seconds above 0")]
    [InlineData("""{ "LoadLatencyMin": 2, "LoadLatencyMax": 1 }""", "\"AdNetwork.LoadLatencyMax\" (1) is below")]
    [InlineData("""{ "TestMode": 1 }""", "\"AdNetwork.TestMode\" must be true or false")]
    public void Bad_network_settings_keep_their_defaults_and_name_the_field(string network, string error)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), $$"""{ "AdNetwork": {{network}} }""");
        // The host is here for its log: the settings are read directly, with no ads object built.
        _host = new HeadlessHost();
        var settings = LocalAdNetworkSettings.Read(new ContentRoot(_dir));

        Assert.Contains(_host.Lines(LogLevel.Error), l => l.Contains(error, StringComparison.Ordinal));
        Assert.Equal(1f, settings.FillRate);
        Assert.Equal(5f, settings.ShowTimeout);
        Assert.False(settings.TestMode);
    }

    /// <summary>
    /// Stands for the game's own input: it counts the presses of Space that reach a component, so a
    /// press swallowed by an open ad leaves the count as it was.
    /// </summary>
    private sealed class KeyReader : Component
    {
        public int Presses { get; private set; }

        protected override void OnFrame()
        {
            if (GetKeyDown(Key.Space))
                Presses++;
        }
    }
}
