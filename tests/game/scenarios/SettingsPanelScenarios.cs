/*
 * Plays the settings panel through a simulated player and compares the panel's text, the volume of
 * the recorded voices and the stored preferences. The scenarios begin with AtTheMenu, which
 * returns once the menu music is playing, so that MenuMusic has a voice to find. Levels and the
 * sound switch are stored under separate keys, and the scenarios check that changing one leaves
 * the other as it was.
 */
using Assets.Code.Sound;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The "Ajustes" panel of the menu: the music's and the effects' own levels, heard and kept, under the sound switch.</summary>
public sealed class SettingsPanelScenarios
{
    private const string Panel = "Canvas/Settings";
    private const string Card = Panel + "/Card";

    /// <summary>
    /// Takes the last voice recorded for the clip and throws if there is none, so call it only once
    /// the music has started.
    /// </summary>
    private static RecordedVoice MenuMusic(Player p) => p.Host.Audio.Voices.Last(v => v.Clip.Name == SoundLibrary.MenuMusic);

    private static RecordedVoice LastClick(Player p) => p.Host.Audio.Voices.Last(v => v.Clip.Name == SoundLibrary.Click);

    /// <summary>
    /// The default of -1 is no possible level, so a key that was never written fails the comparison
    /// instead of passing for silence.
    /// </summary>
    private static float Stored(Player p, string key) => p.Host.Prefs.GetFloat(key, -1f);

    /// <summary>
    /// The callback fills the store before the player is constructed, so its values are there when
    /// the game starts. The caller owns the returned player and disposes it.
    /// </summary>
    private static Player AtTheMenu(Action<PreferencesStore>? stored = null)
    {
        // Made before the player starts, so the wait below does not hang on a worker making the
        // track.
        SoundLibrary.Get(SoundLibrary.MenuMusic);
        PreferencesStore? prefs = null;
        if (stored is not null)
        {
            prefs = PreferencesStore.InMemory();
            stored(prefs);
        }

        var p = new Player(prefs: prefs);
        p.UntilSettled(Player.Menu);
        p.Until(() => p.Host.Audio.Voices.Any(v => v.Clip.Name == SoundLibrary.MenuMusic && v.IsPlaying), "the menu music");
        return p;
    }

    [Fact]
    public void The_levels_change_by_tenths_are_heard_at_once_and_are_kept_for_the_next_start()
    {
        using var p = AtTheMenu();
        // The yardstick at 100 %. Later volumes are checked as fractions of it, which keeps the
        // track's own volume out of the numbers.
        var full = MenuMusic(p).HeardVolume;
        p.Click(Player.Menu + "/Settings");
        Assert.True(p.Shown(Panel));
        Assert.Equal(("100 %", "100 %"), (p.Text(Card + "/MusicValue"), p.Text(Card + "/EffectsValue")));

        for (var i = 0; i < 3; i++)
            p.Click(Card + "/MusicDown");
        // Heard at once, before anything else changes.
        Assert.Equal(0.7f * full, MenuMusic(p).HeardVolume, 0.001f);
        // Counted after the music's steps, so the difference of five below belongs to the effects'
        // steps alone.
        var clicks = p.Heard(SoundLibrary.Click);
        for (var i = 0; i < 5; i++)
            p.Click(Card + "/EffectsDown");
        p.Step();

        Assert.Equal(("70 %", "50 %"), (p.Text(Card + "/MusicValue"), p.Text(Card + "/EffectsValue")));
        Assert.Equal(0.7f, p.Image(Card + "/MusicBar/Level").FillAmount, 0.001f);
        Assert.Equal(0.7f * full, MenuMusic(p).HeardVolume, 0.001f);
        // Each step of the effects sounds at its new level; the sources are at the levels too.
        Assert.Equal(clicks + 5, p.Heard(SoundLibrary.Click));
        // Five steps down from 1 give 0.5. The fifth click must already carry that level and not
        // the 0.6 before it.
        Assert.Equal(0.5f, LastClick(p).StartVolume, 0.001f);
        Assert.Equal((0.5f, 0.7f), (p.Host.Find<AudioSource>("Effects").Volume, p.Host.Find<AudioSource>("Music").Volume));
        // Compared without tolerance: a level that had drifted through repeated float subtraction
        // would fail here.
        Assert.Equal((0.7f, 0.5f), (Stored(p, GameData.MusicVolumeKey), Stored(p, GameData.EffectsVolumeKey)));
        Assert.Equal(1, p.Host.Prefs.GetInt(GameData.VolumeKey));

        // Below nothing and above everything they stay put.
        for (var i = 0; i < 12; i++)
            p.Click(Card + "/MusicUp");
        // From 70 % three of the twelve clicks reach 100 %, and the other nine must change neither
        // the text nor the stored value.
        Assert.Equal("100 %", p.Text(Card + "/MusicValue"));
        Assert.Equal(1f, Stored(p, GameData.MusicVolumeKey));

        p.Click(Card + "/Close");
        Assert.False(p.Shown(Panel));
        Assert.True(p.Shown(Player.Menu));

        // The next start plays at the kept levels.
        using var next = AtTheMenu(s =>
        {
            // This start has a store of its own with other values, so it tests the reading of
            // stored levels apart from the writing checked above.
            s.SetFloat(GameData.MusicVolumeKey, 0.3f);
            s.SetFloat(GameData.EffectsVolumeKey, 0.6f);
        });
        Assert.Equal(0.3f * full, MenuMusic(next).HeardVolume, 0.001f);
        next.Click(Player.Menu + "/Settings");
        Assert.Equal(("30 %", "60 %"), (next.Text(Card + "/MusicValue"), next.Text(Card + "/EffectsValue")));
        // No level button was pressed in this run: the click heard is the one that opened the
        // panel, already at the stored 0.6.
        Assert.Equal(0.6f, LastClick(next).StartVolume, 0.001f);
    }

