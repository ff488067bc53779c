/*
 * Checks the application's dealings with the system around it: which addresses it opens, how it
 * quits, where its data folder lies, and what reaches the log file. Most tests use a headless
 * host, which records opened addresses and keeps log lines in memory, so a refusal is checked both
 * by its result and by its trace. Tests of the data folder call the static resolver directly,
 * either through the process environment or through a lookup passed in. The log is shared static
 * state, so the host also sees lines from an application that a test creates itself.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

public sealed class ApplicationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.palabras", true)]
    [InlineData("http://example.org/privacidad", true)]
    [InlineData("mailto:hola@example.org?subject=Palabras", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_http_https_and_mailto_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, _host.Engine.App.OpenUrl(url));
        // The return value alone is not enough: the opener must have received exactly this
        // address, unchanged, or nothing at all. A refusal also has to leave a warning.
        Assert.Equal(opened ? [url] : [], _host.Urls.Opened);
        if (!opened)
            Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void File_addresses_open_only_for_pages_inside_the_assets_folder()
    {
        var dir = Directory.CreateTempSubdirectory("palabras-assets-").FullName;
        try
        {
            var assets = Directory.CreateDirectory(Path.Combine(dir, "assets")).FullName;
            Directory.CreateDirectory(Path.Combine(assets, "legal"));
            File.WriteAllText(Path.Combine(assets, "legal", "privacidad.html"), "<p>hola</p>");
            File.WriteAllText(Path.Combine(assets, "settings.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "outside.html"), "<p>fuera</p>");
            // This link has an accepted name and place but leads to the page outside, so checking
            // the written path alone would let it through.
            File.CreateSymbolicLink(Path.Combine(assets, "link.html"), Path.Combine(dir, "outside.html"));
            var app = _host.Engine.App;
            var page = new Uri(Path.Combine(assets, "legal", "privacidad.html")).AbsoluteUri;

            // No assets folder set: no file address at all.
            Assert.False(app.OpenUrl(page));
            Assert.Null(app.AssetPageUrl("legal/privacidad.html"));

            app.AssetsRoot = assets;
            Assert.Equal(page, app.AssetPageUrl("legal/privacidad.html"));
            Assert.True(app.OpenUrl(page));
            // Each address breaks one condition: outside the folder, not a page, a link leading
            // out, a missing file, a climb by "..", a query, a foreign host, and a system file.
            // The last three of the first page's variants differ from the accepted address only in
            // that detail.
            foreach (var refused in new[]
            {
                new Uri(Path.Combine(dir, "outside.html")).AbsoluteUri,
                new Uri(Path.Combine(assets, "settings.json")).AbsoluteUri,
                new Uri(Path.Combine(assets, "link.html")).AbsoluteUri,
                new Uri(Path.Combine(assets, "missing.html")).AbsoluteUri,
                "file://" + assets + "/../outside.html",
                "file://" + assets + "/legal/privacidad.html?x=1",
                "file://otherhost" + assets + "/legal/privacidad.html",
                "file:///etc/passwd",
            })
            {
                Assert.False(app.OpenUrl(refused), refused);
            }

            Assert.Null(app.AssetPageUrl("../outside.html"));
            // One entry for the one accepted call; none of the refused addresses got as far as the
            // opener.
            Assert.Equal([page], _host.Urls.Opened);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Quit_is_asked_once_from_any_thread_and_its_first_reason_logged()
    {
        var app = _host.Engine.App;
        Assert.False(app.QuitRequested);
        // Four threads compete to be first. Which one wins is not fixed, so the check below
        // accepts any worker's number but only a single line.
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() => app.Quit($"worker {i}"))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // This call comes after the workers are joined, so it can never be the first and its
        // reason must not appear in the log.
        app.Quit("later");
        Assert.True(app.QuitRequested);
        Assert.Single(_host.Lines(LogLevel.Info), l => l.StartsWith("Quitting: worker ", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Lines(), l => l.Contains("later", StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_reports_the_desktop_platform_a_version_and_the_locale_it_was_given()
    {
        Assert.Equal(RuntimePlatform.Desktop, _host.Engine.App.Platform);
        Assert.False(string.IsNullOrEmpty(_host.Engine.App.Version));
        Assert.Equal("es-ES", _host.Engine.App.Locale);
    }

    [Fact]
    public void The_data_directory_follows_the_option_then_the_variable_then_xdg()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block; otherwise later tests would resolve their data folder from
        // these paths.
        var saved = (Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, "/tmp/from-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/from-option", DataDirectory.Resolve("/tmp/from-option"));
            Assert.Equal("/tmp/from-env", DataDirectory.Resolve());
            // Setting a variable to null removes it, which lets the next source in the order take
            // over. Here "palabras" is appended to the XDG folder, whereas the option and the
            // game's own variable are used as they stand.
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, null);
            Assert.Equal("/tmp/xdg/palabras", DataDirectory.Resolve());

            // A relative XDG_DATA_HOME is invalid and ignored.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative");
            Assert.EndsWith("/.local/share/palabras", DataDirectory.Resolve(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    [Theory]
    [InlineData("/tmp/opt", "/tmp/env", "/tmp/local", "/tmp/opt")]
    [InlineData(null, "/tmp/env", "/tmp/local", "/tmp/env")]
    [InlineData(null, null, "/tmp/local", "/tmp/local/Palabras")]
    public void On_windows_the_data_directory_is_in_the_local_application_data(string? option, string? env, string? local, string expected)
    {
        // The lookup reads this dictionary instead of the process environment, so the Windows
        // rules can be tested on another system with nothing to restore. XDG_DATA_HOME is set in
        // each case and must not be chosen.
        var environment = new Dictionary<string, string?> { [DataDirectory.EnvironmentVariable] = env, ["LOCALAPPDATA"] = local, ["XDG_DATA_HOME"] = "/tmp/xdg" };
        Assert.Equal(expected, DataDirectory.Resolve(option, windows: true, n => environment.GetValueOrDefault(n)));
    }

    /// <summary>
    /// A null refusal means the folder is acceptable; otherwise the text is a part of the message.
    /// The relative path in the second row is refused because the data folder has to be absolute,
    /// and the message puts this down to a missing home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/palabras-a-player", null)]
    [InlineData(".local/share/palabras", "there is no home folder")]
    [InlineData("/dev", "/dev is a folder of the system")]
    [InlineData("/dev/shm/palabras", "is a folder of the system")]
    [InlineData("/etc/palabras", "is a folder of the system")]
    [InlineData("/", "is a folder of the system")]
    [InlineData("/etc/passwd", "/etc/passwd is a file, not a folder")]
    public void A_data_folder_that_is_no_place_for_the_game_s_files_is_refused(string folder, string? refusal)
    {
        var found = DataDirectory.Refusal(folder);
        if (refusal is null)
            Assert.Null(found);
        else
            Assert.Contains(refusal, found, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_into_a_folder_of_the_system_is_refused_like_the_folder()
    {
        var link = Path.Combine(Path.GetTempPath(), $"palabras-link-{Environment.ProcessId}");
        // Clears a link left by an earlier run with the same process id, since creating a link
        // over an existing one throws. Deleting a name that is not there does nothing.
        File.Delete(link);
        Directory.CreateSymbolicLink(link, "/proc");
        try
        {
            // The path as written lies under the temporary folder; only following the link shows
            // that it ends in /proc.
            Assert.Contains("is a folder of the system", DataDirectory.Refusal(Path.Combine(link, "self")), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(link);
        }
    }

    [Fact]
    public void On_windows_without_localappdata_the_system_folder_for_it_is_used()
    {
        // The lookup knows no variable at all, so the answer has to come from the platform's own
        // folder for local application data.
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Palabras"), DataDirectory.Resolve(null, windows: true, _ => null));
    }

    [Fact]
    public void The_log_file_gets_every_level_and_lines_from_other_threads()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("palabras-log-").FullName, "palabras.log");
        // The usings are undone in reverse order: the sink is detached first and the file closed
        // after it, so no line is sent to a closed file.
        using (var file = new FileLogSink(path))
        using (Log.Attach(file.Write))
        {
            Log.Info("SHOWING INTERSTITIAL");
            Log.Warning("aviso");
            var worker = new Thread(() => Log.Error("FIREBASE EVENT: ENVIADO"));
            worker.Start();
            // Waiting for the worker puts its line in the file before the sink is detached, and
            // fixes it as the third.
            worker.Join();
        }

        // Detaching the file leaves the host's sink attached.
        Log.Info("after");
        Assert.Equal(["INFO: SHOWING INTERSTITIAL", "WARNING: aviso", "ERROR: FIREBASE EVENT: ENVIADO"], File.ReadAllLines(path));
        // Three lines written while the file was attached and one after it: the host's sink
        // received them all.
        Assert.Equal(4, _host.LogLines.Count);
    }

    // How the desktop's opener ends: missing, failing as xdg-open does without a browser, or fine.
    [Theory]
    [InlineData("/nonexistent/xdg-open", true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public async Task An_opener_that_is_missing_or_fails_is_reported_with_its_log_line(string opener, bool fails)
    {
        if (OperatingSystem.IsWindows())
            return;
        var failed = new TaskCompletionSource<string>();
        var app = new Application("1", RuntimePlatform.Desktop, new DesktopUrlOpener(opener), "ES");
        // The failure arrives through an event, possibly on another thread, so it is passed to the
        // test as a task. TrySetResult tolerates a second report where SetResult would throw.
        app.UrlOpenFailed += url => failed.TrySetResult(url);

        // True means only that the address was accepted and handed over; even the opener that does
        // not exist gives true here and reports its failure through the event.
        Assert.True(app.OpenUrl("https://example.org/valorar"));
        // A good opener reports nothing: give a failing one as long as it would need on a loaded machine.
        var done = await Task.WhenAny(failed.Task, Task.Delay(TimeSpan.FromSeconds(fails ? 60 : 3)));
        Assert.Equal(fails, done == failed.Task);
        if (fails)
        {
            Assert.Equal("https://example.org/valorar", await failed.Task);
            Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("Could not open https://example.org/valorar: ", StringComparison.Ordinal));
        }
    }
}
