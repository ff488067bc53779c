using System.Numerics;
using Palabras.Paths;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>A scene object as a target that orientation keys of a path can face.</summary>
internal sealed class SceneObjectPathTarget(SceneObject target) : ICurvePathTarget
{
    public SceneObject Target { get; } = target;

    public Vector3 worldPosition => Target.Transform.Position;

    public bool isAlive => !Target.IsDestroyed;
}

/// <summary>Connects the spline library, which references nothing of ours, to the game's log.</summary>
internal static class PathsBridge
{
    public static void ConnectLog()
    {
        PathLog.Info = Log.Info;
        PathLog.Warning = Log.Warning;
        PathLog.Error = Log.Error;
    }
}
