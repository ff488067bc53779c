/*
 * Shared helpers for the path tests: a log recorder, a probe for protected searches, tolerant
 * comparisons and ready-made paths. LogCapture replaces static delegates, so the assembly switches
 * parallel test runs off; otherwise tests could record each other's messages.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Palabras.Paths.Tests;

/// <summary>Captures the library's log lines for the duration of a test (the log hook is static).</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the previous hooks
    /// by the time the constructor replaces them. Nested captures must be disposed in reverse order
    /// to restore the right ones.
    /// </summary>
    private readonly Action<string>? _info = PathLog.Info;
    private readonly Action<string>? _warning = PathLog.Warning;
    private readonly Action<string>? _error = PathLog.Error;

    public List<string> Infos { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    public LogCapture()
    {
        PathLog.Info = Infos.Add;
        PathLog.Warning = Warnings.Add;
        PathLog.Error = Errors.Add;
    }

    public void Dispose()
    {
        PathLog.Info = _info;
        PathLog.Warning = _warning;
        PathLog.Error = _error;
    }
}

/// <summary>Exposes the protected bracketing searches of the base point list.</summary>
internal sealed class ProbePointList : CurvePathPointList
{
    public int Next(float percent) => GetNextPointIndex(percent);
    public int Last(float percent) => GetLastPointIndex(percent);
    public void Refresh() => RecalculatePoints();
}

internal static class Approx
{
    /// <summary>
    /// The distance is Euclidean. A NaN component makes the comparison false, so the assertion
    /// fails.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares component by component, so a quaternion and its negation count as different here.
    /// </summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float d = MathF.Max(MathF.Max(MathF.Abs(expected.X - actual.X), MathF.Abs(expected.Y - actual.Y)),
            MathF.Max(MathF.Abs(expected.Z - actual.Z), MathF.Abs(expected.W - actual.W)));
        Assert.True(d <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation up to the sign of the quaternion.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The dot product of unit quaternions is the cosine of half the angle between the
        // rotations. The default tolerance of 1e-4 thus admits about 1.6 degrees.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}

internal static class Paths
{
    /// <summary>A path initialised with its four default control points.</summary>
    public static CurvePath Default()
    {
        var path = new CurvePath();
        path.Init();
        return path;
    }

    /// <summary>An initialised path whose control points are exactly the given positions.</summary>
    public static CurvePath Through(params Vector3[] positions)
    {
        var path = Default();
        // The new points go behind the four defaults, which are then removed from the front. Five
        // positions give nine points and four removals.
        for (int i = 0; i < positions.Length; i++)
            path.AddPoint(positions[i], true);
        while (path.realNumberOfPoints > positions.Length)
            path.RemovePoint(0);
        return path;
    }
}

internal sealed class FloatTolerance : IEqualityComparer<float>
{
    private readonly float _tolerance;

    public FloatTolerance(float tolerance) => _tolerance = tolerance;

    public bool Equals(float x, float y) => MathF.Abs(x - y) <= _tolerance;

    /// <summary>
    /// Values within the tolerance must share a hash code, and a constant is the simple way to
    /// guarantee that.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
