/*
 * Measures the samples of the library's clips to check that effects are clean and distinct and
 * that music loops join smoothly at equal loudness. The theories take their names from the
 * library's own lists, so a sound added there is tested without a change here. MaxStep, Peak and
 * RmsDb each reduce a sample array to one number, which the tests hold against limits relative to
 * full scale.
 */
using Palabras.Game;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Audio;

public sealed class SoundLibraryTests
{
    public static TheoryData<string> Effects() => new(SoundLibrary.EffectNames);

    public static TheoryData<string> Music() => new(SoundLibrary.MusicNames);

    /// <summary>
    /// The largest jump between neighbouring samples. The subtraction is done in int, so even a
    /// jump from −32768 to 32767 does not overflow.
    /// </summary>
    private static int MaxStep(short[] s)
    {
        var max = 0;
        for (var i = 1; i < s.Length; i++)
            max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>
    /// The cast matters: Math.Abs on the short −32768 throws, as its positive value does not fit.
    /// An empty array makes Max throw.
    /// </summary>
    private static int Peak(short[] s) => s.Max(v => Math.Abs((int)v));

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_is_short_loud_enough_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 2f);
        Assert.InRange(Peak(clip.Samples), 0.5 * short.MaxValue, 0.9 * short.MaxValue);
        // An abrupt first or last sample is heard as a click.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 100);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 100);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void A_music_loop_joins_its_end_to_its_start_as_smoothly_as_anywhere_inside(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        Assert.InRange(clip.Length, 5f, 21f);
        Assert.InRange(Peak(clip.Samples), 0.4 * short.MaxValue, 0.9 * short.MaxValue);
        // When looping, the last sample is followed by the first, so this step may be no larger
        // than the largest one inside the clip.
        var seam = Math.Abs(clip.Samples[0] - clip.Samples[^1]);
        Assert.True(seam <= MaxStep(clip.Samples), $"jump of {seam} at the loop point");

        // Never silent for long: no quarter second without sound.
        var window = clip.SampleRate / 4;
        // The windows lie end to end, and a remainder shorter than a quarter second is not looked
        // at.
        for (var start = 0; start + window <= clip.Samples.Length; start += window)
            Assert.True(Peak(clip.Samples[start..(start + window)]) > 0.05 * short.MaxValue, $"silence at {start / (float)clip.SampleRate:F2} s");
    }

    /// <summary>
    /// Root mean square in decibels below full scale: a constant 16384 gives 20 × log10(0.5) ≈ −6.
    /// Pure silence gives minus infinity and so fails the range check.
    /// </summary>
    private static double RmsDb(short[] s) => 20 * Math.Log10(Math.Sqrt(s.Average(v => (double)v * v)) / short.MaxValue);

    [Fact]
    public void The_music_loops_are_equally_loud_within_a_decibel_and_a_round_has_two_to_draw_from()
    {
        var levels = SoundLibrary.MusicNames.ToDictionary(n => n, n => RmsDb(SoundLibrary.Get(n)!.Samples));
        var target = 20 * Math.Log10(SoundLibrary.MusicLoudness);

        // The range is lopsided: a loop may be up to 1 dB below the target but only 0.01 dB above
        // it.
        Assert.All(levels, l => Assert.InRange(l.Value, target - 1, target + 0.01));
        Assert.True(SoundLibrary.GameMusicNames.Count >= 2);
        Assert.All(SoundLibrary.GameMusicNames, n => Assert.Contains(n, SoundLibrary.MusicNames));
    }

    /// <summary>
    /// A crossing is a pair of neighbours of which just one is below zero, so a zero sample counts
    /// with the positive ones.
    /// </summary>
    [Fact]
    public void Every_effect_sounds_different_from_every_other()
    {
        // Zero crossings per second stand in for pitch, the length for shape: no two effects share both.
        var prints = SoundLibrary.EffectNames.Select(n => SoundLibrary.Get(n)!).Select(c =>
            (Length: c.Length, Crossings: c.Samples.Zip(c.Samples.Skip(1)).Count(p => p.First < 0 != p.Second < 0) / c.Length)).ToList();
        for (var i = 0; i < prints.Count; i++)
        {
            for (var j = i + 1; j < prints.Count; j++)
            {
                // The 5 % is taken from the larger value: 1.00 s and 1.04 s count as the same
                // length, since 0.04 is below 0.052. A pair fails only if the crossings are as
                // close too.
                var sameLength = Math.Abs(prints[i].Length - prints[j].Length) < 0.05f * Math.Max(prints[i].Length, prints[j].Length);
                var samePitch = Math.Abs(prints[i].Crossings - prints[j].Crossings) < 0.05f * Math.Max(prints[i].Crossings, prints[j].Crossings);
                Assert.False(sameLength && samePitch, $"{SoundLibrary.EffectNames[i]} and {SoundLibrary.EffectNames[j]} are alike");
            }
        }
    }

    [Fact]
    public void The_round_effects_carry_the_names_the_round_plays()
    {
        Assert.Equal(["acierto", "estrella_ganada", "estrella_perdida", "fin"], SoundLibrary.RoundEffects().Select(c => c.Name));
    }

    [Fact]
    public void An_unknown_name_gives_no_clip_and_a_warning()
    {
        // The library is static, but its warning is read from this host's log, so the host must
        // exist before the call.
        using var host = new HeadlessHost();
        Assert.Null(SoundLibrary.Get("trombón"));
        Assert.Equal(["Sound not in the library: trombón"], host.Lines(LogLevel.Warning));
    }
}
