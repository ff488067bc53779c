/*
 * Checks sound output by examining the samples OpenAL mixes, without needing a sound card.
 * RunProbe starts AudioProbe.dll with a configuration that names a driver and a WAV path, waits
 * for it to end and returns its exit code and output. Wav.Read then decodes the file, and the
 * tests compare its length, peak and silent stretches with what was asked for. Two further tests
 * launch the game itself through Window.RunScript with the same kind of configuration.
 */
using System.Diagnostics;
using System.Globalization;
using Palabras.Game;
using Palabras.Platform;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>
/// Plays library clips through the desktop output in a separate process whose OpenAL writes
/// everything it mixes into a WAV file, then reads that file back. No display is needed.
/// </summary>
public sealed class AudioOutputTests : IDisposable
{
    // Quieter than this counts as silence when looking for where a sound starts and ends.
    private const float Threshold = 0.01f;

    /// <summary>
    /// xunit creates a new instance for each test case, so each has its own folder for WAV files,
    /// configurations and game data.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(SoundLibrary.Correct)]
    [InlineData(SoundLibrary.RoundOver)]
    [InlineData(SoundLibrary.Tick)]
    [InlineData(SoundLibrary.NewBest)]
    public void A_played_clip_reaches_the_device_for_about_its_length(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        var run = RunProbe("wave", name);

        Assert.True(run.ExitCode == 0, $"probe exited with {run.ExitCode}: {run.Errors}");
        var wav = Wav.Read(run.WavPath);
        var (first, last) = wav.SoundingSpan(Threshold);
        Assert.True(first >= 0, "the device wrote only silence");
        // The span is in frames, so dividing by the sample rate gives seconds: 22050 frames at
        // 44100 per second are 0.5 s.
        var sounding = (last - first) / (float)wav.SampleRate;
        // Decays fall under the threshold a little before the clip ends; nothing may sound longer than the clip.
        Assert.InRange(sounding, clip.Length * 0.5f, clip.Length + 0.02f);
        Assert.InRange(wav.Peak, 0.1f, 1f);
    }

    [Fact]
    public void Pitch_two_plays_twice_as_fast_and_volume_scales_the_level()
    {
        // The volume is given explicitly in all three runs, so each comparison changes a single
        // setting.
        var normal = Wav.Read(RunProbe("wave", "--volume", "0.8", SoundLibrary.RoundOver).WavPath);
        var fast = Wav.Read(RunProbe("wave", "--volume", "0.8", "--pitch", "2", SoundLibrary.RoundOver).WavPath);
        var quiet = Wav.Read(RunProbe("wave", "--volume", "0.4", SoundLibrary.RoundOver).WavPath);

        var (n0, n1) = normal.SoundingSpan(Threshold);
        var (f0, f1) = fast.SoundingSpan(Threshold);
        // Double pitch should halve the number of sounding frames, a ratio near 0.5. The margin
        // allows for quiet ends falling under the threshold at different points.
        Assert.InRange((f1 - f0) / (float)(n1 - n0), 0.4f, 0.6f);
        // 0.4 / 0.8 gives an expected ratio of 0.5.
        Assert.InRange(quiet.Peak / normal.Peak, 0.4f, 0.6f);
    }

