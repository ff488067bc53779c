namespace Palabras.Platform;

/// <summary>A text file asset: its name (the path it came from) and its whole text.</summary>
public sealed class TextResource(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;

    /// <summary>The largest text file the game reads as an asset: a bank of a few thousand questions is far smaller.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Reads a UTF-8 file; a byte-order mark at the start is not part of the text. Only a regular file
    /// of at most <see cref="MaxBytes"/> is read: anything else throws <see cref="IOException"/> saying why.
    /// </summary>
    public static TextResource FromFile(string path) =>
        new(path, BoundedFile.TryReadText(path, MaxBytes, out var problem) ?? throw new IOException(problem));
}
