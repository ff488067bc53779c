using Palabras.Platform;

namespace Palabras.TestSupport;

/// <summary>The colour vision deficiencies a simulation can stand for (dichromacy, full severity).</summary>
public enum Deficiency
{
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// Colour arithmetic for readability checks: WCAG 2 relative luminance and contrast ratio, alpha
/// compositing, CIE L*a*b* and its ΔE*ab, and the colour vision simulation of Machado, Oliveira and
/// Fernandes (2009, severity 1.0), applied to linear RGB.
/// </summary>
public static class ColorMath
{
    // Machado et al. 2009, table of severity 1.0 (rows give the simulated R, G, B).
    private static readonly float[,] Protan =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    private static readonly float[,] Deutan =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    private static readonly float[,] Tritan =
    {
        { 1.255528f, -0.076749f, -0.178779f },
        { -0.078411f, 0.930809f, 0.147602f },
        { 0.004733f, 0.691367f, 0.303900f },
    };

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToEncoded(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    /// <summary>WCAG 2 relative luminance of an opaque colour (alpha ignored).</summary>
    public static float Luminance(Color c) => 0.2126f * ToLinear(c.R) + 0.7152f * ToLinear(c.G) + 0.0722f * ToLinear(c.B);

    /// <summary>WCAG 2 contrast ratio of two opaque colours, 1 to 21.</summary>
    public static float Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> drawn with its alpha over an opaque <paramref name="under"/>, as the renderer blends (in the encoded values).</summary>
    public static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1f - a), top.G * a + under.G * (1f - a), top.B * a + under.B * (1f - a));
    }

    /// <summary>How a colour looks to a dichromat of the given kind.</summary>
    public static Color Simulate(Color c, Deficiency kind)
    {
        var m = kind switch
        {
            Deficiency.Protanopia => Protan,
            Deficiency.Deuteranopia => Deutan,
            _ => Tritan,
        };
        var (r, g, b) = (ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));
        return new Color(
            ToEncoded(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            ToEncoded(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            ToEncoded(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b),
            c.A);
    }

    /// <summary>CIE L*a*b* (D65) of an opaque colour.</summary>
    public static (float L, float A, float B) Lab(Color c)
    {
        var (r, g, b) = (ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>CIE 1976 colour difference ΔE*ab.</summary>
    public static float DeltaE(Color a, Color b)
    {
        var (la, aa, ba) = Lab(a);
        var (lb, ab, bb) = Lab(b);
        return MathF.Sqrt((la - lb) * (la - lb) + (aa - ab) * (aa - ab) + (ba - bb) * (ba - bb));
    }
}
