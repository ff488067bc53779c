using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

/// <summary>Checks no table of cases can make: the nearest-point search against a dense scan, and the arc-length table.</summary>
public class PathPropertyTests
{
    public static TheoryData<string> SmoothPaths => new() { "square", "wave", "arc3d", "tensed", "loop" };

    /// <summary>Paths whose curves differ greatly in length, or fold back on each other.</summary>
    public static TheoryData<string> UnevenPaths => new() { "zigzag", "uneven", "uneven-linear", "tiny" };

    /// <summary>
    /// The named path, rebuilt once more so that its resolution comes from its own length (about 1000 table
    /// steps, as autoSetStoedPointRes intends): within a table step the conversion is linear, so steps finer than
    /// the table's can be uneven where a curve's speed changes sharply.
    /// </summary>
    private static CurvePath Make(string name)
    {
        CurvePath path = MakeShape(name);
        path.RecalculateStoredValues();
        return path;
    }

    private static CurvePath MakeShape(string name)
    {
        CurvePath path;
        switch (name)
        {
            case "square":
                return Paths.Through(new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20));
            case "wave":
                return Paths.Through(new(0, 0, 0), new(10, 0, 5), new(20, 0, -5), new(30, 0, 5), new(40, 0, 0));
            case "arc3d":
                return Paths.Through(new(0, 0, 0), new(10, 5, 2), new(18, 12, 10), new(20, 20, 22));
            case "tensed":
                // The tables must follow tension and bias.
                path = Paths.Through(new(0, 0, 0), new(10, 0, 5), new(20, 0, -5), new(30, 0, 5), new(40, 0, 0));
                path.hermiteTension = 0.3f;
                path.hermiteBias = -0.4f;
                path.RecalculateStoredValues();
                return path;
            case "loop":
                path = Paths.Through(new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20));
                path.loop = true;
                return path;
            case "zigzag":
                return Paths.Through(Enumerable.Range(0, 16).Select(i => new Vector3(i % 2 == 0 ? 0f : 40f, 0f, 6f * i)).ToArray());
            case "uneven":
            case "uneven-linear":
                path = Paths.Through(new(0, 0, 0), new(1, 0, 2), new(41, 0, -2), new(43, 0, 2), new(103, 0, -2), new(103.5f, 0, 2), new(133.5f, 0, -2), new(136.5f, 0, 2));
                if (name == "uneven-linear")
                    path.interpolation = CurvePath.Interpolation.Linear;
                return path;
            case "tiny":
                // Curves of 100 among curves of 0.2.
                float[] lengths = { 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f };
                var points = new List<Vector3> { Vector3.Zero };
                float x = 0f;
                for (int i = 0; i < lengths.Length; i++)
                {
                    x += lengths[i];
                    points.Add(new Vector3(x, 0f, i % 2));
                }
                return Paths.Through(points.ToArray());
            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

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
    /// Targets within 1 unit of the path anywhere along it, ends and seam included. The place found must be as
    /// near as the best of 40 001 evenly spaced curve parameters, give or take 0.01 units.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmoothPaths))]
    [MemberData(nameof(UnevenPaths))]
    public void NearestPointMatchesADenseScan(string name)
    {
        const float allowed = 0.01f;
        CurvePath path = Make(name);
        const int scan = 40000;
        var samples = new Vector3[scan + 1];
        for (int i = 0; i <= scan; i++)
            samples[i] = path.GetPathPosition(i / (float)scan, true);
        var random = new Random(7);
        for (int k = 0; k < 300; k++)
        {
            float u = (float)random.NextDouble();
            Vector3 target = path.GetPathPosition(u) + RandomInBall(random, 1f);
            float best = float.MaxValue;
            foreach (Vector3 s in samples)
                best = MathF.Min(best, Vector3.Distance(target, s));
            float found = path.GetNearestPoint(target);
            Assert.InRange(found, 0f, 1f);
            float foundDistance = Vector3.Distance(target, path.GetPathPosition(found));
            Assert.True(foundDistance <= best + allowed, $"{name}: target {target} found {found} at {foundDistance}, scan {best}");

            // The same search in curve parameter space.
            float foundRaw = path.GetNearestPoint(target, true);
            Assert.True(Vector3.Distance(target, path.GetPathPosition(foundRaw, true)) <= best + allowed, $"{name} raw: target {target}");
        }
    }

