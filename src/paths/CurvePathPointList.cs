namespace Palabras.Paths;

/// <summary>
/// An ordered list of <see cref="CurvePathPoint"/>s attached to one <see cref="CurvePath"/>. The list
/// keeps its points sorted by percent and refreshes them whenever the path is recalculated.
/// </summary>
public class CurvePathPointList
{
    private List<CurvePathPoint> _points = new();
    private List<CurvePathPoint> _sortScratch = new();
    private readonly List<string> _nameCache = new();
    private string _nameCacheType = "";

    /// <summary>The owning path; unset until <see cref="Init"/>.</summary>
    protected CurvePath? lumaroPath;

    /// <summary>Text used in the points' names.</summary>
    protected string pointTypeName = "point";

    /// <summary>Whether the list is bound to its path.</summary>
    protected bool initialised;

    /// <summary>Binds the list to a path and subscribes its five handlers; nothing happens when already initialised.</summary>
    public virtual void Init(CurvePath _lumaroPath)
    {
        ArgumentNullException.ThrowIfNull(_lumaroPath);
        if (initialised)
            return;
        CheckListIsNull();
        lumaroPath = _lumaroPath;
        lumaroPath.CleanUpListsEvent += CleanUp;
        lumaroPath.RecalculateCurvesEvent += RecalculatePoints;
        lumaroPath.PathPointRemovedEvent += PathPointRemovedEvent;
        lumaroPath.CheckStartPointCullEvent += CheckPointCullEventFromStart;
        lumaroPath.CheckEndPointCullEvent += CheckPointCullEventFromEnd;
        initialised = true;
    }

    /// <summary>Unsubscribes the five handlers and clears <see cref="initialised"/>.</summary>
    public virtual void CleanUp()
    {
        if (lumaroPath != null)
        {
            lumaroPath.CleanUpListsEvent -= CleanUp;
            lumaroPath.RecalculateCurvesEvent -= RecalculatePoints;
            lumaroPath.PathPointRemovedEvent -= PathPointRemovedEvent;
            lumaroPath.CheckStartPointCullEvent -= CheckPointCullEventFromStart;
            lumaroPath.CheckEndPointCullEvent -= CheckPointCullEventFromEnd;
        }
        initialised = false;
    }

    private bool PathLooped => lumaroPath != null && lumaroPath.loop;

    /// <summary>
    /// The point at an index. On a looped path an index past the end wraps. A negative index logs
    /// "Index can't be minus", an index past the end "Index out of range" (both errors), and the read then
    /// fails with an <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public CurvePathPoint this[int index]
    {
        get
        {
            int count = _points.Count;
            if (PathLooped && index > count - 1 && count > 0)
                index %= count;
            if (index < 0)
                PathLog.LogError(PathMessages.IndexMinus);
            else if (index >= count)
                PathLog.LogError(PathMessages.IndexOutOfRange);
            if (index < 0 || index >= count)
                throw new ArgumentOutOfRangeException(nameof(index), index, PathMessages.IndexOutOfRange);
            return _points[index];
        }
    }

    /// <summary>0 for an empty list, otherwise the count plus 1 when the path is looped.</summary>
    public int numberOfPoints
    {
        get
        {
            if (_points.Count == 0)
                return 0;
            return _points.Count + (PathLooped ? 1 : 0);
        }
    }

    /// <summary>The count of points.</summary>
    public int realNumberOfPoints => _points.Count;

    /// <summary>Position of the point in the list, −1 when absent.</summary>
    public int IndexOf(CurvePathPoint point) => _points.IndexOf(point);

    /// <summary>
    /// Adds a point that follows a control point (mode <see cref="PositionModes.FixedToPoint"/>) and refreshes the
    /// list; removing that control point from the path later removes the point.
    /// </summary>
    /// <param name="newPoint">The point to add.</param>
    /// <param name="atPoint">The control point it sits on.</param>
    public void AddPoint(CurvePathPoint newPoint, CurvePathControlPoint atPoint)
    {
        ArgumentNullException.ThrowIfNull(newPoint);
        newPoint.positionModes = PositionModes.FixedToPoint;
        newPoint.point = atPoint;
        _points.Add(newPoint);
        RecalculatePoints();
    }

