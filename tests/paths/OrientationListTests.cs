/*
 * Checks how a path's orientation list turns a percent along the path into a rotation, and how its
 * keys follow the path. The lookup tests build a list with WithKeys, in some cases set an
 * interpolation mode, and compare GetOrientation with the rotation expected from the keys around
 * the percent. The others start from Paths.Default and its automatic keys, then add points, move a
 * look-at target, detach the list or link a second path. No path is shared between tests.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

public class OrientationListTests
{
    private static Quaternion Yaw(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    /// <summary>A default path whose orientation list holds only keys at the given percents (FixedToPercent).</summary>
    private static (CurvePath Path, CurvePathOrientationList List, CurvePathOrientation[] Keys) WithKeys(params (float Percent, Quaternion Rotation)[] keys)
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        // The default path brings a key for each control point; left in, they would become
        // neighbours of the given keys and change the results.
        list.Clear();
        var made = new CurvePathOrientation[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            made[i] = new CurvePathOrientation { rotation = keys[i].Rotation };
            list.AddPoint(made[i], keys[i].Percent);
        }
        return (path, list, made);
    }

    [Fact]
    public void InitAddsOneKeyPerControlPoint()
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        Assert.Equal(CurvePathOrientationList.Interpolation.Cubic, list.interpolation);
        Assert.Equal(4, list.realNumberOfPoints);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(PositionModes.FixedToPoint, list[i].positionModes);
            Assert.Same(path[i], list[i].point);
            Assert.Equal("Orientation Point " + i, list[i].givenName);
        }
        // Each key faces along the path's end direction of the moment it was added: the first one saw no
        // tables yet (identity), the second the two-point path (+x), the last the final tables.
        Assert.Equal(Quaternion.Identity, list[0].rotation);
        Approx.SameRotation(PlatformMath.LookRotation(Vector3.UnitX), list[1].rotation);
        Approx.SameRotation(PlatformMath.LookRotation(path.GetPathDirection(1f)), list[3].rotation);
    }

    [Fact]
    public void OneKeyOrNone()
    {
        var (_, list, _) = WithKeys((0.4f, Yaw(1f)));
        foreach (float p in new[] { 0f, 0.5f, 1f, float.NaN })
            Assert.Equal(Yaw(1f), list.GetOrientation(p));
        list.Clear();
        Assert.Equal(Quaternion.Identity, list.GetOrientation(0.5f));
    }

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0f, 1)]
    [InlineData(1f, 2)]
    [InlineData(0.6f, 2)]
    [InlineData(float.NaN, 1)] // read as 0
    public void ModeNoneTakesTheNextKey(float p, int expectedKey)
    {
        // The result is the key at the end of the segment that holds p, unblended. At 0, right on
        // the first key, that is already key 1; at 1 there is no later key, so the last one is
        // returned.
        var (_, list, keys) = WithKeys((0f, Yaw(0.1f)), (0.5f, Yaw(0.2f)), (1f, Yaw(0.3f)));
        list.interpolation = CurvePathOrientationList.Interpolation.None;
        Assert.Equal(keys[expectedKey].rotation, list.GetOrientation(p));
    }

    [Theory]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.1f, 0f)]   // negative weight: the rotation lerp clamps it to A
    [InlineData(0.2f, 0f)]
    [InlineData(0.5f, 0.75f)]
    public void ModeLinear(float p, float weight)
    {
        // The weight is (p − 0.2) / (0.6 − 0.2): 0.5 gives 0.75 and 0.1 gives −0.25.
        var (_, list, _) = WithKeys((0.2f, Yaw(0f)), (0.6f, Yaw(1f)));
        list.interpolation = CurvePathOrientationList.Interpolation.Linear;
        // Quaternion.Lerp normalises a straight blend, so the angle is not proportional to the
        // weight: 0.75 gives about 0.754 radian, and Yaw(weight) would be slightly off.
        Approx.Equal(Quaternion.Lerp(Yaw(0f), Yaw(1f), weight), list.GetOrientation(p));
    }

    [Theory]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.3f, 0.15625f)] // t = 0.25: 0.0625·2.5
    public void ModeSmoothStep(float p, float weight)
    {
        var (_, list, _) = WithKeys((0.2f, Yaw(0f)), (0.6f, Yaw(1f)));
        // The linear weight t goes through t²(3 − 2t) before the same lerp. At 0.4 t is 0.5 and
        // stays 0.5, so the second row is the one that tells this mode from Linear.
        list.interpolation = CurvePathOrientationList.Interpolation.SmoothStep;
        Approx.Equal(Quaternion.Lerp(Yaw(0f), Yaw(1f), weight), list.GetOrientation(p));
    }

    [Fact]
    public void ASegmentAcrossTheLoopSpansTheEnd()
    {
        // The segment runs from 0.9 over the seam to 0.1, a span of 0.1 + 0.1 = 0.2. Percent 1
        // therefore lies at 0.1 / 0.2 = 0.5 and 0.95 at 0.05 / 0.2 = 0.25.
        var (path, list, _) = WithKeys((0.9f, Yaw(0f)), (0.1f, Yaw(1f)));
        path.loop = true;
        list.interpolation = CurvePathOrientationList.Interpolation.Linear;
        Approx.Equal(Quaternion.Lerp(Yaw(0f), Yaw(1f), 0.5f), list.GetOrientation(1f));
        Approx.Equal(Quaternion.Lerp(Yaw(0f), Yaw(1f), 0.25f), list.GetOrientation(0.95f));
    }

    [Theory]
    [InlineData(CurvePathOrientationList.Interpolation.Cubic)]
    [InlineData(CurvePathOrientationList.Interpolation.Hermite)]
    public void CubicModesPassThroughTheKeysAndMatchTheSpline(CurvePathOrientationList.Interpolation mode)
    {
        var (_, list, keys) = WithKeys((0f, Yaw(0f)), (0.25f, Yaw(0.5f)), (0.5f, Yaw(1f)), (0.75f, Yaw(1.5f)), (1f, Yaw(2f)));
        list.interpolation = mode;
        Approx.SameRotation(keys[2].rotation, list.GetOrientation(0.5f));
        Approx.SameRotation(Yaw(0.75f), list.GetOrientation(0.375f));
        // 0.35 lies (0.35 − 0.25) / 0.25 = 0.4 into the segment from key 1 to key 2, with keys 0
        // and 3 as outer neighbours; the arguments are start, before, after, end.
        Approx.Equal(CustomPointMath.CalculateCubic(keys[1].rotation, keys[0].rotation, keys[3].rotation, keys[2].rotation, 0.4f), list.GetOrientation(0.35f));
    }

    [Fact]
    public void UnknownModeGivesTheIdentity()
    {
        // Both keys hold the same rotation, so a blend would give Yaw(1) at any weight, and the
        // identity cannot come from blending.
        var (_, list, _) = WithKeys((0.2f, Yaw(1f)), (0.6f, Yaw(1f)));
        list.interpolation = (CurvePathOrientationList.Interpolation)42;
        Approx.Equal(Quaternion.Identity, list.GetOrientation(0.3f));
    }

    [Fact]
    public void CubicFallsBackToTheFirstKeyAndLogsTheKeyNames()
    {
        // A's rotation is not a number: the cubic fails, the four names are logged and A's rotation returned,
        // which GetOrientation then replaces by the identity.
        var (_, list, _) = WithKeys((0f, new Quaternion(float.NaN, 0, 0, 1)), (0.5f, Yaw(0.3f)), (1f, Yaw(0.1f)));
        using var log = new LogCapture();
        Assert.Equal(Quaternion.Identity, list.GetOrientation(0.25f));
        // The message starts with the percent. The segment runs from key 0 to key 1; nothing
        // precedes the first key, so it serves as its own neighbour and is named twice, and key 2
        // is the one after. The numbers start at 0 again because WithKeys cleared the list.
        Assert.Equal(new[] { "0.25 Orientation Point 0 Orientation Point 1 Orientation Point 0 Orientation Point 2" }, log.Infos);
    }

    [Fact]
    public void NotANumberNeverLeavesGetOrientation()
    {
        var (_, list, _) = WithKeys((0f, new Quaternion(float.NaN, 0, 0, 1)), (1f, new Quaternion(float.NaN, 0, 0, 1)));
        // Walking the enum brings a mode added later under the same rule. None hands back a key's
        // rotation without blending, so the NaN check cannot rest in the blending alone.
        foreach (CurvePathOrientationList.Interpolation mode in Enum.GetValues<CurvePathOrientationList.Interpolation>())
        {
            list.interpolation = mode;
            Assert.Equal(Quaternion.Identity, list.GetOrientation(0.5f));
        }
    }

    /// <summary>
    /// Lets the test move the object a key looks at and end its life. It starts alive, since a dead
    /// target is ignored.
    /// </summary>
    private sealed class Target : ICurvePathTarget
    {
        public Vector3 worldPosition { get; set; }
        public bool isAlive { get; set; } = true;
    }

    [Fact]
    public void AKeyWithALookAtTargetFacesItAfterEveryRefresh()
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        var target = new Target { worldPosition = new Vector3(0, 50, 0) };
        CurvePathOrientation key = list[2];
        key.rotation = Yaw(2f);
        key.lookAt = target;
        path.RecalculateStoredValues();
        Approx.Equal(PlatformMath.LookRotation(target.worldPosition - key.worldPosition), key.rotation);

        target.worldPosition = new Vector3(100, 0, 0);
        path.RecalculateStoredValues();
        Approx.Equal(PlatformMath.LookRotation(target.worldPosition - key.worldPosition), key.rotation);

        target.isAlive = false;
        // The target is still assigned but no longer alive, so the refresh must leave this
        // hand-set rotation as it is.
        key.rotation = Yaw(2f);
        path.RecalculateStoredValues();
        Assert.Equal(Yaw(2f), key.rotation);
    }

    [Fact]
    public void FreeKeysAndRemoval()
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        // The key sits halfway between points 1 and 2 of four, at (1 + 0.5) / 3 = 0.5 of the path.
        // It lands at index 2, behind the keys of points 0 and 1.
        CurvePathOrientation free = list.AddOrientation(path[1], path[2], 0.5f, Yaw(0.7f));
        Assert.Equal(PositionModes.Free, free.positionModes);
        Assert.Equal(2, list.IndexOf(free));
        Approx.Equal(0.5f, free.percent);
        list.RemovePoint(free);
        Assert.Equal(-1, list.IndexOf(free));
        Assert.Equal(4, list.realNumberOfPoints);
    }

    [Fact]
    public void CleanUpStopsAddingKeys()
    {
        CurvePath path = Paths.Default();
        CurvePathOrientationList list = path.orientationList!;
        // From here new points bring no key. Init joins the list to the path again but does not
        // make up for the point missed: 4 + 1 = 5 keys after two added points.
        list.CleanUp();
        path.AddPoint(new Vector3(0, 0, 40), true);
        Assert.Equal(4, list.realNumberOfPoints);
        list.Init(path);
        path.AddPoint(new Vector3(0, 0, 60), true);
        Assert.Equal(5, list.realNumberOfPoints);
    }

    [Fact]
    public void InterpolationReachesIntoTheNextPathsKeys()
    {
        CurvePath first = Paths.Default();
        CurvePath second = Paths.Default();
        first.nextPath = second;
        // The next path's first point now counts in this path's percents: three curves become
        // four, so the last key moves from 1 to 3/4.
        first.interpolateNextPath = true;
        CurvePathOrientationList list = first.orientationList!;
        list.interpolation = CurvePathOrientationList.Interpolation.Linear;
        // Five points with the next path's first: the keys sit at 0, 1/4, 1/2 and 3/4, and the last segment
        // runs from this path's last key into the next path's first key (percent 0, so the span is 3/4 to 1).
        Assert.Equal(0.75f, list[3].percent);
        list[3].rotation = Yaw(0f);
        second.orientationList![0].rotation = Yaw(1f);
        Approx.Equal(Quaternion.Lerp(Yaw(0f), Yaw(1f), 0.6f), list.GetOrientation(0.9f));
        // Before the last key the list stays on its own keys.
        list[2].rotation = Yaw(-1f);
        // 0.6 lies (0.6 − 0.5) / 0.25 = 0.4 of the way from key 2 to key 3.
        Approx.Equal(Quaternion.Lerp(Yaw(-1f), Yaw(0f), 0.4f), list.GetOrientation(0.6f));
    }
}
