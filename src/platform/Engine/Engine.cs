using System.Collections;

namespace Palabras.Platform;

/// <summary>
/// The running engine: scene objects and components, the frame loop, routines, the clock, the random
/// source, scene loading and the application services. One engine runs at a time; it publishes itself
/// in <see cref="Current"/> so that static helpers reach it.
/// </summary>
public sealed class Engine : IDisposable
{
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _unstarted = [];
    private readonly List<Routine> _routines = [];
    private readonly List<SceneObject> _toDestroy = [];
    private readonly List<Component> _componentsToDestroy = [];
    private readonly List<SceneObject> _built = [];
    private readonly List<Component> _builtComponents = [];
    private readonly List<Component> _pass = [];
    private readonly Dictionary<string, Action<Engine>> _scenes = new(StringComparer.Ordinal);
    private int _building;
    private float _physicsDebt;
    private string? _pendingScene;
    private long _phase;
    private long _markUntil;
    private readonly int _mainThreadId;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _mainThreadId = options.MainThreadId ?? Environment.CurrentManagedThreadId;
        Random = options.Random ?? new SeededRandomSource(Environment.TickCount);
        Prefs = options.Prefs ?? PreferencesStore.InMemory();
        App = new Application(options.Version, options.Platform, options.UrlOpener ?? new DesktopUrlOpener(), options.Locale);
        Content = new ContentRoot(options.ContentRoot);
        App.AssetsRoot = Content.Path;
        DataDir = options.DataDir;
        Window = new WindowState(Prefs);
        Services = new EngineServices(this, options.Worker ?? new ThreadPoolWorker());
        Layout = new WindowLayout(this);
        Current = this;
        options.ConfigureServices?.Invoke(Services);
    }


    /// <summary>The engine running now; set by the newest engine, cleared when it is disposed.</summary>
    public static Engine? Current { get; private set; }

    public FrameClock Clock { get; } = new();
    public IRandomSource Random { get; set; }
    public PreferencesStore Prefs { get; }
    public Application App { get; }

    /// <summary>The window's size, place and fullscreen state, remembered in the preferences.</summary>
    public WindowState Window { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The canvas's shape for the window: its size in canvas units and the arrangement in use.</summary>
    public WindowLayout Layout { get; }

    /// <summary>The assets folder: question banks and the settings file.</summary>
    public ContentRoot Content { get; }

    /// <summary>The folder for the player's files (preferences, local service databases); null keeps them in memory.</summary>
    public string? DataDir { get; }

    /// <summary>The outside services, with their local stand-ins by default.</summary>
    public EngineServices Services { get; }

    /// <summary>Whether the caller runs on the thread the frames run on.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The thread the frames run on: the one that made the engine until a host binds another.</summary>
    public int MainThreadId => _mainThreadId;

    /// <summary>Logs an error naming <paramref name="what"/> when called off the main thread; returns whether on it.</summary>
    public bool RequireMainThread(string what)
    {
        if (IsMainThread)
            return true;
        Log.Error($"{what} ran off the main thread (thread {Environment.CurrentManagedThreadId}).");
        return false;
    }

    /// <summary>Raised on the main thread once a scene is built and its objects have had their creation calls, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Pointer and keyboard input; the host reports into it, the frame hands it over after the first-frame calls.</summary>
    public InputSystem Input { get; } = new();

    /// <summary>Where sound goes; the host sets it (silent until then).</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();
    public string? ActiveSceneName { get; private set; }
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Routines that have not ended; for soak tests that look for leaks.</summary>
    public int RunningRoutineCount => _routines.Count(static r => r.IsRunning);

    /// <summary>Raised once per frame after the after-frame hooks: the host draws here (order on <see cref="Component"/>).</summary>
    public event Action? Drawing;

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    // ---- scenes ----

    public void RegisterScene(string name, Action<Engine> builder) => _scenes[name] = builder;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads the scene at the end of the current frame: every object not marked to survive is destroyed, then the scene is built.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" is not registered.");
            return;
        }

        _pendingScene = name;
    }

    /// <summary>Loads a scene at once; for start-up and tests, outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene \"{name}\" is not registered.");
            return;
        }

        foreach (var root in _objects.Where(o => o.Parent is null && !o.SurvivesSceneLoad).ToList())
            DestroyNow(root);
        ActiveSceneName = name;
        Build(() => builder(this), () => SceneLoaded?.Invoke(name));
    }

    /// <summary>
    /// Runs <paramref name="build"/> with lifecycle calls held back, then delivers creation and
    /// activation to everything it made, in hierarchy order: a scene's fields are authored before
    /// any of its components is created.
    /// </summary>
    /// <remarks>
    /// Built on another thread (a host that builds its first scene while the window starts), the
    /// objects are made there and the lifecycle calls wait for the main thread's next frame.
    /// </remarks>
    public void Build(Action build) => Build(build, null);

    private void Build(Action build, Action? built)
    {
        _building++;
        try
        {
            build();
        }
        finally
        {
            _building--;
        }

        if (_building > 0)
            return;
        var objects = _built.ToArray();
        var components = _builtComponents.ToArray();
        _built.Clear();
        _builtComponents.Clear();
        if (IsMainThread)
        {
            Deliver(objects, components);
            built?.Invoke();
            return;
        }

        // Held as if still building, so nothing made meanwhile gets its calls on the wrong thread either.
        _building++;
        MainThread.Post(() =>
        {
            _building--;
            Deliver([.. objects, .. _built], [.. components, .. _builtComponents]);
            _built.Clear();
            _builtComponents.Clear();
            built?.Invoke();
        });
    }

    private void Deliver(SceneObject[] built, Component[] components)
    {
        foreach (var o in built)
        {
            if (o.Parent is null)
                SyncActivation(o);
        }

        foreach (var o in built)
            SyncActivation(o);
        foreach (var c in components)
        {
            if (!c.Created && !c.IsDestroyed && c.SceneObject.ActivationDelivered)
                DeliverActivation(c);
        }
    }

    // ---- look-up ----

    public SceneObject? FindWithTag(string tag) => _objects.FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public List<SceneObject> FindAllWithTag(string tag) => _objects.Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    public SceneObject? FindByName(string name) => _objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// An object by its path of names from a root ("Canvas/Menu/Play"); where several roots or
    /// children share a name, the first that leads to the whole path. Null when nothing matches.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var steps = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (steps.Length == 0)
            return null;
        foreach (var o in _objects)
        {
            if (o.Parent is null && !o.IsDestroyed && o.Name == steps[0] && Descend(o, steps, 1) is { } found)
                return found;
        }

        return null;

        static SceneObject? Descend(SceneObject o, string[] steps, int at)
        {
            if (at == steps.Length)
                return o;
            foreach (var child in o.Children)
            {
                if (!child.IsDestroyed && child.Name == steps[at] && Descend(child, steps, at + 1) is { } found)
                    return found;
            }

            return null;
        }
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        _components.Where(c => !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)).OfType<T>().ToList();

    // ---- destruction ----

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending)
            return;
        obj.DestroyPending = true;
        _toDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed && !_componentsToDestroy.Contains(component))
            _componentsToDestroy.Add(component);
    }

    // ---- routines ----

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Routine not started: {owner.SceneObject.Name} is inactive.");
            routine.Stop();
            return routine;
        }

        _routines.Add(routine);
        routine.Step(Clock, _phase);
        return routine;
    }

    internal void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    // ---- the frame ----

    /// <summary>One frame of <paramref name="seconds"/> of real time, in the order written on <see cref="Component"/>.</summary>
    public void Tick(float seconds)
    {
        Current = this;
        Clock.Advance(seconds);
        _phase++;
        // The first frames of a traced start, and the frames that load a scene, say where their time goes.
        var marking = (_phase <= 2 || _phase <= _markUntil) && StartupMarks.Sink is not null;
        MainThread.RunPending();
        if (marking)
            StartupMarks.Mark("tick: main-thread work (scene objects created)");
        RunStarts();
        if (marking)
            StartupMarks.Mark("tick: components started");
        Input.BeginFrame(this);
        // F11 on any screen: the window follows.
        if (Input.GetKeyDown(Key.F11))
            Window.ToggleFullscreen();

        _physicsDebt += Clock.DeltaTime;
        var steps = 0;
        while (_physicsDebt >= FrameClock.PhysicsStep && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= FrameClock.PhysicsStep;
            steps++;
            Snapshot();
            foreach (var c in _pass)
            {
                if (c.CanUpdate)
                    c.DeliverPhysicsStep();
            }
        }

        if (steps == MaxPhysicsStepsPerFrame)
            _physicsDebt = 0f;

        Snapshot();
        foreach (var c in _pass)
        {
            if (c.CanUpdate)
                c.DeliverFrame();
        }

        StepRoutines(endOfFrame: false);
        if (marking)
            StartupMarks.Mark("tick: frame and routines");

        Snapshot();
        foreach (var c in _pass)
        {
            if (c.CanUpdate)
                c.DeliverAfterFrame();
        }

        if (marking)
            StartupMarks.Mark("tick: after frame (layout)");
        Drawing?.Invoke();
        StepRoutines(endOfFrame: true);
        RunDestruction();
        _routines.RemoveAll(static r => !r.IsRunning);

        if (_pendingScene is { } scene)
        {
            _pendingScene = null;
            if (StartupMarks.Sink is not null)
            {
                StartupMarks.Mark(StartupMarks.SceneLoad + scene);
                _markUntil = _phase + 3;
            }

            LoadSceneNow(scene);
            if (marking || _markUntil > _phase)
                StartupMarks.Mark("scene built and created");
        }

        _pass.Clear();
    }

    private void Snapshot()
    {
        _pass.Clear();
        _pass.AddRange(_components);
    }

    private void RunStarts()
    {
        if (_unstarted.Count == 0)
            return;
        _pass.Clear();
        _pass.AddRange(_unstarted);
        foreach (var c in _pass)
        {
            if (!c.Started && c.EnableDelivered && !c.IsDestroyed)
                c.DeliverStarted();
        }

        _unstarted.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    // Frame times and waits come in as floats; a wait that ends within a microsecond of a frame's time
    // ends in that frame, as it would if both had been added up in float.
    private const double WaitTolerance = 1e-6;

    private void StepRoutines(bool endOfFrame)
    {
        // A routine resumes in a later phase than the one it yielded in; frame waits also need a later frame.
        var phase = ++_phase;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.YieldPhase >= phase)
                continue;
            var laterFrame = r.YieldFrame < Clock.FrameCount;
            var ready = r.Kind switch
            {
                Routine.WaitKind.Frame => !endOfFrame && laterFrame,
                Routine.WaitKind.Seconds => !endOfFrame && laterFrame && Clock.PreciseNow(r.Unscaled) >= r.ResumeAt - WaitTolerance,
                Routine.WaitKind.Nested => !endOfFrame && r.WaitingOn is { IsRunning: false },
                Routine.WaitKind.Until => !endOfFrame && laterFrame && Holds(r),
                Routine.WaitKind.EndOfFrame => endOfFrame,
                _ => false,
            };
            if (ready)
                r.Step(Clock, phase);
        }

        _phase++;
    }

    private static bool Holds(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Log.Error($"Routine of {r.Owner.GetType().Name} on {r.Owner.SceneObject.Name} failed in its wait: {e}");
            r.Stop();
            return false;
        }
    }

    private void RunDestruction()
    {
        while (_componentsToDestroy.Count > 0 || _toDestroy.Count > 0)
        {
            if (_componentsToDestroy.Count > 0)
            {
                var c = _componentsToDestroy[0];
                _componentsToDestroy.RemoveAt(0);
                DestroyComponentNow(c);
                continue;
            }

            var o = _toDestroy[0];
            _toDestroy.RemoveAt(0);
            DestroyNow(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        StopRoutines(c);
        if (c.EnableDelivered)
            c.DeliverDisabled();
        if (c.Created)
            c.DeliverDestroyed();
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
        _components.Remove(c);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroyed = true;
        SyncActivation(obj);
        DestroySubtree(obj);
        obj.DetachFromParent();
    }

    private void DestroySubtree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components.ToArray())
        {
            StopRoutines(c);
            if (c.Created)
                c.DeliverDestroyed();
            c.IsDestroyed = true;
            _components.Remove(c);
        }

        foreach (var child in obj.Children.ToArray())
            DestroySubtree(child);
        _objects.Remove(obj);
    }

    // ---- lifecycle plumbing ----

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        if (_building > 0)
            _built.Add(obj);
        else
            obj.ActivationDelivered = obj.ActiveInHierarchy;
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        if (_building > 0)
        {
            _builtComponents.Add(c);
            return;
        }

        if (c.SceneObject.ActivationDelivered)
            DeliverActivation(c);
    }

    private static void DeliverActivation(Component c)
    {
        if (!c.Created)
            c.DeliverCreated();
        if (c.Enabled && !c.EnableDelivered && c.SceneObject.ActivationDelivered && !c.IsDestroyed)
            c.DeliverEnabled();
    }

    internal void SyncEnabled(Component c)
    {
        if (!c.SceneObject.ActivationDelivered)
            return;
        if (c.Enabled && !c.EnableDelivered)
            c.DeliverEnabled();
        else if (!c.Enabled && c.EnableDelivered)
            c.DeliverDisabled();
    }

    /// <summary>Brings the components of the object and its subtree in line with its effective active state.</summary>
    internal void SyncActivation(SceneObject obj)
    {
        if (_building > 0 && !obj.ActivationDelivered)
            return;
        var active = obj.ActiveInHierarchy;
        if (active == obj.ActivationDelivered)
            return;
        obj.ActivationDelivered = active;
        foreach (var c in obj.Components.ToArray())
        {
            if (obj.ActivationDelivered != active)
                return;
            if (active)
            {
                DeliverActivation(c);
            }
            else
            {
                StopRoutines(c);
                if (c.EnableDelivered)
                    c.DeliverDisabled();
            }
        }

        foreach (var child in obj.Children.ToArray())
            SyncActivation(child);
    }

    public void Dispose()
    {
        if (Current == this)
            Current = null;
    }
}

public sealed record EngineOptions
{
    public IRandomSource? Random { get; init; }
    public PreferencesStore? Prefs { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>The application's version; by default the one the build stamps on every assembly.</summary>
    public string Version { get; init; } = BuildVersion;

    /// <summary>The version from the build (one place: Directory.Build.props), without source-control suffix.</summary>
    public static string BuildVersion { get; } =
        typeof(EngineOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Locale name such as "es-ES"; null takes the system's.</summary>
    public string? Locale { get; init; }

    /// <summary>The assets folder (banks, settings.json); null runs on built-in defaults.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The player's data folder; null keeps service data in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where the local service stand-ins work; the thread pool by default.</summary>
    public IWorker? Worker { get; init; }

    /// <summary>The thread the frames will run on, for an engine made on another; the making thread by default.</summary>
    public int? MainThreadId { get; init; }

    /// <summary>Fills service slots (fakes in tests) once the engine exists.</summary>
    public Action<EngineServices>? ConfigureServices { get; init; }
}
