using System.Buffers;
using System.Numerics;

namespace Palabras.Paths;

/// <summary>Adding, inserting and removing control points, path percentages and nearest-point queries.</summary>
public partial class CurvePath
{
    /// <summary>
    /// Appends a new control point at a position and returns it. The point gets one orientation key, the one the
    /// orientation list adds through <see cref="PathPointAddedEvent"/>, raised after the optional rebuild.
    /// </summary>
    /// <param name="position">The world position of the new control point.</param>
    /// <param name="recalculateValues">True to rebuild the tables at once; false leaves them stale until
    /// <see cref="RecalculateStoredValues"/> (cheaper when adding many points).</param>
    /// <returns>The new control point.</returns>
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
    /// <param name="point">The control point; it must not be on another path.</param>
    public void AddPoint(CurvePathControlPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        _points.Add(point);
        RecalculateStoredValues();
        PathPointAddedEvent?.Invoke(point);
    }

    /// <summary>
    /// Inserts a control point at index (an index outside [0, count] throws <see cref="ArgumentOutOfRangeException"/>),
    /// rebuilds the tables and raises <see cref="PathPointAddedEvent"/>. The control points after it are renamed
    /// and re-indexed by the rebuild.
    /// </summary>
    /// <param name="point">The control point to insert.</param>
    /// <param name="index">Its place in the control-point list, 0 to <see cref="realNumberOfPoints"/>.</param>
    public void InsertPoint(CurvePathControlPoint point, int index)
    {
        ArgumentNullException.ThrowIfNull(point);
        _points.Insert(index, point);
        RecalculateStoredValues();
        PathPointAddedEvent?.Invoke(point);
    }

    /// <summary>
    /// Inserts a new control point at (0, 0, 0) at index and returns it; move it through its
    /// <c>worldPosition</c> and call <see cref="RecalculateStoredValues"/>.
    /// </summary>
    /// <param name="index">Its place in the control-point list, 0 to <see cref="realNumberOfPoints"/>.</param>
    /// <returns>The new control point.</returns>
    public CurvePathControlPoint InsertPoint(int index)
    {
        var point = new CurvePathControlPoint();
        InsertPoint(point, index);
        return point;
    }

    /// <summary>
    /// Removes a control point: <see cref="PathPointRemovedEvent"/> first (the lists re-anchor or drop their points
    /// tied to it), then <see cref="CheckStartPointCullEvent"/> or <see cref="CheckEndPointCullEvent"/> when it is
    /// the first or last one, then the removal and a rebuild. A path keeps at least 2 control points: with fewer
    /// than 3 nothing changes and "We can't see any point in allowing you to delete any more points so we're not
    /// going to do it." is logged at information level.
    /// </summary>
    /// <param name="point">A control point of this path.</param>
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

    /// <summary>Removes the control point at an index of the path's indexer (errors as for the indexer).</summary>
    /// <param name="index">The index, 0 to <see cref="realNumberOfPoints"/> − 1.</param>
    public void RemovePoint(int index) => RemovePoint(this[index]);

    /// <summary>Removes the first control point whose <c>displayName</c> equals pointName exactly.</summary>
    /// <param name="pointName">A custom name, or a given name such as "Point 2" (given names come from the last rebuild).</param>
    /// <returns>True when such a point was found (even if the two-point minimum then refused it), false otherwise.</returns>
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
    /// <param name="pointPosition">A world position.</param>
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

    /// <summary>The curve parameter of a control point: its index / <see cref="numberOfCurves"/>.</summary>
    /// <param name="point">A control point; one not on the path counts as index −1.</param>
    public float GetPathPercentage(CurvePathControlPoint? point) =>
        (point == null ? -1 : _points.IndexOf(point)) / (float)numberOfCurves;

    /// <summary>The curve parameter of a control point index: pointIndex / <see cref="numberOfCurves"/>.</summary>
    /// <param name="pointIndex">An index into the control points.</param>
    public float GetPathPercentage(int pointIndex) => pointIndex / (float)numberOfCurves;

