using System.Collections;
using Palabras.Platform;

namespace Assets.Code.Sound;

/// <summary>
/// Background music as track copies made from templates: the menu's track, or one of the game's
/// drawn at random. A switch fades the old copy out (and destroys it) while the new one plays. The
/// player's volume from <see cref="SoundManager"/> scales every copy, fading or not.
/// </summary>
internal class MusicManager : Assets.Code.MonoService
{
    public SceneTemplate? MenuTrack;
    public SceneTemplate[] GameTracks = [];
    public float TrackChangeTime = 1.5f;

    private MusicTrack? _currentTrack;
    private string? _trackName;
    private float _playerVolume = 1f;
    private bool _warnedEmpty;

    /// <summary>The copy playing now; null before the first track and after a template without a track component.</summary>
    public MusicTrack? CurrentTrack => _currentTrack;

    public string? TrackName => _trackName;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A manager made after the sound manager starts at the volume the player hears now.
        if (SoundManager.Instance is { } sound)
            _playerVolume = sound.HeardMusicVolume;
    }

    protected override void OnStarted()
    {
        SceneObject.SurvivesSceneLoad = true;
        PlayTrack(MenuTrack);
    }

    public void PlayMenuTrack() => PlayTrack(MenuTrack);

    public void PlayGameTrack()
    {
        if (GameTracks.Length == 0)
        {
            if (!_warnedEmpty)
                Log.Warning("MusicManager has no game tracks; the current track goes on.");
            _warnedEmpty = true;
            return;
        }

        PlayTrack(GameTracks[Random.Range(0, GameTracks.Length)]);
    }

    /// <summary>The player's volume (0 while muted), applied to every track copy, fading ones included.</summary>
    public void SetPlayerVolume(float volume)
    {
        _playerVolume = AudioMath.Clamp01(volume);
        foreach (var track in SceneObject.GetComponentsInChildren<MusicTrack>(includeInactive: true))
        {
            if (track.Target is { } source)
                source.VolumeScale = _playerVolume;
        }
    }

    private void PlayTrack(SceneTemplate? track)
    {
        if (track is null || string.Equals(track.Name, _trackName, StringComparison.Ordinal))
            return;
        _currentTrack?.Stop(TrackChangeTime);
        var copy = track.Instantiate(Engine, SceneObject);
        _currentTrack = copy.GetComponent<MusicTrack>();
        if (_currentTrack?.Target is { } source)
            source.VolumeScale = _playerVolume;
        _trackName = track.Name;
    }
}

/// <summary>The track copy's own fade-out: turns its source down to silence, then destroys the copy.</summary>
internal class MusicTrack : Component
{
    public AudioSource? Target;

    public void Stop(float time) => StartRoutine(StopTrack(time));

    private IEnumerator StopTrack(float time)
    {
        var start = Target?.Volume ?? 0f;
        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += DeltaTime;
            if (Target is not null)
                Target.Volume = Lerp(start, 0f, Math.Clamp(elapsed / time, 0f, 1f));
            yield return RoutineWait.EndOfFrame;
        }

        Engine.Destroy(SceneObject);
    }

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Runs a source's volume along a curve, as a fraction of its starting volume, after a delay.</summary>
internal class AutoVolume : Component
{
    public float Delay;
    public float ChangeTime;
    public AnimationCurve? VolumeChange;
    public AudioSource? Target;

    protected override void OnStarted() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (Delay > 0f)
            yield return RoutineWait.Seconds(Delay);
        var start = Target?.Volume ?? 0f;
        var elapsed = 0f;
        if (ChangeTime <= 0f)
            yield break;
        while (elapsed < ChangeTime)
        {
            elapsed += DeltaTime;
            var factor = VolumeChange?.Evaluate(elapsed / ChangeTime) ?? 1f;
            if (Target is not null)
                Target.Volume = Math.Clamp(MusicTrack.Lerp(0f, start, factor), 0f, 1f);
            yield return RoutineWait.EndOfFrame;
        }
    }
}

/// <summary>Gives a source a new random pitch at every activation.</summary>
internal class RandomPitch : Component
{
    public AudioSource? Target;
    public float MinPitch;
    public float MaxPitch;

    protected override void OnEnabled()
    {
        if (Target is not null)
            Target.Pitch = Random.Range(MinPitch, MaxPitch);
    }
}
