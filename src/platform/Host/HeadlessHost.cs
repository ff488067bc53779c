namespace Palabras.Platform;

/// <summary>Records opened addresses instead of opening them; with <see cref="Failure"/> set, every open fails with it, as on a machine without a browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public string? Failure { get; set; }

    public void Open(string url, Action<string> failed)
    {
        Opened.Add(url);
        if (Failure is { } reason)
            failed(reason);
    }
}

/// <summary>Keeps what was put on the clipboard.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Texts { get; } = [];

    public bool SetText(string text)
    {
        Texts.Add(text);
        return true;
    }
}

/// <summary>
/// Runs the engine without a window: builds a registered scene, steps frames of a chosen duration
/// with a seeded random source, and captures the log. Every behaviour test runs through it.
/// Services work on a <see cref="FakeWorker"/> that the test releases; <paramref name="configure"/>
/// changes any engine option (content root, version, fakes in service slots).
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly IDisposable _logSubscription;
    private readonly List<LogLine> _log = [];

    public HeadlessHost(int seed = 12345, PreferencesStore? prefs = null, string locale = "es-ES", RuntimePlatform platform = RuntimePlatform.Desktop,
        Func<EngineOptions, EngineOptions>? configure = null)
    {
        StaticReset.ResetAll();
        _logSubscription = Log.Attach(line =>
        {
            lock (_log)
                _log.Add(line);
        });
        var options = new EngineOptions
        {
            Random = new SeededRandomSource(seed),
            Prefs = prefs ?? PreferencesStore.InMemory(),
            UrlOpener = Urls,
            Locale = locale,
            Platform = platform,
            Worker = Worker,
        };
        Engine = new Engine(configure is null ? options : configure(options));
        Engine.App.Clipboard = Clipboard;
        Audio = new RecordingAudioOutput(Engine.Clock);
        Engine.Audio = Audio;
    }

    public Engine Engine { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingClipboard Clipboard { get; } = new();

    /// <summary>Holds the services' background work until the test releases it.</summary>
    public FakeWorker Worker { get; } = new();

    /// <summary>Everything played, with volumes and timing.</summary>
    public RecordingAudioOutput Audio { get; }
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

    /// <summary>The window takes a size in pixels: the canvas takes its shape, as the desktop window's does, before the next frame.</summary>
    public HeadlessHost Resize(int width, int height)
    {
        Engine.Layout.SetWindow(width, height);
        return this;
    }

    public void StepFrames(int frames, float seconds = DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
            Engine.Tick(seconds);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of unscaled time have passed (game time may be paused).</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        var end = Clock.PreciseUnscaledTime + seconds - frame * 1e-3;
        while (Clock.PreciseUnscaledTime < end)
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

    /// <summary>The object at a path of names from a root ("Canvas/Menu/Play"); fails naming the first step that finds nothing.</summary>
    public SceneObject Find(string path)
    {
        if (Engine.Find(path) is { } found)
            return found;
        var steps = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var known = "";
        for (var i = steps.Length - 1; i > 0 && known.Length == 0; i--)
        {
            var prefix = string.Join('/', steps.Take(i));
            if (Engine.Find(prefix) is { } partial)
                known = $"; \"{prefix}\" exists, with children: {string.Join(", ", partial.Children.Select(c => c.Name))}";
        }

        throw new InvalidOperationException($"No object at \"{path}\"{known}.");
    }

    /// <summary>Like <see cref="Find"/>, then the component of type <typeparamref name="T"/> on it.</summary>
    public T Find<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");

    public void Dispose()
    {
        Worker.Dispose();
        Engine.Dispose();
        _logSubscription.Dispose();
        StaticReset.ResetAll();
    }
}
