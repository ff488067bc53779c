using System.Text;

namespace Palabras.Platform;

/// <summary>One line of a notes file read as an entry: its question, its level (null when not one of the levels) and its explanation.</summary>
public readonly record struct NotesLine(int Line, string Question, string? Level, string Explanation, bool WellFormed);

/// <summary>
/// The format of the notes kept beside a bank (NAME.notas.tsv): per question a line
/// "question TAB level TAB explanation", UTF-8 without a byte-order mark; lines starting with "#" and
/// blank lines are ignored. Read by the game and by the bank linter, so both see the same entries.
/// </summary>
public static class NotesFormat
{
    public const string Extension = ".notas.tsv";

    /// <summary>Levels of the Common European Framework, easiest first.</summary>
    public static readonly IReadOnlyList<string> Levels = ["A1", "A2", "B1", "B2", "C1", "C2"];

    /// <summary>Longest explanation, in characters: one line under the answer.</summary>
    public const int MaxExplanationCharacters = 140;

    /// <summary>Bytes read from a notes file; a thousand entries take about 200 KiB.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The notes file of a bank: gramatica.txt → gramatica.notas.tsv beside it.</summary>
    public static string PathFor(string bankPath) =>
        Path.Combine(Path.GetDirectoryName(bankPath) ?? "", Path.GetFileNameWithoutExtension(bankPath) + Extension);

    public static bool IsLevel(string level) => Levels.Contains(level, StringComparer.Ordinal);

    /// <summary>
    /// The entries of a notes file, each fault reported with its line through <paramref name="problem"/>
    /// (line 1 for a byte-order mark). A line with a question and a level is an entry even when a field
    /// is missing or too many (<see cref="NotesLine.WellFormed"/> false); <paramref name="check"/> sees
    /// each entry as it is read, so its own problems come in the file's order.
    /// </summary>
    public static List<NotesLine> Parse(ReadOnlySpan<byte> bytes, Action<int, string> problem, Action<NotesLine>? check = null)
    {
        var entries = new List<NotesLine>();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            problem(1, "byte-order mark (the file is UTF-8 without one)");
            bytes = bytes[3..];
        }

        var number = 0;
        while (!bytes.IsEmpty)
        {
            number++;
            var feed = bytes.IndexOf((byte)'\n');
            var piece = feed < 0 ? bytes : bytes[..feed];
            bytes = feed < 0 ? [] : bytes[(feed + 1)..];

            string text;
            try
            {
                text = StrictUtf8.GetString(piece);
            }
            catch (DecoderFallbackException)
            {
                problem(number, "not valid UTF-8");
                text = Encoding.UTF8.GetString(piece);
            }

            if (text.EndsWith('\r'))
            {
                problem(number, "carriage return at the end of the line");
                text = text[..^1];
            }

            if (text.Trim().Length == 0 || text.StartsWith('#'))
                continue;

            var fields = text.Split('\t');
            if (fields.Length != 3)
            {
                problem(number, $"{fields.Length} field(s); an entry is question<TAB>level<TAB>explanation");
                // With the question and the level readable, the entry still counts for its question.
                if (fields.Length < 2)
                    continue;
            }

            var question = fields[0];
            var level = fields[1];
            var explanation = fields.Length >= 3 ? string.Join('\t', fields.Skip(2)) : "";
            if (question.Trim().Length == 0)
            {
                problem(number, "no question");
                continue;
            }

            if (!IsLevel(level))
                problem(number, $"level \"{level}\" is not one of {string.Join(' ', Levels)}");
            if (explanation.Trim().Length == 0 && fields.Length >= 3)
                problem(number, "explanation is empty");
            var entry = new NotesLine(number, question, IsLevel(level) ? level : null, explanation, fields.Length == 3);
            check?.Invoke(entry);
            entries.Add(entry);
        }

        return entries;
    }
}
