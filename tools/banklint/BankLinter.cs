/*
 * Runs the checks over question banks and gathers what they find in one LintResult. LintDirectory
 * and LintFiles first turn unusable paths into problems, then both pass the remaining paths to
 * Lint, which reads each bank once and hands the same BankFile objects to the format, content,
 * blind, notes, spelling and thesaurus checks in turn. The checks append to the shared result, and
 * when the spelling or thesaurus tools are missing a skipped entry is left and the run goes on.
 * Summaries are made after the thesaurus check because they need its counts, and the problems are
 * sorted last.
 */
using System.Globalization;

namespace Palabras.BankLint;

/// <summary>
/// The switches default to on, and turning one off adds an entry to LintResult.Skipped instead of
/// dropping the check silently. Format and content checks have no switch.
/// </summary>
internal sealed class LintOptions
{
    public bool CheckSpelling { get; init; } = true;
    public bool CheckThesaurus { get; init; } = true;
    public string HunspellCommand { get; init; } = Hunspell.DefaultCommand;
    public string HunspellDictionary { get; init; } = Hunspell.DefaultDictionary;
    public string ThesaurusPath { get; init; } = Thesaurus.DefaultPath;

    /// <summary>Measure the strategies that win without Spanish, and the wrong answers never right.</summary>
    public bool CheckBlind { get; init; } = true;

    /// <summary>Check the notes file beside each bank (NAME.notas.tsv).</summary>
    public bool CheckNotes { get; init; } = true;

    /// <summary>Words accepted everywhere; null for none.</summary>
    public string? ExtraWordsPath { get; init; }

    /// <summary>Wrong spellings accepted only as wrong answers of the grammar bank; null for none.</summary>
    public string? DeliberateMisspellingsPath { get; init; }

    /// <summary>Words that look derived from a key or cue but are not giveaways; null for none.</summary>
    public string? StemExceptionsPath { get; init; }
}

/// <summary>
/// Confirmed and Unchecked are both set or both null. Null means the thesaurus did not judge this
/// bank, which is not the same as 0 confirmed.
/// </summary>
public sealed record BankSummary(
    string File,
    BankKind Kind,
    int Questions,
    int MinAnswers,
    double AverageAnswers,
    int MaxAnswers,
    int? Confirmed,
    int? Unchecked)
{
    public override string ToString()
    {
        // The invariant culture keeps the decimal point whatever the machine's language: answer
        // counts of 3, 4 and 4 print as avg 3.67.
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{File} ({BankKinds.Describe(Kind)}): {Questions} questions, answers per question min {MinAnswers} / avg {AverageAnswers:0.00} / max {MaxAnswers}");
        return Confirmed is null ? text : $"{text}; thesaurus: {Confirmed} confirmed, {Unchecked} unchecked";
    }
}

public sealed record LevelSummary(string File, int Entries, IReadOnlyDictionary<string, int> Counts)
{
    public override string ToString()
    {
        // At least 1, so a notes file with no counted level prints 0.0 % and not NaN. Counts of 1
        // and 3 give a total of 4, hence 25.0 % and 75.0 %.
        var total = Math.Max(1, Counts.Values.Sum());
        var levels = string.Join(" / ", NotesFile.Levels.Select(l =>
            string.Create(CultureInfo.InvariantCulture, $"{l} {Counts.GetValueOrDefault(l)} ({100.0 * Counts.GetValueOrDefault(l) / total:0.0} %)")));
        return $"{File}: {Entries} entries; levels {levels}";
    }
}

/// <summary>
/// One instance travels through a whole run and is filled in place; the lists have no setters, so
/// they can be emptied and refilled but not replaced.
/// </summary>
public sealed class LintResult
{
    public List<Problem> Problems { get; } = [];
    public List<SkippedCheck> Skipped { get; } = [];
    public List<BankSummary> Summaries { get; } = [];
    public List<UncheckedQuestion> Unchecked { get; } = [];
    public List<BlindRates> Rates { get; } = [];
    public List<LevelSummary> Levels { get; } = [];

    /// <summary>
    /// Skipped checks and unchecked questions do not count here, so false only says that the checks
    /// that ran reported nothing.
    /// </summary>
    public bool HasProblems => Problems.Count > 0;
}

/// <summary>Checks question banks for faults the game would show the player.</summary>
internal static class BankLinter
{
    /// <summary>Different words sent to hunspell in one run; real banks hold a few thousand.</summary>
    public const int MaxSpelledWords = 100_000;

