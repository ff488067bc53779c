using System.Collections;
using System.Numerics;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Plays one scale animation on every activation, each axis shaped by its own curve; leaves the scale of the last step.</summary>
internal class TweenScale : Component
{
    public Vector3 Scale;
    public AnimationCurve XScale = new();
    public AnimationCurve YScale = new();
    public AnimationCurve ZScale = new();
    public float Delay;
    public float ScaleTime;

    protected override void OnEnabled() => StartRoutine(DoScaleLoop());

    private IEnumerator DoScaleLoop()
    {
        var target = Transform;
        var time = 0f;
        if (Delay > 0f)
            yield return RoutineWait.Seconds(Delay);

        while (time < ScaleTime)
        {
            time += DeltaTime;
            // Not clamped: the last step may evaluate the curves a little past 1.
            var u = time / ScaleTime;
            target.LocalScale = new Vector3(Scale.X * XScale.Evaluate(u), Scale.Y * YScale.Evaluate(u), Scale.Z * ZScale.Evaluate(u));
            yield return RoutineWait.EndOfFrame;
        }
    }
}
