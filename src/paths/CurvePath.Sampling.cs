using System.Numerics;

namespace Palabras.Paths;

/// <summary>Sample tables, percentage conversions and position, direction and rotation queries.</summary>
public partial class CurvePath
{
    /// <summary>Rebuilds the sample tables and raises <see cref="RecalculateCurvesEvent"/>.</summary>
    public void RecalculateStoredValues()
    {
        if (!_normalised)
        {
            _storedTotalArcLength = 0f;
            _storedArcLengths = Array.Empty<float>();
            _storedArcLengthsFull = Array.Empty<float>();
            _storedPoints = Array.Empty<Vector3>();
            _normalisedPercentages = Array.Empty<float>();
            _storedPathDirections = Array.Empty<Vector3>();
            _storedValueArraySize = 0;
            return;
        }

        if (autoSetStoedPointRes && _storedTotalArcLength > 0f)
            _storedPointResolution = _storedTotalArcLength / 1000f;

        int count = _points.Count;
        int n = numberOfCurves;
        for (int i = 0; i < count; i++)
        {
            CurvePathControlPoint point = _points[i];
            // A lone control point sits at 0 (i / n would be 0 / 0).
            point.percentage = n > 0 ? i / (float)n : 0f;
            point.normalisedPercentage = CalculateNormalisedPercentage(point.percentage);
            string name = ControlPointName(i);
            point.givenName = name;
            point.fullName = name;
            point.index = i;
        }

        if (count < 2)
            return;

        float chord = 0f;
        for (int j = 0; j < n; j++)
        {
            if (Resolve(GetPointIndex(j), out CurvePathControlPoint? a, out _) &&
                Resolve(GetPointIndex(j + 1), out CurvePathControlPoint? b, out _))
            {
                chord += PlatformMath.Distance(a!.worldPosition, b!.worldPosition);
            }
        }
        _storedTotalArcLength = chord;
        if (!(chord >= float.Epsilon) || !float.IsFinite(chord))
        {
            // Zero length (all control points coincide) or a length that is not a number: keep the tables.
            _storedTotalArcLength = 0f;
            return;
        }

        int size = Math.Max(PlatformMath.RoundToInt(chord / _storedPointResolution), 1);
        size = Math.Min(size, MaxStoredValueArraySize);
        _storedValueArraySize = size;
        float step = chord / (size - 1);
        float dt = 1f / (10f * size);
        float w = _directionWidth;
        bool looped = _looped;

        List<float> normalised = _scratchNormalised;
        List<Vector3> points = _scratchPoints;
        List<Vector3> directions = _scratchDirections;
        List<float> arcLengths = _scratchArcLengths;
        List<float> arcLengthsFull = _scratchArcLengthsFull;
        normalised.Clear();
        points.Clear();
        directions.Clear();
        arcLengths.Clear();
        arcLengthsFull.Clear();

        Vector3 start = Pos(0f);
        points.Add(start);
        float lo, hi;
        if (looped)
        {
            lo = PlatformMath.Modulo(1f - w, 1f);
            hi = PlatformMath.Modulo(w, 1f);
        }
        else
        {
            lo = 0f;
            hi = PlatformMath.Clamp(w, 0f, 1f);
        }
        directions.Add(PlatformMath.Normalized(Pos(hi) - Pos(lo)));
        normalised.Add(0f);

        float t = 0f;
        float target = step;
        float acc = 0f;
        float sum = 0f;
        Vector3 prev = start;
        while (t < 1f)
        {
            Vector3 pos = Pos(t);
            float d = PlatformMath.Distance(prev, pos);
            if (acc + d >= target)
            {
                normalised.Add(PlatformMath.Lerp(t, t + dt, PlatformMath.Clamp01((target - acc) / d)));
                points.Add(pos);
                WindowAround(t, w, looped, out lo, out hi);
                directions.Add(PlatformMath.Normalized(Pos(hi) - Pos(lo)));
                arcLengths.Add(acc);
                arcLengthsFull.Add(sum);
                acc = target;
                target += step;
            }
            sum += d;
            acc += d;
            prev = pos;
            t += dt;
        }

        normalised.Add(1f);
        points.Add(Pos(1f));
        WindowAround(t, w, looped, out lo, out hi);
        hi = looped ? PlatformMath.Modulo(t + w, 1f) : 1f;
        directions.Add(PlatformMath.Normalized(Pos(hi) - Pos(lo)));

        _normalisedPercentages = normalised.ToArray();
        _storedPoints = points.ToArray();
        _storedPathDirections = directions.ToArray();
        _storedArcLengths = arcLengths.ToArray();
        _storedArcLengthsFull = arcLengthsFull.ToArray();
        _storedValueArraySize = _normalisedPercentages.Length;
        _storedTotalArcLength = sum;
        RecalculateCurvesEvent?.Invoke();
    }

