/*
 * Checks how the spelling check treats words by their place in a question and by the bank they
 * appear in. Lint writes one bank and two small word lists into a temporary folder and runs
 * BankLinter with the thesaurus, blind and notes checks off. The tests need a working hunspell
 * with the Spanish dictionary, and their attributes skip them otherwise.
 */
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class SpellingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The word lists are written next to the bank, so after a call the folder also holds extra.txt
    /// and deliberate.txt.
    /// </summary>
    private LintResult Lint(string file, string content)
    {
        var options = new LintOptions
        {
            CheckThesaurus = false,
            CheckBlind = false,
            CheckNotes = false,
            ExtraWordsPath = _folder.Write("extra.txt", "# invented for the fixtures\nblorfa\n"),
            DeliberateMisspellingsPath = _folder.Write("deliberate.txt", "# wrong spellings\nhaver\n"),
        };
        return BankLinter.LintFiles([_folder.Write(file, content)], options);
    }

    /// <summary>
    /// "haver" is accepted only as a wrong answer in gramatica.txt; the same word elsewhere is
    /// reported. "blorfa" passes because of the extra words, "20" and "3.º" are not reported, and
    /// case matters: "Madrid" passes but "madrid" does not.
    /// </summary>
    [HunspellTheory]
    [InlineData("gramatica.txt", "Voy a _ comido.|haber|a ver|haver|aber", "unknown word \"aber\" in the wrong answer")]
    [InlineData("gramatica.txt", "Voy a _ comido.|haber|a ver|haver", null)]
    [InlineData("gramatica.txt", "Voy a _ comido.|haver|haber|a ver", "deliberate misspelling \"haver\" in the right answer (allowed only as a wrong answer in gramatica.txt)")]
    [InlineData("gramatica.txt", "Debe haver _.|comido|comida|comer", "deliberate misspelling \"haver\" in the question (allowed only as a wrong answer in gramatica.txt)")]
    [InlineData("definiciones.txt", "Verbo auxiliar.|haber|ser|haver", "deliberate misspelling \"haver\" in the wrong answer (allowed only as a wrong answer in gramatica.txt)")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «felis»?|contento|triste|alto", "unknown word \"felis\" in the question")]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contentto|triste|alto", "unknown word \"contentto\" in the right answer")]
    [InlineData("definiciones.txt", "Una blorfa de 20 años en el 3.º piso.|casa|mesa|silla", null)]
    [InlineData("definiciones.txt", "Lugar donde se vive.|madrid|mesa|silla", "unknown word \"madrid\" in the right answer")]
    [InlineData("definiciones.txt", "Capital de España.|Madrid|Lima|Quito", null)]
    public void Spelling_check_judges_words_by_place(string file, string line, string? reason)
    {
        var result = Lint(file, line + "\n");

        // Guards the rows that expect no problem, which would also pass if the check had not run.
        Assert.DoesNotContain(result.Skipped, s => s.Check == CheckKind.Spelling);
        var spelling = result.Problems.Where(p => p.Check == CheckKind.Spelling).Select(p => p.Reason).ToList();
        if (reason is null)
            Assert.Empty(spelling);
        else
            Assert.Equal(reason, Assert.Single(spelling));
    }

    [HunspellFact]
    public void One_run_reports_each_unknown_word_on_every_line_of_every_bank()
    {
        // This bank is in the folder but is not handed to LintFiles, so the first result must not
        // mention it.
        _folder.Write("definiciones.txt", "Casa pekeña.|hogar|mesa|silla\nLugar pekeño.|sitio|mesa|silla\n");
        var result = Lint("sinonimos.txt", "¿Sinónimo de «pekeño»?|chico|grande|alto\n");

        // Problems are not filtered by kind here, so the fixture line must also satisfy the format
        // check.
        var found = result.Problems.Select(p => (Path.GetFileName(p.File), p.Line, p.Reason)).ToList();
        Assert.Equal(
            [("sinonimos.txt", 1, "unknown word \"pekeño\" in the question")],
            found);

        // The directory run picks up both banks, and each line with an unknown word is reported,
        // even when the word was seen before. The blind and notes checks stay on, hence the filter
        // by kind.
        var both = BankLinter.LintDirectory(_folder.Path, new LintOptions { CheckThesaurus = false });
        var lines = both.Problems.Where(p => p.Check == CheckKind.Spelling).Select(p => (Path.GetFileName(p.File), p.Line)).ToList();
        Assert.Equal([("definiciones.txt", 1), ("definiciones.txt", 2), ("sinonimos.txt", 1)], lines);
    }
}
