/*
 * Checks the two kinds of point on a path as plain objects, without building a path. The first
 * class covers control points: default values, the setters that do more than store a value, and
 * what CopyData carries over. The second covers path points, whose percent and animation
 * percentage are read from different sources depending on the position mode.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

public class ControlPointTests
{
    [Fact]
    public void Defaults()
    {
        var point = new CurvePathControlPoint();
        Assert.Equal("", point.givenName);
        Assert.Equal("", point.customName);
        Assert.Equal("", point.fullName);
        Assert.Equal(new Vector3(0, 0, 1), point.trackDirection);
        Assert.False(point.splitControlPoints);
        Assert.Equal(Vector3.Zero, point.worldPosition);
    }

    /// <summary>
    /// A backwardFactor of 0 is a marker for "unchanged", not a multiplier: the expected vector is
    /// then the one read just before the second write.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]  // same value: backward unchanged
    [InlineData(true, true, 0f)]
    [InlineData(false, true, -1f)]  // other value: backward = −forward
    [InlineData(true, false, -1f)]
    public void SplitControlPointsMirrorsOnlyOnChange(bool initial, bool written, float backwardFactor)
    {
        var point = new CurvePathControlPoint();
        // Set before the forward vector, so that a mirroring caused by this write cannot yield the
        // (−1, −2, −3) expected from the second one.
        point.splitControlPoints = initial;
        point.forwardControlPoint = new Vector3(1, 2, 3);
        Vector3 before = point.backwardControlPoint;
        point.splitControlPoints = written;
        Vector3 expected = backwardFactor == 0f ? before : new Vector3(-1, -2, -3);
        Assert.Equal(expected, point.backwardControlPoint);
        Assert.Equal(written, point.splitControlPoints);
    }

    /// <summary>
    /// An ignored write leaves the default direction (0, 0, 1) in place. Other vectors are divided
    /// by their length, so (3, 4) with length 5 becomes (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]       // zero: ignored
    [InlineData(0f, 3f, 4f, 0f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 5e-6f, 0f, 0f, 1f)]    // squared length below 1e-10: equal to zero, ignored
    [InlineData(-2f, 0f, 0f, -1f, 0f, 0f)]
    public void TrackDirectionStoresUnitVectors(float x, float y, float z, float ex, float ey, float ez)
    {
        var point = new CurvePathControlPoint { trackDirection = new Vector3(x, y, z) };
        Approx.Equal(new Vector3(ex, ey, ez), point.trackDirection, 1e-6f);
    }

    [Fact]
    public void DisplayNamePrefersTheCustomName()
    {
        var point = new CurvePathControlPoint { givenName = "Point 3" };
        Assert.Equal("Point 3", point.displayName);
        point.customName = "Start";
        Assert.Equal("Start", point.displayName);
    }

    [Fact]
    public void CopyDataCopiesTheListedFieldsOnly()
    {
        var from = new CurvePathControlPoint
        {
            givenName = "Point 1",
            fullName = "Point 1",
            customName = "c",
            index = 1,
            percentage = 0.5f,
            normalisedPercentage = 0.4f,
            worldPosition = new Vector3(1, 2, 3),
            forwardControlPoint = new Vector3(7, 7, 7),
            trackDirection = new Vector3(1, 0, 0),
        };
        // The target starts with false, so copying this true is a change and triggers the
        // mirroring in its setter.
        from.splitControlPoints = true;
        // Its own forward vector differs from the source's, which shows where the backward vector
        // comes from: (0, −1, 0) here, not (−7, −7, −7).
        var to = new CurvePathControlPoint { forwardControlPoint = new Vector3(0, 1, 0) };
        from.CopyData(to);
        Assert.Equal("c", to.customName);
        Assert.Equal(1, to.index);
        Assert.Equal(0.5f, to.percentage);
        Assert.Equal(0.4f, to.normalisedPercentage);
        Assert.Equal(new Vector3(1, 2, 3), to.worldPosition);
        Assert.True(to.splitControlPoints);
        Assert.Equal(new Vector3(0, -1, 0), to.backwardControlPoint); // through the setter, from its own forward vector
        Assert.Equal("", to.givenName);
        Assert.Equal("", to.fullName);
        Assert.Equal(new Vector3(0, 1, 0), to.forwardControlPoint);
        Assert.Equal(new Vector3(0, 0, 1), to.trackDirection);
    }
}

public class PathPointTests
{
    /// <summary>
    /// FixedToPoint reads both values from the anchor, 0.25 and 0.2, and ignores the point's own. A
    /// mode outside the enum falls back to the stored percent for both, so 0.3 appears twice and
    /// the stored 0.7 is not used.
    /// </summary>
    [Theory]
    [InlineData(PositionModes.Free, 0.3f, 0.7f)]
    [InlineData(PositionModes.FixedToPercent, 0.3f, 0.7f)]
    [InlineData(PositionModes.FixedToPoint, 0.25f, 0.2f)]
    [InlineData((PositionModes)7, 0.3f, 0.3f)]
    public void PercentAndAnimationPercentageByMode(PositionModes mode, float expectedPercent, float expectedAnimation)
    {
        var anchor = new CurvePathControlPoint { percentage = 0.25f, normalisedPercentage = 0.2f };
        var point = new CurvePathPoint { positionModes = mode, point = anchor, percent = 0.3f, animationPercentage = 0.7f };
        Assert.Equal(expectedPercent, point.percent);
        // The raw value stays readable in all four cases, even where the anchor hides it.
        Assert.Equal(0.3f, point.rawPercent);
        Assert.Equal(expectedAnimation, point.animationPercentage);
    }

    [Fact]
    public void Defaults()
    {
        var point = new CurvePathPoint();
        Assert.Equal(PositionModes.Free, point.positionModes);
        Assert.Null(point.point);
        Assert.Null(point.cpointA);
        Assert.Equal("", point.displayName);
        Assert.Equal(Quaternion.Identity, new CurvePathOrientation().rotation);
    }
}