    [Fact]
    public void The_sound_switch_still_silences_both_and_gives_them_back_at_their_levels()
    {
        using var p = AtTheMenu(s =>
        {
            s.SetFloat(GameData.MusicVolumeKey, 0.4f);
            s.SetFloat(GameData.EffectsVolumeKey, 0.8f);
        });
        var music = MenuMusic(p);
        // The volume with the switch on and the music at 0.4, which must come back after the mute.
        var level = music.HeardVolume;

        p.Click("Canvas/Sound");
        Assert.Equal(0, p.Host.Prefs.GetInt(GameData.VolumeKey));
        // The voice fetched before the switch is followed to the end, so a mute that stopped it
        // and started another track would fail the last volume check.
        Assert.Equal(0f, music.HeardVolume);
        p.Click(Player.Menu + "/Settings");
        p.Click(Card + "/EffectsUp");
        Assert.Equal(0f, LastClick(p).StartVolume);
        Assert.Equal(0f, music.HeardVolume);
        // A step taken while muted still counts: 0.8 becomes 0.9 in the store although its click
        // started at 0.
        Assert.Equal(0.9f, Stored(p, GameData.EffectsVolumeKey), 0.001f);
        p.Press(Key.Escape);

        p.Click("Canvas/Sound");
        Assert.Equal(level, music.HeardVolume, 0.001f);
        p.Click(Player.Menu + "/Settings");
        p.Click(Card + "/EffectsDown");
        // One step down from 0.9. Had the muted step been lost, this would be 0.7.
        Assert.Equal(0.8f, LastClick(p).StartVolume, 0.001f);
    }

    [Fact]
    public void The_panel_is_reached_and_worked_with_the_keyboard_and_Escape_closes_it_without_quitting()
    {
        using var p = AtTheMenu();
        // The menu's ring reaches "Ajustes" after its other buttons.
        for (var i = 0; i < 12 && !Ringed(p, Player.Menu + "/Focus", Player.Menu + "/Settings"); i++)
            p.Press(Key.Tab);
        // The loop gives up after twelve presses, so a ring that never gets there fails here
        // instead of hanging the run.
        Assert.True(Ringed(p, Player.Menu + "/Focus", Player.Menu + "/Settings"));
        p.Press(Key.Enter);
        Assert.True(p.Shown(Panel));

        // Its own ring: − and + of the music, then of the effects, then "Cerrar".
        p.Press(Key.Tab);
        Assert.True(Ringed(p, Card + "/Focus", Card + "/MusicDown"));
        // One press takes the music from 100 % to 90 %. The two tabs that follow pass over the +
        // button to the effects' −, where two presses give 80 %.
        p.Press(Key.Enter);
        p.Press(Key.Tab);
        p.Press(Key.Tab);
        Assert.True(Ringed(p, Card + "/Focus", Card + "/EffectsDown"));
        p.Press(Key.Enter);
        p.Press(Key.Enter);
        Assert.Equal(("90 %", "80 %"), (p.Text(Card + "/MusicValue"), p.Text(Card + "/EffectsValue")));
        // The menu beneath took none of those keys.
        Assert.True(p.Shown(Player.Menu));
        Assert.False(p.Fading);

        p.Press(Key.Escape);
        Assert.False(p.Shown(Panel));
        // Leaves half a second for a quit to show itself before its absence is checked.
        p.RunFor(0.5f);
        Assert.False(p.Host.Engine.App.QuitRequested);
        // With the panel closed the same key now reaches the menu and quits, which shows that the
        // first press was used up by the panel.
        p.Press(Key.Escape);
        Assert.True(p.Host.Engine.App.QuitRequested);
    }

    /// <summary>
    /// One value above the range, one below it and NaN, for which both &lt; 0 and &gt; 1 are false,
    /// so a check made of those two comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(-0.25f)]
    [InlineData(float.NaN)]
    public void A_stored_level_that_is_no_volume_is_reported_and_read_as_full(float bad)
    {
        using var p = AtTheMenu(s => s.SetFloat(GameData.MusicVolumeKey, bad));
        Assert.Equal(1f, SoundManager.Instance!.MusicLevel);
        Assert.Contains(p.Host.Lines(LogLevel.Warning), l => l.Contains("\"MusicVolume\"", StringComparison.Ordinal) && l.Contains("no volume", StringComparison.Ordinal));
        p.Click(Player.Menu + "/Settings");
        Assert.Equal("100 %", p.Text(Card + "/MusicValue"));
    }

    // Whether the ring stands over the button (same place and a little larger).
    // The ring stands around its button, whatever the button's anchors: the same centre.
    private static bool Ringed(Player p, string ring, string button) => p.Rings(ring, button);
}
