using Palabras.BankLint;
using Xunit.Abstractions;

namespace Palabras.BankLint.Tests;

/// <summary>The banks the game ships, each kind of check in its own test so a skipped one shows as skipped.</summary>
public sealed class ShippedBankTests(ITestOutputHelper output)
{
    private static readonly string Root = Tools.RepoRoot();

    private void AssertClean(CheckKind check, LintOptions options)
    {
        var result = BankLinter.LintDirectory(Path.Combine(Root, "assets", "banks"), options);
        foreach (var summary in result.Summaries)
            output.WriteLine(summary.ToString());
        foreach (var skipped in result.Skipped)
            output.WriteLine("SKIPPED: " + skipped);

        Assert.DoesNotContain(result.Skipped, s => s.Check == check);
        var problems = result.Problems.Where(p => p.Check == check).Select(p => p.ToString()).ToList();
        Assert.True(problems.Count == 0, $"{problems.Count} {check.ToString().ToLowerInvariant()} problem(s):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Shipped_banks_pass_the_format_checks() =>
        AssertClean(CheckKind.Format, new LintOptions { CheckSpelling = false, CheckThesaurus = false });

    [HunspellFact]
    public void Shipped_banks_pass_the_spelling_checks() =>
        AssertClean(CheckKind.Spelling, new LintOptions
        {
            CheckThesaurus = false,
            ExtraWordsPath = Path.Combine(Root, "tools", "banklint", "extra-words.txt"),
            DeliberateMisspellingsPath = Path.Combine(Root, "tools", "banklint", "deliberate-misspellings.txt"),
        });

    [ThesaurusFact]
    public void Shipped_banks_pass_the_thesaurus_checks() =>
        AssertClean(CheckKind.Thesaurus, new LintOptions { CheckSpelling = false });

    // The content checks, one case each, so the report names the one that fails.
    [Theory]
    [InlineData(CheckKind.Giveaway)]
    [InlineData(CheckKind.SameSentence)]
    [InlineData(CheckKind.FewAnswers)]
    [InlineData(CheckKind.ReusedAnswers)]
    [InlineData(CheckKind.RepeatedCue)]
    public void Shipped_banks_pass_the_content_check(CheckKind check) =>
        AssertClean(check, new LintOptions
        {
            CheckSpelling = false,
            CheckThesaurus = false,
            StemExceptionsPath = Path.Combine(Root, "tools", "banklint", "stem-exceptions.txt"),
        });
}