    private Vector3 Pos(float x) => GetPathPosition(x, true);

    private static void WindowAround(float t, float w, bool looped, out float lo, out float hi)
    {
        lo = t - w;
        hi = t + w;
        if (looped)
        {
            lo = PlatformMath.Modulo(lo + 1f, 1f);
            hi = PlatformMath.Modulo(hi, 1f);
        }
        else
        {
            lo = PlatformMath.Clamp(lo, 0f, 1f);
            hi = PlatformMath.Clamp(hi, 0f, 1f);
        }
    }

    /// <summary>Whether the sample tables hold a usable rebuild (at least the start and end entries).</summary>
    private bool HasTables =>
        _normalisedPercentages != null && _normalisedPercentages.Length >= 2 &&
        _storedValueArraySize == _normalisedPercentages.Length;

    /// <summary>
    /// Arc-length percentage to curve parameter. Without usable tables (never rebuilt while
    /// normalised) the clamped or wrapped percentage is returned, as on a path that is not normalised.
    /// </summary>
    private float ParsePercentage(float percentage)
    {
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (percentage == 0f)
            return 0f;
        if (percentage == 1f)
            return 1f;
        float r = _looped ? PlatformMath.Modulo(percentage, 1f) : PlatformMath.Clamp(percentage, 0f, 1f);
        if (!_normalised || !HasTables)
            return r;
        float[] table = _normalisedPercentages!;
        int a = _storedValueArraySize - 1;
        int b = PlatformMath.Clamp(PlatformMath.FloorToInt(r * a), 0, a);
        int c = PlatformMath.Clamp(b + 1, 0, a);
        if (table[b] == table[c])
            return table[b];
        float inverse = 1f / a;
        float bShare = b * inverse;
        float cShare = c * inverse;
        return PlatformMath.Lerp(table[b], table[c], (r - bShare) / (cShare - bShare));
    }

    /// <summary>
    /// Curve parameter to arc-length percentage. The upper neighbour past the last entry
    /// of the full arc-length table is the stored total length; with no recorded sample the percentage is returned.
    /// </summary>
    public float CalculateNormalisedPercentage(float percentage)
    {
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (_points.Count < 2)
            return percentage;
        if (percentage <= 0f)
            return 0f;
        if (percentage >= 1f)
            return 1f;
        if (_storedTotalArcLength == 0f)
            return percentage;
        float[]? full = _storedArcLengthsFull;
        if (full == null || full.Length == 0)
            return percentage;

        float target = _storedTotalArcLength * percentage;
        int size = _storedValueArraySize;
        int m = Math.Min(size - 2, full.Length);
        int j = 0;
        if (m >= 1)
        {
            int lo = 0;
            int hi = m;
            int mid;
            while (true)
            {
                mid = lo + (hi - lo) / 2;
                if (full[mid] < target)
                {
                    lo = mid + 1;
                    if (lo >= hi)
                        break;
                }
                else
                {
                    if (mid <= lo)
                        break;
                    hi = mid;
                }
            }
            j = mid;
        }
        if (j > 0 && full[j] > target)
            j--;
        float lower = full[j];
        if (lower == target)
            return j / (float)(size - 1);
        float upper = j + 1 < full.Length ? full[j + 1] : _storedTotalArcLength;
        float span = upper - lower;
        float fraction = span > 0f ? (target - lower) / span : 0f;
        return (fraction + j) / size;
    }