    [Fact]
    public void Without_a_device_the_output_warns_once_and_plays_silently()
    {
        // No such backend: OpenAL cannot open any device.
        var run = RunProbe("none-such-driver", SoundLibrary.Click, SoundLibrary.Tick);

        // Exit code 2 is what the probe must return here, unlike the 0 expected of runs that have
        // a device.
        Assert.True(run.ExitCode == 2, $"probe exited with {run.ExitCode}: {run.Errors}");
        var warnings = run.Errors.Split('\n').Where(l => l.StartsWith("Warning: No audio device", StringComparison.Ordinal)).ToList();
        // Two clips are requested, so a warning for each clip would fail here.
        Assert.Single(warnings);
        // The warning is cut out first, so its own text may contain the word "Exception" without
        // failing the test.
        Assert.DoesNotContain("Exception", run.Errors.Replace(warnings[0], "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_paused_voice_falls_silent_and_goes_on_where_it_stopped()
    {
        // One second of tone, paused 0.4 s in for 0.6 s.
        var run = RunProbe("wave", "--pause-at", "0.4", "--pause-for", "0.6", "sine");

        Assert.True(run.ExitCode == 0, $"probe exited with {run.ExitCode}: {run.Errors}");
        var wav = Wav.Read(run.WavPath);
        var (first, last) = wav.SoundingSpan(Threshold);
        // A sine passes through zero, which makes very short quiet runs of its own; taking the
        // longest run picks out the pause.
        var gap = wav.LongestQuietRun(first, last, Threshold) / (float)wav.SampleRate;
        var sounding = (last - first) / (float)wav.SampleRate;
        // The pause is nominally 0.6 s. The whole span is then about 1.6 s, which leaves about 1 s
        // of tone once the gap is taken away.
        Assert.InRange(gap, 0.45f, 0.8f);
        // Restarting from the top would sound for 0.4 s + 1 s.
        Assert.InRange(sounding - gap, 0.85f, 1.15f);
        // The third and fifth words of the probe's output must match, so a change to the wording
        // or spacing of that line breaks this check. Trim drops a line ending left on the fifth
        // word.
        var held = run.Output.Split(' ');
        Assert.Equal(held[2], held[4].Trim());
    }

    [Fact]
    public void The_master_volume_scales_every_voice()
    {
        // Both runs use the same voice volume, so the peak ratio of about 0.5 comes from the
        // master volume alone.
        var full = Wav.Read(RunProbe("wave", "--volume", "0.8", "sine").WavPath);
        var half = Wav.Read(RunProbe("wave", "--volume", "0.8", "--master", "0.5", "sine").WavPath);

        Assert.InRange(half.Peak / full.Peak, 0.4f, 0.6f);
    }

    [XvfbFact]
    public void A_launch_of_the_game_sounds_its_jingle_in_the_first_second()
    {
        var wav = Path.Combine(_dir, "launch.wav");
        var conf = Path.Combine(_dir, "launch.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        // The driver and configuration are set through env, so they reach only the launched game
        // and not the test process.
        var run = Window.RunScript($"env ALSOFT_DRIVERS=wave ALSOFT_CONF='{conf}' $APP --data-dir '{_dir}/data' --exit-after 2.4");

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var sound = Wav.Read(wav);
        var (first, last) = sound.SoundingSpan(Threshold);
        Assert.True(first >= 0, "the launch wrote only silence");
        // The time is counted from the first frame in the WAV, not from the start of the process.
        Assert.InRange(first / (float)sound.SampleRate, 0f, 1.2f);
        // The jingle rings for well over a second, and stays under full scale.
        Assert.True((last - first) / (float)sound.SampleRate > 1f, "the sound stopped short of the jingle's length");
        // Samples clipped at full scale would read about 1, so the upper limit of 0.99 catches
        // them.
        Assert.InRange(sound.Peak, 0.1f, 0.99f);
    }

    [XvfbFact]
    public void Without_a_sound_card_ALSA_prints_nothing_and_the_log_says_it_once()
    {
        // ALSA's own choice of device, as on a player's machine; only meaningful where there is no card.
        var cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
        // On another system, or where a card is listed, the test returns early and counts as
        // passed. A missing or empty cards file is treated as having no card.
        if (!OperatingSystem.IsLinux() || (cards.Length > 0 && !cards.Contains("no soundcards", StringComparison.Ordinal)))
            return;
        var conf = Path.Combine(_dir, "alsa.conf");
        File.WriteAllText(conf, "[general]\ndrivers=alsa\n");
        var run = Window.RunScript($"env ALSOFT_DRIVERS=alsa ALSOFT_CONF='{conf}' $APP --data-dir '{_dir}/data' --exit-after 2.4");

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.DoesNotContain("ALSA lib", run.Error, StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(_dir, "data", "palabras.log"));
        // Assert.Single with a condition requires exactly one matching line, so both a missing and
        // a repeated warning fail.
        var warning = Assert.Single(log, l => l.Contains("No audio device", StringComparison.Ordinal));
        Assert.Contains("ALSA found no sound card (", warning, StringComparison.Ordinal);
    }

    private sealed record ProbeRun(int ExitCode, string Errors, string WavPath, string Output = "");

    /// <summary>
    /// Runs the probe to completion before returning, so the WAV is no longer being written when a
    /// test reads it. A run that takes more than 30 s is killed and fails the test; the exit code
    /// is left for the caller to judge.
    /// </summary>
    private ProbeRun RunProbe(string driver, params string[] args)
    {
        // The name is unique because a test may run the probe several times and compare the files.
        // The configuration can be overwritten each time, since the previous process has ended.
        var wav = Path.Combine(_dir, $"out-{Guid.NewGuid():N}.wav");
        var conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers={driver}\n[wave]\nfile={wav}\n");
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AudioProbe.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = driver;
        info.Environment["ALSOFT_CONF"] = conf;
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe could block the probe and cause a false timeout.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the audio probe did not finish within 30 s");
        }

        // Reading Result waits until each stream has been read to its end, so no late output is
        // lost.
        return new ProbeRun(process.ExitCode, errors.Result, wav, output.Result);
    }

    /// <summary>
    /// Just enough of WAV to read what OpenAL Soft's writer makes: 16-bit PCM or 32-bit float, plain
    /// or extensible format, and sizes left unset by a device that was never closed.
    /// </summary>
    private sealed class Wav
    {
        private Wav(int sampleRate, int channels, float[] samples)
        {
            SampleRate = sampleRate;
            Channels = channels;
            Samples = samples;
        }

        public int SampleRate { get; }
        public int Channels { get; }

        /// <summary>Interleaved samples, -1 to 1.</summary>
        public float[] Samples { get; }

        /// <summary>
        /// Max throws on an empty array, so a file without samples is given a peak of 0.
        /// </summary>
        public float Peak => Samples.Length == 0 ? 0f : Samples.Max(MathF.Abs);

        /// <summary>The first and last frame louder than the threshold; (-1, -1) when there is none.</summary>
        public (int First, int Last) SoundingSpan(float threshold)
        {
            int first = -1, last = -1;
            for (var i = 0; i < Samples.Length; i++)
            {
                if (MathF.Abs(Samples[i]) <= threshold)
                    continue;
                // Samples of all channels are interleaved, so integer division turns an index into
                // a frame: with 2 channels, index 7 belongs to frame 3.
                var frame = i / Channels;
                if (first < 0)
                    first = frame;
                last = frame;
            }

            return (first, last);
        }

        /// <summary>The longest run of frames at or under the threshold between two frames.</summary>
        public int LongestQuietRun(int from, int to, float threshold)
        {
            // Both ends are included and must be valid frames, so the (-1, -1) that SoundingSpan
            // returns for silence cannot be passed in.
            int longest = 0, run = 0;
            for (var frame = from; frame <= to; frame++)
            {
                var loud = false;
                // One loud channel is enough to make the frame loud and end the run. Frames that
                // are loud, quiet, quiet, loud, quiet give a result of 2.
                for (var c = 0; c < Channels; c++)
                    loud |= MathF.Abs(Samples[frame * Channels + c]) > threshold;
                run = loud ? 0 : run + 1;
                longest = Math.Max(longest, run);
            }

            return longest;
        }

        /// <summary>
        /// Walks the chunks from byte 12, remembers the format fields and returns at the first data
        /// chunk. Unknown chunks are stepped over, and a file that is missing, has the wrong header
        /// or lacks data fails the test.
        /// </summary>
        public static Wav Read(string path)
        {
            Assert.True(File.Exists(path), $"no WAV file was written at {path}");
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), "not a WAV file");
            int rate = 0, channels = 0, bits = 0, format = 0;
            var pos = 12;
            // A chunk header takes 8 bytes, an identifier and a size, so fewer remaining bytes end
            // the search.
            while (pos + 8 <= bytes.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                var size = BitConverter.ToUInt32(bytes, pos + 4);
                var body = pos + 8;
                if (id == "fmt ")
                {
                    format = BitConverter.ToUInt16(bytes, body);
                    channels = BitConverter.ToUInt16(bytes, body + 2);
                    rate = BitConverter.ToInt32(bytes, body + 4);
                    bits = BitConverter.ToUInt16(bytes, body + 14);
                    // 0xFFFE marks the extensible format, whose actual format code is in the first
                    // two bytes of the subformat field, 24 bytes into the chunk.
                    if (format == 0xFFFE)
                        format = BitConverter.ToUInt16(bytes, body + 24);
                }
                else if (id == "data")
                {
                    // An unset size, or one that runs past the end of the file, means the data is
                    // taken up to the last byte. The sum is done in long because a large size
                    // would overflow int.
                    var end = size == uint.MaxValue || body + (long)size > bytes.Length ? bytes.Length : body + (int)size;
                    // The samples cannot be decoded without the format fields, so the format chunk
                    // has to come first.
                    Assert.True(channels > 0 && rate > 0, "data before format");
                    return new Wav(rate, channels, Decode(bytes.AsSpan(body, end - body), format, bits));
                }

                // Chunks are padded to an even length: a size of 5 moves the position on by 6.
                pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            }

            Assert.Fail($"no data chunk in {path} ({bytes.Length} bytes)");
            return null!;
        }

        /// <summary>
        /// Only the format and bit depth pairs named here are accepted. Bytes left over after the
        /// last whole sample are ignored, so 5 bytes of 16-bit data give 2 samples.
        /// </summary>
        private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits)
        {
            switch (format, bits)
            {
                // Dividing by 32768 maps -32768 to -1 and 32767 to just under 1.
                case (1, 16):
                {
                    var s = new float[data.Length / 2];
                    for (var i = 0; i < s.Length; i++)
                        s[i] = BitConverter.ToInt16(data.Slice(i * 2, 2)) / 32768f;
                    return s;
                }

                // Float samples are taken as they are, without clamping, so a mix that is too loud
                // can show a peak above 1.
                case (3, 32):
                {
                    var s = new float[data.Length / 4];
                    for (var i = 0; i < s.Length; i++)
                        s[i] = BitConverter.ToSingle(data.Slice(i * 4, 4));
                    return s;
                }

                default:
                    Assert.Fail(string.Create(CultureInfo.InvariantCulture, $"unexpected WAV format {format} with {bits} bits"));
                    return [];
            }
        }
    }
}
