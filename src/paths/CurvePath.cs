using System.Globalization;
using System.Numerics;

namespace Palabras.Paths;

/// <summary>
/// A spline through an ordered list of control points, with a table of arc-length samples for constant-speed
/// percentages and an orientation list. A plain object: it has no transform of its own,
/// control point positions are world positions.
/// </summary>
public partial class CurvePath
{
    /// <summary>Upper bound of the number of samples of one rebuild (guards the walk against a stale resolution).</summary>
    public const int MaxStoredValueArraySize = 100_000;

    /// <summary>How a curve between two control points is drawn.</summary>
    public enum Interpolation
    {
        /// <summary>Straight lines.</summary>
        Linear = 0,

        /// <summary>Straight lines with a smooth-step ease.</summary>
        SmoothStep = 1,

        /// <summary>Uniform Catmull-Rom.</summary>
        CatmullRom = 2,

        /// <summary>Hermite with tension and bias.</summary>
        Hermite = 3,
    }

    /// <summary>
    /// Modes of a path editor, kept for tools built on the library; no operation of the library reads them.
    /// </summary>
    public enum PointModes
    {
        /// <summary>Moving the path as a whole.</summary>
        Transform = 0,
        /// <summary>Editing control points.</summary>
        ControlPoints = 1,
        /// <summary>Editing field-of-view keys.</summary>
        FOV = 2,
        /// <summary>Editing event keys.</summary>
        Events = 3,
        /// <summary>Editing speed keys.</summary>
        Speed = 4,
        /// <summary>Editing delay keys.</summary>
        Delay = 5,
        /// <summary>Editing easing keys.</summary>
        Ease = 6,
        /// <summary>Editing orientation keys.</summary>
        Orientations = 7,
        /// <summary>Editing tilt keys.</summary>
        Tilt = 8,
        /// <summary>Adding control points.</summary>
        AddPathPoints = 9,
        /// <summary>Removing control points.</summary>
        RemovePathPoints = 10,
        /// <summary>Adding orientation keys.</summary>
        AddOrientations = 11,
        /// <summary>Removing orientation keys.</summary>
        RemoveOrientations = 12,
        /// <summary>Pointing orientation keys at a target.</summary>
        TargetOrientation = 13,
        /// <summary>Adding field-of-view keys.</summary>
        AddFovs = 14,
        /// <summary>Removing field-of-view keys.</summary>
        RemoveFovs = 15,
        /// <summary>Adding tilt keys.</summary>
        AddTilts = 16,
        /// <summary>Removing tilt keys.</summary>
        RemoveTilts = 17,
        /// <summary>Adding event keys.</summary>
        AddEvents = 18,
        /// <summary>Removing event keys.</summary>
        RemoveEvents = 19,
        /// <summary>Adding speed keys.</summary>
        AddSpeeds = 20,
        /// <summary>Removing speed keys.</summary>
        RemoveSpeeds = 21,
        /// <summary>Adding delay keys.</summary>
        AddDelays = 22,
        /// <summary>Removing delay keys.</summary>
        RemoveDelays = 23,
        /// <summary>The path's options.</summary>
        Options = 24,
    }

    /// <summary>Handler of <see cref="RecalculateCurvesEvent"/>.</summary>
    public delegate void RecalculateCurvesHandler();

    /// <summary>Handler of <see cref="PathPointAddedEvent"/>.</summary>
    public delegate void PathPointAddedHandler(CurvePathControlPoint point);

    /// <summary>Handler of <see cref="PathPointRemovedEvent"/>.</summary>
    public delegate void PathPointRemovedHandler(CurvePathControlPoint point);

    /// <summary>Handler of <see cref="CheckStartPointCullEvent"/>.</summary>
    public delegate void CheckStartPointCullHandler(float percentage);

    /// <summary>Handler of <see cref="CheckEndPointCullEvent"/>.</summary>
    public delegate void CheckEndPointCullHandler(float percentage);

    /// <summary>Handler of <see cref="CleanUpListsEvent"/>.</summary>
    public delegate void CleanUpListsHandler();

