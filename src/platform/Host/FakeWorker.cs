namespace Palabras.Platform;

/// <summary>
/// A worker for tests: work waits until the test releases it, then runs on a real other thread (one
/// thread of the worker's own), so a test chooses the moment a service answers and still sees the
/// answer arrive off the main thread. Delays are recorded, not waited.
/// </summary>
public sealed class FakeWorker : IWorker, IDisposable
{
    private readonly List<(TimeSpan Delay, Action Work)> _held = [];

    /// <summary>Work handed in and not yet released.</summary>
    public int Pending
    {
        get
        {
            lock (_held)
                return _held.Count;
        }
    }

    /// <summary>The managed thread id the last released work ran on.</summary>
    public int? LastThreadId { get; private set; }

    /// <summary>The delays asked for, in order.</summary>
    public List<TimeSpan> Delays { get; } = [];

    public void Run(TimeSpan delay, Action work)
    {
        lock (_held)
        {
            _held.Add((delay, work));
            Delays.Add(delay);
        }
    }

    /// <summary>Runs the oldest held work on the worker's thread and waits for it; false when none is held.</summary>
    public bool ReleaseNext()
    {
        Action work;
        lock (_held)
        {
            if (_held.Count == 0)
                return false;
            work = _held[0].Work;
            _held.RemoveAt(0);
        }

        RunOnOtherThread(work);
        return true;
    }

    /// <summary>Releases everything held, oldest first, including work that released work hands in.</summary>
    public int ReleaseAll()
    {
        var count = 0;
        while (ReleaseNext())
            count++;
        return count;
    }

    private void RunOnOtherThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            LastThreadId = Environment.CurrentManagedThreadId;
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true, Name = "fake worker" };
        thread.Start();
        thread.Join();
        if (failure is not null)
            throw new InvalidOperationException("Released work failed.", failure);
    }

    public void Dispose()
    {
        lock (_held)
            _held.Clear();
    }
}
