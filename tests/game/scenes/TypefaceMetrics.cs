/*
 * Answers width and line height queries from two parsed font files, one regular and one bold.
 * Reading a file goes from its table directory to the line measures, then to the advance of each
 * glyph, and last to the map from characters to glyphs. The results are kept per unit of text
 * size, so a query only picks the face, looks up a value and multiplies by the size.
 */
using System.Buffers.Binary;
using Palabras.Platform;
using Palabras.TestSupport;

namespace Palabras.Game.Tests.Scenes;

/// <summary>
/// The measures of the game's own typeface (DejaVu Sans and Bold from the assets), read from the font
/// files' tables and scaled as the window's text is, so that a layout check sees the widths the window
/// draws rather than the headless host's fixed stand-in.
/// </summary>
internal sealed class TypefaceMetrics : IFontMetrics
{
    private readonly Face _regular;
    private readonly Face _bold;

    private TypefaceMetrics(Face regular, Face bold) => (_regular, _bold) = (regular, bold);

    /// <summary>
    /// Both files are read once, when the type is first initialised, and shared from then on. A
    /// missing or unreadable file therefore shows up as a TypeInitializationException.
    /// </summary>
    public static TypefaceMetrics Shipped { get; } = new(
        Face.Read(Path.Combine(Repository.AssetsDir, "fonts", "DejaVuSans.ttf")),
        Face.Read(Path.Combine(Repository.AssetsDir, "fonts", "DejaVuSans-Bold.ttf")));

    public float LineHeight(float size, bool bold) => (bold ? _bold : _regular).LinePerSize * size;

    /// <summary>
    /// A line break takes no width; without this case it would be looked up like any other
    /// character.
    /// </summary>
    public float Advance(char c, float size, bool bold) => c == '\n' ? 0f : (bold ? _bold : _regular).Advance(c) * size;

    private sealed class Face
    {
        private readonly ushort[] _advances;
        private readonly Dictionary<int, int> _glyphs;
        private readonly float _perUnit;

        private Face(ushort[] advances, Dictionary<int, int> glyphs, float perUnit, float linePerSize) =>
            (_advances, _glyphs, _perUnit, LinePerSize) = (advances, glyphs, perUnit, linePerSize);

        public float LinePerSize { get; }

        public float Advance(char c)
        {
            // An unmapped character yields 0, the font's missing glyph. Glyphs beyond the last
            // stored advance share that one: with 3 advances, glyph 7 uses index 2.
            var glyph = _glyphs.GetValueOrDefault(c);
            return _advances[Math.Min(glyph, _advances.Length - 1)] * _perUnit;
        }

        // hhea: ascender, descender, line gap, number of metrics; hmtx: advances; cmap: the format 4 subtable of Unicode.
        public static Face Read(string file)
        {
            var f = File.ReadAllBytes(file);
            var tables = new Dictionary<string, int>();
            var count = U16(f, 4);
            for (var i = 0; i < count; i++)
            {
                // Records of 16 bytes follow a 12-byte header, with the tag first and the table's
                // offset 8 bytes in. The second record starts at 28 and its offset is at 36.
                var at = 12 + i * 16;
                tables[System.Text.Encoding.ASCII.GetString(f, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 8));
            }

            var hhea = tables["hhea"];
            var ascent = S16(f, hhea + 4);
            var descent = S16(f, hhea + 6);
            var gap = S16(f, hhea + 8);
            var metrics = U16(f, hhea + 34);
            var hmtx = tables["hmtx"];
            var advances = new ushort[metrics];
            for (var i = 0; i < metrics; i++)
                advances[i] = U16(f, hmtx + i * 4);

            var cmap = tables["cmap"];
            var glyphs = new Dictionary<int, int>();
            var subtables = U16(f, cmap + 2);
            for (var i = 0; i < subtables; i++)
            {
                var platform = U16(f, cmap + 4 + i * 8);
                var encoding = U16(f, cmap + 6 + i * 8);
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 8 + i * 8));
                // The first subtable that fits is used and ends the search. If none fits, the map
                // stays empty and every character but the line break gets the advance of glyph 0.
                if (U16(f, sub) != 4 || !((platform == 3 && encoding == 1) || platform == 0))
                    continue;
                // The file stores twice the number of segments. Four parallel arrays follow, with
                // two bytes of padding after the first, hence the extra 2 in starts.
                var segments = U16(f, sub + 6) / 2;
                var ends = sub + 14;
                var starts = ends + segments * 2 + 2;
                var deltas = starts + segments * 2;
                var offsets = deltas + segments * 2;
                for (var s = 0; s < segments; s++)
                {
                    int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
                    var delta = S16(f, deltas + s * 2);
                    int offset = U16(f, offsets + s * 2);
                    // 0xFFFF is left out because it only marks the closing segment.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With offset 0 the glyph is the character plus delta, modulo 65536: 65
                        // with delta -36 gives 29. Otherwise the offset counts bytes from its own
                        // place in the array to a list of glyphs.
                        var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(f, offsets + s * 2 + offset + (c - start) * 2);
                        // A listed 0 means a missing glyph and must stay 0, so delta is not added
                        // to it.
                        if (offset != 0 && glyph != 0)
                            glyph = (glyph + delta) & 0xFFFF;
                        glyphs[c] = glyph;
                    }
                }

                break;
            }

            // As the window scales a font: the size is the height from descender to ascender.
            var height = (float)(ascent - descent);
            // Descent is negative below the baseline, so subtracting it adds height. Ascent 1900,
            // descent -500 and gap 240 give a height of 2400 and a line of 1.1 times the size; an
            // advance of 1200 at size 20 is 10 wide.
            return new Face(advances, glyphs, 1f / height, (ascent - descent + gap) / height);
        }

        private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

        private static short S16(byte[] f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
    }
}
