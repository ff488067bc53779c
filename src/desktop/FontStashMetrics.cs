using FontStashSharp;
using StbTrueTypeSharp;

namespace Palabras.Desktop;

/// <summary>
/// Label metrics from the real fonts, linear in the size so that layout in canvas units does not
/// depend on the window. Advances come from the font's own tables (no glyph is rasterised to measure
/// it), scaled as FontStashSharp scales them.
/// </summary>
public sealed class FontStashMetrics : Palabras.Platform.IFontMetrics
{
    private const float ReferenceSize = 64f;

    private readonly Face _regular;
    private readonly Face _bold;

    public FontStashMetrics(FontSystem regular, FontSystem bold, byte[] regularFile, byte[] boldFile)
    {
        _regular = new Face(regularFile, regular.GetFont(ReferenceSize).LineHeight / ReferenceSize);
        _bold = new Face(boldFile, bold.GetFont(ReferenceSize).LineHeight / ReferenceSize);
    }

    public float LineHeight(float size, bool isBold) => (isBold ? _bold : _regular).LinePerSize * size;

    public float Advance(char c, float size, bool isBold) => c == '\n' ? 0f : (isBold ? _bold : _regular).Advance(c) * size;

    private sealed class Face
    {
        private readonly StbTrueType.stbtt_fontinfo _info;
        private readonly float _scale;
        private readonly Dictionary<char, float> _advances = [];

        public Face(byte[] file, float linePerSize)
        {
            LinePerSize = linePerSize;
            _info = StbTrueType.CreateFont(file, 0) ?? throw new InvalidDataException("The font file cannot be read.");
            _scale = StbTrueType.stbtt_ScaleForPixelHeight(_info, 1f);
        }

        public float LinePerSize { get; }

        public unsafe float Advance(char c)
        {
            if (_advances.TryGetValue(c, out var unit))
                return unit;
            int advance, bearing;
            StbTrueType.stbtt_GetCodepointHMetrics(_info, c, &advance, &bearing);
            unit = advance * _scale;
            _advances[c] = unit;
            return unit;
        }
    }
}
