using System.Numerics;

namespace Palabras.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and, for UI elements, the
/// anchored rectangle: an anchor point in the parent's rectangle (0..1 each axis), a pivot in its own
/// rectangle, an offset from the anchor and a size, all in canvas units.
/// </summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>When set, the element stretches over its parent's rectangle, inset by <see cref="Size"/> as a margin (negative size grows it).</summary>
    public bool Stretch { get; set; }

    /// <summary>
    /// The part of the parent's rectangle a stretched element spans, in fractions (0 to 1 each axis);
    /// the whole of it unless set. An axis with the same start and end is not stretched: there the
    /// element sits at that fraction with its pivot, offset and size, as an anchored one does.
    /// </summary>
    public UiRect Span { get; set; } = WholeSpan;

    public static readonly UiRect WholeSpan = new(0f, 0f, 1f, 1f);

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(LocalPosition * p.LossyScale, p.Rotation) + p.Position : LocalPosition;
        set
        {
            if (Parent is { } p)
            {
                var rel = Vector3.Transform(value - p.Position, Quaternion.Inverse(p.Rotation));
                var s = p.LossyScale;
                LocalPosition = new Vector3(Div(rel.X, s.X), Div(rel.Y, s.Y), Div(rel.Z, s.Z));
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    /// <summary>Euler angles in degrees about z (the only rotation 2D UI uses).</summary>
    public float LocalRotationZDegrees
    {
        get
        {
            var q = LocalRotation;
            var siny = 2f * (q.W * q.Z + q.X * q.Y);
            var cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            return MathF.Atan2(siny, cosy) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
