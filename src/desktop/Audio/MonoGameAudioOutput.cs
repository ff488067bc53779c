using Microsoft.Xna.Framework.Audio;
using Palabras.Platform;

namespace Palabras.Desktop.Audio;

/// <summary>
/// Plays clips through MonoGame's OpenAL sound effects. Each clip becomes one sound effect, made on
/// its first play and kept; each play is an instance of it. Without an audio device the first play
/// writes one warning and everything after plays silently.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<SoundClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundEffectInstance> _instances = [];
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
            using var probe = new SoundEffect(new byte[2], 22050, AudioChannels.Mono);
        });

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

            var instance = Effect(clip).CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = ToVolume(volume);
            instance.Pitch = ToOctaves(pitch);
            instance.Play();
            Prune();
            _instances.Add(instance);
            return new Voice(instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
        {
            _silent = true;
            Log.Warning($"No audio device, sound is off: {e.Message}");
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
        return effect;
    }

    private void Prune()
    {
        for (var i = _instances.Count - 1; i >= 0; i--)
        {
            if (_instances[i].IsDisposed || _instances[i].State == SoundState.Stopped)
            {
                _instances[i].Dispose();
                _instances.RemoveAt(i);
            }
        }
    }

    internal static float ToVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>The engine's pitch is a rate (2 = an octave up); MonoGame's is octaves from -1 to 1.</summary>
    internal static float ToOctaves(float pitch) => pitch > 0f ? Math.Clamp(MathF.Log2(pitch), -1f, 1f) : -1f;

    public void Dispose()
    {
        foreach (var i in _instances)
            i.Dispose();
        _instances.Clear();
        foreach (var e in _effects.Values)
            e.Dispose();
        _effects.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public float Volume
        {
            set
            {
                if (!instance.IsDisposed)
                    instance.Volume = ToVolume(value);
            }
        }

        public float Pitch
        {
            set
            {
                if (!instance.IsDisposed)
                    instance.Pitch = ToOctaves(value);
            }
        }

        public void Stop()
        {
            if (!instance.IsDisposed)
                instance.Stop();
        }
    }

}