    /// <summary>The curve parameter a fraction of the way between two control points.</summary>
    /// <param name="pointA">The control point at fraction 0.</param>
    /// <param name="pointB">The control point at fraction 1.</param>
    /// <param name="curvePercentage">The fraction, clamped to [0, 1].</param>
    public float GetPathPercentage(CurvePathControlPoint? pointA, CurvePathControlPoint? pointB, float curvePercentage) =>
        PlatformMath.Lerp(GetPathPercentage(pointA), GetPathPercentage(pointB), curvePercentage);

    /// <summary>The percentage a fraction of the way between two percentages.</summary>
    /// <param name="pointA">The percentage at fraction 0.</param>
    /// <param name="pointB">The percentage at fraction 1.</param>
    /// <param name="curvePercentage">The fraction, clamped to [0, 1].</param>
    public float GetPathPercentage(float pointA, float pointB, float curvePercentage) =>
        PlatformMath.Lerp(pointA, pointB, curvePercentage);

    /// <summary>The index of the control point nearest in curve parameter to an arc-length percentage (halves to even).</summary>
    /// <param name="percentage">An arc-length percentage, 0 to 1.</param>
    public int GetNearestPointIndex(float percentage) =>
        PlatformMath.RoundToInt(ParsePercentage(percentage) * numberOfCurves);

    /// <summary>The arc-length percentage of the place on the path nearest to a position (4 refinement passes).</summary>
    /// <param name="fromPostition">A world position.</param>
    public float GetNearestPoint(Vector3 fromPostition) => GetNearestPoint(fromPostition, false, 4);

    /// <summary>The percentage of the place on the path nearest to a position (4 refinement passes).</summary>
    /// <param name="fromPostition">A world position.</param>
    /// <param name="ignoreNormalisation">True for a curve parameter, false for an arc-length percentage.</param>
    public float GetNearestPoint(Vector3 fromPostition, bool ignoreNormalisation) =>
        GetNearestPoint(fromPostition, ignoreNormalisation, 4);

    /// <summary>Grid intervals of one refinement pass; a pass narrows the bracket to two of them.</summary>
    private const int RefineIntervals = 8;

    /// <summary>Samples per curve of the coarse scan when there are no usable tables.</summary>
    private const int LiveScanPerCurve = 8;

    /// <summary>Half the window of <see cref="GetNearestPointNear"/>, in the caller's percentage space.</summary>
    private const float NearWindow = 0.1f / 1.8f;

    /// <summary>
    /// The percentage of the place on the path nearest to a position. The coarse scan reads the stored sample
    /// table (no curve evaluation) and sees every curve; each local minimum that could still beat the best found
    /// is refined inside its own bracket, refinments passes of it, on the curves of the last rebuild: rebuild
    /// after moving control points. Open paths end at 0 and 1; looped paths wrap, and nothing is blended across
    /// the seam. About 30 curve evaluations on the measured paths, about 1.5 µs here; allocates nothing. With
    /// fewer than 2 control points it logs "Not enough points to define a curve" and returns 0.
    /// </summary>
    /// <param name="fromPostition">A world position.</param>
    /// <param name="ignoreNormalisation">True for a curve parameter, false for an arc-length percentage.</param>
    /// <param name="refinments">Refinement passes; 0 returns the nearest stored sample.</param>
    /// <returns>The place, 0 to 1, in the space <paramref name="ignoreNormalisation"/> names.</returns>
    public float GetNearestPoint(Vector3 fromPostition, bool ignoreNormalisation, int refinments)
    {
        int count = _points.Count;
        if (count < 2)
        {
            _ = GetPathPosition(0f, true); // reports the missing points
            return 0f;
        }
        bool looped = _looped;
        bool table = HasTables && _storedTotalArcLength > 0f && _storedPoints != null && _storedPoints.Length == _storedValueArraySize;
        // The last sample of a looped path is its first again.
        int samples = table ? _storedValueArraySize : numberOfCurves * LiveScanPerCurve + 1;
        // Any place between two neighbouring samples is within half their spacing of one of them.
        float halfSpacing = table ? 0.5f * _storedTotalArcLength / (samples - 1) : float.PositiveInfinity;

        if (table)
            return NearestFromTable(fromPostition, halfSpacing, ignoreNormalisation, refinments);
        if (samples <= 2048)
            return NearestFromScan(fromPostition, stackalloc float[samples], table, looped, halfSpacing, ignoreNormalisation, refinments);
        float[] rented = ArrayPool<float>.Shared.Rent(samples);
        try
        {
            return NearestFromScan(fromPostition, rented.AsSpan(0, samples), table, looped, halfSpacing, ignoreNormalisation, refinments);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(rented);
        }
    }

