using System.Globalization;
using System.Text;

namespace Palabras.BankLint;

internal static class Words
{
    /// <summary>
    /// The words of a text: runs of letters (with any combining marks). Apostrophes, hyphens and
    /// punctuation separate words; runs holding a digit are numbers and are left out.
    /// </summary>
    public static IEnumerable<string> Tokenize(string text)
    {
        var word = new StringBuilder();
        var hasDigit = false;
        foreach (var c in text.Append(' '))
        {
            if (IsWordChar(c))
            {
                word.Append(c);
                hasDigit |= char.IsDigit(c);
                continue;
            }
            if (word.Length > 0 && !hasDigit)
                yield return word.ToString();
            word.Clear();
            hasDigit = false;
        }
    }

    private static bool IsWordChar(char c)
    {
        // º and ª are letters to Unicode but ordinal marks here ("1.º").
        if (c is 'º' or 'ª')
            return false;
        return char.IsLetterOrDigit(c) || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
    }
}

/// <summary>A project word list: one word a line; lines starting with "#" and blank lines are ignored.</summary>
internal sealed class WordList
{
    private readonly HashSet<string> _words;

    private WordList(HashSet<string> words) => _words = words;

    public static WordList Empty { get; } = new(new HashSet<string>(StringComparer.OrdinalIgnoreCase));

    public int Count => _words.Count;

    public bool Contains(string word) => _words.Contains(word.Normalize(NormalizationForm.FormC));

    /// <summary>Reads a list, returning what it holds and the faults of its lines.</summary>
    public static (WordList List, IReadOnlyList<Problem> Problems) Read(string path, string displayPath, CheckKind check = CheckKind.Spelling)
    {
        var words = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var problems = new List<Problem>();
        if (!File.Exists(path))
        {
            problems.Add(new Problem(displayPath, 0, check, "word list not found"));
            return (new WordList(words), problems);
        }
        var number = 0;
        foreach (var raw in File.ReadAllLines(path, Encoding.UTF8))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (line.Any(char.IsWhiteSpace))
            {
                problems.Add(new Problem(displayPath, number, check, "more than one word on a line"));
                continue;
            }
            words.Add(line.Normalize(NormalizationForm.FormC));
        }
        return (new WordList(words), problems);
    }
}
