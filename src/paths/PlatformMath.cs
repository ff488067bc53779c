using System.Numerics;

namespace Palabras.Paths;

/// <summary>
/// The platform operations the spline library relies on, written once here with
/// the behaviour the Parts state. Everything else in the library goes through these functions.
/// </summary>
/// <remarks>
/// Choices for values the Parts leave undefined (not-a-number and infinities):
/// <list type="bullet">
/// <item><see cref="Clamp01"/> maps NaN to 0, so a lerp never turns a NaN weight into a NaN result.</item>
/// <item><see cref="FloorToInt"/>, <see cref="CeilToInt"/> and <see cref="RoundToInt"/> map NaN to 0 and
/// saturate at ±<see cref="IndexLimit"/>, so index arithmetic on the result (i + 2, i − 1) cannot overflow.</item>
/// <item><see cref="SanitisePercentage"/> reads NaN as 0, +∞ as 1 and −∞ as 0; every public query that takes a
/// percentage applies it on entry.</item>
/// </list>
/// </remarks>
public static class PlatformMath
{
    /// <summary>Squared length below which two vectors count as equal .</summary>
    public const float EqualityEpsilonSquared = 1e-10f;

    /// <summary>Bound of the saturating float-to-int conversions.</summary>
    public const int IndexLimit = 1 << 30;

    /// <summary>The world up axis used by the look rotation.</summary>
    public static readonly Vector3 WorldUp = new(0f, 1f, 0f);

    /// <summary>The forward axis of a rotation.</summary>
    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    // ---------------------------------------------------------------- scalars

    /// <summary>+1 for an argument of zero or more, otherwise −1 (NaN gives −1).</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    /// <summary>Below low gives low, otherwise above high gives high, otherwise the value (NaN passes through).</summary>
    public static float Clamp(float value, float low, float high)
    {
        if (value < low)
            return low;
        if (value > high)
            return high;
        return value;
    }

    /// <summary>Integer clamp with the same rule: below low gives low, otherwise above high gives high.</summary>
    public static int Clamp(int value, int low, int high)
    {
        if (value < low)
            return low;
        if (value > high)
            return high;
        return value;
    }

    /// <summary>0 below 0, otherwise the smaller of the value and 1; NaN gives 0.</summary>
    public static float Clamp01(float value)
    {
        if (value < 0f)
            return 0f;
        if (value > 1f)
            return 1f;
        return float.IsNaN(value) ? 0f : value;
    }

    /// <summary>lerp(a, b, w) = a + (b − a)·clamp01(w).</summary>
    public static float Lerp(float a, float b, float w) => a + (b - a) * Clamp01(w);

    /// <summary>lerp on 3-vectors: a + (b − a)·clamp01(w).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float w) => a + (b - a) * Clamp01(w);

    /// <summary>Nearest integer, halves to the even neighbour (NaN gives 0, saturating).</summary>
    public static int RoundToInt(float value) => ToIndex(MathF.Round(value, MidpointRounding.ToEven));

    /// <summary>Largest integer not above the value (NaN gives 0, saturating).</summary>
    public static int FloorToInt(float value) => ToIndex(MathF.Floor(value));

    /// <summary>Smallest integer not below the value (NaN gives 0, saturating).</summary>
    public static int CeilToInt(float value) => ToIndex(MathF.Ceiling(value));

    private static int ToIndex(float integral)
    {
        if (float.IsNaN(integral))
            return 0;
        if (integral >= IndexLimit)
            return IndexLimit;
        if (integral <= -IndexLimit)
            return -IndexLimit;
        return (int)integral;
    }

    /// <summary>Floating modulo that keeps the sign of the dividend (the language's remainder).</summary>
    public static float Modulo(float value, float divisor) => value % divisor;

    /// <summary>NaN reads as 0, +∞ as 1, −∞ as 0; any finite value is returned unchanged.</summary>
    public static float SanitisePercentage(float percentage)
    {
        if (float.IsNaN(percentage))
            return 0f;
        if (float.IsPositiveInfinity(percentage))
            return 1f;
        if (float.IsNegativeInfinity(percentage))
            return 0f;
        return percentage;
    }

    // ---------------------------------------------------------------- 3-vectors

    /// <summary>Two vectors are equal when the squared length of their difference is below 1e-10.</summary>
    public static bool VectorEquals(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualityEpsilonSquared;

    /// <summary>Two 2-vectors are equal when the squared length of their difference is below 1e-10.</summary>
    public static bool VectorEquals(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualityEpsilonSquared;

    /// <summary>The unit vector in the direction of v; a vector of length 1e-5 or less gives the zero vector.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>Straight distance between two positions.</summary>
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Length();

    /// <summary>Unsigned angle in degrees (0 to 180) between two vectors; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        float cosine = Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    // ---------------------------------------------------------------- quaternions

    /// <summary>
    /// The rotation whose forward axis (0, 0, 1) points along <paramref name="forward"/> with the world up
    /// axis (0, 1, 0) kept up. A (nearly) zero direction gives the identity; a direction parallel to the up
    /// axis gives the shortest rotation from the forward axis onto it.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        float length = forward.Length();
        if (!(length > 1e-5f))
            return Quaternion.Identity;
        Vector3 z = forward / length;
        Vector3 x = Vector3.Cross(WorldUp, z);
        float xLength = x.Length();
        if (!(xLength > 1e-6f))
        {
            // Straight up or down: turn the forward axis about the x axis.
            float half = (z.Y > 0f ? -MathF.PI : MathF.PI) * 0.25f;
            return new Quaternion(MathF.Sin(half), 0f, 0f, MathF.Cos(half));
        }
        x /= xLength;
        Vector3 y = Vector3.Cross(z, x);
        // Row-vector convention: the rows are the images of the x, y and z axes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The platform's rotation interpolation: the weight is clamped to [0, 1] (NaN gives 0), b is turned into
    /// a's hemisphere, and the result is normalised.
    /// </summary>
    public static Quaternion RotationLerp(Quaternion a, Quaternion b, float weight) =>
        Quaternion.Lerp(a, b, Clamp01(weight));

    /// <summary>Four-component dot product.</summary>
    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Quaternion product (composition; the left operand is applied last).</summary>
    public static Quaternion Multiply(Quaternion left, Quaternion right) => left * right;

    /// <summary>The inverse of a rotation.</summary>
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Component of a quaternion by index: 0, 1, 2, 3 mean x, y, z, w.</summary>
    public static float Component(Quaternion q, int index) => index switch
    {
        0 => q.X,
        1 => q.Y,
        2 => q.Z,
        3 => q.W,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Quaternion component index is 0 to 3."),
    };
}