    /// <summary>
    /// Adds a point a fraction of the way between two control points (mode <see cref="PositionModes.Free"/>) and
    /// refreshes the list; it is re-anchored when either control point is removed or one is added between them.
    /// </summary>
    /// <param name="newPoint">The point to add.</param>
    /// <param name="curvePointA">The control point at fraction 0.</param>
    /// <param name="curvePointB">The control point at fraction 1.</param>
    /// <param name="curvePercetage">The fraction of the way, 0 to 1.</param>
    public void AddPoint(CurvePathPoint newPoint, CurvePathControlPoint curvePointA, CurvePathControlPoint curvePointB, float curvePercetage)
    {
        ArgumentNullException.ThrowIfNull(newPoint);
        newPoint.positionModes = PositionModes.Free;
        newPoint.cpointA = curvePointA;
        newPoint.cpointB = curvePointB;
        newPoint.curvePercentage = curvePercetage;
        _points.Add(newPoint);
        RecalculatePoints();
    }

    /// <summary>
    /// Adds a point at a fixed curve parameter (mode <see cref="PositionModes.FixedToPercent"/>) and refreshes the
    /// list; it stays at that parameter through every edit of the path and is never culled.
    /// </summary>
    /// <param name="newPoint">The point to add.</param>
    /// <param name="fixPercent">The curve parameter, 0 to 1.</param>
    public void AddPoint(CurvePathPoint newPoint, float fixPercent)
    {
        ArgumentNullException.ThrowIfNull(newPoint);
        newPoint.positionModes = PositionModes.FixedToPercent;
        newPoint.percent = fixPercent;
        _points.Add(newPoint);
        RecalculatePoints();
    }

    /// <summary>Removes a point from the list (nothing when it is not in it) and refreshes the list.</summary>
    /// <param name="newPoint">The point to remove.</param>
    public void RemovePoint(CurvePathPoint newPoint)
    {
        _points.Remove(newPoint);
        RecalculatePoints();
    }

    /// <summary>Empties the list; nothing is refreshed.</summary>
    public void Clear() => _points.Clear();

    /// <summary>
    /// The point at an index as interpolation reads it: wrapped on a looped path, clamped on an open one, and
    /// reaching into the next path's orientation list when the path runs on into it. Null for an empty list.
    /// </summary>
    /// <param name="index">An index, possibly past either end.</param>
    public CurvePathPoint? GetPoint(int index)
    {
        int count = _points.Count;
        if (count == 0)
            return null;
        CurvePath? path = lumaroPath;
        bool looped = PathLooped;
        CurvePathPointList? next = null;
        if (path != null && path.nextPath != null && path.interpolateNextPath && pointTypeName == CurvePathOrientationList.OrientationTypeName)
            next = path.nextPath.orientationList;

        // A next path whose orientation list is missing or empty cannot take the read: it stays on this list.
        if (next == null || next.realNumberOfPoints == 0)
        {
            if (looped)
            {
                if (index >= count)
                    index -= count;
                if (index < 0)
                    index += count;
                return this[index];
            }
            return _points[PlatformMath.Clamp(index, 0, count - 1)];
        }

        int nextCount = next.realNumberOfPoints;
        if (!looped)
        {
            if (index >= 0 && index <= count - 1)
                return this[index];
            if (index < 0)
                return this[0];
            return next[PlatformMath.Clamp(index - count, 0, nextCount - 1)];
        }

        if (index == count)
            return this[0];
        if (index < count)
            return this[index < 0 ? index + count : index];
        return next[PlatformMath.Clamp(index, 0, nextCount - 1)];
    }

    /// <summary>The first point in mode FixedToPoint anchored at atPoint; null when none.</summary>
    public CurvePathPoint? GetPoint(CurvePathControlPoint atPoint)
    {
        foreach (CurvePathPoint p in _points)
        {
            if (p.positionModes == PositionModes.FixedToPoint && ReferenceEquals(p.point, atPoint))
                return p;
        }
        return null;
    }