    /// <summary>Spelling problems named per line; more means the line is not Spanish at all.</summary>
    public const int MaxSpellingProblemsPerLine = 5;

    /// <summary>Lints the four banks of a folder; a missing bank or a stray .txt file is a problem too.</summary>
    public static LintResult LintDirectory(string directory, LintOptions options)
    {
        var files = new List<string>();
        var result = new LintResult();
        foreach (var (fileName, _) in BankKinds.Known)
        {
            var path = Path.Combine(directory, fileName);
            if (!File.Exists(path))
                result.Problems.Add(new Problem(path, 0, CheckKind.Format, "bank missing"));
            else if (OutsideItsFolder(path) is { } real)
                result.Problems.Add(new Problem(path, 0, CheckKind.Format, $"unreadable: it leads out of its folder, to {real}"));
            else
                files.Add(path);
        }
        // The folder itself must exist: EnumerateFiles throws for a missing one, and nothing here
        // catches that.
        foreach (var path in Directory.EnumerateFiles(directory, "*.txt").Order(StringComparer.Ordinal))
        {
            if (BankKinds.FromFileName(path) is null)
                result.Problems.Add(new Problem(path, 0, CheckKind.Format, "not a bank name (gramatica, sinonimos, antonimos or definiciones .txt)"));
        }
        if (options.CheckNotes)
        {
            foreach (var path in Directory.EnumerateFiles(directory, "*" + NotesFile.Extension).Order(StringComparer.Ordinal))
            {
                // Swaps the notes extension for .txt, so gramatica.notas.tsv is looked up as
                // gramatica.txt. Only the name is tested: notes whose bank is missing are not
                // reported here, as the missing bank already is.
                var bank = Path.GetFileName(path)[..^NotesFile.Extension.Length] + ".txt";
                if (BankKinds.FromFileName(bank) is null)
                    result.Problems.Add(new Problem(path, 0, CheckKind.Notes, "notes file of no bank (gramatica, sinonimos, antonimos or definiciones .notas.tsv)"));
            }
        }
        Lint(files, options, result);
        return result;
    }

    // A bank is a file of its folder: a link that leads elsewhere (to /etc/passwd) is not read, lest its words be echoed.
    private static string? OutsideItsFolder(string path)
    {
        // The path is made full first because a bare file name has an empty folder part, which
        // would give the containment test nothing to compare with.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Palabras.Platform.AssetPaths.Contains(folder, path, out var real) ? null : real;
    }

    /// <summary>Lints the given bank files; each file's kind comes from its name.</summary>
    public static LintResult LintFiles(IEnumerable<string> files, LintOptions options)
    {
        // Only the files given are looked at: a bank left out of the list is not reported as
        // missing, and stray .txt or notes files beside the banks go unmentioned, unlike in
        // LintDirectory.
        var result = new LintResult();
        var banks = new List<string>();
        foreach (var path in files)
        {
            if (!File.Exists(path))
                result.Problems.Add(new Problem(path, 0, CheckKind.Format, "bank missing"));
            else if (OutsideItsFolder(path) is { } real)
                result.Problems.Add(new Problem(path, 0, CheckKind.Format, $"unreadable: it leads out of its folder, to {real}"));
            else if (BankKinds.FromFileName(path) is null)
                result.Problems.Add(new Problem(path, 0, CheckKind.Format, "not a bank name (gramatica, sinonimos, antonimos or definiciones .txt)"));
            else
                banks.Add(path);
        }
        Lint(banks, options, result);
        return result;
    }

