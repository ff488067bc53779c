using System.Numerics;

namespace Palabras.Paths;

/// <summary>Adding, inserting and removing control points, path percentages and nearest-point queries.</summary>
public partial class CurvePath
{
    /// <summary>
    /// Appends a new control point at a position and returns it. The point gets one orientation key, the one the
    /// orientation list adds through <see cref="PathPointAddedEvent"/>.
    /// </summary>
    public CurvePathControlPoint AddPoint(Vector3 position, bool recalculateValues)
    {
        var point = new CurvePathControlPoint { worldPosition = position };
        _points.Add(point);
        if (recalculateValues)
            RecalculateStoredValues();
        PathPointAddedEvent?.Invoke(point);
        return point;
    }

    /// <summary>Appends a control point, rebuilds the tables and raises <see cref="PathPointAddedEvent"/>.</summary>
    public void AddPoint(CurvePathControlPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        _points.Add(point);
        RecalculateStoredValues();
        PathPointAddedEvent?.Invoke(point);
    }

    /// <summary>
    /// Inserts a control point at index (an index outside [0, count] throws <see cref="ArgumentOutOfRangeException"/>),
    /// rebuilds the tables and raises <see cref="PathPointAddedEvent"/>.
    /// </summary>
    public void InsertPoint(CurvePathControlPoint point, int index)
    {
        ArgumentNullException.ThrowIfNull(point);
        _points.Insert(index, point);
        RecalculateStoredValues();
        PathPointAddedEvent?.Invoke(point);
    }

    /// <summary>Inserts a new control point at (0, 0, 0) at index and returns it.</summary>
    public CurvePathControlPoint InsertPoint(int index)
    {
        var point = new CurvePathControlPoint();
        InsertPoint(point, index);
        return point;
    }

    /// <summary>Removes a control point; refused (information line) when fewer than 3 control points remain.</summary>
    public void RemovePoint(CurvePathControlPoint point)
    {
        if (_points.Count < 3)
        {
            PathLog.LogInfo(PathMessages.MinimumPoints);
            return;
        }
        PathPointRemovedEvent?.Invoke(point);
        int i = _points.IndexOf(point);
        int count = _points.Count;
        int n = numberOfCurves;
        if (i == 0)
            CheckStartPointCullEvent?.Invoke(1f / n);
        if (i == count - 1)
            CheckEndPointCullEvent?.Invoke((count - 2) / (float)n);
        _points.Remove(point);
        RecalculateStoredValues();
    }

    /// <summary>Removes the control point at the path's indexer position.</summary>
    public void RemovePoint(int index) => RemovePoint(this[index]);

