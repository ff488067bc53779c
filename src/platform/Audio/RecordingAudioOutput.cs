namespace Palabras.Platform;

/// <summary>
/// An audio output for tests: records every clip played, with its volume, pitch, loop flag and
/// frame-clock start time, and keeps each voice "playing" for the clip's length divided by its pitch
/// (looping voices until stopped). Later volume and pitch changes are visible on the voice.
/// </summary>
public sealed class RecordingAudioOutput(FrameClock clock) : IAudioOutput
{
    private readonly List<RecordedVoice> _voices = [];

    /// <summary>Every voice started, oldest first.</summary>
    public IReadOnlyList<RecordedVoice> Voices => _voices;

    /// <summary>The names of the clips played, in order.</summary>
    public List<string> Names => _voices.Select(static v => v.Clip.Name).ToList();

    public IEnumerable<RecordedVoice> Playing => _voices.Where(static v => v.IsPlaying);

    public IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        var voice = new RecordedVoice(clock, clip, volume, pitch, loop, clock.Time);
        _voices.Add(voice);
        return voice;
    }

    public void Clear() => _voices.Clear();
}

public sealed class RecordedVoice : IAudioVoice
{
    private readonly FrameClock _clock;
    private float _pitch;
    private float _position;
    private float _positionAt;

    internal RecordedVoice(FrameClock clock, SoundClip clip, float volume, float pitch, bool loop, float startedAt)
    {
        _clock = clock;
        Clip = clip;
        Volume = volume;
        StartVolume = volume;
        _pitch = pitch;
        StartPitch = pitch;
        Loop = loop;
        StartedAt = startedAt;
        _positionAt = startedAt;
    }

    public SoundClip Clip { get; }
    public float StartVolume { get; }
    public float StartPitch { get; }
    public bool Loop { get; }
    public float StartedAt { get; }
    public float? StoppedAt { get; private set; }
    public float Volume { get; set; }

    public float Pitch
    {
        get => _pitch;
        set
        {
            // The clip position so far was played at the old rate.
            _position = ClipPosition;
            _positionAt = _clock.Time;
            _pitch = value;
        }
    }

    /// <summary>Seconds of the clip played so far (not wrapped when looping).</summary>
    public float ClipPosition => _position + ((StoppedAt ?? _clock.Time) - _positionAt) * MathF.Abs(_pitch);

    public bool IsPlaying => StoppedAt is null && (Loop || ClipPosition < Clip.Length);

    public void Stop()
    {
        if (StoppedAt is null && IsPlaying)
            StoppedAt = _clock.Time;
    }

    public override string ToString() => $"{Clip.Name} vol {Volume} pitch {Pitch}{(Loop ? " loop" : "")} @{StartedAt}";
}