    /// <summary>
    /// Expects paths that exist and carry a known bank name; both callers filter for this, and the
    /// forced .Value below would throw on any other name.
    /// </summary>
    private static void Lint(List<string> paths, LintOptions options, LintResult result)
    {
        var banks = paths.Select(p => BankFile.Read(p, p, BankKinds.FromFileName(p)!.Value)).ToList();
        // Filled by CheckThesaurus and read by Summarise. A bank with no key here was not judged,
        // so the key's presence matters as much as its number.
        var confirmed = new Dictionary<BankFile, int>();
        foreach (var bank in banks)
        {
            result.Problems.AddRange(bank.ReadProblems);
            result.Problems.AddRange(FormatChecks.Check(bank));
        }
        // Read once for all banks, so a fault in the exceptions file is reported once and not
        // again for each bank.
        var stemExceptions = ReadList(options.StemExceptionsPath, CheckKind.Giveaway, result);
        foreach (var bank in banks)
            result.Problems.AddRange(ContentChecks.Check(bank, stemExceptions));

        if (options.CheckBlind)
        {
            foreach (var bank in banks)
            {
                // The rates are recorded for each bank, whether or not they led to a problem, so a
                // report can show them for a bank that passed.
                result.Problems.AddRange(BlindChecks.Check(bank, out var rates));
                result.Rates.Add(rates);
            }
        }
        else
        {
            result.Skipped.Add(new SkippedCheck(CheckKind.BlindStrategy, "turned off"));
        }

        if (options.CheckNotes)
            CheckNotes(banks, result);
        else
            result.Skipped.Add(new SkippedCheck(CheckKind.Notes, "turned off"));

        if (options.CheckSpelling)
            CheckSpelling(banks, options, result);
        else
            result.Skipped.Add(new SkippedCheck(CheckKind.Spelling, "turned off"));

        if (options.CheckThesaurus)
            CheckThesaurus(banks, options, result, confirmed);
        else
            result.Skipped.Add(new SkippedCheck(CheckKind.Thesaurus, "turned off"));

        foreach (var bank in banks)
            result.Summaries.Add(Summarise(bank, result, confirmed));

        // Stable, so the problems of one line keep the order in which the checks found them.
        var sorted = result.Problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToList();
        // Refilled in place because the list cannot be replaced. This must stay after the last
        // check, or later problems would land unsorted at the end.
        result.Problems.Clear();
        result.Problems.AddRange(sorted);
    }

    private static BankSummary Summarise(BankFile bank, LintResult result, Dictionary<BankFile, int> confirmed)
    {
        // A line such as "|||" splits into no fields and is not counted as a question. A question
        // without any offered answer does count, and brings the minimum down to 0.
        var counts = bank.Lines.Where(l => l.Fields.Count > 0).Select(l => l.OfferedAnswers.Count).ToList();
        // The pattern takes both kinds before the && applies, so either kind also needs its key in
        // confirmed; that key is what makes the lookup below possible when the check was skipped.
        var usesThesaurus = bank.Kind is BankKind.Synonyms or BankKind.Antonyms && confirmed.ContainsKey(bank);
        // Min, Max and Average throw on an empty list, so a bank without questions gets zeros.
        return new BankSummary(
            bank.DisplayPath,
            bank.Kind,
            counts.Count,
            counts.Count > 0 ? counts.Min() : 0,
            counts.Count > 0 ? counts.Average() : 0,
            counts.Count > 0 ? counts.Max() : 0,
            usesThesaurus ? confirmed[bank] : null,
            usesThesaurus ? result.Unchecked.Count(u => u.File == bank.DisplayPath) : null);
    }

    private static void CheckNotes(List<BankFile> banks, LintResult result)
    {
        foreach (var bank in banks)
        {
            // The notes path is derived from the bank's path and serves both for reading and for
            // display.
            var displayPath = NotesFile.PathFor(bank.DisplayPath);
            var notes = NotesFile.Read(displayPath, displayPath);
            if (notes is null)
            {
                // Null stands for a missing notes file. It gives one problem for the whole bank,
                // not one for each question, and no level summary.
                result.Problems.Add(new Problem(displayPath, 0, CheckKind.Notes,
                    $"notes file missing: every question of {Path.GetFileName(bank.DisplayPath)} needs a level and an explanation"));
                continue;
            }
            result.Problems.AddRange(NotesChecks.Check(bank, notes, out var counts));
            result.Levels.Add(new LevelSummary(displayPath, notes.Entries.Count, counts));
        }
    }

    /// <summary>
    /// Where a word stands in its line, which decides whether a deliberate misspelling is accepted
    /// and how the message names the place.
    /// </summary>
    private enum Role
    {
        Question,
        RightAnswer,
        WrongAnswer,
    }

