using System.Numerics;
using Assets.Code.Misc;
using Palabras.Platform;

/// <summary>Gives its object a random tilt on every activation: up to <see cref="AngleRange"/> degrees, per axis scaled by <see cref="AngleAxis"/>.</summary>
internal class RandomRotation : Component
{
    public float AngleRange;
    public Vector3 AngleAxis;

    protected override void OnEnabled()
    {
        var x = Random.Range(-AngleRange, AngleRange);
        var y = Random.Range(-AngleRange, AngleRange);
        var z = Random.Range(-AngleRange, AngleRange);
        Transform.Rotation = Tween.Euler(AngleAxis.X * x, AngleAxis.Y * y, AngleAxis.Z * z);
    }
}
