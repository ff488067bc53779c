using System.Diagnostics;

namespace Palabras.Desktop;

/// <summary>
/// Timestamps of the start-up phases, printed to standard error at the second frame when
/// PALABRAS_TRACE=1: milliseconds since the process started, thread, bytes allocated so far.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PALABRAS_TRACE") == "1";
    private static readonly (long, string, int, long)[] Marks = new (long, string, int, long)[64];
    private static int _count;

    public static void Mark(string what)
    {
        if (!On)
            return;
        var i = Interlocked.Increment(ref _count) - 1;
        if (i < Marks.Length)
            Marks[i] = (Stopwatch.GetTimestamp(), what, Environment.CurrentManagedThreadId, GC.GetTotalAllocatedBytes());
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
        if (now < _nextStats)
            return;
        _nextStats = now + Stopwatch.Frequency;
        Console.Error.WriteLine($"frames {_presents} {loops} {UnixNanoseconds}");
    }

    private static long UnixNanoseconds => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;

    public static void Dump()
    {
        if (!On)
            return;
        var now = Stopwatch.GetTimestamp();
        var start = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        for (var i = 0; i < Math.Min(_count, Marks.Length); i++)
        {
            var (t, what, thread, alloc) = Marks[i];
            Console.Error.WriteLine($"{start - (now - t) * 1000.0 / Stopwatch.Frequency,7:0.0} ms  t{thread,-3} {what}  alloc={alloc >> 10}K");
        }
    }
}
