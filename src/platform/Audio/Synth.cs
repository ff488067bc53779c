namespace Palabras.Platform;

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
        var attack = Math.Max(1, (int)(tone.Attack * SampleRate));
        var release = Math.Clamp((int)(tone.Release * SampleRate), 1, count);
        var endHz = tone.GlideTo is { } g ? hz * g : hz;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Exp(-tone.Decay * t);
            if (i < attack)
                env *= Smooth(i / (double)attack);
            var left = count - 1 - i;
            if (left < release)
                env *= Smooth(left / (double)release);
            var f = endHz == hz ? hz : hz * Math.Pow(endHz / hz, i / (double)count);
            var sum = 0.0;
            for (var p = 0; p < partials.Length; p++)
            {
                var ratio = tone.Ratios is { } r ? r[p] : p + 1;
                phases[p] += 2.0 * Math.PI * f * ratio / SampleRate;
                // Upper partials fade faster, as on a struck or plucked string.
                sum += partials[p] * Math.Sin(phases[p]) * Math.Exp(-tone.BrightDecay * p * t);
            }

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

    private static double Smooth(double x)
    {
        var s = Math.Sin(Math.Clamp(x, 0.0, 1.0) * Math.PI / 2.0);
        return s * s;
    }
}

/// <summary>How a note sounds: partial amplitudes, envelope times in seconds, decay rates per second.</summary>
internal sealed record Tone(double[] Partials, double Attack = 0.005, double Release = 0.05, double Decay = 0, double BrightDecay = 0, double[]? Ratios = null, double? GlideTo = null);
