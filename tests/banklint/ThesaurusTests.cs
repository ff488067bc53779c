/*
 * Checks how synonym and antonym questions are judged against a thesaurus, and how raw thesaurus
 * entries are cleaned. Most cases use an invented thesaurus that Lint writes to a temporary folder
 * beside a bank of one question. CleanEntry is also tested directly, because the lookups depend on
 * its splitting of notes from words. The last test loads the installed thesaurus and is skipped
 * when that file is missing.
 */
using System.Text;
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class ThesaurusTests : IDisposable
{
    // Written in ISO-8859-1 like the real file; "rico" carries the antonym note mangled the way the
    // real file has it (the UTF-8 bytes of U+FFFD read as Latin-1).
    private const string Fixture =
        "ISO8859-1\n" +
        "feliz|2\n-|contento|alegre (fig.)\n(adj.)|triste (Antónimo)\n" +
        "contento|1\n-|satisfecho|feliz\n" +
        "dichoso|1\n-|feliz|afortunado\n" +
        "triste|1\n-|apenado|afligido\n" +
        "alto|1\n-|elevado|percatar(se)\n" +
        "rico|1\n-|acaudalado|pobre (Ant\u00EF\u00BF\u00BDnimo)\n" +
        "pobre|1\n-|necesitado\n";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The fixture must be encoded as Latin-1 to match its "ISO8859-1" first line; UTF-8 would
    /// change the accented notes.
    /// </summary>
    private LintResult Lint(string file, string line)
    {
        var options = new LintOptions
        {
            CheckSpelling = false,
            CheckBlind = false,
            CheckNotes = false,
            ThesaurusPath = _folder.WriteBytes("th.dat", Encoding.Latin1.GetBytes(Fixture)),
        };
        return BankLinter.LintFiles([_folder.Write(file, line + "\n")], options);
    }

    /// <summary>
    /// Links count in both directions: «satisfecho» has no entry of its own but is confirmed
    /// through «contento», and "Dichoso" is caught because «dichoso» lists "feliz". A word the
    /// thesaurus does not link, such as "risueño", leaves the question unchecked and is no problem.
    /// "mísero" with "pobre" gives both results: the right answer is unchecked and the wrong one is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|mesa|silla|nube", null, false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «Feliz»?|Contento|mesa|silla", null, false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «satisfecho»?|contento|mesa|silla", null, false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|alegre|mesa|silla", null, false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «alto»?|percatarse|mesa|silla", null, false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|triste|mesa|silla", "right answer \"triste\" is not listed as a synonym of \"feliz\"", false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|mesa|Dichoso", "wrong answer \"Dichoso\" is listed as a synonym of \"feliz\"", false)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «zumbido»?|ruido|mesa|silla", null, true)]
    [InlineData("sinonimos.txt", "¿Sinónimo de «feliz»?|risueño|mesa|silla", null, true)]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|triste|mesa|silla|nube", null, false)]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|triste|apenado|mesa", "wrong answer \"apenado\" is listed as a synonym of the right answer \"triste\"", false)]
    [InlineData("antonimos.txt", "¿Antónimo de «rico»?|mísero|pobre|mesa", "wrong answer \"pobre\" is listed as an antonym of \"rico\"", true)]
    [InlineData("antonimos.txt", "¿Antónimo de «feliz»?|contento|mesa|silla", "right answer \"contento\" is listed as a synonym of \"feliz\"", false)]
    [InlineData("antonimos.txt", "¿Antónimo de «zumbido»?|silencio|mesa|silla", null, true)]
    public void Thesaurus_check_judges_the_answers(string file, string line, string? reason, bool isUnchecked)
    {
        var result = Lint(file, line);

        // Without this, a thesaurus that failed to load would satisfy the rows that expect no
        // problem.
        Assert.DoesNotContain(result.Skipped, s => s.Check == CheckKind.Thesaurus);
        var problems = result.Problems.Select(p => p.Reason).ToList();
        if (reason is null)
            Assert.Empty(problems);
        else
            Assert.Equal(reason, Assert.Single(problems));
        Assert.Equal(isUnchecked, result.Unchecked.Count == 1);
        var summary = Assert.Single(result.Summaries);
        // A question is confirmed only when it has neither a problem nor an unchecked answer, so
        // «rico» with "mísero" and "pobre" counts 0 confirmed and 1 unchecked.
        Assert.Equal(reason is null && !isUnchecked ? 1 : 0, summary.Confirmed);
        Assert.Equal(isUnchecked ? 1 : 0, summary.Unchecked);
    }

    /// <summary>
    /// A note in brackets is dropped, but "(se)" attached to a verb gives two words, with and
    /// without the ending. The antonym mark is recognised in its mangled form too. Words come out
    /// in lower case with outer and repeated spaces removed.
    /// </summary>
    [Theory]
    [InlineData("necio (fig.)", new[] { "necio" }, false)]
    [InlineData("percatar(se)", new[] { "percatar", "percatarse" }, false)]
    [InlineData("gastador (Antónimo)", new[] { "gastador" }, true)]
    [InlineData("gastador (Ant\u00EF\u00BF\u00BDnimo)", new[] { "gastador" }, true)]
    [InlineData(" Poner en  Cobro ", new[] { "poner en cobro" }, false)]
    public void Entries_lose_their_notes(string entry, string[] words, bool isAntonym)
    {
        var cleaned = Thesaurus.CleanEntry(entry);

        Assert.Equal(words, cleaned.Words);
        Assert.Equal(isAntonym, cleaned.IsAntonym);
    }

    [ThesaurusFact]
    public void Installed_thesaurus_reads_synonyms_and_marked_antonyms()
    {
        var thesaurus = Thesaurus.Load(Thesaurus.DefaultPath);

        Assert.True(thesaurus.HeadwordCount > 10_000);
        Assert.True(thesaurus.Has("altísimo"));
        Assert.True(thesaurus.AreSynonyms("ahorrador", "ahorrativo"));
        Assert.True(thesaurus.AreAntonyms("ahorrador", "gastador"));
        // A word marked as an antonym must not count as a synonym as well, or wrong answers would
        // be confirmed as right.
        Assert.False(thesaurus.AreSynonyms("ahorrador", "gastador"));
    }
}
