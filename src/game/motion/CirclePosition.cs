using System.Numerics;
using Palabras.Platform;

/// <summary>Lays out its active targets evenly, counter-clockwise, on a circle in the x-y plane around <see cref="Root"/>.</summary>
internal class CirclePosition : Component
{
    public Transform[] Targets = [];
    public Transform? Root;
    public float Radius;

    /// <summary>Angle of the first target, in radians.</summary>
    public float AngleOffset;

    /// <summary>For scene bindings. Inactive targets (by their own flag) are skipped and leave no gap.</summary>
    public void Relocate()
    {
        if (Root is null)
            return;
        var active = Targets.Where(static t => t.SceneObject.ActiveSelf).ToList();
        var centre = Root.Position;
        for (var i = 0; i < active.Count; i++)
        {
            var a = AngleOffset + 2f * MathF.PI * i / active.Count;
            active[i].Position = new Vector3(centre.X + Radius * MathF.Cos(a), centre.Y + Radius * MathF.Sin(a), centre.Z);
        }
    }
}
