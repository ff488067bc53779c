/*
 * Holds colours as float channels for tinting and blending, and converts them to bytes for
 * vertices. Nothing clamps channels on construction or multiplication, so values outside 0 to 1
 * survive until ToColor32 limits them. The two parsers turn markup text into colours and report
 * failure by their result, still setting a fallback colour.
 */
namespace Palabras.Platform;

/// <summary>Red, green, blue and alpha, each 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t so the result stays between a and b: t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Component-wise product: a tint applied to a colour.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string text, out Color color) => TryParseHex(text.AsSpan(), out color);

    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves white in the out value.
        color = White;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text[1..], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v))
            return false;
        // Six digits fill only 24 bits, so they move up to make room for opaque alpha: "#FF8000"
        // becomes 0xFF8000FF.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The colour names rich text accepts (lower case, as the phone engine's labels do).</summary>
    public static bool TryParseName(ReadOnlySpan<char> name, out Color color)
    {
        // An unknown name yields Clear, so callers must check the result.
        color = name switch
        {
            "black" => Black,
            "blue" => new Color(0f, 0f, 1f),
            "green" => new Color(0f, 1f, 0f),
            "orange" => new Color(1f, 0.5f, 0f),
            "purple" => new Color(0.63f, 0.125f, 0.94f),
            "red" => new Color(1f, 0f, 0f),
            "white" => White,
            "yellow" => new Color(1f, 1f, 0f),
            _ => Clear,
        };
        return name is "black" or "blue" or "green" or "orange" or "purple" or "red" or "white" or "yellow";
    }

    /// <summary>
    /// Clamping first keeps the cast from overflowing; 0.5 gives 127.5, which rounds to the even
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A colour as four bytes, the form vertex colours take.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Dividing by 255 mirrors ToByte, so bytes survive a round trip unchanged.
    /// </summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
