/*
 * Runs the bank linter from the command line and turns its result into a text report and an exit
 * code. The top-level statements apply the locale guard first and then hand the arguments and both
 * console writers to Run. Run parses the arguments into local settings, packs them into one
 * LintOptions, lints either one folder or a list of files, and passes the result to Report. Usage
 * errors go to the error writer and end the run before any linting; the report goes to the output
 * writer.
 */
using Palabras.BankLint;
using Palabras.Platform;

// Before anything reads a culture: a malformed locale would abort the runtime.
if (LocaleGuard.Apply() is { } locale)
    Console.Error.WriteLine($"banklint: {locale}");
return Cli.Run(args, Console.Out, Console.Error);

namespace Palabras.BankLint
{
    public static class Cli
    {
        private const string Usage =
            "usage: banklint [--verbose] [--no-spelling] [--no-thesaurus] [--no-blind] [--no-notes]\n" +
            "                [--hunspell COMMAND] [--dictionary NAME]\n" +
            "                [--thesaurus FILE] [--extra-words FILE] [--misspellings FILE] [--stem-exceptions FILE]\n" +
            "                FOLDER|BANK.txt...";

        /// <summary>Exit code 0 when no problem was found, 1 when some were, 2 on a usage error.</summary>
        public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
        {
            var verbose = false;
            var spelling = true;
            var thesaurus = true;
            var blind = true;
            var notes = true;
            var hunspell = Hunspell.DefaultCommand;
            var dictionary = Hunspell.DefaultDictionary;
            var thesaurusPath = Thesaurus.DefaultPath;
            // The three word lists default to files beside the program, not in the working
            // directory, so the linter finds them wherever it is started. A path given by option
            // is used as typed.
            var extraWords = Path.Combine(AppContext.BaseDirectory, "extra-words.txt");
            var misspellings = Path.Combine(AppContext.BaseDirectory, "deliberate-misspellings.txt");
            var stemExceptions = Path.Combine(AppContext.BaseDirectory, "stem-exceptions.txt");
            var targets = new List<string>();

            for (var i = 0; i < args.Count; i++)
            {
                // Advances the loop's own counter, so the value is not parsed again as an
                // argument. With "--dictionary es_ES banks", i goes from 0 to 1 here and the
                // loop's i++ moves it to 2, "banks". A value may itself start with "-": it is
                // taken unchecked.
                string Value()
                {
                    if (i + 1 >= args.Count)
                        throw new ArgumentException($"{args[i]} needs a value");
                    return args[++i];
                }

                // Covers parsing only: an ArgumentException thrown later by the linting itself is
                // not reported as a usage error.
                try
                {
                    switch (args[i])
                    {
                        case "-v" or "--verbose": verbose = true; break;
                        case "--no-spelling": spelling = false; break;
                        case "--no-thesaurus": thesaurus = false; break;
                        case "--no-blind": blind = false; break;
                        case "--no-notes": notes = false; break;
                        case "--hunspell": hunspell = Value(); break;
                        case "--dictionary": dictionary = Value(); break;
                        case "--thesaurus": thesaurusPath = Value(); break;
                        case "--extra-words": extraWords = Value(); break;
                        case "--misspellings": misspellings = Value(); break;
                        case "--stem-exceptions": stemExceptions = Value(); break;
                        // Ends the run at once, ignoring what follows; a bad option earlier on the
                        // line has already returned 2.
                        case "-h" or "--help":
                            output.WriteLine(Usage);
                            return 0;
                        default:
                            // A bank whose name starts with "-" has to be given with a path, such
                            // as ./-bank.txt.
                            if (args[i].StartsWith('-'))
                                throw new ArgumentException($"unknown option {args[i]}");
                            targets.Add(args[i]);
                            break;
                    }
                }
                catch (ArgumentException e)
                {
                    errors.WriteLine(e.Message);
                    errors.WriteLine(Usage);
                    return 2;
                }
            }
            if (targets.Count == 0)
            {
                errors.WriteLine(Usage);
                return 2;
            }

            var options = new LintOptions
            {
                CheckSpelling = spelling,
                CheckThesaurus = thesaurus,
                CheckBlind = blind,
                CheckNotes = notes,
                HunspellCommand = hunspell,
                HunspellDictionary = dictionary,
                ThesaurusPath = thesaurusPath,
                ExtraWordsPath = extraWords,
                DeliberateMisspellingsPath = misspellings,
                StemExceptionsPath = stemExceptions,
            };
            LintResult result;
            // Directory.Exists is false for a missing path, so a mistyped folder name ends up in
            // LintFiles as if it were a bank.
            if (targets.Count == 1 && Directory.Exists(targets[0]))
            {
                result = BankLinter.LintDirectory(targets[0], options);
            }
            else if (targets.Any(Directory.Exists))
            {
                errors.WriteLine("give either one folder or bank files");
                return 2;
            }
            else
            {
                result = BankLinter.LintFiles(targets, options);
            }

            Report.Write(result, output, verbose);
            return result.HasProblems ? 1 : 0;
        }
    }

    public static class Report
    {
        public static void Write(LintResult result, TextWriter output, bool verbose)
        {
            foreach (var problem in result.Problems)
                output.WriteLine(problem);
            if (result.Problems.Count > 0)
                output.WriteLine();
            foreach (var summary in result.Summaries)
                output.WriteLine(summary);
            foreach (var rates in result.Rates)
                output.WriteLine(rates);
            foreach (var levels in result.Levels)
                output.WriteLine(levels);
            if (verbose)
            {
                foreach (var question in result.Unchecked)
                    output.WriteLine($"unchecked: {question}");
            }
            // Printed even without verbose, because a check that did not run adds no problems and
            // "no problems" may still follow.
            foreach (var skipped in result.Skipped)
                output.WriteLine($"SKIPPED: {skipped}");
            output.WriteLine(result.Problems.Count == 0
                ? "no problems"
                : $"{result.Problems.Count} problem(s)");
        }
    }
}
