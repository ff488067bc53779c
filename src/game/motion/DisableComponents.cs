using System.Collections;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Removes the listed components from their objects after a delay from its first frame (they are destroyed, not switched off).</summary>
internal class DisableComponents : Component
{
    public float Delay;
    public Component[] Components = [];

    protected override void OnStarted() => StartRoutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        if (Delay > 0f)
            yield return RoutineWait.Seconds(Delay);
        foreach (var c in Components)
            Engine.Destroy(c);
    }
}
