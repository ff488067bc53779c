using System.Diagnostics;
using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>
/// Timestamps of the start-up phases, printed to standard error at the second frame when
/// PALABRAS_TRACE=1: milliseconds since the process started, thread, bytes allocated so far. A scene
/// loaded later (the game scene after the launch) is traced the same way, to its third frame on screen.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PALABRAS_TRACE") == "1";
    private static readonly (long, string, int, long)[] Marks = new (long, string, int, long)[160];
    private static int _count;

    /// <summary>Takes the engine's and the game's marks into the trace, when tracing.</summary>
    public static void Attach()
    {
        if (On)
            StartupMarks.Sink = EngineMark;
    }

    private static bool _recording = On;
    private static int _switchFramesLeft;

    private static void EngineMark(string what)
    {
        if (!_recording && what.StartsWith(StartupMarks.SceneLoad, StringComparison.Ordinal))
        {
            _count = 0;
            _recording = true;
            _switchFramesLeft = 4;
        }

        Mark(what);
    }

    /// <summary>A frame ran: the end of a scene load's trace, three frames after it.</summary>
    public static void AfterFrame(Func<IEnumerable<string>>? memory)
    {
        if (_switchFramesLeft > 0 && --_switchFramesLeft == 0)
            Dump(memory);
    }

    /// <summary>Marks <paramref name="what"/> and hands <paramref name="value"/> on: for the end of a task.</summary>
    public static T Marked<T>(T value, string what)
    {
        Mark(what);
        return value;
    }

    public static void Mark(string what)
    {
        if (!_recording)
            return;
        var i = Interlocked.Increment(ref _count) - 1;
        if (i < Marks.Length)
            Marks[i] = (Stopwatch.GetTimestamp(), what, Environment.CurrentManagedThreadId, GC.GetTotalAllocatedBytes());
        else
            _count = Marks.Length;
    }

    private static readonly bool Stamps = Environment.GetEnvironmentVariable("PALABRAS_PRESENT_STAMPS") == "1";

    /// <summary>
    /// With PALABRAS_PRESENT_STAMPS=1, prints "presented N UNIX_NS" to standard error once frame N is on
    /// screen, so that a script can time process start to first frame without the exit.
    /// </summary>
    public static void Presented(int frame)
    {
        if (Stamps && frame <= 2)
            Console.Error.WriteLine($"presented {frame} {UnixNanoseconds}");
        _presents++;
    }

    private static readonly bool FrameStats = Environment.GetEnvironmentVariable("PALABRAS_FRAME_STATS") == "1";
    private static long _presents;
    private static long _nextStats;

    /// <summary>
    /// With PALABRAS_FRAME_STATS=1, prints "frames PRESENTED LOOPS UNIX_NS" to standard error about once a
    /// second, so that a script can tell the frame rate over an interval (frames presented, and loop
    /// iterations including the ones that drew nothing).
    /// </summary>
    public static void Loop(long loops)
    {
        if (!FrameStats)
            return;
        var now = Stopwatch.GetTimestamp();
        WatchEarlyFrames(now);
        if (now < _nextStats)
            return;
        _nextStats = now + Stopwatch.Frequency;
        Console.Error.WriteLine($"frames {_presents} {loops} {UnixNanoseconds}");
    }

    // The first seconds after the first frame: the longest time between two frames, printed once as
    // "worst frame MS at S" (seconds since the process started) when they are over.
    private const double EarlySeconds = 10.0;

    // Each frame longer than this in those seconds is printed too, as "slow frame MS at S".
    private const double SlowFrameMs = 33.0;
    private static long _lastLoop;
    private static double _worstMs;
    private static double _worstAt;
    private static bool _worstPrinted;
    private static double? _startedAgo;

    private static void WatchEarlyFrames(long now)
    {
        if (_worstPrinted || _presents == 0 || _lastLoop == 0)
        {
            _lastLoop = now;
            return;
        }

        _startedAgo ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds - now / (double)Stopwatch.Frequency;
        var at = _startedAgo.Value + now / (double)Stopwatch.Frequency;
        var ms = (now - _lastLoop) * 1000.0 / Stopwatch.Frequency;
        _lastLoop = now;
        if (at > EarlySeconds)
        {
            _worstPrinted = true;
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"worst frame {_worstMs:0.0} at {_worstAt:0.00}"));
            return;
        }

        if (ms > _worstMs)
            (_worstMs, _worstAt) = (ms, at);
        if (ms > SlowFrameMs)
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"slow frame {ms:0.0} at {at:0.00}"));
    }

    private static long UnixNanoseconds => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;

    /// <summary>
    /// Prints the marks in order: milliseconds since the process started, milliseconds since the
    /// previous mark of the same thread, the thread, the mark and the bytes allocated so far.
    /// </summary>
    public static void Dump(Func<IEnumerable<string>>? memory = null)
    {
        if (!On)
            return;
        var now = Stopwatch.GetTimestamp();
        var start = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var last = new Dictionary<int, double>();
        Console.Error.WriteLine("     ms    +ms  thread  mark");
        for (var i = 0; i < Math.Min(_count, Marks.Length); i++)
        {
            var (t, what, thread, alloc) = Marks[i];
            var at = start - (now - t) * 1000.0 / Stopwatch.Frequency;
            // A thread's first mark counts from Main (the process start for Main itself).
            var since = last.TryGetValue(thread, out var previous) ? previous : i == 0 ? 0.0 : last.GetValueOrDefault(MainThread, 0.0);
            if (i == 0)
                MainThread = thread;
            last[thread] = at;
            Console.Error.WriteLine($"{at,7:0.0} {at - since,6:0.0}  t{thread,-5}  {what}  alloc={alloc >> 10}K");
        }

        if (memory is not null)
        {
            foreach (var line in memory())
                Console.Error.WriteLine(line);
        }

        _recording = false;
    }

    private static int MainThread;
}