    /// <summary>Index of the point after percent.</summary>
    protected int GetNextPointIndex(float percent)
    {
        int count = _points.Count;
        if (count == 0)
            PathLog.LogError(PathMessages.NoPointsToDrawFrom);
        if (percent == 0f)
            return 1;
        if (percent == 1f)
            return count - 1;
        if (count < 2)
            return 0;
        for (int i = 1; i < count; i++)
        {
            if (_points[i].percent > percent)
                return i;
        }
        return count - 1;
    }

    /// <summary>Index of the point at or before percent.</summary>
    protected int GetLastPointIndex(float percent)
    {
        int count = _points.Count;
        if (count == 0)
            PathLog.LogError(PathMessages.NoPointsToDrawFrom);
        if (percent == 0f)
            return 0;
        if (percent == 1f)
        {
            bool wraps = lumaroPath != null && (lumaroPath.loop || lumaroPath.shouldInterpolateNextPath);
            return wraps ? count - 1 : count - 2;
        }
        if (count < 2)
            return 0;
        int n = 0;
        while (n + 1 < count && !(_points[n + 1].percent > percent))
            n++;
        return n;
    }

    /// <summary>The first point whose percent equals exactly that of another point; null when none.</summary>
    public CurvePathPoint? DuplicatePointCheck()
    {
        foreach (CurvePathPoint a in _points)
        {
            foreach (CurvePathPoint b in _points)
            {
                if (!ReferenceEquals(a, b) && a.percent == b.percent)
                    return a;
            }
        }
        return null;
    }

    /// <summary>Every reference to <paramref name="from"/> in point, cpointA or cpointB becomes <paramref name="to"/>.</summary>
    public void ReassignCP(CurvePathControlPoint from, CurvePathControlPoint to)
    {
        foreach (CurvePathPoint p in _points)
        {
            if (ReferenceEquals(p.point, from))
                p.point = to;
            if (ReferenceEquals(p.cpointA, from))
                p.cpointA = to;
            if (ReferenceEquals(p.cpointB, from))
                p.cpointB = to;
        }
    }

    /// <summary>The refresh: ordering, names, indexes, percentages and positions.</summary>
    protected virtual void RecalculatePoints()
    {
        if (lumaroPath == null)
        {
            PathLog.LogError(PathMessages.ListNotInitialised);
            return;
        }
        if (_points.Count == 0)
            return;

        // Stable insertion by percent into a reused scratch list (no allocation in steady state).
        List<CurvePathPoint> ordered = _sortScratch;
        ordered.Clear();
        for (int i = 0; i < _points.Count; i++)
        {
            CurvePathPoint candidate = _points[i];
            if (candidate == null)
                continue;
            if (ordered.Count == 0)
            {
                ordered.Add(candidate);
                continue;
            }
            float key = candidate.percent;
            int at = ordered.Count;
            for (int j = 0; j < ordered.Count; j++)
            {
                if (ordered[j].percent > key)
                {
                    at = j;
                    break;
                }
            }
            ordered.Insert(at, candidate);
        }
        _sortScratch = _points;
        _sortScratch.Clear();
        _points = ordered;

        CurvePath path = lumaroPath;
        bool update = path.realNumberOfPoints >= 2;
        for (int i = 0; i < _points.Count; i++)
        {
            CurvePathPoint p = _points[i];
            string name = PointName(i);
            p.givenName = name;
            p.fullName = name;
            p.index = i;
            if (!update)
                continue;
            switch (p.positionModes)
            {
                case PositionModes.FixedToPercent:
                    p.worldPosition = path.GetPathPosition(p.rawPercent, true);
                    p.animationPercentage = path.normalised ? path.CalculateNormalisedPercentage(p.percent) : p.percent;
                    break;
                case PositionModes.FixedToPoint:
                    UpdateFixedToPoint(p, path);
                    break;
                case PositionModes.Free:
                    if (ReferenceEquals(p.cpointA, p.cpointB))
                    {
                        // Both unset: the conversion leaves point unset, so the
                        // FixedToPoint rule anchors it at the control point nearest to its stored percent.
                        p.point = p.cpointA;
                        p.positionModes = PositionModes.FixedToPoint;
                        p.cpointA = null;
                        p.cpointB = null;
                        UpdateFixedToPoint(p, path);
                        break;
                    }
                    p.percent = path.GetPathPercentage(p.cpointA!, p.cpointB!, p.curvePercentage);
                    p.animationPercentage = path.normalised ? path.CalculateNormalisedPercentage(p.percent) : p.percent;
                    p.worldPosition = path.GetPathPosition(p.percent, true);
                    break;
            }
        }
    }

