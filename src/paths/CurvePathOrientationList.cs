using System.Globalization;
using System.Numerics;

namespace Palabras.Paths;

/// <summary>The orientation keys of a path and their interpolation.</summary>
public class CurvePathOrientationList : CurvePathPointList
{
    /// <summary>The point type name of an initialised orientation list.</summary>
    public const string OrientationTypeName = "Orientation";

    /// <summary>How the rotation between keys is found.</summary>
    public enum Interpolation
    {
        /// <summary>The rotation of the next key.</summary>
        None = 0,

        /// <summary>Normalised linear interpolation.</summary>
        Linear = 1,

        /// <summary>Normalised linear interpolation with a smooth-step weight.</summary>
        SmoothStep = 2,

        /// <summary>The spherical cubic (same as Cubic).</summary>
        Hermite = 3,

        /// <summary>The spherical cubic through four keys.</summary>
        Cubic = 4,
    }

    /// <summary>The interpolation mode; <see cref="Interpolation.Cubic"/> by default.</summary>
    public Interpolation interpolation = Interpolation.Cubic;

    /// <inheritdoc />
    public override void Init(CurvePath _lumaroPath)
    {
        ArgumentNullException.ThrowIfNull(_lumaroPath);
        if (initialised)
            return;
        pointTypeName = OrientationTypeName;
        base.Init(_lumaroPath);
        _lumaroPath.PathPointAddedEvent += AddOrientation;
        initialised = true;
    }

    /// <inheritdoc />
    public override void CleanUp()
    {
        base.CleanUp();
        if (lumaroPath != null)
            lumaroPath.PathPointAddedEvent -= AddOrientation;
        initialised = false;
    }

    /// <summary>The base indexer's point, as an orientation.</summary>
    public new CurvePathOrientation this[int index] => (CurvePathOrientation)base[index];

    /// <summary>
    /// Adds a key anchored at a control point, facing along the path's direction there; the handler of the
    /// path's PathPointAddedEvent.
    /// </summary>
    public void AddOrientation(CurvePathControlPoint atPoint)
    {
        ArgumentNullException.ThrowIfNull(atPoint);
        var orientation = new CurvePathOrientation();
        if (lumaroPath != null)
            orientation.rotation = PlatformMath.LookRotation(lumaroPath.GetPathDirection(atPoint.percentage, false));
        AddPoint(orientation, atPoint);
        RecalculatePoints();
    }

    /// <summary>Adds a Free key with the given rotation between two control points and returns it.</summary>
    public CurvePathOrientation AddOrientation(CurvePathControlPoint curvePointA, CurvePathControlPoint curvePointB, float curvePercetage, Quaternion rotation)
    {
        var orientation = new CurvePathOrientation { rotation = rotation };
        AddPoint(orientation, curvePointA, curvePointB, curvePercetage);
        RecalculatePoints();
        return orientation;
    }

    /// <summary>The base RemovePoint (which refreshes), then one more refresh.</summary>
    public void RemovePoint(CurvePathOrientation orientation)
    {
        base.RemovePoint(orientation);
        RecalculatePoints();
    }

    /// <summary>The rotation at a percentage in curve parameter space.</summary>
    public Quaternion GetOrientation(float percentage)
    {
        int count = realNumberOfPoints;
        if (count > 1)
        {
            float p = float.IsNaN(percentage) ? 0f : percentage;
            p = PlatformMath.Clamp(p, 0f, 1f);
            Quaternion result = interpolation switch
            {
                Interpolation.None => RotationOf(GetPoint(GetNextPointIndex(p))),
                Interpolation.Linear => LinearInterpolation(p),
                Interpolation.SmoothStep => SmootStepInterpolation(p),
                Interpolation.Hermite => CubicInterpolation(p),
                Interpolation.Cubic => CubicInterpolation(p),
                _ => PlatformMath.LookRotation(PlatformMath.Forward),
            };
            return float.IsNaN(result.X) ? Quaternion.Identity : result;
        }
        if (count == 1)
            return RotationOf(base[0]);
        return Quaternion.Identity;
    }

    private Quaternion LinearInterpolation(float percentage)
    {
        float t = SegmentWeight(percentage, out CurvePathPoint? a, out CurvePathPoint? b, out _);
        return PlatformMath.RotationLerp(RotationOf(a), RotationOf(b), t);
    }

    private Quaternion SmootStepInterpolation(float percentage)
    {
        float t = SegmentWeight(percentage, out CurvePathPoint? a, out CurvePathPoint? b, out _);
        t = t * t * (3f - 2f * t);
        return PlatformMath.RotationLerp(RotationOf(a), RotationOf(b), t);
    }

    private Quaternion CubicInterpolation(float percentage)
    {
        float t = SegmentWeight(percentage, out CurvePathPoint? a, out CurvePathPoint? b, out int i);
        CurvePathPoint? before = GetPoint(i - 1);
        CurvePathPoint? after = GetPoint(i + 2);
        Quaternion result = CustomPointMath.CalculateCubic(RotationOf(a), RotationOf(before), RotationOf(after), RotationOf(b), t);
        if (float.IsNaN(result.X))
        {
            PathLog.LogInfo(string.Join(' ',
                percentage.ToString(CultureInfo.InvariantCulture),
                a?.fullName,
                b?.fullName,
                before?.fullName,
                after?.fullName));
            return RotationOf(a);
        }
        return result;
    }

    /// <summary>Finds keys A and B around p and the weight t = (p − a) / (segment end − a).</summary>
    private float SegmentWeight(float p, out CurvePathPoint? a, out CurvePathPoint? b, out int i)
    {
        i = GetLastPointIndex(p);
        a = GetPoint(i);
        b = GetPoint(i + 1);
        float pa = a?.percent ?? 0f;
        float pb = b?.percent ?? 0f;
        float end = pa > pb ? pb + 1f : pb;
        return (p - pa) / (end - pa);
    }

    private static Quaternion RotationOf(CurvePathPoint? point) =>
        point is CurvePathOrientation orientation ? orientation.rotation : Quaternion.Identity;

    /// <inheritdoc />
    protected override void RecalculatePoints()
    {
        base.RecalculatePoints();
        for (int i = 0; i < realNumberOfPoints; i++)
        {
            if (base[i] is CurvePathOrientation key && key.lookAt != null && key.lookAt.isAlive)
                key.rotation = PlatformMath.LookRotation(key.lookAt.worldPosition - key.worldPosition);
        }
    }
}
