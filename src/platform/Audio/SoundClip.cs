namespace Palabras.Platform;

/// <summary>A named sound asset: mono 16-bit PCM at a sample rate.</summary>
public sealed class SoundClip(string name, short[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate == 0 ? 0f : Samples.Length / (float)SampleRate;
}

/// <summary>One playing sound, as the output reports it.</summary>
public interface IAudioVoice
{
    /// <summary>Sounding now: false once it has ended or been stopped, and while paused.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }
    float Volume { set; }
    float Pitch { set; }

    /// <summary>Seconds into the clip (wrapped for a looping voice).</summary>
    float Position { get; }

    void Stop();

    /// <summary>Holds the voice where it is; <see cref="Resume"/> goes on from there.</summary>
    void Pause();

    void Resume();

    /// <summary>
    /// The holder is done with the voice: once it has ended, the output may hand the same voice out
    /// again for another play. The holder touches it no more.
    /// </summary>
    void Release();
}

/// <summary>Where audio sources send their clips: OpenAL in the desktop host, a recorder in tests.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop);

    /// <summary>Scales every voice, 0 to 1; values outside are clamped.</summary>
    float MasterVolume { get; set; }
}

/// <summary>Plays nothing; a voice ends at once. Used where there is no audio device.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    private float _master = 1f;

    public IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop) => SilentVoice.Instance;

    public float MasterVolume
    {
        get => _master;
        set => _master = AudioMath.Clamp01(value);
    }
}

public static class AudioMath
{
    /// <summary>A volume in 0 to 1; NaN reads as silence.</summary>
    public static float Clamp01(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}

/// <summary>A voice that never sounds; what an output hands back when it cannot play.</summary>
public sealed class SilentVoice : IAudioVoice
{
    public static readonly SilentVoice Instance = new();

    private SilentVoice()
    {
    }

    public bool IsPlaying => false;
    public bool IsPaused => false;
    public float Volume { set { } }
    public float Pitch { set { } }
    public float Position => 0f;
    public void Stop() { }
    public void Pause() { }
    public void Resume() { }
    public void Release() { }
}
