/*
 * Checks how a CurvePath turns a percentage into a position, direction, rotation or table index,
 * and when its sampled tables are rebuilt. A typical test builds a path with the Paths helpers,
 * changes a setting or moves a point, calls RecalculateStoredValues where that change does not
 * rebuild by itself, and then compares queries with hand-worked numbers. GetPathPosition reads its
 * argument as a curve parameter when the second argument is true, and as a share of the arc length
 * when it is left out and the path is normalised. Error cases are observed through a LogCapture
 * that is opened after the setup, so that it holds only the messages of the calls under test.
 * PathSampler searches for the curve parameter that belongs to an arc-length share by using public
 * queries alone.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

/// <summary>
/// Two scales run through these tests. On the curve parameter every curve takes an equal part, so
/// with three curves the joints sit at 1/3 and 2/3 whatever the curves' lengths. On the arc-length
/// scale a joint sits at the length walked so far divided by the whole length. Mixing them up goes
/// unnoticed on evenly spaced points, which is why many tests use uneven ones.
/// </summary>
public class CurvePathSamplingTests
{
    [Fact]
    public void InitMakesTheFourDefaultPoints()
    {
        CurvePath path = Paths.Default();
        Assert.Equal(4, path.realNumberOfPoints);
        Assert.Equal(4, path.numberOfPoints);
        Assert.Equal(3, path.numberOfCurves);
        // The corners of a square with side 40. The open path follows three sides, so its chord
        // length is 120.
        Vector3[] corners = { new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20) };
        // On an open path the percentage is index / (count − 1), so the last of four points sits
        // at exactly 1.
        float[] percentages = { 0f, 1f / 3f, 2f / 3f, 1f };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("Point " + i, path[i].givenName);
            Assert.Equal("Point " + i, path[i].fullName);
            Assert.Equal(i, path[i].index);
            Assert.Equal(corners[i], path[i].worldPosition);
            Assert.Equal(percentages[i], path[i].percentage);
        }
        path.Init(); // a second Init adds nothing
        Assert.Equal(4, path.realNumberOfPoints);
        Assert.Equal(4, path.orientationList!.realNumberOfPoints);
    }

    [Fact]
    public void LoopAddsAClosingCurve()
    {
        CurvePath path = Paths.Default();
        // Closing the path adds a curve from point 3 back to point 0. Point 0 is then counted a
        // second time as the end, which makes 5 points and 4 curves.
        path.loop = true;
        Assert.Equal(5, path.numberOfPoints);
        Assert.Equal(4, path.numberOfCurves);
        // The divisor is now the number of curves, 4, so point 3 moves from 1 to 0.75 and the
        // place 1 belongs to point 0 again.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, Enumerable.Range(0, 4).Select(i => path[i].percentage));
    }

    [Fact]
    public void EndsOfOpenAndLoopedPaths()
    {
        CurvePath path = Paths.Default();
        Assert.Equal(path[0].worldPosition, path.GetPathPosition(0f, true));
        Approx.Equal(path[3].worldPosition, path.GetPathPosition(1f, true));
        Assert.Equal(path[0].worldPosition, path.GetPathPosition(0f));
        Approx.Equal(path[3].worldPosition, path.GetPathPosition(1f));
        // Setting loop rebuilds the tables at once, so the arc-length query below already sees the
        // closing curve without an explicit rebuild.
        path.loop = true;
        Approx.Equal(path[0].worldPosition, path.GetPathPosition(1f, true));
        Approx.Equal(path[0].worldPosition, path.GetPathPosition(1f));
    }

    [Theory]
    [InlineData(CurvePath.Interpolation.Linear)]
    [InlineData(CurvePath.Interpolation.SmoothStep)]
    [InlineData(CurvePath.Interpolation.CatmullRom)]
    [InlineData(CurvePath.Interpolation.Hermite)]
    public void EveryInterpolationPassesThroughTheControlPoints(CurvePath.Interpolation interpolation)
    {
        CurvePath path = Paths.Default();
        path.interpolation = interpolation;
        // Three curves put control point i at curve parameter i / 3. Thirds are not exact in a
        // float, so a sample may fall just beside the joint, and the tolerance allows for that.
        for (int i = 0; i < 4; i++)
            Approx.Equal(path[i].worldPosition, path.GetPathPosition(i / 3f, true), 1e-3f);
    }

    [Fact]
    public void LinearAndSmoothStepCurves()
    {
        // Two points make a single curve, so the path's curve parameter is also the t of that
        // curve.
        var path = Paths.Through(new(0, 0, 0), new(10, 0, 0));
        path.interpolation = CurvePath.Interpolation.Linear;
        Approx.Equal(new Vector3(2.5f, 0, 0), path.GetPathPosition(0.25f, true));
        path.interpolation = CurvePath.Interpolation.SmoothStep;
        // Smooth step is 3t² − 2t³: at t = 0.25 that is 0.1875 − 0.03125 = 0.15625 of the 10
        // units.
        Approx.Equal(new Vector3(10 * 0.15625f, 0, 0), path.GetPathPosition(0.25f, true));
    }

    /// <summary>
    /// Hermite through x = 0, 1, 3, 7 on a line: the middle curve has p = 0, a = 1, b = 3, q = 7, and curve
    /// parameter 0.5 is its t = 0.5 (hand-worked values as in the curve math tests).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.8125f)]
    [InlineData(0f, 0.5f, 1.84375f)]
    [InlineData(0.5f, 0f, 1.90625f)]
    [InlineData(0.5f, 0.5f, 1.921875f)]
    public void GetPathPositionUsesTensionAndBias(float tension, float bias, float expected)
    {
        // The tangents for tension 0 and bias 0 are (1 + 2) / 2 = 1.5 at a and (2 + 4) / 2 = 3 at
        // b, which gives 2 + 0.125 · (1.5 − 3) = 1.8125. Bias 0.5 turns them into 1.25 and 2.5, so
        // x = 1.84375. Tension 0.5 halves both tangents and pulls x towards the midpoint 2.
        // Interpolation is not set here, so the numbers also depend on Hermite being the default.
        var path = Paths.Through(new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(7, 0, 0));
        path.hermiteTension = tension;
        path.hermiteBias = bias;
        // The tension and bias setters do not rebuild the tables. Asking by curve parameter
        // evaluates the curve directly, so stale tables cannot affect the result.
        Approx.Equal(new Vector3(expected, 0, 0), path.GetPathPosition(0.5f, true));
    }

    /// <summary>
    /// Every interpolation runs monotonically along x from 0 to 7 through x = 0, 1, 3, 7 (the Hermite speeds work out
    /// to t + 0.5, 1.5t² + 1.5 and −9t² + 8t + 3 on the three curves), so the path is 7 long and arc-length share s
    /// sits at x = 7s.
    /// </summary>
    [Theory]
    [InlineData(CurvePath.Interpolation.Linear)]
    [InlineData(CurvePath.Interpolation.SmoothStep)]
    [InlineData(CurvePath.Interpolation.CatmullRom)]
    [InlineData(CurvePath.Interpolation.Hermite)]
    public void ArcLengthSharesOnAStraightUnevenPath(CurvePath.Interpolation interpolation)
    {
        var path = Paths.Through(new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(7, 0, 0));
        path.interpolation = interpolation;
        // With automatic resolution a rebuild samples at the step left by the one before it, so
        // this extra call measures the path with a step that fits its length. It is also needed
        // for the Hermite case, where the setter above changes nothing and triggers no rebuild.
        path.RecalculateStoredValues();
        Approx.Equal(7f, path.pathLength, 1e-4f);
        // The shares include 3/7, which falls exactly on a control point, and values close to both
        // ends, where an interpolated table lookup has the least room for error.
        foreach (float s in new[] { 0.001f, 0.1f, 0.25f, 3f / 7f, 0.5f, 0.9f, 0.999f })
            Approx.Equal(new Vector3(7f * s, 0, 0), path.GetPathPosition(s), 2e-3f);
        // The control points sit at their arc-length places 0, 1/7, 3/7 and 1.
        Assert.Equal(new[] { 0f, 1f / 7f, 3f / 7f, 1f }, Enumerable.Range(0, 4).Select(i => path[i].normalisedPercentage), new FloatTolerance(1e-5f));
    }

    [Fact]
    public void StoredEntriesAreEvenlySpacedPlacesOnThePath()
    {
        var path = Paths.Through(new(0, 0, 0), new(10, 0, 5), new(20, 0, -5), new(26, 0, 5));
        path.RecalculateStoredValues();
        Vector3[] points = path.storedPoints!;
        // The last valid index, which is also the number of gaps between entries. Dividing the
        // length by it gives the arc length from one entry to the next.
        int a = path.storedValueArraySize - 1;
        float spacing = path.pathLength / a;
        for (int i = 0; i <= a; i++)
        {
            // Entry i is the place at share i / a, recorded where the table says it is.
            Approx.Equal(path.GetPathPosition(i / (float)a), points[i], 1e-3f);
            if (i > 0)
            {
                // A chord is never longer than the arc it spans, so the upper bound leaves only
                // 0.1 % for numerical error, while the lower bound leaves 0.5 % for the bend of
                // the curve between two entries.
                float chord = Vector3.Distance(points[i - 1], points[i]);
                Assert.True(chord >= 0.995f * spacing && chord <= 1.001f * spacing, $"entry {i}: {chord / spacing}");
            }
        }
    }

    [Fact]
    public void TablesHoldTheStartTheRecordsAndTheEnd()
    {
        CurvePath path = Paths.Default();
        int size = path.storedValueArraySize;
        Assert.True(size > 100);
        Assert.Equal(size, path.storedPoints!.Length);
        Assert.Equal(path[0].worldPosition, path.storedPoints[0]);
        Approx.Equal(path[3].worldPosition, path.storedPoints[size - 1]);
        // pathLength is the walked length: at least the chord length 120 of the default path.
        Assert.True(path.pathLength >= 120f && path.pathLength < 140f, path.pathLength.ToString());
        // With autoSetStoedPointRes the next rebuild records about a thousand samples.
        path.RecalculateStoredValues();
        // A rebuild takes its step from the length measured before it, and the count also depends
        // on where the walk records a sample, so the size is only near 1000 and is checked as a
        // range.
        Assert.InRange(path.storedValueArraySize, 850, 1150);
        Assert.Equal(path.pathLength / 1000f * 1f, path.storedPointResolution, 1e-3f);
    }

    [Fact]
    public void APathThatIsNotNormalisedHasNoTablesAndTakesCurveParameters()
    {
        CurvePath path = Paths.Default();
        // This setter leaves the tables alone. They are emptied by the rebuild below, which then
        // raises no event.
        path.normalised = false;
        int events = 0;
        path.RecalculateCurvesEvent += () => events++;
        path.RecalculateStoredValues();
        Assert.Equal(0, events);
        Assert.Empty(path.storedPoints!);
        Assert.Equal(0, path.storedValueArraySize);
        Assert.Equal(0f, path.pathLength);
        // Values outside 0 to 1 are clamped on an open path, so −0.3 gives the start and 1.5 gives
        // the end.
        foreach (float p in new[] { -0.3f, 0.4f, 0.7f, 1.5f })
            Assert.Equal(path.GetPathPosition(Math.Clamp(p, 0f, 1f), true), path.GetPathPosition(p));
        // Queries on the empty tables.
        Assert.Equal(new Vector3(0, 0, 1), path.GetPathDirection(0.5f));
        // Index lookups report −1 when there is no entry, so callers have to check before
        // indexing. The percentage conversions below hand their input back unchanged instead.
        Assert.Equal(-1, path.StoredValueIndex(0.5f));
        Assert.Equal(-1, path.GetStoredPoint(0.5f));
        Assert.Equal(0.01f, path.StoredArcLength(1));
        Assert.Equal(0.3f, path.CalculateNormalisedPercentage(0.3f));
        Assert.Equal(0.3f, path.DeNormalisePercentage(0.3f));
        // Switching normalisation back on without a rebuild: ParsePercentage falls back to the curve parameter.
        path.normalised = true;
        Assert.Equal(path.GetPathPosition(0.4f, true), path.GetPathPosition(0.4f));
    }

    [Fact]
    public void CoincidentControlPointsKeepThePreviousTables()
    {
        CurvePath path = Paths.Default();
        // Held by reference, so that Assert.Same can show that the failed rebuild left the array
        // in place rather than filling a new one with equal content.
        Vector3[] before = path.storedPoints!;
        int events = 0;
        path.RecalculateCurvesEvent += () => events++;
        for (int i = 0; i < 4; i++)
            path[i].worldPosition = new Vector3(1, 1, 1);
        // A path without length cannot be divided into shares. The rebuild sets pathLength to 0
        // but keeps the old tables and raises no event, so after it the length and the tables no
        // longer describe the same shape.
        path.RecalculateStoredValues();
        Assert.Same(before, path.storedPoints);
        Assert.Equal(0f, path.pathLength);
        Assert.Equal(0, events);
        // Queries go on without failing; every place is as near as any other, and the first one is returned.
        Assert.Equal(new Vector3(1, 1, 1), path.GetPathPosition(0.5f));
        Assert.Equal(0f, path.GetNearestPoint(Vector3.Zero));
        Assert.Equal(0f, path.GetNearestPoint(Vector3.Zero, true, 4));
    }

    [Fact]
    public void ParsePercentageEndsAndLoopWrap()
    {
        CurvePath path = Paths.Default();
        Assert.Equal(path.GetPathPosition(0f, true), path.GetPathPosition(0f));
        Assert.Equal(path.GetPathPosition(1f, true), path.GetPathPosition(1f));
        // Open: clamped.
        Assert.Equal(path.GetPathPosition(1f), path.GetPathPosition(1.25f));
        // A looped path wraps instead of clamping. 1.25 and 0.25 are exact in a float, so the
        // wrapped query can be compared without a tolerance.
        path.loop = true;
        Assert.Equal(path.GetPathPosition(0.25f), path.GetPathPosition(1.25f));
    }

    [Fact]
    public void StoredPointResolutionIsClamped()
    {
        CurvePath path = Paths.Default();
        // The upper limit is a fixed 10, while the lower limit is the path length divided by
        // 10000. The lower one therefore moves with the path and bounds how many samples a tiny
        // step can ask for.
        path.storedPointResolution = 50f;
        Assert.Equal(10f, path.storedPointResolution);
        path.storedPointResolution = 0f;
        Assert.Equal(path.pathLength / 10000f, path.storedPointResolution);
    }

    [Fact]
    public void APathCannotBeLinkedToItself()
    {
        CurvePath path = Paths.Default();
        using var log = new LogCapture();
        path.nextPath = path;
        Assert.Null(path.nextPath);
        Assert.Equal(new[] { PathMessages.SelfLink }, log.Errors);
        var other = Paths.Default();
        // After a valid link, a self link must be refused without clearing that link. The earlier
        // refusal could not show this, because the link was still null.
        path.nextPath = other;
        path.nextPath = path;
        Assert.Same(other, path.nextPath);
        Assert.Equal(2, log.Errors.Count);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 5f, 6f, 7f)]
    public void FewerThanTwoControlPoints(int count, float x, float y, float z)
    {
        var path = new CurvePath();
        // The point is added before the log is opened, so the single expected message comes from
        // the query. With no point the query returns the origin, with one point it returns that
        // point's position.
        if (count == 1)
            path.AddPoint(new Vector3(5, 6, 7), true);
        using var log = new LogCapture();
        Assert.Equal(new Vector3(x, y, z), path.GetPathPosition(0.5f));
        Assert.Equal(new[] { PathMessages.NotEnoughPoints }, log.Errors);
        Assert.Equal(0, path.numberOfCurves);
        Assert.Equal(count, path.numberOfPoints);
    }

    [Fact]
    public void ALoneControlPointSitsAtZero()
    {
        var path = new CurvePath();
        CurvePathControlPoint point = path.AddPoint(new Vector3(5, 6, 7), true);
        // The usual index / (count − 1) would be 0 / 0 here, so a lone point needs its own rule
        // and gets 0.
        Assert.Equal(0f, point.percentage);
        Assert.Equal("Point 0", point.givenName);
        Assert.Equal(0f, path.pathLength);
    }

    /// <summary>
    /// With four points, an open path accepts 0 to 3. A looped one also wraps upwards, so 9 gives 9
    /// − 2 · 4 = 1. An interpolated next path continues the numbering from 4, but if the path is
    /// looped too, index 4 is the closing point 0 and the next path is entered at its point 1. Rows
    /// with a message expect an exception, and their last column is not read.
    /// </summary>
    public static TheoryData<bool, bool, int, string?, int> IndexerCases => new()
    {
        // looped, next path interpolated, index, message, expected control point (−1: next path's point 0, −2: next path's point 1)
        { false, false, 0, null, 0 },
        { false, false, 3, null, 3 },
        { false, false, -1, PathMessages.IndexMinus, 0 },
        { false, false, 4, PathMessages.IndexOutOfRange, 0 },
        { true, false, 4, null, 0 },
        { true, false, 9, null, 1 },
        { true, false, -1, PathMessages.IndexMinus, 0 },
        { false, true, 4, null, -1 },
        { false, true, 5, null, -2 },
        { false, true, -2, PathMessages.IndexMinus, 0 },
        { true, true, 4, null, 0 },
        { true, true, 5, null, -2 },
        { true, true, -1, PathMessages.IndexOutOfRange, 0 },
    };

    [Theory]
    [MemberData(nameof(IndexerCases))]
    public void Indexer(bool looped, bool interpolateNext, int index, string? message, int expected)
    {
        CurvePath path = Paths.Default();
        CurvePath next = Paths.Default();
        for (int i = 0; i < 4; i++)
            next[i].worldPosition += new Vector3(0, 100, 0);
        path.loop = looped;
        if (interpolateNext)
        {
            path.nextPath = next;
            path.interpolateNextPath = true;
        }
        using var log = new LogCapture();
        if (message != null)
        {
            // A bad index both logs its message and throws, so the log is checked after the
            // exception has been caught.
            Assert.Throws<ArgumentOutOfRangeException>(() => path[index]);
            Assert.Equal(new[] { message }, log.Errors);
            return;
        }
        // Decodes the negative markers of the table: −1 becomes next[0] and −2 becomes next[1].
        CurvePathControlPoint expectedPoint = expected >= 0 ? path.GetPoint(expected) : next[-expected - 1];
        Assert.Same(expectedPoint, path[index]);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// An open path clamps: −3 becomes 0, and 7 becomes the last point 3 and the last curve 2,
    /// since four points span three curves. A looped path wraps, so −1 becomes point 3.
    /// </summary>
    [Theory]
    [InlineData(false, -3, 0, 0)]
    [InlineData(false, 2, 2, 2)]
    [InlineData(false, 7, 3, 2)]
    [InlineData(true, 4, 0, 2)]   // n = 4: point index 4 − 4; curve index 4 − 1 − 4 = −1, then + 3
    [InlineData(true, -1, 3, 2)]
    [InlineData(true, 2, 2, 2)]
    public void PointAndCurveIndexMapping(bool looped, int index, int pointIndex, int curveIndex)
    {
        CurvePath path = Paths.Default();
        path.loop = looped;
        Assert.Equal(pointIndex, path.GetPointIndex(index));
        Assert.Equal(curveIndex, path.GetCurveIndex(index));
        // An empty path has nothing to clamp or wrap to, so both mappings answer −1.
        Assert.Equal(-1, new CurvePath().GetPointIndex(0));
        Assert.Equal(-1, new CurvePath().GetCurveIndex(0));
    }

    [Fact]
    public void NextPathCountsAndContinuity()
    {
        CurvePath path = Paths.Default();
        CurvePath next = Paths.Default();
        path.nextPath = next;
        // The link alone has no effect on the shape. Only together with interpolateNextPath does
        // the next path's first point count as a fifth point and add a fourth curve.
        Assert.False(path.shouldInterpolateNextPath);
        Assert.Equal(4, path.numberOfPoints);
        path.interpolateNextPath = true;
        Assert.True(path.shouldInterpolateNextPath);
        Assert.Equal(5, path.numberOfPoints);
        Assert.Equal(4, path.numberOfCurves);
        // The last curve ends at the next path's first control point.
        Approx.Equal(next[0].worldPosition, path.GetPathPosition(1f, true));
        path.loop = true;
        // Loop and link each add one: 4 own points, the closing point and the next path's first
        // point make 6.
        Assert.Equal(6, path.numberOfPoints);
    }

    [Fact]
    public void EventsAreRaisedSynchronouslyInSubscriptionOrder()
    {
        var path = new CurvePath();
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Second() => calls.Add("second");
        path.RecalculateCurvesEvent += First;
        path.RecalculateCurvesEvent += Second;
        path.PathPointAddedEvent += p => calls.Add("added " + p.givenName);
        path.AddPoint(new Vector3(0, 0, 0), true);
        path.AddPoint(new Vector3(1, 0, 0), true);
        // The first point raises no rebuild event, because one point has no curve to measure. For
        // the second point the rebuild comes before the added event, so a handler of
        // PathPointAddedEvent finds tables that already include the new point.
        Assert.Equal(new[] { "added Point 0", "first", "second", "added Point 1" }, calls);
        calls.Clear();
        path.RecalculateCurvesEvent -= First;
        path.RecalculateStoredValues();
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void ShapeChangesRebuildAndOtherSettersDoNot()
    {
        CurvePath path = Paths.Default();
        int events = 0;
        path.RecalculateCurvesEvent += () => events++;
        path.loop = false;               // unchanged: no rebuild
        path.interpolation = CurvePath.Interpolation.Hermite;
        Assert.Equal(0, events);
        path.loop = true;
        path.interpolation = CurvePath.Interpolation.Linear;
        path.nextPath = Paths.Default();
        path.interpolateNextPath = true;
        // Each of the four setters above causes exactly one rebuild, as each one changes the
        // course of the path.
        Assert.Equal(4, events);
        path.hermiteTension = 0.5f;
        path.directionWidth = 0.1f;
        path.normalised = true;
        // Moving a point bends the path but does not refresh the tables, and neither does changing
        // the tension. Code that does so has to call RecalculateStoredValues before it relies on
        // arc-length queries.
        path[1].worldPosition = new Vector3(0, 5, 0);
        Assert.Equal(4, events);
    }

    [Theory]
    // Straight curves of 1 and 10 units: curve parameter 0.5 is the joint, 1 unit into 11.
    [InlineData(0.25f, 0.5f / 11f)]
    [InlineData(0.5f, 1f / 11f)]
    [InlineData(0.75f, 6f / 11f)]
    [InlineData(0.9f, 9f / 11f)]
    public void CalculateNormalisedPercentageIsTheArcLengthShare(float parameter, float share)
    {
        var path = Paths.Through(new(0, 0, 0), new(1, 0, 0), new(11, 0, 0));
        path.interpolation = CurvePath.Interpolation.Linear;
        path.RecalculateStoredValues();
        // Parameter 0.75 is halfway along the second curve, 1 + 5 = 6 of 11 units, and 0.9 is 0.8
        // of the way along it, 1 + 8 = 9 units.
        Approx.Equal(share, path.CalculateNormalisedPercentage(parameter), 1e-5f);
        Approx.Equal(parameter, path.DeNormalisePercentage(share), 1e-5f);
        Approx.Equal(path.GetPathPosition(parameter, true), path.GetPathPosition(share), 1e-4f);
    }

    [Fact]
    public void CalculateNormalisedPercentageEndsAndRoundTrip()
    {
        CurvePath path = Paths.Through(new(0, 0, 0), new(1, 0, 0), new(3, 0, 4), new(30, 0, 0), new(31, 2, 0));
        Assert.Equal(0f, path.CalculateNormalisedPercentage(0f));
        Assert.Equal(1f, path.CalculateNormalisedPercentage(1f));
        Assert.Equal(0f, path.CalculateNormalisedPercentage(-2f));
        Assert.Equal(1f, path.CalculateNormalisedPercentage(3f));
        float previous = 0f;
        // Walking the parameter in small steps checks that the conversion never runs backwards and
        // that DeNormalisePercentage undoes it, including on the curves that are very short next
        // to the long one.
        for (int i = 1; i < 1000; i++)
        {
            float p = i / 1000f;
            float n = path.CalculateNormalisedPercentage(p);
            Assert.True(n >= previous, $"not monotone at {p}");
            Approx.Equal(p, path.DeNormalisePercentage(n), 1e-4f);
            previous = n;
        }
    }

    [Fact]
    public void ControlPointsSitAtTheirNormalisedPercentage()
    {
        // Very uneven curves: each control point's arc-length place leads back to the point itself.
        CurvePath path = Paths.Through(new(0, 0, 0), new(1, 0, 2), new(41, 0, -2), new(43, 0, 2), new(103, 0, -2), new(103.5f, 0, 2));
        for (int i = 0; i < path.realNumberOfPoints; i++)
            Approx.Equal(path[i].worldPosition, path.GetPathPosition(path[i].normalisedPercentage), 1e-3f);
        // The first chord is about 2.2 of roughly 111 units, so its end lies near share 0.02,
        // although its curve parameter is 1/5. This shows that the two scales really differ here.
        Assert.True(path[1].normalisedPercentage < 0.05f, path[1].normalisedPercentage.ToString());
    }

    [Fact]
    public void ParsePercentageMapsArcLengthSharesOntoCurveParameters()
    {
        // A short first curve and a long second one: half the length lies well inside the second curve.
        var path = Paths.Through(new(0, 0, 0), new(1, 0, 0), new(11, 0, 0));
        path.interpolation = CurvePath.Interpolation.Linear;
        path.RecalculateStoredValues();
        Approx.Equal(new Vector3(5.5f, 0, 0), path.GetPathPosition(0.5f), 0.1f);
        Approx.Equal(new Vector3(1f, 0, 0), path.GetPathPosition(1f / 11f), 0.1f);
        Approx.Equal(new Vector3(6f, 0, 0), path.GetPathPosition(0.75f, true), 1e-4f);
        // The percentage of a control point stays on the curve parameter scale: it is 1/2 for the
        // middle of three points, although only 1/11 of the length lies before it.
        Assert.Equal(0.5f, path[1].percentage);
    }

    [Fact]
    public void DeNormalisePercentageReadsTheTable()
    {
        CurvePath path = Paths.Default();
        Assert.Equal(0f, path.DeNormalisePercentage(-1f));
        Assert.Equal(1f, path.DeNormalisePercentage(1f));
        Assert.Equal(1f, path.DeNormalisePercentage(5f));
        // The default path is symmetric, so half its length falls about the middle of the second
        // curve, which spans 1/3 to 2/3.
        float mid = path.DeNormalisePercentage(0.5f);
        Assert.InRange(mid, 0.3f, 0.7f);
    }

    [Fact]
    public void TableLookups()
    {
        CurvePath path = Paths.Default();
        int size = path.storedValueArraySize;
        Assert.Equal(0, path.StoredValueIndex(0f));
        // The percentage is scaled by size − 1, not by size, so 1 lands on the last entry and not
        // behind it. Values outside 0 to 1 are held at the ends.
        Assert.Equal(size - 1, path.StoredValueIndex(1f));
        Assert.Equal(size - 1, path.StoredValueIndex(7f));
        Assert.Equal(0, path.StoredValueIndex(-1f));
        Assert.Equal(size - 1, path.GetStoredPoint(1f));
        Assert.Equal(0, path.GetStoredPoint(0f));
        Assert.Equal(0, path.GetPointNumber(0f));
        Assert.Equal(3, path.GetPointNumber(1f));
        // 0.5 lies between point 1 at 1/3 and point 2 at 2/3, so these are the neighbours on
        // either side.
        Assert.Equal(1, path.GetLastPointIndex(0.5f, false));
        Assert.Equal(2, path.GetNextPointIndex(0.5f, false));
        Assert.Equal(3, path.GetLastPointIndex(1f, true));
        Assert.True(path.StoredArcLength(0) >= 0f);
    }

    [Fact]
    public void StoredValueIndexRoundsHalvesToEven()
    {
        // Two samples and one record: a = size − 1 = 2 for a path of length 2 at resolution 1.
        var path = new CurvePath { autoSetStoedPointRes = false };
        path.AddPoint(new Vector3(0, 0, 0), false);
        path.AddPoint(new Vector3(2, 0, 0), false);
        // The step of 10 is longer than the path's 2 units, so the walk ends before it records an
        // inner sample.
        path.storedPointResolution = 10f;
        path.RecalculateStoredValues();
        Assert.Equal(2, path.storedValueArraySize); // size 1 → no record: start and end
        // With two entries the last index is 1, so 0.5 is an exact tie. Rounding halves away from
        // zero would give 1 instead.
        Assert.Equal(0, path.StoredValueIndex(0.5f)); // 0.5 rounds to 0 (even)
        Assert.Equal(1, path.StoredValueIndex(0.75f));
    }

    [Fact]
    public void CurvePercentages()
    {
        CurvePath path = Paths.Default();
        // Halfway between the two points' percentages: 1/3 + 0.5 · (2/3 − 1/3) = 0.5.
        Assert.Equal(0.5f, path.GetCurvePercentage(path[1], path[2], 0.5f), 1e-5f);
        Assert.Equal(1f / 3f, path.GetCurvePercentage(path[1], path[1], 0.9f));
        Assert.Equal(1f, path.GetCurvePercentage(path[2], path[1], 0.9f));
        var a = new CurvePathPoint { positionModes = PositionModes.FixedToPercent, percent = 0.2f };
        var b = new CurvePathPoint { positionModes = PositionModes.FixedToPercent, percent = 0.6f };
        // For points fixed to a percentage the calculation runs the other way. The argument is a
        // place on the path and the result is its share of the gap: (0.4 − 0.2) / (0.6 − 0.2) =
        // 0.5.
        Assert.Equal(0.5f, path.GetCurvePercentage(a, b, 0.4f), 1e-5f);
        var free = new CurvePathPoint { cpointA = path[0], cpointB = path[3], percent = 0.25f };
        // A free point lies between its two control points, here 0 + 0.25 · (1 − 0) = 0.25. The
        // call also stores the result in the point's curvePercentage.
        Assert.Equal(0.25f, path.GetCurvePercentage(free));
        Assert.Equal(0.25f, free.curvePercentage);
    }

    [Fact]
    public void DirectionsAndRotations()
    {
        var path = Paths.Through(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        foreach (float p in new[] { 0f, 0.3f, 0.5f, 1f })
            Approx.Equal(Vector3.UnitX, path.GetPathDirection(p), 1e-4f);
        // The path's rotation is the orientation list's at the parsed percentage.
        CurvePathOrientationList list = path.orientationList!;
        Assert.Equal(list.GetOrientation(0.3f), path.GetPathRotation(0.3f, true));
        Assert.Equal(Quaternion.Identity, new CurvePath().GetPathRotation(0.5f, false));
    }

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void NonFinitePercentagesNeverCrashAQuery(float bad)
    {
        // Both modes are needed because an open path clamps and a looped one wraps, and wrapping
        // arithmetic on an infinity yields NaN unless the input is replaced first.
        foreach (bool looped in new[] { false, true })
        {
            CurvePath path = Paths.Default();
            path.loop = looped;
            using var log = new LogCapture();
            // NaN reads as 0, +∞ as 1, −∞ as 0.
            float same = float.IsPositiveInfinity(bad) ? 1f : 0f;
            Assert.Equal(path.GetPathPosition(same), path.GetPathPosition(bad));
            Assert.Equal(path.GetPathPosition(same, true), path.GetPathPosition(bad, true));
            Assert.Equal(path.GetPathDirection(same), path.GetPathDirection(bad));
            Assert.Equal(path.GetPathRotation(same, false), path.GetPathRotation(bad, false));
            Assert.Equal(path.GetPathRotation(same, true), path.GetPathRotation(bad, true));
            Assert.Equal(path.CalculateNormalisedPercentage(same), path.CalculateNormalisedPercentage(bad));
            Assert.Equal(path.DeNormalisePercentage(same), path.DeNormalisePercentage(bad));
            Assert.Equal(path.StoredValueIndex(same), path.StoredValueIndex(bad));
            Assert.Equal(path.GetStoredPoint(same), path.GetStoredPoint(bad));
            Assert.Equal(path.GetPointNumber(same), path.GetPointNumber(bad));
            Assert.Equal(path.GetLastPointIndex(same, true), path.GetLastPointIndex(bad, true));
            Assert.Equal(path.GetNextPointIndex(same, false), path.GetNextPointIndex(bad, false));
            Assert.Equal(path.GetNearestPointIndex(same), path.GetNearestPointIndex(bad));
            float near = path.GetNearestPointNear(new Vector3(0, 0, -20), bad, path[0].worldPosition, false, 4);
            // Only the range is checked, because the result depends on the search. A NaN would
            // fail this check too.
            Assert.InRange(near, 0f, 1f);
            Assert.Equal(path.GetPathPercentage(0.2f, 0.6f, 0f), path.GetPathPercentage(0.2f, 0.6f, float.NaN));
            // Non-finite input is replaced quietly; none of these queries reports it as an error.
            Assert.Empty(log.Errors);
        }
    }

    [Fact]
    public void NonFiniteResolutionOrPositionsNeverHang()
    {
        CurvePath path = Paths.Default();
        path.autoSetStoedPointRes = false;
        // A NaN step records no inner sample, so only the start and the end remain in the table.
        path.storedPointResolution = float.NaN;
        path.RecalculateStoredValues();
        Assert.Equal(2, path.storedValueArraySize);

        path.storedPointResolution = 1e-6f; // clamped to length / 10000
        path.RecalculateStoredValues();
        Assert.True(path.storedValueArraySize <= CurvePath.MaxStoredValueArraySize * 20);

        // A position that is not finite makes the length unusable. The rebuild then reports a
        // length of 0, and later queries still have to return a place within 0 to 1.
        path[1].worldPosition = new Vector3(float.NaN, 0, 0);
        path.RecalculateStoredValues();
        Assert.Equal(0f, path.pathLength);
        Assert.InRange(path.GetNearestPoint(new Vector3(1, 2, 3)), 0f, 1f);

        path[1].worldPosition = new Vector3(float.PositiveInfinity, 0, 0);
        path.RecalculateStoredValues();
        Assert.Equal(0f, path.pathLength);
    }

    [Fact]
    public void AStaleResolutionIsCappedSoTheRebuildEnds()
    {
        // The resolution is a thousandth of the previous length; growing the path a million times caps the samples.
        var path = Paths.Through(new(0, 0, 0), new(1, 0, 0));
        path.RecalculateStoredValues();
        // Moving the point keeps the old step of about 0.001. A million units would need about a
        // billion samples at that step, so the rebuild has to limit the count by itself.
        path[1].worldPosition = new Vector3(1e6f, 0, 0);
        path.RecalculateStoredValues();
        // At most one record per walk step: 10 per sample plus the start and the end.
        Assert.True(path.storedValueArraySize <= 10 * CurvePath.MaxStoredValueArraySize + 2);
        // Neighbouring floats are about 0.06 apart near a million, so a tolerance of 1 leaves
        // little more than accumulated rounding.
        Approx.Equal(1e6f, path.pathLength, 1f);
    }
}

/// <summary>Reads ParsePercentage (private) through a linear probe: the position at an arc-length percentage.</summary>
internal static class PathSampler
{
    /// <summary>The curve parameter whose position equals the position at arc-length percentage n.</summary>
    public static float Parse(CurvePath path, float n)
    {
        Vector3 target = path.GetPathPosition(n);
        float best = 0f, bestD = float.MaxValue;
        // The bound is inclusive so that parameter 1, the end of the path, is tried as well.
        for (int i = 0; i <= 20000; i++)
        {
            float p = i / 20000f;
            float d = Vector3.DistanceSquared(target, path.GetPathPosition(p, true));
            // The strict comparison keeps the smallest parameter when several are equally near.
            if (d < bestD)
            {
                best = p;
                bestD = d;
            }
        }
        return best;
    }
}