    private readonly List<CurvePathControlPoint> _points = new();
    private Interpolation _interpolation = Interpolation.Hermite;
    private bool initialised;
    private float _storedTotalArcLength;
    private float[]? _storedArcLengths;
    private float[]? _storedArcLengthsFull;
    private Vector3[]? _storedPoints;
    private float[]? _normalisedPercentages;
    private float _storedPointResolution = 0.1f;
    private int _storedValueArraySize;
    private Vector3[]? _storedPathDirections;
    private float _directionWidth = 0.05f;
    private readonly CurvePathControlPoint[]? _pointALink = null;
    private readonly CurvePathControlPoint[]? _pointBLink = null;
    private CurvePathOrientationList? _orientationList;
#pragma warning disable IDE0052, CS0414 // Kept as part of the data model; no longer read (one key per added point).
    private readonly bool _addOrientationsWithPoints = true;
#pragma warning restore IDE0052, CS0414
    private bool _looped;
    private bool _normalised = true;
    private readonly CurvePathBounds _pathBounds = default;

    /// <summary>Tension of Hermite curves.</summary>
    public float hermiteTension;

    /// <summary>Bias of Hermite curves.</summary>
    public float hermiteBias;

    private CurvePath? _nextPath;
    private bool _interpolateNextPath;

    /// <summary>Whether the sampler sets its own resolution (a thousandth of the previous length).</summary>
    public bool autoSetStoedPointRes = true;

    /// <summary>Raised after the sample tables are rebuilt.</summary>
    public event RecalculateCurvesHandler? RecalculateCurvesEvent;

    /// <summary>Raised after a control point is added or inserted.</summary>
    public event PathPointAddedHandler? PathPointAddedEvent;

    /// <summary>Raised before a control point is removed.</summary>
    public event PathPointRemovedHandler? PathPointRemovedEvent;

    /// <summary>Raised before the first control point is removed.</summary>
    public event CheckStartPointCullHandler? CheckStartPointCullEvent;

    /// <summary>Raised before the last control point is removed.</summary>
    public event CheckEndPointCullHandler? CheckEndPointCullEvent;

    /// <summary>The point lists subscribe their CleanUp; no operation of the library raises it.</summary>
#pragma warning disable CS0067 // No operation of the library raises it.
    public event CleanUpListsHandler? CleanUpListsEvent;
#pragma warning restore CS0067

    // Arc-length share at each joint (index / n of the last rebuild's n curves): the knots of the conversions.
    private float[]? _curveArcShares;

    // The cubics of the curves the tables were built from (4 per curve), their number and their total length:
    // the conversions refine their table look-up on them.
    private Vector3[] _curveCoefficients = Array.Empty<Vector3>();
    private double[] _curvePieceLengths = Array.Empty<double>();
    private bool[] _curveRoughPieces = Array.Empty<bool>();
    private int _curveCount;
    private double _curveLength;

    // Scratch buffers of the rebuild, reused so that a rebuild allocates only its final tables.
    private Vector3[] _scratchCoefficients = Array.Empty<Vector3>();
    private double[] _scratchPieceLengths = Array.Empty<double>();
    private bool[] _scratchRoughPieces = Array.Empty<bool>();

    private readonly List<string> _pointNames = new();

    /// <summary>Number of curve evaluations (calls of GetPathPosition) so far; read by the measuring command.</summary>
    internal long positionEvaluations;

    // ------------------------------------------------------------------ properties

    /// <summary>The number of control points.</summary>
    public int realNumberOfPoints => _points.Count;

    /// <summary>0 without control points; otherwise the count, +1 when looped, +1 with an interpolated next path.</summary>
    public int numberOfPoints
    {
        get
        {
            if (_points.Count == 0)
                return 0;
            int count = _points.Count;
            if (_looped)
                count++;
            if (shouldInterpolateNextPath)
                count++;
            return count;
        }
    }

    /// <summary>0 with fewer than 2 control points, otherwise numberOfPoints − 1.</summary>
    public int numberOfCurves => _points.Count < 2 ? 0 : numberOfPoints - 1;

    /// <summary>Whether the last control point joins the first; a change recalculates.</summary>
    public bool loop
    {
        get => _looped;
        set
        {
            if (_looped == value)
                return;
            _looped = value;
            RecalculateStoredValues();
        }
    }

