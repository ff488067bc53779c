using System.Collections.Concurrent;

using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The game's sounds, synthesised in code on first use and kept: the effects the round plays, the
/// interface sounds, the launch jingle and three music loops that repeat without a seam. The same
/// name always yields the same samples.
/// </summary>
public static class SoundLibrary
{
    public const string Correct = "acierto";
    public const string StarWon = "estrella_ganada";
    public const string StarLost = "estrella_perdida";
    public const string RoundOver = "fin";
    public const string Click = "click";
    public const string Tick = "tick";
    public const string Jingle = "jingle";
    public const string NewBest = "nuevo_record";
    public const string MenuMusic = "musica_menu";
    public const string PlayMusic = "musica_juego";
    public const string PlayMusic2 = "musica_juego_2";
    public const string ResultsMusic = "musica_resultados";

    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    private static readonly ConcurrentDictionary<string, Lazy<SoundClip>> Cache = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Func<short[]>> Makers = new(StringComparer.Ordinal)
    {
        [Correct] = MakeCorrect,
        [StarWon] = MakeStarWon,
        [StarLost] = MakeStarLost,
        [RoundOver] = MakeRoundOver,
        [Click] = MakeClick,
        [Tick] = MakeTick,
        [Jingle] = MakeJingle,
        [NewBest] = MakeNewBest,
        [MenuMusic] = MakeMenuMusic,
        [PlayMusic] = MakePlayMusic,
        [PlayMusic2] = MakePlayMusic2,
        [ResultsMusic] = MakeResultsMusic,
    };

    public static IReadOnlyList<string> EffectNames { get; } = [Correct, StarWon, StarLost, RoundOver, Click, Tick, Jingle, NewBest];

    /// <summary>The loops, meant for a looping source.</summary>
    public static IReadOnlyList<string> MusicNames { get; } = [MenuMusic, PlayMusic, PlayMusic2, ResultsMusic];

    /// <summary>The tracks a round draws from.</summary>
    public static IReadOnlyList<string> GameMusicNames { get; } = [PlayMusic, PlayMusic2];

    /// <summary>RMS level of every music loop, as a fraction of full scale: the loops sound equally loud.</summary>
    public const double MusicLoudness = 0.11;

    public static bool Has(string name) => Makers.ContainsKey(name);

    /// <summary>The clip of that name; null (with a warning) for a name the library does not make.</summary>
    public static SoundClip? Get(string name)
    {
        if (!Makers.TryGetValue(name, out var make))
        {
            Log.Warning($"Sound not in the library: {name}");
            return null;
        }

        var rate = MusicNames.Contains(name) ? MusicRate : EffectRate;
        return Cache.GetOrAdd(name, n => new Lazy<SoundClip>(() =>
        {
            var clip = new SoundClip(n, make(), rate);
            StartupMarks.Mark($"sound made: {n}");
            return clip;
        })).Value;
    }

    /// <summary>
    /// Makes every clip on one worker thread, one after the other (the effects, then the loops in the
    /// order the game plays them), so that later scenes find them ready; a clip asked for before its
    /// turn is made by the asker (once, whoever comes first). One at a time, the synthesis holds one
    /// track's buffer at a time and leaves the other cores to the frames.
    /// </summary>
    public static Task WarmInBackground() =>
        Task.Run(() =>
        {
            foreach (var name in EffectNames)
                Get(name);
            foreach (var name in MusicNames)
                Get(name);
        });

    /// <summary>Bytes of the samples of the clips made so far.</summary>
    public static long MadeBytes
    {
        get
        {
            long bytes = 0;
            foreach (var lazy in Cache.Values)
            {
                if (lazy.IsValueCreated)
                    bytes += lazy.Value.Samples.Length * sizeof(short);
            }

            return bytes;
        }
    }

    /// <summary>The clip when it is made already; null while it is still to make.</summary>
    public static SoundClip? IfReady(string name) =>
        Cache.TryGetValue(name, out var lazy) && lazy.IsValueCreated ? lazy.Value : null;

    /// <summary>The four effects a round plays by name.</summary>
    public static SoundClip[] RoundEffects() => [Get(Correct)!, Get(StarWon)!, Get(StarLost)!, Get(RoundOver)!];

    // ---- effects ----

    private static readonly Tone Bell = new([1.0, 0.45, 0.22, 0.1], Attack: 0.004, Release: 0.08, Decay: 5.5, BrightDecay: 4);
    private static readonly Tone Pluck = new([1.0, 0.5, 0.3, 0.15, 0.08], Attack: 0.006, Release: 0.1, Decay: 3.5, BrightDecay: 3);
    private static readonly Tone Soft = new([1.0, 0.25, 0.1], Attack: 0.01, Release: 0.12, Decay: 2.5, BrightDecay: 2);

