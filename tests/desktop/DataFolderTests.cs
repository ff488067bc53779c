using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>Where the game keeps its files: one game per folder, and never a folder of the system.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void A_second_game_on_the_same_folder_says_so_exits_1_and_touches_nothing_and_a_killed_game_leaves_no_lock()
    {
        var data = Path.Combine(_dir, "data");
        var run = Window.RunScript($$"""
            set +e
            $APP --data-dir '{{data}}' --exit-after 60 > '{{_dir}}/first.out' 2>&1 &
            first=$!
            # Past the launch: the game scene writes the preferences once it is up.
            for i in $(seq 600); do [ -f '{{data}}/preferences.json' ] && break; sleep 0.1; done
            sleep 1
            md5sum '{{data}}/preferences.json' '{{data}}/palabras.lock' > '{{_dir}}/before.md5' 2>&1
            $APP --data-dir '{{data}}' --exit-after 20 > '{{_dir}}/second.out' 2>&1 < /dev/null &
            second=$!
            wait $second
            echo "second: $?"
            md5sum '{{data}}/preferences.json' '{{data}}/palabras.lock' > '{{_dir}}/after.md5' 2>&1
            grep -c "data in" '{{data}}/palabras.log' > '{{_dir}}/starts'
            kill -9 $first
            wait $first
            $APP --data-dir '{{data}}' --exit-after 2 > '{{_dir}}/third.out' 2>&1
            echo "third: $?"
            """, TimeSpan.FromSeconds(240));

        Assert.Contains("second: 1", run.Output, StringComparison.Ordinal);
        Assert.Contains("third: 0", run.Output, StringComparison.Ordinal);
        Assert.Contains($"another Palabras is already using the data folder {data}", File.ReadAllText(Path.Combine(_dir, "second.out")), StringComparison.Ordinal);
        // The running game may write its own files meanwhile; the second one wrote nothing, not even a log line.
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "before.md5")), File.ReadAllText(Path.Combine(_dir, "after.md5")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(_dir, "starts")).Trim());
    }

    [XvfbTheory]
    // A name the runtime cannot make a culture of would abort it (exit 134 and a stack trace).
    [InlineData("LC_ALL='ñandú-ÉÑ-😀-‮'", "", "is not a locale name; the invariant culture is used.")]
    [InlineData("LC_ALL= LC_MESSAGES='x y' LANG=es_ES.UTF-8", "", "is not a locale name")]
    // A pipe in the preferences' place would hold the start forever, waiting for a writer.
    [InlineData("", "mkfifo '{data}/preferences.json';", "is not a regular file (a pipe or a device)")]
    // A pipe where the log or the preferences' temporary file go would hold the start or the first save.
    [InlineData("", "mkfifo '{data}/palabras.log';", "cannot write the log file")]
    [InlineData("", "mkfifo '{data}/preferences.json.tmp';", "data in")]
    public void A_hostile_environment_or_data_file_gets_a_warning_and_the_game_plays_and_ends(string environment, string prepare, string warning)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var run = Window.RunScript($"set +e; {prepare.Replace("{data}", data, StringComparison.Ordinal)} env {environment} $APP --data-dir '{data}' --exit-after 4; echo \"code: $?\"", TimeSpan.FromSeconds(90));
        Assert.Contains("code: 0", run.Output, StringComparison.Ordinal);
        // The log is read only where it is a file the game could write (a pipe would hold the test too).
        var log = Path.Combine(data, "palabras.log");
        var logged = new FileInfo(log).Length > 0 ? File.ReadAllText(log) : "";
        Assert.Contains(warning, run.Output + run.Error + logged, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
    }

    [XvfbTheory]
    [InlineData("--data-dir /dev", "/dev is a folder of the system")]
    [InlineData("--data-dir /proc/self", "/proc/self is a folder of the system")]
    [InlineData("--data-dir {dir}/file", "is a file, not a folder")]
    public void A_data_folder_that_is_no_place_for_the_game_is_refused_before_anything_is_written(string args, string message)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var run = Window.RunScript($"set +e; $APP {args.Replace("{dir}", _dir, StringComparison.Ordinal)} --exit-after 3; echo \"code: $?\"", TimeSpan.FromSeconds(60));
        Assert.Contains("code: 1", run.Output, StringComparison.Ordinal);
        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
        Assert.False(File.Exists("/dev/palabras.log"));
    }
}
