namespace Palabras.Platform;

/// <summary>
/// Per-object animation state machine driven by named trigger and bool parameters. A trigger stays
/// set until a transition consumes it or it is reset.
/// </summary>
public class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Takes a set trigger, for transitions; true when it was set.</summary>
    protected bool ConsumeTrigger(string name) => _triggers.Remove(name);
}
