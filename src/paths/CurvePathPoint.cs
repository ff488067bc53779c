using System.Numerics;

namespace Palabras.Paths;

/// <summary>How a <see cref="CurvePathPoint"/> gives its place along the path.</summary>
public enum PositionModes
{
    /// <summary>On the curve from cpointA to cpointB, at curvePercentage of the way.</summary>
    Free = 0,

    /// <summary>On the control point <c>point</c>, following it.</summary>
    FixedToPoint = 1,

    /// <summary>At the fixed stored percent.</summary>
    FixedToPercent = 2,
}

/// <summary>A keyed point kept along a path by a <see cref="CurvePathPointList"/>.</summary>
public class CurvePathPoint
{
    /// <summary>How the place along the path is given.</summary>
    public PositionModes positionModes = PositionModes.Free;

    /// <summary>Written by the list: pointTypeName, " Point ", the index.</summary>
    public string givenName = "";

    /// <summary>Set by the user; empty by default.</summary>
    public string customName = "";

    /// <summary>Written by the list, same text as <see cref="givenName"/>.</summary>
    public string fullName = "";

    /// <summary>Stored place in curve parameter space.</summary>
    protected float _percent;

    /// <summary>Stored animation place.</summary>
    protected float _animationPercentage;

    /// <summary>Anchor in mode <see cref="PositionModes.FixedToPoint"/>.</summary>
    public CurvePathControlPoint? point;

    /// <summary>Place in its list, written by the list.</summary>
    public int index;

    /// <summary>Start of the curve the point lies on, mode <see cref="PositionModes.Free"/>.</summary>
    public CurvePathControlPoint? cpointA;

    /// <summary>End of that curve, mode <see cref="PositionModes.Free"/>.</summary>
    public CurvePathControlPoint? cpointB;

    /// <summary>Place between cpointA and cpointB, 0 to 1.</summary>
    public float curvePercentage;

    /// <summary>Position on the path, written by the list.</summary>
    public Vector3 worldPosition;

    /// <summary>User flag; the library neither reads nor writes it.</summary>
    public bool lockPoint;

    /// <summary>In mode FixedToPoint the anchor's percentage, otherwise the stored percent. Writing stores it.</summary>
    public float percent
    {
        get
        {
            if (positionModes == PositionModes.FixedToPoint && point != null)
                return point.percentage;
            return _percent;
        }
        set => _percent = value;
    }

    /// <summary>The stored percent.</summary>
    public float rawPercent => _percent;

    /// <summary>
    /// Free and FixedToPercent: the stored animation percentage; FixedToPoint: the anchor's normalised percentage;
    /// any other mode value: the stored percent. Writing stores the animation percentage.
    /// </summary>
    public float animationPercentage
    {
        get
        {
            switch (positionModes)
            {
                case PositionModes.Free:
                case PositionModes.FixedToPercent:
                    return _animationPercentage;
                case PositionModes.FixedToPoint:
                    return point != null ? point.normalisedPercentage : _animationPercentage;
                default:
                    return _percent;
            }
        }
        set => _animationPercentage = value;
    }

    /// <summary><see cref="customName"/> when not empty, otherwise <see cref="givenName"/>.</summary>
    public string displayName => string.IsNullOrEmpty(customName) ? givenName : customName;
}
