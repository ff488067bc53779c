using System.Collections.Concurrent;

namespace Palabras.Platform;

/// <summary>
/// Work posted from worker threads (service callbacks) runs on the main thread at the start of the
/// next frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"Main-thread work failed: {e}");
            }
        }
    }
}
