using System.Text;

namespace Palabras.BankLint;

/// <summary>One non-empty line of a bank and the record the game's loader makes of it.</summary>
public sealed record BankLine(int Number, string Text, IReadOnlyList<string> Fields)
{
    public string Question => Fields.Count > 0 ? Fields[0] : "";

    /// <summary>Answers as the play screen offers them: trimmed, blank ones left out; the right one first.</summary>
    public IReadOnlyList<string> OfferedAnswers =>
        Fields.Skip(1).Select(f => f.Trim()).Where(a => a.Length > 0).ToList();
}

/// <summary>A bank read line by line, keeping the line numbers the loader throws away.</summary>
public sealed class BankFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public required string DisplayPath { get; init; }
    public required BankKind Kind { get; init; }
    public required IReadOnlyList<BankLine> Lines { get; init; }
    public required IReadOnlyList<Problem> ReadProblems { get; init; }

    public static BankFile Read(string path, string displayPath, BankKind kind)
    {
        var bytes = File.ReadAllBytes(path);
        var lines = new List<BankLine>();
        var problems = new List<Problem>();
        var number = 0;
        var start = 0;
        while (start <= bytes.Length)
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            var last = end < 0;
            if (last)
                end = bytes.Length;
            number++;
            var piece = bytes.AsSpan(start, end - start);
            start = end + 1;
            // Text after the final line feed is empty and is no line at all.
            if (last && piece.IsEmpty)
                break;
            if (piece.IsEmpty)
            {
                problems.Add(new Problem(displayPath, number, CheckKind.Format, "blank line"));
                continue;
            }
            string text;
            try
            {
                text = StrictUtf8.GetString(piece);
            }
            catch (DecoderFallbackException)
            {
                problems.Add(new Problem(displayPath, number, CheckKind.Format, "not valid UTF-8"));
                text = Encoding.UTF8.GetString(piece);
            }
            lines.Add(new BankLine(number, text, SplitFields(text)));
            if (last)
                break;
        }
        return new BankFile { DisplayPath = displayPath, Kind = kind, Lines = lines, ReadProblems = problems };
    }

    /// <summary>Splits a line exactly as the game does: at every "|", empty pieces dropped, nothing trimmed.</summary>
    public static IReadOnlyList<string> SplitFields(string line) =>
        line.Split('|', StringSplitOptions.RemoveEmptyEntries);
}
