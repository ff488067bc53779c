/*
 * Drives an audio source inside a headless engine and reads the result from an output that records
 * voices instead of making sound. Each test builds one source, acts on it, steps the host's clock
 * where time matters, and then compares the recorded voices. The recording output runs on that
 * same clock, so start, stop and end times are exact and no test waits in real time. Voices stay
 * in the list after they stop, in the order they were started, which lets a test check both what
 * was played and what is still playing.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingAudioOutput _out;

    // One second of silence at 1 kHz: short clips keep the timelines readable.
    private static readonly SoundClip Music = new("music", new short[1000], 1000);
    private static readonly SoundClip Blip = new("blip", new short[250], 1000);

    public AudioSourceTests()
    {
        // The output has to share the host's clock and be installed before a source is built,
        // because a source may start its clip while it is being created.
        _out = new RecordingAudioOutput(_host.Clock);
        _host.Engine.Audio = _out;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Hands the settings to AddComponent as a callback, so that clip, volume and pitch are in
    /// place when the source plays on creation; setting them afterwards would be too late for that
    /// first voice.
    /// </summary>
    private AudioSource Source(Action<AudioSource> configure)
    {
        AudioSource source = null!;
        _host.Build(e => source = e.CreateObject("speaker").AddComponent(configure));
        return source;
    }

    [Fact]
    public void Play_on_creation_starts_the_clip_with_the_source_settings_and_it_plays_for_its_length()
    {
        var source = Source(s => { s.Clip = Music; s.Volume = 0.5f; s.Pitch = 1f; });
        var voice = Assert.Single(_out.Voices);
        Assert.Equal(("music", 0.5f, 1f, false, 0f), (voice.Clip.Name, voice.Volume, voice.Pitch, voice.Loop, voice.StartedAt));

        // 0.25 s frames: the clip of 1 s ends in the frame that reaches t = 1.
        _host.StepFrames(3, 0.25f);
        Assert.True(source.IsPlaying);
        _host.Step(0.25f);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, float seconds)
    {
        // A clip lasts its length divided by the pitch: 1 s at pitch 2 takes 0.5 s, at pitch 0.5
        // it takes 2 s. The run stops one 0.125 s frame short of that, and the next frame must end
        // it.
        var source = Source(s => { s.Clip = Music; s.Pitch = pitch; });
        _host.RunFor(seconds - 0.125f, 0.125f);
        Assert.True(source.IsPlaying);
        _host.Step(0.125f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var source = Source(s => { s.Clip = Music; s.Loop = true; });
        _host.RunFor(10f, 0.5f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(10f, _out.Voices[0].StoppedAt);
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_follow_volume_and_mute()
    {
        var source = Source(s => { s.Clip = Music; s.Loop = true; s.Volume = 0.8f; });
        source.PlayOneShot(Blip, 0.5f);
        source.PlayOneShot(Blip);
        Assert.Equal(["music", "blip", "blip"], _out.Names);
        // A one-shot's volume is its own scale times the source's: 0.8 × 0.5 = 0.4, and 0.8 when
        // no scale is given.
        Assert.Equal([0.8f, 0.4f, 0.8f], _out.Voices.Select(v => v.Volume));

        source.Volume = 0.5f;
        Assert.Equal([0.5f, 0.25f, 0.5f], _out.Voices.Select(v => v.Volume));
        source.Mute = true;
        // Played while muted, this one-shot still gets a voice, at volume 0, and rises to 0.5 with
        // the others when the mute is lifted.
        source.PlayOneShot(Blip);
        Assert.All(_out.Voices, v => Assert.Equal(0f, v.Volume));
        source.Mute = false;
        Assert.Equal([0.5f, 0.25f, 0.5f, 0.5f], _out.Voices.Select(v => v.Volume));
        // Muting only lowers the volume; the voices keep running, so sound resumes where it would
        // have been.
        Assert.All(_out.Voices, v => Assert.True(v.IsPlaying));
    }

    [Fact]
    public void Stop_ends_the_clip_and_every_one_shot_and_play_restarts_only_the_clip()
    {
        var source = Source(s => { s.Clip = Music; s.Loop = true; });
        source.PlayOneShot(Blip);
        source.Stop();
        Assert.Empty(_out.Playing);

        source.PlayOneShot(Blip);
        source.Play();
        source.Play();
        Assert.Equal(["music", "blip", "blip", "music", "music"], _out.Names);
        // In order: music and the first blip were ended by Stop, the second blip plays on, the
        // music of the first Play was cut by the second Play, and the last music is running.
        Assert.Equal([false, false, true, false, true], _out.Voices.Select(v => v.IsPlaying));
    }

    [Fact]
    public void Deactivation_silences_the_source_and_reactivation_plays_the_clip_again()
    {
        var source = Source(s => { s.Clip = Music; s.Loop = true; });
        source.PlayOneShot(Blip);
        // After 0.1 s the 0.25 s blip is still sounding, so the silence checked next comes from
        // the deactivation and not from the clip running out.
        _host.Step(0.1f);
        source.SceneObject.SetActive(false);
        Assert.Empty(_out.Playing);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(Blip);
        // The count stays at the first music and the first blip: a one-shot asked of an inactive
        // source is dropped, not kept for later.
        Assert.Equal(2, _out.Voices.Count);
        source.SceneObject.SetActive(true);
        Assert.Equal("music", _out.Playing.Single().Clip.Name);
    }

    [Fact]
    public void A_source_without_play_on_creation_waits_to_be_played()
    {
        var source = Source(s => { s.Clip = Music; s.PlayOnCreation = false; });
        _host.Step();
        Assert.Empty(_out.Voices);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_kept_between_0_and_1(float set, float expected)
    {
        var source = Source(s => s.Clip = Music);
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
        // The voice already playing must get the clamped value too, not just the property; NaN
        // becomes 0.
        Assert.Equal(expected, _out.Voices[0].Volume);
    }

    [Fact]
    public void Destroying_the_object_stops_its_sounds()
    {
        // The clip loops, so only the destruction can end it.
        var source = Source(s => { s.Clip = Music; s.Loop = true; });
        _host.Engine.Destroy(source.SceneObject);
        _host.Step();
        Assert.Empty(_out.Playing);
    }
}
