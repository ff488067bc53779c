namespace Palabras.Platform;

/// <summary>Records opened addresses instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// Runs the engine without a window: builds a registered scene, steps frames of a chosen duration
/// with a seeded random source, and captures the log. Every behaviour test runs through it.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly IDisposable _logSubscription;
    private readonly List<LogLine> _log = [];

    public HeadlessHost(int seed = 12345, PreferencesStore? prefs = null, string locale = "es-ES", RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        StaticReset.ResetAll();
        _logSubscription = Log.Attach(line =>
        {
            lock (_log)
                _log.Add(line);
        });
        Engine = new Engine(new EngineOptions
        {
            Random = new SeededRandomSource(seed),
            Prefs = prefs ?? PreferencesStore.InMemory(),
            UrlOpener = Urls,
            Locale = locale,
            Platform = platform,
        });
    }

    public Engine Engine { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public FrameClock Clock => Engine.Clock;
    public PreferencesStore Prefs => Engine.Prefs;

    public IReadOnlyList<LogLine> LogLines
    {
        get
        {
            lock (_log)
                return [.. _log];
        }
    }

    /// <summary>The texts of the captured lines, optionally of one level.</summary>
    public List<string> Lines(LogLevel? level = null) => LogLines.Where(l => level is null || l.Level == level).Select(l => l.Text).ToList();

    public void ClearLog()
    {
        lock (_log)
            _log.Clear();
    }

    public HeadlessHost Register(string scene, Action<Engine> builder)
    {
        Engine.RegisterScene(scene, builder);
        return this;
    }

    public HeadlessHost Load(string scene)
    {
        Engine.LoadSceneNow(scene);
        return this;
    }

    /// <summary>Builds objects outside a frame, with lifecycle calls after the builder returns, as for a scene.</summary>
    public void Build(Action<Engine> build) => Engine.Build(() => build(Engine));

    public void Step(float seconds = DefaultFrame) => Engine.Tick(seconds);

    public void StepFrames(int frames, float seconds = DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
            Engine.Tick(seconds);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of frame-clock time have passed.</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        var end = Clock.Time + seconds - frame * 1e-3f;
        while (Clock.Time < end)
            Engine.Tick(frame);
    }

    /// <summary>Steps frames until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frame = DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Engine.Tick(frame);
        }

        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        _logSubscription.Dispose();
        StaticReset.ResetAll();
    }
}
