using System.Text;

namespace Palabras.BankLint;

/// <summary>One non-empty line of a bank and the record the game's loader makes of it.</summary>
internal sealed record BankLine(int Number, string Text, IReadOnlyList<string> Fields)
{
    public string Question => Fields.Count > 0 ? Fields[0] : "";

    /// <summary>Answers as the play screen offers them: trimmed, blank ones left out; the right one first.</summary>
    public IReadOnlyList<string> OfferedAnswers =>
        Fields.Skip(1).Select(f => f.Trim()).Where(a => a.Length > 0).ToList();
}

/// <summary>A bank read line by line, keeping the line numbers the loader throws away.</summary>
internal sealed class BankFile
{
    /// <summary>Longest line checked, in characters (code points); a question is a sentence, not a page.</summary>
    public const int MaxLineCharacters = 1000;

    // A code point takes at most 4 bytes, so a longer line has more than MaxLineCharacters.
    private const int MaxLineBytes = 4 * MaxLineCharacters;

    /// <summary>Lines read from one bank; ten times the size a bank is written to.</summary>
    public const int MaxLines = 10_000;

    /// <summary>Bytes of lines checked in one bank; twenty times a bank of 1,000 questions.</summary>
    public const long MaxTextBytes = 2L * 1024 * 1024;

    /// <summary>Bytes read from one bank, over-long lines included, so a device or a runaway file ends the reading.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public required string DisplayPath { get; init; }
    public required BankKind Kind { get; init; }
    public required IReadOnlyList<BankLine> Lines { get; init; }
    public required IReadOnlyList<Problem> ReadProblems { get; init; }

    public static BankFile Read(string path, string displayPath, BankKind kind)
    {
        var lines = new List<BankLine>();
        var problems = new List<Problem>();
        try
        {
            // A pipe or a device in a bank's place is refused at once: opening a pipe would wait for a writer.
            using var stream = Palabras.Platform.BoundedFile.OpenRegular(path, out var problem);
            if (stream is null)
                problems.Add(new Problem(displayPath, 0, CheckKind.Format, $"unreadable: {problem}"));
            else
                ReadLines(stream, displayPath, lines, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new Problem(displayPath, 0, CheckKind.Format, $"unreadable: {e.Message}"));
        }
        return new BankFile { DisplayPath = displayPath, Kind = kind, Lines = lines, ReadProblems = problems };
    }

    /// <summary>
    /// Streams the lines with memory bounded by the limits: at most MaxLineBytes of a line are kept,
    /// the rest of an over-long line is skipped without being stored.
    /// </summary>
    private static void ReadLines(Stream stream, string displayPath, List<BankLine> lines, List<Problem> problems)
    {
        var buffer = new byte[1 << 16];
        var line = new byte[MaxLineBytes + 1];
        var lineLength = 0;  // bytes kept of the current line, at most MaxLineBytes + 1
        long lineBytes = 0;  // bytes the current line really has
        long total = 0;
        var number = 0;
        var pending = false; // bytes seen since the last line feed
        long kept = 0;       // bytes of the lines kept for checking

        void EndLine()
        {
            number++;
            if (lineBytes > MaxLineBytes)
            {
                problems.Add(OverLong(displayPath, number, lineBytes));
            }
            else
            {
                AddLine(displayPath, number, line.AsSpan(0, lineLength), lines, problems);
                kept += lineLength;
            }
            lineLength = 0;
            lineBytes = 0;
            pending = false;
        }

        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var chunk = buffer.AsSpan(0, (int)Math.Min(read, MaxBytes - total));
            total += chunk.Length;
            while (!chunk.IsEmpty)
            {
                var feed = chunk.IndexOf((byte)'\n');
                var piece = feed < 0 ? chunk : chunk[..feed];
                var keep = Math.Min(piece.Length, line.Length - lineLength);
                piece[..keep].CopyTo(line.AsSpan(lineLength));
                lineLength += keep;
                lineBytes += piece.Length;
                pending = true;
                if (feed < 0)
                    break;
                EndLine();
                chunk = chunk[(feed + 1)..];
                if (kept > MaxTextBytes)
                {
                    if (!chunk.IsEmpty || stream.ReadByte() >= 0)
                        problems.Add(new Problem(displayPath, number, CheckKind.Format, $"bank holds more than {MaxTextBytes / (1024 * 1024)} MiB of questions; the rest is not read"));
                    return;
                }
                if (number >= MaxLines)
                {
                    if (!chunk.IsEmpty || stream.ReadByte() >= 0)
                        problems.Add(new Problem(displayPath, number, CheckKind.Format, $"bank has more than {MaxLines} lines; the rest is not read"));
                    return;
                }
            }
            if (total >= MaxBytes)
            {
                if (stream.ReadByte() >= 0)
                {
                    if (pending)
                        EndLine();
                    problems.Add(new Problem(displayPath, number, CheckKind.Format, $"bank is larger than {MaxBytes / (1024 * 1024)} MiB; the rest is not read"));
                    return;
                }
                break;
            }
        }
        // Text after the final line feed is empty and is no line at all.
        if (pending)
            EndLine();
    }

    private static Problem OverLong(string displayPath, int number, long bytes) =>
        new(displayPath, number, CheckKind.Format, $"line of more than {MaxLineCharacters} characters ({bytes} bytes); left out of the other checks");

    private static void AddLine(string displayPath, int number, ReadOnlySpan<byte> piece, List<BankLine> lines, List<Problem> problems)
    {
        if (piece.IsEmpty)
        {
            problems.Add(new Problem(displayPath, number, CheckKind.Format, "blank line"));
            return;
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
        var characters = text.EnumerateRunes().Count();
        if (characters > MaxLineCharacters)
        {
            problems.Add(OverLong(displayPath, number, piece.Length));
            return;
        }
        lines.Add(new BankLine(number, text, SplitFields(text)));
    }

    /// <summary>Splits a line exactly as the game does: at every "|", empty pieces dropped, nothing trimmed.</summary>
    public static IReadOnlyList<string> SplitFields(string line) =>
        line.Split('|', StringSplitOptions.RemoveEmptyEntries);
}
