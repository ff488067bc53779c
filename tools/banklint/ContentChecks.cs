using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Palabras.BankLint;

/// <summary>
/// Checks on what the questions ask rather than how they are written: answers a learner can
/// guess from the shape of the question, and repeats that make a bank feel smaller than it is.
/// </summary>
internal static partial class ContentChecks
{
    /// <summary>Answers a question should offer; with two, one wrong guess removed leaves the key.</summary>
    public const int WantedAnswers = 3;

    /// <summary>Questions one set of wrong answers may serve in a bank.</summary>
    public const int MaxSameWrongAnswers = 3;

    /// <summary>Questions one set of all answers may serve (the same words with the key rotating).</summary>
    public const int MaxSameAnswers = 2;

    /// <summary>Shortest cue or stem compared; shorter ones are inside too many unrelated words.</summary>
    public const int MinStemLetters = 3;

    // Words that carry no stem of their own, in a key or a definition.
    private static readonly HashSet<string> FunctionWords = new(StringComparer.Ordinal)
    {
        "de", "del", "el", "la", "las", "los", "un", "una", "uno", "unos", "unas",
        "y", "o", "a", "en", "con", "sin", "por", "para", "que", "se", "al",
        "lo", "le", "les", "su", "sus", "mas", "muy", "hay", "ser", "son", "era", "fue", "han",
        "otro", "otra", "este", "esta", "ese", "esa", "como", "cuando", "donde", "sobre", "entre",
        "hasta", "desde", "tiene", "hace", "algo", "alguien", "cada", "todo", "toda", "todos", "todas",
        "mismo", "misma", "tan", "tambien", "pero", "porque", "aunque", "segun", "mucho", "poco",
    };

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    /// <summary>Trimmed, white space runs made one space, NFC, lower-case.</summary>
    public static string Fold(string text) =>
        SafeNormalize(Spaces().Replace(text.Trim(), " "), NormalizationForm.FormC).ToLowerInvariant();

