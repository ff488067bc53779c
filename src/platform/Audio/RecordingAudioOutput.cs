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

    /// <summary>Every voice started, oldest first (each voice object once, when voices are reused).</summary>
    public IReadOnlyList<RecordedVoice> Voices => _voices;

    /// <summary>
    /// Hands out again a voice that ended and was released, as the desktop output does, instead of
    /// recording a new one each play: what a test of allocation-free frames plays through.
    /// <see cref="Voices"/> then holds each voice object once and <see cref="Plays"/> counts the plays.
    /// </summary>
    public bool ReuseVoices { get; set; }

    /// <summary>Plays so far, reused voices included.</summary>
    public int Plays { get; private set; }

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
        Plays++;
        if (ReuseVoices)
        {
            foreach (var idle in _voices)
            {
                if (idle.Released && !idle.IsAlive)
                {
                    idle.Restart(clip, volume, pitch, loop, clock.UnscaledTime);
                    return idle;
                }
            }
        }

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
        Restart(clip, volume, pitch, loop, startedAt);
    }

    internal void Restart(SoundClip clip, float volume, float pitch, bool loop, float startedAt)
    {
        Clip = clip;
        Volume = volume;
        StartVolume = volume;
        _pitch = pitch;
        StartPitch = pitch;
        Loop = loop;
        StartedAt = startedAt;
        _positionAt = startedAt;
        _position = 0f;
        _paused = false;
        StoppedAt = null;
        Released = false;
    }

    public SoundClip Clip { get; private set; }
    public float StartVolume { get; private set; }
    public float StartPitch { get; private set; }
    public bool Loop { get; private set; }

    /// <summary>Unscaled time of the start.</summary>
    public float StartedAt { get; private set; }

    /// <summary>The source that played it is done with it.</summary>
    public bool Released { get; private set; }

    public void Release() => Released = true;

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
