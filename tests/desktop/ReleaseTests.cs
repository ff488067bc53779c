using System.Diagnostics;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>
/// A test of the release archive: its linux build is compiled ahead of time, which needs a C linker and
/// zlib's headers; skipped, saying so, where they are missing (and where a display is wanted and Xvfb is not there).
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(bool display = false)
    {
        if (!Window.OnPath("gcc") && !Window.OnPath("clang"))
            Skip = "gcc or clang is not installed (the ahead-of-time build links with it)";
        else if (!File.Exists("/usr/include/zlib.h"))
            Skip = "zlib1g-dev is not installed (the ahead-of-time build links zlib)";
        else if (display)
            Skip = new XvfbFactAttribute().Skip;
    }
}

/// <summary>
/// A release test that hides every font of the system: it needs, besides the release build's tools,
/// a mount namespace of its own (unshare); skipped, saying so, where the system does not allow one.
/// </summary>
public sealed class BareSystemFactAttribute : FactAttribute
{
    public BareSystemFactAttribute()
    {
        Skip = new ReleaseFactAttribute(display: true).Skip;
        if (Skip is not null)
            return;
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["--mount", "--map-root-user", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            var error = probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            if (probe.ExitCode != 0)
                Skip = $"unshare cannot make a mount namespace here: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Skip = $"unshare is not installed ({e.Message})";
        }
    }
}

