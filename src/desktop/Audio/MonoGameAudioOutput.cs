using Microsoft.Xna.Framework.Audio;
using Palabras.Platform;

namespace Palabras.Desktop.Audio;

/// <summary>
/// Plays clips through MonoGame's OpenAL sound effects. Each clip becomes one sound effect, made on
/// its first play and kept; each play is an instance of it. A voice that ended and was released by
/// its source is kept with its instance and played again for the same clip, so a frame that plays an
/// effect allocates nothing once the clip has played before. Without an audio device the first play
/// writes one warning and everything after plays silently.
/// </summary>
internal sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<SoundClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private readonly List<Voice> _idle = [];

    // Idle voices kept for reuse at most; a burst beyond it gives its instances back.
    private const int MaxIdle = 32;
    private float _master = 1f;
    private bool _silent;
    private bool _limitWarned;
    private Task? _opening;

    /// <summary>
    /// Opens the audio device on a worker thread, so that the first sound does not hold up a frame.
    /// The first play waits for it; nothing else touches the device meanwhile.
    /// </summary>
    public void OpenDeviceInBackground() =>
        _opening ??= Task.Run(() =>
        {
            // Without a sound card ALSA would print its lines about it here; the warning below says it once.
            var silenced = AlsaMessages.Silence();
            try
            {
                using var probe = new SoundEffect(new byte[2], 22050, AudioChannels.Mono);
            }
            finally
            {
                if (silenced)
                    AlsaMessages.Restore();
            }
        });

    /// <summary>Bytes of the sound buffers handed to OpenAL so far.</summary>
    public long BufferBytes { get; private set; }

    /// <summary>True once the output has given up on the device.</summary>
    public bool IsSilent => _silent;

    public IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (_silent || clip.Samples.Length == 0)
            return SilentVoice.Instance;
        try
        {
            if (_opening is { } opening)
            {
                _opening = null;
                opening.GetAwaiter().GetResult();
            }

            Prune();
            var voice = Reusable(clip);
            if (voice is null)
            {
                var instance = Effect(clip).CreateInstance();
                voice = new Voice(this, instance, clip);
            }

            voice.Start(loop, pitch, volume);
            _voices.Add(voice);
            return voice;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
        {
            _silent = true;
            Log.Warning(AlsaMessages.Count > 0
                ? $"No audio device, sound is off: ALSA found no sound card ({AlsaMessages.Count} messages of its own kept off the terminal, the first from {AlsaMessages.First})."
                : $"No audio device, sound is off: {e.Message}");
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, later ones play again as others end.
            if (!_limitWarned)
                Log.Warning($"Too many sounds at once; dropped {clip.Name}");
            _limitWarned = true;
        }

        return SilentVoice.Instance;
    }

    private SoundEffect Effect(SoundClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect))
            return effect;
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
        {
            for (var i = 0; i < bytes.Length; i += 2)
                (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        }

        effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono) { Name = clip.Name };
        _effects[clip] = effect;
        BufferBytes += bytes.Length;
        return effect;
    }

    /// <summary>Scales every voice; applied by the output itself so that it works before the device is open.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = ToVolume(value);
            foreach (var v in _voices)
                v.ApplyVolume();
        }
    }

    private Voice? Reusable(SoundClip clip)
    {
        for (var i = _idle.Count - 1; i >= 0; i--)
        {
            var voice = _idle[i];
            if (ReferenceEquals(voice.Clip, clip))
            {
                _idle.RemoveAt(i);
                return voice;
            }
        }

        return null;
    }

    // Voices that ended and that their source let go of wait, with their instance, for the next play of their clip.
    private void Prune()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (!voice.Released || !voice.Ended)
                continue;
            _voices.RemoveAt(i);
            if (voice.Disposed || _idle.Count >= MaxIdle)
                voice.Dispose();
            else
                _idle.Add(voice);
        }
    }

    internal static float ToVolume(float volume) => AudioMath.Clamp01(volume);

    /// <summary>The engine's pitch is a rate (2 = an octave up); MonoGame's is octaves from -1 to 1.</summary>
    internal static float ToOctaves(float pitch) => pitch > 0f ? Math.Clamp(MathF.Log2(pitch), -1f, 1f) : -1f;

    public void Dispose()
    {
        foreach (var v in _voices)
            v.Dispose();
        _voices.Clear();
        foreach (var v in _idle)
            v.Dispose();
        _idle.Clear();
        foreach (var e in _effects.Values)
            e.Dispose();
        _effects.Clear();
    }

    /// <summary>
    /// One instance. OpenAL does not report a position through MonoGame, so the voice keeps its own:
    /// real seconds played times the rate, wrapped for a loop.
    /// </summary>
    private sealed class Voice : IAudioVoice, IDisposable
    {
        private readonly MonoGameAudioOutput _output;
        private readonly SoundEffectInstance _instance;
        private readonly float _length;
        private readonly System.Diagnostics.Stopwatch _running = new();
        private bool _loop;
        private double _played;
        private float _rate;
        private float _volume;

        public Voice(MonoGameAudioOutput output, SoundEffectInstance instance, SoundClip clip)
        {
            _output = output;
            _instance = instance;
            Clip = clip;
            _length = clip.Length;
        }

        public SoundClip Clip { get; }

        /// <summary>Its source is done with it.</summary>
        public bool Released { get; private set; }

        public bool Disposed => _instance.IsDisposed;

        /// <summary>Plays the instance from the start, new or played before.</summary>
        public void Start(bool loop, float pitch, float volume)
        {
            Released = false;
            _loop = loop;
            _played = 0;
            _instance.IsLooped = loop;
            _instance.Pitch = ToOctaves(pitch);
            _rate = MathF.Pow(2f, _instance.Pitch);
            _volume = ToVolume(volume);
            ApplyVolume();
            _instance.Play();
            _running.Restart();
        }

        public void Release() => Released = true;

        public bool Ended => _instance.IsDisposed || _instance.State == SoundState.Stopped;

        public bool IsPlaying => !_instance.IsDisposed && _instance.State == SoundState.Playing;

        public bool IsPaused => !_instance.IsDisposed && _instance.State == SoundState.Paused;

        public float Volume
        {
            set
            {
                _volume = ToVolume(value);
                ApplyVolume();
            }
        }

        public float Pitch
        {
            set
            {
                if (_instance.IsDisposed)
                    return;
                Settle();
                _instance.Pitch = ToOctaves(value);
                _rate = MathF.Pow(2f, _instance.Pitch);
            }
        }

        public float Position
        {
            get
            {
                var seconds = (float)(_played + _running.Elapsed.TotalSeconds * _rate);
                return _loop && _length > 0f ? seconds % _length : Math.Min(seconds, _length);
            }
        }

        public void ApplyVolume()
        {
            if (!_instance.IsDisposed)
                _instance.Volume = _volume * _output._master;
        }

        public void Stop()
        {
            if (!_instance.IsDisposed)
                _instance.Stop();
            _running.Stop();
        }

        public void Pause()
        {
            if (_instance.IsDisposed || _instance.State != SoundState.Playing)
                return;
            _instance.Pause();
            Settle();
            _running.Stop();
        }

        public void Resume()
        {
            if (_instance.IsDisposed || _instance.State != SoundState.Paused)
                return;
            _instance.Resume();
            _running.Restart();
        }

        private void Settle()
        {
            _played += _running.Elapsed.TotalSeconds * _rate;
            if (_running.IsRunning)
                _running.Restart();
            else
                _running.Reset();
        }

        public void Dispose() => _instance.Dispose();
    }
}
