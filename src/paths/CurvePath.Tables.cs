using System.Numerics;

namespace Palabras.Paths;

/// <summary>The rebuild of the sample tables and the arc-length arithmetic of the curves beneath it.</summary>
public partial class CurvePath
{
    /// <summary>Quadrature pieces per curve: the lengths are exact to far below a table step on any curve shape.</summary>
    private const int PiecesPerCurve = 16;

    /// <summary>
    /// Rebuilds the sample tables from the control points as they are now, and raises
    /// <see cref="RecalculateCurvesEvent"/> (which refreshes the point lists) when it built them.
    /// </summary>
    /// <remarks>
    /// <para>The control points first get their names ("Point " and the index), <c>index</c>, <c>percentage</c>
    /// (index / number of curves) and <c>normalisedPercentage</c>. The tables then hold about
    /// <c>pathLength / storedPointResolution</c> entries (about 1000 with <see cref="autoSetStoedPointRes"/>),
    /// spaced equally along the path's true length: each curve's length comes from Gauss-Legendre quadrature of
    /// its analytic derivative, and each entry's curve parameter from Newton steps on that length.</para>
    /// <para>On a path that is not <see cref="normalised"/> the tables are emptied and nothing else happens. With
    /// fewer than 2 control points, or a path of length 0 (all control points in one place), the previous tables
    /// are kept, <see cref="pathLength"/> becomes 0 and no event is raised. Nothing is logged. Allocates only the
    /// five tables (and the joints' shares when the number of curves changes).</para>
    /// </remarks>
    public void RecalculateStoredValues()
    {
        if (!_normalised)
        {
            ClearTables();
            return;
        }
        if (autoSetStoedPointRes && _storedTotalArcLength > 0f)
            _storedPointResolution = _storedTotalArcLength / 1000f;

        int n = numberOfCurves;
        NameControlPoints(n);
        if (_points.Count < 2)
            return;

        _storedTotalArcLength = ChordLength(n);
        double total = _storedTotalArcLength >= float.Epsilon && float.IsFinite(_storedTotalArcLength) ? IntegrateCurves(n) : 0.0;
        if (!(total >= float.Epsilon) || !double.IsFinite(total))
        {
            // Zero length (all control points coincide) or a length that is not a number: keep the tables.
            _storedTotalArcLength = 0f;
            return;
        }

        BuildTables(n, total);
        // The control points' arc-length places come from the tables just built.
        for (int i = 0; i < _points.Count; i++)
            _points[i].normalisedPercentage = CalculateNormalisedPercentage(_points[i].percentage);
        RecalculateCurvesEvent?.Invoke();
    }

    private void ClearTables()
    {
        _storedTotalArcLength = 0f;
        _storedArcLengths = Array.Empty<float>();
        _storedArcLengthsFull = Array.Empty<float>();
        _storedPoints = Array.Empty<Vector3>();
        _normalisedPercentages = Array.Empty<float>();
        _storedPathDirections = Array.Empty<Vector3>();
        _curveArcShares = Array.Empty<float>();
        _curveCount = 0;
        _storedValueArraySize = 0;
    }

    /// <summary>Names, indexes and both percentages of the control points (the arc-length one from the previous tables).</summary>
    private void NameControlPoints(int n)
    {
        for (int i = 0; i < _points.Count; i++)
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
    }

    /// <summary>The sum of the straight distances between the ends of the curves.</summary>
    private float ChordLength(int n)
    {
        float chord = 0f;
        for (int j = 0; j < n; j++)
        {
            if (Resolve(GetPointIndex(j), out CurvePathControlPoint? a, out _) &&
                Resolve(GetPointIndex(j + 1), out CurvePathControlPoint? b, out _))
            {
                chord += PlatformMath.Distance(a!.worldPosition, b!.worldPosition);
            }
        }
        return chord;
    }

