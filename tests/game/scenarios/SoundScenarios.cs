/*
 * Follows the music and the effects through the menu, the countdown, a round and the results, by
 * way of the recorded voices and the volume of the "Effects" source. Muting is checked as volume
 * and not as absence: voices go on being recorded while switched off, with a heard volume of 0.
 * The last scenario runs two players in turn on one preferences store to show that the switch
 * outlives a launch.
 */
using Assets.Code.Sound;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>What a player hears around a round: looping music that changes with the screens, silence while counting down and on the results, and the sound button.</summary>
public sealed class SoundScenarios
{
    private static RecordedVoice Music(Player p, string name) =>
        p.Host.Audio.Voices.Last(v => v.Clip.Name == name);

    /// <summary>
    /// The volume of the source itself, which can be read even when no effect has sounded yet.
    /// </summary>
    private static float Effects(Player p) => p.Host.Find<AudioSource>("Effects").Volume;

    [Fact]
    public void The_menu_music_loops_past_its_end_and_gives_way_to_a_game_track_that_loops_too()
    {
        // Made beforehand, so the tracks start on their first frame rather than when a worker has made them.
        foreach (var name in SoundLibrary.MusicNames)
            SoundLibrary.Get(name);
        using var p = new Player();
        p.Until(() => p.Host.Audio.Voices.Any(v => v.Clip.Name == SoundLibrary.MenuMusic && v.IsPlaying), "the menu music");
        var menu = Music(p, SoundLibrary.MenuMusic);
        Assert.True(menu.Loop);
        p.RunFor(menu.Clip.Length + 1f);
        Assert.True(menu.IsPlaying, "the menu music stopped at its end");
        // After the clip's length plus one second, a looping voice is about a second into its next
        // pass, plus the little it had played before the wait.
        Assert.InRange(menu.Position, 0f, 2f);

        p.Click(Player.Menu + "/Category0");
        // The game's track starts with the countdown's screen and the menu's fades out under it over 1.5 s.
        p.Until(() => p.Host.Audio.Voices.Any(v => SoundLibrary.GameMusicNames.Contains(v.Clip.Name)), "a game track");
        var game = p.Host.Audio.Voices.Last(v => SoundLibrary.GameMusicNames.Contains(v.Clip.Name));
        var fadeFrom = p.Host.Clock.Time;
        var levels = new List<float>();
        // Records the volume frame by frame until the voice stops. The limit of 3 s ends the loop
        // if it never does, and the check for StoppedAt then fails.
        while (menu.StoppedAt is null && p.Host.Clock.Time - fadeFrom < 3f)
        {
            levels.Add(menu.Volume);
            p.Step();
        }

        Assert.NotNull(menu.StoppedAt);
        Assert.InRange(p.Host.Clock.Time - fadeFrom, 1.4f, 1.7f);
        // Compares neighbouring frames. Equal volumes are allowed, a rise is not.
        Assert.True(levels.Zip(levels.Skip(1)).All(l => l.Second <= l.First), "the menu's track got louder while fading");
        // The order of the levels alone would also accept a track held at its volume and then cut,
        // so the middle sample must lie part of the way down.
        Assert.True(levels[levels.Count / 2] is > 0.1f and < 0.5f, $"half-way through the fade the menu's track is at {levels[levels.Count / 2]}");
        Assert.True(game.IsPlaying);
        Assert.True(game.Loop);
        Assert.Equal(GameAudio.MusicVolume, game.Volume, 0.001f);
        p.RunFor(game.Clip.Length + 1f);
        Assert.True(game.IsPlaying, "the game track stopped at its end");
    }

    [Fact]
    public void Effects_are_silent_through_the_countdown_and_the_results_and_the_sound_button_keeps_them_off()
    {
        using var p = new Player();
        Assert.Equal(1f, Effects(p));
        p.Click(Player.Menu + "/Category0");
        p.Until(() => p.Shown(Player.Wait), "the countdown");
        // The volume falls to 0 with the countdown and must be back at 1 once the question can be
        // answered.
        Assert.Equal(0f, Effects(p));
        p.UntilReady();
        Assert.Equal(1f, Effects(p));
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        Assert.Equal(0f, Effects(p));
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        Assert.Equal(1f, Effects(p));

        // Off: stored, the crossed speaker shown, and still off after a countdown.
        p.Click("Canvas/Sound");
        // The default is the opposite of the expected value, here and where 1 is expected below,
        // so a missing key cannot pass for a stored one.
        Assert.Equal(0, p.Host.Prefs.GetInt("SoundVolume", 1));
        Assert.Equal(0f, Effects(p));
        Assert.True(p.Host.Find<Image>("Canvas/Sound/Off").Enabled);
        Assert.False(p.Shown("Canvas/Sound/On"));
        // Passes through a countdown, whose end brought the effects back to 1 earlier in this
        // scenario. With the switch off it must leave them at 0.
        p.StartRound(1);
        Assert.Equal(0f, Effects(p));
        var music = p.Host.Audio.Playing.Where(v => v.Loop).ToList();
        // Needed because Assert.All passes on an empty list: the music has to be playing and
        // unheard, not gone.
        Assert.NotEmpty(music);
        Assert.All(music, v => Assert.Equal(0f, v.HeardVolume));
        p.LeaveRound();
        p.UntilSettled(Player.Menu);
        p.Click("Canvas/Sound");
        Assert.Equal(1, p.Host.Prefs.GetInt("SoundVolume", 0));
        Assert.Equal(1f, Effects(p));
        Assert.True(p.Shown("Canvas/Sound/On"));
    }

    [Fact]
    public void Sound_switched_off_stays_off_at_the_next_launch_and_every_effect_of_a_round_is_then_silent()
    {
        // Held outside both players. The first is disposed before the second starts, so the switch
        // can reach it through this store.
        var prefs = PreferencesStore.InMemory();
        using (var first = new Player(prefs: prefs))
        {
            first.StartRound(0);
            var question = first.Text(Player.Question);
            first.Click(Player.AnswerPath(first.RightButton(0)));
            first.UntilNextQuestion(question);
            // Heard at the player's volume.
            var effects = first.Host.Audio.Voices.Where(v => v.Clip.Name is "acierto" or "estrella_ganada").ToList();
            // The exact number keeps the volume check from passing on missing effects.
            Assert.Equal(5, effects.Count);
            Assert.All(effects, v => Assert.Equal(1f, v.HeardVolume));
            first.LeaveRound();
            first.UntilSettled(Player.Menu);
            first.Click("Canvas/Sound");
        }

        using var second = new Player(prefs: prefs);
        Assert.False(second.Shown("Canvas/Sound/On"));
        Assert.True(second.Host.Find<Image>("Canvas/Sound/Off").Enabled);
        second.StartRound(0);
        var asked = second.Text(Player.Question);
        second.Click(Player.AnswerPath(second.RightButton(0)));
        second.UntilNextQuestion(asked);
        // The effect is still played while switched off. The next check covers every recorded
        // voice, music included.
        Assert.Equal(1, second.Heard("acierto"));
        Assert.All(second.Host.Audio.Voices, v => Assert.Equal(0f, v.HeardVolume));
        second.Click("Canvas/Sound");
        Assert.True(second.Shown("Canvas/Sound/On"));
        Assert.Equal(1, prefs.GetInt("SoundVolume", 0));
    }
}
