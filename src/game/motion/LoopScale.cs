/*
 * Each activation starts a routine that waits out the delay, then steps a clock between 0 and
 * ScaleTime and sets the scale from the curve. Clock and direction are locals, so a new run begins
 * at 0, going forward.
 */
using System.Collections;
using System.Numerics;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Pulses its object's scale between two sizes along a curve, forward and back, from every activation until disabled.</summary>
internal class LoopScale : Component
{
    public Vector3 MinScale;
    public Vector3 MaxScale;
    public float Delay;
    public float ScaleTime;
    public AnimationCurve ScaleTweenCurve = new();

    protected override void OnEnabled() => StartRoutine(DoScaleLoop());

    private IEnumerator DoScaleLoop()
    {
        var target = Transform;
        var time = 0f;
        var direction = 1;
        if (Delay > 0f)
            yield return RoutineWait.Seconds(Delay);

        while (true)
        {
            // Ends this run; nothing else here stops the loop.
            if (!Enabled)
                yield break;
            time = Tween.Clamp(time + DeltaTime * direction, 0f, ScaleTime);
            target.LocalScale = Tween.Lerp(MinScale, MaxScale, ScaleTweenCurve.Evaluate(time / ScaleTime));
            // The clamp lands time exactly on a bound, so an overshoot cannot carry past the turn.
            if ((direction == 1 && time >= ScaleTime) || (direction == -1 && time <= 0f))
                direction = -direction;
            yield return RoutineWait.EndOfFrame;
        }
    }
}
