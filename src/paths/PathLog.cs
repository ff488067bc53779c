namespace Palabras.Paths;

/// <summary>
/// The log hook of the spline library. The library writes its fixed lines through the three actions;
/// the game connects them to its own log (information, warning, error). By default every action is
/// unset and the library writes nothing.
/// </summary>
public static class PathLog
{
    /// <summary>Receives information lines; unset by default (nothing is written).</summary>
    public static Action<string>? Info { get; set; }

    /// <summary>Receives warning lines; unset by default (nothing is written).</summary>
    public static Action<string>? Warning { get; set; }

    /// <summary>Receives error lines; unset by default (nothing is written).</summary>
    public static Action<string>? Error { get; set; }

    /// <summary>Writes an information line.</summary>
    public static void LogInfo(string message) => Info?.Invoke(message);

    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(string message) => Warning?.Invoke(message);

    /// <summary>Writes an error line.</summary>
    public static void LogError(string message) => Error?.Invoke(message);
}