    /// <summary>
    /// Arc-length position of a curve parameter read back from the percentage table.
    /// Without tables the percentage clamped to [0, 1] is returned.
    /// </summary>
    public float DeNormalisePercentage(float normalisedPercent)
    {
        normalisedPercent = PlatformMath.SanitisePercentage(normalisedPercent);
        float[]? table = _normalisedPercentages;
        if (table == null || table.Length == 0)
            return PlatformMath.Clamp01(normalisedPercent);
        int length = table.Length;
        for (int i = 0; i < length; i++)
        {
            if (table[i] > normalisedPercent)
            {
                if (i == 0)
                    return 0f;
                return PlatformMath.Lerp((i - 1) / (float)length, i / (float)length,
                    (normalisedPercent - table[i - 1]) / (table[i] - table[i - 1]));
            }
        }
        return 1f;
    }

    /// <summary>Nearest table index to the percentage; −1 when there are no tables.</summary>
    public int StoredValueIndex(float percentage)
    {
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (_storedValueArraySize <= 0)
            return -1;
        return PlatformMath.Clamp(PlatformMath.RoundToInt((_storedValueArraySize - 1) * percentage), 0, _storedValueArraySize - 1);
    }

    /// <summary>Index into the sample tables at an arc-length percentage; −1 when there are no tables.</summary>
    public int GetStoredPoint(float percentage)
    {
        if (_storedValueArraySize <= 0)
            return -1;
        return PlatformMath.Clamp(PlatformMath.FloorToInt(ParsePercentage(percentage) * _storedValueArraySize), 0, _storedValueArraySize - 1);
    }

    /// <summary>The running length of the sampler at a recorded sample; 0.01 without recorded samples.</summary>
    public float StoredArcLength(int curve)
    {
        float[]? table = _storedArcLengths;
        if (table == null || table.Length == 0)
            return 0.01f;
        int n = numberOfCurves;
        int index;
        if (_looped)
            index = n - 1 != 0 ? curve % (n - 1) : 0;
        else
            index = PlatformMath.Clamp(curve, 0, n - 1);
        return table[PlatformMath.Clamp(index, 0, table.Length - 1)];
    }

    /// <summary>The control point index of the curve an arc-length percentage lies on.</summary>
    public int GetPointNumber(float percentage)
    {
        int n = numberOfCurves;
        return PlatformMath.Clamp(PlatformMath.FloorToInt(ParsePercentage(percentage) / (1f / n)), 0, _points.Count - 1);
    }

    /// <summary>floor(p·n), p parsed when isNormalised.</summary>
    public int GetLastPointIndex(float percentage, bool isNormalised)
    {
        float p = isNormalised ? ParsePercentage(percentage) : PlatformMath.SanitisePercentage(percentage);
        return PlatformMath.FloorToInt(p * numberOfCurves);
    }

    /// <summary>ceil(p·n), p parsed when isNormalised.</summary>
    public int GetNextPointIndex(float percentage, bool isNormalised)
    {
        float p = isNormalised ? ParsePercentage(percentage) : PlatformMath.SanitisePercentage(percentage);
        return PlatformMath.CeilToInt(p * numberOfCurves);
    }

    /// <summary>Place of a percentage between two control points' path percentages, 0 to 1.</summary>
    public float GetCurvePercentage(CurvePathControlPoint? pointA, CurvePathControlPoint? pointB, float percentage)
    {
        float a = GetPathPercentage(pointA);
        float b = GetPathPercentage(pointB);
        if (a == b)
            return a;
        float min = MathF.Min(a, b);
        float max = MathF.Max(a, b);
        return PlatformMath.Clamp01((percentage - min) / (max - min));
    }

    /// <summary>Place of a percentage between two path points' percents, 0 to 1.</summary>
    public float GetCurvePercentage(CurvePathPoint pointA, CurvePathPoint pointB, float percentage)
    {
        ArgumentNullException.ThrowIfNull(pointA);
        ArgumentNullException.ThrowIfNull(pointB);
        float a = pointA.percent;
        float b = pointB.percent;
        float min = MathF.Min(a, b);
        float max = MathF.Max(a, b);
        return PlatformMath.Clamp01((percentage - min) / (max - min));
    }

