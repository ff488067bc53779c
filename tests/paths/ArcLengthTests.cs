using System.Numerics;
using Xunit;

namespace Palabras.Paths.Tests;

/// <summary>
/// Constant speed inside a table step: the arc-length conversions are held against the path's curves rebuilt
/// here in double precision (Catmull-Rom tangents, the ends' outer points clamped to the ends).
/// </summary>
public class ArcLengthTests
{
    public static TheoryData<string, Vector3[]> HookedPaths => new()
    {
        // A short first curve whose far tangent is long: the path hooks back before it runs on.
        { "hook", new Vector3[] { new(0, 0, 0), new(1, 0, 2), new(41, 0, -2), new(43, 0, 2) } },
        // Short curves among long ones: the path almost stops at two places of each short one.
        { "near stops", new Vector3[] { new(0, 0, 0), new(0.2f, 0, 0), new(30, 0, 1), new(30.2f, 0, 0), new(60, 0, 1) } },
    };

    [Theory]
    [MemberData(nameof(HookedPaths))]
    public void Steps_ten_times_finer_than_the_table_cover_equal_lengths(string name, Vector3[] positions)
    {
        CurvePath path = CurvePath.Create(positions);
        var reference = new DoubleCurves(positions, 20000);
        Assert.True(Math.Abs(path.pathLength / reference.Length - 1) < 1e-5, $"{name}: length {path.pathLength}, reference {reference.Length}");

        int steps = 10 * (path.storedValueArraySize - 1);
        double mean = reference.Length / steps, previous = 0, worst = 0;
        for (int k = 1; k <= steps; k++)
        {
            double s = reference.LengthTo(path.DeNormalisePercentage(k / (float)steps));
            worst = Math.Max(worst, Math.Abs((s - previous) / mean - 1));
            previous = s;
        }
        // Linear interpolation inside a table step left tens of percent here.
        Assert.True(worst < 0.005, $"{name}: a step is {worst:P2} off the mean");
    }

    [Theory]
    [MemberData(nameof(HookedPaths))]
    public void Both_conversions_agree_with_the_curves_and_with_each_other(string name, Vector3[] positions)
    {
        CurvePath path = CurvePath.Create(positions);
        var reference = new DoubleCurves(positions, 20000);
        for (int i = 1; i < 500; i++)
        {
            float u = i / 500f;
            float share = path.CalculateNormalisedPercentage(u);
            Assert.True(Math.Abs(share - reference.LengthTo(u) / reference.Length) < 2e-6, $"{name}: share at {u} is {share}");
            // Back to the same place (where the path almost stops, a long stretch of parameter is a short way).
            float back = path.DeNormalisePercentage(share);
            Assert.True(Math.Abs(reference.LengthTo(back) - reference.LengthTo(u)) < 2e-6 * reference.Length, $"{name}: {u} → {share} → {back}");
        }
    }

    [Fact]
    public void Create_makes_a_path_through_exactly_the_given_points_with_one_key_each()
    {
        var positions = new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10) };
        CurvePath path = CurvePath.Create(positions, CurvePath.Interpolation.Linear, loop: true);
        path.Init(); // adds nothing to a created path

        Assert.Equal(3, path.realNumberOfPoints);
        Assert.Equal(3, path.numberOfCurves);
        Assert.True(path.loop);
        Approx.Equal(20f + 10f * MathF.Sqrt(2f), path.pathLength, 1e-3f);
        Assert.InRange(path.storedValueArraySize, 990, 1010); // the second build takes a thousandth of the length
        Assert.Equal(3, path.orientationList!.realNumberOfPoints);
        // Each key faces along the finished path at its control point: the first along +x.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, path.orientationList[0].rotation);
        Approx.Equal(Vector3.Normalize(path.GetPathDirection(0f)), forward, 1e-3f);
    }

    /// <summary>The curves of an open Catmull-Rom path in double precision, sampled densely with their running length.</summary>
    private sealed class DoubleCurves
    {
        private readonly double[] _running;

        public DoubleCurves(Vector3[] p, int perCurve)
        {
            int n = p.Length - 1;
            _running = new double[n * perCurve + 1];
            (double X, double Y, double Z) last = p[0].AsDouble();
            int at = 0;
            for (int j = 0; j < n; j++)
            {
                var before = p[Math.Max(j - 1, 0)].AsDouble();
                var a = p[j].AsDouble();
                var b = p[j + 1].AsDouble();
                var after = p[Math.Min(j + 2, n)].AsDouble();
                for (int i = 1; i <= perCurve; i++)
                {
                    double t = i / (double)perCurve, t2 = t * t, t3 = t2 * t;
                    double h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h11 = t3 - t2, h01 = 3 * t2 - 2 * t3;
                    double Axis(double pb, double pa, double pn, double pq) =>
                        h00 * pa + h10 * 0.5 * (pn - pb) + h11 * 0.5 * (pq - pa) + h01 * pn;
                    var x = (Axis(before.X, a.X, b.X, after.X), Axis(before.Y, a.Y, b.Y, after.Y), Axis(before.Z, a.Z, b.Z, after.Z));
                    double dx = x.Item1 - last.X, dy = x.Item2 - last.Y, dz = x.Item3 - last.Z;
                    _running[at + 1] = _running[at] + Math.Sqrt(dx * dx + dy * dy + dz * dz);
                    at++;
                    last = x;
                }
            }
        }

        public double Length => _running[^1];

        public double LengthTo(float u)
        {
            double x = Math.Clamp(u, 0f, 1f) * (_running.Length - 1);
            int i = Math.Min((int)x, _running.Length - 2);
            return _running[i] + (x - i) * (_running[i + 1] - _running[i]);
        }
    }
}

internal static class DoubleVectors
{
    public static (double X, double Y, double Z) AsDouble(this Vector3 v) => (v.X, v.Y, v.Z);
}
