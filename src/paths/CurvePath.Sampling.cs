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
    /// Curve parameter to arc-length percentage: the share of the path's length that lies before the place,
    /// measured on the curves the tables were last built from. Without tables (or on a path of length 0, or with
    /// fewer than 2 control points) the percentage is returned as it is. Nothing is logged.
    /// </summary>
    /// <param name="percentage">A curve parameter; 0 or less gives 0, 1 or more gives 1.</param>
    /// <returns>The arc-length percentage, 0 to 1.</returns>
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
    /// (clamped to [0, 1], never wrapped): the table's entry pair gives a first guess, refined by Newton steps on
    /// the exact length of the curve. Without tables the percentage clamped to [0, 1] is returned.
    /// </summary>
    /// <param name="normalisedPercent">An arc-length percentage, 0 to 1.</param>
    /// <returns>The curve parameter at which that share of the length is reached.</returns>
    public float DeNormalisePercentage(float normalisedPercent)
    {
        normalisedPercent = PlatformMath.Clamp01(PlatformMath.SanitisePercentage(normalisedPercent));
        if (!HasTables || normalisedPercent <= 0f)
            return normalisedPercent;
        if (normalisedPercent >= 1f)
            return 1f;
        return ShareToParameter(normalisedPercent);
    }

    /// <summary>
    /// The index of the stored sample nearest to a share of the table: (size − 1) · percentage rounded (halves to
    /// even) and clamped to the table. The percentage is taken as it is, not parsed.
    /// </summary>
    /// <param name="percentage">A share of the table, 0 (first sample) to 1 (last).</param>
    /// <returns>An index into <see cref="storedPoints"/>, or −1 when there are no tables.</returns>
    public int StoredValueIndex(float percentage)
    {
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (_storedValueArraySize <= 0)
            return -1;
        return PlatformMath.Clamp(PlatformMath.RoundToInt((_storedValueArraySize - 1) * percentage), 0, _storedValueArraySize - 1);
    }

    /// <summary>
    /// An index into the sample tables at an arc-length percentage: floor(parsed percentage · size), clamped to
    /// the table.
    /// </summary>
    /// <param name="percentage">An arc-length percentage, 0 to 1 (wrapped on a looped path).</param>
    /// <returns>An index into <see cref="storedPoints"/>, or −1 when there are no tables.</returns>
    public int GetStoredPoint(float percentage)
    {
        if (_storedValueArraySize <= 0)
            return -1;
        return PlatformMath.Clamp(PlatformMath.FloorToInt(ParsePercentage(percentage) * _storedValueArraySize), 0, _storedValueArraySize - 1);
    }

    /// <summary>
    /// The distance along the path, in world units, at which a recorded sample lies; the index wraps on a looped
    /// path and is clamped on an open one.
    /// </summary>
    /// <param name="curve">The index of the recorded sample (the tables' inner entries).</param>
    /// <returns>The running length, or 0.01 when the tables hold no recorded sample.</returns>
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

    /// <summary>The index of the control point that starts the curve an arc-length percentage lies on.</summary>
    /// <param name="percentage">An arc-length percentage, 0 to 1.</param>
    /// <returns>floor(parsed percentage · number of curves), clamped to the control points.</returns>
    public int GetPointNumber(float percentage)
    {
        int n = numberOfCurves;
        return PlatformMath.Clamp(PlatformMath.FloorToInt(ParsePercentage(percentage) / (1f / n)), 0, _points.Count - 1);
    }

    /// <summary>The control point at or before a place: floor(p · number of curves), unclamped.</summary>
    /// <param name="percentage">The place, 0 to 1.</param>
    /// <param name="isNormalised">True when the place is an arc-length percentage (it is parsed first); false
    /// for a curve parameter.</param>
    public int GetLastPointIndex(float percentage, bool isNormalised)
    {
        float p = isNormalised ? ParsePercentage(percentage) : PlatformMath.SanitisePercentage(percentage);
        return PlatformMath.FloorToInt(p * numberOfCurves);
    }

    /// <summary>The control point at or after a place: ceil(p · number of curves), unclamped.</summary>
    /// <param name="percentage">The place, 0 to 1.</param>
    /// <param name="isNormalised">True when the place is an arc-length percentage (it is parsed first); false
    /// for a curve parameter.</param>
    public int GetNextPointIndex(float percentage, bool isNormalised)
    {
        float p = isNormalised ? ParsePercentage(percentage) : PlatformMath.SanitisePercentage(percentage);
        return PlatformMath.CeilToInt(p * numberOfCurves);
    }

    /// <summary>
    /// Where a curve parameter lies between two control points: 0 at the lower of their path percentages, 1 at the
    /// higher, clamped to [0, 1].
    /// </summary>
    /// <param name="pointA">One control point (a point not on the path counts as −1 / number of curves).</param>
    /// <param name="pointB">The other control point.</param>
    /// <param name="percentage">A curve parameter, 0 to 1.</param>
    /// <returns>The fraction of the way, or the points' common percentage when both sit at the same place.</returns>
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

    /// <summary>
    /// Where a curve parameter lies between two path points: 0 at the lower of their <c>percent</c>, 1 at the
    /// higher, clamped to [0, 1].
    /// </summary>
    /// <param name="pointA">One path point.</param>
    /// <param name="pointB">The other path point.</param>
    /// <param name="percentage">A curve parameter, 0 to 1.</param>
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

    /// <summary>
    /// Recomputes a path point's <c>curvePercentage</c>, the fraction of the way from its <c>cpointA</c> to its
    /// <c>cpointB</c> at which its <c>percent</c> lies, and returns it.
    /// </summary>
    /// <param name="point">A path point in mode <see cref="PositionModes.Free"/>.</param>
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

    /// <summary>
    /// The world position at an arc-length percentage: 0.5 is halfway along the path's length. Advancing the
    /// percentage by equal amounts moves at constant speed. Logs "Not enough points to define a curve" (error)
    /// on a path of fewer than 2 control points.
    /// </summary>
    /// <param name="percentage">An arc-length percentage, 0 to 1 (wrapped on a looped path, clamped on an open
    /// one).</param>
    public Vector3 GetPathPosition(float percentage) => GetPathPosition(percentage, false);

    /// <summary>
    /// The world position at a percentage. On a normalised path the percentage is an arc-length share, refined on
    /// the curves after the table look-up so that even steps far finer than the table cover equal lengths; with
    /// <paramref name="ignoreNormalisation"/> it is a curve parameter (control point i of n curves at i / n).
    /// Logs "Not enough points to define a curve" (error) with fewer than 2 control points and returns the lone
    /// point's position, or (0, 0, 0) when there is none. Allocates nothing.
    /// </summary>
    /// <param name="percentage">The place, 0 to 1.</param>
    /// <param name="ignoreNormalisation">True to take the percentage as a curve parameter.</param>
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

    /// <summary>The unit direction of travel at a share of the direction table (see the two-argument form).</summary>
    /// <param name="percentage">A share of the table, 0 to 1.</param>
    public Vector3 GetPathDirection(float percentage) => GetPathDirection(percentage, false);

    /// <summary>
    /// The unit direction of travel: the percentage indexes the direction table directly (its entries are evenly
    /// spaced along the length), interpolating between neighbouring entries; each entry is the chord across a
    /// window of <see cref="directionWidth"/> curve parameter either side. Without tables the forward axis
    /// (0, 0, 1) is returned.
    /// </summary>
    /// <param name="percentage">A share of the table, 0 to 1.</param>
    /// <param name="normalisePercent">Kept for callers; it has no effect.</param>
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

    /// <summary>
    /// The rotation at a place, interpolated between the orientation keys by the orientation list's mode (the
    /// spherical cubic by default). The identity on a path without an orientation list (neither
    /// <see cref="Init"/> nor <see cref="Create"/> ran) or without keys.
    /// </summary>
    /// <param name="percentage">The place, 0 to 1.</param>
    /// <param name="ignoreNormalisation">True when the place is a curve parameter; false for an arc-length
    /// percentage, parsed first.</param>
    public Quaternion GetPathRotation(float percentage, bool ignoreNormalisation)
    {
        percentage = PlatformMath.SanitisePercentage(percentage);
        if (!ignoreNormalisation)
            percentage = ParsePercentage(percentage);
        return _orientationList != null ? _orientationList.GetOrientation(percentage) : Quaternion.Identity;
    }
}
