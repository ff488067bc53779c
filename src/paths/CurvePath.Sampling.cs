using System.Numerics;

namespace Palabras.Paths;

/// <summary>Sample tables, percentage conversions and position, direction and rotation queries.</summary>
public partial class CurvePath
{
    // Five-point Gauss-Legendre nodes and weights on [0, 1].
    private static readonly double[] GaussNodes =
    {
        0.5 - 0.5 * 0.9061798459386640, 0.5 - 0.5 * 0.5384693101056831, 0.5,
        0.5 + 0.5 * 0.5384693101056831, 0.5 + 0.5 * 0.9061798459386640,
    };

    private static readonly double[] GaussWeights =
    {
        0.5 * 0.2369268850561891, 0.5 * 0.4786286704993665, 0.5 * 0.5688888888888889,
        0.5 * 0.4786286704993665, 0.5 * 0.2369268850561891,
    };

    /// <summary>Quadrature pieces per curve: the lengths are exact to far below a table step on any curve shape.</summary>
    private const int PiecesPerCurve = 16;

    /// <summary>Rebuilds the sample tables and raises <see cref="RecalculateCurvesEvent"/>.</summary>
    /// <remarks>
    /// The entries are spaced equally along the path's true length: each curve's length comes from Gauss-Legendre
    /// quadrature of its analytic derivative (the pieces break at the joints), and the curve parameter of each
    /// entry is found by a Newton step inside its bracketing piece. Allocates only the five tables (and the
    /// joint shares when the number of curves changes).
    /// </remarks>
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
            _curveArcShares = Array.Empty<float>();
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

        // Per-curve polynomial coefficients and the running length at every quadrature piece.
        int pieces = n * PiecesPerCurve;
        if (_scratchCoefficients.Length < 4 * n)
            _scratchCoefficients = new Vector3[4 * n];
        if (_scratchPieceLengths.Length < pieces + 1)
            _scratchPieceLengths = new double[pieces + 1];
        Vector3[] coefficients = _scratchCoefficients;
        double[] running = _scratchPieceLengths;
        for (int j = 0; j < n; j++)
            CurveCoefficients(j, coefficients);
        running[0] = 0.0;
        for (int k = 0; k < pieces; k++)
        {
            int j = k / PiecesPerCurve;
            double t0 = (k % PiecesPerCurve) / (double)PiecesPerCurve;
            running[k + 1] = running[k] + PieceLength(coefficients, j, t0, t0 + 1.0 / PiecesPerCurve);
        }
        double total = running[pieces];
        if (!(total >= float.Epsilon) || !double.IsFinite(total))
        {
            _storedTotalArcLength = 0f;
            return;
        }

        float[] shares = _curveArcShares != null && _curveArcShares.Length == n + 1 ? _curveArcShares : new float[n + 1];
        for (int j = 0; j <= n; j++)
            shares[j] = (float)(running[j * PiecesPerCurve] / total);
        shares[n] = 1f;

        float ratio = (float)total / _storedPointResolution;
        int intervals = float.IsFinite(ratio) ? PlatformMath.RoundToInt(ratio) : 1;
        intervals = Math.Clamp(intervals, 1, MaxStoredValueArraySize - 1);
        int size = intervals + 1;
        int records = size - 2;
        float w = _directionWidth;
        bool looped = _looped;

        var normalised = new float[size];
        var points = new Vector3[size];
        var directions = new Vector3[size];
        var arcLengths = new float[records];
        var arcLengthsFull = new float[records];

        points[0] = Pos(0f);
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
        directions[0] = PlatformMath.Normalized(Pos(hi) - Pos(lo));
        normalised[0] = 0f;

        double step = total / intervals;
        int piece = 0;
        for (int r = 1; r <= records; r++)
        {
            double target = step * r;
            while (piece < pieces - 1 && running[piece + 1] < target)
                piece++;
            double reached = InvertLength(coefficients, running, piece, target, total, out float u);
            normalised[r] = u;
            points[r] = Pos(u);
            WindowAround(u, w, looped, out lo, out hi);
            directions[r] = PlatformMath.Normalized(Pos(hi) - Pos(lo));
            arcLengths[r - 1] = (float)target;
            arcLengthsFull[r - 1] = (float)reached;
        }

        normalised[size - 1] = 1f;
        points[size - 1] = Pos(1f);
        WindowAround(1f, w, looped, out lo, out hi);
        hi = looped ? PlatformMath.Modulo(1f + w, 1f) : 1f;
        directions[size - 1] = PlatformMath.Normalized(Pos(hi) - Pos(lo));

        _normalisedPercentages = normalised;
        _storedPoints = points;
        _storedPathDirections = directions;
        _storedArcLengths = arcLengths;
        _storedArcLengthsFull = arcLengthsFull;
        _curveArcShares = shares;
        _storedValueArraySize = size;
        _storedTotalArcLength = (float)total;

