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

/// <summary>The linux-x64 release archive, made once for these tests by the release script into a temporary folder.</summary>
public sealed class ReleaseArchive : IDisposable
{
    public ReleaseArchive()
    {
        Root = Directory.CreateTempSubdirectory("palabras-release-").FullName;
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Window.RepoRoot, "tools", "release", "make-release.sh"));
        info.Environment["RIDS"] = "linux-x64";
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

        Archive = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
        if (p.ExitCode != 0 || Archive is null || !File.Exists(Archive))
        {
            Problem = $"make-release.sh failed ({p.ExitCode}): {output.Result}{error.Result}";
            return;
        }

        Unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(Unpacked);
        var tar = Process.Start("tar", ["-C", Unpacked, "-xzf", Archive])!;
        tar.WaitForExit();
        Folder = Directory.GetDirectories(Unpacked).Single();
    }

    public string Root { get; }
    public string? Archive { get; }
    public string? Unpacked { get; }
    public string? Folder { get; }
    public string? Problem { get; }

    public string RequireFolder()
    {
        Assert.True(Problem is null, Problem);
        return Folder!;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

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
        foreach (var file in new[] { "Palabras.Desktop", "libSDL2-2.0.so.0", "libopenal.so", "libe_sqlite3.so", "assets/settings.json", "install.sh", "palabras.png" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing from the archive");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "assets", "banks"), "*.txt"));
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
        var run = Start("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", "\"$0\" \"$@\"; echo \"game exit: $?\"", exec, "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--after", "0.3", "--exit-after", "0.5"], ("DOTNET_ROOT", "/nonexistent"));
        Assert.True(run.Output.Contains("game exit: 0", StringComparison.Ordinal), run.Output + run.Error);
        Assert.Contains("scene Launch", run.Output);
        var png = Png.Read(shot);
        Assert.Equal((450, 800), (png.Width, png.Height));
        // The launch scene's night-blue ground (the first frames, before the window has its size, are not shown whole).
        Assert.True(png[5, 5].B > png[5, 5].R, $"corner is {png[5, 5]}");

        var uninstall = Start("bash", [Path.Combine(folder, "install.sh"), "--uninstall"], ("PREFIX", prefix));
        Assert.True(uninstall.ExitCode == 0, uninstall.Output + uninstall.Error);
        Assert.False(File.Exists(exec));
        Assert.False(File.Exists(Path.Combine(prefix, "share", "applications", "palabras.desktop")));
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
