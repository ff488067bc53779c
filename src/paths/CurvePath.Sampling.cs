using System.Numerics;

namespace Palabras.Paths;

/// <summary>Sample tables, percentage conversions and position, direction and rotation queries.</summary>
public partial class CurvePath
{
    /// <summary>Whether the curves the tables were built from are kept (the refinement of the conversions).</summary>
    private bool HasCurves =>
        _curveCount > 0 && _curveLength > 0.0 && _curvePieceLengths.Length > _curveCount * PiecesPerCurve &&
        _curveCoefficients.Length >= 4 * _curveCount && _curveRoughPieces.Length >= _curveCount * PiecesPerCurve;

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
        return ShareToParameter(r);
    }

    /// <summary>
    /// Arc-length share in [0, 1] to curve parameter: the table entry pair around it, with the joints that fall
    /// between the two entries as extra knots (a curve's speed changes at its joints, not inside a table step).
    /// </summary>
    private float ShareToParameter(float r)
    {
        float[] table = _normalisedPercentages!;
        int a = _storedValueArraySize - 1;
        int b = PlatformMath.Clamp(PlatformMath.FloorToInt(r * a), 0, a);
        int c = PlatformMath.Clamp(b + 1, 0, a);
        if (table[b] == table[c])
            return table[b];
        float inverse = 1f / a;
        float lowS = b * inverse, highS = c * inverse;
        float lowU = table[b], highU = table[c];
        NarrowToJoint(r, byShare: true, ref lowU, ref highU, ref lowS, ref highS);
        float guess = highS > lowS ? PlatformMath.Lerp(lowU, highU, (r - lowS) / (highS - lowS)) : lowU;
        return HasCurves ? RefineShare(r, guess) : guess;
    }

    /// <summary>
    /// Narrows a table step to the curve joint inside it nearest the target, where the
    /// interpolation may bend: the target is a share when <paramref name="byShare"/>, else a parameter.
    /// </summary>
    private void NarrowToJoint(float target, bool byShare, ref float lowU, ref float highU, ref float lowS, ref float highS)
    {
        float[]? shares = _curveArcShares;
        int m = shares == null ? 0 : shares.Length - 1;
        for (int k = PlatformMath.FloorToInt(lowU * m) + 1; k < m; k++)
        {
            float uk = k / (float)m;
            if (!(uk < highU))
                break;
            if (uk <= lowU)
                continue;
            float sk = shares![k];
            if ((byShare ? sk : uk) >= target)
            {
                highU = uk;
                highS = sk;
                break;
            }
            lowU = uk;
            lowS = sk;
        }
    }

    /// <summary>Curve parameter in [0, 1] to arc-length share: the inverse of <see cref="ShareToParameter"/>.</summary>
    private float ParameterToShare(float u)
    {
        if (HasCurves)
            return MeasureShare(u);
        float[] table = _normalisedPercentages!;
        int a = _storedValueArraySize - 1;
        // The last entry not above u (the table is monotone).
        int lo = 0, hi = a - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (table[mid] <= u)
                lo = mid;
            else
                hi = mid - 1;
        }
        int b = lo, c = lo + 1;
        float inverse = 1f / a;
        float lowS = b * inverse, highS = c * inverse;
        float lowU = table[b], highU = table[c];
        NarrowToJoint(u, byShare: false, ref lowU, ref highU, ref lowS, ref highS);
        return highU > lowU ? PlatformMath.Lerp(lowS, highS, (u - lowU) / (highU - lowU)) : lowS;
    }

    /// <summary>
    /// Curve parameter to arc-length percentage: the share of the path's length that lies before the place.
    /// Without tables (or on a path of length 0) the percentage is returned.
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
        if (_storedTotalArcLength == 0f || !HasTables)
            return percentage;
        return ParameterToShare(percentage);
    }

    /// <summary>
    /// Arc-length percentage to curve parameter, the inverse of <see cref="CalculateNormalisedPercentage"/>
    /// (clamped to [0, 1], never wrapped). Without tables the percentage clamped to [0, 1] is returned.
    /// </summary>
    public float DeNormalisePercentage(float normalisedPercent)
    {
        normalisedPercent = PlatformMath.Clamp01(PlatformMath.SanitisePercentage(normalisedPercent));
        if (!HasTables || normalisedPercent <= 0f)
            return normalisedPercent;
        if (normalisedPercent >= 1f)
            return 1f;
        return ShareToParameter(normalisedPercent);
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
