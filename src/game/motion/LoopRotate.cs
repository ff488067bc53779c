/*
 * Each frame, once the delay has run down, moves a clock between 0 and RotateTime, maps its
 * fraction through the curve to an angle in degrees and writes that as the rotation.
 */
using System.Numerics;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Swings its object about z between two angles along a curve, forever; back and forth, or restarting at each end.</summary>
internal class LoopRotate : Component
{
    public float MinRot;
    public float MaxRot;
    public float Delay;
    public float RotateTime;
    public AnimationCurve RotateTweenCurve = new();
    public bool ReverseOnFinish;

    private float delayLeft;
    private Transform? target;

    // Starts half a second into the travel.
    private float rotateTime = 0.5f;
    private float rotateDirection = 1f;

    protected override void OnStarted()
    {
        delayLeft = Delay;
        target = Transform;
    }

    protected override void OnFrame()
    {
        var dt = DeltaTime;
        // The frame that uses up the delay also returns, so the swing begins on the next one.
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            return;
        }

        // With RotateTime 2 the first step sets out from 0.5, a quarter of the way along the
        // curve.
        var t = Tween.Clamp(rotateTime + dt * rotateDirection, 0f, RotateTime);
        rotateTime = t;
        var angle = Tween.Lerp(MinRot, MaxRot, RotateTweenCurve.Evaluate(t / RotateTime));
        // Replaces the whole rotation, so a tilt about x or y is lost.
        target!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);

        if (rotateDirection > 0f && t >= RotateTime)
        {
            if (ReverseOnFinish)
                rotateDirection = -rotateDirection;
            else
                rotateTime = 0f;
        }
        else if (rotateDirection < 0f && t <= 0f)
        {
            rotateDirection = -rotateDirection;
        }
    }
}
