using Assets.Code;
using Assets.Code.Sound;
using Palabras.Game;
using Palabras.Platform;

/// <summary>
/// The one owner of sound: plays effects by name on the effects source, holds the player's volume
/// and applies it to the effects and music sources it finds by tag, and silences and restores them.
/// The volume also reaches the music manager's tracks, so the sound button silences the music too.
/// Beside the volume, the music and the effects have levels of their own (0 to 1) that scale them.
/// </summary>
internal class SoundManager : Component
{
    public static SoundManager? Instance;

    public string SoundObjectTag = "Sound";
    public string MusicObjectTag = "Music";
    public SoundClip[] SoundClips = [];

    private Dictionary<string, SoundClip> _soundClips = new(StringComparer.Ordinal);
    private int _currentVolume;
    private bool _muted;
    private float _musicLevel = 1f;
    private float _effectsLevel = 1f;
    private AudioSource? _soundSource;
    private AudioSource? _musicSource;

    static SoundManager() => StaticReset.Register(() => Instance = null);

    public bool HasSound => SoundSource is not null && MusicSource is not null;

    public AudioSource? SoundSource => Lookup(ref _soundSource, SoundObjectTag);

    public AudioSource? MusicSource => Lookup(ref _musicSource, MusicObjectTag);

    /// <summary>The volume the player hears now: the current volume, or 0 while muted.</summary>
    public float HeardVolume => _muted ? 0f : _currentVolume;

    /// <summary>The music's own level, 0 to 1.</summary>
    public float MusicLevel => _musicLevel;

    /// <summary>The effects' own level, 0 to 1.</summary>
    public float EffectsLevel => _effectsLevel;

    /// <summary>What the music plays at now: the heard volume times its level.</summary>
    public float HeardMusicVolume => HeardVolume * _musicLevel;

    protected override void OnCreated()
    {
        Instance = this;
        _soundClips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach (var clip in SoundClips)
            _soundClips[clip.Name] = clip;
        _musicLevel = GameData.GetLevel(GameData.MusicVolumeKey);
        _effectsLevel = GameData.GetLevel(GameData.EffectsVolumeKey);
        SetVolume(GameData.GetSoundVolume());
    }

    public void Play(string clipName)
    {
        if (_soundClips.TryGetValue(clipName, out var clip))
            Play(clip);
        else
            Log.Warning("Sound clip not found: " + clipName);
    }

    public void Play(SoundClip clip) => SoundSource?.PlayOneShot(clip);

    public void SetVolume(int volume)
    {
        GameData.SetSoundVolume(volume);
        if (HasSound)
        {
            SoundSource!.Volume = volume * _effectsLevel;
            MusicSource!.Volume = volume * _musicLevel;
        }

        _currentVolume = volume;
        _muted = false;
        ApplyToMusic();
    }

    public void Mute(bool isMuted)
    {
        if (!isMuted)
        {
            SetVolume(_currentVolume);
            return;
        }

        if (HasSound)
        {
            SoundSource!.Volume = 0f;
            MusicSource!.Volume = 0f;
        }

        _muted = true;
        ApplyToMusic();
    }

    /// <summary>The music's level, 0 to 1, stored and heard at once (unless sound is off or silenced now).</summary>
    public void SetMusicLevel(float level)
    {
        _musicLevel = Math.Clamp(level, 0f, 1f);
        GameData.SetLevel(GameData.MusicVolumeKey, _musicLevel);
        Apply();
    }

    /// <summary>The effects' level, 0 to 1, stored and heard from the next effect on.</summary>
    public void SetEffectsLevel(float level)
    {
        _effectsLevel = Math.Clamp(level, 0f, 1f);
        GameData.SetLevel(GameData.EffectsVolumeKey, _effectsLevel);
        Apply();
    }

    // The sources and the music at the volume and levels now, silenced or not.
    private void Apply()
    {
        if (HasSound)
        {
            SoundSource!.Volume = HeardVolume * _effectsLevel;
            MusicSource!.Volume = HeardVolume * _musicLevel;
        }

        ApplyToMusic();
    }

    private void ApplyToMusic() => ServiceGrid.Request<MusicManager>()?.SetPlayerVolume(HeardMusicVolume);

    private AudioSource? Lookup(ref AudioSource? cache, string tag)
    {
        if (cache is not null && !cache.SceneObject.IsDestroyed)
            return cache;
        cache = null;
        if (tag.Length == 0)
            return null;
        cache = Engine.FindWithTag(tag)?.GetComponent<AudioSource>();
        return cache;
    }
}

/// <summary>The sound on/off button: switches the volume between two settings and shows its image while on.</summary>
internal class ToggleSound : Component
{
    public int volumeOn = 1;
    public int volumeOff;
    public Image? ButtonImage;

    private int _currentVolume = 1;

    protected override void OnCreated()
    {
        _currentVolume = GameData.GetSoundVolume();
        ToggleImageStatus();
    }

    public void ToggleSoundStatus()
    {
        var next = _currentVolume == volumeOn ? volumeOff : volumeOn;
        _currentVolume = next;
        SoundManager.Instance?.SetVolume(next);
        ToggleImageStatus();
    }

    private void ToggleImageStatus() => ButtonImage?.SceneObject.SetActive(_currentVolume > 0);
}