    /// <summary>
    /// Fills the scratch coefficients of the n curves and the running length at every quadrature piece;
    /// returns the path's length.
    /// </summary>
    private double IntegrateCurves(int n)
    {
        int pieces = n * PiecesPerCurve;
        if (_scratchCoefficients.Length < 4 * n)
            _scratchCoefficients = new Vector3[4 * n];
        if (_scratchPieceLengths.Length < pieces + 1)
            _scratchPieceLengths = new double[pieces + 1];
        if (_scratchRoughPieces.Length < pieces)
            _scratchRoughPieces = new bool[pieces];
        Vector3[] coefficients = _scratchCoefficients;
        double[] running = _scratchPieceLengths;
        bool[] rough = _scratchRoughPieces;
        for (int j = 0; j < n; j++)
            CurveCoefficients(j, coefficients);
        running[0] = 0.0;
        for (int k = 0; k < pieces; k++)
        {
            int j = k / PiecesPerCurve;
            double t0 = (k % PiecesPerCurve) / (double)PiecesPerCurve;
            double t1 = t0 + 1.0 / PiecesPerCurve;
            var curve = new CurveSpeed(coefficients, j);
            double whole = curve.Length(t0, t1, out double evenness);
            rough[k] = false;
            if (evenness < UnevenSpeed)
            {
                // Where the curve almost stops (a sharp turn), its speed has a kink the quadrature cannot
                // follow: such a piece, whose halves disagree with it, is integrated adaptively, here and in
                // every later query on it.
                double mid = 0.5 * (t0 + t1);
                double halves = curve.Length(t0, mid) + curve.Length(mid, t1);
                rough[k] = !(Math.Abs(halves - whole) <= RoughTolerance * halves);
                if (rough[k])
                    whole = AdaptiveLength(curve, t0, t1, whole, MaxAdaptiveDepth);
            }
            running[k + 1] = running[k] + whole;
        }
        return running[pieces];
    }