    /// <summary>Table entries between two samples of the first level of the table scan.</summary>
    private const int ScanStride = 8;

    /// <summary>
    /// Branch and bound over the stored table: every ScanStride-th entry first; a stretch between two of them is
    /// read entry by entry only when it could hold a place nearer than the best found (any place lies within half
    /// a stretch, along the path, of one of its ends), and each local minimum of the entries read is refined.
    /// </summary>
    private float NearestFromTable(Vector3 from, float halfSpacing, bool ignoreNormalisation, int refinments)
    {
        ReadOnlySpan<Vector3> stored = _storedPoints.AsSpan(0, _storedValueArraySize);
        bool looped = _looped;
        int last = stored.Length - 1;
        // A looped path's last entry is its first again.
        int distinct = looped ? last : last + 1;
        int first = 0;
        float firstD = float.PositiveInfinity;
        for (int i = 0; i < distinct; i += ScanStride)
        {
            float d = Vector3.DistanceSquared(from, stored[i]);
            if (d < firstD)
            {
                first = i;
                firstD = d;
            }
        }
        if (!float.IsFinite(firstD))
            return ResultPercentage(0f, ignoreNormalisation);

        float bestU = _normalisedPercentages![first];
        float bestD = firstD;
        if (refinments <= 0)
        {
            // Without refinement the answer is the nearest entry.
            for (int i = 0; i < distinct; i++)
            {
                float d = Vector3.DistanceSquared(from, stored[i]);
                if (d < bestD)
                {
                    bestU = _normalisedPercentages[i];
                    bestD = d;
                }
            }
            return ResultPercentage(bestU, ignoreNormalisation);
        }

        Span<int> refined = stackalloc int[8];
        int refinedCount = 0;
        // The stretches around the best first-level entry, then every stretch that could still beat the best.
        ScanStretch(from, stored, Math.Max(first - ScanStride, 0), Math.Min(first + ScanStride, last), halfSpacing, refinments, refined, ref refinedCount, ref bestU, ref bestD);
        float stretchSlack = ScanStride * halfSpacing;
        for (int start = 0; start < last; start += ScanStride)
        {
            int end = Math.Min(start + ScanStride, last);
            float near = MathF.Min(Vector3.DistanceSquared(from, stored[start]), Vector3.DistanceSquared(from, stored[end]));
            float reach = MathF.Sqrt(bestD) + stretchSlack;
            if (!(near < reach * reach))
                continue;
            if (start >= first - ScanStride && end <= first + ScanStride)
                continue;
            ScanStretch(from, stored, start, end, halfSpacing, refinments, refined, ref refinedCount, ref bestU, ref bestD);
        }
        return ResultPercentage(bestU, ignoreNormalisation);
    }

