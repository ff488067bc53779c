using System.Numerics;

namespace Palabras.Paths;

/// <summary>
/// Spline and quaternion functions of the path library. Every function is pure; t is never clamped.
/// </summary>
public static class CustomPointMath
{
    private const float SlerpThreshold = 0.00001f;
    private const float Pi = 3.1415927f;

    // ------------------------------------------------------------------ Bezier

    /// <summary>Cubic Bezier from p to q with control points a and b.</summary>
    public static Vector3 CalculateBezier(float t, Vector3 p, Vector3 a, Vector3 b, Vector3 q)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return uu * u * p + 3f * uu * t * a + 3f * u * tt * b + tt * t * q;
    }

    /// <summary>Cubic Bezier on 2-vectors.</summary>
    public static Vector2 CalculateBezier(float t, Vector2 p, Vector2 a, Vector2 b, Vector2 q)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return uu * u * p + 3f * uu * t * a + 3f * u * tt * b + tt * t * q;
    }

    // ------------------------------------------------------------------ Hermite

    /// <summary>Hermite segment from a to b with Kochanek-Bartels tangents (continuity 0).</summary>
    public static Vector3 CalculateHermite(Vector3 p, Vector3 a, Vector3 b, Vector3 q, float t, float tension, float bias)
    {
        float k = 1f - tension;
        Vector3 m0 = (a - p) * (1f + bias) * k / 2f + (b - a) * (1f - bias) * k / 2f;
        Vector3 m1 = (b - a) * (1f + bias) * k / 2f + (q - b) * (1f - bias) * k / 2f;
        HermiteBasis(t, out float h00, out float h10, out float h11, out float h01);
        return h00 * a + h10 * m0 + h11 * m1 + h01 * b;
    }

    /// <summary>Hermite segment on 2-vectors.</summary>
    public static Vector2 CalculateHermite(Vector2 p, Vector2 a, Vector2 b, Vector2 q, float t, float tension, float bias)
    {
        float k = 1f - tension;
        Vector2 m0 = (a - p) * (1f + bias) * k / 2f + (b - a) * (1f - bias) * k / 2f;
        Vector2 m1 = (b - a) * (1f + bias) * k / 2f + (q - b) * (1f - bias) * k / 2f;
        HermiteBasis(t, out float h00, out float h10, out float h11, out float h01);
        return h00 * a + h10 * m0 + h11 * m1 + h01 * b;
    }

    /// <summary>Hermite segment on scalars.</summary>
    public static float CalculateHermite(float p, float a, float b, float q, float t, float tension, float bias)
    {
        float k = 1f - tension;
        float m0 = (a - p) * (1f + bias) * k / 2f + (b - a) * (1f - bias) * k / 2f;
        float m1 = (b - a) * (1f + bias) * k / 2f + (q - b) * (1f - bias) * k / 2f;
        HermiteBasis(t, out float h00, out float h10, out float h11, out float h01);
        return h00 * a + h10 * m0 + h11 * m1 + h01 * b;
    }

    private static void HermiteBasis(float t, out float h00, out float h10, out float h11, out float h01)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        h00 = 2f * t3 - 3f * t2 + 1f;
        h10 = t3 - 2f * t2 + t;
        h11 = t3 - t2;
        h01 = 3f * t2 - 2f * t3;
    }

    // ------------------------------------------------------------------ Catmull-Rom

    /// <summary>Uniform Catmull-Rom segment from a (t = 0) to b (t = 1).</summary>
    public static Vector3 CalculateCatmullRom(Vector3 p, Vector3 a, Vector3 b, Vector3 q, float t)
    {
        Vector3 c3 = -0.5f * p + 1.5f * a - 1.5f * b + 0.5f * q;
        Vector3 c2 = p - 2.5f * a + 2f * b - 0.5f * q;
        Vector3 c1 = -0.5f * p + 0.5f * b;
        float t2 = t * t;
        return c3 * (t2 * t) + c2 * t2 + c1 * t + a;
    }

    /// <summary>Uniform Catmull-Rom segment on 2-vectors.</summary>
    public static Vector2 CalculateCatmullRom(Vector2 p, Vector2 a, Vector2 b, Vector2 q, float t)
    {
        Vector2 c3 = -0.5f * p + 1.5f * a - 1.5f * b + 0.5f * q;
        Vector2 c2 = p - 2.5f * a + 2f * b - 0.5f * q;
        Vector2 c1 = -0.5f * p + 0.5f * b;
        float t2 = t * t;
        return c3 * (t2 * t) + c2 * t2 + c1 * t + a;
    }

    /// <summary>Uniform Catmull-Rom segment on scalars.</summary>
    public static float CalculateCatmullRom(float p, float a, float b, float q, float t)
    {
        float c3 = -0.5f * p + 1.5f * a - 1.5f * b + 0.5f * q;
        float c2 = p - 2.5f * a + 2f * b - 0.5f * q;
        float c1 = -0.5f * p + 0.5f * b;
        float t2 = t * t;
        return c3 * (t2 * t) + c2 * t2 + c1 * t + a;
    }

    // ------------------------------------------------------------------ cubic

    /// <summary>
    /// Spherical cubic (SQUAD) from p (t = 0) to q (t = 1); a is the key before p, b the key after q.
    /// </summary>
    public static Quaternion CalculateCubic(Quaternion p, Quaternion a, Quaternion b, Quaternion q, float t)
    {
        if (PlatformMath.Dot(p, q) < 0f)
            q = Negate(q);
        if (PlatformMath.Dot(p, a) < 0f)
            a = Negate(a);
        if (PlatformMath.Dot(p, b) < 0f)
            b = Negate(b);
        Quaternion s1 = SquadTangent(a, p, q);
        Quaternion s2 = SquadTangent(p, q, b);
        return Slerp(Slerp(p, q, t), Slerp(s1, s2, t), 2f * t * (1f - t));
    }

    /// <summary>
    /// Scalar cubic in Bernstein form from p (t = 0) to b (t = 1): u³·p + 3u²t·q + 3ut²·a + t³·b.
    /// </summary>
    public static float CalculateCubic(float p, float a, float b, float q, float t)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return uu * u * p + 3f * uu * t * q + 3f * u * tt * a + tt * t * b;
    }

    /// <summary>The smooth-step ease val²·(3 − 2·val): 0 at 0, 0.5 at 0.5, 1 at 1, flat at both ends; not clamped (2 gives −4).</summary>
    public static float SmoothStep(float val) => val * val * (3f - 2f * val);

    // ------------------------------------------------------------------ quaternion helpers

    /// <summary>The inner control quaternion of the spherical cubic at center.</summary>
    public static Quaternion SquadTangent(Quaternion before, Quaternion center, Quaternion after)
    {
        Quaternion l1 = LnDif(center, before);
        Quaternion l2 = LnDif(center, after);
        var e = new Quaternion(
            (l1.X + l2.X) * -0.25f,
            (l1.Y + l2.Y) * -0.25f,
            (l1.Z + l2.Z) * -0.25f,
            (l1.W + l2.W) * -0.25f);
        return PlatformMath.Multiply(center, Exp(e));
    }

    /// <summary>Log(Normalize(inverse(a) × b)): the logarithm of the rotation from a to b.</summary>
    public static Quaternion LnDif(Quaternion a, Quaternion b) =>
        Log(Normalize(PlatformMath.Multiply(PlatformMath.Inverse(a), b)));

    /// <summary>q scaled to unit length; the identity when the length is zero or not a number.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        if (length > 0f)
            return new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
        return Quaternion.Identity;
    }

    /// <summary>Quaternion exponential of the vector part of q (w is ignored).</summary>
    public static Quaternion Exp(Quaternion q)
    {
        float theta = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        float x = q.X, y = q.Y, z = q.Z;
        if (!((double)theta < 1e-6))
        {
            float s = MathF.Sin(theta) / theta;
            x *= s;
            y *= s;
            z *= s;
        }
        return new Quaternion(x, y, z, MathF.Cos(theta));
    }

    /// <summary>Quaternion logarithm of q.</summary>
    public static Quaternion Log(Quaternion q)
    {
        float n = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if ((double)n < 1e-6)
            return new Quaternion(q.X, q.Y, q.Z, 0f);
        float s = MathF.Acos(q.W) / n;
        return new Quaternion(s * q.X, s * q.Y, s * q.Z, 0f);
    }

    /// <summary>Spherical linear interpolation from p to q, without hemisphere flip or normalisation.</summary>
    public static Quaternion Slerp(Quaternion p, Quaternion q, float t)
    {
        float d = PlatformMath.Dot(p, q);
        if (1f + d > SlerpThreshold)
        {
            float s0, s1;
            if (1f - d > SlerpThreshold)
            {
                float theta = MathF.Acos(d);
                float sinTheta = MathF.Sin(theta);
                s0 = MathF.Sin((1f - t) * theta) / sinTheta;
                s1 = MathF.Sin(t * theta) / sinTheta;
            }
            else
            {
                s0 = 1f - t;
                s1 = t;
            }
            return new Quaternion(
                s0 * p.X + s1 * q.X,
                s0 * p.Y + s1 * q.Y,
                s0 * p.Z + s1 * q.Z,
                s0 * p.W + s1 * q.W);
        }
        float h0 = MathF.Sin((1f - t) * (Pi / 2f));
        float h1 = MathF.Sin(t * (Pi / 2f));
        return new Quaternion(
            h0 * p.X - h1 * p.Y,
            h0 * p.Y + h1 * p.X,
            h0 * p.Z - h1 * p.W,
            h0 * p.W + h1 * p.Z);
    }

    /// <summary>Normalize((1 − t)·p + t·q), componentwise, with no hemisphere flip.</summary>
    public static Quaternion Nlerp(Quaternion p, Quaternion q, float t)
    {
        float u = 1f - t;
        return Normalize(new Quaternion(
            u * p.X + t * q.X,
            u * p.Y + t * q.Y,
            u * p.Z + t * q.Z,
            u * p.W + t * q.W));
    }

    /// <summary>The conjugate (−x, −y, −z, w): the inverse rotation of a unit quaternion.</summary>
    public static Quaternion GetQuatConjugate(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// The unsigned angle between from and to, in degrees, signed by the side of the chord to − from
    /// relative to up: +1 when dot(from, cross(up, unit(to − from))) is 0 or more.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 up)
    {
        Vector3 n = PlatformMath.Normalized(to - from);
        Vector3 c = Vector3.Cross(up, n);
        return PlatformMath.Angle(from, to) * PlatformMath.Sign(Vector3.Dot(from, c));
    }

    /// <summary>One wrap of ±360 each way, then a clamp into [−max, −min].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return PlatformMath.Clamp(angle, -max, -min);
    }

    private static Quaternion Negate(Quaternion q) => new(-q.X, -q.Y, -q.Z, -q.W);
}