    /// <summary>
    /// Works in three passes: collect the words with their places, have hunspell judge the distinct
    /// ones in a single run, then go back over the places to report. The words are sent once
    /// however often they occur.
    /// </summary>
    private static void CheckSpelling(List<BankFile> banks, LintOptions options, LintResult result)
    {
        var extra = ReadList(options.ExtraWordsPath, CheckKind.Spelling, result);
        var deliberate = ReadList(options.DeliberateMisspellingsPath, CheckKind.Spelling, result);

        // Hunspell takes seconds per hundred thousand words, so a bank of made-up words is cut off.
        var occurrences = new List<(BankFile Bank, BankLine Line, Role Role, string Word)>();
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        var full = false;
        foreach (var bank in banks)
        {
            foreach (var line in bank.Lines)
            {
                for (var i = 0; i < line.Fields.Count; i++)
                {
                    // The role follows from the field's index: in "a|b|c|d", a is the question, b
                    // the right answer, c and d wrong ones.
                    var role = i switch { 0 => Role.Question, 1 => Role.RightAnswer, _ => Role.WrongAnswer };
                    foreach (var word in Words.Tokenize(line.Fields[i]))
                    {
                        if (!distinct.Contains(word))
                        {
                            // At the limit a new word is dropped, but the loop goes on, so words
                            // already in the set still have their later places recorded. The flag
                            // keeps the notice to one for the whole run.
                            if (distinct.Count >= MaxSpelledWords)
                            {
                                if (!full)
                                    result.Problems.Add(new Problem(bank.DisplayPath, line.Number, CheckKind.Spelling,
                                        $"more than {MaxSpelledWords} different words; words first met from here on are not spelled"));
                                full = true;
                                continue;
                            }
                            distinct.Add(word);
                        }
                        // Each place is kept, not just the first, because the same word may be
                        // accepted in one role and reported in another.
                        occurrences.Add((bank, line, role, word));
                    }
                }
            }
        }

        var (unknown, failure) = Hunspell.FindUnknown(distinct, options.HunspellCommand, options.HunspellDictionary);
        // A null set means hunspell gave no verdict, and failure then holds the reason. An empty
        // set would mean that it knew all the words.
        if (unknown is null)
        {
            result.Skipped.Add(new SkippedCheck(CheckKind.Spelling, failure!));
            return;
        }

        // Keyed by place, not by the line record, whose hash would read the whole line every time.
        var reported = new HashSet<(string File, int Line, string Word)>();
        var perLine = new Dictionary<(string File, int Line), int>();
        foreach (var (bank, line, role, word) in occurrences)
        {
            // Extra words are accepted in every bank and role, so they are dropped before the
            // narrower rule for deliberate misspellings.
            if (!unknown.Contains(word) || extra.Contains(word))
                continue;
            var allowed = deliberate.Contains(word) && bank.Kind == BankKind.Grammar && role == Role.WrongAnswer;
            // The order matters: an allowed use stops before reported.Add, so it does not mark the
            // word as reported. A word is reported once per line, under the first role in which it
            // is not allowed.
            if (allowed || !reported.Add((bank.DisplayPath, line.Number, word)))
                continue;
            // Counting goes on past the limit so that the closing message can give the remainder:
            // 8 unknown words on a line give 5 problems and then "3 more misspelt words".
            var count = perLine[(bank.DisplayPath, line.Number)] = perLine.GetValueOrDefault((bank.DisplayPath, line.Number)) + 1;
            if (count > MaxSpellingProblemsPerLine)
                continue;
            var where = role switch
            {
                Role.Question => "question",
                Role.RightAnswer => "right answer",
                _ => "wrong answer",
            };
            var reason = deliberate.Contains(word)
                ? $"deliberate misspelling \"{word}\" in the {where} (allowed only as a wrong answer in gramatica.txt)"
                : $"unknown word \"{word}\" in the {where}";
            result.Problems.Add(new Problem(bank.DisplayPath, line.Number, CheckKind.Spelling, reason));
        }
        // One extra problem for each line that went over the limit; a line with exactly 5 gets
        // none.
        foreach (var ((file, line), count) in perLine.Where(l => l.Value > MaxSpellingProblemsPerLine))
        {
            result.Problems.Add(new Problem(file, line, CheckKind.Spelling,
                $"{count - MaxSpellingProblemsPerLine} more misspelt words on this line"));
        }
    }

    /// <summary>
    /// A null path means the list is not in use and yields an empty one without a problem. Faults
    /// found while reading are filed under the check that uses the list.
    /// </summary>
    private static WordList ReadList(string? path, CheckKind check, LintResult result)
    {
        if (path is null)
            return WordList.Empty;
        var (list, problems) = WordList.Read(path, path, check);
        result.Problems.AddRange(problems);
        return list;
    }

