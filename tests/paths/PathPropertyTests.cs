using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

/// <summary>Checks no table of cases can make: the nearest-point search against a dense scan, and the arc-length table.</summary>
public class PathPropertyTests
{
    public static TheoryData<string> SmoothPaths => new() { "square", "wave", "arc3d" };

    private static CurvePath Make(string name) => name switch
    {
        "square" => Paths.Through(new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)),
        "wave" => Paths.Through(new(0, 0, 0), new(10, 0, 5), new(20, 0, -5), new(30, 0, 5), new(40, 0, 0)),
        "arc3d" => Paths.Through(new(0, 0, 0), new(10, 5, 2), new(18, 12, 10), new(20, 20, 22)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static Vector3 RandomInBall(Random random, float radius)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f)
                return v * radius;
        }
    }

    /// <summary>
    /// Targets within 1 unit of the path, at normalised percentages in [0.05, 0.95] (away from the open ends, where
    /// the specified search wraps its windows and blends across the ends). The place found must be as near as the
    /// best of 10 001 evenly spaced samples, give or take 0.01 units.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmoothPaths))]
    public void NearestPointMatchesADenseScan(string name)
    {
        const float allowed = 0.01f;
        CurvePath path = Make(name);
        const int scan = 10000;
        var samples = new Vector3[scan + 1];
        for (int i = 0; i <= scan; i++)
            samples[i] = path.GetPathPosition(i / (float)scan);
        var random = new Random(7);
        for (int k = 0; k < 200; k++)
        {
            float u = 0.05f + 0.9f * (float)random.NextDouble();
            Vector3 target = path.GetPathPosition(u) + RandomInBall(random, 1f);
            float best = float.MaxValue;
            foreach (Vector3 s in samples)
                best = MathF.Min(best, Vector3.Distance(target, s));
            float found = path.GetNearestPoint(target);
            float foundDistance = Vector3.Distance(target, path.GetPathPosition(found));
            Assert.True(foundDistance <= best + allowed, $"{name}: target {target} found {found} at {foundDistance}, scan {best}");

            // The same search in curve parameter space.
            float foundRaw = path.GetNearestPoint(target, true);
            Assert.True(Vector3.Distance(target, path.GetPathPosition(foundRaw, true)) <= best + allowed, $"{name} raw: target {target}");
        }
    }

    /// <summary>
    /// 100 equal steps of the normalised percentage: every step covers the mean step distance within ±10 % (the
    /// sampler restarts its running length at each target, which leaves a ripple of up to about 8 % here; the last step, which
    /// holds the table's shorter last interval, may fall 20 % short), and after j steps the
    /// distance travelled is j/100 of the length within 1 % of the length.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmoothPaths))]
    public void EqualPercentageStepsCoverEqualDistances(string name)
    {
        const int steps = 100;
        const double stepTolerance = 0.10;
        const double cumulativeTolerance = 0.01;
        CurvePath path = Make(name);
        double[] normalised = StepDistances(p => path.GetPathPosition(p), steps);
        double mean = normalised.Average();
        double total = normalised.Sum();
        double travelled = 0;
        for (int k = 0; k < steps; k++)
        {
            // The last step holds the table's last interval, which the sampler leaves shorter than the others.
            double low = k == steps - 1 ? 1 - 2 * stepTolerance : 1 - stepTolerance;
            Assert.True(normalised[k] / mean >= low && normalised[k] / mean <= 1 + stepTolerance, $"{name}: step {k} covers {normalised[k] / mean:P1} of the mean");
            travelled += normalised[k];
            Assert.True(Math.Abs(travelled / total - (k + 1) / (double)steps) <= cumulativeTolerance, $"{name}: after {k + 1} steps {travelled / total:P2}");
        }
        // The walked length is the length of the path.
        Approx.Equal((float)total, path.pathLength, path.pathLength * 0.001f);
    }

    private static double[] StepDistances(Func<float, Vector3> position, int steps)
    {
        var d = new double[steps];
        Vector3 prev = position(0f);
        for (int k = 1; k <= steps; k++)
        {
            Vector3 pos = position(k / (float)steps);
            d[k - 1] = Vector3.Distance(prev, pos);
            prev = pos;
        }
        return d;
    }

    [Fact]
    public void TheTableEvensOutUnevenCurves()
    {
        // Curves of 10 and 30 units: at equal curve-parameter steps the second curve runs three times as fast;
        // at equal normalised steps the speed is even within the same bounds.
        CurvePath path = Paths.Through(new(0, 0, 0), new(10, 0, 0), new(40, 0, 0));
        path.interpolation = CurvePath.Interpolation.Linear;
        path.RecalculateStoredValues();
        double[] raw = StepDistances(p => path.GetPathPosition(p, true), 100);
        double[] normalised = StepDistances(p => path.GetPathPosition(p), 100);
        Assert.Equal(3.0, raw[75] / raw[25], 3);
        double mean = normalised.Average();
        Assert.All(normalised.Take(99), d => Assert.InRange(d / mean, 0.9, 1.1));
        Assert.InRange(normalised[99] / mean, 0.8, 1.1);
    }
}