    /// <summary>pointTypeName, " Point ", the index in decimal; cached so a refresh allocates no text.</summary>
    private string PointName(int i)
    {
        if (!string.Equals(_nameCacheType, pointTypeName, StringComparison.Ordinal))
        {
            _nameCache.Clear();
            _nameCacheType = pointTypeName;
        }
        while (_nameCache.Count <= i)
            _nameCache.Add(pointTypeName + " Point " + _nameCache.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return _nameCache[i];
    }

    private static void UpdateFixedToPoint(CurvePathPoint p, CurvePath path)
    {
        p.point ??= path[path.GetNearestPointIndex(p.rawPercent)];
        CurvePathControlPoint anchor = p.point;
        p.percent = anchor.percentage;
        p.animationPercentage = path.normalised ? anchor.normalisedPercentage : anchor.percentage;
        p.worldPosition = anchor.worldPosition;
    }

    /// <summary>Re-anchors free points to a newly added control point.</summary>
    public void PathPointAddedEvent(CurvePathControlPoint addedPoint)
    {
        ArgumentNullException.ThrowIfNull(addedPoint);
        if (lumaroPath == null)
            return;
        float p = addedPoint.percentage;
        foreach (CurvePathPoint point in _points)
        {
            if (point.positionModes != PositionModes.Free || point.cpointA == null || point.cpointB == null)
                continue;
            if (point.cpointA.percentage < p && p < point.cpointB.percentage)
            {
                if (p < point.percent)
                    point.cpointA = addedPoint;
                else
                    point.cpointB = addedPoint;
                lumaroPath.GetCurvePercentage(point);
            }
        }
    }

    /// <summary>
    /// Handler of the path's <see cref="CurvePath.PathPointRemovedEvent"/>, raised before the control point leaves
    /// the path: free points tied to it move to its neighbours, points fixed to it are removed; then the list is
    /// refreshed.
    /// </summary>
    /// <param name="removedPathPoint">The control point being removed.</param>
    public void PathPointRemovedEvent(CurvePathControlPoint removedPathPoint)
    {
        if (lumaroPath == null || removedPathPoint == null)
            return;
        CurvePath path = lumaroPath;
        for (int i = 0; i < _points.Count; i++)
        {
            CurvePathPoint point = _points[i];
            switch (point.positionModes)
            {
                case PositionModes.Free:
                    if (ReferenceEquals(point.cpointA, removedPathPoint))
                    {
                        point.cpointA = path[path.GetPointIndex(removedPathPoint.index - 1)];
                        path.GetCurvePercentage(point);
                    }
                    if (ReferenceEquals(point.cpointB, removedPathPoint))
                    {
                        point.cpointB = path[path.GetPointIndex(removedPathPoint.index + 1)];
                        path.GetCurvePercentage(point);
                    }
                    break;
                case PositionModes.FixedToPoint:
                    if (ReferenceEquals(point.point, removedPathPoint))
                    {
                        _points.RemoveAt(i);
                        i--;
                    }
                    break;
            }
        }
        RecalculatePoints();
    }

    /// <summary>Removes every point not FixedToPercent whose percent is strictly below percent, then refreshes.</summary>
    public void CheckPointCullEventFromStart(float percent)
    {
        _points.RemoveAll(p => p.positionModes != PositionModes.FixedToPercent && p.percent < percent);
        RecalculatePoints();
    }

    /// <summary>Removes every point not FixedToPercent whose percent is strictly above percent, then refreshes.</summary>
    public void CheckPointCullEventFromEnd(float percent)
    {
        _points.RemoveAll(p => p.positionModes != PositionModes.FixedToPercent && p.percent > percent);
        RecalculatePoints();
    }

    /// <summary>Creates an empty list when the point list is missing.</summary>
    protected void CheckListIsNull() => _points ??= new List<CurvePathPoint>();
}
