namespace Palabras.Platform;

/// <summary>How the analytics dependency check ended: available, or the reason it is not.</summary>
public enum DependencyStatus
{
    Available,
    Missing,
    Disabled,
    Invalid,
    PermissionDenied,
    UpdateRequired,
    Updating,
    Other,
}

/// <summary>A named string parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The analytics SDK as the game uses it.</summary>
public interface IAnalytics
{
    /// <summary>The predefined event name for "the player selected some content".</summary>
    string SelectContentEventName { get; }

    /// <summary>Checks (and where it can, fixes) what the SDK needs on the device; <paramref name="completed"/> runs once, on a worker thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> completed);

    void LogEvent(string name);

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>
/// Analytics kept on the device: the check completes on the worker after a latency with the status
/// the settings name, and every event becomes a row of the services database, in the order logged.
/// Events the database cannot take (it is off) are kept in memory for the session. A name or value
/// the database could not give back unchanged (over <see cref="ServiceDatabase.MaxTextLength"/>
/// characters, a broken character, more than <see cref="ServiceDatabase.MaxParameters"/>
/// parameters) is refused with a warning.
/// </summary>
public sealed class LocalAnalytics(ServiceDatabase database, IWorker worker, LocalServiceSettings settings, TimeProvider? time = null) : IAnalytics
{
    public const string SelectContent = "select_content";

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly List<(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters)> _pending = [];
    private readonly List<StoredEvent> _session = [];
    private readonly Lock _flush = new();

    public string SelectContentEventName => SelectContent;

    public ServiceDatabase Database => database;

    public void CheckAndFixDependencies(Action<DependencyStatus> completed)
    {
        var status = settings.Status;
        worker.Run(TimeSpan.FromSeconds(settings.DependencyCheckSeconds), () => completed(status));
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        parameters ??= [];
        var problem = ServiceDatabase.CheckText(name, "the event name")
            ?? (parameters.Length > ServiceDatabase.MaxParameters ? $"it has {parameters.Length} parameters, more than {ServiceDatabase.MaxParameters}" : null)
            ?? parameters.Select((p, i) => ServiceDatabase.CheckText(p.Name, $"the name of parameter {i + 1}") ?? ServiceDatabase.CheckText(p.Value, $"the value of parameter {i + 1}")).FirstOrDefault(p => p is not null);
        if (problem is not null)
        {
            Log.Warning($"Analytics event not recorded: {problem}.");
            return;
        }

        // The order is taken here, on the caller's thread; whichever worker run comes first writes everything pending.
        lock (_pending)
            _pending.Add((_time.GetUtcNow(), name, [.. parameters]));
        worker.Run(TimeSpan.Zero, Flush);
    }

    /// <summary>Events not yet handed to the database.</summary>
    public int Pending
    {
        get
        {
            lock (_pending)
                return _pending.Count;
        }
    }

    /// <summary>Everything recorded, oldest first: the database's rows, then what this session kept in memory.</summary>
    public IReadOnlyList<StoredEvent> ReadEvents()
    {
        lock (_flush)
        {
            var stored = database.IsUsable ? database.ReadEvents() : [];
            return [.. stored, .. _session];
        }
    }

    private void Flush()
    {
        lock (_flush)
        {
            (DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters)[] batch;
            lock (_pending)
            {
                batch = [.. _pending];
                _pending.Clear();
            }

            if (batch.Length == 0 || database.AppendEvents(batch))
                return;
            foreach (var e in batch)
                _session.Add(new StoredEvent(-1, e.Time, e.Name, e.Parameters));
        }
    }
}