    /// <summary>
    /// The five tables, the joints' shares and the kept coefficients, from the quadrature of
    /// <see cref="IntegrateCurves"/>: entries at equal steps of the length, with their positions and directions.
    /// </summary>
    private void BuildTables(int n, double total)
    {
        Vector3[] coefficients = _scratchCoefficients;
        double[] running = _scratchPieceLengths;
        int pieces = n * PiecesPerCurve;

        float[] shares = _curveArcShares != null && _curveArcShares.Length == n + 1 ? _curveArcShares : new float[n + 1];
        for (int j = 0; j <= n; j++)
            shares[j] = (float)(running[j * PiecesPerCurve] / total);
        shares[n] = 1f;

        float ratio = (float)total / _storedPointResolution;
        int intervals = float.IsFinite(ratio) ? PlatformMath.RoundToInt(ratio) : 1;
        intervals = Math.Clamp(intervals, 1, MaxStoredValueArraySize - 1);
        int size = intervals + 1;
        int records = size - 2;

        var normalised = new float[size];
        var points = new Vector3[size];
        var directions = new Vector3[size];
        var arcLengths = new float[records];
        var arcLengthsFull = new float[records];

        float w = _directionWidth;
        bool looped = _looped;
        points[0] = Pos(0f);
        float lo = looped ? PlatformMath.Modulo(1f - w, 1f) : 0f;
        float hi = looped ? PlatformMath.Modulo(w, 1f) : PlatformMath.Clamp(w, 0f, 1f);
        directions[0] = PlatformMath.Normalized(Pos(hi) - Pos(lo));

        double step = total / intervals;
        int piece = 0;
        for (int r = 1; r <= records; r++)
        {
            double target = step * r;
            while (piece < pieces - 1 && running[piece + 1] < target)
                piece++;
            double reached = InvertLength(coefficients, running, _scratchRoughPieces[piece], piece, target, total, n, out float u);
            normalised[r] = u;
            points[r] = Pos(u);
            WindowAround(u, w, looped, out lo, out hi);
            directions[r] = PlatformMath.Normalized(Pos(hi) - Pos(lo));
            arcLengths[r - 1] = (float)target;
            arcLengthsFull[r - 1] = (float)reached;
        }

        normalised[size - 1] = 1f;
        points[size - 1] = Pos(1f);
        WindowAround(1f, w, looped, out lo, out _);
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
        // The queries refine on the curves these tables were built from (swapped, so nothing is allocated).
        (_curveCoefficients, _scratchCoefficients) = (_scratchCoefficients, _curveCoefficients);
        (_curvePieceLengths, _scratchPieceLengths) = (_scratchPieceLengths, _curvePieceLengths);
        (_curveRoughPieces, _scratchRoughPieces) = (_scratchRoughPieces, _curveRoughPieces);
        _curveCount = n;
        _curveLength = total;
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

    /// <summary>The derivative of one curve's cubic, in double precision: its speed and its length.</summary>
    private readonly struct CurveSpeed
    {
        // Five-point Gauss-Legendre nodes (as offsets from the middle, in half spans) and weights on [-1, 1].
        private const double Node1 = 0.5384693101056831, Node2 = 0.9061798459386640;
        private const double Weight0 = 0.5688888888888889, Weight1 = 0.4786286704993665, Weight2 = 0.2369268850561891;

        private readonly double _ax, _ay, _az, _bx, _by, _bz, _cx, _cy, _cz;

        /// <summary>dP/dt = c1 + 2·c2·t + 3·c3·t² of curve j of the coefficient array.</summary>
        public CurveSpeed(Vector3[] c, int j)
        {
            Vector3 c1 = c[4 * j + 1], c2 = c[4 * j + 2], c3 = c[4 * j + 3];
            (_ax, _ay, _az) = (c1.X, c1.Y, c1.Z);
            (_bx, _by, _bz) = (2.0 * c2.X, 2.0 * c2.Y, 2.0 * c2.Z);
            (_cx, _cy, _cz) = (3.0 * c3.X, 3.0 * c3.Y, 3.0 * c3.Z);
        }

        /// <summary>|dP/dt| at local parameter t.</summary>
        public double At(double t)
        {
            double x = _ax + t * (_bx + t * _cx);
            double y = _ay + t * (_by + t * _cy);
            double z = _az + t * (_bz + t * _cz);
            return Math.Sqrt(x * x + y * y + z * z);
        }

        /// <summary>
        /// Length between local parameters t0 and t1 (five-point Gauss-Legendre), and the slowest node speed over
        /// the fastest: near 1 where the speed is even, small where the curve almost stops.
        /// </summary>
        public double Length(double t0, double t1, out double evenness)
        {
            double half = 0.5 * (t1 - t0), mid = t0 + half;
            double s0 = At(mid), s1 = At(mid - half * Node1), s2 = At(mid + half * Node1), s3 = At(mid - half * Node2), s4 = At(mid + half * Node2);
            double slowest = Math.Min(Math.Min(Math.Min(s0, s1), Math.Min(s2, s3)), s4);
            double fastest = Math.Max(Math.Max(Math.Max(s0, s1), Math.Max(s2, s3)), s4);
            evenness = fastest > 0.0 ? slowest / fastest : 1.0;
            return (Weight0 * s0 + Weight1 * (s1 + s2) + Weight2 * (s3 + s4)) * half;
        }

        /// <summary>Length between local parameters t0 and t1 (five-point Gauss-Legendre).</summary>
        public double Length(double t0, double t1)
        {
            double half = 0.5 * (t1 - t0), mid = t0 + half;
            double sum = Weight0 * At(mid)
                + Weight1 * (At(mid - half * Node1) + At(mid + half * Node1))
                + Weight2 * (At(mid - half * Node2) + At(mid + half * Node2));
            return sum * half;
        }
    }

    /// <summary>
    /// Slowest over fastest node speed below which a piece is checked for a kink: a speed that falls to nearly 0
    /// between two nodes leaves its nearest node below a quarter of the farthest.
    /// </summary>
    private const double UnevenSpeed = 0.3;

    /// <summary>Relative disagreement of one piece's quadrature and its two halves' above which the piece is rough.</summary>
    private const double RoughTolerance = 1e-10;

    /// <summary>Bisection depth of the adaptive quadrature (a piece / 2^20 is far below a float's resolution).</summary>
    private const int MaxAdaptiveDepth = 20;

    /// <summary>
    /// Length of curve j from t0 to t1 by halving until the halves agree with their whole (whole: the
    /// quadrature over [t0, t1], already known).
    /// </summary>
    private static double AdaptiveLength(in CurveSpeed curve, double t0, double t1, double whole, int depth)
    {
        double mid = 0.5 * (t0 + t1);
        double left = curve.Length(t0, mid);
        double right = curve.Length(mid, t1);
        double sum = left + right;
        if (depth <= 0 || Math.Abs(sum - whole) <= RoughTolerance * sum + 1e-300)
            return sum;
        return AdaptiveLength(curve, t0, mid, left, depth - 1) + AdaptiveLength(curve, mid, t1, right, depth - 1);
    }

    /// <summary>Length of a curve from t0 to t1 inside one quadrature piece, adaptively on a rough one.</summary>
    private static double SpanLength(in CurveSpeed curve, double t0, double t1, bool rough)
    {
        double whole = curve.Length(t0, t1);
        return rough && t1 > t0 ? AdaptiveLength(curve, t0, t1, whole, MaxAdaptiveDepth) : whole;
    }

    /// <summary>
    /// The local parameter of a curve in [t0, t1] at which the length from t0 reaches want: Newton steps kept
    /// inside the bracket, halving when a step leaves it, from the guess t. Within tolerance the guess is kept;
    /// within settle, where the speed barely changes over the step, one Newton step is taken without measuring again.
    /// </summary>
    private static double SolveLength(in CurveSpeed curve, bool rough, double t0, double t1, double want, double t, double tolerance, double settle, int iterations, out double reached)
    {
        double low = t0, high = t1;
        reached = 0.0;
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            double length = SpanLength(curve, t0, t, rough);
            double f = length - want;
            reached = length;
            if (Math.Abs(f) <= tolerance)
                break;
            if (f > 0.0)
                high = t;
            else
                low = t;
            double speed = curve.At(t);
            double next = speed > 0.0 ? t - f / speed : double.NaN;
            bool inside = next > low && next < high;
            t = inside ? next : 0.5 * (low + high);
            if (inside && Math.Abs(f) <= settle && Math.Abs(curve.At(t) - speed) <= 1e-3 * speed)
            {
                // The step's own error is half the change of speed over it times its length: below a
                // two-thousandth of a step that is itself at most a hundred-thousandth of the path.
                reached = want;
                break;
            }
        }
        return t;
    }

