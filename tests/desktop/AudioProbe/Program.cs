using System.Globalization;
using Palabras.Desktop.Audio;
using Palabras.Game;
using Palabras.Platform;

// Plays clips of the sound library one after another through the desktop audio output, each to its
// end. Usage: AudioProbe [--volume V] [--pitch P] CLIP...
// Exit codes: 0 played, 1 bad arguments, 2 no audio device (played silently).
var volume = 0.8f;
var pitch = 1f;
var names = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] is "--volume" or "--pitch" && i + 1 < args.Length && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var value))
    {
        if (args[i] == "--volume")
            volume = value;
        else
            pitch = value;
        i++;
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
using var output = new MonoGameAudioOutput();
foreach (var name in names)
{
    var clip = SoundLibrary.Get(name)!;
    var voice = output.Play(clip, volume, pitch, false);
    var deadline = DateTime.UtcNow.AddSeconds(clip.Length / pitch + 2);
    while (voice.IsPlaying && DateTime.UtcNow < deadline)
        Thread.Sleep(5);
}

// Leaves the wave writer time to write the tail.
Thread.Sleep(250);
return output.IsSilent ? 2 : 0;
