/*
 * Feeds the linter input meant to exhaust, block or flood it: huge lines, too many lines, random
 * bytes, devices, pipes and links that leave the folder. Each case builds its file in a temporary
 * folder, runs BankLinter, and checks that the limit or refusal is reported once, on the right
 * line, while the rest of the bank is still handled. Expected values are computed from the
 * linter's own constants where possible, but some, such as the 395 left-over marks, are literals
 * that must change along with the limit behind them.
 */
using System.Text;
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

/// <summary>Files no writer would make, generated here rather than kept as fixtures.</summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// ASCII only, so its length in characters equals its length in bytes; the 50 MB case relies on
    /// that when it subtracts Good.Length from a byte count.
    /// </summary>
    private const string Good = "Ayer _ al cine.|fui|fue|iba\n";
    private const string AlsoGood = "Hoy _ al cine.|voy|va|iba\n";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static readonly LintOptions FormatOnly = new() { CheckSpelling = false, CheckThesaurus = false, CheckBlind = false, CheckNotes = false };

    /// <summary>
    /// Builds the expected message. The byte count covers the line without its line feed.
    /// </summary>
    private static string OverLong(long bytes) =>
        $"line of more than {BankFile.MaxLineCharacters} characters ({bytes} bytes); left out of the other checks";

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void Line_length_is_counted_in_characters(int characters, bool overLong)
    {
        // "ñ" is two bytes, "𝄞" four: the limit is on characters, not bytes or UTF-16 units.
        var question = "Ayer _ al cine.|fui|fue|iba|";
        // The question part is 28 ASCII characters. For 1000, the remaining 972 make 486 pairs;
        // for 1001, the odd one left over becomes an "a". The longest allowed line thus takes 28 +
        // 486 * 6 = 2944 bytes and 1486 UTF-16 units, so counting either of those would wrongly
        // reject it.
        var filler = string.Concat(Enumerable.Repeat("ñ𝄞", (characters - question.Length) / 2)) + ((characters - question.Length) % 2 == 1 ? "a" : "");
        var line = question + filler;
        // Guards the fixture itself: runes are whole code points, so "𝄞" counts once although it
        // takes two chars.
        Assert.Equal(characters, line.EnumerateRunes().Count());
        var path = _folder.Write("gramatica.txt", AlsoGood + line + "\n");

        var result = BankLinter.LintFiles([path], FormatOnly);

        var reasons = result.Problems.Where(p => p.Line == 2).Select(p => p.Reason).ToList();
        // An overlong line must give this one problem and no other, because it is left out of the
        // remaining checks. A line at the limit is only required not to be called overlong.
        if (overLong)
            Assert.Equal([OverLong(Utf8(line).Length)], reasons);
        else
            Assert.DoesNotContain(reasons, r => r.StartsWith("line of more than", StringComparison.Ordinal));
    }

    [HunspellFact]
    public void A_50_MB_line_is_reported_and_left_out_while_its_neighbours_are_spelled()
    {
        const int size = 50 * 1024 * 1024;
        // The spare 200 bytes hold the overshoot of the loop and the last line, so the list does
        // not have to grow and copy itself.
        var bytes = new List<byte>(size + 200);
        bytes.AddRange(Utf8(Good));
        bytes.AddRange(Utf8("Ayer _ al cine.|fui|"));
        var junk = Utf8("pekeño ");
        while (bytes.Count < size)
            bytes.AddRange(junk);
        // Must be taken before the line feed is added, as the reported size leaves it out.
        var longLength = bytes.Count - Good.Length;
        bytes.AddRange(Utf8("\nHoy _ al cime.|voy|va|iba"));  // no final line feed
        var path = _folder.WriteBytes("gramatica.txt", [.. bytes]);

        var result = BankLinter.LintFiles([path], new LintOptions { CheckThesaurus = false, CheckBlind = false, CheckNotes = false });

        Assert.DoesNotContain(result.Skipped, s => s.Check == CheckKind.Spelling);
        Assert.Equal(
            [(2, OverLong(longLength)), (3, "unknown word \"cime\" in the question")],
            result.Problems.Select(p => (p.Line, p.Reason)));
        // The overlong line is not counted as a question, so only its two neighbours remain.
        Assert.Equal(2, Assert.Single(result.Summaries).Questions);
    }

    [Fact]
    public void Reading_stops_after_the_line_limit()
    {
        var text = new StringBuilder();
        // The number in each question keeps the questions different, so no duplicate is reported
        // beside the limit.
        for (var i = 0; i < BankFile.MaxLines + 5; i++)
            text.Append("Pregunta ").Append(i).Append(" _.|sí|no|quizá\n");
        var path = _folder.Write("gramatica.txt", text.ToString());

        var result = BankLinter.LintFiles([path], FormatOnly);

        var limit = Assert.Single(result.Problems, p => p.Check == CheckKind.Format);
        // The problem sits on the last line that is read, not on the first one dropped.
        Assert.Equal((BankFile.MaxLines, $"bank has more than {BankFile.MaxLines} lines; the rest is not read"), (limit.Line, limit.Reason));
        Assert.Equal(BankFile.MaxLines, Assert.Single(result.Summaries).Questions);
    }

    [Fact]
    public void Reading_stops_after_the_text_limit()
    {
        // The five-digit number keeps the lines equally long, and 960 letters bring each to 990
        // characters, below the 1000 allowed, so the line limit does not interfere.
        static string Line(int i) => $"Pregunta {i:D5} _ {new string('a', 960)}.|sí|no|quizá\n";
        // Every line has the same length; the limit is passed by the line that makes the bytes kept exceed it.
        var lines = (int)(BankFile.MaxTextBytes / (Utf8(Line(0)).Length - 1)) + 1;
        var path = _folder.Write("gramatica.txt", string.Concat(Enumerable.Range(1, lines + 10).Select(Line)));

        var result = BankLinter.LintFiles([path], FormatOnly);

        var limit = Assert.Single(result.Problems, p => p.Check == CheckKind.Format);
        Assert.Equal((lines, "bank holds more than 2 MiB of questions; the rest is not read"), (limit.Line, limit.Reason));
    }

    [Fact]
    public void An_endless_thesaurus_is_declared_skipped()
    {
        if (!File.Exists("/dev/zero"))
            Assert.Fail("needs /dev/zero");
        var bank = _folder.Write("sinonimos.txt", "¿Sinónimo de «feliz»?|contento|triste|alto\n");

        // /dev/zero never reaches an end, so the loader has to stop by counting what it reads.
        var result = BankLinter.LintFiles([bank], new LintOptions { CheckSpelling = false, CheckBlind = false, CheckNotes = false, ThesaurusPath = "/dev/zero" });

        var skipped = Assert.Single(result.Skipped, s => s.Check == CheckKind.Thesaurus);
        // An unusable thesaurus counts as a skipped check, not as a problem of the bank.
        Assert.Equal("thesaurus file unreadable: larger than 64 MiB: /dev/zero", skipped.Reason);
    }

    [Fact]
    public void A_bank_at_exactly_the_line_limit_is_read_whole()
    {
        // Writes exactly MaxLines lines, the last one ending in a line feed. The nothing after
        // that line feed must not count as one more line.
        var text = new StringBuilder();
        for (var i = 0; i < BankFile.MaxLines; i++)
            text.Append("Pregunta ").Append(i).Append(" _.|sí|no|quizá\n");
        var path = _folder.Write("gramatica.txt", text.ToString());

        var result = BankLinter.LintFiles([path], FormatOnly);

        Assert.DoesNotContain(result.Problems, p => p.Check == CheckKind.Format);
    }

    [Theory]
    [InlineData("device", "unreadable: it leads out of its folder, to /dev/zero")]
    [InlineData("passwd", "unreadable: it leads out of its folder, to /etc/passwd")]
    [InlineData("pipe", "unreadable: it is not a regular file (a pipe or a device)")]
    public async Task A_link_out_of_the_folder_or_a_pipe_in_a_bank_s_place_is_refused_at_once_and_never_echoed(string what, string reason)
    {
        var bank = Path.Combine(_folder.Path, "definiciones.txt");
        // Waits for mkfifo to finish so that the pipe exists before linting. Opening a pipe to
        // read blocks until a writer comes, and none ever does here.
        if (what == "pipe")
            System.Diagnostics.Process.Start("mkfifo", bank)!.WaitForExit();
        else
            File.CreateSymbolicLink(bank, what == "device" ? "/dev/zero" : "/etc/passwd");

        // Both entry points are tried, as naming a file and scanning a folder could reach it by
        // different routes.
        foreach (var run in new Func<LintResult>[] { () => BankLinter.LintFiles([bank], FormatOnly), () => BankLinter.LintDirectory(_folder.Path, FormatOnly) })
        {
            // Runs on another thread so that a blocked linter fails the test after 30 seconds
            // instead of hanging the whole run.
            var lint = Task.Run(run);
            Assert.True(await Task.WhenAny(lint, Task.Delay(TimeSpan.FromSeconds(30))) == lint, $"the linter waited on a {what}");
            var problems = (await lint).Problems;
            // Filtered by file, because the folder run also reports the three banks that are
            // missing.
            Assert.Contains((0, reason), problems.Where(p => p.File == bank).Select(p => (p.Line, p.Reason)));
            // The passwd file normally has an entry for root, so that word in a reason would mean
            // its content had leaked into the report.
            Assert.DoesNotContain(problems, p => p.Reason.Contains("root", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Random_bytes_are_reported_line_by_line_without_failing()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(14);
        var bytes = new byte[2 * 1024 * 1024];
        random.NextBytes(bytes);
        var path = _folder.WriteBytes("sinonimos.txt", bytes);

        var result = BankLinter.LintFiles([path], FormatOnly);

        Assert.NotEmpty(result.Problems);
        Assert.All(result.Problems, p => Assert.InRange(p.Line, 1, BankFile.MaxLines));
        // Each line of random bytes has some fault (control characters, bad UTF-8, too few fields).
        var lines = bytes.Count(b => b == '\n') + (bytes[^1] == '\n' ? 0 : 1);
        // Counts distinct lines, since one line can have several faults. Equality shows that no
        // line was passed over or numbered wrongly.
        Assert.Equal(lines, result.Problems.Select(p => p.Line).Distinct().Count());
    }

    [Fact]
    public void Faults_past_the_first_few_of_a_field_are_counted_not_listed()
    {
        // The question is paired correctly, so the faults come only from the two fields of 400
        // marks. Each field has its own allowance: five are listed and 395 counted.
        var line = "¿Qué _?|" + new string('¿', 400) + "|" + new string('!', 400) + "|no\n";
        var path = _folder.Write("gramatica.txt", line);

        var result = BankLinter.LintFiles([path], FormatOnly);

        Assert.Equal(
            [
                .. Enumerable.Repeat("right answer: '¿' without a following '?'", Punctuation.MaxFaults),
                "right answer: 395 more unpaired marks",
                .. Enumerable.Repeat("wrong answer 1: '!' without a preceding '¡'", Punctuation.MaxFaults),
                "wrong answer 1: 395 more unpaired marks",
            ],
            result.Problems.Select(p => p.Reason));
    }

    [Fact]
    public void Control_characters_past_the_first_few_kinds_are_counted_not_listed()
    {
        // Seven kinds in eight characters. U+0001 comes again at column 31 and is not reported
        // twice, which is why the list jumps from column 30 to 32; U+0006 and U+0007 make up the
        // "2 more kinds".
        var path = _folder.Write("gramatica.txt", "Ayer _ al cine.|fui|fue|iba\u0001\u0002\u0003\u0001\u0004\u0005\u0006\u0007\n");

        var result = BankLinter.LintFiles([path], FormatOnly);

        Assert.Equal(
            [
                "control character U+0001 at column 28",
                "control character U+0002 at column 29",
                "control character U+0003 at column 30",
                "control character U+0004 at column 32",
                "control character U+0005 at column 33",
                "2 more kinds of control or invisible characters",
            ],
            result.Problems.Select(p => p.Reason));
    }

    [HunspellFact]
    public void Misspellings_past_the_first_few_of_a_line_are_counted_not_listed()
    {
        var path = _folder.Write("definiciones.txt", "Casa pekeña.|hogar|mesa|silla\nUna cosa.|xqa xqb xqc xqd xqe xqf xqg|mesa|silla\n");

        var result = BankLinter.LintFiles([path], new LintOptions { CheckThesaurus = false, CheckBlind = false, CheckNotes = false });

        Assert.Equal(
            [
                (1, "unknown word \"pekeña\" in the question"),
                .. new[] { "xqa", "xqb", "xqc", "xqd", "xqe" }.Select(w => (2, $"unknown word \"{w}\" in the right answer")),
                (2, "2 more misspelt words on this line"),
            ],
            result.Problems.Select(p => (p.Line, p.Reason)));
    }

    [HunspellFact]
    public void Words_past_the_spelling_limit_are_not_spelled()
    {
        // Made-up words of letters only, 150 to a line; the limit falls inside line 667.
        static string Word(int n) => "q" + string.Concat(Enumerable.Range(0, 4).Select(i => (char)('a' + (n / (int)Math.Pow(26, i)) % 26)));
        var text = new StringBuilder();
        var perLine = 150;
        // One line more than the line holding the limit, so that the last line lies wholly beyond
        // it.
        var lines = (BankLinter.MaxSpelledWords / perLine) + 2;
        // Line l takes the 150 numbers from l * 150, so no made-up word repeats. Word writes its
        // number in base 26, lowest digit first: 0 gives "qaaaa" and 27 gives "qbbaa".
        for (var l = 0; l < lines; l++)
            text.Append("Una cosa.|").AppendJoin(' ', Enumerable.Range(l * perLine, perLine).Select(Word)).Append("|mesa|silla\n");
        var path = _folder.Write("definiciones.txt", text.ToString());

        var result = BankLinter.LintFiles([path], new LintOptions { CheckThesaurus = false, CheckBlind = false, CheckNotes = false });

        var limitLine = BankLinter.MaxSpelledWords / perLine + 1;
        Assert.Contains(new Problem(path, limitLine, CheckKind.Spelling,
            $"more than {BankLinter.MaxSpelledWords} different words; words first met from here on are not spelled"), result.Problems);
        // Words met earlier on the limit line are still spelled, so both the limit and an unknown
        // word appear there.
        Assert.Contains(result.Problems, p => p.Line == limitLine && p.Reason.StartsWith("unknown word", StringComparison.Ordinal));
        Assert.DoesNotContain(result.Problems, p => p.Line == lines && p.Check == CheckKind.Spelling);
    }
}
