using System.Numerics;

namespace Palabras.Paths;

/// <summary>An orientation key along a path.</summary>
public class CurvePathOrientation : CurvePathPoint
{
    /// <summary>The key's rotation; the identity by default.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>When set and alive, every refresh turns <see cref="rotation"/> toward this object.</summary>
    public ICurvePathTarget? lookAt;
}