    /// <summary>Refines every local minimum of the entries start to end that could beat the best found.</summary>
    private void ScanStretch(Vector3 from, ReadOnlySpan<Vector3> stored, int start, int end, float halfSpacing, int refinments,
        Span<int> refined, ref int refinedCount, ref float bestU, ref float bestD)
    {
        bool looped = _looped;
        int last = stored.Length - 1;
        for (int i = start; i <= end; i++)
        {
            if (looped && i == last)
                break; // the first entry again
            float d = Vector3.DistanceSquared(from, stored[i]);
            float reach = MathF.Sqrt(bestD) + halfSpacing;
            if (!(d < reach * reach))
                continue;
            int before = i > 0 ? i - 1 : looped ? last - 1 : -1;
            float left = before >= 0 ? Vector3.DistanceSquared(from, stored[before]) : float.PositiveInfinity;
            float right = i < last ? Vector3.DistanceSquared(from, stored[i + 1]) : float.PositiveInfinity;
            if (!(d < left && d <= right))
                continue;
            bool done = false;
            for (int r = 0; r < refinedCount; r++)
                done |= refined[r] == i;
            if (done)
                continue;
            if (refinedCount < refined.Length)
                refined[refinedCount++] = i;
            if (d < bestD)
            {
                bestU = _normalisedPercentages![i];
                bestD = d;
            }
            RefineTableCandidate(from, stored, i, refinments, ref bestU, ref bestD);
        }
    }

    /// <summary>Refines the bracket reaching two table entries either side of entry i.</summary>
    private void RefineTableCandidate(Vector3 from, ReadOnlySpan<Vector3> stored, int i, int passes, ref float bestU, ref float bestD)
    {
        const int reach = 2;
        float[] table = _normalisedPercentages!;
        int last = stored.Length - 1;
        float lo, hi;
        int l = i - reach, r = i + reach;
        if (l >= 0 || !_looped || last < 2 * reach)
        {
            l = Math.Max(l, 0);
            lo = table[l];
        }
        else
        {
            l += last;
            lo = table[l] - 1f;
        }
        if (r <= last || !_looped || last < 2 * reach)
        {
            r = Math.Min(r, last);
            hi = table[r];
        }
        else
        {
            r -= last;
            hi = table[r] + 1f;
        }
        RefineBracket(from, lo, hi, Vector3.DistanceSquared(from, stored[l]), Vector3.DistanceSquared(from, stored[r]), passes, ref bestU, ref bestD);
    }

    private float NearestFromScan(Vector3 from, Span<float> distances, bool table, bool looped, float halfSpacing, bool ignoreNormalisation, int refinments)
    {
        int samples = distances.Length;
        int distinct = looped ? samples - 1 : samples;
        if (table)
        {
            ReadOnlySpan<Vector3> stored = _storedPoints.AsSpan(0, samples);
            for (int i = 0; i < stored.Length; i++)
                distances[i] = Vector3.DistanceSquared(from, stored[i]);
        }
        else
        {
            for (int i = 0; i < samples; i++)
                distances[i] = Vector3.DistanceSquared(from, Pos(ScanParameter(i, samples)));
        }
        int first = 0;
        float firstD = distances[0];
        for (int i = 1; i < distinct; i++)
        {
            if (distances[i] < firstD)
            {
                first = i;
                firstD = distances[i];
            }
        }

        float bestU = ScanParameter(first, samples, table);
        float bestD = distances[first];
        if (refinments > 0)
        {
            RefineCandidate(from, first, distances, samples, table, looped, refinments, ref bestU, ref bestD);
            float reach = MathF.Sqrt(bestD) + halfSpacing;
            float bound = reach * reach;
            for (int i = 0; i < distinct; i++)
            {
                float d = distances[i];
                if (!(d < bound) || i == first)
                    continue;
                float left = i > 0 ? distances[i - 1] : looped ? distances[distinct - 1] : float.PositiveInfinity;
                float right = i + 1 < samples ? distances[i + 1] : float.PositiveInfinity;
                if (!(d < left && d <= right))
                    continue;
                if (RefineCandidate(from, i, distances, samples, table, looped, refinments, ref bestU, ref bestD))
                {
                    reach = MathF.Sqrt(bestD) + halfSpacing;
                    bound = reach * reach;
                }
            }
        }
        return ResultPercentage(bestU, ignoreNormalisation);
    }

