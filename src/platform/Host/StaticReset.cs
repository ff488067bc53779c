namespace Palabras.Platform;

/// <summary>
/// Process-wide state (static instances, registries) registers a reset here, so that one engine's
/// leftovers never reach the next: the headless host runs every reset when it is disposed.
/// </summary>
public static class StaticReset
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Resets)
            all = [.. Resets];
        foreach (var reset in all)
            reset();
    }
}
