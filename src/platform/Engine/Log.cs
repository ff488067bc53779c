namespace Palabras.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level.ToString().ToUpperInvariant()}: {Text}";
}

/// <summary>
/// The game's log. Lines go to every attached sink; the console and a file in the data directory in
/// the desktop host, a list in tests. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static Action<LogLine>[] _sinks = [];

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        foreach (var sink in Volatile.Read(ref _sinks))
            sink(line);
    }

    /// <summary>Attaches a sink; dispose the result to detach it.</summary>
    public static IDisposable Attach(Action<LogLine> sink)
    {
        lock (Gate)
            _sinks = [.. _sinks, sink];
        return new Detacher(sink);
    }

    private sealed class Detacher(Action<LogLine> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }
}

/// <summary>Appends log lines to a file, one per line with its level.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A pipe or a device in the log's place would hold the start (a pipe waits for a reader): refused.
        if (File.Exists(path))
        {
            using var check = BoundedFile.OpenRegular(path, out var problem);
            if (check is null)
                throw new IOException($"{path}: {problem}");
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        lock (_gate)
            _writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        lock (_gate)
            _writer.Dispose();
    }
}
