namespace Palabras.Platform;

/// <summary>
/// Plays sound clips through <see cref="Engine.Audio"/>: one main clip (<see cref="Play"/>, looping
/// if asked) and any number of one-shots layered over it. <see cref="Volume"/>, <see cref="Pitch"/>
/// and <see cref="Mute"/> apply at once to everything the source is playing, one-shots included.
/// With <see cref="PlayOnCreation"/> the clip starts whenever the source becomes active (on creation
/// and on every re-activation); deactivation or destruction stops all its voices.
/// A source on game time holds its voices while the game is paused and goes on from where they
/// were; every source holds them while the window is minimised.
/// A voice the source is done with (ended, stopped or replaced) is released to the output, which may
/// hand it out again: playing allocates nothing once the output has voices to spare.
/// </summary>
public class AudioSource : Component
{
    private readonly List<Voice> _oneShots = [];
    private IAudioVoice? _main;
    private float _volume = 1f;
    private float _volumeScale = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _paused;
    private bool _held;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnCreation { get; set; } = true;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>
    /// A second factor on everything the source plays, 0 to 1, kept apart from <see cref="Volume"/>:
    /// a player's setting applied over a fade that drives the volume itself.
    /// </summary>
    public float VolumeScale
    {
        get => _volumeScale;
        set
        {
            _volumeScale = AudioMath.Clamp01(value);
            Refresh();
        }
    }

    /// <summary>Playback rate: 1 is the clip as recorded, 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            _main?.Pitch = value;
            foreach (var v in _oneShots)
                v.Output.Pitch = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Refresh();
        }
    }

    /// <summary>True while the main clip or any one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { IsPlaying: true })
                return true;
            foreach (var v in _oneShots)
            {
                if (v.Output.IsPlaying)
                    return true;
            }

            return false;
        }
    }

    /// <summary>Paused by <see cref="Pause"/>, or held under a paused game.</summary>
    public bool IsPaused => _paused || _held;

    /// <summary>Seconds into the main clip; 0 when none plays.</summary>
    public float PlaybackPosition => _main?.Position ?? 0f;

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause()
    {
        _paused = true;
        ApplyPause();
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        _paused = false;
        ApplyPause();
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the main clip if one plays; one-shots go on.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled)
            return;
        _main = Engine.Audio.Play(Clip, Effective(1f), _pitch, Loop);
        if (IsPaused)
            _main.Pause();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots)
        {
            v.Output.Stop();
            v.Output.Release();
        }

        _oneShots.Clear();
    }

    private void StopMain()
    {
        if (_main is not { } main)
            return;
        _main = null;
        main.Stop();
        main.Release();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var ended = _oneShots[i].Output;
            if (!ended.IsPlaying && !ended.IsPaused)
            {
                _oneShots.RemoveAt(i);
                ended.Release();
            }
        }

        var scale = Math.Max(0f, volumeScale);
        var voice = new Voice(Engine.Audio.Play(clip, Effective(scale), _pitch, false), scale);
        if (IsPaused)
            voice.Output.Pause();
        _oneShots.Add(voice);
    }

    protected override void OnFrame()
    {
        var held = Clock.Paused || (Clock.GamePaused && !SceneObject.UsesUnscaledTime);
        if (held == _held)
            return;
        _held = held;
        ApplyPause();
    }

    protected override void OnEnabled()
    {
        if (PlayOnCreation && Clip is not null)
            Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private void ApplyPause()
    {
        if (_main is { } main)
            Hold(main, IsPaused);
        foreach (var v in _oneShots)
            Hold(v.Output, IsPaused);
    }

    private static void Hold(IAudioVoice voice, bool paused)
    {
        if (paused)
            voice.Pause();
        else
            voice.Resume();
    }

    private float Effective(float scale) => _mute ? 0f : _volume * _volumeScale * scale;

    private void Refresh()
    {
        _main?.Volume = Effective(1f);
        foreach (var v in _oneShots)
            v.Output.Volume = Effective(v.Scale);
    }

    private readonly record struct Voice(IAudioVoice Output, float Scale);
}
