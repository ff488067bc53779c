using System.Collections;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Destroys its own object <see cref="Delay"/> seconds after its first frame.</summary>
internal class AutoDestroy : Component
{
    public float Delay = 1f;

    protected override void OnStarted() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        // Waits even for a delay of 0 or less: the object lives at least into the next frame.
        yield return RoutineWait.Seconds(Delay);
        Engine.Destroy(SceneObject);
    }
}
