/*
 * Pins the checks on what a bank's questions say: answers given away by their form, sentences,
 * cues or answer sets used again, and too few answers. Lint writes the fixture and a list of stem
 * exceptions to a temporary folder and runs BankLinter.LintFiles with spelling, thesaurus, blind
 * and notes checks off; Found cuts each problem down to line, kind and reason. Most tests compare
 * the whole list, so an extra finding fails them as much as a missing one. Format checks still
 * run, and two tests cover how they meet the content checks.
 */
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The exceptions file is written and named on every call, so results depend on the words given
    /// here; the default holds just a comment line.
    /// </summary>
    private LintResult Lint(string file, string content, string exceptions = "# none\n")
    {
        var options = new LintOptions
        {
            CheckSpelling = false,
            CheckThesaurus = false,
            CheckBlind = false,
            CheckNotes = false,
            StemExceptionsPath = _folder.Write("stem-exceptions.txt", exceptions),
        };
        return BankLinter.LintFiles([_folder.Write(file, content)], options);
    }

    /// <summary>
    /// Tuples compare by value, and the order of the problems is kept, so expected lists must
    /// follow the linter's order.
    /// </summary>
    private static IEnumerable<(int Line, CheckKind Check, string Reason)> Found(LintResult result) =>
        result.Problems.Select(p => (p.Line, p.Check, p.Reason));

    // Each fixture's faulty line is the last one; the lines before it are clean on their own.
    [Theory]
    [InlineData("antonimos.txt", "¿Antónimo de «paciente»?|impaciente|nervioso|tranquilo", CheckKind.Giveaway,
        "right answer \"impaciente\" contains the word asked about \"paciente\"")]
    [InlineData("antonimos.txt", "¿Antónimo de «útil»?|inútil|práctico|valioso", CheckKind.Giveaway,
        "right answer \"inútil\" contains the word asked about \"útil\"")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «cargar»?|Recargar|vaciar|soltar", CheckKind.Giveaway,
        "right answer \"Recargar\" contains the word asked about \"cargar\"")]
    [InlineData("definiciones.txt", "Persona que hace el pan y lo vende.|panadero|carnicero|frutero", CheckKind.Giveaway,
        "definition word \"pan\" shares a stem with the right answer \"panadero\"")]
    [InlineData("definiciones.txt", "Tira adhesiva para tapar un corte.|tirita|venda|gasa", CheckKind.Giveaway,
        "definition word \"Tira\" shares a stem with the right answer \"tirita\"")]
    [InlineData("definiciones.txt", "Alimento que se vende en la panadería.|pan|leche|queso", CheckKind.Giveaway,
        "definition word \"panadería\" shares a stem with the right answer \"pan\"")]
    [InlineData("definiciones.txt", "Lugar donde se guarda la ropa de cama.|armario de ropa|cajón|estante", CheckKind.Giveaway,
        "definition word \"ropa\" shares a stem with the right answer \"armario de ropa\"")]
    [InlineData("gramatica.txt", "Ayer _ al cine.|fui|fue|iba\nAyer fui _ cine.|al|el|del", CheckKind.SameSentence,
        "fills to the same sentence as line 1")]
    [InlineData("gramatica.txt", "¿Dónde _?|estás|estáis|está\nDónde  ESTÁS _.|ahora|antes|luego\n¿_ estás?|Dónde|Donde|Adónde", CheckKind.SameSentence,
        "fills to the same sentence as line 1")]
    [InlineData("gramatica.txt", "Yo _ aquí.|estoy|está", CheckKind.FewAnswers, "2 answers; at least 3 are wanted")]
    [InlineData("definiciones.txt", "Animal que ladra.|perro|gato", CheckKind.FewAnswers, "2 answers; at least 3 are wanted")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n¿Sinónimo de «Feliz »?|dichoso|bajo|lento", CheckKind.RepeatedCue,
        "\"Feliz \" already asked on line 1")]
    [InlineData("definiciones.txt", "Animal que ladra.|perro|gato|loro\nAnimal fiel que guarda la casa.|Perro|vaca|oveja", CheckKind.RepeatedCue,
        "\"Perro\" already defined on line 1")]
    [InlineData("gramatica.txt", "A _ vamos.|dónde|cuándo|cómo\nB _ vamos.|cuándo|Cómo|dónde\nC _ vamos.|adónde|cómo|dónde|cuándo\nD _ vamos.|cómo|dónde|cuándo",
        CheckKind.ReusedAnswers, "same answers as lines 1, 2 (one set of answers serves at most 2 questions)")]
    [InlineData("gramatica.txt", "A _ vamos.|a|por|de|en\nB _ vamos.|con|en|por|de\nC _ vamos.|sin|de|en|por\nD _ vamos.|para|de|por|en",
        CheckKind.ReusedAnswers, "same wrong answers as lines 1, 2, 3 (one set of wrong answers serves at most 3 questions)")]
    public void Content_check_reports_the_last_line(string file, string content, CheckKind check, string reason)
    {
        var result = Lint(file, content + "\n");

        // Counted before the closing newline is added, so the number of pieces is the number of
        // the last line.
        var last = content.Split('\n').Length;
        Assert.Equal([(last, check, reason)], Found(result));
    }

    // Lines a learner cannot answer by shape, though they come close to a rule.
    [Theory]
    [InlineData("antonimos.txt", "¿Antónimo de «hacer»?|deshacer|rehacer|hacendoso")]
    [InlineData("antonimos.txt", "¿Antónimo de «paz»?|guerra|pazguato|calma")]
    [InlineData("antonimos.txt", "¿Antónimo de «sí»?|no|siempre|quizá")]
    [InlineData("definiciones.txt", "Persona que vende pan y pasteles.|panadero|pandero|carnicero")]
    [InlineData("definiciones.txt", "Persona que cura enfermedades.|médico|enfermero|celador")]
    [InlineData("definiciones.txt", "Día de la semana que sigue al lunes.|martes|miércoles|jueves")]
    [InlineData("definiciones.txt", "Agua salada que cubre gran parte del planeta.|mar|río|lago\nPlaneta en el que vivimos.|Tierra|Marte|Luna")]
    [InlineData("gramatica.txt", "Ayer _ al cine.|fui|fue|iba\nAyer _ al teatro.|fui|fue|iba\nHoy _ al cine.|voy|va|iba")]
    [InlineData("gramatica.txt", "A _ vamos.|a|por|de|en\nB _ vamos.|con|en|por|de\nC _ vamos.|sin|de|en|por")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n¿Sinónimo de «contento»?|feliz|triste|alto")]
    public void Near_misses_are_not_reported(string file, string content)
    {
        // A giveaway needs the right answer to stand out: "rehacer" contains "hacer" just as
        // "deshacer" does, and "pandero" resembles "pan" as "panadero" does, so neither row is
        // reported. Other rows sit exactly on a limit, with one answer set used twice or one set
        // of wrong answers used three times.
        Assert.Empty(Found(Lint(file, content + "\n")));
    }

    /// <summary>
    /// Lints the same text twice, so the exceptions list is the sole difference. "capital" gives
    /// away "capitalino" until it is listed; the '#' line is skipped as a comment.
    /// </summary>
    [Fact]
    public void A_listed_word_is_no_giveaway()
    {
        const string content = "Capital de Colombia.|Bogotá|Lima|Quito\nCiudad capital de un país.|capitalino|pueblerino|aldeano\n";

        Assert.Single(Found(Lint("definiciones.txt", content)));
        Assert.Empty(Found(Lint("definiciones.txt", content, "# only looks related\ncapital\n")));
    }

    [Fact]
    public void A_repeat_the_format_check_reports_is_not_reported_again()
    {
        var result = Lint("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n¿Sinónimo de «feliz»?|dichoso|bajo|lento\n");

        Assert.Equal([(2, CheckKind.Format, "duplicate question: repeats line 1")], Found(result));
    }

    /// <summary>
    /// An ending goes only if three letters remain: "tira" becomes "tir", but "ave" stays whole
    /// because "av" would be too short. Case, accents and the dots of "ü" are folded, while "ñ" is
    /// kept as a letter of its own.
    /// </summary>
    [Theory]
    [InlineData("pan", "pan")]
    [InlineData("tira", "tir")]
    [InlineData("Médico", "medic")]
    [InlineData("correr", "corr")]
    [InlineData("mar", "mar")]
    [InlineData("ave", "ave")]
    [InlineData("pingüino", "pinguin")]
    [InlineData("niño", "niñ")]
    public void Stems_drop_one_ending_and_keep_three_letters(string word, string stem)
    {
        Assert.Equal(stem, ContentChecks.Stem(word));
    }

    /// <summary>
    /// Options are compared after runs of spaces are collapsed and accents composed. Thus "a  ver"
    /// equals "a ver", and "esta" with a combining accent equals "está"; that second line gives two
    /// findings, one for the uncomposed text and one for the repeated answer.
    /// </summary>
    [Fact]
    public void Options_that_differ_only_in_spacing_or_composition_are_one_option()
    {
        var result = Lint("gramatica.txt", "Voy _ ver.|a|ha|a  ver|a ver\nYo _ aquí.|esta\u0301|está|estás\n");

        Assert.Equal(
            [
                (1, CheckKind.Format, "wrong answer 3 \"a ver\" repeats wrong answer 2"),
                (2, CheckKind.Format, "text is not in Unicode normal form C"),
                (2, CheckKind.Format, "wrong answer 1 \"está\" is the right answer again"),
            ],
            Found(result));
    }
}
