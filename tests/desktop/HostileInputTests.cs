/*
 * Feeds bad input to the game at two levels. The executable is started under Xvfb with hostile
 * options or a hostile settings file, and must answer with a given message and an exit code from 0
 * to 2, which AssertNoCrash checks along with the absence of a stack trace. FontFileCheck.Problem
 * is also called directly on cut, collection and random bytes, since it has to turn bad fonts away
 * before the font reader gets them. Files a test makes live in its own temporary folder.
 */
using System.Text;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>Bad command lines, settings and font files, given to the real executable: a clear message and an exit code, never a crash.</summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// This file may be absent: the tests then use made-up bytes or leave out the rows that need
    /// it.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // {dir} is a fresh folder of the test; {fifo} a named pipe in it.
    public static TheoryData<string, string[], int, string> CommandLines() => new()
    {
        { "font is a text file", ["--font", "/etc/passwd"], 1, "The font file /etc/passwd is not a usable TrueType or OpenType font: it has no TrueType or OpenType signature." },
        { "font is a device", ["--font", "/dev/zero"], 1, "The font file /dev/zero is not a font: it is empty or not a regular file." },
        { "font is a pipe", ["--font", "{fifo}"], 1, "is not a font: it is empty or not a regular file." },
        { "bold font is a folder", ["--bold-font", "{dir}"], 1, "does not exist." },
        { "font cut short", ["--font", "{dir}/cut.ttf"], 1, "is not a usable TrueType or OpenType font" },
        { "empty screenshot", ["--screenshot", ""], 2, "--screenshot needs a value, not an empty one" },
        { "empty data dir", ["--data-dir", ""], 2, "--data-dir needs a value, not an empty one" },
        { "empty font", ["--font", ""], 2, "--font needs a value, not an empty one" },
        { "empty scene", ["--scene", ""], 2, "--scene needs a value, not an empty one" },
        { "window too large", ["--window", "16385x800"], 2, "--window wants WIDTHxHEIGHT in pixels (50 to 16384)" },
        { "negative window", ["--window", "-450x800"], 2, "--window wants WIDTHxHEIGHT" },
        { "screenshot into a folder", ["--screenshot", "{dir}", "--exit-after-frames", "3"], 1, "Could not save the screenshot" },
        { "frames overflow", ["--exit-after-frames", "99999999999"], 2, "--exit-after-frames wants a positive whole number" },
        { "seconds not finite", ["--after", "1e999"], 2, "--after wants a number of seconds" },
    };

    [XvfbTheory]
    [MemberData(nameof(CommandLines))]
    public void A_hostile_command_line_gets_a_message_and_an_exit_code_never_a_crash(string what, string[] args, int exitCode, string message)
    {
        // The first column only labels the row in the test's name.
        Assert.NotEmpty(what);
        var fifo = Path.Combine(_dir, "fifo");
        // The pipe must exist before the game starts, hence the wait. It has no writer, so a game
        // that opened it for reading would hang until the time limit.
        System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        // Without the system font, a bare header does the same job: a valid signature and a count
        // of 40 tables, with no table after it.
        File.WriteAllBytes(Path.Combine(_dir, "cut.ttf"), File.Exists(DejaVu) ? File.ReadAllBytes(DejaVu)[..4000] : [0, 1, 0, 0, 0, 40]);
        // The rows are static and are built without a test instance, so the paths of its folder
        // can be filled in only here.
        var expanded = args.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{fifo}", fifo, StringComparison.Ordinal)).ToList();
        // A game that wrongly accepts its arguments closes by itself after 5 seconds, and the test
        // fails on the exit code instead of running into the 30-second limit.
        var run = Window.Run([.. expanded, "--data-dir", Path.Combine(_dir, "data"), "--exit-after", "5"], underXvfb: true, TimeSpan.FromSeconds(30));

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
        AssertNoCrash(run);
    }

    /// <summary>
    /// The number in each message is the line of the bad entry, counted by the line breaks in the
    /// text. 1e309 is too large for a double, yet it must be reported as a wrong type like any
    /// other number. The 5000 open brackets must end as a JSON error, not exhaust the stack.
    /// </summary>
    public static TheoryData<string, string> SettingsFiles() => new()
    {
        { "{\n \"GameConfiguration\": {},\n \"Desktop\": {\n  \"Font\": \"/etc/passwd\"\n }\n}", "The font file /etc/passwd is not a usable TrueType or OpenType font" },
        { "{\n \"Desktop\": {\n  \"Font\": 12\n }\n}", "settings.json:3: \"Desktop.Font\" must be a string; it keeps its default." },
        { "{\n \"Desktop\": \"fonts\"\n}", "settings.json:2: \"Desktop\" must be an object; it keeps its default." },
        { "{\n \"Desktop\": {\n  \"Font\": 1e309\n }\n}", "settings.json:3: \"Desktop.Font\" must be a string" },
        { "[1, 2", "settings.json:1: not valid JSON" },
        { new string('[', 5000), "settings.json:1: not valid JSON" },
    };

    [XvfbTheory]
    [MemberData(nameof(SettingsFiles))]
    public void A_hostile_settings_file_is_reported_to_the_terminal_and_the_log_never_a_crash(string json, string message)
    {
        // The executable reads the settings beside itself: a copy of its folder holds the hostile file.
        var copy = Path.Combine(_dir, "app");
        CopyFolder(Path.GetDirectoryName(Window.Executable)!, copy);
        // Written without a byte order mark, so that the file holds just the text of the row.
        File.WriteAllText(Path.Combine(copy, "assets", "settings.json"), json, new UTF8Encoding(false));
        var data = Path.Combine(_dir, "data");
        var run = Window.Run(["--data-dir", data, "--exit-after-frames", "3"], underXvfb: true, TimeSpan.FromSeconds(30), Path.Combine(copy, "Palabras.Desktop.dll"));

        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
        Assert.InRange(run.ExitCode, 0, 2);
        AssertNoCrash(run);
        // A wrong entry keeps its default, so the game must still run, end with 0 and log the
        // message. The row with "/etc/passwd" is a valid string naming an unusable font, so it is
        // held only to the message and the checks above.
        if (!message.StartsWith("The font file", StringComparison.Ordinal))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Contains(message, File.ReadAllText(Path.Combine(data, "palabras.log")), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The number is how many bytes of the font to keep, with -1 for the hand-made collection. A
    /// null problem means the bytes must be accepted; otherwise a problem must be reported that
    /// contains the text.
    /// </summary>
    public static TheoryData<string, int, string?> FontBytes()
    {
        var data = new TheoryData<string, int, string?>
        {
            { "nothing", 0, "too short" },
            { "a header only", 12, "table directory" },
            { "a collection", -1, "font collection" },
        };
        if (File.Exists(DejaVu))
        {
            var length = (int)new FileInfo(DejaVu).Length;
            // The cuts run from inside the first tables to a single missing byte at the end, which
            // must be noticed too.
            foreach (var cut in new[] { 100, 400, 5000, 100_000, length / 2, length - 1 })
                data.Add($"DejaVu Sans cut at {cut}", cut, "");
            data.Add("DejaVu Sans whole", length, null);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FontBytes))]
    public void A_font_is_checked_before_the_reader_sees_it(string what, int length, string? problem)
    {
        // The -1 arm must come first, as it is no valid length to slice by. Its 16 bytes are a
        // collection header: the tag, version 1.0, one font and that font's offset.
        byte[] bytes = length switch
        {
            -1 => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12],
            _ when File.Exists(DejaVu) => File.ReadAllBytes(DejaVu)[..length],
            _ => new byte[length],
        };
        var found = FontFileCheck.Problem(bytes);
        if (problem is null)
            Assert.Null(found);
        else
            Assert.True(found is not null && found.Contains(problem, StringComparison.Ordinal), $"{what}: {found}");
    }

    [Fact]
    public void Random_bytes_behind_a_font_signature_never_pass_as_a_font()
    {
        // A fixed seed gives the same 2000 inputs on each run, so a failure can be repeated.
        var random = new Random(16);
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(12, 2000)];
            random.NextBytes(bytes);
            // Set after NextBytes, which would overwrite it. The signature is valid and the table
            // count lies between 1 and 19; even 19 entries of 16 bytes after the 12-byte header
            // need only 316 bytes, so many of the arrays have room for the directory and the check
            // must look at its contents.
            bytes[0] = 0;
            bytes[1] = 1;
            bytes[2] = 0;
            bytes[3] = 0;
            bytes[4] = 0;
            bytes[5] = (byte)random.Next(1, 20);
            Assert.NotNull(FontFileCheck.Problem(bytes));
        }
    }

    private static void AssertNoCrash(RunResult run)
    {
        // A stack trace may land on either stream, so both are searched; "   at " is how .NET
        // starts each frame. A process killed by a signal gives a code above 2.
        var all = run.Output + run.Error;
        Assert.DoesNotContain("Unhandled exception", all, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", all, StringComparison.Ordinal);
        Assert.InRange(run.ExitCode, 0, 2);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. The target must hold no
        // files yet, since File.Copy without its overwrite flag throws on an existing one.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