    /// <summary>
    /// The curve parameter at which the running length reaches target, inside the given quadrature piece.
    /// Returns the length reached.
    /// </summary>
    private static double InvertLength(Vector3[] c, double[] running, bool rough, int piece, double target, double total, int curves, out float u)
    {
        int j = piece / PiecesPerCurve;
        double t0 = (piece % PiecesPerCurve) / (double)PiecesPerCurve;
        double t1 = t0 + 1.0 / PiecesPerCurve;
        double start = running[piece];
        double span = running[piece + 1] - start;
        double want = target - start;
        double guess = span > 0.0 ? t0 + (t1 - t0) * Math.Clamp(want / span, 0.0, 1.0) : t0;
        double tolerance = 1e-9 * Math.Max(total, 1.0);
        double t = SolveLength(new CurveSpeed(c, j), rough, t0, t1, want, guess, tolerance, rough ? 0.0 : 1e4 * tolerance, 8, out double reached);
        u = Math.Clamp((float)((j + t) / curves), 0f, 1f);
        return start + reached;
    }

    /// <summary>
    /// Iterations of a query's refinement at most: from the table's guess one is usually enough, but where the
    /// curve stops (a smooth-step joint) Newton only halves the error each time.
    /// </summary>
    private const int QueryIterations = 24;

    /// <summary>
    /// The curve parameter at an arc-length share, refined on the kept curves from the table's guess: the
    /// quadrature piece holding the share's length is found next to the guess, then Newton steps on that
    /// piece's length. Exact to a few millionths of a table step, whatever the curve's speed does inside it.
    /// </summary>
    private float RefineShare(float share, float guess)
    {
        int curves = _curveCount;
        double[] running = _curvePieceLengths;
        int pieces = curves * PiecesPerCurve;
        double target = share * _curveLength;
        double scaled = Math.Clamp(guess * (double)curves, 0.0, curves);
        int j = Math.Min((int)scaled, curves - 1);
        int piece = j * PiecesPerCurve + Math.Min((int)((scaled - j) * PiecesPerCurve), PiecesPerCurve - 1);
        while (piece > 0 && running[piece] > target)
            piece--;
        while (piece < pieces - 1 && running[piece + 1] < target)
            piece++;
        j = piece / PiecesPerCurve;
        double t0 = (piece % PiecesPerCurve) / (double)PiecesPerCurve;
        double t1 = t0 + 1.0 / PiecesPerCurve;
        double t = Math.Clamp(scaled - j, t0, t1);
        double tolerance = 1e-9 * Math.Max(_curveLength, 1.0);
        bool rough = _curveRoughPieces[piece];
        // Where the curve almost stops, its bends are too tight to trust a step unmeasured.
        t = SolveLength(new CurveSpeed(_curveCoefficients, j), rough, t0, t1, target - running[piece], t, tolerance, rough ? 0.0 : 1e4 * tolerance, QueryIterations, out _);
        return Math.Clamp((float)((j + t) / curves), 0f, 1f);
    }

    /// <summary>The arc-length share of the place at a curve parameter, measured on the kept curves.</summary>
    private float MeasureShare(float u)
    {
        int curves = _curveCount;
        double scaled = Math.Clamp(u * (double)curves, 0.0, curves);
        int j = Math.Min((int)scaled, curves - 1);
        double t = scaled - j;
        int k = Math.Min((int)(t * PiecesPerCurve), PiecesPerCurve - 1);
        double t0 = k / (double)PiecesPerCurve;
        int piece = j * PiecesPerCurve + k;
        double length = _curvePieceLengths[piece] + SpanLength(new CurveSpeed(_curveCoefficients, j), t0, t, _curveRoughPieces[piece]);
        return Math.Clamp((float)(length / _curveLength), 0f, 1f);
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
}
