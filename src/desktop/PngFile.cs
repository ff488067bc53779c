/*
 * Compresses all the rows in memory first, because a chunk states its length ahead of its data,
 * then writes the signature and the three chunks in the order the format requires. Chunk frames
 * each one and Crc, using Table, computes its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Palabras.Desktop;

/// <summary>Writes 8-bit RGBA pixels as a PNG file, without a graphics device (the icon for an installer).</summary>
internal static class PngFile
{
    public static void Write(string file, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        using var image = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this block must close before
        // image is read; leaveOpen keeps image usable afterwards.
        using (var z = new ZLibStream(image, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row gains one leading byte: a row 2 pixels wide takes 9 bytes.
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        // The last three bytes stay 0: standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var output = File.Create(file);
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(output, "IHDR", header);
        Chunk(output, "IDAT", image.ToArray());
        Chunk(output, "IEND", []);
    }

    /// <summary>
    /// The length counts the data only, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// Takes and returns the running value, so calls chain over several arrays; the caller supplies
    /// the starting value and the final inversion.
    /// </summary>
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
