/*
 * Plays the launch scene and the menu it leads to in a headless host, with time advanced by RunFor
 * instead of a clock. The first tests follow the hand-over: they record scene loads or count scene
 * builds, and step to just before or just after LaunchScene.JingleAt and LaunchScene.Length. The
 * later ones look at the menu's version label and at links, where the host records the addresses
 * it was asked to open. The test that needs a settings file makes a host of its own on a temporary
 * folder.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Services;

public sealed class LaunchTests : IDisposable
{
    // Outside the EU, so no consent window stands over the menu.
    private readonly HeadlessHost _host = new(locale: "en-US", configure: o => o with { Version = "3.4.5-beta" });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_jingle_sounds_at_its_event_and_the_game_scene_takes_over_once_at_the_end()
    {
        var loads = new List<string>();
        _host.Engine.SceneLoaded += loads.Add;
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Launch);

        // Stops 0.1 s short of the jingle, and the 0.2 s below then ends 0.1 s past it, which pins
        // the sound to its moment from both sides.
        _host.RunFor(LaunchScene.JingleAt - 0.1f);
        Assert.DoesNotContain(SoundLibrary.Jingle, _host.Audio.Names);
        _host.RunFor(0.2f);
        Assert.Equal([SoundLibrary.Jingle], _host.Audio.Names);

        _host.RunFor(LaunchScene.Length);
        Assert.Equal([SceneRegistry.Launch, SceneRegistry.Game], loads);
        Assert.Equal(SceneRegistry.Game, _host.Engine.ActiveSceneName);
        Assert.Null(_host.Engine.Find("Canvas/Logo"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_or_a_key_after_the_jingle_began_skips_to_the_game_scene_once(bool click)
    {
        var loads = new List<string>();
        _host.Engine.SceneLoaded += loads.Add;
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Launch);

        // Before the jingle, neither skips.
        _host.RunFor(LaunchScene.JingleAt - 0.15f);
        Skip();
        Assert.Equal(SceneRegistry.Launch, _host.Engine.ActiveSceneName);

        // From 0.15 s before the jingle this lands 0.05 s after it, where a press counts as a
        // skip.
        _host.RunFor(0.2f);
        Assert.Equal([SoundLibrary.Jingle], _host.Audio.Names);
        Skip();
        _host.Step();
        Assert.Equal(SceneRegistry.Game, _host.Engine.ActiveSceneName);
        Assert.Contains("Launch animation skipped.", _host.Lines(LogLevel.Info));
        // Well past the animation's own end, and more presses: still the one hand-over.
        Skip();
        _host.RunFor(LaunchScene.Length);
        Assert.Equal([SceneRegistry.Launch, SceneRegistry.Game], loads);
        // The extra press lands in the game scene, and must not be taken there as a wish to quit.
        Assert.False(_host.Engine.App.QuitRequested);

        void Skip()
        {
            if (click)
                _host.Click(360f, 640f);
            else
                _host.PressKey(Key.Space);
        }
    }

    [Fact]
    public void A_game_scene_that_is_slow_to_come_is_still_asked_for_once()
    {
        var builds = 0;
        // The game scene is replaced by a counter, so builds tells how often it was built without
        // the real menu being made.
        _host.Register(SceneRegistry.Launch, LaunchScene.Build).Register(SceneRegistry.Game, _ => builds++);
        _host.Load(SceneRegistry.Launch);
        var splash = _host.Find<SplashAnimFunctions>("Canvas/Logo");

        // The animation's end event reached again before the load happens (a long frame, a replay).
        _host.RunFor(LaunchScene.Length - 0.05f);
        splash.GoToScene();
        splash.GoToScene();
        // One long frame from 0.05 s before the end carries the animation past its own end, on top
        // of the two calls above, and still the scene is built once.
        _host.Step(1f);
        Assert.Equal(1, builds);
    }

    /// <summary>
    /// The jingle needs volume at 1 and then either launched at 0 or soundAndMusic at 1. So 0, 0, 1
    /// plays as a first launch, 1, 0, 1 is silent, and 1, 1, 0 is silent because volume decides
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, true)]
    [InlineData(1, 0, 1, false)]
    [InlineData(1, 1, 1, true)]
    // The player switched sound off: the jingle keeps quiet too, whatever the launch keys say.
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 1, 0, false)]
    public void The_jingle_plays_on_a_first_launch_or_with_sound_and_music_on_unless_sound_is_off(int launched, int soundAndMusic, int volume, bool plays)
    {
        _host.Prefs.SetInt("Launched", launched);
        _host.Prefs.SetInt("SoundAndMusic", soundAndMusic);
        _host.Prefs.SetInt(GameData.VolumeKey, volume);
        _host.Register(SceneRegistry.Launch, LaunchScene.Build).Register(SceneRegistry.Game, _ => { });
        _host.Load(SceneRegistry.Launch);
        // One second is long enough to reach the jingle, as the rows that expect it show.
        _host.RunFor(1f);

        Assert.Equal(plays, _host.Audio.Names.Contains(SoundLibrary.Jingle));
    }

    [Fact]
    public void The_version_label_shows_exactly_the_application_version()
    {
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);
        _host.Step();

        Assert.Equal("3.4.5-beta", _host.Find<Label>("Canvas/Menu/Version").Text);
    }

    [Fact]
    public void The_rate_link_opens_the_store_and_counts_as_rated_and_more_games_opens_its_page()
    {
        var dir = Directory.CreateTempSubdirectory("palabras-links-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"),
                """{ "GameConfiguration": { "AndroidRateGame": "https://store.example/rate", "AndroidMoreGames": "https://store.example/more" } }""");
            using var host = new HeadlessHost(locale: "en-US", configure: o => o with { ContentRoot = dir });
            SceneRegistry.Register(host.Engine);
            host.Load(SceneRegistry.Game);
            host.Step();

            // MoreGames is clicked first so that the rating flag can be seen still unset; a flag
            // set by either link would fail here.
            host.Click("Canvas/Menu/MoreGames");
            Assert.False(GameData.GetHasRated());
            host.Click("Canvas/Menu/Rate");

            Assert.Equal(["https://store.example/more", "https://store.example/rate"], host.Urls.Opened);
            Assert.True(GameData.GetHasRated());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_store_link_without_an_address_is_not_shown()
    {
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);

        // Both objects exist and are merely inactive, so Find still returns them.
        Assert.False(_host.Find("Canvas/Menu/Rate").ActiveSelf);
        Assert.False(_host.Find("Canvas/Menu/MoreGames").ActiveSelf);
    }

    /// <summary>
    /// The javascript address is refused with one warning and never reaches Opened; the mailto
    /// address, set on the same component afterwards, is opened without one.
    /// </summary>
    [Fact]
    public void A_custom_link_opens_its_address_through_the_safe_opener()
    {
        OpenLinkCustom link = null!;
        _host.Build(e => link = e.CreateObject("Link").AddComponent<OpenLinkCustom>(l => l.AndroidLink = "javascript:alert(1)"));
        link.Open();
        link.AndroidLink = "mailto:hola@palabras.example";
        link.Open();

        Assert.Equal(["mailto:hola@palabras.example"], _host.Urls.Opened);
        Assert.Single(_host.Lines(LogLevel.Warning));
    }
}
