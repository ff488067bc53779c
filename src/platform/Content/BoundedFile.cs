using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Palabras.Platform;

/// <summary>
/// Reads the files the game and its tools are given (preferences, settings, banks, notes, fonts) only
/// when they are regular files of bounded size: a named pipe, a device, a socket or a folder put in
/// their place is refused at once with a reason, never waited on or read without end.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes; otherwise
    /// null, with <paramref name="problem"/> saying why ("does not exist" when it is missing).
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return null;
            }

            if (!File.Exists(path))
            {
                problem = "it does not exist";
                return null;
            }

            using var stream = OpenWithoutWaiting(path);
            // A pipe or a terminal cannot seek; a device that can (/dev/zero) has no length yet yields bytes.
            if (!stream.CanSeek)
            {
                problem = "it is not a regular file (a pipe or a device)";
                return null;
            }

            var length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"it is larger than {maxBytes / 1024} KiB ({length / 1024} KiB)";
                return null;
            }

            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                problem = length == 0 ? "it is not a regular file (a device)" : "it grew while it was read";
                return null;
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A stream over a regular file, for a reader that bounds what it reads itself; null, with
    /// <paramref name="problem"/>, for anything else. Nothing waits on a pipe.
    /// </summary>
    public static FileStream? OpenRegular(string path, out string? problem)
    {
        problem = null;
        FileStream? stream = null;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return null;
            }

            stream = OpenWithoutWaiting(path);
            if (!stream.CanSeek)
                problem = "it is not a regular file (a pipe or a device)";
            else if (stream.Length == 0 && stream.ReadByte() >= 0)
                problem = "it is not a regular file (a device)";
            if (problem is null)
            {
                stream.Position = 0;
                return stream;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        stream?.Dispose();
        return null;
    }

    /// <summary><see cref="TryRead"/> as UTF-8 text, a leading byte-order mark dropped.</summary>
    public static string? TryReadText(string path, long maxBytes, out string? problem)
    {
        var bytes = TryRead(path, maxBytes, out problem);
        if (bytes is null)
            return null;
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    // Opening a named pipe for reading waits for a writer; without waiting it opens at once and the
    // stream tells it apart. Windows has no such files on a path.
    private static FileStream OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var flags = OperatingSystem.IsMacOS() ? MacReadNonBlocking : LinuxReadNonBlocking;
        var fd = open(path, flags);
        if (fd < 0)
            throw new IOException($"cannot be opened (error {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC.
    private const int LinuxReadNonBlocking = 0x800 | 0x80000;
    private const int MacReadNonBlocking = 0x4 | 0x1000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
