using System.Numerics;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Shapes the edge collider of its object into a closed circle, and reshapes it in the frame after the radius or point count changes.</summary>
internal class CircleEdgeCollider2D : Component
{
    public float Radius = 1f;
    public int NumPoints = 32;

    private EdgeCollider2D? _edgeCollider;
    private float _currentRadius;

    protected override void OnStarted() => CreateCircle();

    protected override void OnFrame()
    {
        if (_edgeCollider is null || _edgeCollider.PointCount != NumPoints + 1 || _currentRadius != Radius)
            CreateCircle();
    }

    private void CreateCircle()
    {
        var points = new Vector2[Math.Max(0, NumPoints + 1)];
        _edgeCollider = GetComponent<EdgeCollider2D>();
        if (_edgeCollider is null)
            return;
        // The first point is at the top; the last, a full turn on, closes the circle.
        for (var i = 0; i <= NumPoints; i++)
        {
            var a = 6.2831855f / NumPoints * i;
            points[i] = new Vector2(Radius * MathF.Sin(a), Radius * MathF.Cos(a));
        }

        _edgeCollider.Points = points;
        _currentRadius = Radius;
    }
}