    private static void CheckThesaurus(List<BankFile> banks, LintOptions options, LintResult result, Dictionary<BankFile, int> confirmed)
    {
        // With no synonym or antonym bank there is nothing to judge, so this returns without a
        // skipped entry.
        if (!banks.Any(b => b.Kind is BankKind.Synonyms or BankKind.Antonyms))
            return;
        if (!File.Exists(options.ThesaurusPath))
        {
            result.Skipped.Add(new SkippedCheck(CheckKind.Thesaurus, $"thesaurus file not found: {options.ThesaurusPath}"));
            return;
        }
        Thesaurus thesaurus;
        try
        {
            thesaurus = Thesaurus.Load(options.ThesaurusPath);
        }
        catch (IOException e)
        {
            result.Skipped.Add(new SkippedCheck(CheckKind.Thesaurus, $"thesaurus file unreadable: {e.Message}"));
            return;
        }
        // An empty thesaurus would leave every question unchecked, so the check is reported as
        // skipped instead. As with the earlier returns, confirmed gets no key and the summaries
        // omit the thesaurus counts.
        if (thesaurus.HeadwordCount == 0)
        {
            result.Skipped.Add(new SkippedCheck(CheckKind.Thesaurus, $"thesaurus file has no entries: {options.ThesaurusPath}"));
            return;
        }

        foreach (var bank in banks.Where(b => b.Kind is BankKind.Synonyms or BankKind.Antonyms))
        {
            // Marks the bank as judged even if nothing gets confirmed; without this key, Summarise
            // would leave out its counts and the increment below would throw.
            confirmed[bank] = 0;
            foreach (var line in bank.Lines)
            {
                var word = FormatChecks.AskedWord(bank.Kind, line.Question);
                // Blank answers are kept at this point so that the first one stays the right
                // answer. In "q| |b" the right answer is blank and the line is skipped; dropping
                // blanks first would take b for the right one.
                var answers = line.Fields.Skip(1).Select(f => f.Trim()).ToList();
                // Lines of the wrong form or with a blank right answer are already format problems.
                if (word is null || answers.Count == 0 || answers[0].Length == 0)
                    continue;
                var right = answers[0];
                var wrong = answers.Skip(1).Where(a => a.Length > 0).ToList();
                var outcome = bank.Kind == BankKind.Synonyms
                    ? JudgeSynonym(thesaurus, word, right, wrong)
                    : JudgeAntonym(thesaurus, word, right, wrong);
                // A question may have problems and be unchecked at once, for example when its
                // right answer is not in the thesaurus but a wrong one is a listed synonym. It is
                // confirmed only when it has neither, so the two counts need not add up to the
                // number of questions.
                foreach (var reason in outcome.Problems)
                    result.Problems.Add(new Problem(bank.DisplayPath, line.Number, CheckKind.Thesaurus, reason));
                if (outcome.Unchecked is { } why)
                    result.Unchecked.Add(new UncheckedQuestion(bank.DisplayPath, line.Number, why));
                else if (outcome.Problems.Count == 0)
                    confirmed[bank]++;
            }
            if (bank.Kind == BankKind.Antonyms)
                result.Problems.AddRange(RepeatedOppositions(bank, thesaurus));
        }
    }