    /// <summary>Folded, without acute accents and diaeresis; ñ stays.</summary>
    public static string Bare(string text)
    {
        var decomposed = SafeNormalize(Fold(text), NormalizationForm.FormD);
        var kept = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (c is not ('\u0301' or '\u0308'))
                kept.Append(c);
        }
        return SafeNormalize(kept.ToString(), NormalizationForm.FormC);
    }

    private static string SafeNormalize(string text, NormalizationForm form)
    {
        try
        {
            return text.Normalize(form);
        }
        catch (ArgumentException)
        {
            // Unpaired surrogates from undecodable bytes; already a format problem.
            return text;
        }
    }

    /// <summary>
    /// The part of a word its derivations share: a final -ar/-er/-ir or else one final vowel
    /// dropped, as long as MinStemLetters remain (pan → pan, tira → tir, correr → corr).
    /// </summary>
    public static string Stem(string word)
    {
        var bare = Bare(word);
        if (bare.Length - 2 >= MinStemLetters && (bare.EndsWith("ar", StringComparison.Ordinal)
            || bare.EndsWith("er", StringComparison.Ordinal) || bare.EndsWith("ir", StringComparison.Ordinal)))
            return bare[..^2];
        if (bare.Length - 1 >= MinStemLetters && "aeiou".Contains(bare[^1], StringComparison.Ordinal))
            return bare[..^1];
        return bare;
    }

    public static IEnumerable<Problem> Check(BankFile bank, WordList stemExceptions)
    {
        var problems = new List<Problem>();
        void Add(BankLine line, CheckKind check, string reason) =>
            problems.Add(new Problem(bank.DisplayPath, line.Number, check, reason));

        var sentences = new Dictionary<string, int>(StringComparer.Ordinal);
        var cues = new Dictionary<string, (int Line, string Question)>(StringComparer.Ordinal);
        var wrongSets = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var answerSets = new Dictionary<string, List<int>>(StringComparer.Ordinal);

        foreach (var line in bank.Lines)
        {
            var answers = line.OfferedAnswers;
            // A blank right answer is a format problem, and nothing below can judge the line.
            if (line.Fields.Count < 2 || line.Fields[1].Trim().Length == 0)
                continue;
            var key = answers[0];
            var wrong = answers.Skip(1).ToList();

            if (answers.Count < WantedAnswers && answers.Count >= FormatChecks.MinAnswers)
                Add(line, CheckKind.FewAnswers, $"{answers.Count} answers; at least {WantedAnswers} are wanted");

            var cue = FormatChecks.AskedWord(bank.Kind, line.Question);
            if (cue is not null && GivenAwayCue(cue, key, wrong, stemExceptions) is { } giveaway)
                Add(line, CheckKind.Giveaway, giveaway);
            if (bank.Kind == BankKind.Definitions)
            {
                foreach (var reason in StemsInDefinition(line.Question, key, wrong, stemExceptions))
                    Add(line, CheckKind.Giveaway, reason);
            }

            if (bank.Kind == BankKind.Grammar)
            {
                var sentence = string.Join(' ', Words.Tokenize(line.Question.Replace("_", " " + key + " ", StringComparison.Ordinal)).Select(Fold));
                if (sentences.TryGetValue(sentence, out var first))
                    Add(line, CheckKind.SameSentence, $"fills to the same sentence as line {first}");
                else
                    sentences[sentence] = line.Number;
            }

            var asked = bank.Kind == BankKind.Definitions ? key : cue;
            if (asked is not null)
            {
                var folded = Fold(asked);
                var question = Fold(line.Question);
                if (!cues.TryGetValue(folded, out var earlier))
                    cues[folded] = (line.Number, question);
                else if (earlier.Question != question)  // the same question again is a format problem already
                    Add(line, CheckKind.RepeatedCue, bank.Kind == BankKind.Definitions
                        ? $"\"{asked}\" already defined on line {earlier.Line}"
                        : $"\"{asked}\" already asked on line {earlier.Line}");
            }

            if (wrong.Count > 0)
            {
                var wrongUses = Uses(wrongSets, SetKey(wrong), line.Number);
                if (wrongUses.Count > MaxSameWrongAnswers)
                {
                    Add(line, CheckKind.ReusedAnswers,
                        $"same wrong answers as lines {Lines(wrongUses.Take(MaxSameWrongAnswers))} (one set of wrong answers serves at most {MaxSameWrongAnswers} questions)");
                    // Counted as a use of its answer set too, but reported once.
                    Uses(answerSets, SetKey(answers), line.Number);
                    continue;
                }
            }
            var answerUses = Uses(answerSets, SetKey(answers), line.Number);
            if (answerUses.Count > MaxSameAnswers)
                Add(line, CheckKind.ReusedAnswers,
                    $"same answers as lines {Lines(answerUses.Take(MaxSameAnswers))} (one set of answers serves at most {MaxSameAnswers} questions)");
        }
        return problems;
    }

    private static List<int> Uses(Dictionary<string, List<int>> table, string key, int line)
    {
        if (!table.TryGetValue(key, out var uses))
        {
            uses = [];
            table[key] = uses;
        }
        uses.Add(line);
        return uses;
    }

    // A line feed never occurs inside a line, so it separates the members unambiguously.
    private static string SetKey(IEnumerable<string> answers) =>
        string.Join('\n', answers.Select(Fold).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal));

    private static string Lines(IEnumerable<int> numbers) =>
        string.Join(", ", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The cue inside the key gives the key away when no wrong answer holds it as well
    /// (paciente → impaciente among unrelated words; not among deshacer | rehacer for «hacer»).
    /// </summary>
    private static string? GivenAwayCue(string cue, string key, List<string> wrong, WordList exceptions)
    {
        var bareCue = Bare(cue);
        // The key being the cue itself is a format problem already.
        if (bareCue.Count(char.IsLetter) < MinStemLetters || exceptions.Contains(Fold(key)) || Bare(key) == bareCue)
            return null;
        if (!Bare(key).Contains(bareCue, StringComparison.Ordinal))
            return null;
        if (wrong.Any(w => Bare(w).Contains(bareCue, StringComparison.Ordinal)))
            return null;
        return $"right answer \"{key}\" contains the word asked about \"{cue.Trim()}\"";
    }

    /// <summary>
    /// A definition word and a key word share a stem when either begins with the other's stem
    /// (pan → panadero, tira → tirita, carne → carnicero). It gives the key away unless a wrong
    /// answer shares that stem as well.
    /// </summary>
    private static IEnumerable<string> StemsInDefinition(string definition, string key, List<string> wrong, WordList exceptions)
    {
        var keyWords = StemWords(key).ToList();
        var wrongWords = wrong.SelectMany(StemWords).ToList();
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in StemWords(definition))
        {
            if (exceptions.Contains(word.Bare) || reported.Contains(word.Bare))
                continue;
            var shared = keyWords.FirstOrDefault(k => ShareStem(word, k));
            if (shared.Text is null || wrongWords.Any(w => ShareStem(word, w)))
                continue;
            reported.Add(word.Bare);
            yield return $"definition word \"{word.Text}\" shares a stem with the right answer \"{key}\"";
        }
    }

    private static bool ShareStem((string Text, string Bare, string Stem) a, (string Text, string Bare, string Stem) b) =>
        b.Bare.StartsWith(a.Stem, StringComparison.Ordinal) || a.Bare.StartsWith(b.Stem, StringComparison.Ordinal);

    private static IEnumerable<(string Text, string Bare, string Stem)> StemWords(string text) =>
        Words.Tokenize(text)
            .Select(w => (Text: w, Bare: Bare(w), Stem: Stem(w)))
            .Where(w => w.Bare.Length >= MinStemLetters && !FunctionWords.Contains(w.Bare));
}
