namespace Palabras.Platform;

/// <summary>
/// Where the local stand-ins of outside services do their asynchronous work: a load, a check, a
/// sign-in completes on another thread after a latency, as the real service's would. Their
/// callbacks must reach the game through <see cref="Engine.MainThread"/>.
/// </summary>
public interface IWorker
{
    /// <summary>Runs <paramref name="work"/> on another thread after <paramref name="delay"/>.</summary>
    void Run(TimeSpan delay, Action work);
}

/// <summary>The thread pool after a timer: what the window uses.</summary>
public sealed class ThreadPoolWorker : IWorker
{
    public void Run(TimeSpan delay, Action work)
    {
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
                await Task.Delay(delay).ConfigureAwait(false);
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"Background work failed: {e}");
            }
        });
    }
}
