/*
 * Tests SoundManager and the ToggleSound button with a preferences store kept in a temporary
 * directory. Build makes the tagged sources, the manager and the button with its image, and
 * returns them as a Scene. Each test then changes the volume through the button or the manager and
 * compares up to three places: the sources' volumes, the stored SoundVolume and whether the image
 * is active. The store is made apart from the host, so a test can replace the host and keep the
 * settings, as a restart would.
 */
using Assets.Code;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// A directory of its own for each test instance, so tests do not see one another's stored
    /// volume.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-sound-").FullName;
    private readonly PreferencesStore _prefs;
    /// <summary>
    /// Not readonly, because the restart test puts a second host here; Dispose then ends whichever
    /// one is current.
    /// </summary>
    private HeadlessHost _host;

    public SoundManagerTests()
    {
        _prefs = PreferencesStore.Open(Path.Combine(_dir, "preferences.json"));
        _host = new HeadlessHost(prefs: _prefs);
    }

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        _host.Dispose();
        // Recursive, because deleting a directory that still holds the preferences file would
        // throw otherwise.
        Directory.Delete(_dir, recursive: true);
    }

    private static readonly SoundClip Ding = new("acierto", new short[4410]);

    private sealed record Scene(SoundManager Manager, AudioSource Effects, AudioSource? Music, ToggleSound Toggle, SceneObject Image);

    private Scene Build(bool withMusic = true, Action<SoundManager>? configure = null)
    {
        Scene scene = null!;
        _host.Build(e =>
        {
            var fx = e.CreateObject("Fx");
            fx.Tag = "Sound";
            // With PlayOnCreation off, the voices the tests count come from Play calls alone.
            var effects = fx.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
            AudioSource? music = null;
            if (withMusic)
            {
                var m = e.CreateObject("Music");
                m.Tag = "Music";
                music = m.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
            }

            var manager = e.CreateObject("SoundManager").AddComponent<SoundManager>(s =>
            {
                s.SoundClips = [Ding];
                configure?.Invoke(s);
            });
            var button = e.CreateObject("Toggle");
            var image = e.CreateObject("On", button);
            // The image sits on the child object, whose ActiveSelf tells the tests what the button
            // shows.
            var toggle = button.AddComponent<ToggleSound>(t => t.ButtonImage = image.AddComponent<Image>());
            scene = new Scene(manager, effects, music, toggle, image);
        });
        return scene;
    }

    [Fact]
    public void First_start_applies_volume_one_and_shows_the_image_then_the_button_switches_off_and_on()
    {
        var s = Build();
        Assert.Equal(1f, s.Effects.Volume);
        Assert.Equal(1f, s.Music!.Volume);
        Assert.True(s.Image.ActiveSelf);

        s.Toggle.ToggleSoundStatus();
        // The default of −1 tells a stored 0 apart from no stored value at all.
        Assert.Equal(0, _prefs.GetInt("SoundVolume", -1));
        Assert.Equal(0f, s.Effects.Volume);
        Assert.Equal(0f, s.Music.Volume);
        Assert.False(s.Image.ActiveSelf);

        s.Toggle.ToggleSoundStatus();
        Assert.Equal(1, _prefs.GetInt("SoundVolume", -1));
        Assert.Equal(1f, s.Effects.Volume);
        Assert.True(s.Image.ActiveSelf);
    }

    [Fact]
    public void A_stored_volume_of_three_shows_the_image_and_the_first_press_switches_on()
    {
        // Stored before Build, so that the manager and the button find it when they start.
        _prefs.SetInt("SoundVolume", 3);
        var s = Build();
        Assert.True(s.Image.ActiveSelf);
        // The manager passes 3 on; the source itself holds volumes to 0..1.
        Assert.Equal(1f, s.Effects.Volume);

        // From 3 the press leads to 1, not to 0, although the image already shows sound on.
        s.Toggle.ToggleSoundStatus();
        Assert.Equal(1, _prefs.GetInt("SoundVolume", -1));
    }

    [Fact]
    public void Mute_silences_both_sources_without_storing_and_unmute_reapplies_the_current_volume()
    {
        var s = Build();
        // Removed so that its presence later proves a write took place after this point.
        File.Delete(PrefsFile);

        s.Manager.Mute(true);
        Assert.Equal(0f, s.Effects.Volume);
        Assert.Equal(0f, s.Music!.Volume);
        Assert.False(File.Exists(PrefsFile), "muting writes nothing");
        s.Manager.Mute(false);
        Assert.True(File.Exists(PrefsFile), "unmuting stores the unchanged volume again");
        s.Manager.Mute(true);
        Assert.True(s.Image.ActiveSelf, "muting is not the player's choice: the button still shows sound on");

        // Muted, then switched off by the button, then unmuted: it stays off.
        s.Toggle.ToggleSoundStatus();
        // Unmuting applies the current volume, which the button has meanwhile set to 0, and not
        // the one from before the mute.
        s.Manager.Mute(false);
        Assert.Equal(0f, s.Effects.Volume);
        Assert.Equal(0, _prefs.GetInt("SoundVolume", -1));

        // Mutes do not nest.
        s.Toggle.ToggleSoundStatus();
        // Two mutes and one unmute must end at volume 1; a mute counter would still be at one and
        // keep the sources silent.
        s.Manager.Mute(true);
        s.Manager.Mute(true);
        s.Manager.Mute(false);
        Assert.Equal(1f, s.Effects.Volume);
    }

    [Fact]
    public void Effects_play_by_name_and_an_unknown_name_warns_once_per_call()
    {
        var s = Build();
        s.Manager.Play("acierto");
        s.Manager.Play("nada");
        s.Manager.Play("nada");

        Assert.Equal(["acierto"], _host.Audio.Names);
        Assert.Equal(["Sound clip not found: nada", "Sound clip not found: nada"], _host.Lines(LogLevel.Warning));
        s.Manager.Mute(true);
        s.Manager.Play("acierto");
        // The unknown names made no voice, so index 1 is the second known sound. While muted it
        // still gets a voice, at volume 0.
        Assert.Equal(0f, _host.Audio.Voices[1].Volume);
    }

    [Fact]
    public void Without_a_music_source_effects_play_but_volume_and_mute_leave_the_effects_source_alone()
    {
        var s = Build(withMusic: false);
        // A value that is neither 0 nor 1, so that a write by SetVolume or Mute would show.
        s.Effects.Volume = 0.7f;
        s.Manager.SetVolume(0);
        s.Manager.Mute(true);

        Assert.False(s.Manager.HasSound);
        Assert.Equal(0.7f, s.Effects.Volume);
        // The volume is stored even though there was no pair of sources to apply it to.
        Assert.Equal(0, _prefs.GetInt("SoundVolume", -1));
        s.Manager.Play("acierto");
        Assert.Single(_host.Audio.Voices);
    }

    [Fact]
    public void A_destroyed_source_is_looked_up_again_and_the_volume_survives_a_restart()
    {
        var s = Build();
        s.Toggle.ToggleSoundStatus();
        _host.Engine.Destroy(s.Effects.SceneObject);
        _host.Step();
        AudioSource replacement = null!;
        _host.Build(e =>
        {
            var fx = e.CreateObject("Fx2");
            fx.Tag = "Sound";
            replacement = fx.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
        });
        // The manager's first source is gone, so this call has to find the new object by its tag.
        s.Manager.Play("acierto");
        Assert.Same(replacement, s.Manager.SoundSource);

        // A new process with the same store: the button and the sources come up silent.
        _host.Dispose();
        // The same store object is handed on, so the 0 set by the button at the start reaches the
        // new manager without the file being opened again.
        _host = new HeadlessHost(prefs: _prefs);
        var again = Build();
        Assert.Equal(0f, again.Effects.Volume);
        Assert.False(again.Image.ActiveSelf);
    }
}
