namespace Palabras.Platform;

/// <summary>
/// Where the engine and the game mark the phases of the start for a host's start-up trace: a host that
/// traces sets <see cref="Sink"/>; without one a mark costs a null check.
/// </summary>
public static class StartupMarks
{
    /// <summary>What a mark of a scene loaded during the frames starts with, followed by the scene's name.</summary>
    public const string SceneLoad = "scene load: ";

    public static Action<string>? Sink { get; set; }

    public static void Mark(string what) => Sink?.Invoke(what);
}
