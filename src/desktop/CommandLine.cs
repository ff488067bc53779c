/*
 * Turns the executable's arguments into an immutable Options record, or into an error text when
 * one of them is wrong. Parse starts from the record's defaults and walks the arguments from left
 * to right, replacing the record with a changed copy for each option, so a repeated option keeps
 * its last value. The helpers after it check one value each and report bad input by throwing
 * FormatException, which Parse turns into null plus the message.
 */
using System.Globalization;

namespace Palabras.Desktop;

/// <summary>The options of the executable.</summary>
internal sealed record Options
{
    public bool Help { get; init; }
    /// <summary>
    /// Null, here and in the other nullable options, means that the option was not given.
    /// </summary>
    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = 450;
    public int WindowHeight { get; init; } = 800;

    /// <summary>The size came from --window: it wins over the size the window was left at.</summary>
    public bool WindowGiven { get; init; }
    public string? Locale { get; init; }
    public string? Screenshot { get; init; }
    public double ScreenshotAfter { get; init; } = 0.5;
    public int? ExitAfterFrames { get; init; }
    /// <summary>
    /// Zero passes the parser as a value, so null is needed to tell "no limit given" from "0
    /// seconds".
    /// </summary>
    public double? ExitAfterSeconds { get; init; }
    public string? Scene { get; init; }
    public string? Font { get; init; }
    public string? BoldFont { get; init; }
    public string? WriteIcon { get; init; }
    public int IconSize { get; init; } = 256;
    public string? LeaderboardServer { get; init; }
    public string? ExportReports { get; init; }
}

internal static class CommandLine
{
    /// <summary>
    /// The defaults in this text (450x800, 0.5, 256) are typed by hand: a change to the initial
    /// values in Options has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Palabras.Desktop [options]

          --help                 show this text and exit
          --data-dir DIR         where preferences and the log are kept
                                 (default: $PALABRAS_DATA_DIR, else on Windows %LOCALAPPDATA%\Palabras,
                                 elsewhere $XDG_DATA_HOME/palabras, usually ~/.local/share/palabras)
          --window WxH           window size in pixels (default: as last left, else 450x800)
          --locale NAME          device locale, such as es-ES (default: the system's)
          --scene NAME           scene to open (default: Launch when the game has it, else Demo)
          --font FILE            regular font file (default: settings.json "Desktop.Font", else the game's DejaVu Sans in assets/fonts)
          --bold-font FILE       bold font file (default: settings.json "Desktop.BoldFont", else the game's DejaVu Sans Bold)
          --screenshot FILE      save the drawn frame as PNG once --after seconds have passed
          --after SECONDS        when to take the screenshot (default 0.5)
          --exit-after-frames N  quit after N drawn frames
          --exit-after SECONDS   quit after SECONDS of running
          --write-icon FILE      write the game's icon as a PNG file and exit (for installers)
          --icon-size N          its side in pixels (default 256)
          --leaderboard-server URL  keep the leaderboards on that server (default: settings.json
                                 "GameServices.ServerUrl"; empty keeps them on this machine)
          --export-reports FILE  write the questions players marked "Pregunta dudosa" (in the data
                                 folder) as TSV: bank, question, key, reason, count; "-" for the
                                 terminal; then exit
        """;

    /// <summary>Parses the arguments; on failure gives null and the reason.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index onto the value, so the loop continues behind it: in
            // "--icon-size 64 --help", i goes from 0 to 1 here and then to 2. Whatever comes next
            // is taken, even text starting with dashes. A second call for the same option would
            // swallow another argument.
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }

            // A file, a folder or a scene cannot be named by nothing: "" is refused as a missing value.
            string Name()
            {
                var value = Value();
                return value.Length > 0 ? value : throw new FormatException($"{arg} needs a value, not an empty one");
            }

            try
            {
                // Names match exactly, case included. The walk goes on after --help, so an unknown
                // option behind it still fails the parse. Options are not checked against each
                // other: --after without --screenshot is accepted.
                o = arg switch
                {
                    "--help" or "-h" => o with { Help = true },
                    "--data-dir" => o with { DataDir = Name() },
                    "--window" => WithWindow(o, Value()),
                    "--locale" => o with { Locale = Value() },
                    "--scene" => o with { Scene = Name() },
                    "--font" => o with { Font = Name() },
                    "--bold-font" => o with { BoldFont = Name() },
                    "--screenshot" => o with { Screenshot = Name() },
                    "--after" => o with { ScreenshotAfter = Seconds(arg, Value()) },
                    "--exit-after-frames" => o with { ExitAfterFrames = Count(arg, Value()) },
                    "--exit-after" => o with { ExitAfterSeconds = Seconds(arg, Value()) },
                    "--write-icon" => o with { WriteIcon = Name() },
                    "--icon-size" => o with { IconSize = IconSide(Value()) },
                    "--leaderboard-server" => o with { LeaderboardServer = ServerAddress(Value()) },
                    "--export-reports" => o with { ExportReports = Name() },
                    _ => throw new FormatException($"unknown option {arg}"),
                };
            }
            catch (FormatException e)
            {
                // The first bad argument ends the parse and the options gathered so far are
                // dropped. Other exception types are not caught, so a new helper has to throw
                // FormatException to be reported this way.
                error = e.Message;
                return null;
            }
        }

        return o;
    }

    /// <summary>
    /// "600x900" splits into two parts; "600x" leaves an empty part that TryParse refuses, and
    /// "1x2x3" is refused for its three parts. NumberStyles.None admits digits only, so signs and
    /// spaces fail too.
    /// </summary>
    private static Options WithWindow(Options o, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 50 or > 16384 || h is < 50 or > 16384)
            throw new FormatException($"--window wants WIDTHxHEIGHT in pixels (50 to 16384), not \"{value}\"");
        return o with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
    }

    /// <summary>
    /// The parsed result only decides whether the value is accepted; the text is kept as typed.
    /// </summary>
    private static string ServerAddress(string value) => Palabras.Platform.OnlineServiceSettings.ParseServer(value) is not null
        ? value
        : throw new FormatException($"--leaderboard-server wants an http or https address, not \"{value}\"");

    /// <summary>
    /// Both ends of the range are accepted; a number too large for an int fails in TryParse and
    /// gets the same message.
    /// </summary>
    private static int IconSide(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 16 and <= 1024
            ? n
            : throw new FormatException($"--icon-size wants a number of pixels from 16 to 1024, not \"{value}\"");

    /// <summary>
    /// The invariant culture makes "0.5" read alike on every system, while "0,5" is refused.
    /// Exponents such as "1e1" (10) are allowed. Zero passes; negative numbers and NaN fail the s
    /// &gt;= 0 test, infinity the IsFinite one.
    /// </summary>
    private static double Seconds(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new FormatException($"{option} wants a number of seconds, not \"{value}\"");

    /// <summary>
    /// Unlike Seconds, zero is refused here, so a frame count that was given is at least 1.
    /// </summary>
    private static int Count(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} wants a positive whole number, not \"{value}\"");
}
