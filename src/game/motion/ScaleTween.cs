using System.Collections;
using System.Numerics;
using Palabras.Platform;

/// <summary>A uniform scale animation ending on <see cref="ScaleBase"/>: on every activation when <see cref="AutoAnim"/> is set, or on request.</summary>
internal class ScaleTween : Component
{
    public float ScaleTime = 1f;
    public float ScaleDelay;
    public Vector3 ScaleBase;
    public AnimationCurve ScaleCurve = new();
    public bool AutoAnim;

    protected override void OnEnabled()
    {
        if (AutoAnim)
            StartRoutine(ScaleAnim(ScaleDelay));
    }

    /// <summary>For scene bindings: plays after <see cref="ScaleDelay"/>. Runs started close together overlap.</summary>
    public void DoScale() => StartRoutine(ScaleAnim(ScaleDelay));

    public void DoScale(float delay) => StartRoutine(ScaleAnim(delay));

    private IEnumerator ScaleAnim(float delay)
    {
        if (delay > 0f)
            yield return RoutineWait.Seconds(delay);
        var time = 0f;
        while (time < ScaleTime)
        {
            time += DeltaTime;
            Transform.LocalScale = ScaleBase * ScaleCurve.Evaluate(time / ScaleTime);
            yield return null;
        }

        Transform.LocalScale = ScaleBase;
    }
}
