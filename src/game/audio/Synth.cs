namespace Palabras.Game;

/// <summary>
/// A small additive synthesiser that renders notes into a float buffer. In a looping buffer every
/// note that runs past the end continues from the start, so the loop point is as smooth as any
/// other instant of the piece.
/// </summary>
internal sealed class Synth(int sampleRate, int length, bool loop)
{
    private readonly float[] _data = new float[length];

    public int SampleRate { get; } = sampleRate;
    public int Length => _data.Length;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>
    /// One note: partials at whole multiples of <paramref name="hz"/> (or at <see cref="Tone.Ratios"/>),
    /// shaped by a smooth attack, an exponential decay and a smooth release that ends exactly at zero.
    /// </summary>
    public void Add(double start, double seconds, double hz, double amp, Tone tone)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(seconds * SampleRate);
        if (count <= 0)
            return;
        var partials = tone.Partials;
        var phases = new double[partials.Length];
        var re = new double[partials.Length];
        var im = new double[partials.Length];
        var turnCos = new double[partials.Length];
        var turnSin = new double[partials.Length];
        var levels = new double[partials.Length];
        var fades = new double[partials.Length];
        var freq = hz;
        for (var p = 0; p < partials.Length; p++)
        {
            levels[p] = partials[p];
            re[p] = 1.0;
            var turn = 2.0 * Math.PI * hz * Ratio(tone, p) / SampleRate;
            turnCos[p] = Math.Cos(turn);
            turnSin[p] = Math.Sin(turn);
            // Upper partials fade faster, as on a struck or plucked string.
            fades[p] = Math.Exp(-tone.BrightDecay * p / SampleRate);
        }

        // Decays and glides are geometric, so each sample multiplies by a constant factor.
        var body = 1.0;
        var bodyStep = Math.Exp(-tone.Decay / SampleRate);
        var glideStep = tone.GlideTo is { } g ? Math.Pow(g, 1.0 / count) : 1.0;
        var attack = Math.Max(1, (int)(tone.Attack * SampleRate));
        var release = Math.Clamp((int)(tone.Release * SampleRate), 1, count);
        for (var i = 0; i < count; i++)
        {
            var env = body;
            if (i < attack)
                env *= Smooth(i / (double)attack);
            var left = count - 1 - i;
            if (left < release)
                env *= Smooth(left / (double)release);
            var sum = 0.0;
            for (var p = 0; p < partials.Length; p++)
            {
                if (glideStep == 1.0)
                {
                    // A steady pitch turns a phasor by a fixed angle: no sine per sample.
                    sum += levels[p] * im[p];
                    (re[p], im[p]) = (re[p] * turnCos[p] - im[p] * turnSin[p], re[p] * turnSin[p] + im[p] * turnCos[p]);
                }
                else
                {
                    sum += levels[p] * Math.Sin(phases[p]);
                    phases[p] += 2.0 * Math.PI * freq * Ratio(tone, p) / SampleRate;
                    if (phases[p] > 2.0 * Math.PI)
                        phases[p] -= 2.0 * Math.PI;
                }

                levels[p] *= fades[p];
            }

            body *= bodyStep;
            freq *= glideStep;
            var at = first + i;
            if (loop)
                at %= _data.Length;
            else if (at >= _data.Length)
                break;
            _data[at] += (float)(amp * env * sum);
        }
    }

    /// <summary>A soft drum: a sine falling in pitch with a fast decay.</summary>
    public void Kick(double start, double amp)
    {
        Add(start, 0.22, 110, amp, new Tone([1.0], Attack: 0.002, Release: 0.05, Decay: 18, GlideTo: 0.45));
    }

    /// <summary>The rendered samples scaled so that the loudest reaches <paramref name="peak"/> of full scale.</summary>
    public short[] ToPcm(double peak)
    {
        var max = 0f;
        foreach (var v in _data)
            max = Math.Max(max, Math.Abs(v));
        var scale = max == 0f ? 0.0 : peak * short.MaxValue / max;
        var pcm = new short[_data.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(_data[i] * scale);
        return pcm;
    }

    /// <summary>
    /// 16-bit samples at a loudness: scaled so the RMS level is <paramref name="rms"/> of full scale,
    /// but never so far that the peak passes <paramref name="peakLimit"/>. Loops made this way sit at
    /// the same level however busy their arrangement is.
    /// </summary>
    public short[] ToPcmAtLoudness(double rms, double peakLimit)
    {
        double sum = 0;
        var max = 0f;
        foreach (var v in _data)
        {
            sum += v * (double)v;
            max = Math.Max(max, Math.Abs(v));
        }

        var level = Math.Sqrt(sum / Math.Max(1, _data.Length));
        if (level == 0 || max == 0f)
            return new short[_data.Length];
        var gain = Math.Min(rms / level, peakLimit / max);
        var pcm = new short[_data.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(_data[i] * gain * short.MaxValue);
        return pcm;
    }

    private static double Ratio(Tone tone, int partial) => tone.Ratios is { } r ? r[partial] : partial + 1;

    private static double Smooth(double x)
    {
        var s = Math.Sin(Math.Clamp(x, 0.0, 1.0) * Math.PI / 2.0);
        return s * s;
    }
}

/// <summary>How a note sounds: partial amplitudes, envelope times in seconds, decay rates per second.</summary>
internal sealed record Tone(double[] Partials, double Attack = 0.005, double Release = 0.05, double Decay = 0, double BrightDecay = 0, double[]? Ratios = null, double? GlideTo = null);