    /// <summary>Writes and returns a path point's curvePercentage from its cpointA, cpointB and percent.</summary>
    public float GetCurvePercentage(CurvePathPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        float a = GetPathPercentage(point.cpointA);
        float b = GetPathPercentage(point.cpointB);
        float min = MathF.Min(a, b);
        float max = MathF.Max(a, b);
        point.curvePercentage = PlatformMath.Clamp01((point.percent - min) / (max - min));
        return point.curvePercentage;
    }

    /// <summary>The position at an arc-length percentage.</summary>
    public Vector3 GetPathPosition(float percentage) => GetPathPosition(percentage, false);

    /// <summary>The position at a percentage, a curve parameter when ignoreNormalisation is true.</summary>
    public Vector3 GetPathPosition(float percentage, bool ignoreNormalisation)
    {
        positionEvaluations++;
        int count = _points.Count;
        if (count < 2)
        {
            PathLog.LogError(PathMessages.NotEnoughPoints);
            return count == 1 ? _points[0].worldPosition : Vector3.Zero;
        }
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (!ignoreNormalisation)
            percentage = ParsePercentage(percentage);
        int n = numberOfCurves;
        float share = 1f / n;
        int i = PlatformMath.FloorToInt(percentage / share);
        float t = PlatformMath.Clamp01((percentage - share * i) * n);
        if (!Resolve(GetPointIndex(i), out CurvePathControlPoint? a, out _) ||
            !Resolve(GetPointIndex(i + 1), out CurvePathControlPoint? b, out _))
        {
            return Vector3.Zero;
        }
        Vector3 pa = a!.worldPosition;
        Vector3 pb = b!.worldPosition;
        switch (_interpolation)
        {
            case Interpolation.Linear:
                return PlatformMath.Lerp(pa, pb, t);
            case Interpolation.SmoothStep:
                return PlatformMath.Lerp(pa, pb, t * t * (3f - 2f * t));
            case Interpolation.CatmullRom:
            case Interpolation.Hermite:
                if (!Resolve(GetPointIndex(i - 1), out CurvePathControlPoint? before, out _) ||
                    !Resolve(GetPointIndex(i + 2), out CurvePathControlPoint? after, out _))
                {
                    return Vector3.Zero;
                }
                return _interpolation == Interpolation.CatmullRom
                    ? CustomPointMath.CalculateCatmullRom(before!.worldPosition, pa, pb, after!.worldPosition, t)
                    : CustomPointMath.CalculateHermite(before!.worldPosition, pa, pb, after!.worldPosition, t, hermiteTension, hermiteBias);
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>The unit travel direction from the direction table.</summary>
    public Vector3 GetPathDirection(float percentage) => GetPathDirection(percentage, false);

    /// <summary>
    /// The unit travel direction; the percentage indexes the direction table directly (the flag has no effect).
    /// Without tables the forward axis (0, 0, 1) is returned.
    /// </summary>
    public Vector3 GetPathDirection(float percentage, bool normalisePercent)
    {
        _ = normalisePercent;
        percentage = PlatformMath.SanitisePercentage(percentage);
        Vector3[]? table = _storedPathDirections;
        int size = _storedValueArraySize;
        if (table == null || size <= 0 || size > table.Length)
            return PlatformMath.Forward;
        int a = size - 1;
        float scaled = a * percentage;
        int i = PlatformMath.Clamp(PlatformMath.FloorToInt(scaled), 0, a);
        int j = PlatformMath.Clamp(PlatformMath.CeilToInt(scaled), 0, a);
        if (i == j)
            return table[i];
        float iShare = i / (float)a;
        float jShare = j / (float)a;
        return PlatformMath.Lerp(table[i], table[j], (percentage - iShare) / (jShare - iShare));
    }

    /// <summary>The rotation from the orientation list; the identity before <see cref="Init"/>.</summary>
    public Quaternion GetPathRotation(float percentage, bool ignoreNormalisation)
    {
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (!ignoreNormalisation)
            percentage = ParsePercentage(percentage);
        return _orientationList != null ? _orientationList.GetOrientation(percentage) : Quaternion.Identity;
    }
}