    /// <summary>Removes the first control point whose displayName equals pointName; false when none does.</summary>
    public bool RemovePoint(string pointName)
    {
        foreach (CurvePathControlPoint point in _points)
        {
            if (string.Equals(point.displayName, pointName, StringComparison.Ordinal))
            {
                RemovePoint(point);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Removes the control point at a position, or else the control point nearest to it (compared by straight
    /// distance, the first on ties).
    /// </summary>
    public void RemovePoint(Vector3 pointPosition)
    {
        foreach (CurvePathControlPoint point in _points)
        {
            if (PlatformMath.VectorEquals(point.worldPosition, pointPosition))
            {
                RemovePoint(point);
                return;
            }
        }
        CurvePathControlPoint? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        foreach (CurvePathControlPoint point in _points)
        {
            float d = Vector3.DistanceSquared(point.worldPosition, pointPosition);
            if (nearest == null || d < nearestDistance)
            {
                nearest = point;
                nearestDistance = d;
            }
        }
        if (nearest != null)
            RemovePoint(nearest);
    }

    /// <summary>Empties the control-point list; nothing is recalculated and no event is raised.</summary>
    public void Clear() => _points.Clear();

    /// <summary>Index of the control point / numberOfCurves (−1 / n when it is not on the path).</summary>
    public float GetPathPercentage(CurvePathControlPoint? point) =>
        (point == null ? -1 : _points.IndexOf(point)) / (float)numberOfCurves;

    /// <summary>pointIndex / numberOfCurves.</summary>
    public float GetPathPercentage(int pointIndex) => pointIndex / (float)numberOfCurves;

    /// <summary>lerp of the two control points' path percentages.</summary>
    public float GetPathPercentage(CurvePathControlPoint? pointA, CurvePathControlPoint? pointB, float curvePercentage) =>
        PlatformMath.Lerp(GetPathPercentage(pointA), GetPathPercentage(pointB), curvePercentage);

    /// <summary>lerp(pointA, pointB, curvePercentage).</summary>
    public float GetPathPercentage(float pointA, float pointB, float curvePercentage) =>
        PlatformMath.Lerp(pointA, pointB, curvePercentage);

    /// <summary>The nearest control point index (halves to even) to an arc-length percentage.</summary>
    public int GetNearestPointIndex(float percentage) =>
        PlatformMath.RoundToInt(ParsePercentage(percentage) * numberOfCurves);

    /// <summary>The percentage of the place on the path nearest to a position (4 refinements, normalised).</summary>
    public float GetNearestPoint(Vector3 fromPostition) => GetNearestPoint(fromPostition, false, 4);

    /// <summary>The percentage of the place on the path nearest to a position (4 refinements).</summary>
    public float GetNearestPoint(Vector3 fromPostition, bool ignoreNormalisation) =>
        GetNearestPoint(fromPostition, ignoreNormalisation, 4);

    /// <summary>The percentage of the place on the path nearest to a position.</summary>
    public float GetNearestPoint(Vector3 fromPostition, bool ignoreNormalisation, int refinments)
    {
        float best = 0f;
        float bestD = Vector3.DistanceSquared(fromPostition, GetPathPosition(0f, ignoreNormalisation));
        for (float x = 0.1f; x < 1f; x += 0.1f)
        {
            float d = Vector3.DistanceSquared(fromPostition, GetPathPosition(x, ignoreNormalisation));
            if (d < bestD)
            {
                best = x;
                bestD = d;
            }
        }
        return Refine(fromPostition, best, bestD, ignoreNormalisation, refinments);
    }

    /// <summary>The nearest-point search started from a known previous place (no coarse scan).</summary>
    public float GetNearestPointNear(Vector3 fromPostition, float prevPercentage, Vector3 prevPosition, bool ignoreNormalisation, int refinments)
    {
        float best = PlatformMath.SanitisePercentage(prevPercentage);
        float bestD = Vector3.DistanceSquared(prevPosition, fromPostition);
        return Refine(fromPostition, best, bestD, ignoreNormalisation, refinments);
    }

    private float Refine(Vector3 from, float best, float bestD, bool ignoreNormalisation, int refinments)
    {
        float second = best;
        float secondD = bestD;
        float step = 0.1f;
        for (int pass = 0; pass < refinments; pass++)
        {
            float half = step / 1.8f;
            step /= 10f;
            float lo = best - half;
            float hi = best + half;
            // Once the window or the step vanishes in single precision, no later pass can change anything.
            if (!(lo < hi) || !(step > 0f))
                break;
            for (float x = lo; x < hi;)
            {
                float q = x % 1f;
                if (q < 0f)
                    q += 1f;
                float d = Vector3.DistanceSquared(from, GetPathPosition(q, ignoreNormalisation));
                if (d < bestD)
                {
                    second = best;
                    secondD = bestD;
                    best = q;
                    bestD = d;
                }
                else if (d < secondD)
                {
                    second = q;
                    secondD = d;
                }
                float next = x + step;
                if (!(next > x))
                    break;
                x = next;
            }
        }
        float total = secondD + bestD;
        // 0 / 0 (the best sample lies exactly on the position): best is the answer.
        if (!(total > 0f))
            return PlatformMath.Clamp01(best);
        return PlatformMath.Clamp01(PlatformMath.Lerp(best, second, bestD / total));
    }
}
