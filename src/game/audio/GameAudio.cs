using System.Collections;
using Assets.Code.Sound;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Gives a track copy its clip from the sound library and starts it: at once when the clip is made,
/// otherwise as soon as a worker has made it, so that synthesis never holds up a frame.
/// </summary>
internal sealed class LibraryClip : Component
{
    public string ClipName = "";
    public AudioSource? Target;

    protected override void OnStarted()
    {
        if (SoundLibrary.IfReady(ClipName) is { } ready)
        {
            Begin(ready);
            return;
        }

        var making = Task.Run(() => SoundLibrary.Get(ClipName));
        StartRoutine(WaitFor(making));
    }

    private IEnumerator WaitFor(Task<SoundClip?> making)
    {
        yield return RoutineWait.Until(() => making.IsCompleted);
        if (making.IsCompletedSuccessfully && making.Result is { } clip)
            Begin(clip);
    }

    private void Begin(SoundClip clip)
    {
        if (Target is null)
            return;
        Target.Clip = clip;
        Target.Play();
    }
}

/// <summary>The sound objects every scene with sound has: the effects and music sources, the sound manager, the music manager and its tracks.</summary>
internal static class GameAudio
{
    public const float MusicVolume = 0.55f;

    /// <summary>
    /// Builds them as root objects. The music's object is the "Music"-tagged source the sound
    /// manager sets, and holds the track copies; it keeps itself alive across scene loads.
    /// </summary>
    public static (SoundManager Sound, MusicManager Music) Build(Engine engine)
    {
        var effects = engine.CreateObject("Effects");
        effects.Tag = "Sound";
        effects.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
        var musicObject = engine.CreateObject("Music");
        musicObject.Tag = "Music";
        musicObject.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
        var sound = engine.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.SoundClips = [.. SoundLibrary.EffectNames.Select(n => SoundLibrary.Get(n)!)]);
        var music = musicObject.AddComponent<MusicManager>(m =>
        {
            m.MenuTrack = Track(SoundLibrary.MenuMusic);
            m.GameTracks = [.. SoundLibrary.GameMusicNames.Select(Track)];
        });
        return (sound, music);
    }

    /// <summary>A track template: a looping source at the music level that starts with its library clip.</summary>
    public static SceneTemplate Track(string clipName) => new(clipName, o =>
    {
        var source = o.AddComponent<AudioSource>(a =>
        {
            a.PlayOnCreation = false;
            a.Loop = true;
            a.Volume = MusicVolume;
        });
        o.AddComponent<MusicTrack>(t => t.Target = source);
        o.AddComponent<LibraryClip>(c =>
        {
            c.ClipName = clipName;
            c.Target = source;
        });
    });
}
