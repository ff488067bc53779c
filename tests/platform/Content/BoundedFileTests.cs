/*
 * Puts different kinds of file at one path and checks what the bounded reader returns for each:
 * the text, or null with a reason. One theory covers them, with a switch that prepares the path
 * for its row and a read on another task raced against a timer. The limit is 1024 bytes
 * throughout.
 */
using System.Diagnostics;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Content;

/// <summary>Files put where the game expects its own: read when regular and small, refused at once otherwise.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-bounded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("regular", "hola", null)]
    [InlineData("empty", "", null)]
    [InlineData("missing", null, "it does not exist")]
    [InlineData("folder", null, "it is a folder, not a file")]
    [InlineData("pipe", null, "it is not a regular file (a pipe or a device)")]
    [InlineData("/dev/zero", null, "it is not a regular file (a device)")]
    [InlineData("/dev/null", "", null)]
    [InlineData("too large", null, "it is larger than 1 KiB (2 KiB)")]
    [InlineData("link to a regular file", "hola", null)]
    public async Task Only_regular_files_of_bounded_size_are_read_and_nothing_waits(string what, string? text, string? problem)
    {
        var path = Path.Combine(_dir, "file");
        switch (what)
        {
            case "regular":
                // The file begins with a byte order mark, yet the row expects plain "hola": the
                // reader must strip it.
                File.WriteAllText(path, "\uFEFFhola");
                break;
            case "empty":
                File.WriteAllText(path, "");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
                // Opening a pipe that has no writer normally blocks, so the reader has to
                // recognise it without waiting for data.
                Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "too large":
                File.WriteAllBytes(path, new byte[2048]);
                break;
            case "link to a regular file":
                File.WriteAllText(path + ".target", "hola");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "missing":
                break;
            default:
                // Rows for devices carry the path itself as their name, so nothing is created and
                // the system's own file is read.
                path = what;
                break;
        }

        string? found = null;
        var read = Task.Run(() => BoundedFile.TryReadText(path, 1024, out found));
        // A read that hangs cannot be cancelled here; racing it against 20 s turns a hang into a
        // failed assertion instead of a stuck run.
        var done = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(done == read, $"{what}: the read waited");
        Assert.Equal(text, await read);
        Assert.Equal(problem, found);
    }
}
