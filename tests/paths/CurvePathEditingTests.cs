/*
 * Checks how a CurvePath behaves when its control points are added, inserted, removed or cleared,
 * and how it finds the place on the path nearest to a position. The editing tests follow three
 * things that must stay in step: the control points, the orientation keys attached to them and the
 * events raised on the way. The search tests cover open and looped paths, a full search and one
 * that continues from a previous answer. Places are given as fractions from 0 to 1, either as raw
 * curve parameter or as normalised percentage, and a result has to be read back with the same flag
 * that produced it.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

public class CurvePathEditingTests
{
    /// <summary>
    /// Each case gives the number of points, the index to remove and the number left. A path of two
    /// points refuses and stays at two; a longer one loses exactly one, whether at an end or in the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 3, 3)]
    public void MinimumPointsRule(int count, int removed, int left)
    {
        var positions = Enumerable.Range(0, count).Select(i => new Vector3(i * 10, 0, 0)).ToArray();
        CurvePath path = Paths.Through(positions);
        using var log = new LogCapture();
        path.RemovePoint(path[removed]);
        Assert.Equal(left, path.realNumberOfPoints);
        // The refusal is reported as one info message and throws nothing; a removal that succeeds
        // logs no info.
        Assert.Equal(count == 2 ? new[] { PathMessages.MinimumPoints } : Array.Empty<string>(), log.Infos);
    }

    /// <summary>
    /// Four points sit at 0, 1/3, 2/3 and 1. Removing the first moves the start to 1/3, removing
    /// the last moves the end to 2/3, and the cull event carries that new limit. A middle point
    /// changes neither end, so only the removal event is raised.
    /// </summary>
    [Theory]
    [InlineData(0, "removed Point 0|start 0.33333334")]
    [InlineData(3, "removed Point 3|end 0.6666667")]
    [InlineData(1, "removed Point 1")]
    public void RemovalRaisesItsEventsBeforeTheRemoval(int index, string expected)
    {
        CurvePath path = Paths.Default();
        var calls = new List<string>();
        // The "!" is added when the point has already gone by the time a handler runs, which would
        // make the text differ from the expected one. The two cull handlers do the same.
        path.PathPointRemovedEvent += p => calls.Add("removed " + p.givenName + (path.realNumberOfPoints == 4 ? "" : "!"));
        // The invariant culture keeps the decimal point a dot on any machine, as the expected text
        // has it.
        path.CheckStartPointCullEvent += p => calls.Add("start " + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + (path.realNumberOfPoints == 4 ? "" : "!"));
        path.CheckEndPointCullEvent += p => calls.Add("end " + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + (path.realNumberOfPoints == 4 ? "" : "!"));
        path.RemovePoint(index);
        Assert.Equal(expected, string.Join("|", calls));
        Assert.Equal(3, path.realNumberOfPoints);
    }

    [Fact]
    public void RemovingAnEndControlPointCullsTheKeysBeyondIt()
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        // This key sits halfway between the first two points and the next one halfway between the
        // last two, so each lies beyond the new end once its outer point is removed.
        CurvePathOrientation early = list.AddOrientation(path[0], path[1], 0.5f, Quaternion.Identity);
        CurvePathOrientation late = list.AddOrientation(path[2], path[3], 0.5f, Quaternion.Identity);
        path.RemovePoint(path[0]);
        Assert.Equal(-1, list.IndexOf(early));
        Assert.NotEqual(-1, list.IndexOf(late));
        // After the first removal three points are left, so index 2 is now the last one, the same
        // point that the late key was placed before.
        path.RemovePoint(path[2]);
        Assert.Equal(-1, list.IndexOf(late));
        // One key per remaining control point.
        Assert.Equal(2, list.realNumberOfPoints);
        // The surviving keys must belong to the surviving control points in path order; the count
        // alone would not show that.
        Assert.Same(path[0], list[0].point);
        Assert.Same(path[1], list[1].point);
    }

    [Fact]
    public void RemoveByName()
    {
        CurvePath path = Paths.Default();
        CurvePathControlPoint second = path[1];
        // An unknown name gives false and removes nothing.
        Assert.False(path.RemovePoint("Point 9"));
        Assert.Equal(4, path.realNumberOfPoints);
        Assert.True(path.RemovePoint("Point 1"));
        Assert.Equal(3, path.realNumberOfPoints);
        Assert.DoesNotContain(second, Enumerable.Range(0, 3).Select(i => path[i]));
        path[0].customName = "Start";
        Assert.False(path.RemovePoint("Point 0")); // the display name is the custom name now
        Assert.True(path.RemovePoint("Start"));
        using var log = new LogCapture();
        // Given names follow the order of the points: once "Start" is gone, the next point answers
        // to "Point 0". True therefore means that the name was found, not that a point was
        // removed.
        Assert.True(path.RemovePoint("Point 0")); // found, refused by the minimum rule
        Assert.Equal(2, path.realNumberOfPoints);
        Assert.Single(log.Infos);
    }

    [Fact]
    public void RemoveByPosition()
    {
        CurvePath path = Paths.Default();
        CurvePathControlPoint third = path[2];
        path.RemovePoint(new Vector3(20, 0, 20));
        Assert.Equal(3, path.realNumberOfPoints);
        // The count shows only that some point went; looking for the instance shows that it was
        // the right one.
        Assert.Equal(-1, Enumerable.Range(0, 3).Select(i => path[i]).ToList().IndexOf(third));

        CurvePath other = Paths.Default();
        CurvePathControlPoint nearest = other[1];
        other.RemovePoint(new Vector3(17, 3, -25)); // nobody there: the nearest goes
        Assert.Equal(3, other.realNumberOfPoints);
        Assert.Equal(-1, Enumerable.Range(0, 3).Select(i => other[i]).ToList().IndexOf(nearest));
    }

    [Fact]
    public void RemoveByIndexOutOfRangeLogsAndFails()
    {
        CurvePath path = Paths.Default();
        using var log = new LogCapture();
        // The bad index is both logged as an error and thrown, and the path keeps all four points.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.RemovePoint(7));
        Assert.Equal(new[] { PathMessages.IndexOutOfRange }, log.Errors);
        Assert.Equal(4, path.realNumberOfPoints);
    }

    [Fact]
    public void AddAndInsert()
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        var added = new List<CurvePathControlPoint>();
        path.PathPointAddedEvent += added.Add;

        // The second argument asks for a rebuild, after which the new last point has the
        // percentage 1.
        CurvePathControlPoint byPosition = path.AddPoint(new Vector3(0, 0, 40), true);
        Assert.Same(byPosition, path[4]);
        Assert.Equal(1f, byPosition.percentage);
        Assert.Equal(5, list.realNumberOfPoints); // one key per added control point
        Assert.Same(byPosition, list[4].point);

        // Inserting by index alone creates a point at the origin and names it after its place in
        // the path.
        CurvePathControlPoint inserted = path.InsertPoint(1);
        Assert.Same(inserted, path[1]);
        Assert.Equal(Vector3.Zero, inserted.worldPosition);
        Assert.Equal("Point 1", inserted.givenName);
        Assert.Equal(6, list.realNumberOfPoints);
        // The event is raised once for each point, in the order of the calls, for adding and
        // inserting alike.
        Assert.Equal(new[] { byPosition, inserted }, added);

        // Index 9 lies outside a path of six points; the call throws and leaves the count
        // unchanged.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.InsertPoint(new CurvePathControlPoint(), 9));
        Assert.Equal(6, path.realNumberOfPoints);

        // Without a rebuild the tables are stale until the caller rebuilds them.
        int size = path.storedValueArraySize;
        // The array instance is kept to compare by reference, so a rebuild into a new array would
        // show even if the values were equal.
        Vector3[] tables = path.storedPoints!;
        path.AddPoint(new Vector3(0, 0, 80), false);
        Assert.Same(tables, path.storedPoints);
        Assert.Equal(size, path.storedValueArraySize);
    }

    /// <summary>
    /// Clear removes the control points only: the sampled tables and the four orientation keys
    /// stay, and no recalculation is announced.
    /// </summary>
    [Fact]
    public void ClearLeavesTablesAndLists()
    {
        CurvePath path = Paths.Default();
        Vector3[] tables = path.storedPoints!;
        int events = 0;
        path.RecalculateCurvesEvent += () => events++;
        path.Clear();
        Assert.Equal(0, path.realNumberOfPoints);
        Assert.Same(tables, path.storedPoints);
        Assert.Equal(4, path.orientationList!.realNumberOfPoints);
        Assert.Equal(0, events);
    }

    [Fact]
    public void PathPercentages()
    {
        // Five points make four curves, so neighbouring points are 0.25 apart and index 2 is at 2
        // / 4 = 0.5.
        CurvePath path = Paths.Through(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0));
        Assert.Equal(0.5f, path.GetPathPercentage(path[2]));
        Assert.Equal(0.5f, path.GetPathPercentage(2));
        // A point that is not on the path has index -1, which gives -1 / 4 = -0.25 rather than an
        // exception. Callers have to expect a negative result.
        Assert.Equal(-0.25f, path.GetPathPercentage(new CurvePathControlPoint()));
        // Blends between the percentages of the two points: 0.25 + (0.5 - 0.25) * 0.5 = 0.375.
        Assert.Equal(0.375f, path.GetPathPercentage(path[1], path[2], 0.5f));
        // The blend factor is clamped to 1, so 7 gives the second point's own percentage.
        Assert.Equal(0.5f, path.GetPathPercentage(path[1], path[2], 7f));
        Assert.Equal(0.3f, path.GetPathPercentage(0.2f, 0.6f, 0.25f));
        Assert.Equal(2, path.GetNearestPointIndex(0.5f));
        Assert.Equal(2, path.GetNearestPointIndex(0.6f)); // 2.4
        Assert.Equal(4, path.GetNearestPointIndex(1f));
    }

    [Fact]
    public void NearestPointAtTheEndsAndTheMiddle()
    {
        CurvePath straight = Paths.Through(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        // The target is just past the middle point at x = 10, so the answer is close to 0.5; its
        // height above the path hardly matters.
        Assert.InRange(straight.GetNearestPoint(new Vector3(10.2f, 0.5f, 0)), 0.49f, 0.52f);
        // Past the ends of an open path the nearest places are the ends themselves.
        Assert.Equal(1f, straight.GetNearestPoint(new Vector3(500, 0, 0)));
        Assert.Equal(1f, straight.GetNearestPoint(new Vector3(21, 3, 0), true));
        Assert.Equal(0f, straight.GetNearestPoint(new Vector3(-500, 0, 0)));
        Assert.Equal(0f, straight.GetNearestPoint(new Vector3(-1, -3, 0), true, 2));
        // The ends of a Hermite curve are slow in curve parameter: compare positions.
        Approx.Equal(new Vector3(5, 0, 0), straight.GetPathPosition(straight.GetNearestPoint(new Vector3(5, 1, 0), true), true), 0.05f);
        // This search returns a normalised percentage, so the position is read without the raw
        // flag, while the check above uses raw parameter both ways.
        Approx.Equal(new Vector3(15, 0, 0), straight.GetPathPosition(straight.GetNearestPoint(new Vector3(15, 1, 0), false, 4)), 0.05f);
    }

    [Fact]
    public void NearestPointExactlyOnASampleIsThatSample()
    {
        CurvePath straight = Paths.Through(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        // Linear curves spread the parameter evenly along x: 0.5 is exactly x = 10, and 0.3 is 0.6
        // of the first curve, x = 6.
        straight.interpolation = CurvePath.Interpolation.Linear;
        // The coarse sample 0.5 lies exactly on (10, 0, 0): bestD = 0; the blend weight is 0.
        Assert.Equal(0.5f, straight.GetNearestPoint(new Vector3(10, 0, 0), true, 4));
        // Without refinement the second equals the best and the distance is 0: 0 / 0, best is the answer.
        Assert.Equal(0.5f, straight.GetNearestPoint(new Vector3(10, 0, 0), true, 0));
        // The previous position equals the target, so its distance is already 0, no sample can be
        // nearer and the previous percentage comes back unchanged.
        Assert.Equal(0.3f, straight.GetNearestPointNear(new Vector3(6, 0, 0), 0.3f, new Vector3(6, 0, 0), true, 0));
    }

    [Fact]
    public void NearestPointNearFollowsAMovingTarget()
    {
        CurvePath path = Paths.Default();
        // A full search supplies the first answer; the loop then only continues from it.
        float p = path.GetNearestPoint(path.GetPathPosition(0.2f));
        for (int i = 1; i <= 20; i++)
        {
            float truth = 0.2f + i * 0.01f;
            Vector3 target = path.GetPathPosition(truth);
            // Each search starts from the last answer and its position, so an error made in one
            // step would carry into the next.
            p = path.GetNearestPointNear(target, p, path.GetPathPosition(p), false, 4);
            // The tolerance is half of the 0.01 that the target moves per step, so an answer that
            // lags a whole step behind fails.
            Assert.InRange(p, truth - 0.005f, truth + 0.005f);
        }
    }

    /// <summary>
    /// Two places lie just before the seam, one on it and two just after, so the search has to look
    /// across it from both sides.
    /// </summary>
    [Theory]
    [InlineData(0.99f)]
    [InlineData(0.999f)]
    [InlineData(0f)]
    [InlineData(0.002f)]
    [InlineData(0.01f)]
    public void NearestPointAcrossTheSeamOfALoop(float at)
    {
        // Half a unit above the looped square, right beside its seam: the nearest place is straight below.
        CurvePath path = Paths.Default();
        path.loop = true;
        Vector3 below = path.GetPathPosition(at);
        Vector3 target = below + new Vector3(0, 0.5f, 0);
        foreach (bool raw in new[] { false, true })
        {
            // Raw and normalised results may be different numbers for the same place, so positions
            // are compared, each read with its own flag.
            float found = path.GetNearestPoint(target, raw);
            // On a loop 1 is the same place as 0, so the answer must stay below 1.
            Assert.True(found >= 0f && found < 1f, found.ToString());
            Approx.Equal(below, path.GetPathPosition(found, raw), 2e-3f);
        }
    }

    [Fact]
    public void NearestPointNearFollowsATargetAcrossTheSeam()
    {
        CurvePath path = Paths.Default();
        path.loop = true;
        float p = path.GetNearestPoint(path.GetPathPosition(0.95f));
        for (int i = 1; i <= 10; i++)
        {
            // The target runs from 0.96 up to the seam, wraps to about 0 at the fifth step and
            // ends near 0.05.
            float truth = (0.95f + i * 0.01f) % 1f;
            Vector3 target = path.GetPathPosition(truth);
            p = path.GetNearestPointNear(target, p, path.GetPathPosition(p), false, 4);
            Assert.True(p >= 0f && p < 1f, p.ToString());
            // The distance is measured the short way round the loop: 0.9995 and 0.0005 differ by
            // 0.999, but are only 0.001 apart across the seam.
            float gap = MathF.Abs(p - truth);
            Assert.True(MathF.Min(gap, 1f - gap) < 0.002f, $"step {i}: {p} for {truth}");
        }
    }

    [Fact]
    public void NearestPointNearStopsAtTheEndOfAnOpenPath()
    {
        CurvePath straight = Paths.Through(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        // From 0.98 toward a target past the end: the window is clamped at 1 and the end is the answer.
        float p = straight.GetNearestPointNear(new Vector3(30, 0, 0), 0.98f, straight.GetPathPosition(0.98f), false, 4);
        Assert.Equal(1f, p);
        // The same at the other end: the window around 0.02 is cut off at 0, and the start is the
        // answer.
        p = straight.GetNearestPointNear(new Vector3(-30, 0, 0), 0.02f, straight.GetPathPosition(0.02f), true, 4);
        Assert.Equal(0f, p);
        // A place strictly nearer than the previous one is needed to move.
        Assert.Equal(0.4f, straight.GetNearestPointNear(new Vector3(8, 1, 0), 0.4f, new Vector3(8, 1, 0), false, 4));
    }

    [Fact]
    public void RefinementPassesOnlyEverBringThePlaceNearer()
    {
        CurvePath path = Paths.Through(new(0, 0, 0), new(10, 0, 5), new(20, 0, -5), new(30, 0, 5), new(40, 0, 0));
        Vector3 target = new(13.3f, 1.2f, 2.9f);
        // The largest float lets the pass without refinement through, as it has nothing to be
        // compared with.
        float previous = float.MaxValue;
        for (int refinments = 0; refinments <= 6; refinments++)
        {
            float found = path.GetNearestPoint(target, true, refinments);
            float distance = Vector3.Distance(target, path.GetPathPosition(found, true));
            // A further pass may find nothing better but must never lose ground; the small
            // allowance is for float rounding.
            Assert.True(distance <= previous + 1e-5f, $"{refinments} passes: {distance} after {previous}");
            previous = distance;
            if (refinments == 0)
            {
                // No refinement: the nearest entry of the table.
                Vector3 at = path.GetPathPosition(found, true);
                Assert.Contains(path.storedPoints!, s => Vector3.Distance(s, at) < 1e-4f);
            }
        }
        // A brute-force reference: the smallest distance over 40,001 evenly spaced raw parameters,
        // both ends included.
        float dense = Enumerable.Range(0, 40001).Min(i => Vector3.Distance(target, path.GetPathPosition(i / 40000f, true)));
        // After the loop previous holds the distance of the six-pass search. Only an upper limit
        // is checked, since refinement may land between the samples and come nearer than they do.
        Assert.True(previous <= dense + 1e-3f, $"{previous} against {dense}");
    }

    /// <summary>
    /// Negative, zero and very large counts must all return; that the call ends is as much the
    /// check as its result.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(100000)]
    public void AnyNumberOfRefinementsEnds(int refinments)
    {
        CurvePath path = Paths.Default();
        float p = path.GetNearestPoint(new Vector3(20, 0, 0), false, refinments);
        // The range is wide because the unrefined answers have to fit in it as well as the refined
        // ones.
        Assert.InRange(p, 0.3f, 0.7f);
    }
}
