using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Palabras.Paths;

namespace Palabras.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- measure-paths`: figures of the spline library that are measured,
/// not asserted: how often the specified nearest-point search lands on the wrong stretch of a zig-zag, and the
/// speed ripple of constant-percentage motion on paths with uneven segments.
/// </summary>
public static class PathMeasurements
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        ZigZag();
        Console.WriteLine();
        Ripple();
        Console.WriteLine();
        SmoothNearest();
        Console.WriteLine();
        Console.WriteLine($"measured in {clock.Elapsed.TotalSeconds.ToString("F1", Inv)} s");
    }

    /// <summary>16 control points alternating between x = 0 and x = 40, advancing 6 in z per point.</summary>
    public static CurvePath MakeZigZag()
    {
        var positions = new Vector3[16];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = new Vector3(i % 2 == 0 ? 0f : 40f, 0f, 6f * i);
        return Build(positions);
    }

    /// <summary>An initialised path whose control points are exactly the given positions, rebuilt twice.</summary>
    public static CurvePath Build(IReadOnlyList<Vector3> positions)
    {
        var path = new CurvePath();
        path.Init();
        foreach (Vector3 p in positions)
            path.AddPoint(p, true);
        while (path.realNumberOfPoints > positions.Count)
            path.RemovePoint(0);
        path.RecalculateStoredValues(); // resolution from the path's own length
        return path;
    }

    private static void ZigZag()
    {
        CurvePath path = MakeZigZag();
        var random = new Random(1234);
        const int targets = 10000;
        const int scan = 40000;
        var scanPositions = new Vector3[scan + 1];
        for (int i = 0; i <= scan; i++)
            scanPositions[i] = path.GetPathPosition(i / (float)scan);

        int wrongStretch = 0, off01 = 0, off1 = 0;
        double worst = 0;
        for (int k = 0; k < targets; k++)
        {
            float u = 0.02f + 0.96f * (float)random.NextDouble();
            Vector3 target = path.GetPathPosition(u) + RandomInBall(random, 1f);
            float found = path.GetNearestPoint(target);
            float foundD = Vector3.Distance(target, path.GetPathPosition(found));
            float trueD = float.MaxValue;
            foreach (Vector3 s in scanPositions)
                trueD = MathF.Min(trueD, Vector3.Distance(target, s));
            float excess = foundD - trueD;
            worst = Math.Max(worst, excess);
            if (excess > 1f)
                wrongStretch++;
            if (excess > 0.1f)
                off01++;
            if (excess > 0.01f)
                off1++;
        }
        Console.WriteLine("Nearest-point search on a zig-zag of 15 segments (runs 40 long, 6 apart at their middles):");
        Console.WriteLine($"  {targets} targets within 1 unit of the path at normalised percentages in [0.02, 0.98], GetNearestPoint(target) (4 refinements)");
        Console.WriteLine($"  wrong stretch (found distance more than 1 unit above the dense-scan minimum): {Pct(wrongStretch, targets)}");
        Console.WriteLine($"  off by more than 0.1 units: {Pct(off01, targets)}; by more than 0.01 units: {Pct(off1, targets)}; worst excess {worst.ToString("F2", Inv)} units");
    }

    private static void Ripple()
    {
        Console.WriteLine("Speed ripple of constant-percentage motion (largest |step distance / mean step − 1| over equal steps of the normalised percentage):");
        Report("default four-point path", Build(new Vector3[] { new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20) }));
        float[] lengths = { 1f, 40f, 2f, 60f, 0.5f, 30f, 3f };
        var uneven = new List<Vector3> { Vector3.Zero };
        float x = 0f;
        for (int i = 0; i < lengths.Length; i++)
        {
            x += lengths[i];
            uneven.Add(new Vector3(x, 0f, i % 2 == 0 ? 2f : -2f));
        }
        Report("uneven segments 1, 40, 2, 60, 0.5, 30, 3 (Hermite)", Build(uneven));
        CurvePath linear = Build(uneven);
        linear.interpolation = CurvePath.Interpolation.Linear;
        linear.RecalculateStoredValues();
        Report("the same, linear", linear);
        float[] extreme = { 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f };
        var extremePoints = new List<Vector3> { Vector3.Zero };
        x = 0f;
        for (int i = 0; i < extreme.Length; i++)
        {
            x += extreme[i];
            extremePoints.Add(new Vector3(x, 0f, (i % 2) * 1f));
        }
        Report("15 segments, five of 100 among ten of 0.2 (Hermite)", Build(extremePoints));
    }

    /// <summary>Largest |d / mean − 1| over K equal steps, overall and without the first and last 2% of the path.</summary>
    public static (double All, double Inner) MeasureRipple(CurvePath path, int steps)
    {
        var d = new double[steps];
        Vector3 prev = path.GetPathPosition(0f);
        for (int k = 1; k <= steps; k++)
        {
            Vector3 pos = path.GetPathPosition(k / (float)steps);
            d[k - 1] = Vector3.Distance(prev, pos);
            prev = pos;
        }
        double mean = d.Average();
        double all = 0, inner = 0;
        for (int k = 0; k < steps; k++)
        {
            double r = Math.Abs(d[k] / mean - 1);
            all = Math.Max(all, r);
            if (k >= steps / 50 && k < steps - steps / 50)
                inner = Math.Max(inner, r);
        }
        return (all, inner);
    }

    private static void Report(string name, CurvePath path)
    {
        var (all100, inner100) = MeasureRipple(path, 100);
        var (all, inner) = MeasureRipple(path, 1000);
        Console.WriteLine($"  {name} (samples {path.storedValueArraySize}, length {path.pathLength.ToString("F1", Inv)}):");
        Console.WriteLine($"    100 steps: {Pct(all100)} overall, {Pct(inner100)} without the first and last 2%; 1000 steps: {Pct(all)} overall, {Pct(inner)} without the first and last 2%");
    }

    private static void SmoothNearest()
    {
        Console.WriteLine("Nearest-point search against a dense scan on smooth paths (targets within 1 unit, normalised percentages in [0.05, 0.95]):");
        var paths = new (string Name, Vector3[] Points)[]
        {
            ("default square", new Vector3[] { new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20) }),
            ("wave", new Vector3[] { new(0, 0, 0), new(10, 0, 5), new(20, 0, -5), new(30, 0, 5), new(40, 0, 0) }),
            ("3D arc", new Vector3[] { new(0, 0, 0), new(10, 5, 2), new(18, 12, 10), new(20, 20, 22) }),
        };
        foreach (var (name, points) in paths)
        {
            CurvePath path = Build(points);
            var random = new Random(99);
            double worstDistance = 0, worstPercent = 0;
            for (int k = 0; k < 2000; k++)
            {
                float u = 0.05f + 0.9f * (float)random.NextDouble();
                Vector3 target = path.GetPathPosition(u) + RandomInBall(random, 1f);
                float found = path.GetNearestPoint(target);
                float bestP = 0f, bestD = float.MaxValue;
                for (int i = 0; i <= 20000; i++)
                {
                    float p = i / 20000f;
                    float dd = Vector3.Distance(target, path.GetPathPosition(p));
                    if (dd < bestD)
                    {
                        bestD = dd;
                        bestP = p;
                    }
                }
                worstDistance = Math.Max(worstDistance, Vector3.Distance(target, path.GetPathPosition(found)) - bestD);
                worstPercent = Math.Max(worstPercent, Math.Abs(found - bestP));
            }
            Console.WriteLine($"  {name}: worst distance excess {worstDistance.ToString("F4", Inv)} units, worst percentage gap {worstPercent.ToString("F4", Inv)}");
        }
    }

    public static Vector3 RandomInBall(Random random, float radius)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f)
                return v * radius;
        }
    }

    private static string Pct(int count, int total) => (100.0 * count / total).ToString("F2", Inv) + " %";

    private static string Pct(double fraction) => (100.0 * fraction).ToString("F1", Inv) + " %";
}
