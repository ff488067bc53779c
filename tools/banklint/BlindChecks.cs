using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Palabras.BankLint;

/// <summary>What each blind strategy wins over one bank, beside what guessing wins.</summary>
public sealed record BlindRates(string File, int Questions, double Chance, IReadOnlyList<(string Strategy, double Rate)> Rates)
{
    public override string ToString()
    {
        var rates = string.Join(", ", Rates.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Strategy} {100 * r.Rate:0.0} %")));
        return string.Create(CultureInfo.InvariantCulture, $"{File}: blind strategies (chance {100 * Chance:0.0} %): {rates}");
    }
}

/// <summary>
/// Ways to win without knowing Spanish: always picking the longest option, the one the bank offers
/// least, the only one that looks like the cue… A strategy that beats chance by much means the
/// questions can be answered by shape, whatever the words say.
/// </summary>
internal static partial class BlindChecks
{
    /// <summary>Points above chance a strategy may win before the bank is reported.</summary>
    public const double MaxAboveChance = 0.05;

    /// <summary>Questions an option may serve as a wrong answer without ever being a right one.</summary>
    public const int MaxWrongOnlyUses = 3;

    /// <summary>Letters in a row an option must share with the cue to look like it.</summary>
    public const int SharedRun = 4;

    // Longest first, so "contra" is not read as "co…" and "anti" not as "a".
    private static readonly string[] NegativePrefixes = ["contra", "anti", "des", "dis", "in", "im", "ir", "il"];

    public static readonly IReadOnlyList<string> Strategies =
        ["longest", "shortest", "rarest", "most common", "shares the cue's root", "negative prefix"];

    [GeneratedRegex("«([^»]*)»")]
    private static partial Regex Quoted();

    /// <summary>Trimmed, lower case, accents and the tilde of ñ dropped.</summary>
    public static string Normalize(string text)
    {
        string decomposed;
        try
        {
            decomposed = text.Trim().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        }
        catch (ArgumentException)
        {
            // Unpaired surrogates from undecodable bytes; already a format problem.
            decomposed = text.Trim().ToLowerInvariant();
        }
        var kept = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
                kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>The text inside «…» when the question has it, else the whole question.</summary>
    public static string Cue(string question)
    {
        var match = Quoted().Match(question);
        return match.Success ? match.Groups[1].Value : question;
    }

    /// <summary>Whether some run of SharedRun letters of the option also occurs in the cue.</summary>
    public static bool SharesRoot(string option, string cue)
    {
        var o = Normalize(option);
        var c = Normalize(cue);
        var start = 0;
        for (var i = 0; i <= o.Length; i++)
        {
            if (i < o.Length && o[i] is >= 'a' and <= 'z')
                continue;
            for (var j = start; j + SharedRun <= i; j++)
            {
                if (c.Contains(o.AsSpan(j, SharedRun), StringComparison.Ordinal))
                    return true;
            }
            start = i + 1;
        }
        return false;
    }

    /// <summary>
    /// Whether the option's first word starts like a negation: des-, dis-, in-, im-, ir-, il-, anti-,
    /// contra- or a- before a consonant other than h, with at least four letters after the prefix.
    /// Noisy on purpose: it is the rule a player without Spanish would follow.
    /// </summary>
    public static bool HasNegativePrefix(string option)
    {
        var words = Normalize(option).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            return false;
        var word = words[0];
        foreach (var prefix in NegativePrefixes)
        {
            if (word.StartsWith(prefix, StringComparison.Ordinal) && word.Length - prefix.Length >= 4)
                return true;
        }
        return word.Length >= 6 && word[0] == 'a' && char.IsLetter(word[1]) && !"aeiouh".Contains(word[1], StringComparison.Ordinal);
    }

    private static List<(BankLine Line, List<string> Options)> Questions(BankFile bank) =>
        bank.Lines
            // A blank right answer is a format problem, and no strategy can be judged on it.
            .Where(l => l.Fields.Count >= 2 && l.Fields[1].Trim().Length > 0 && l.OfferedAnswers.Count >= 2)
            .Select(l => (l, l.OfferedAnswers.ToList()))
            .ToList();

    /// <summary>
    /// The expected win of each strategy, averaged over the questions: a pick of k tied options
    /// wins 1/k when the key is among them.
    /// </summary>
    public static BlindRates Measure(BankFile bank)
    {
        var questions = Questions(bank);
        var frequency = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (_, options) in questions)
        {
            foreach (var option in options.Select(Normalize).Distinct(StringComparer.Ordinal))
                frequency[option] = frequency.GetValueOrDefault(option) + 1;
        }

        var sums = new double[Strategies.Count];
        double chance = 0;
        foreach (var (line, options) in questions)
        {
            var n = options.Count;
            chance += 1.0 / n;
            var lengths = options.Select(o => o.EnumerateRunes().Count()).ToList();
            var counts = options.Select(o => frequency[Normalize(o)]).ToList();
            sums[0] += Win(Tied(lengths, lengths.Max()));
            sums[1] += Win(Tied(lengths, lengths.Min()));
            sums[2] += Win(Tied(counts, counts.Min()));
            sums[3] += Win(Tied(counts, counts.Max()));
            var cue = Cue(line.Question);
            sums[4] += OnlyOne(options.Select(o => SharesRoot(o, cue)).ToList(), n);
            sums[5] += OnlyOne(options.Select(HasNegativePrefix).ToList(), n);
        }
        var total = Math.Max(1, questions.Count);
        return new BlindRates(bank.DisplayPath, questions.Count, chance / total,
            Strategies.Select((s, i) => (s, sums[i] / total)).ToList());
    }