    /// <summary>
    /// The same search kept local: it starts from a known previous place and refines a window around it, clamped
    /// at the ends of an open path and wrapping on a looped one. The previous place is kept unless a place strictly
    /// nearer is found. Cheaper than <see cref="GetNearestPoint(Vector3, bool, int)"/> for a target that moves a
    /// little each frame; it cannot jump to a far stretch of the path.
    /// </summary>
    /// <param name="fromPostition">A world position.</param>
    /// <param name="prevPercentage">The previous answer, in the same percentage space.</param>
    /// <param name="prevPosition">The path position at the previous answer.</param>
    /// <param name="ignoreNormalisation">True for curve parameters, false for arc-length percentages.</param>
    /// <param name="refinments">Refinement passes; 0 returns prevPercentage.</param>
    public float GetNearestPointNear(Vector3 fromPostition, float prevPercentage, Vector3 prevPosition, bool ignoreNormalisation, int refinments)
    {
        float prev = PlatformMath.SanitisePercentage(prevPercentage);
        prev = _looped ? Wrap(PlatformMath.Modulo(prev, 1f)) : PlatformMath.Clamp01(prev);
        if (refinments <= 0 || _points.Count < 2)
            return prev;
        bool parsed = !ignoreNormalisation && _normalised && HasTables;
        float prevU = parsed ? ShareToParameter(prev) : prev;
        float lo, hi;
        if (_looped)
        {
            lo = parsed ? ShareToParameter(Wrap(PlatformMath.Modulo(prev - NearWindow, 1f))) : Wrap(PlatformMath.Modulo(prev - NearWindow, 1f));
            hi = parsed ? ShareToParameter(Wrap(PlatformMath.Modulo(prev + NearWindow, 1f))) : Wrap(PlatformMath.Modulo(prev + NearWindow, 1f));
            if (lo > prevU)
                lo -= 1f;
            if (hi < prevU)
                hi += 1f;
        }
        else
        {
            float a = PlatformMath.Clamp01(prev - NearWindow);
            float b = PlatformMath.Clamp01(prev + NearWindow);
            lo = parsed ? ShareToParameter(a) : a;
            hi = parsed ? ShareToParameter(b) : b;
        }
        float bestU = prevU;
        float bestD = Vector3.DistanceSquared(prevPosition, fromPostition);
        float loD = Vector3.DistanceSquared(fromPostition, SearchPos(Wrap(lo)));
        float hiD = Vector3.DistanceSquared(fromPostition, SearchPos(Wrap(hi)));
        bool improved = false;
        if (loD < bestD)
        {
            bestU = Wrap(lo);
            bestD = loD;
            improved = true;
        }
        if (hiD < bestD)
        {
            bestU = Wrap(hi);
            bestD = hiD;
            improved = true;
        }
        improved |= RefineBracket(fromPostition, lo, hi, loD, hiD, refinments, ref bestU, ref bestD);
        return improved ? ResultPercentage(bestU, ignoreNormalisation) : prev;
    }

    /// <summary>
    /// The position at a curve parameter for the refinement of a search: on the curves of the last rebuild (the
    /// ones the stored samples lie on) as a cubic, or through <see cref="GetPathPosition(float, bool)"/> when
    /// there is none.
    /// </summary>
    private Vector3 SearchPos(float u)
    {
        int curves = _curveCount;
        if (!HasCurves)
            return Pos(u);
        positionEvaluations++;
        float scaled = PlatformMath.Clamp01(u) * curves;
        int j = Math.Min((int)scaled, curves - 1);
        float t = scaled - j;
        ReadOnlySpan<Vector3> c = _curveCoefficients.AsSpan(4 * j, 4);
        return c[0] + t * (c[1] + t * (c[2] + t * c[3]));
    }

    /// <summary>Curve parameter of coarse-scan sample i: the table's entry, or an even share of the curves.</summary>
    private float ScanParameter(int i, int samples, bool table) =>
        table ? _normalisedPercentages![i] : ScanParameter(i, samples);

    private static float ScanParameter(int i, int samples) => i / (float)(samples - 1);

    /// <summary>Curve parameter into [0, 1) on a looped path (a bracket may reach past the seam).</summary>
    private float Wrap(float u)
    {
        if (!_looped)
            return PlatformMath.Clamp01(u);
        if (u < 0f)
            u += 1f;
        else if (u >= 1f)
            u -= 1f;
        return u >= 1f || u < 0f ? 0f : u;
    }

