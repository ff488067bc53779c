/*
 * Reports faults of form in a question bank that can be seen without a dictionary or any other
 * source. The bank-level pass walks the lines in order, hands each to the line-level pass, wraps
 * the returned reasons as problems with the line's number, and looks for repeated questions
 * itself. The line-level pass goes from raw text to fields, then to the answers as a group, then
 * to the form its kind of bank demands. Results are produced lazily, so nothing is checked until a
 * caller enumerates them.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Palabras.BankLint;

/// <summary>Checks that need nothing but the bank itself.</summary>
internal static partial class FormatChecks
{
    /// <summary>
    /// Counts the right answer too. ContentChecks reports counts from here up to its own higher
    /// WantedAnswers, so a line with two answers passes here and is reported there.
    /// </summary>
    public const int MinAnswers = 2;

    // The play screen has four answer buttons; a fifth answer could hide the right one.
    public const int MaxAnswers = 4;

    /// <summary>Kinds of unwanted character named per line.</summary>
    public const int MaxCharacterFaults = 5;

    /// <summary>
    /// Anchored at both ends, so text around the question makes it fail. The group takes one or
    /// more characters other than guillemets, spaces included, so a phrase is accepted but «» is
    /// not.
    /// </summary>
    [GeneratedRegex(@"^¿Sinónimo de «([^«»]+)»\?$", RegexOptions.CultureInvariant)]
    private static partial Regex SynonymQuestion();

    [GeneratedRegex(@"^¿Antónimo de «([^«»]+)»\?$", RegexOptions.CultureInvariant)]
    private static partial Regex AntonymQuestion();

    /// <summary>The word asked about in a synonym or antonym question, or null when the question is not of that form.</summary>
    public static string? AskedWord(BankKind kind, string question)
    {
        var match = kind switch
        {
            BankKind.Synonyms => SynonymQuestion().Match(question),
            BankKind.Antonyms => AntonymQuestion().Match(question),
            _ => null,
        };
        // The word comes back untrimmed, exactly as it stands between the guillemets, so callers
        // trim or fold it before comparing.
        return match is { Success: true } ? match.Groups[1].Value : null;
    }

    public static IEnumerable<Problem> Check(BankFile bank)
    {
        if (bank.Lines.Count == 0)
            yield return new Problem(bank.DisplayPath, 0, CheckKind.Format, "no questions");
        // Keys are trimmed, composed and compared without case, but inner spacing still counts:
        // two questions differing by a doubled space are not duplicates here.
        var firstLineOfQuestion = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in bank.Lines)
        {
            foreach (var reason in CheckLine(bank.Kind, line))
                yield return new Problem(bank.DisplayPath, line.Number, CheckKind.Format, reason);

            if (line.Fields.Count == 0)
                continue;
            var key = line.Question.Trim().Normalize(NormalizationForm.FormC);
            if (firstLineOfQuestion.TryGetValue(key, out var first))
                yield return new Problem(bank.DisplayPath, line.Number, CheckKind.Format, $"duplicate question: repeats line {first}");
            else
                firstLineOfQuestion[key] = line.Number;
        }
    }

    public static IEnumerable<string> CheckLine(BankKind kind, BankLine line)
    {
        foreach (var reason in CheckCharacters(line.Text))
            yield return reason;
        if (!IsNormalizedC(line.Text))
            yield return "text is not in Unicode normal form C";
        // Splits the raw text: "a||b" gives "a", "" and "b". A piece made of spaces is not empty
        // here and is left to the blank test on fields.
        if (line.Text.Split('|').Any(piece => piece.Length == 0))
            yield return "empty field (a doubled, leading or trailing '|')";

        // Stops here because the later checks read the question and the answers.
        if (line.Fields.Count == 0)
        {
            yield return "no question and no answers";
            yield break;
        }

        for (var i = 0; i < line.Fields.Count; i++)
        {
            var field = line.Fields[i];
            // Blank is tested first, so a field of spaces is not also reported for white space at
            // its ends.
            if (field.Trim().Length == 0)
                yield return $"{FieldName(i)} is blank";
            else if (field.Trim().Length != field.Length)
                yield return $"{FieldName(i)} has white space at its ends";
            foreach (var fault in Punctuation.Check(field))
                yield return $"{FieldName(i)}: {fault}";
        }

        var offered = line.OfferedAnswers.Count;
        if (offered < MinAnswers)
            yield return $"{offered} answer(s); at least {MinAnswers} are needed";
        else if (offered > MaxAnswers)
            yield return $"{offered} answers; the play screen shows at most {MaxAnswers}";

        foreach (var reason in CheckAnswersDiffer(line))
            yield return reason;
        foreach (var reason in CheckQuestionForm(kind, line.Question))
            yield return reason;
        // Only well-formed synonym and antonym questions get past this, as AskedWord gives null
        // for the rest.
        if (AskedWord(kind, line.Question) is { } word)
        {
            var answers = line.Fields.Skip(1).Select(f => f.Trim()).ToList();
            for (var i = 0; i < answers.Count; i++)
            {
                // The list leaves out the question, so answer i is field i + 1. Accents still
                // count in this comparison, case does not.
                if (string.Equals(answers[i], word.Trim(), StringComparison.OrdinalIgnoreCase))
                    yield return $"{FieldName(i + 1)} \"{answers[i]}\" is the word asked about";
            }
        }
    }

    private static IEnumerable<string> CheckAnswersDiffer(BankLine line)
    {
        var answers = line.Fields.Skip(1).Select(f => f.Trim()).ToList();
        // A blank right answer is already reported by CheckLine, and nothing can be compared with
        // it.
        if (answers.Count == 0 || answers[0].Length == 0)
            yield break;
        // Compared as the player sees them: case, inner spacing and composed accents make no difference.
        var folded = answers.Select(ContentChecks.Fold).ToList();
        for (var i = 1; i < answers.Count; i++)
        {
            if (answers[i].Length == 0)
                continue;
            // Tested before the wrong answers, so a copy of the right answer gets this one report
            // and not a second as a repeat.
            if (folded[0] == folded[i])
            {
                yield return $"{FieldName(i + 1)} \"{answers[i]}\" is the right answer again";
                continue;
            }
            for (var j = 1; j < i; j++)
            {
                if (folded[j] == folded[i])
                {
                    yield return $"{FieldName(i + 1)} \"{answers[i]}\" repeats {FieldName(j + 1)}";
                    // One report per repeat: for key|b|b|b, wrong answers 2 and 3 are each
                    // reported as repeating wrong answer 1.
                    break;
                }
            }
        }
    }

    private static IEnumerable<string> CheckQuestionForm(BankKind kind, string question)
    {
        var gaps = question.Count(c => c == '_');
        switch (kind)
        {
            case BankKind.Grammar:
                if (gaps == 0)
                    yield return "grammar question has no gap '_'";
                else if (gaps > 1)
                    yield return $"grammar question has {gaps} '_' (one gap expected)";
                break;
            case BankKind.Synonyms:
                if (AskedWord(kind, question) is null)
                    yield return "question is not of the form ¿Sinónimo de «palabra»?";
                break;
            case BankKind.Antonyms:
                if (AskedWord(kind, question) is null)
                    yield return "question is not of the form ¿Antónimo de «palabra»?";
                break;
            case BankKind.Definitions:
                // Every "_" is shown as a blank, which a definition has no use for.
                if (gaps > 0)
                    yield return "definition contains '_'";
                // Trailing white space is ignored here because the field check reports it.
                if (!question.TrimEnd().EndsWith('.'))
                    yield return "definition does not end with a full stop";
                break;
        }
    }

    private static IEnumerable<string> CheckCharacters(string text)
    {
        // Holds descriptions rather than positions, so each kind is named once, at its first
        // column.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // The named cases must come first: carriage return and tab are control characters too,
            // and would otherwise get the general wording.
            var what = c switch
            {
                '\r' => "carriage return",
                '\t' => "tab",
                '\uFEFF' => "byte-order mark",
                _ when char.IsControl(c) => $"control character U+{(int)c:X4}",
                _ when char.GetUnicodeCategory(c) == UnicodeCategory.Format => $"invisible format character U+{(int)c:X4}",
                _ => null,
            };
            if (what is null || !seen.Add(what))
                continue;
            // A binary line holds dozens of kinds; the first few say what the file is.
            if (seen.Count <= MaxCharacterFaults)
                yield return $"{what} at column {i + 1}";
        }
        // With seven kinds in a line, five are named and this adds "2 more kinds".
        if (seen.Count > MaxCharacterFaults)
            yield return $"{seen.Count - MaxCharacterFaults} more kinds of control or invisible characters";
    }

    private static bool IsNormalizedC(string text)
    {
        try
        {
            return text.IsNormalized(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Unpaired surrogates (from undecodable bytes) cannot be normalised at all.
            return false;
        }
    }

    /// <summary>
    /// Takes an index into Fields, where 0 is the question and 1 the right answer, so index 3 is
    /// "wrong answer 2".
    /// </summary>
    public static string FieldName(int index) => index switch
    {
        0 => "question",
        1 => "right answer",
        _ => $"wrong answer {index - 1}",
    };
}
