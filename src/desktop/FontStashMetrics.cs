using FontStashSharp;
using StbTrueTypeSharp;

namespace Palabras.Desktop;

/// <summary>
/// Label metrics from the real fonts, linear in the size so that layout in canvas units does not
/// depend on the window. Advances come from the font's own tables (no glyph is rasterised to measure
/// it), scaled as FontStashSharp scales them.
/// </summary>
internal sealed class FontStashMetrics : Palabras.Platform.IFontMetrics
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

    /// <summary>
    /// Rasterises one glyph of each face and throws it away: that compiles the rasteriser the glyph
    /// atlases use, which is otherwise done on the first draw. For a worker thread at start-up.
    /// </summary>
    public void WarmRasterizer()
    {
        _regular.Rasterize('a');
        _bold.Rasterize('a');
    }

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

        public unsafe void Rasterize(char c)
        {
            const int Side = 32;
            var glyph = StbTrueType.stbtt_FindGlyphIndex(_info, c);
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(_info, Side);
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(_info, glyph, scale, scale, 0f, 0f, &x0, &y0, &x1, &y1);
            var bitmap = stackalloc byte[Side * Side];
            StbTrueType.stbtt_MakeGlyphBitmapSubpixel(_info, bitmap, Side, Side, Side, scale, scale, 0f, 0f, glyph);
        }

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
