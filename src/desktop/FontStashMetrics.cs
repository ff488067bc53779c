using FontStashSharp;

namespace Palabras.Desktop;

/// <summary>
/// Label metrics from the real fonts. Advances are measured once per character at a reference size and
/// scaled, so layout in canvas units does not depend on the window's size.
/// </summary>
public sealed class FontStashMetrics(FontSystem regular, FontSystem bold) : Palabras.Platform.IFontMetrics
{
    private const float ReferenceSize = 64f;

    private readonly Dictionary<(char, bool), float> _advances = [];
    private readonly float _lineRegular = regular.GetFont(ReferenceSize).LineHeight / ReferenceSize;
    private readonly float _lineBold = bold.GetFont(ReferenceSize).LineHeight / ReferenceSize;

    public float LineHeight(float size, bool isBold) => (isBold ? _lineBold : _lineRegular) * size;

    public float Advance(char c, float size, bool isBold)
    {
        if (c == '\n')
            return 0f;
        if (!_advances.TryGetValue((c, isBold), out var unit))
        {
            var font = (isBold ? bold : regular).GetFont(ReferenceSize);
            var glyphs = font.GetGlyphs(c.ToString(), Microsoft.Xna.Framework.Vector2.Zero);
            unit = glyphs.Count > 0 ? glyphs[0].XAdvance / ReferenceSize : 0.5f;
            _advances[(c, isBold)] = unit;
        }

        return unit * size;
    }
}
