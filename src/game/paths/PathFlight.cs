using System.Numerics;
using Palabras.Paths;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Flies a UI element along a spline path at constant speed on game time: after <see cref="Delay"/> seconds
/// it covers <see cref="Speed"/> canvas units each second, measured along the path, until the path's end,
/// where it stays. The path lies in the canvas plane (x right, y up, z ignored) in the element's anchored
/// coordinates. Every activation starts the flight again; a paused game holds it where it is.
/// </summary>
internal sealed class PathFlight : Component
{
    /// <summary>The path to fly; built with the path library, normalised, so its percentages are shares of its length.</summary>
    public CurvePath? Path;

    /// <summary>
    /// Control points to build <see cref="Path"/> from when the element is first switched on, unless
    /// <see cref="PrepareAll"/> built it before (on the worker that readies the first frame, once the
    /// scene is built, while the window starts).
    /// </summary>
    public Vector3[]? Points;

    /// <summary>Canvas units a second along the path.</summary>
    public float Speed = 600f;

    /// <summary>Seconds of game time between the activation and the start.</summary>
    public float Delay;

    /// <summary>Game seconds since the activation (the object's clock).</summary>
    public float Elapsed { get; private set; }

    /// <summary>The share of the path's length covered so far, 0 to 1.</summary>
    public float Percentage =>
        Path is { pathLength: > 0f } path && Speed > 0f ? Math.Clamp((Elapsed - Delay) * Speed / path.pathLength, 0f, 1f) : 0f;

    /// <summary>Seconds from the start to the end of the path.</summary>
    public float Duration => Path is { pathLength: > 0f } path && Speed > 0f ? path.pathLength / Speed : 0f;

    /// <summary>Whether the element has reached the end of the path.</summary>
    public bool Arrived => Percentage >= 1f;

    protected override void OnEnabled()
    {
        Prepare();
        Elapsed = 0f;
        Place();
    }

    private void Prepare()
    {
        if (Path is null && Points is { } points)
            Path = CurvePath.Create(points);
    }

    /// <summary>
    /// Builds the paths of the flights of the engine's scene; for the thread that built the scene,
    /// before the main thread's first frame delivers it (the flights' activation then finds them made).
    /// </summary>
    public static void PrepareAll(Engine engine)
    {
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is PathFlight flight)
                    flight.Prepare();
            }
        }
    }

    protected override void OnFrame()
    {
        if (Arrived)
            return;
        Elapsed += DeltaTime;
        Place();
    }

    private void Place()
    {
        if (Path is null || Path.realNumberOfPoints < 2)
            return;
        Vector3 p = Path.GetPathPosition(Percentage);
        Transform.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
