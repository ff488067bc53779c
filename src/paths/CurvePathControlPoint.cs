using System.Numerics;

namespace Palabras.Paths;

/// <summary>A control point of a <see cref="CurvePath"/>.</summary>
public class CurvePathControlPoint
{
    /// <summary>Name the path assigns: "Point " followed by the index.</summary>
    public string givenName = "";

    /// <summary>Name set by the user; empty by default.</summary>
    public string customName = "";

    /// <summary>Set by the path to the same text as <see cref="givenName"/>.</summary>
    public string fullName = "";

    private Vector3 _position;
    private bool _splitControlPoints;
    private Vector3 _forwardControlPoint;
    private Vector3 _backwardControlPoint;
    private Vector3 _pathDirection = new(0f, 0f, 1f);

    /// <summary>Place in the path's control-point list.</summary>
    public int index;

    /// <summary>Place in curve parameter space: index / number of curves.</summary>
    public float percentage;

    /// <summary>Place in arc-length space.</summary>
    public float normalisedPercentage;

    /// <summary>The point's position; writing it does not recalculate the path.</summary>
    public Vector3 worldPosition
    {
        get => _position;
        set => _position = value;
    }

    /// <summary>
    /// Whether the two control vectors are independent. Writing a different value first sets the backward
    /// control vector to the negated forward one.
    /// </summary>
    public bool splitControlPoints
    {
        get => _splitControlPoints;
        set
        {
            if (value != _splitControlPoints)
                _backwardControlPoint = -_forwardControlPoint;
            _splitControlPoints = value;
        }
    }

    /// <summary>
    /// The forward control vector. No operation of the library writes it; the setter is offered to callers
    /// (our choice) and only stores the value.
    /// </summary>
    public Vector3 forwardControlPoint
    {
        get => _forwardControlPoint;
        set => _forwardControlPoint = value;
    }

    /// <summary>The backward control vector; written only by <see cref="splitControlPoints"/>.</summary>
    public Vector3 backwardControlPoint => _backwardControlPoint;

    /// <summary>Unit direction of travel; a zero vector is ignored, any other is stored as its unit vector.</summary>
    public Vector3 trackDirection
    {
        get => _pathDirection;
        set
        {
            if (PlatformMath.VectorEquals(value, Vector3.Zero))
                return;
            _pathDirection = PlatformMath.Normalized(value);
        }
    }

    /// <summary><see cref="customName"/> when not empty, otherwise <see cref="givenName"/>.</summary>
    public string displayName => string.IsNullOrEmpty(customName) ? givenName : customName;

    /// <summary>
    /// Copies the custom name, index, both percentages and the position into <paramref name="to"/>, then writes
    /// its <see cref="splitControlPoints"/> through the setter.
    /// </summary>
    public void CopyData(CurvePathControlPoint to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.customName = customName;
        to.index = index;
        to.percentage = percentage;
        to.normalisedPercentage = normalisedPercentage;
        to._position = _position;
        to.splitControlPoints = _splitControlPoints;
    }
}
