/*
 * Runs the linter over the real banks in assets/banks and fails when a chosen kind of check finds
 * a problem. Each test picks a CheckKind and options that switch off work it does not need, then
 * hands both to AssertClean. That method lints the whole directory, prints the figures, insists
 * that the check really ran and lists what it found.
 */
using Palabras.BankLint;
using Xunit.Abstractions;

namespace Palabras.BankLint.Tests;

/// <summary>The banks the game ships, each kind of check in its own test so a skipped one shows as skipped.</summary>
public sealed class ShippedBankTests(ITestOutputHelper output)
{
    private static readonly string Root = Tools.RepoRoot();

    /// <summary>Problems listed in a failure; the count per file says how far each bank is.</summary>
    private const int MaxListed = 40;

    /// <summary>
    /// Problems of other kinds are ignored here, so a kind that no test passes in can fail without
    /// being seen.
    /// </summary>
    private void AssertClean(CheckKind check, LintOptions options)
    {
        var result = BankLinter.LintDirectory(Path.Combine(Root, "assets", "banks"), options);
        // The figures are written before the first assertion, so they are in the output whether
        // the test passes or fails.
        foreach (var summary in result.Summaries)
            output.WriteLine(summary.ToString());
        foreach (var rates in result.Rates)
            output.WriteLine(rates.ToString());
        foreach (var levels in result.Levels)
            output.WriteLine(levels.ToString());
        foreach (var skipped in result.Skipped)
            output.WriteLine("SKIPPED: " + skipped);

        // A skipped check reports no problems, so without this assertion it would look like a
        // pass.
        Assert.DoesNotContain(result.Skipped, s => s.Check == check);
        var problems = result.Problems.Where(p => p.Check == check).ToList();
        if (problems.Count == 0)
            return;
        // The counts per file cover the full list of problems, while the lines listed below them
        // stop at MaxListed.
        var perFile = problems.GroupBy(p => Path.GetFileName(p.File)).Select(g => $"{g.Key}: {g.Count()}");
        var listed = problems.Take(MaxListed).Select(p => p.ToString());
        // With 45 problems, 40 are listed and the last line reads "… and 5 more"; with exactly 40
        // there is no such line.
        var more = problems.Count > MaxListed ? [$"… and {problems.Count - MaxListed} more"] : Array.Empty<string>();
        Assert.Fail($"{problems.Count} {check} problem(s) in the shipped banks ({string.Join(", ", perFile)}):\n"
            + string.Join("\n", listed.Concat(more)));
    }

    [Fact]
    public void Shipped_banks_pass_the_format_checks() =>
        AssertClean(CheckKind.Format, new LintOptions { CheckSpelling = false, CheckThesaurus = false, CheckBlind = false, CheckNotes = false });

    /// <summary>
    /// The two word lists come from the repository's tools folder, so accepting a new word means
    /// editing those files and not this test.
    /// </summary>
    [HunspellFact]
    public void Shipped_banks_pass_the_spelling_checks() =>
        AssertClean(CheckKind.Spelling, new LintOptions
        {
            CheckThesaurus = false,
            CheckBlind = false,
            CheckNotes = false,
            ExtraWordsPath = Path.Combine(Root, "tools", "banklint", "extra-words.txt"),
            DeliberateMisspellingsPath = Path.Combine(Root, "tools", "banklint", "deliberate-misspellings.txt"),
        });

    [ThesaurusFact]
    public void Shipped_banks_pass_the_thesaurus_checks() =>
        AssertClean(CheckKind.Thesaurus, new LintOptions { CheckSpelling = false, CheckBlind = false, CheckNotes = false });

    /// <summary>
    /// Uses the same options as the thesaurus test above and differs only in the kind it looks for.
    /// CheckThesaurus must stay on, since the opposition check relies on the same data.
    /// </summary>
    [ThesaurusFact]
    public void Shipped_antonyms_ask_each_opposition_once() =>
        AssertClean(CheckKind.RepeatedOpposition, new LintOptions { CheckSpelling = false, CheckBlind = false, CheckNotes = false });

    // Each bank's figures are in the test output, so a failure says which strategy and how far.
    [Theory]
    [InlineData(CheckKind.BlindStrategy)]
    [InlineData(CheckKind.OverusedDistractor)]
    public void Shipped_banks_cannot_be_won_without_Spanish(CheckKind check) =>
        AssertClean(check, new LintOptions { CheckSpelling = false, CheckThesaurus = false, CheckNotes = false });

    [Fact]
    public void Shipped_banks_have_a_level_and_an_explanation_for_every_question() =>
        AssertClean(CheckKind.Notes, new LintOptions { CheckSpelling = false, CheckThesaurus = false, CheckBlind = false });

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
            CheckBlind = false,
            CheckNotes = false,
            StemExceptionsPath = Path.Combine(Root, "tools", "banklint", "stem-exceptions.txt"),
        });
}
