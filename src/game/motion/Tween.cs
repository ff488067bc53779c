using System.Numerics;

namespace Assets.Code.Misc;

/// <summary>Interpolation and clamping as the decoration components use them: factors clamped to 0..1, bounds never checked.</summary>
internal static class Tween
{
    // Unlike Math.Clamp this never throws when the bounds are the wrong way round (a negative duration).
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
    }
}
