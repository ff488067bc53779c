namespace Palabras.Platform;

/// <summary>
/// An audio output for tests: records every clip played, with its volume, pitch, loop flag and
/// start time, and keeps each voice "playing" for the clip's length divided by its pitch (looping
/// voices until stopped). Sound runs in real time, so voices follow the clock's unscaled time; a
/// paused voice holds its place. Later volume and pitch changes are visible on the voice.
/// </summary>
public sealed class RecordingAudioOutput(FrameClock clock) : IAudioOutput
{
    private readonly List<RecordedVoice> _voices = [];
    private float _master = 1f;

    /// <summary>Every voice started, oldest first.</summary>
    public IReadOnlyList<RecordedVoice> Voices => _voices;

    /// <summary>The names of the clips played, in order.</summary>
    public List<string> Names => _voices.Select(static v => v.Clip.Name).ToList();

    public IEnumerable<RecordedVoice> Playing => _voices.Where(static v => v.IsPlaying);

    public float MasterVolume
    {
        get => _master;
        set => _master = AudioMath.Clamp01(value);
    }

    public IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        var voice = new RecordedVoice(this, clock, clip, volume, pitch, loop, clock.UnscaledTime);
        _voices.Add(voice);
        return voice;
    }

    public void Clear() => _voices.Clear();
}

public sealed class RecordedVoice : IAudioVoice
{
    private readonly RecordingAudioOutput _output;
    private readonly FrameClock _clock;
    private float _pitch;
    private float _position;
    private float _positionAt;
    private bool _paused;

    internal RecordedVoice(RecordingAudioOutput output, FrameClock clock, SoundClip clip, float volume, float pitch, bool loop, float startedAt)
    {
        _output = output;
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

    /// <summary>Unscaled time of the start.</summary>
    public float StartedAt { get; }

    public float? StoppedAt { get; private set; }

    /// <summary>The voice's own volume, before the output's master volume.</summary>
    public float Volume { get; set; }

    /// <summary>What is heard: the voice's volume times the master volume.</summary>
    public float HeardVolume => Volume * _output.MasterVolume;

    public float Pitch
    {
        get => _pitch;
        set
        {
            // The clip position so far was played at the old rate.
            Settle();
            _pitch = value;
        }
    }

    /// <summary>Seconds of the clip played so far (not wrapped when looping).</summary>
    public float ClipPosition => _paused ? _position : _position + ((StoppedAt ?? _clock.UnscaledTime) - _positionAt) * MathF.Abs(_pitch);

    public float Position => Loop && Clip.Length > 0f ? ClipPosition % Clip.Length : Math.Min(ClipPosition, Clip.Length);

    public bool IsPaused => _paused && StoppedAt is null;

    public bool IsPlaying => StoppedAt is null && !_paused && (Loop || ClipPosition < Clip.Length);

    /// <summary>Not stopped and not played to its end, paused or not.</summary>
    public bool IsAlive => StoppedAt is null && (Loop || ClipPosition < Clip.Length);

    public void Stop()
    {
        if (StoppedAt is null && IsAlive)
        {
            Settle();
            StoppedAt = _clock.UnscaledTime;
        }
    }

    public void Pause()
    {
        if (_paused || !IsAlive)
            return;
        Settle();
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused)
            return;
        _paused = false;
        _positionAt = _clock.UnscaledTime;
    }

    private void Settle()
    {
        _position = ClipPosition;
        _positionAt = _clock.UnscaledTime;
    }

    public override string ToString() => $"{Clip.Name} vol {Volume} pitch {Pitch}{(Loop ? " loop" : "")} @{StartedAt}";
}