    /// <summary>Without tables (a path that is not normalised) the coarse scan evaluates every curve itself.</summary>
    [Theory]
    [InlineData("zigzag")]
    [InlineData("loop")]
    [InlineData("tiny")]
    public void NearestPointWithoutTablesMatchesADenseScan(string name)
    {
        CurvePath path = Make(name);
        path.normalised = false;
        path.RecalculateStoredValues();
        Assert.Equal(0, path.storedValueArraySize);
        var samples = Enumerable.Range(0, 20001).Select(i => path.GetPathPosition(i / 20000f, true)).ToArray();
        var random = new Random(11);
        for (int k = 0; k < 200; k++)
        {
            Vector3 target = path.GetPathPosition((float)random.NextDouble()) + RandomInBall(random, 1f);
            float best = samples.Min(s => Vector3.Distance(target, s));
            float found = path.GetNearestPoint(target);
            Assert.InRange(found, 0f, 1f);
            Assert.True(Vector3.Distance(target, path.GetPathPosition(found)) <= best + 0.01f, $"{name}: target {target} found {found}");
        }
    }

    /// <summary>
    /// 100 and 1000 equal steps of the normalised percentage: every step covers the mean step distance within
    /// 1 %, the last one included, and the walked steps add up to the path's length.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmoothPaths))]
    public void EqualPercentageStepsCoverEqualDistances(string name)
    {
        CurvePath path = Make(name);
        foreach (int steps in new[] { 100, 1000 })
        {
            double[] normalised = StepDistances(p => path.GetPathPosition(p), steps);
            double mean = normalised.Average();
            for (int k = 0; k < steps; k++)
                Assert.True(Math.Abs(normalised[k] / mean - 1) <= 0.01, $"{name}: step {k} of {steps} covers {normalised[k] / mean:P2} of the mean");
            Approx.Equal((float)normalised.Sum(), path.pathLength, path.pathLength * 0.001f);
        }
    }

    /// <summary>
    /// On paths of very uneven curves the steps are even within 2 %: distances along the path, read from a dense
    /// polyline, since a step's chord is shorter than its arc in the tight turns of these paths.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnevenPaths))]
    public void EqualPercentageStepsAreEvenOnUnevenPaths(string name)
    {
        CurvePath path = Make(name);
        const int dense = 200000;
        var polyline = new Vector3[dense + 1];
        var along = new double[dense + 1];
        for (int i = 0; i <= dense; i++)
        {
            polyline[i] = path.GetPathPosition(i / (float)dense, true);
            along[i] = i == 0 ? 0 : along[i - 1] + Vector3.Distance(polyline[i - 1], polyline[i]);
        }
        // The table's length is the polyline's to 0.1 %.
        Approx.Equal((float)along[dense], path.pathLength, path.pathLength * 0.001f);
        foreach (int steps in new[] { 100, 1000 })
        {
            var d = new double[steps];
            double previous = 0;
            for (int k = 1; k <= steps; k++)
            {
                // The curve parameter of the step's end, read back through the inverse conversion.
                float u = path.DeNormalisePercentage(k / (float)steps);
                Approx.Equal(path.GetPathPosition(u, true), path.GetPathPosition(k / (float)steps), 1e-3f);
                double x = u * dense;
                int i = Math.Min((int)x, dense - 1);
                double s = along[i] + (x - i) * (along[i + 1] - along[i]);
                d[k - 1] = s - previous;
                previous = s;
            }
            double mean = d.Average();
            for (int k = 0; k < steps; k++)
                Assert.True(Math.Abs(d[k] / mean - 1) <= 0.02, $"{name}: step {k} of {steps} covers {d[k] / mean:P2} of the mean");
        }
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
        Assert.All(normalised, d => Assert.InRange(d / mean, 0.99, 1.01));
        Assert.Equal(0.4, mean, 4);
    }
}
