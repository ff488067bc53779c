namespace Palabras.Platform;

/// <summary>
/// The game's way to the missed questions and the rounds kept in the services database: work runs on
/// the worker one piece after another, in the order it was handed in, so a round's miss is stored
/// before the menu that follows reads what is due. Answers come on the worker's thread; the caller
/// takes them to the main thread. The clock is the one the boxes and the days are counted by.
/// </summary>
public sealed class LearningLog(ServiceDatabase database, IWorker worker, TimeProvider time)
{
    private readonly Queue<Action> _queue = new();
    private bool _draining;

    public ServiceDatabase Database => database;

    public TimeProvider Time => time;

    public DateTimeOffset Now => time.GetUtcNow();

    /// <summary>Why the database is off for this session, or null while it works (or has not been opened yet).</summary>
    public string? Failure => database.Failure;

    /// <summary>Runs <paramref name="work"/> on the worker after everything handed in before it.</summary>
    public void Write(Action<ServiceDatabase> work) => Enqueue(() => work(database));

    /// <summary>Reads on the worker after everything handed in before it; <paramref name="completed"/> gets the answer there.</summary>
    public void Read<T>(Func<ServiceDatabase, T> read, Action<T> completed) => Enqueue(() => completed(read(database)));

    private void Enqueue(Action work)
    {
        lock (_queue)
        {
            _queue.Enqueue(work);
            if (_draining)
                return;
            _draining = true;
        }

        worker.Run(TimeSpan.Zero, Drain);
    }

    private void Drain()
    {
        while (true)
        {
            Action next;
            lock (_queue)
            {
                if (_queue.Count == 0)
                {
                    _draining = false;
                    return;
                }

                next = _queue.Dequeue();
            }

            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Error($"Review and progress: background work failed: {e}");
            }
        }
    }
}
