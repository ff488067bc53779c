using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Palabras.Desktop.Tests;

/// <summary>A test of the Windows build under Wine and Xvfb; skipped, saying so, where Wine or an X tool is missing.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (WindowsReleaseTests.Wine is null)
            Skip = "wine64 is not installed (Debian package wine64)";
        else
            Skip = new XvfbFactAttribute("xdotool", "import", "xprop").Skip;
    }
}

/// <summary>The win-x64 release zip.</summary>
public sealed class WindowsReleaseArchive() : ReleaseBuild("win-x64");

/// <summary>
/// The Windows zip as a player unpacks and starts it: on a fresh Wine prefix and data folder, with no
/// font option, once. Every wait is on something the game does (a log line, a screen), with a bound.
/// </summary>
public sealed class WindowsReleaseTests : IClassFixture<WindowsReleaseArchive>, IDisposable
{
    private static readonly (byte R, byte G, byte B) Coral = (0xEF, 0x6F, 0x6C), Cream = (0xFF, 0xF8, 0xEC);
    private readonly WindowsReleaseArchive _release;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-wine-").FullName;
    private readonly Dictionary<string, string> _env = [];

    public WindowsReleaseTests(WindowsReleaseArchive release, ITestOutputHelper output)
    {
        _release = release;
        _output = output;
        _env["WINEPREFIX"] = Path.Combine(_dir, "prefix");
        _env["WINEDEBUG"] = "-all";
        _env["ALSOFT_DRIVERS"] = "null";
        // The data folder is Windows' default one, whatever the machine running the tests sets.
        _env["PALABRAS_DATA_DIR"] = "";
    }

    /// <summary>Wine's 64-bit loader, where Debian's wine64 package puts it, else on the path.</summary>
    public static string? Wine { get; } =
        new[] { "/usr/lib/wine/wine64", "/usr/lib/x86_64-linux-gnu/wine/wine64", "/usr/bin/wine64" }.FirstOrDefault(File.Exists)
        ?? (Window.OnPath("wine64") ? "wine64" : null);

    public void Dispose()
    {
        // Wine's server outlives the game for a few seconds; it goes before its prefix does.
        if (Directory.Exists(_env["WINEPREFIX"]))
            Run(Path.Combine(Path.GetDirectoryName(Wine!)!, "wineserver"), ["-k"], TimeSpan.FromSeconds(30), check: false);
        Directory.Delete(_dir, recursive: true);
    }

