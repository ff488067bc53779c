using System.Collections;
using System.Numerics;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Lets a UI element drift in a straight line at a random speed; every activation starts again from where it was created.</summary>
internal class RandomUIMove : Component
{
    public Vector2 MinSpeed;
    public Vector2 MaxSpeed;

    private Transform? _rT;
    private Vector2 _initialPosition;

    protected override void OnCreated()
    {
        _rT = Transform;
        _initialPosition = _rT.AnchoredPosition;
    }

    protected override void OnEnabled() => StartRoutine(Move());

    protected override void OnDisabled() => StopAllRoutines();

    private IEnumerator Move()
    {
        var x = Random.Range(MinSpeed.X, MaxSpeed.X);
        var y = Random.Range(MinSpeed.Y, MaxSpeed.Y);
        var speed = new Vector2(x, y);
        _rT!.AnchoredPosition = _initialPosition;
        while (true)
        {
            if (!Enabled)
                yield break;
            _rT.AnchoredPosition += speed * DeltaTime;
            yield return RoutineWait.EndOfFrame;
        }
    }
}
