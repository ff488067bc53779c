/*
 * Gives the desktop tests their skip conditions, a way to run the built game and a way to look at
 * its screenshots. The attributes set Skip while they are constructed, so a missing tool is
 * reported instead of failing a test. Window.Run and Window.RunScript each prepare a command and
 * pass it to Start, which collects both streams and enforces the timeout. Under Xvfb the inner
 * shell writes the exit code to standard error behind ExitMarker, and Start takes it from there
 * and removes it. Png.Read decodes a capture into RGBA bytes for pixel checks.
 */
using Palabras.TestSupport;
using System.Diagnostics;
using System.IO.Compression;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>A test that needs an X server; skipped, saying so, where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute(params string[] tools)
    {
        // The first missing tool gives the reason; if none is missing, Skip stays null and the
        // test runs.
        foreach (var tool in new[] { "Xvfb", "xvfb-run" }.Concat(tools))
        {
            if (!Window.OnPath(tool))
            {
                Skip = tool is "Xvfb" or "xvfb-run" ? "xvfb is not installed" : $"{tool} is not installed";
                return;
            }
        }
    }
}

/// <summary>A table of tests that need an X server (and the tools named); skipped, saying so, where they are missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Takes the reason from the fact attribute, so both kinds of test skip under the same rules.
    /// </summary>
    public XvfbTheoryAttribute(params string[] tools) => Skip = new XvfbFactAttribute(tools).Skip;
}

public sealed record RunResult(int ExitCode, string Output, string Error);

/// <summary>Runs the real executable, under Xvfb when asked.</summary>
public static class Window
{
    public static string RepoRoot => Repository.Root;

    /// <summary>The desktop project's own build output, of the same configuration as these tests.</summary>
    public static string Executable
    {
        get
        {
            // For a base directory ending in bin/Debug/net10.0/ the parent's name is "Debug",
            // which picks the game's build of that configuration.
            var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
            var path = Path.Combine(RepoRoot, "src", "desktop", "bin", configuration, "net10.0", "Palabras.Desktop.dll");
            Assert.True(File.Exists(path), $"{path} is missing: build src/desktop first");
            return path;
        }
    }

    /// <summary>
    /// Splits at ':' as Unix does and passes over empty entries; only the file's existence is
    /// tested, not its permission to run.
    /// </summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs the executable (or a copy of it, <paramref name="executable"/>) with the arguments.</summary>
    public static RunResult Run(IEnumerable<string> args, bool underXvfb, TimeSpan? timeout = null, string? executable = null)
    {
        var info = underXvfb ? new ProcessStartInfo("xvfb-run") : new ProcessStartInfo("dotnet");
        if (underXvfb)
        {
            // The game's own exit code is reported on a line of its own: xvfb-run replaces it with 5
            // when its clean-up races the end of a process that exits within a second.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", $"dotnet \"$@\"; code=$?; echo \"{ExitMarker}$code\" >&2; exit $code", "sh" })
                info.ArgumentList.Add(a);
        }

        // Under Xvfb the last "sh" above fills $0, so this path and the arguments become "$@" and
        // keep their spaces. Without Xvfb they follow dotnet directly.
        info.ArgumentList.Add(executable ?? Executable);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Start(info, timeout);
    }

    /// <summary>Runs a shell script under Xvfb; $APP expands to the command that starts the game.</summary>
    public static RunResult RunScript(string script, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo("xvfb-run");
        // The script runs in a subshell, so a failing command under set -e ends only that and the
        // marker is still written. The line break before ")" keeps a comment on the script's last
        // line from swallowing it.
        var wrapped = $"set +e; ( set -euo pipefail; {script}\n ); code=$?; echo \"{ExitMarker}$code\" >&2; exit $code";
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", wrapped })
            info.ArgumentList.Add(a);
        // Scripts use $APP unquoted, so the shell splits it into dotnet and the path; the path
        // must hold no spaces.
        info.Environment["APP"] = $"dotnet {Executable}";
        return Start(info, timeout);
    }

    private static RunResult Start(ProcessStartInfo info, TimeSpan? timeout)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        // OpenAL would wait for a sound server that tests do not have.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs: a full pipe that nobody reads would block
        // it until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            // The game is a descendant of xvfb-run, so the whole tree is ended; a survivor would
            // also hold the pipes open and keep the reads below from finishing.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{info.FileName} did not finish in time: {output.Result}{error.Result}");
        }

        var errors = error.Result;
        // The wrapper writes its marker after the game has ended, so the last occurrence is the
        // one wanted.
        var marker = errors.LastIndexOf(ExitMarker, StringComparison.Ordinal);
        // Without a marker, as when dotnet is started directly, the process's own code is used.
        if (marker < 0)
            return new RunResult(p.ExitCode, output.Result, errors);
        var end = errors.IndexOf('\n', marker);
        // For "palabras-test-exit:3" and a line break, only "3" is parsed; if no line break
        // follows, the number runs to the end of the text.
        var code = int.Parse(errors.AsSpan(marker + ExitMarker.Length, (end < 0 ? errors.Length : end) - marker - ExitMarker.Length), System.Globalization.CultureInfo.InvariantCulture);
        return new RunResult(code, output.Result, errors.Remove(marker, (end < 0 ? errors.Length : end + 1) - marker));
    }

    private const string ExitMarker = "palabras-test-exit:";
}

/// <summary>The pixels of an 8-bit RGB or RGBA PNG, enough to check a screenshot.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel, row by row from the top, whether or not the file had alpha.
    /// </summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // At width 450, [45, 612] starts at byte (612 x 450 + 45) x 4 = 1101780. An x of Width
            // or more would land in a later row.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>
    /// Alpha is left out, so pixels that differ only in it count as one colour.
    /// </summary>
    public int DistinctColours() => Enumerable.Range(0, Width * Height).Select(i => (Rgba[i * 4], Rgba[i * 4 + 1], Rgba[i * 4 + 2])).Distinct().Count();

    /// <summary>
    /// Walks the chunks for the size and the compressed data, inflates it, undoes each row's filter
    /// and widens the result to RGBA. An unsupported colour type or filter throws.
    /// </summary>
    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at < bytes.Length;)
        {
            // PNG numbers have the highest byte first; this length covers the data alone.
            var length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (data[0] << 24) | (data[1] << 16) | (data[2] << 8) | data[3];
                height = (data[4] << 24) | (data[5] << 16) | (data[6] << 8) | data[7];
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
                // Interlaced images are refused because the loop below expects the rows in a
                // single pass.
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                idat.Write(data);
            }

            // The 12 bytes are length, type and checksum, 4 each; the checksum is not compared.
            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var filtered = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // A filter byte precedes each row, hence stride + 1: at 450 RGB pixels the stride is
            // 1350 and row 2 starts at 2702.
            var filter = filtered[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = filtered[y * (stride + 1) + 1 + x];
                // The neighbours to the left, above and above left come from bytes already
                // decoded, which is why rows and columns run upwards. Outside the image they count
                // as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                // The cast keeps the low 8 bits, as PNG filters require: 200 + 100 = 300 becomes
                // 44.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            for (var k = 0; k < 3; k++)
                rgba[i * 4 + k] = pixels[i * channels + k];
            rgba[i * 4 + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }

        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
