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
    bool IsPlaying { get; }
    float Volume { set; }
    float Pitch { set; }
    void Stop();
}

/// <summary>Where audio sources send their clips: OpenAL in the desktop host, a recorder in tests.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop);
}

/// <summary>Plays nothing; a voice ends at once. Used where there is no audio device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop) => SilentVoice.Instance;
}

/// <summary>A voice that never sounds; what an output hands back when it cannot play.</summary>
public sealed class SilentVoice : IAudioVoice
{
    public static readonly SilentVoice Instance = new();

    private SilentVoice()
    {
    }

    public bool IsPlaying => false;
    public float Volume { set { } }
    public float Pitch { set { } }
    public void Stop() { }
}
