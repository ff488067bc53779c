using System.Numerics;

namespace Palabras.Paths;

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public readonly record struct CurvePathBounds(Vector3 center, Vector3 extents)
{
    /// <summary>The full size of the box (twice the extents).</summary>
    public Vector3 size => extents * 2f;
}