    /// <summary>
    /// One opposition asked twice, once through a synonym: two cues that are synonyms with the same
    /// key (rápido → lento, veloz → lento), or a cue that is the other item's key while the other
    /// cue is a synonym of this key (rápido → lento, pausado → rápido), or the same pair reversed.
    /// The same word asked twice is a repeated cue already.
    /// </summary>
    public static IEnumerable<Problem> RepeatedOppositions(BankFile bank, Thesaurus thesaurus)
    {
        // CueKey and KeyKey are the normalised forms used for equality; Cue and Key keep the
        // written form for thesaurus lookups and messages.
        var items = new List<(int Line, string Cue, string Key, string CueKey, string KeyKey)>();
        foreach (var line in bank.Lines)
        {
            var cue = FormatChecks.AskedWord(bank.Kind, line.Question);
            if (cue is null || line.Fields.Count < 2 || line.Fields[1].Trim().Length == 0)
                continue;
            var key = line.Fields[1].Trim();
            items.Add((line.Number, cue.Trim(), key, BlindChecks.Normalize(cue), BlindChecks.Normalize(key)));
        }
        // Compares each item with those before it, so a repeat is reported on the later line. The
        // work grows with the square of the bank: 1,000 items make 499,500 pairs at most.
        for (var b = 1; b < items.Count; b++)
        {
            var later = items[b];
            for (var a = 0; a < b; a++)
            {
                var earlier = items[a];
                string? why = null;
                // The plain comparison comes first, since it needs no thesaurus: rápido → lento
                // followed by lento → rápido matches here. The last two branches are mirror
                // images, so rápido → lento and pausado → rápido are caught in whichever order
                // they stand.
                if (earlier.CueKey == later.KeyKey && earlier.KeyKey == later.CueKey)
                    why = "the same pair reversed";
                else if (earlier.KeyKey == later.KeyKey && earlier.CueKey != later.CueKey && thesaurus.AreSynonyms(earlier.Cue, later.Cue))
                    why = $"«{later.Cue}» is a synonym of «{earlier.Cue}»";
                else if (earlier.CueKey == later.KeyKey && thesaurus.AreSynonyms(later.Cue, earlier.Key))
                    why = $"«{later.Cue}» is a synonym of «{earlier.Key}»";
                else if (earlier.KeyKey == later.CueKey && thesaurus.AreSynonyms(earlier.Cue, later.Key))
                    why = $"«{later.Key}» is a synonym of «{earlier.Cue}»";
                if (why is null)
                    continue;
                yield return new Problem(bank.DisplayPath, later.Line, CheckKind.RepeatedOpposition,
                    $"asks the opposition of line {earlier.Line} again: «{earlier.Cue}» → {earlier.Key} there, «{later.Cue}» → {later.Key} here; {why}");
                // One problem per later item is enough; it names the first earlier line that
                // matches.
                break;
            }
        }
    }

    /// <summary>
    /// Unchecked is null when the thesaurus could decide about the right answer; otherwise it says
    /// what was lacking.
    /// </summary>
    private sealed record Judgement(List<string> Problems, string? Unchecked);

    /// <summary>
    /// Meant for a pair in which at least one word is lacking. When both are, only the asked word
    /// is named.
    /// </summary>
    private static string Missing(Thesaurus thesaurus, string word, string right) =>
        thesaurus.Has(word) ? $"thesaurus lacks the answer \"{right}\"" : $"thesaurus lacks \"{word}\"";

    private static Judgement JudgeSynonym(Thesaurus thesaurus, string word, string right, List<string> wrong)
    {
        var problems = new List<string>();
        string? notJudged = null;
        if (!thesaurus.AreSynonyms(word, right))
        {
            // Missing a link is a fault only if the thesaurus has both words. If either is absent
            // its silence proves nothing, and the question goes to the unchecked list.
            if (thesaurus.Has(word) && thesaurus.Has(right))
                problems.Add($"right answer \"{right}\" is not listed as a synonym of \"{word}\"");
            else
                notJudged = Missing(thesaurus, word, right);
        }
        // Runs even when the right answer could not be judged, because a wrong answer listed as a
        // synonym is a fault on its own.
        foreach (var answer in wrong.Where(a => thesaurus.AreSynonyms(word, a)))
            problems.Add($"wrong answer \"{answer}\" is listed as a synonym of \"{word}\"");
        return new Judgement(problems, notJudged);
    }

    /// <summary>
    /// A right answer is faulted only for being a synonym of the asked word, not for being absent
    /// from its antonyms; wrong answers are compared with the right answer as well as with the
    /// asked word.
    /// </summary>
    private static Judgement JudgeAntonym(Thesaurus thesaurus, string word, string right, List<string> wrong)
    {
        var problems = new List<string>();
        if (thesaurus.AreSynonyms(word, right))
            problems.Add($"right answer \"{right}\" is listed as a synonym of \"{word}\"");
        foreach (var answer in wrong)
        {
            if (thesaurus.AreSynonyms(right, answer))
                problems.Add($"wrong answer \"{answer}\" is listed as a synonym of the right answer \"{right}\"");
            if (thesaurus.MarksAntonyms && thesaurus.AreAntonyms(word, answer))
                problems.Add($"wrong answer \"{answer}\" is listed as an antonym of \"{word}\"");
        }
        // Either a listed antonym or the mere presence of both words is enough to count as known.
        // Two words that are present but not linked are therefore confirmed, provided no problem
        // was found above.
        var known = thesaurus.AreAntonyms(word, right) || (thesaurus.Has(word) && thesaurus.Has(right));
        return new Judgement(problems, known ? null : Missing(thesaurus, word, right));
    }
}
