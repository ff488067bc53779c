using System.Globalization;
using Palabras.Desktop.Audio;
using Palabras.Game;
using Palabras.Platform;

// Plays clips of the sound library one after another through the desktop audio output, each to its
// end. Usage: AudioProbe [--volume V] [--pitch P] [--master M] [--pause-at S --pause-for S] CLIP...
// "sine" is a one-second 440 Hz tone, steady enough to see a pause in the output.
// Exit codes: 0 played, 1 bad arguments, 2 no audio device (played silently).
var volume = 0.8f;
var pitch = 1f;
var master = 1f;
var pauseAt = -1f;
var pauseFor = 0f;
var names = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] is "--volume" or "--pitch" or "--master" or "--pause-at" or "--pause-for" && i + 1 < args.Length
        && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var value))
    {
        switch (args[i])
        {
            case "--volume": volume = value; break;
            case "--pitch": pitch = value; break;
            case "--master": master = value; break;
            case "--pause-at": pauseAt = value; break;
            default: pauseFor = value; break;
        }

        i++;
    }
    else if (args[i] == "sine")
    {
        names.Add(args[i]);
    }
    else if (SoundLibrary.Has(args[i]))
    {
        names.Add(args[i]);
    }
    else
    {
        Console.Error.WriteLine($"usage: AudioProbe [--volume V] [--pitch P] CLIP...   (clips: {string.Join(", ", SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames))})");
        return 1;
    }
}

if (names.Count == 0)
{
    Console.Error.WriteLine("usage: AudioProbe [--volume V] [--pitch P] CLIP...");
    return 1;
}

using var sink = Log.Attach(line => Console.Error.WriteLine($"{line.Level}: {line.Text}"));
using var output = new MonoGameAudioOutput { MasterVolume = master };
foreach (var name in names)
{
    var clip = name == "sine" ? Sine() : SoundLibrary.Get(name)!;
    var voice = output.Play(clip, volume, pitch, false);
    var started = DateTime.UtcNow;
    var deadline = started.AddSeconds(clip.Length / pitch + pauseFor + 2);
    var paused = pauseAt < 0f;
    while ((voice.IsPlaying || voice.IsPaused) && DateTime.UtcNow < deadline)
    {
        if (!paused && (DateTime.UtcNow - started).TotalSeconds >= pauseAt)
        {
            paused = true;
            voice.Pause();
            var held = voice.Position;
            Thread.Sleep(TimeSpan.FromSeconds(pauseFor));
            Console.WriteLine(FormattableString.Invariant($"paused at {held:0.000} held {voice.Position:0.000}"));
            voice.Resume();
        }

        Thread.Sleep(5);
    }
}

// Leaves the wave writer time to write the tail.
Thread.Sleep(250);
return output.IsSilent ? 2 : 0;

static SoundClip Sine()
{
    var samples = new short[44100];
    for (var i = 0; i < samples.Length; i++)
        samples[i] = (short)(MathF.Sin(i * 2f * MathF.PI * 440f / 44100f) * 20000f);
    return new SoundClip("sine", samples);
}
