using System.Text;

namespace Palabras.Platform;

/// <summary>A text file asset: its name (the path it came from) and its whole text.</summary>
public sealed class TextResource(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;

    /// <summary>Reads a UTF-8 file; a byte-order mark at the start is not part of the text.</summary>
    public static TextResource FromFile(string path) =>
        new(path, File.ReadAllText(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)));
}