/// <summary>A release archive, made once for the tests that share it by the release script into a temporary folder, and unpacked.</summary>
public abstract class ReleaseBuild : IDisposable
{
    protected ReleaseBuild(string rid)
    {
        Root = Directory.CreateTempSubdirectory("palabras-release-").FullName;
        var watch = Stopwatch.StartNew();
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Window.RepoRoot, "tools", "release", "make-release.sh"));
        info.Environment["RIDS"] = rid;
        info.Environment["OUT"] = Path.Combine(Root, "dist");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Problem = "make-release.sh did not finish in 5 minutes";
            return;
        }

        BuildTime = watch.Elapsed;
        Archive = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
        if (p.ExitCode != 0 || Archive is null || !File.Exists(Archive))
        {
            Problem = $"make-release.sh failed ({p.ExitCode}): {output.Result}{error.Result}";
            return;
        }

        Unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(Unpacked);
        if (Archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            // The zip holds the files themselves, not a folder.
            System.IO.Compression.ZipFile.ExtractToDirectory(Archive, Unpacked);
            Folder = Unpacked;
        }
        else
        {
            var tar = Process.Start("tar", ["-C", Unpacked, "-xzf", Archive])!;
            tar.WaitForExit();
            Folder = Directory.GetDirectories(Unpacked).Single();
        }
    }

    public string Root { get; }
    public string? Archive { get; }
    public string? Unpacked { get; }
    public string? Folder { get; }
    public string? Problem { get; }
    public TimeSpan BuildTime { get; }

    public string RequireFolder()
    {
        Assert.True(Problem is null, Problem);
        return Folder!;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>The linux-x64 release archive.</summary>
public sealed class ReleaseArchive() : ReleaseBuild("linux-x64");

public sealed class ReleaseTests : IClassFixture<ReleaseArchive>, IDisposable
{
    private readonly ReleaseArchive _release;
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-installed-").FullName;

    public ReleaseTests(ReleaseArchive release) => _release = release;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [ReleaseFact]
    public void The_archive_holds_the_executable_its_libraries_the_assets_the_icon_and_the_installer()
    {
        var folder = _release.RequireFolder();
        Assert.Matches(@"palabras-\d+\.\d+\.\d+-linux-x64\.tar\.gz$", _release.Archive);
        // Built ahead of time: the runtime is inside the executable; the native libraries it loads come beside it.
        foreach (var file in new[] { "Palabras.Desktop", "libSDL2-2.0.so.0", "libopenal.so", "libe_sqlite3.so", "assets/settings.json", "assets/fonts/DejaVuSans.ttf", "assets/fonts/DejaVuSans-Bold.ttf", "assets/fonts/LICENSE.txt", "install.sh", "palabras.png" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing from the archive");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "assets", "banks"), "*.txt"));
        // The game's own fonts, as in the repository, with the licence that lets them be shipped.
        foreach (var font in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "LICENSE.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Window.RepoRoot, "assets", "fonts", font)), File.ReadAllBytes(Path.Combine(folder, "assets", "fonts", font)));
        var icon = Png.Read(Path.Combine(folder, "palabras.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // Transparent corners around the rounded square, the star's gold in the middle.
        Assert.Equal(0, icon.Rgba[3]);
        Assert.True(icon[128, 128].R > 200 && icon[128, 128].B < 150, $"centre is {icon[128, 128]}");
    }

    [ReleaseFact(display: true)]
    public void The_installed_game_starts_from_its_menu_entry_and_draws_its_first_frames()
    {
        var folder = _release.RequireFolder();
        var prefix = Path.Combine(_dir, "prefix");
        var install = Start("bash", [Path.Combine(folder, "install.sh")], ("PREFIX", prefix));
        Assert.True(install.ExitCode == 0, install.Output + install.Error);

        var entry = File.ReadAllLines(Path.Combine(prefix, "share", "applications", "palabras.desktop"));
        var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim('"');
        var icon = entry.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.True(File.Exists(exec), $"the entry starts {exec}, which is not there");
        Assert.True(File.Exists(icon), $"the entry's icon {icon} is not there");
        Assert.True(File.Exists(Path.Combine(prefix, "bin", "palabras")));

        // The published build runs on its own runtime, not the SDK's.
        var shot = Path.Combine(_dir, "shot.png");
        // xvfb-run's own exit code can hide a fast program's: the game's is printed after it ends.
        var run = Start("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", "\"$0\" \"$@\"; echo \"game exit: $?\"", exec, "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--after", "1", "--exit-after", "2"], ("DOTNET_ROOT", "/nonexistent"));
        Assert.True(run.Output.Contains("game exit: 0", StringComparison.Ordinal), run.Output + run.Error);
        Assert.Contains("scene Launch", run.Output);
        // The icon and the event watch reach SDL through its Linux file name.
        Assert.DoesNotContain("Unable to load", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("default icon", run.Output, StringComparison.Ordinal);
        var png = Png.Read(shot);
        Assert.Equal((450, 800), (png.Width, png.Height));
        // The launch scene's night-blue ground (the first frames, before the window has its size, are not shown whole).
        Assert.True(png[5, 5].B > png[5, 5].R, $"corner is {png[5, 5]}");

        var uninstall = Start("bash", [Path.Combine(folder, "install.sh"), "--uninstall"], ("PREFIX", prefix));
        Assert.True(uninstall.ExitCode == 0, uninstall.Output + uninstall.Error);
        Assert.False(File.Exists(exec));
        Assert.False(File.Exists(Path.Combine(prefix, "share", "applications", "palabras.desktop")));
    }

    [BareSystemFact]
    public void The_installed_game_starts_with_no_font_package_and_no_fontconfig()
    {
        var folder = _release.RequireFolder();
        var prefix = Path.Combine(_dir, "prefix");
        var install = Start("bash", [Path.Combine(folder, "install.sh")], ("PREFIX", prefix));
        Assert.True(install.ExitCode == 0, install.Output + install.Error);
        var exec = Path.Combine(prefix, "lib", "palabras", "Palabras.Desktop");

        var started = Bare(exec, "data");
        Assert.True(started.Output.Contains("game exit: 0", StringComparison.Ordinal), started.Output + started.Error);
        Assert.Contains("scene Launch", started.Output);
        Assert.DoesNotContain("font", started.Output + started.Error, StringComparison.OrdinalIgnoreCase);

        // The same system without the game's fonts: each missing file is named, then the search's clear error.
        Directory.Delete(Path.Combine(prefix, "lib", "palabras", "assets", "fonts"), recursive: true);
        var bare = Bare(exec, "data2");
        Assert.True(bare.Output.Contains("game exit: 1", StringComparison.Ordinal), bare.Output + bare.Error);
        Assert.Contains($"The game's font file {Path.Combine(prefix, "lib", "palabras", "assets", "fonts", "DejaVuSans.ttf")} is missing", bare.Output);
        Assert.Contains("DejaVuSans-Bold.ttf is missing", bare.Output);
        Assert.Contains("palabras: No font found", bare.Error);
        Assert.DoesNotContain("Unhandled exception", bare.Output + bare.Error, StringComparison.Ordinal);
    }

    // Runs the executable where no font can be seen: the font folders and fontconfig's own are empty
    // (in a mount namespace of its own), fc-match cannot be started, and fontconfig reads an empty configuration.
    private RunResult Bare(string exec, string data)
    {
        var config = Path.Combine(_dir, "empty-fonts.conf");
        File.WriteAllText(config, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        const string hide = """
            set -eu
            for d in /usr/share/fonts /usr/local/share/fonts /etc/fonts; do if [ -d "$d" ]; then mount -t tmpfs none "$d"; fi; done
            for p in $(command -v fc-match fc-list || true); do mount --bind /dev/null "$p"; done
            if [ -n "$(ls -A /usr/share/fonts 2>/dev/null)" ]; then echo "the fonts are still visible" >&2; exit 3; fi
            code=0
            "$@" || code=$?
            echo "game exit: $code"
            """;
        return Start("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "env", $"HOME={Path.Combine(_dir, "home")}", $"FONTCONFIG_FILE={config}", "unshare", "--mount", "--map-root-user", "sh", "-c", hide, "sh", exec, "--data-dir", Path.Combine(_dir, data), "--exit-after", "0.5"], ("DOTNET_ROOT", "/nonexistent"));
    }

    private static RunResult Start(string program, string[] args, params (string Name, string Value)[] environment)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish in time: {output.Result}{error.Result}");
        }

        return new RunResult(p.ExitCode, output.Result, error.Result);
    }
}