    private static List<int> Tied(List<int> values, int best) =>
        Enumerable.Range(0, values.Count).Where(i => values[i] == best).ToList();

    // The right answer is option 0.
    private static double Win(List<int> picked) => picked.Contains(0) ? 1.0 / picked.Count : 0;

    private static double OnlyOne(List<bool> marked, int n)
    {
        var which = Enumerable.Range(0, n).Where(i => marked[i]).ToList();
        return which.Count == 1 ? Win(which) : 1.0 / n;
    }

    public static IEnumerable<Problem> Check(BankFile bank, out BlindRates rates)
    {
        var problems = new List<Problem>();
        rates = Measure(bank);
        if (rates.Questions > 0)
        {
            foreach (var (strategy, rate) in rates.Rates)
            {
                // A hair of rounding must not fail a bank that sits exactly on the limit.
                if (rate - rates.Chance > MaxAboveChance + 1e-9)
                    problems.Add(new Problem(bank.DisplayPath, 0, CheckKind.BlindStrategy, string.Create(CultureInfo.InvariantCulture,
                        $"blind strategy \"{strategy}\" wins {100 * rate:0.0} % of the questions; chance is {100 * rates.Chance:0.0} %, at most {100 * (rates.Chance + MaxAboveChance):0.0} % allowed")));
            }
        }
        problems.AddRange(OverusedDistractors(bank));
        return problems;
    }

    /// <summary>
    /// A wrong answer offered in many questions and never right is one a player learns to skip,
    /// which narrows every question it is in.
    /// </summary>
    private static IEnumerable<Problem> OverusedDistractors(BankFile bank)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var wrongUses = new Dictionary<string, (string Text, List<int> Lines)>(StringComparer.Ordinal);
        foreach (var (line, options) in Questions(bank))
        {
            keys.Add(Normalize(options[0]));
            foreach (var wrong in options.Skip(1).DistinctBy(Normalize, StringComparer.Ordinal))
            {
                var folded = Normalize(wrong);
                if (!wrongUses.TryGetValue(folded, out var uses))
                    wrongUses[folded] = uses = (wrong, []);
                uses.Lines.Add(line.Number);
            }
        }
        foreach (var (folded, (text, lines)) in wrongUses)
        {
            if (lines.Count <= MaxWrongOnlyUses || keys.Contains(folded))
                continue;
            var shown = string.Join(", ", lines.Take(8).Select(n => n.ToString(CultureInfo.InvariantCulture))) + (lines.Count > 8 ? ", …" : "");
            yield return new Problem(bank.DisplayPath, lines[MaxWrongOnlyUses], CheckKind.OverusedDistractor,
                $"\"{text}\" is a wrong answer in {lines.Count} questions (lines {shown}) and never the right answer; make it a key somewhere or use it at most {MaxWrongOnlyUses} times");
        }
    }
}
