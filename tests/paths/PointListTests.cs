/*
 * Exercises the point list that a CurvePath carries, through ProbePointList, which opens up its
 * protected searches. Most tests build the four-point default path, bind a list to it with Init,
 * add points in one of the position modes and then read back order, names, percents and positions.
 * Binding also subscribes the list to the path, so removing a control point or recalculating the
 * path changes the list without a further call. The default control points sit at 0, 1/3, 2/3 and
 * 1, and the expected percents follow from that. Misuse is checked through LogCapture, which
 * collects the error messages.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

public class PointListTests
{
    /// <summary>
    /// Init has to come before the first AddPoint: adding refreshes the list, and an unbound list
    /// logs an error in place of refreshing.
    /// </summary>
    private static ProbePointList BoundList(CurvePath path)
    {
        var list = new ProbePointList();
        list.Init(path);
        return list;
    }

    [Fact]
    public void PointsAreOrderedStablyByPercentAndNamed()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var half = new CurvePathPoint();
        var fifthA = new CurvePathPoint();
        var fifthB = new CurvePathPoint();
        // The points go in out of order, and two share 0.2. The sort must put 0.5 last and leave
        // the equal pair in the order of insertion, so fifthA gets index 0 and is the one the
        // duplicate check returns.
        list.AddPoint(half, 0.5f);
        list.AddPoint(fifthA, 0.2f);
        list.AddPoint(fifthB, 0.2f);
        Assert.Same(fifthA, list[0]);
        Assert.Same(fifthB, list[1]);
        Assert.Same(half, list[2]);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i, list[i].index);
            Assert.Equal("point Point " + i, list[i].givenName);
            Assert.Equal("point Point " + i, list[i].fullName);
        }
        Assert.Same(fifthA, list.DuplicatePointCheck());
    }

    [Fact]
    public void FixedToPercentPointsTakeTheirPositionAndAnimationPercentage()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var point = new CurvePathPoint();
        list.AddPoint(point, 0.5f);
        Approx.Equal(path.GetPathPosition(0.5f, true), point.worldPosition);
        // Exact equality holds because the stored value has to be the result of this very call,
        // while the position above is compared with a tolerance.
        Assert.Equal(path.CalculateNormalisedPercentage(0.5f), point.animationPercentage);
    }

    [Fact]
    public void FreePointWithTheSameControlPointTwiceBecomesFixedToPoint()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        CurvePathControlPoint cp = path[2];
        var free = new CurvePathPoint();
        var later = new CurvePathPoint();
        list.AddPoint(later, 0.9f);
        // A deliberately wrong position: if the next AddPoint refreshes the whole list, this value
        // is overwritten by the path position at 0.9.
        later.worldPosition = new Vector3(99, 99, 99);
        // Two equal anchors span no stretch of path, so the 0.5 between them has no meaning. The
        // point switches mode, drops both anchors and takes its percents and position from the
        // control point.
        list.AddPoint(free, cp, cp, 0.5f);
        Assert.Equal(PositionModes.FixedToPoint, free.positionModes);
        Assert.Same(cp, free.point);
        Assert.Null(free.cpointA);
        Assert.Null(free.cpointB);
        Assert.Equal(cp.percentage, free.percent);
        Assert.Equal(cp.normalisedPercentage, free.animationPercentage);
        Assert.Equal(cp.worldPosition, free.worldPosition);
        // The refresh went on with the point after it.
        Approx.Equal(path.GetPathPosition(0.9f, true), later.worldPosition);
    }

    [Fact]
    public void FreePointWithBothControlPointsUnsetIsAnchoredAtTheNearestControlPoint()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        // The percent set beforehand is what chooses the anchor. At 0.7 the nearest control point
        // is the one at 2/3, and the 0.5 passed to AddPoint plays no part.
        var free = new CurvePathPoint { percent = 0.7f };
        list.AddPoint(free, null!, null!, 0.5f);
        Assert.Equal(PositionModes.FixedToPoint, free.positionModes);
        Assert.Same(path[path.GetNearestPointIndex(0.7f)], free.point);
    }

    [Fact]
    public void FreePointLiesBetweenItsControlPoints()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var free = new CurvePathPoint();
        // Halfway between the control points at 1/3 and 2/3: 1/3 + 0.5 × 1/3 = 0.5.
        list.AddPoint(free, path[1], path[2], 0.5f);
        Approx.Equal(0.5f, free.percent);
        Approx.Equal(path.GetPathPosition(0.5f, true), free.worldPosition);
        Assert.Equal(path.CalculateNormalisedPercentage(0.5f), free.animationPercentage);
    }

    [Fact]
    public void BracketingIndexesAtTheEnds()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        foreach (float p in new[] { 0.1f, 0.4f, 0.7f })
            list.AddPoint(new CurvePathPoint(), p);
        // Percent 0 is answered with the first segment, indexes 0 and 1, although the first point
        // lies at 0.1.
        Assert.Equal(1, list.Next(0f));
        Assert.Equal(0, list.Last(0f));
        Assert.Equal(1, list.Last(1f)); // count − 2 on an open path without next path
        Assert.Equal(2, list.Next(1f));
        Assert.Equal(1, list.Next(0.3f));
        Assert.Equal(0, list.Last(0.3f));
        // A point lying exactly at the percent counts as the one before it: 0.4 gives index 1,
        // while 0.3 gives 0.
        Assert.Equal(1, list.Last(0.4f));
        // Beyond the last point, at 0.7, both searches settle on the last index, so the two
        // results may be equal.
        Assert.Equal(2, list.Next(0.9f));
        Assert.Equal(2, list.Last(0.9f));
        path.loop = true;
        Assert.Equal(2, list.Last(1f)); // count − 1 on a looped path
    }

    /// <summary>
    /// With a count of 0 the end rules still apply: percent 1 gives count − 1 = −1 and count − 2 =
    /// −2. A caller must therefore not use these results as indexes without checking the count.
    /// Each of the two searches logs one error.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(1f, -1, -2)]
    [InlineData(0.5f, 0, 0)]
    public void BracketingOnAnEmptyListLogsAndGoesOn(float percent, int next, int last)
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        using var log = new LogCapture();
        Assert.Equal(next, list.Next(percent));
        Assert.Equal(last, list.Last(percent));
        Assert.Equal(new[] { PathMessages.NoPointsToDrawFrom, PathMessages.NoPointsToDrawFrom }, log.Errors);
    }

    /// <summary>
    /// One control point makes no curve to sample. Sorting, indexes and names are still brought up
    /// to date, but positions and the animation percentage keep the values set by the caller.
    /// </summary>
    [Fact]
    public void RefreshWithFewerThanTwoControlPointsOnlyRenames()
    {
        var path = new CurvePath();
        path.AddPoint(new Vector3(1, 2, 3), true);
        ProbePointList list = BoundList(path);
        var point = new CurvePathPoint { worldPosition = new Vector3(5, 5, 5), animationPercentage = 0.9f };
        var first = new CurvePathPoint { worldPosition = new Vector3(6, 6, 6) };
        list.AddPoint(point, 0.5f);
        list.AddPoint(first, 0.1f);
        Assert.Same(first, list[0]);
        Assert.Equal("point Point 0", first.givenName);
        Assert.Equal(1, point.index);
        Assert.Equal(new Vector3(5, 5, 5), point.worldPosition);
        Assert.Equal(new Vector3(6, 6, 6), first.worldPosition);
        Assert.Equal(0.9f, point.animationPercentage);
    }

    [Fact]
    public void RefreshOfAnUnboundListLogs()
    {
        var list = new ProbePointList();
        using var log = new LogCapture();
        list.AddPoint(new CurvePathPoint(), 0.5f);
        Assert.Equal(new[] { PathMessages.ListNotInitialised }, log.Errors);
        // The point is in the list even though the refresh stopped at the error; it merely has no
        // name yet.
        Assert.Equal("", list[0].givenName);
    }

    [Theory]
    [InlineData(-1, PathMessages.IndexMinus)]
    [InlineData(2, PathMessages.IndexOutOfRange)]
    [InlineData(10, PathMessages.IndexOutOfRange)]
    public void IndexerLogsThenFails(int index, string message)
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        list.AddPoint(new CurvePathPoint(), 0.1f);
        list.AddPoint(new CurvePathPoint(), 0.2f);
        using var log = new LogCapture();
        // The message is logged before the exception leaves the indexer, so both can be checked.
        // Index 2 is the first one past a list of two.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[index]);
        Assert.Equal(new[] { message }, log.Errors);
    }

    [Fact]
    public void IndexerWrapsOnALoopedPath()
    {
        CurvePath path = Paths.Default();
        path.loop = true;
        ProbePointList list = BoundList(path);
        list.AddPoint(new CurvePathPoint(), 0.1f);
        list.AddPoint(new CurvePathPoint(), 0.2f);
        Assert.Same(list[0], list[2]);
        // Indexes wrap by the real count: 5 mod 2 = 1.
        Assert.Same(list[1], list[5]);
        // On a loop numberOfPoints counts the first point again as the closing one, which makes 3
        // out of 2 real points.
        Assert.Equal(3, list.numberOfPoints);
        Assert.Equal(2, list.realNumberOfPoints);
        using var log = new LogCapture();
        // Looping does not extend to negative indexes in the indexer, whereas GetPoint does wrap
        // them.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        Assert.Equal(new[] { PathMessages.IndexMinus }, log.Errors);
    }

    [Fact]
    public void GetPointClampsOnOpenPathsAndWrapsOnLoopedOnes()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        Assert.Null(list.GetPoint(0));
        var a = new CurvePathPoint();
        var b = new CurvePathPoint();
        var c = new CurvePathPoint();
        list.AddPoint(a, 0.1f);
        list.AddPoint(b, 0.5f);
        list.AddPoint(c, 0.9f);
        Assert.Same(a, list.GetPoint(-1));
        Assert.Same(c, list.GetPoint(3));
        path.loop = true;
        // With three points −1 wraps to index 2, 3 to index 0 and 4 to index 1.
        Assert.Same(c, list.GetPoint(-1));
        Assert.Same(a, list.GetPoint(3));
        Assert.Same(b, list.GetPoint(4));
    }

    [Fact]
    public void RemovingTheAnchorControlPointRemovesThePoint()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var anchored = new CurvePathPoint();
        var other = new CurvePathPoint();
        list.AddPoint(anchored, path[1]);
        list.AddPoint(other, path[2]);
        Assert.Same(anchored, list.GetPoint(path[1]));
        // No call on the list follows: the path's own removal makes the list drop the point
        // anchored there and renumber the rest.
        path.RemovePoint(path[1]);
        Assert.Equal(1, list.realNumberOfPoints);
        Assert.Same(other, list[0]);
        Assert.Equal(-1, list.IndexOf(anchored));
        Assert.Null(list.GetPoint(path[0]));
    }

    [Fact]
    public void RemovingAControlPointReanchorsFreePoints()
    {
        var path = Paths.Through(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(30, 0, 0), new(40, 0, 0));
        ProbePointList list = BoundList(path);
        // The references are taken before the removal, since the indexes of the path shift
        // afterwards.
        CurvePathControlPoint p1 = path[1], p2 = path[2], p3 = path[3];
        var free = new CurvePathPoint();
        list.AddPoint(free, p1, p2, 0.5f); // percent 0.375
        path.RemovePoint(p2);
        Assert.Same(p1, free.cpointA);
        Assert.Same(p3, free.cpointB);
        // Recomputed against the places before the removal (1/4 and 3/4): (0.375 − 0.25) / 0.5.
        Approx.Equal(0.25f, free.curvePercentage);
        // After the rebuild p1 sits at 1/3 and p3 at 2/3.
        Approx.Equal(5f / 12f, free.percent);
    }

    [Fact]
    public void CullHandlersDropPointsBeyondTheEndsButKeepFixedPercents()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var early = new CurvePathPoint();
        var late = new CurvePathPoint();
        var fixedEarly = new CurvePathPoint();
        var middle = new CurvePathPoint();
        list.AddPoint(early, path[0], path[1], 0.5f);    // 1/6
        list.AddPoint(late, path[2], path[3], 0.5f);     // 5/6
        list.AddPoint(fixedEarly, 0.05f);
        list.AddPoint(middle, 0.5f);
        // The early point at 1/6 lies before 1/3 and goes. The one at 0.05 lies further out still,
        // but its mode is FixedToPercent, which exempts it.
        list.CheckPointCullEventFromStart(1f / 3f);
        Assert.Equal(-1, list.IndexOf(early));
        Assert.NotEqual(-1, list.IndexOf(fixedEarly));
        list.CheckPointCullEventFromEnd(2f / 3f);
        Assert.Equal(-1, list.IndexOf(late));
        Assert.Equal(2, list.realNumberOfPoints);
    }

    [Fact]
    public void PathPointAddedHandlerReanchorsFreePointsAroundTheNewControlPoint()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var before = new CurvePathPoint();
        var after = new CurvePathPoint();
        list.AddPoint(before, path[0], path[3], 0.2f); // percent 0.2
        list.AddPoint(after, path[0], path[3], 0.8f);  // percent 0.8
        // The new control point is not put into the path; the handler needs just its percentage.
        // At 0.5 it becomes the far anchor of the point at 0.2 and the near anchor of the point at
        // 0.8.
        var added = new CurvePathControlPoint { percentage = 0.5f };
        list.PathPointAddedEvent(added);
        Assert.Same(added, before.cpointB);
        Assert.Same(path[0], before.cpointA);
        Assert.Same(added, after.cpointA);
        Assert.Same(path[3], after.cpointB);
    }

    [Fact]
    public void ReassignAndCleanUp()
    {
        CurvePath path = Paths.Default();
        ProbePointList list = BoundList(path);
        var anchored = new CurvePathPoint();
        var free = new CurvePathPoint();
        list.AddPoint(anchored, path[1]);
        list.AddPoint(free, path[1], path[2], 0.5f);
        list.ReassignCP(path[1], path[0]);
        Assert.Same(path[0], anchored.point);
        Assert.Same(path[0], free.cpointA);
        Assert.Same(path[2], free.cpointB);

        list.CleanUp();
        // A marker position that a refresh would overwrite, so finding it intact after the
        // recalculation shows that the list no longer listens.
        free.worldPosition = new Vector3(9, 9, 9);
        path.RecalculateStoredValues(); // no longer subscribed: no refresh
        Assert.Equal(new Vector3(9, 9, 9), free.worldPosition);
        list.Clear();
        Assert.Equal(0, list.numberOfPoints);
    }
}