        // The control points' arc-length places come from the tables just built.
        for (int i = 0; i < count; i++)
            _points[i].normalisedPercentage = CalculateNormalisedPercentage(_points[i].percentage);
        RecalculateCurvesEvent?.Invoke();
    }

    private Vector3 Pos(float x) => GetPathPosition(x, true);

    /// <summary>
    /// Curve j as c0 + c1·t + c2·t² + c3·t³ (t from 0 to 1), the same cubic <see cref="GetPathPosition(float, bool)"/>
    /// evaluates; zero when a control point cannot be read.
    /// </summary>
    private void CurveCoefficients(int j, Vector3[] into)
    {
        Vector3 c0 = Vector3.Zero, c1 = Vector3.Zero, c2 = Vector3.Zero, c3 = Vector3.Zero;
        if (Resolve(GetPointIndex(j), out CurvePathControlPoint? pa, out _) &&
            Resolve(GetPointIndex(j + 1), out CurvePathControlPoint? pb, out _))
        {
            Vector3 a = pa!.worldPosition;
            Vector3 b = pb!.worldPosition;
            switch (_interpolation)
            {
                case Interpolation.Linear:
                    c0 = a;
                    c1 = b - a;
                    break;
                case Interpolation.SmoothStep:
                    c0 = a;
                    c2 = 3f * (b - a);
                    c3 = -2f * (b - a);
                    break;
                case Interpolation.CatmullRom:
                case Interpolation.Hermite:
                    if (Resolve(GetPointIndex(j - 1), out CurvePathControlPoint? pp, out _) &&
                        Resolve(GetPointIndex(j + 2), out CurvePathControlPoint? pq, out _))
                    {
                        Vector3 p = pp!.worldPosition;
                        Vector3 q = pq!.worldPosition;
                        Vector3 m0, m1;
                        if (_interpolation == Interpolation.CatmullRom)
                        {
                            m0 = 0.5f * (b - p);
                            m1 = 0.5f * (q - a);
                        }
                        else
                        {
                            float k = 1f - hermiteTension;
                            m0 = (a - p) * (1f + hermiteBias) * k / 2f + (b - a) * (1f - hermiteBias) * k / 2f;
                            m1 = (b - a) * (1f + hermiteBias) * k / 2f + (q - b) * (1f - hermiteBias) * k / 2f;
                        }
                        c0 = a;
                        c1 = m0;
                        c2 = 3f * (b - a) - 2f * m0 - m1;
                        c3 = 2f * (a - b) + m0 + m1;
                    }
                    break;
            }
        }
        into[4 * j] = c0;
        into[4 * j + 1] = c1;
        into[4 * j + 2] = c2;
        into[4 * j + 3] = c3;
    }

    /// <summary>Speed |dP/dt| of curve j at local parameter t.</summary>
    private static double Speed(Vector3[] c, int j, double t)
    {
        Vector3 c1 = c[4 * j + 1], c2 = c[4 * j + 2], c3 = c[4 * j + 3];
        double x = c1.X + t * (2.0 * c2.X + t * 3.0 * c3.X);
        double y = c1.Y + t * (2.0 * c2.Y + t * 3.0 * c3.Y);
        double z = c1.Z + t * (2.0 * c2.Z + t * 3.0 * c3.Z);
        return Math.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>Length of curve j between local parameters t0 and t1 (five-point Gauss-Legendre).</summary>
    private static double PieceLength(Vector3[] c, int j, double t0, double t1)
    {
        double span = t1 - t0;
        double sum = 0.0;
        for (int g = 0; g < GaussNodes.Length; g++)
            sum += GaussWeights[g] * Speed(c, j, t0 + span * GaussNodes[g]);
        return sum * span;
    }

    /// <summary>
    /// The curve parameter at which the running length reaches target, inside the given quadrature piece
    /// (Newton steps kept inside the piece's bracket, halving when a step leaves it). Returns the length reached.
    /// </summary>
    private double InvertLength(Vector3[] c, double[] running, int piece, double target, double total, out float u)
    {
        int j = piece / PiecesPerCurve;
        double t0 = (piece % PiecesPerCurve) / (double)PiecesPerCurve;
        double t1 = t0 + 1.0 / PiecesPerCurve;
        double start = running[piece];
        double span = running[piece + 1] - start;
        double want = target - start;
        double low = t0, high = t1;
        double t = span > 0.0 ? t0 + (t1 - t0) * Math.Clamp(want / span, 0.0, 1.0) : t0;
        double reached = start;
        double tolerance = 1e-9 * Math.Max(total, 1.0);
        for (int iteration = 0; iteration < 8; iteration++)
        {
            double f = PieceLength(c, j, t0, t) - want;
            reached = start + f + want;
            if (Math.Abs(f) <= tolerance)
                break;
            if (f > 0.0)
                high = t;
            else
                low = t;
            double speed = Speed(c, j, t);
            double next = speed > 0.0 ? t - f / speed : double.NaN;
            t = next > low && next < high ? next : 0.5 * (low + high);
        }
        int curves = numberOfCurves;
        u = Math.Clamp((float)((j + t) / curves), 0f, 1f);
        return reached;
    }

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
        return highS > lowS ? PlatformMath.Lerp(lowU, highU, (r - lowS) / (highS - lowS)) : lowU;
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
