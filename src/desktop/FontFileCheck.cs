using System.Buffers.Binary;

namespace Palabras.Desktop;

/// <summary>
/// Checks a font file before the TrueType reader sees it. That reader trusts every offset in the
/// file, so anything that is not a font (or a font cut short) makes it read outside the data and
/// brings the process down. This checks the file's kind and size, the signature, the table
/// directory, and the tables the reader looks up, with their offsets inside the file; the outlines
/// of each glyph are not checked.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>Larger than any font a game ships; a bigger file is refused before it is read.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private const int DirectoryStart = 12;
    private const int TableRecordSize = 16;

    /// <summary>Reads the file if it passes the checks; otherwise null and a message naming the file.</summary>
    public static byte[]? Read(string file, out string? error)
    {
        error = null;
        long length;
        try
        {
            // Devices, pipes and /proc files report a size of 0 and are refused here, before any read that could block or never end.
            length = new FileInfo(file).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The font file {file} cannot be read: {e.Message}";
            return null;
        }

        if (length is 0 or > MaxBytes)
        {
            error = length == 0
                ? $"The font file {file} is not a font: it is empty or not a regular file."
                : $"The font file {file} is not a font: {length} bytes is more than the {MaxBytes / (1024 * 1024)} MiB a font may have.";
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The font file {file} cannot be read: {e.Message}";
            return null;
        }

        if (Problem(bytes) is { } problem)
        {
            error = $"The font file {file} is not a usable TrueType or OpenType font: {problem}.";
            return null;
        }

        return bytes;
    }

    /// <summary>What makes these bytes unsafe to hand to the reader, or null when they pass.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        try
        {
            return Check(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Every read is meant to be guarded above it; this is the net under a missed case.
            return "its tables run past the end of the file";
        }
    }

    private static string? Check(ReadOnlySpan<byte> font)
    {
        if (font.Length > MaxBytes)
            return "the file is too large";
        if (font.Length < DirectoryStart)
            return "the file is too short to hold a font header";
        var signature = U32(font, 0);
        if (signature == 0x74746366) // "ttcf"
            return "it is a font collection; give a single font file";
        if (signature is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, "true", "OTTO"
            return "it has no TrueType or OpenType signature";

        int tableCount = U16(font, 4);
        if (tableCount == 0 || DirectoryStart + (long)tableCount * TableRecordSize > font.Length)
            return "its table directory does not fit in the file";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = DirectoryStart + i * TableRecordSize;
            var tag = string.Create(4, font.Slice(record, 4).ToArray(), static (chars, raw) =>
            {
                for (var k = 0; k < 4; k++)
                    chars[k] = (char)raw[k];
            });
            long offset = U32(font, record + 8);
            long length = U32(font, record + 12);
            if (offset + length > font.Length)
                return $"its table \"{tag.TrimEnd()}\" lies outside the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        // The tables the reader looks up, each with the least it reads from it.
        foreach (var (tag, least) in new[] { ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6) })
        {
            if (!tables.TryGetValue(tag, out var t))
                return $"it has no \"{tag}\" table";
            if (t.Length < least)
                return $"its \"{tag}\" table is cut short";
        }

        var glyphCount = U16(font, tables["maxp"].Offset + 4);
        if (glyphCount == 0)
            return "it has no glyphs";
        var hhea = tables["hhea"];
        var metricCount = U16(font, hhea.Offset + 34);
        if (metricCount == 0 || metricCount * 4L > tables["hmtx"].Length)
            return "its \"hmtx\" table does not hold the metrics \"hhea\" announces";

        if (CmapProblem(font, tables["cmap"]) is { } cmap)
            return cmap;

        if (tables.TryGetValue("glyf", out var glyf))
        {
            if (!tables.TryGetValue("loca", out var loca))
                return "it has outlines (\"glyf\") but no \"loca\" table";
            var longOffsets = U16(font, tables["head"].Offset + 50) != 0;
            var entry = longOffsets ? 4 : 2;
            if ((glyphCount + 1L) * entry > loca.Length)
                return "its \"loca\" table is shorter than its glyph count";
            long previous = 0;
            for (var g = 0; g <= glyphCount; g++)
            {
                long at = longOffsets ? U32(font, loca.Offset + g * 4) : U16(font, loca.Offset + g * 2) * 2L;
                if (at < previous || at > glyf.Length)
                    return "its \"loca\" table points outside the \"glyf\" table";
                previous = at;
            }
        }
        else if (!tables.ContainsKey("CFF "))
        {
            return "it has neither TrueType (\"glyf\") nor CFF outlines";
        }

        return null;
    }

    // The reader picks a Unicode encoding and reads its subtable through the header's length.
    private static string? CmapProblem(ReadOnlySpan<byte> font, (int Offset, int Length) cmap)
    {
        var count = U16(font, cmap.Offset + 2);
        if (4L + count * 8L > cmap.Length)
            return "its \"cmap\" table is cut short";
        var unicode = false;
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Offset + 4 + i * 8;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            long offset = U32(font, record + 4);
            if (offset + 4 > cmap.Length)
                return "its \"cmap\" table points outside itself";
            var at = cmap.Offset + (int)offset;
            var format = U16(font, at);
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(font, at + 2),
                8 or 10 or 12 or 13 when offset + 8 <= cmap.Length => U32(font, at + 4),
                _ => -1,
            };
            if (length < 0 || offset + length > cmap.Length)
                return $"its \"cmap\" subtable of format {format} does not fit in the table";
            if (format == 4 && (length < 14 || 14L + U16(font, at + 6) * 2L + 2 > length))
                return "its \"cmap\" subtable of format 4 is cut short";
            if (format == 12 && (length < 16 || 16L + U32(font, at + 12) * 12L > length))
                return "its \"cmap\" subtable of format 12 is cut short";
            unicode |= platform == 0 || (platform == 3 && encoding is 1 or 10);
        }

        return unicode ? null : "it has no Unicode character map";
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