    /// <summary>The found curve parameter in the space of the query's percentages.</summary>
    private float ResultPercentage(float u, bool ignoreNormalisation)
    {
        u = Wrap(u);
        if (ignoreNormalisation || !_normalised || !HasTables)
            return u;
        return u <= 0f ? 0f : u >= 1f ? 1f : ParameterToShare(u);
    }

    /// <summary>
    /// Refines the bracket reaching two coarse samples either side of sample i (so a minimum that sits in the
    /// interval next to the local minimum of the samples is inside it too); true when it found a nearer place.
    /// </summary>
    private bool RefineCandidate(Vector3 from, int i, Span<float> distances, int samples, bool table, bool looped, int passes, ref float bestU, ref float bestD)
    {
        const int reach = 2;
        int last = samples - 1;
        float lo, hi, loD, hiD;
        int l = i - reach;
        if (l >= 0 || !looped || last < 2 * reach)
        {
            l = Math.Max(l, 0);
            lo = ScanParameter(l, samples, table);
            loD = distances[l];
        }
        else
        {
            // Before the seam: the samples at the end of the loop, one turn back.
            l += last;
            lo = ScanParameter(l, samples, table) - 1f;
            loD = distances[l];
        }
        int r = i + reach;
        if (r <= last || !looped || last < 2 * reach)
        {
            r = Math.Min(r, last);
            hi = ScanParameter(r, samples, table);
            hiD = distances[r];
        }
        else
        {
            r -= last;
            hi = ScanParameter(r, samples, table) + 1f;
            hiD = distances[r];
        }
        return RefineBracket(from, lo, hi, loD, hiD, passes, ref bestU, ref bestD);
    }

    /// <summary>
    /// Grid passes over [lo, hi] (curve parameters, unwrapped on looped paths): each pass evaluates the inner
    /// grid points and narrows the bracket to the best one's neighbours; a parabola through the last three
    /// points gives a final step. Updates best when a strictly nearer place is found.
    /// </summary>
    private bool RefineBracket(Vector3 from, float lo, float hi, float loD, float hiD, int passes, ref float bestU, ref float bestD)
    {
        bool improved = false;
        Span<float> grid = stackalloc float[RefineIntervals + 1];
        float x = lo, xD = loD, left = lo, leftD = loD, right = hi, rightD = hiD, spacing = 0f;
        for (int pass = 0; pass < passes; pass++)
        {
            spacing = (hi - lo) / RefineIntervals;
            if (!(spacing > 0f) || !(lo + spacing > lo))
                break;
            grid[0] = loD;
            grid[RefineIntervals] = hiD;
            for (int g = 1; g < RefineIntervals; g++)
                grid[g] = Vector3.DistanceSquared(from, SearchPos(Wrap(lo + g * spacing)));
            int k = 0;
            for (int g = 1; g <= RefineIntervals; g++)
            {
                if (grid[g] < grid[k])
                    k = g;
            }
            x = lo + k * spacing;
            xD = grid[k];
            int l = Math.Max(k - 1, 0), r = Math.Min(k + 1, RefineIntervals);
            left = lo + l * spacing;
            leftD = grid[l];
            right = lo + r * spacing;
            rightD = grid[r];
            lo = left;
            loD = leftD;
            hi = right;
            hiD = rightD;
            if (xD < bestD)
            {
                bestU = Wrap(x);
                bestD = xD;
                improved = true;
            }
        }
        // A parabola through the best grid point and its neighbours.
        if (spacing > 0f && left < x && x < right)
        {
            float curvature = leftD - 2f * xD + rightD;
            if (curvature > 0f)
            {
                float vertex = x + 0.5f * spacing * (leftD - rightD) / curvature;
                if (vertex > left && vertex < right)
                {
                    float d = Vector3.DistanceSquared(from, SearchPos(Wrap(vertex)));
                    if (d < bestD)
                    {
                        bestU = Wrap(vertex);
                        bestD = d;
                        improved = true;
                    }
                }
            }
        }
        return improved;
    }
}
