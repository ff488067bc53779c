/*
 * Pins how often a player who ignores the meaning would win a bank's questions, strategy by
 * strategy, and when the linter reports a bank for it. Fixtures are bank lines "question|right
 * answer|wrong answers", written to a temporary folder under a file name that also picks the
 * bank's kind. The first tests read such a file through Bank and hand it to BlindChecks.Measure,
 * or call the single rules behind it; the last two run BankLinter.LintFiles and compare the
 * problems of one CheckKind. The expected rates are worked out by hand from the fixtures, so a
 * change to a rule or limit means working them out again.
 */
using System.Text;
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class BlindTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each row has its own
    /// TempFolder, disposed of when the row is done.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// CheckBlind is left at its default, which has to be on for the tests that use these options.
    /// Other kinds of finding can still turn up, so those tests filter by CheckKind.
    /// </summary>
    private static readonly LintOptions BlindOnly = new() { CheckSpelling = false, CheckThesaurus = false, CheckNotes = false };

    /// <summary>
    /// The name decides the kind of bank, so it has to be one BankKinds.FromFileName knows; for
    /// another the .Value throws before anything is measured.
    /// </summary>
    private BankFile Bank(string file, string content)
    {
        var path = _folder.Write(file, content + "\n");
        return BankFile.Read(path, path, BankKinds.FromFileName(path)!.Value);
    }

    /// <summary>
    /// Single throws when a strategy is missing or listed twice, so a renamed strategy fails the
    /// test.
    /// </summary>
    private static double Rate(BlindRates rates, string strategy) => rates.Rates.Single(r => r.Strategy == strategy).Rate;

    // The right answer is the first option; a tie of k options wins 1/k when it holds the key.
    [Theory]
    [InlineData("definiciones.txt", "A.|casa|mar|sol|pez", "longest", 1.0)]
    [InlineData("definiciones.txt", "A.|casa|mesa|sol|pez", "longest", 0.5)]
    [InlineData("definiciones.txt", "A.|mar|mesa|casa|silla", "longest", 0.0)]
    [InlineData("definiciones.txt", "A.|sol|casa|mesa|pez", "shortest", 0.5)]
    [InlineData("definiciones.txt", "A.| sol |casa|mesa|peces", "shortest", 1.0)]
    [InlineData("definiciones.txt", "A.|ñandú|nadar|mesa|sol", "longest", 0.5)]
    [InlineData("definiciones.txt", "A.|casa|mesa|silla|sofá\nB.|mesa|silla|sofá|cama", "rarest", 0.5)]
    [InlineData("definiciones.txt", "A.|casa|mesa|silla|sofá\nB.|mesa|silla|sofá|cama", "most common", 1.0 / 6)]
    [InlineData("definiciones.txt", "A.|Sofá|mesa|silla|cama\nB.|sofa|mesa|silla|casa", "rarest", 0.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «hacer»?|deshacer|romper|tirar|dejar", "shares the cue's root", 1.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «hacer»?|deshacer|rehacer|tirar|dejar", "shares the cue's root", 0.25)]
    [InlineData("antonimos.txt", "¿Antónimo de «hacer»?|romper|rehacer|tirar|dejar", "shares the cue's root", 0.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «útil»?|inútil|práctico|valioso|bueno", "shares the cue's root", 1.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «sol»?|luna|tierra|estrella", "shares the cue's root", 1.0 / 3)]
    [InlineData("definiciones.txt", "Persona que panifica.|panificador|molinero|horno|trigo", "shares the cue's root", 1.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «típico»?|atípico|normal|común|usual", "negative prefix", 1.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «legal»?|prohibido|ilegal|lícito|permitido", "negative prefix", 0.0)]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|infeliz|desdichado|contento|alegre", "negative prefix", 0.25)]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|triste|contento|dichoso", "negative prefix", 1.0 / 3)]
    // The rule is blind: "alegre" reads as a- + legre.
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|triste|contento|alegre", "negative prefix", 0.0)]
    public void Strategies_are_measured_with_ties_split(string file, string content, string strategy, double expected)
    {
        // Length and rarity split ties, but the root and prefix strategies act on a lone match:
        // "deshacer" and "rehacer" both share "hacer", and the rate is a plain guess among four,
        // 0.25, not 0.5. No match is a guess too (1/3 of three options), and a lone match on a
        // wrong answer gives 0.
        var rates = BlindChecks.Measure(Bank(file, content));

        // Rates are means over the bank's questions. For "most common", "mesa", "silla" and "sofá"
        // each occur twice: question A's key "casa" is not among them (0), B's key "mesa" is one
        // of three (1/3), so the mean is 1/6. Counting folds case and accents, which makes "Sofá"
        // and "sofa" one option used twice and so not the rarest.
        Assert.Equal(expected, Rate(rates, strategy), 6);
    }

    [Fact]
    public void Chance_is_the_mean_of_one_over_the_options()
    {
        // A blank key and a lone answer are format problems; no strategy is judged on them.
        var rates = BlindChecks.Measure(Bank("definiciones.txt", "A.|casa|mar|sol|pez\nB.|uno|dos\nC.|  |uno|dos\nD.|uno"));

        Assert.Equal(2, rates.Questions);
        // The mean is taken per question: (1/4 + 1/2) / 2 = 0.375, where two questions over six
        // options would give 0.333.
        Assert.Equal((0.25 + 0.5) / 2, rates.Chance, 6);
    }

    [Theory]
    [InlineData("deshacer", true)]
    [InlineData("desde", false)]
    [InlineData("Inútil", true)]
    [InlineData("indio", false)]
    [InlineData("ilegal", true)]
    [InlineData("irreal", true)]
    [InlineData("imposible de ver", true)]
    [InlineData("muy imposible", false)]
    [InlineData("antinatural", true)]
    [InlineData("contraataque", true)]
    [InlineData("atípico", true)]
    [InlineData("amoral", true)]
    [InlineData("amor", false)]
    [InlineData("ahorrar", false)]
    [InlineData("aéreo", false)]
    [InlineData("antiguo", true)]
    [InlineData("", false)]
    public void Negative_prefix_follows_the_blind_rule(string option, bool expected)
    {
        // The refused words leave two or three letters after the prefix ("desde", "indio", "amor")
        // or have a- before a vowel or h ("aéreo", "ahorrar"). The prefix has to open the option,
        // hence "muy imposible" fails while "imposible de ver" passes.
        Assert.Equal(expected, BlindChecks.HasNegativePrefix(option));
    }

    [Theory]
    [InlineData("deshacer", "hacer", true)]
    [InlineData("canción", "cantar", false)]
    [InlineData("camionero", "Camión", true)]
    [InlineData("niñez", "niño", false)]
    [InlineData("mal-humor", "humorista", true)]
    [InlineData("sol", "sol", false)]
    [InlineData("sol y mar", "el sol y mar", false)]
    [InlineData("azul", "azulejo", true)]
    public void Sharing_the_root_takes_four_letters_in_a_row(string option, string cue, bool expected)
    {
        // Case and accents are ignored ("camionero", "Camión"), a shared run of three such as
        // "can" is too short, and even equal words fail when they have three letters. A run does
        // not cross a space, or "sol y mar" would match; a hyphen does not hide "humor".
        Assert.Equal(expected, BlindChecks.SharesRoot(option, cue));
    }

    [Theory]
    [InlineData("¿Antónimo de «alto»?", "alto")]
    [InlineData("Lo contrario de «frío», sin pensar en el frigorífico.", "frío")]
    [InlineData("Persona que vende pan.", "Persona que vende pan.")]
    public void The_cue_is_the_quoted_word_or_the_whole_question(string question, string cue)
    {
        // Text after the quoted word is dropped, so hints there cannot count as the cue; without
        // «» the question is kept whole, full stop included.
        Assert.Equal(cue, BlindChecks.Cue(question));
    }

    // Twenty questions, chance 25 %: the key is the only longest option in `keyLongest` of them,
    // a wrong answer is in `wrongLongest`, the rest have four options of one length.
    private static string LengthBank(int keyLongest, int wrongLongest)
    {
        var text = new StringBuilder();
        for (var i = 0; i < 20; i++)
        {
            // The letter, 'a' to 't', makes every option of the bank unique, so rarity ties
            // throughout and stays at chance, and no wrong answer is offered twice. The consonants
            // in front keep the options clear of negative prefixes.
            var tag = (char)('a' + i);
            var options = new[] { "bq" + tag, "cq" + tag, "dq" + tag, "fq" + tag };
            if (i < keyLongest)
                options[0] += "x";
            else if (i < keyLongest + wrongLongest)
                options[1] += "x";
            text.Append($"Cosa {i + 1}.|").AppendJoin('|', options).Append('\n');
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(2, 2, null)]
    [InlineData(3, 1, "blind strategy \"longest\" wins 35.0 % of the questions; chance is 25.0 %, at most 30.0 % allowed")]
    [InlineData(0, 4, null)]
    public void A_bank_more_than_five_points_above_chance_is_reported(int keyLongest, int wrongLongest, string? reason)
    {
        // With 3 and 1 the longest option wins (3 + 16 × 0.25) / 20 = 35 %, over the limit. With 2
        // and 2 it wins exactly 30 %, which is still allowed.
        var path = _folder.Write("definiciones.txt", LengthBank(keyLongest, wrongLongest));

        var result = BankLinter.LintFiles([path], BlindOnly);

        var found = result.Problems.Where(p => p.Check == CheckKind.BlindStrategy).Select(p => (p.Line, p.Reason)).ToList();
        if (reason is null)
            Assert.Empty(found);
        else
            Assert.Equal([(0, reason)], found);
        // The rates are returned for the linted file whether or not a problem was found.
        var rates = Assert.Single(result.Rates);
        Assert.Equal(0.25, rates.Chance, 6);
        Assert.Equal((keyLongest + 0.25 * (20 - keyLongest - wrongLongest)) / 20, Rate(rates, "longest"), 6);
    }

    [Theory]
    // "gato" four times wrong and never right.
    [InlineData("A.|perro|gato|loro|pez\nB.|vaca|gato|loro|pez\nC.|oveja|gato|cabra|pato\nD.|cerdo|gato|burro|mula", 4,
        "\"gato\" is a wrong answer in 4 questions (lines 1, 2, 3, 4) and never the right answer; make it a key somewhere or use it at most 3 times")]
    // Spelt two ways, still one option.
    [InlineData("A.|perro|Gato|loro|pez\nB.|vaca|gato|cabra|pez\nC.|oveja|gató|loro|pato\nD.|cerdo|GATO|burro|mula", 4,
        "\"Gato\" is a wrong answer in 4 questions (lines 1, 2, 3, 4) and never the right answer; make it a key somewhere or use it at most 3 times")]
    // Also a key once: a player cannot rule it out.
    [InlineData("A.|perro|gato|loro|pez\nB.|vaca|gato|cabra|buey\nC.|oveja|gato|tigre|pato\nD.|cerdo|gato|burro|mula\nE.|gato|perro|león|puma", 0, null)]
    // Three times is allowed.
    [InlineData("A.|perro|gato|loro|pez\nB.|vaca|gato|cabra|buey\nC.|oveja|gato|tigre|pato", 0, null)]
    public void A_wrong_answer_offered_often_and_never_right_is_reported(string content, int line, string? reason)
    {
        // Uses are counted with case and accents folded, and the message quotes the first spelling
        // met: "Gato", "gato", "gató" and "GATO" make four uses of "Gato".
        var path = _folder.Write("definiciones.txt", content + "\n");

        // In the first row "rarest" wins (1 + 1 + 1/3 + 1/3) / 4, about 67 %, which is another
        // check's business, so the filter keeps to the overused answers.
        var found = BankLinter.LintFiles([path], BlindOnly).Problems
            .Where(p => p.Check == CheckKind.OverusedDistractor).Select(p => (p.Line, p.Reason)).ToList();

        if (reason is null)
            Assert.Empty(found);
        else
            Assert.Equal([(line, reason)], found);
    }
}
