using System.Numerics;

namespace Palabras.Platform;

/// <summary>A 2D collider made of line segments through points in the object's local space. Setting the points replaces them all.</summary>
public class EdgeCollider2D : Component
{
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>The points, in order; a copy is kept of what is set.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => _points = [.. value];
    }

    public int PointCount => _points.Length;
}
