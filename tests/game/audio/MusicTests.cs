/*
 * Checks how MusicManager starts, switches and fades its tracks, how the player's volume and
 * SoundManager's mute act on them, and how AutoVolume and RandomPitch drive a source. All tests
 * but the last build their scene with Manager, which steps one frame so that the menu track is
 * already running. They then switch tracks, let time pass with Step or RunFor, and read volumes
 * from the copies' sources or from the host's voices. xUnit creates a new instance, and with it a
 * new host, for each test.
 */
using Assets.Code.Sound;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Target points at the source inside the same copy, which is how the tests reach one copy's
    /// volume. The samples are all zero, as only volumes and names are read.
    /// </summary>
    private static SceneTemplate Track(string name, float volume = 0.8f) => new(name, o =>
    {
        var source = o.AddComponent<AudioSource>(a =>
        {
            a.Clip = new SoundClip(name, new short[44100 * 4]);
            a.Loop = true;
            a.Volume = volume;
        });
        o.AddComponent<MusicTrack>(t => t.Target = source);
    });

    /// <summary>
    /// Called without arguments it gives the manager an empty game list, which the warning test
    /// relies on.
    /// </summary>
    private MusicManager Manager(params SceneTemplate[] game)
    {
        MusicManager manager = null!;
        _host.Build(e => manager = e.CreateObject("Music").AddComponent<MusicManager>(m =>
        {
            m.MenuTrack = Track("menu");
            m.GameTracks = game;
        }));
        _host.Step();
        return manager;
    }

    /// <summary>
    /// Includes copies that are still fading out, since they stay children of the manager until
    /// they are destroyed.
    /// </summary>
    private List<MusicTrack> Copies(MusicManager m) => m.SceneObject.GetComponentsInChildren<MusicTrack>();

    [Fact]
    public void The_menu_track_starts_on_the_first_frame_as_a_child_and_asking_for_it_again_changes_nothing()
    {
        var m = Manager(Track("game"));
        Assert.Equal("menu", m.TrackName);
        Assert.Same(m.SceneObject, Assert.Single(Copies(m)).SceneObject.Parent);
        Assert.True(m.SceneObject.SurvivesSceneLoad);

        m.PlayMenuTrack();
        _host.RunFor(2f);
        Assert.Single(Copies(m));
        Assert.Single(_host.Audio.Voices);
        Assert.Equal(0.8f, _host.Audio.Voices[0].Volume);
    }

    [Fact]
    public void A_switch_fades_the_old_copy_linearly_over_the_change_time_while_the_new_one_plays()
    {
        var m = Manager(Track("game"));
        // Taken before the switch, because during the fade the manager has two copies.
        var menu = Copies(m)[0].Target!;
        m.PlayGameTrack();
        // Called between frames, the fade's first step counts the last frame (1/60 s); then frames of 0.1 s.
        var seen = new List<float> { menu.Volume };
        for (var i = 0; i < 16; i++)
        {
            _host.Step(0.1f);
            seen.Add(menu.Volume);
        }

        // With a change time of 1.5 s, seen[0] is 0.8 × (1 − 0.0167 / 1.5) ≈ 0.791 and seen[14] is
        // 0.8 × (1 − 1.4167 / 1.5) ≈ 0.044. The step after that passes 1.5 s, and the old copy is
        // destroyed.
        for (var i = 0; i < 15; i++)
            Assert.Equal(0.8f * Math.Max(0f, 1f - (1f / 60f + i * 0.1f) / 1.5f), seen[i], 3);
        Assert.True(menu.SceneObject.IsDestroyed);
        Assert.Equal("game", m.TrackName);
        Assert.Equal(0.8f, Copies(m).Single().Target!.Volume);
    }

    [Fact]
    public void Two_switches_within_the_fade_fade_both_earlier_copies_each_from_its_own_volume()
    {
        var m = Manager(Track("a"), Track("b"));
        var menu = Copies(m)[0].Target!;
        // A list with a single entry fixes which track the switch takes.
        m.GameTracks = [Track("a")];
        m.PlayGameTrack();
        // Half of the 1.5 s fade, so the menu track is near 0.4 when the second switch comes.
        _host.RunFor(0.75f);
        var a = Copies(m).Single(t => t.SceneObject.Name == "a").Target!;
        m.GameTracks = [Track("b")];
        m.PlayGameTrack();
        var menuAtSecond = menu.Volume;
        _host.RunFor(0.6f);

        Assert.InRange(menuAtSecond, 0.35f, 0.45f);
        // The menu track has now faded for about 1.35 s: 0.8 × (1 − 1.35 / 1.5) = 0.08. Had the
        // second switch restarted its fade, it would be higher.
        Assert.InRange(menu.Volume, 0f, 0.1f);
        // Track a has faded for 0.6 s from its full volume: 0.8 × 0.6 = 0.48. The margin of 0.02
        // leaves room for the extra frame counted at the switch.
        Assert.InRange(a.Volume, 0.8f * (1f - 0.6f / 1.5f) - 0.02f, 0.8f * (1f - 0.6f / 1.5f) + 0.02f);
        _host.RunFor(1f);
        Assert.Equal(["b"], Copies(m).Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void The_players_volume_reaches_every_copy_and_a_switch_while_muted_stays_silent()
    {
        var m = Manager(Track("game"));
        m.SetPlayerVolume(0f);
        m.PlayGameTrack();
        _host.RunFor(0.5f);

        Assert.All(_host.Audio.Playing, v => Assert.Equal(0f, v.Volume));
        m.SetPlayerVolume(1f);
        _host.Step();
        var game = _host.Audio.Voices.Single(v => v.Clip.Name == "game");
        // The track's own 0.8 comes back, not the 1 passed in as the player's volume.
        Assert.Equal(0.8f, game.Volume);
    }

    [Fact]
    public void An_empty_game_list_warns_once_and_the_current_track_goes_on()
    {
        var m = Manager();
        m.PlayGameTrack();
        m.PlayGameTrack();
        _host.RunFor(1f);

        Assert.Equal(["MusicManager has no game tracks; the current track goes on."], _host.Lines(LogLevel.Warning));
        Assert.Equal("menu", m.TrackName);
        Assert.True(_host.Audio.Voices[0].IsPlaying);
    }

    [Fact]
    public void The_sound_button_silences_the_music_and_restores_it()
    {
        var prefs = _host.Prefs;
        _host.Build(e =>
        {
            var fx = e.CreateObject("Fx");
            fx.Tag = "Sound";
            fx.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
            e.CreateObject("SoundManager").AddComponent<SoundManager>();
        });
        var m = Manager(Track("game"));
        // The source tagged Sound does not play on creation, so the first voice is the menu track.
        var menu = _host.Audio.Voices[0];
        _host.Build(e =>
        {
            // SoundManager leaves volumes alone while no source is tagged Music, so this one has
            // to exist before SetVolume is called.
            var music = e.CreateObject("MusicTag");
            music.Tag = "Music";
            music.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
        });

        SoundManager.Instance!.SetVolume(0);
        Assert.Equal(0f, menu.Volume);
        SoundManager.Instance.Mute(true);
        // Setting a volume during a mute is heard at once: the menu track is back at 0.8 without
        // an unmute.
        SoundManager.Instance.SetVolume(1);
        Assert.Equal(0.8f, menu.Volume);
        SoundManager.Instance.Mute(true);
        // The new copy is made during a mute and must start silent, then get its own 0.8 from the
        // unmute.
        m.PlayGameTrack();
        _host.Step();
        Assert.Equal(0f, _host.Audio.Voices.Single(v => v.Clip.Name == "game").Volume);
        SoundManager.Instance.Mute(false);
        Assert.Equal(0.8f, _host.Audio.Voices.Single(v => v.Clip.Name == "game").Volume);
        Assert.Equal(1, prefs.GetInt("SoundVolume", -1));
    }

    [Fact]
    public void Auto_volume_follows_its_curve_from_the_starting_volume_and_random_pitch_draws_in_its_range()
    {
        AudioSource source = null!;
        _host.Build(e =>
        {
            var o = e.CreateObject("Fx");
            source = o.AddComponent<AudioSource>(a => { a.Clip = new SoundClip("x", new short[44100]); a.Volume = 0.8f; });
            o.AddComponent<AutoVolume>(v =>
            {
                v.ChangeTime = 2f;
                v.VolumeChange = AnimationCurve.Linear(0f, 0f, 1f, 1f);
                v.Target = source;
            });
            // Equal bounds take the chance out of the draw, so the pitch can be compared exactly.
            o.AddComponent<RandomPitch>(p => { p.Target = source; p.MinPitch = 1.25f; p.MaxPitch = 1.25f; });
        });
        _host.RunFor(1f, 0.01f);
        // One second is half the change time, where the linear curve gives 0.5: 0.8 × 0.5 = 0.4.
        // Past two seconds the curve's end value of 1 holds, which gives 0.8 again.
        Assert.InRange(source.Volume, 0.39f, 0.42f);
        _host.RunFor(1.5f, 0.01f);
        Assert.Equal(0.8f, source.Volume, 3);
        Assert.Equal(1.25f, source.Pitch);
    }
}