    /// <summary>How the curves are drawn; a change recalculates.</summary>
    public Interpolation interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value)
                return;
            _interpolation = value;
            RecalculateStoredValues();
        }
    }

    /// <summary>A path that continues this one. A path cannot be linked to itself.</summary>
    public CurvePath? nextPath
    {
        get => _nextPath;
        set
        {
            if (ReferenceEquals(_nextPath, value))
                return;
            if (ReferenceEquals(value, this))
            {
                PathLog.LogError(PathMessages.SelfLink);
                return;
            }
            _nextPath = value;
            RecalculateStoredValues();
        }
    }

    /// <summary>Whether the last curve runs on into the next path's first control point; a change recalculates.</summary>
    public bool interpolateNextPath
    {
        get => _interpolateNextPath;
        set
        {
            if (_interpolateNextPath == value)
                return;
            _interpolateNextPath = value;
            RecalculateStoredValues();
        }
    }

    /// <summary>A next path is set and interpolateNextPath is on.</summary>
    public bool shouldInterpolateNextPath => _nextPath != null && _interpolateNextPath;

    /// <summary>Whether queries take arc-length percentages; the setter only stores.</summary>
    public bool normalised
    {
        get => _normalised;
        set => _normalised = value;
    }

    /// <summary>Target distance between samples; stored clamped to [pathLength / 10000, 10].</summary>
    public float storedPointResolution
    {
        get => _storedPointResolution;
        set => _storedPointResolution = PlatformMath.Clamp(value, _storedTotalArcLength / 10000f, 10f);
    }

    /// <summary>Half width, in curve parameter, of the window used for directions; the setter only stores.</summary>
    public float directionWidth
    {
        get => _directionWidth;
        set => _directionWidth = value;
    }

    /// <summary>The path's length in world units, from the last rebuild (0 before one, or when all control points coincide).</summary>
    public float pathLength => _storedTotalArcLength;

    /// <summary>The orientation keys.</summary>
    public CurvePathOrientationList? orientationList => _orientationList;

    /// <summary>
    /// The stored samples' world positions, evenly spaced along the length: the start, the recorded samples and
    /// the end. Null before the first rebuild, empty on a path that is not normalised.
    /// </summary>
    public Vector3[]? storedPoints => _storedPoints;

    /// <summary>The number of stored samples, start and end included (about 1000 once the resolution has followed the length).</summary>
    public int storedValueArraySize => _storedValueArraySize;

    /// <summary>Part of the public data model; no operation fills it.</summary>
    public CurvePathControlPoint[]? pointALink => _pointALink;

    /// <summary>Part of the public data model; no operation fills it.</summary>
    public CurvePathControlPoint[]? pointBLink => _pointBLink;

    /// <summary>An axis-aligned box that no operation fills (centre and extents zero).</summary>
    public CurvePathBounds bounds => _pathBounds;

    // ------------------------------------------------------------------ index mapping

    /// <summary>
    /// The control point at an index, wrapping on looped paths and handing over to the next path. A failed read
    /// logs its message and throws <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public CurvePathControlPoint this[int index] =>
        Resolve(index, out CurvePathControlPoint? point, out string? message)
            ? point!
            : throw new ArgumentOutOfRangeException(nameof(index), index, message);

    /// <summary>The indexer's lookup: logs the failure message and returns false instead of throwing.</summary>
    private bool Resolve(int index, out CurvePathControlPoint? point, out string? message)
    {
        CurvePath path = this;
        // Every hand-over strictly lowers the index, so the chain ends.
        while (true)
        {
            List<CurvePathControlPoint> points = path._points;
            int c = points.Count;
            if (!path._looped)
            {
                if (index < 0)
                    return Fail(PathMessages.IndexMinus, out point, out message);
                if (index < c)
                {
                    point = points[index];
                    message = null;
                    return true;
                }
                if (path.shouldInterpolateNextPath && c > 0)
                {
                    index %= c;
                    path = path._nextPath!;
                    continue;
                }
                return Fail(PathMessages.IndexOutOfRange, out point, out message);
            }

            if (c == 0)
                return Fail(PathMessages.IndexOutOfRange, out point, out message);

            if (!path.shouldInterpolateNextPath)
            {
                index %= c;
                if (index < 0)
                    return Fail(PathMessages.IndexMinus, out point, out message);
                point = points[index];
                message = null;
                return true;
            }

            if (index == c)
            {
                point = points[0];
                message = null;
                return true;
            }
            if (index > c)
            {
                index %= c;
                path = path._nextPath!;
                continue;
            }
            if (index < 0)
                return Fail(PathMessages.IndexOutOfRange, out point, out message);
            point = points[index];
            message = null;
            return true;
        }
    }

    private static bool Fail(string text, out CurvePathControlPoint? point, out string? message)
    {
        PathLog.LogError(text);
        point = null;
        message = text;
        return false;
    }

    /// <summary>The indexer at <see cref="GetPointIndex"/> of index.</summary>
    public CurvePathControlPoint GetPoint(int index) => this[GetPointIndex(index)];

    /// <summary>Maps an index onto the control points: one wrap each way when looped, a clamp when open.</summary>
    public int GetPointIndex(int index)
    {
        if (_points.Count == 0)
            return -1;
        int n = numberOfCurves;
        if (_looped)
        {
            if (index >= n)
                index -= n;
            if (index < 0)
                index += n;
            return index;
        }
        return PlatformMath.Clamp(index, 0, n);
    }

    /// <summary>Maps a curve start index onto the curves.</summary>
    public int GetCurveIndex(int startPointIndex)
    {
        if (_points.Count == 0)
            return -1;
        int n = numberOfCurves;
        if (_looped)
        {
            if (startPointIndex >= n - 1)
                startPointIndex = startPointIndex - 1 - n;
            if (startPointIndex < 0)
                startPointIndex += n - 1;
            return startPointIndex;
        }
        return PlatformMath.Clamp(startPointIndex, 0, n - 1);
    }

    // ------------------------------------------------------------------ initialisation

    /// <summary>
    /// Makes the path ready: creates its orientation list (every time it is missing) and, the first time only,
    /// the four default control points (−20, 0, −20), (20, 0, −20), (20, 0, 20) and (−20, 0, 20), each added with
    /// a rebuild and an orientation key. <see cref="Create"/> makes a path through points of your own instead.
    /// </summary>
    public void Init()
    {
        InitialiseLists();
        if (initialised)
            return;
        var corners = new[]
        {
            new Vector3(-20f, 0f, -20f),
            new Vector3(20f, 0f, -20f),
            new Vector3(20f, 0f, 20f),
            new Vector3(-20f, 0f, 20f),
        };
        foreach (Vector3 corner in corners)
        {
            var point = new CurvePathControlPoint { worldPosition = corner };
            AddPoint(point);
        }
        initialised = true;
    }

    /// <summary>
    /// Makes a ready path through the given positions, in order, instead of the four default control points of
    /// <see cref="Init"/>: the orientation list is created, the tables are built (twice when
    /// <see cref="autoSetStoedPointRes"/> is on, so the second build takes its resolution, a thousandth of the
    /// length, from the first), and then <see cref="PathPointAddedEvent"/> is raised for every control point, so
    /// each gets one orientation key facing along the finished path. A later <see cref="Init"/> adds nothing.
    /// </summary>
    /// <param name="positions">The control points' world positions; fewer than 2 make a path that logs
    /// "Not enough points to define a curve" when it is sampled.</param>
    /// <param name="interpolation">How the curves between control points are drawn.</param>
    /// <param name="loop">Whether the last control point joins the first.</param>
    /// <returns>The new path, normalised (its queries take arc-length percentages).</returns>
    public static CurvePath Create(IEnumerable<Vector3> positions, Interpolation interpolation = Interpolation.Hermite, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var path = new CurvePath { _interpolation = interpolation, _looped = loop, initialised = true };
        path.InitialiseLists();
        foreach (Vector3 position in positions)
            path._points.Add(new CurvePathControlPoint { worldPosition = position });
        path.RecalculateStoredValues();
        if (path.autoSetStoedPointRes)
            path.RecalculateStoredValues();
        foreach (CurvePathControlPoint point in path._points)
            path.PathPointAddedEvent?.Invoke(point);
        return path;
    }

    private void InitialiseLists()
    {
        _orientationList ??= new CurvePathOrientationList { interpolation = CurvePathOrientationList.Interpolation.Cubic };
        _orientationList.Init(this);
    }

    /// <summary>"Point " followed by i in decimal; cached so a rebuild allocates no text.</summary>
    private string ControlPointName(int i)
    {
        while (_pointNames.Count <= i)
            _pointNames.Add("Point " + _pointNames.Count.ToString(CultureInfo.InvariantCulture));
        return _pointNames[i];
    }
}
