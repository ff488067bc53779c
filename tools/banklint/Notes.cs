using System.Globalization;
using System.Text;
using Palabras.Platform;

namespace Palabras.BankLint;

/// <summary>One entry of a notes file: the question it belongs to, its level and why the key is right.</summary>
internal sealed record NoteEntry(int Line, string Question, string? Level, string Explanation);

/// <summary>
/// The notes kept beside a bank (NAME.notas.tsv): per question a line "question TAB level TAB explanation",
/// in the bank's order; lines starting with "#" are comments, blank lines are ignored. The bank files keep
/// their own format, so a notes file can be missing or wrong without the bank failing to load.
/// </summary>
internal sealed class NotesFile
{
    public const string Extension = NotesFormat.Extension;

    /// <summary>Levels of the Common European Framework, easiest first.</summary>
    public static readonly IReadOnlyList<string> Levels = NotesFormat.Levels;

    /// <summary>Longest explanation, in characters: one line under the answer.</summary>
    public const int MaxExplanationCharacters = NotesFormat.MaxExplanationCharacters;

    /// <summary>Bytes read from a notes file; a thousand entries take about 200 KiB.</summary>
    public const int MaxBytes = NotesFormat.MaxBytes;

    public required string DisplayPath { get; init; }
    public required IReadOnlyList<NoteEntry> Entries { get; init; }
    public required IReadOnlyList<Problem> Problems { get; init; }

    /// <summary>The notes file of a bank: gramatica.txt → gramatica.notas.tsv beside it.</summary>
    public static string PathFor(string bankPath) => NotesFormat.PathFor(bankPath);

    public static bool IsLevel(string level) => NotesFormat.IsLevel(level);

    /// <summary>Reads a notes file; null when there is none. Faults are reported, sound entries kept.</summary>
    public static NotesFile? Read(string path, string displayPath)
    {
        if (!File.Exists(path))
            return null;
        byte[] bytes;
        var problems = new List<Problem>();
        try
        {
            // A pipe in the notes' place would hold the linter forever, waiting for a writer.
            using var stream = Palabras.Platform.BoundedFile.OpenRegular(path, out var notRegular) ?? throw new IOException(notRegular);
            var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                var keep = (int)Math.Min(read, MaxBytes - buffer.Length);
                buffer.Write(chunk, 0, keep);
                if (keep < read)
                {
                    problems.Add(new Problem(displayPath, 0, CheckKind.Notes, $"notes file larger than {MaxBytes / (1024 * 1024)} MiB; the rest is not read"));
                    break;
                }
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new Problem(displayPath, 0, CheckKind.Notes, $"unreadable: {e.Message}"));
            return new NotesFile { DisplayPath = displayPath, Entries = [], Problems = problems };
        }
        var parsed = Parse(bytes, displayPath);
        problems.AddRange(parsed.Problems);
        return new NotesFile { DisplayPath = displayPath, Entries = parsed.Entries, Problems = problems };
    }

    public static NotesFile Parse(ReadOnlySpan<byte> bytes, string displayPath)
    {
        var problems = new List<Problem>();
        void Add(int line, string reason) => problems.Add(new Problem(displayPath, line, CheckKind.Notes, reason));

        // The game reads the same lines; what only an editor of the bank needs to hear is checked here.
        var lines = NotesFormat.Parse(bytes, Add, entry =>
        {
            var explanation = entry.Explanation;
            if (explanation.Trim().Length == 0)
                return;
            if (explanation.Trim().Length != explanation.Length)
                Add(entry.Line, "explanation has white space at its ends");
            var characters = explanation.Trim().EnumerateRunes().Count();
            if (characters > MaxExplanationCharacters)
                Add(entry.Line, string.Create(CultureInfo.InvariantCulture,
                    $"explanation has {characters} characters (at most {MaxExplanationCharacters})"));
            if (explanation.Contains('|', StringComparison.Ordinal))
                Add(entry.Line, "explanation contains '|'");
            if (!explanation.IsNormalized(NormalizationForm.FormC))
                Add(entry.Line, "explanation is not in Unicode normal form C");
        });
        var entries = lines.Select(l => new NoteEntry(l.Line, l.Question, l.Level, l.Explanation.Trim())).ToList();
        return new NotesFile { DisplayPath = displayPath, Entries = entries, Problems = problems };
    }
}

/// <summary>Whether a bank's notes cover it: one entry per question, none left over, levels spread.</summary>
internal static class NotesChecks
{
    /// <summary>Share of a bank every level from A1 to C1 must hold, so a round can be pitched at any of them.</summary>
    public const double MinLevelShare = 0.10;

    /// <summary>Levels every bank must span; C2 may be missing.</summary>
    public static readonly IReadOnlyList<string> RequiredLevels = ["A1", "A2", "B1", "B2", "C1"];

    public static IEnumerable<Problem> Check(BankFile bank, NotesFile notes, out IReadOnlyDictionary<string, int> levelCounts)
    {
        var problems = new List<Problem>(notes.Problems);
        var bankName = Path.GetFileName(bank.DisplayPath);
        var notesName = Path.GetFileName(notes.DisplayPath);

        var questions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in bank.Lines.Where(l => l.Fields.Count > 0))
            questions.TryAdd(line.Question, line.Number);

        var covered = new Dictionary<string, NoteEntry>(StringComparer.Ordinal);
        var counts = RequiredLevels.Concat(["C2"]).ToDictionary(l => l, _ => 0, StringComparer.Ordinal);
        var previous = 0;
        foreach (var entry in notes.Entries)
        {
            if (!questions.TryGetValue(entry.Question, out var bankLine))
            {
                problems.Add(new Problem(notes.DisplayPath, entry.Line, CheckKind.Notes,
                    $"orphan entry: no question of {bankName} reads \"{Shorten(entry.Question)}\""));
                continue;
            }
            if (covered.TryGetValue(entry.Question, out var first))
            {
                problems.Add(new Problem(notes.DisplayPath, entry.Line, CheckKind.Notes,
                    $"second entry for the question of {bankName} line {bankLine} (first on line {first.Line})"));
                continue;
            }
            covered[entry.Question] = entry;
            if (bankLine < previous)
                problems.Add(new Problem(notes.DisplayPath, entry.Line, CheckKind.Notes,
                    $"out of the bank's order: its question is on {bankName} line {bankLine}, the entry before is for line {previous}"));
            previous = Math.Max(previous, bankLine);
            if (entry.Level is { } level)
                counts[level]++;
        }
        foreach (var (question, line) in questions)
        {
            if (!covered.ContainsKey(question))
                problems.Add(new Problem(bank.DisplayPath, line, CheckKind.Notes, $"question has no entry in {notesName}"));
        }

        var total = questions.Count;
        if (total > 0)
        {
            foreach (var level in RequiredLevels)
            {
                if (counts[level] < MinLevelShare * total)
                    problems.Add(new Problem(notes.DisplayPath, 0, CheckKind.Notes, string.Create(CultureInfo.InvariantCulture,
                        $"level {level} holds {counts[level]} of {total} questions ({100.0 * counts[level] / total:0.0} %); each of {string.Join(", ", RequiredLevels)} needs at least {100 * MinLevelShare:0} %")));
            }
        }
        levelCounts = counts;
        return problems;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "…";
}
