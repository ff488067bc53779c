using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Palabras.Paths;

namespace Palabras.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- measure-paths`: figures of the spline library that are measured,
/// not asserted: how often the nearest-point search lands on the wrong stretch (against a dense scan) and how
/// many curve evaluations it costs, how far control points sit from the place their normalised percentage
/// names, and the step ripple of constant-percentage motion.
/// </summary>
public static class PathMeasurements
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        var paths = new (string Name, CurvePath Path)[]
        {
            ("zig-zag, 15 segments of 40 (Hermite)", MakeZigZag()),
            ("default square, looped (Hermite)", MakeLoop()),
            ("uneven segments 1, 40, 2, 60, 0.5, 30, 3 (Hermite)", MakeUneven(false)),
            ("the same, linear", MakeUneven(true)),
            ("15 segments, five of 100 among ten of 0.2 (Hermite)", MakeHundredAndTiny()),
            ("default four-point path (Hermite)", Build(new Vector3[] { new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20) })),
        };

        Console.WriteLine("Nearest-point search, GetNearestPoint(target) (4 refinements), against a dense scan of 40001 curve parameters:");
        Console.WriteLine("  10000 targets within 1 unit of the path at normalised percentages in [0, 1]; wrong stretch = found distance more than 1 unit above the scan's");
        foreach (var (name, path) in paths)
            Nearest(name, path);
        EndGap();
        Console.WriteLine();

        Console.WriteLine("Control points against their normalised percentage (largest distance from GetPathPosition(normalisedPercentage) to the point):");
        foreach (var (name, path) in paths)
            Console.WriteLine($"  {name}: {ControlPointGap(path).ToString("F3", Inv)} units");
        Console.WriteLine();

        Console.WriteLine("Step ripple of constant-percentage motion (largest |distance along the path of a step / mean − 1| over equal steps of the normalised percentage):");
        foreach (var (name, path) in paths)
            Report(name, path);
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

    /// <summary>The default square, looped.</summary>
    public static CurvePath MakeLoop()
    {
        CurvePath path = Build(new Vector3[] { new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20) });
        path.loop = true;
        path.RecalculateStoredValues();
        return path;
    }

    /// <summary>Segments of 1, 40, 2, 60, 0.5, 30 and 3 along x, alternating ±2 in z.</summary>
    public static CurvePath MakeUneven(bool linear)
    {
        float[] lengths = { 1f, 40f, 2f, 60f, 0.5f, 30f, 3f };
        var uneven = new List<Vector3> { Vector3.Zero };
        float x = 0f;
        for (int i = 0; i < lengths.Length; i++)
        {
            x += lengths[i];
            uneven.Add(new Vector3(x, 0f, i % 2 == 0 ? 2f : -2f));
        }
        CurvePath path = Build(uneven);
        if (linear)
        {
            path.interpolation = CurvePath.Interpolation.Linear;
            path.RecalculateStoredValues();
        }
        return path;
    }

    /// <summary>15 segments along x: five of 100 among ten of 0.2, alternating 0 and 1 in z.</summary>
    public static CurvePath MakeHundredAndTiny()
    {
        float[] extreme = { 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f, 0.2f, 100f, 0.2f };
        var points = new List<Vector3> { Vector3.Zero };
        float x = 0f;
        for (int i = 0; i < extreme.Length; i++)
        {
            x += extreme[i];
            points.Add(new Vector3(x, 0f, (i % 2) * 1f));
        }
        return Build(points);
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

    private static void Nearest(string name, CurvePath path)
    {
        var random = new Random(1234);
        const int targets = 10000;
        const int scan = 40000;
        var scanPositions = new Vector3[scan + 1];
        for (int i = 0; i <= scan; i++)
            scanPositions[i] = path.GetPathPosition(i / (float)scan, true);

        int wrongStretch = 0, off01 = 0;
        double worst = 0;
        long evaluations = 0;
        for (int k = 0; k < targets; k++)
        {
            float u = (float)random.NextDouble();
            Vector3 target = path.GetPathPosition(u) + RandomInBall(random, 1f);
            long before = path.positionEvaluations;
            float found = path.GetNearestPoint(target);
            evaluations += path.positionEvaluations - before;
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
        }
        Console.WriteLine($"  {name}: wrong stretch {Pct(wrongStretch, targets)}, off by more than 0.1 units {Pct(off01, targets)}, worst excess {worst.ToString("F3", Inv)} units, {(evaluations / (double)targets).ToString("F1", Inv)} curve evaluations per call");
    }

    /// <summary>A target 5 units straight past the end of an open path: how far short of the end the found place is.</summary>
    private static void EndGap()
    {
        CurvePath path = Build(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(20, 0, 0) });
        float found = path.GetNearestPoint(new Vector3(25, 0, 0));
        Vector3 at = path.GetPathPosition(found);
        Console.WriteLine($"  target 5 units past the end of a straight 20-unit path: percentage {found.ToString("F4", Inv)}, {Vector3.Distance(at, new Vector3(20, 0, 0)).ToString("F3", Inv)} units short of the end");
    }

    private static double ControlPointGap(CurvePath path)
    {
        double worst = 0;
        for (int i = 0; i < path.realNumberOfPoints; i++)
            worst = Math.Max(worst, Vector3.Distance(path[i].worldPosition, path.GetPathPosition(path[i].normalisedPercentage)));
        return worst;
    }

    /// <summary>
    /// Largest |d / mean − 1| over K equal steps of the normalised percentage, d the distance along the path
    /// covered by each step, overall and without the first and last 2% of the path. The distance is that of the
    /// curve parameter each step lands on (the parameter <see cref="CurvePath.GetPathPosition(float)"/> evaluates,
    /// checked against it), read off an independent dense polyline of the path's curves evaluated in double
    /// precision (<see cref="ReferencePath"/>, 100 000 parameters a curve): no search for the place, so a path
    /// that doubles back on itself cannot mislead it, and no single-precision rounding lengthens the yardstick.
    /// </summary>
    public static (double All, double Inner) MeasureRipple(CurvePath path, int steps, ReferencePath reference)
    {
        var d = new double[steps];
        double previous = 0;
        for (int k = 1; k <= steps; k++)
        {
            float r = k / (float)steps;
            float u = path.DeNormalisePercentage(r);
            if (path.GetPathPosition(r) != path.GetPathPosition(u, true))
                throw new InvalidOperationException($"GetPathPosition({r}) is not the position at curve parameter {u}");
            double s = reference.LengthTo(u);
            d[k - 1] = s - previous;
            previous = s;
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
        var reference = new ReferencePath(path, 100000);
        var (all100, inner100) = MeasureRipple(path, 100, reference);
        var (all, inner) = MeasureRipple(path, 1000, reference);
        // Ten steps to a table step: the conversion inside one table step.
        var (fine, fineInner) = MeasureRipple(path, 10000, reference);
        Console.WriteLine($"  {name} (samples {path.storedValueArraySize}, length {path.pathLength.ToString("F1", Inv)}):");
        Console.WriteLine($"    100 steps: {Pct(all100)} overall, {Pct(inner100)} without the first and last 2%; 1000 steps: {Pct(all)} overall, {Pct(inner)} without the first and last 2%");
        Console.WriteLine($"    10000 steps (finer than the table): {Pct(fine)} overall, {Pct(fineInner)} without the first and last 2%");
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

    private static string Pct(double fraction) => (100.0 * fraction).ToString("F2", Inv) + " %";
}

/// <summary>A 3-vector in double precision, for the reference curves.</summary>
public readonly record struct Vector3D(double X, double Y, double Z)
{
    public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3D operator *(double k, Vector3D a) => new(k * a.X, k * a.Y, k * a.Z);
    public static double Dot(Vector3D a, Vector3D b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public double Length => Math.Sqrt(Dot(this, this));
    public static Vector3D From(Vector3 v) => new(v.X, v.Y, v.Z);
}

/// <summary>
/// The curves of a path rebuilt in double precision from its control points (the same Hermite, Catmull-Rom,
/// smooth-step or linear formulas, the same index mapping) and sampled densely with their running length: the
/// yardstick the measurements hold the library's single-precision answers against.
/// </summary>
public sealed class ReferencePath
{
    private readonly Vector3D[] _points;
    private readonly double[] _running;

    public ReferencePath(CurvePath path, int perCurve)
    {
        int n = path.numberOfCurves;
        _points = new Vector3D[n * perCurve + 1];
        _running = new double[_points.Length];
        for (int j = 0; j < n; j++)
        {
            Vector3D p = Vector3D.From(path[path.GetPointIndex(j - 1)].worldPosition);
            Vector3D a = Vector3D.From(path[path.GetPointIndex(j)].worldPosition);
            Vector3D b = Vector3D.From(path[path.GetPointIndex(j + 1)].worldPosition);
            Vector3D q = Vector3D.From(path[path.GetPointIndex(j + 2)].worldPosition);
            for (int i = j == 0 ? 0 : 1; i <= perCurve; i++)
                _points[j * perCurve + i] = Evaluate(path, p, a, b, q, i / (double)perCurve);
        }
        for (int i = 1; i < _points.Length; i++)
            _running[i] = _running[i - 1] + (_points[i] - _points[i - 1]).Length;
    }

    /// <summary>The path's length along the dense polyline.</summary>
    public double Length => _running[^1];

    private static Vector3D Evaluate(CurvePath path, Vector3D p, Vector3D a, Vector3D b, Vector3D q, double t)
    {
        switch (path.interpolation)
        {
            case CurvePath.Interpolation.Linear:
                return a + t * (b - a);
            case CurvePath.Interpolation.SmoothStep:
                return a + (t * t * (3 - 2 * t)) * (b - a);
            default:
            {
                double k = path.interpolation == CurvePath.Interpolation.CatmullRom ? 1 : 1 - path.hermiteTension;
                double bias = path.interpolation == CurvePath.Interpolation.CatmullRom ? 0 : path.hermiteBias;
                Vector3D m0 = ((1 + bias) * k / 2) * (a - p) + ((1 - bias) * k / 2) * (b - a);
                Vector3D m1 = ((1 + bias) * k / 2) * (b - a) + ((1 - bias) * k / 2) * (q - b);
                double t2 = t * t, t3 = t2 * t;
                return ((2 * t3 - 3 * t2 + 1) * a) + ((t3 - 2 * t2 + t) * m0) + ((t3 - t2) * m1) + ((3 * t2 - 2 * t3) * b);
            }
        }
    }

    /// <summary>The distance along the path to a curve parameter in [0, 1].</summary>
    public double LengthTo(float u)
    {
        double x = Math.Clamp(u, 0f, 1f) * (double)(_points.Length - 1);
        int i = Math.Min((int)x, _points.Length - 2);
        return _running[i] + (x - i) * (_running[i + 1] - _running[i]);
    }
}