    private static short[] MakeCorrect()
    {
        // A rising fourth, the second note brighter: B5 then E6 over a soft E5.
        var s = Effect(0.62);
        s.Add(0.0, 0.32, Synth.Midi(83), 0.55, Bell);
        s.Add(0.09, 0.52, Synth.Midi(88), 0.7, Bell);
        s.Add(0.09, 0.52, Synth.Midi(76), 0.25, Soft);
        return s.ToPcm(0.8);
    }

    private static short[] MakeStarWon()
    {
        // A quick sparkle up a major chord.
        var s = Effect(0.5);
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++)
            s.Add(i * 0.045, 0.5 - i * 0.045, Synth.Midi(notes[i]), 0.5 + 0.1 * i, Bell with { Decay = 8 });
        return s.ToPcm(0.75);
    }

    private static short[] MakeStarLost()
    {
        // A hollow tone sliding down a fourth.
        var s = Effect(0.45);
        s.Add(0.0, 0.45, Synth.Midi(69), 0.8, new Tone([1.0, 0.0, 0.3, 0.0, 0.12], Attack: 0.01, Release: 0.12, Decay: 2.5, GlideTo: 0.75));
        return s.ToPcm(0.7);
    }

    private static short[] MakeRoundOver()
    {
        // G4, E4, then a low C major chord that rings out.
        var s = Effect(1.5);
        s.Add(0.0, 0.3, Synth.Midi(67), 0.6, Pluck);
        s.Add(0.2, 0.3, Synth.Midi(64), 0.6, Pluck);
        foreach (var n in (int[])[48, 55, 60, 64])
            s.Add(0.42, 1.08, Synth.Midi(n), n == 48 ? 0.5 : 0.35, Pluck with { Decay = 2.2, Release = 0.3 });
        return s.ToPcm(0.8);
    }

    private static short[] MakeClick()
    {
        var s = Effect(0.045);
        s.Add(0.0, 0.045, 1900, 1.0, new Tone([1.0, 0.35], Attack: 0.001, Release: 0.01, Decay: 70, Ratios: [1.0, 1.62]));
        return s.ToPcm(0.6);
    }

    private static short[] MakeTick()
    {
        // A wood block: two inharmonic partials that die away fast.
        var s = Effect(0.1);
        s.Add(0.0, 0.1, 880, 1.0, new Tone([1.0, 0.5, 0.2], Attack: 0.001, Release: 0.02, Decay: 45, BrightDecay: 10, Ratios: [1.0, 2.76, 5.4]));
        return s.ToPcm(0.7);
    }

    private static short[] MakeJingle()
    {
        var s = Effect(1.8);
        int[] run = [72, 76, 79];
        for (var i = 0; i < run.Length; i++)
            s.Add(i * 0.13, 0.4, Synth.Midi(run[i]), 0.55, Bell);
        foreach (var n in (int[])[60, 67, 72, 76, 84])
            s.Add(0.39, 1.41, Synth.Midi(n), n == 84 ? 0.5 : 0.3, Pluck with { Decay = 1.8, Release = 0.35 });
        return s.ToPcm(0.8);
    }

    private static short[] MakeNewBest()
    {
        // A short fanfare over the end of "fin": G5 C6 E6 quick, then a bright high C chord; short
        // enough to end before the results, which are silent.
        var s = Effect(0.85);
        int[] run = [79, 84, 88];
        for (var i = 0; i < run.Length; i++)
            s.Add(i * 0.08, 0.3, Synth.Midi(run[i]), 0.5, Bell);
        foreach (var n in (int[])[84, 88, 91, 96])
            s.Add(0.24, 0.61, Synth.Midi(n), n == 96 ? 0.45 : 0.3, Bell with { Decay = 4, Release = 0.2 });
        return s.ToPcm(0.8);
    }

    private static Synth Effect(double seconds) => new(EffectRate, (int)Math.Round(seconds * EffectRate), loop: false);

    // ---- music ----

    private static readonly Tone PadTone = new([1.0, 0.3, 0.12, 0.05], Attack: 0.35, Release: 0.5, Decay: 0.15);
    private static readonly Tone BassTone = new([1.0, 0.5, 0.2], Attack: 0.01, Release: 0.12, Decay: 1.6, BrightDecay: 2);
    private static readonly Tone ArpTone = new([1.0, 0.35, 0.12], Attack: 0.005, Release: 0.08, Decay: 4.5, BrightDecay: 4);

    // Chords as MIDI notes, root first.
    private static readonly int[] C = [48, 60, 64, 67];
    private static readonly int[] Am = [45, 57, 60, 64];
    private static readonly int[] F = [41, 57, 60, 65];
    private static readonly int[] G = [43, 55, 59, 62];
    private static readonly int[] Em = [40, 55, 59, 64];

    private static short[] MakeMenuMusic()
    {
        // 96 beats a minute, eight bars of C Am F G: 20 s. Pad, bass on beats 1 and 3, an arpeggio in eighths.
        int[][] bars = [C, Am, F, G, C, Am, F, G];
        var song = new Song(96, bars.Length);
        int[] up = [1, 2, 3, 2, 1, 2, 3, 2];
        int[] turn = [3, 2, 1, 2, 3, 1, 2, 1];
        for (var b = 0; b < bars.Length; b++)
        {
            var chord = bars[b];
            song.Pad(b, chord, 0.22);
            song.Bass(b, 0, 2, chord[0], 0.45);
            song.Bass(b, 2, 2, chord[0] + 12, 0.3);
            var pattern = b < 4 ? up : turn;
            for (var i = 0; i < 8; i++)
                song.Note(b, i * 0.5, 0.9, chord[pattern[i]] + 12, 0.16, ArpTone);
        }

        return song.Pcm();
    }

    private static short[] MakePlayMusic()
    {
        // 120 beats a minute, eight bars of Am F C G: 16 s, with a soft drum and a busier arpeggio.
        int[][] bars = [Am, F, C, G, Am, F, C, G];
        var song = new Song(120, bars.Length);
        int[] pattern = [1, 2, 3, 2, 1, 3, 2, 3];
        for (var b = 0; b < bars.Length; b++)
        {
            var chord = bars[b];
            song.Pad(b, chord, 0.14);
            for (var beat = 0; beat < 4; beat++)
            {
                song.Bass(b, beat, 0.5, chord[0], 0.4);
                song.Bass(b, beat + 0.5, 0.5, beat % 2 == 0 ? chord[0] + 12 : chord[0], 0.28);
                if (beat % 2 == 0)
                    song.Kick(b, beat, 0.5);
            }

            for (var i = 0; i < 8; i++)
                song.Note(b, i * 0.5, 0.45, chord[pattern[i]] + (b >= 4 && i % 4 == 3 ? 24 : 12), 0.15, ArpTone);
        }

        return song.Pcm();
    }

    private static short[] MakePlayMusic2()
    {
        // 108 beats a minute, eight bars of Dm Bb F C: about 17.8 s. Offbeat bass, a kick on every
        // beat and a melody that answers itself in the second half.
        int[] dm = [38, 57, 62, 65];
        int[] bb = [46, 58, 62, 65];
        int[] f = [41, 57, 60, 65];
        int[] c = [48, 55, 60, 64];
        int[][] bars = [dm, bb, f, c, dm, bb, f, c];
        var song = new Song(108, bars.Length);
        int[] call = [2, 3, 2, 1, 2, 3, 3, 2];
        int[] answer = [3, 2, 1, 1, 2, 1, 2, 3];
        for (var b = 0; b < bars.Length; b++)
        {
            var chord = bars[b];
            song.Pad(b, chord, 0.12);
            for (var beat = 0; beat < 4; beat++)
            {
                song.Kick(b, beat, beat % 2 == 0 ? 0.5 : 0.3);
                song.Bass(b, beat + 0.5, 0.45, chord[0] + (beat == 3 ? 12 : 0), 0.38);
            }

            var line = b < 4 ? call : answer;
            for (var i = 0; i < 8; i++)
                song.Note(b, i * 0.5, i % 2 == 0 ? 0.8 : 0.4, chord[line[i]] + 12, i % 2 == 0 ? 0.17 : 0.11, ArpTone);
        }

        return song.Pcm();
    }

    private static short[] MakeResultsMusic()
    {
        // 80 beats a minute, four bars of F G Em Am: 12 s, quarter-note arpeggio over a long bass.
        int[][] bars = [F, G, Em, Am];
        var song = new Song(80, bars.Length);
        int[] pattern = [1, 2, 3, 2];
        for (var b = 0; b < bars.Length; b++)
        {
            var chord = bars[b];
            song.Pad(b, chord, 0.24);
            song.Bass(b, 0, 4, chord[0], 0.45);
            for (var i = 0; i < 4; i++)
                song.Note(b, i, 1.4, chord[pattern[i]] + 12, 0.18, ArpTone with { Decay = 2.5 });
        }

        return song.Pcm();
    }

    /// <summary>A loop of whole 4/4 bars; times are in beats.</summary>
    private sealed class Song
    {
        private readonly Synth _synth;
        private readonly double _beat;

        public Song(double bpm, int bars)
        {
            _beat = 60.0 / bpm;
            _synth = new Synth(MusicRate, (int)Math.Round(bars * 4 * _beat * MusicRate), loop: true);
        }

        public void Note(int bar, double beat, double beats, int note, double amp, Tone tone) =>
            _synth.Add((bar * 4 + beat) * _beat, beats * _beat, Synth.Midi(note), amp, tone);

        // The chord tones without the root, held a little past the bar so that chords overlap.
        public void Pad(int bar, int[] chord, double amp)
        {
            for (var i = 1; i < chord.Length; i++)
                Note(bar, 0, 4.6, chord[i], amp, PadTone);
        }

        public void Bass(int bar, double beat, double beats, int note, double amp) => Note(bar, beat, beats, note, amp, BassTone);

        public void Kick(int bar, double beat, double amp) => _synth.Kick((bar * 4 + beat) * _beat, amp);

        public short[] Pcm() => _synth.ToPcmAtLoudness(MusicLoudness, 0.8);
    }
}
