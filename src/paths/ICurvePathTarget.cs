using System.Numerics;

namespace Palabras.Paths;

/// <summary>
/// A scene object an orientation key can face (<see cref="CurvePathOrientation.lookAt"/>). The engine layer
/// implements it over its scene objects; the library only reads the two members.
/// </summary>
public interface ICurvePathTarget
{
    /// <summary>The object's world position.</summary>
    Vector3 worldPosition { get; }

    /// <summary>Whether the object still exists (a destroyed scene object reports false).</summary>
    bool isAlive { get; }
}
