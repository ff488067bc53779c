/*
 * Times the spline library's two kinds of work: rebuilding a path's sample tables, and querying a
 * path whose tables are already built. Each class prepares its paths in `Setup`, which
 * BenchmarkDotNet runs before the timed methods, so construction and the first rebuild stay out of
 * the figures. The timed methods only use the fields that `Setup` filled.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Palabras.Paths;

namespace Palabras.Bench;

/// <summary>Rebuilding the sample tables of a path (allocates only the five tables).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PathRebuildBenchmarks
{
    private CurvePath _default = null!;
    private CurvePath _fifty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _default = new CurvePath();
        _default.Init();
        _default.RecalculateStoredValues();

        var positions = new Vector3[50];
        // A winding curve that advances 8 in x per point, from 0 to 392, and swings in y and z.
        for (int i = 0; i < positions.Length; i++)
            positions[i] = new Vector3(i * 8f, 6f * MathF.Sin(i * 0.7f), 12f * MathF.Cos(i * 0.45f));
        _fifty = PathMeasurements.Build(positions);
        _fifty.RecalculateStoredValues();
    }

    [Benchmark(Description = "RecalculateStoredValues, default 4 points")]
    public void RecalculateDefault() => _default.RecalculateStoredValues();

    [Benchmark(Description = "RecalculateStoredValues, 50 points")]
    public void RecalculateFifty() => _fifty.RecalculateStoredValues();
}

/// <summary>Per-frame queries on the default four-point path (allocate nothing).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PathQueryBenchmarks
{
    private CurvePath _path = null!;
    private readonly Vector3 _target = new(18f, 1f, 3f);
    private float _previous;
    private Vector3 _previousPosition;

    [GlobalSetup]
    public void Setup()
    {
        _path = new CurvePath();
        _path.Init();
        _path.RecalculateStoredValues();
        // The place found for `_target` itself is kept as the previous one, so
        // `GetNearestPointNear` is timed starting from the answer of a full search.
        _previous = _path.GetNearestPoint(_target);
        _previousPosition = _path.GetPathPosition(_previous);
    }

    /// <summary>
    /// The queries return their results so that BenchmarkDotNet consumes them and the calls cannot
    /// be optimised away.
    /// </summary>
    [Benchmark(Description = "GetPathPosition(0.37) normalised")]
    public Vector3 GetPathPosition() => _path.GetPathPosition(0.37f);

    [Benchmark(Description = "GetPathRotation(0.37, false)")]
    public Quaternion GetPathRotation() => _path.GetPathRotation(0.37f, false);

    [Benchmark(Description = "GetNearestPoint(target)")]
    public float GetNearestPoint() => _path.GetNearestPoint(_target);

    [Benchmark(Description = "GetNearestPointNear(target, previous)")]
    public float GetNearestPointNear() => _path.GetNearestPointNear(_target, _previous, _previousPosition, false, 4);
}