    [WineFact]
    public void The_windows_zip_starts_under_wine_shows_its_menu_plays_a_question_and_quits_with_escape()
    {
        var folder = _release.RequireFolder();
        _output.WriteLine($"win-x64 zip built in {_release.BuildTime.TotalSeconds:F1} s");
        Assert.Matches(@"palabras-\d+\.\d+\.\d+-win-x64\.zip$", _release.Archive);
        // What a player sees on opening the folder: the program, its Spanish notes, the assets with the fonts.
        foreach (var file in new[] { "Palabras.Desktop.exe", "LÉEME.txt", "SDL2.dll", "assets/settings.json", "assets/fonts/DejaVuSans.ttf", "assets/fonts/DejaVuSans-Bold.ttf", "assets/fonts/LICENSE.txt", "palabras.png" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing from the zip");
        Assert.Contains("%LOCALAPPDATA%\\Palabras", File.ReadAllText(Path.Combine(folder, "LÉEME.txt")), StringComparison.Ordinal);

        // A fresh prefix, without Wine's own .NET and browser (which would ask to be downloaded).
        var watch = Stopwatch.StartNew();
        var boot = new Dictionary<string, string?> { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=", ["DISPLAY"] = null };
        Run(Wine!, ["wineboot", "--init"], TimeSpan.FromMinutes(4), extra: boot);
        _output.WriteLine($"wineboot --init: {watch.Elapsed.TotalSeconds:F1} s");

        using var display = new VirtualDisplay();
        _env["DISPLAY"] = display.Display;
        _env["XAUTHORITY"] = display.Authority;
        // No data folder given: the game takes Windows' own place for it, in the fresh prefix's user folder.
        var user = Path.GetFileName(Directory.GetDirectories(Path.Combine(_env["WINEPREFIX"], "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public"));
        var data = Path.Combine(_env["WINEPREFIX"], "drive_c", "users", user, "AppData", "Local", "Palabras");
        var log = Path.Combine(data, "palabras.log");
        watch.Restart();
        using var game = StartGame(folder, "--locale", "US", "--exit-after", "300");
        WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("scene Launch", StringComparison.Ordinal), game.Process, TimeSpan.FromMinutes(3), "the log line \"scene Launch\"");
        _output.WriteLine($"start to \"scene Launch\": {watch.Elapsed.TotalSeconds:F1} s");
        var id = FindWindow();
        // The window's icon is the game's own (Wine would give it its default one): its night blue and its gold.
        var icon = Run("xprop", ["-id", id, "-notype", "-f", "_NET_WM_ICON", "32c", " = $0+\n", "_NET_WM_ICON"], TimeSpan.FromSeconds(30)).Output
            .Split([',', '=', '\n'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => long.TryParse(v, out var n) ? (uint)n : 0u).ToHashSet();
        foreach (var (x, y, what) in new[] { (32, 32, "gold"), (8, 32, "night blue") })
        {
            var rgba = WindowIcon.Pixels(64).AsSpan((y * 64 + x) * 4, 4);
            var argb = (uint)(rgba[3] << 24 | rgba[0] << 16 | rgba[1] << 8 | rgba[2]);
            Assert.True(icon.Contains(argb), $"the window's icon has none of the game icon's {what} ({argb:x8})");
        }

        var menu = WaitForScreen(id, "menu", p => Near(p[120, 250], Coral, 30), game.Process);
        _output.WriteLine($"start to the menu: {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(menu.DistinctColours() > 100, $"the menu has {menu.DistinctColours()} colours");
        Key(id, "1");
        var question = WaitForScreen(id, "question", p => Near(p[40, 200], Cream) && Near(p[380, 386], Cream), game.Process);
        Key(id, "1");
        // The answer is marked (or the results come): the screen changes.
        WaitForScreen(id, "answered", p => Differs(p, question) > 1000, game.Process);
        // A right answer brings the next question, where Escape pauses and M leaves; after a miss Escape
        // alone goes back, and M on the menu does nothing.
        Key(id, "Escape");
        Thread.Sleep(500);
        Key(id, "m");
        WaitForScreen(id, "menu-again", p => Near(p[120, 250], Coral, 30) && Differs(p, menu) < 5000, game.Process);
        Key(id, "Escape");
        Assert.True(game.Process.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not end after Escape on the menu");
        game.Process.WaitForExit();
        _output.WriteLine($"whole run under Wine: {watch.Elapsed.TotalSeconds:F1} s");

        var output = game.Output.ToString();
        var text = File.ReadAllText(log);
        Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}: {output}");
        Assert.Contains("Quitting: Escape pressed.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Unable to load DLL", text + output, StringComparison.Ordinal);
        Assert.DoesNotContain("default icon", text, StringComparison.Ordinal);
        Assert.DoesNotContain("font", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("ERROR", text, StringComparison.Ordinal);
        Assert.Contains($"Palabras {Version()}: data in C:\\users\\{user}\\AppData\\Local\\Palabras,", text, StringComparison.Ordinal);
        // Written at the end on a fresh folder: what this start stored (the privacy notice's answer) is in it.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("GDPR_SHOWN").GetInt32());

        // The same fonts and drawing on both platforms: the Linux build's menu, version line included, looks the same.
        using var linux = StartLinux(Path.Combine(_dir, "linux-data"));
        var linuxId = FindWindow();
        var linuxMenu = WaitForScreen(linuxId, "linux-menu", p => Near(p[120, 250], Coral, 30), linux.Process);
        Key(linuxId, "Escape");
        linux.Process.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(Differs(menu, linuxMenu, rows: (700, 800)) < 50, $"the version line differs from the Linux build's in {Differs(menu, linuxMenu, rows: (700, 800))} pixels");
        Assert.True(Differs(menu, linuxMenu) < menu.Width * menu.Height / 100, $"the menu differs from the Linux build's in {Differs(menu, linuxMenu)} pixels");
    }

    private static string Version()
    {
        var props = File.ReadAllText(Path.Combine(Window.RepoRoot, "Directory.Build.props"));
        var at = props.IndexOf("<Version>", StringComparison.Ordinal) + "<Version>".Length;
        return props[at..props.IndexOf("</Version>", at, StringComparison.Ordinal)];
    }

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) expected, int tolerance = 16) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

    // Pixels (in the rows given, else all) whose colour differs by more than a little between two shots of one size.
    private static int Differs(Png a, Png b, (int From, int To)? rows = null)
    {
        if ((a.Width, a.Height) != (b.Width, b.Height))
            return a.Width * a.Height;
        var (from, to) = rows ?? (0, a.Height);
        var count = 0;
        for (var y = from; y < to; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (!Near(a[x, y], b[x, y], 24))
                    count++;
            }
        }

        return count;
    }

    // A window that goes away while xdotool walks the tree (Wine's and SDL's short-lived ones) fails the
    // search with BadWindow: search again until the game's window is found.
    private string FindWindow()
    {
        var bound = Stopwatch.StartNew();
        while (true)
        {
            var found = Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Palabras$"], TimeSpan.FromMinutes(1), check: false);
            if (found.ExitCode == 0)
                return found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
            Assert.True(bound.Elapsed < TimeSpan.FromMinutes(1), $"no window named Palabras: {found.Output}{found.Error}");
            Thread.Sleep(200);
        }
    }

    private void Key(string id, string key) => Run("xdotool", ["key", "--window", id, key], TimeSpan.FromSeconds(30));

    /// <summary>Screenshots the window until the screen shows what is awaited; keeps the last shot.</summary>
    private Png WaitForScreen(string id, string name, Func<Png, bool> shows, Process game)
    {
        var file = Path.Combine(_dir, name + ".png");
        var bound = Stopwatch.StartNew();
        Png? last = null;
        while (bound.Elapsed < TimeSpan.FromMinutes(1))
        {
            Assert.False(game.HasExited, $"the game ended before the {name} screen");
            if (Run("import", ["-window", id, "PNG24:" + file], TimeSpan.FromSeconds(30), check: false).ExitCode == 0)
            {
                last = Png.Read(file);
                if (shows(last))
                    return last;
            }

            Thread.Sleep(250);
        }

        Assert.Fail($"the {name} screen did not come within a minute; last shot in {file}: {(last is null ? "none" : $"{last.Width}x{last.Height}")}");
        return last!;
    }

    private static void WaitFor(Func<bool> done, Process game, TimeSpan bound, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(game.HasExited, $"the game ended (code {(game.HasExited ? game.ExitCode : 0)}) before {what}");
            Assert.True(watch.Elapsed < bound, $"no {what} within {bound.TotalSeconds} s");
            Thread.Sleep(100);
        }
    }

    private RunningGame StartGame(string folder, params string[] args)
    {
        var info = Info(Wine!, ["./Palabras.Desktop.exe", .. args]);
        info.WorkingDirectory = folder;
        return new RunningGame(info);
    }

    private RunningGame StartLinux(string data) =>
        new(Info("dotnet", [Window.Executable, "--locale", "US", "--data-dir", data, "--exit-after", "120"]));

    private ProcessStartInfo Info(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? extra = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (name, value) in _env)
            info.Environment[name] = value;
        foreach (var (name, value) in extra ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }

        return info;
    }

    private RunResult Run(string program, IEnumerable<string> args, TimeSpan bound, bool check = true, IReadOnlyDictionary<string, string?>? extra = null)
    {
        using var p = Process.Start(Info(program, args, extra))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish in {bound.TotalSeconds} s: {output.Result}{error.Result}");
        }

        var result = new RunResult(p.ExitCode, output.Result, error.Result);
        Assert.True(!check || result.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({result.ExitCode}): {result.Output}{result.Error}");
        return result;
    }

    /// <summary>A program started in the background, its output gathered; ended with its children if still running at the end.</summary>
    private sealed class RunningGame : IDisposable
    {
        public RunningGame(ProcessStartInfo info)
        {
            Process = new Process { StartInfo = info };
            Process.OutputDataReceived += (_, e) => Add(e.Data);
            Process.ErrorDataReceived += (_, e) => Add(e.Data);
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public System.Text.StringBuilder Output { get; } = new();

        private void Add(string? line)
        {
            if (line is null)
                return;
            lock (Output)
                Output.AppendLine(line);
        }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>An X server of the test's own, from xvfb-run, kept while the test needs it.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        public VirtualDisplay()
        {
            var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec sleep 900" })
                info.ArgumentList.Add(a);
            _server = Process.Start(info)!;
            var line = _server.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromMinutes(1)) && line.Result is not null, "xvfb-run did not start an X server within a minute");
            var parts = line.Result!.Split(' ');
            Display = parts[0];
            Authority = parts.Length > 1 ? parts[1] : "";
        }

        public string Display { get; }

        public string Authority { get; }

        public void Dispose()
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
