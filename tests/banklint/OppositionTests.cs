/*
 * Lints small antonym banks against an invented thesaurus and checks which questions count as
 * asking an earlier opposition again. Each test writes the bank and the thesaurus into its own
 * temporary folder, passes both to BankLinter.LintFiles and looks only at problems of the
 * RepeatedOpposition kind. Dispose removes the folder after the test.
 */
using System.Text;
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

public sealed class OppositionTests : IDisposable
{
    /// <summary>
    /// «veloz» and «rápido» list each other, as do «pausado» and «lento», while no entry links
    /// «alto» with «rápido». "tardío" is absent, though "tardo" is there, so it cannot stand for
    /// «lento».
    /// </summary>
    private const string Fixture =
        "ISO8859-1\n" +
        "rápido|1\n-|veloz|ligero\n" +
        "veloz|1\n-|rápido\n" +
        "lento|1\n-|pausado|tardo\n" +
        "pausado|1\n-|lento\n" +
        "alto|1\n-|elevado\n" +
        "bajo|1\n-|pequeño\n";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("¿Antónimo de «rápido»?|lento|alto|bajo\n¿Antónimo de «veloz»?|lento|mesa|silla", 2,
        "asks the opposition of line 1 again: «rápido» → lento there, «veloz» → lento here; «veloz» is a synonym of «rápido»")]
    [InlineData("¿Antónimo de «rápido»?|lento|alto|bajo\n¿Antónimo de «pausado»?|rápido|mesa|silla", 2,
        "asks the opposition of line 1 again: «rápido» → lento there, «pausado» → rápido here; «pausado» is a synonym of «lento»")]
    [InlineData("¿Antónimo de «pausado»?|rápido|mesa|silla\n¿Antónimo de «rápido»?|Lento|alto|bajo", 2,
        "asks the opposition of line 1 again: «pausado» → rápido there, «rápido» → Lento here; «Lento» is a synonym of «pausado»")]
    [InlineData("¿Antónimo de «alto»?|bajo|mesa|silla\n¿Antónimo de «rápido»?|lento|mesa|nube\n¿Antónimo de «bajo»?|alto|nube|silla", 3,
        "asks the opposition of line 1 again: «alto» → bajo there, «bajo» → alto here; the same pair reversed")]
    [InlineData("¿Antónimo de «rápido»?|lento|alto|bajo\n¿Antónimo de «alto»?|lento|mesa|silla", 0, null)]
    [InlineData("¿Antónimo de «rápido»?|lento|alto|bajo\n¿Antónimo de «veloz»?|tardío|mesa|silla", 0, null)]
    [InlineData("¿Antónimo de «rápido»?|lento|alto|bajo\n¿Antónimo de «alto»?|bajo|mesa|silla", 0, null)]
    public void An_opposition_asked_twice_through_a_synonym_is_reported(string content, int line, string? reason)
    {
        // CheckThesaurus is left at its default, because the opposition check draws its synonyms
        // from the thesaurus.
        var options = new LintOptions
        {
            CheckSpelling = false,
            CheckBlind = false,
            CheckNotes = false,
            ThesaurusPath = _folder.WriteBytes("th.dat", Encoding.Latin1.GetBytes(Fixture)),
        };
        var result = BankLinter.LintFiles([_folder.Write("antonimos.txt", content + "\n")], options);

        var found = result.Problems.Where(p => p.Check == CheckKind.RepeatedOpposition).Select(p => (p.Line, p.Reason)).ToList();
        if (reason is null)
            Assert.Empty(found);
        else
            Assert.Equal([(line, reason)], found);
    }

    [Fact]
    public void The_synonym_bank_is_not_judged_for_oppositions()
    {
        var options = new LintOptions
        {
            CheckSpelling = false,
            CheckBlind = false,
            CheckNotes = false,
            ThesaurusPath = _folder.WriteBytes("th.dat", Encoding.Latin1.GetBytes(Fixture)),
        };
        var bank = _folder.Write("sinonimos.txt", "¿Sinónimo de «rápido»?|veloz|alto|bajo\n¿Sinónimo de «lento»?|veloz|mesa|silla\n");

        Assert.DoesNotContain(BankLinter.LintFiles([bank], options).Problems, p => p.Check == CheckKind.RepeatedOpposition);
    }
}
