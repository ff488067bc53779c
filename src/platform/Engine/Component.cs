using System.Collections;

namespace Palabras.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle hooks; nobody calls a base
/// method. This is the one place the order of a frame (<see cref="Engine.Tick"/>) is written:
/// <list type="number">
/// <item>both clocks advance (see <see cref="FrameClock"/>);</item>
/// <item>queued main-thread work (service callbacks, deliveries of a scene built on another thread);</item>
/// <item><see cref="OnStarted"/> for components that are active and enabled and have not started;</item>
/// <item>input reported since the last frame: key and text state for this frame, then pointer enter,
/// exit, down, up and click, in the order they happened;</item>
/// <item><see cref="OnPhysicsStep"/>, as many fixed 0.02 s steps of game time as the clock owes;</item>
/// <item><see cref="OnFrame"/>;</item>
/// <item>routines waiting seconds, one frame, a condition or another routine;</item>
/// <item><see cref="OnAfterFrame"/>;</item>
/// <item>drawing (<see cref="Engine.Drawing"/>: the host draws the frame here);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>deferred destruction (<see cref="OnDisabled"/> then <see cref="OnDestroyed"/>), then a requested scene load.</item>
/// </list>
/// <see cref="OnCreated"/> runs once, when the object is first active (for a scene, after the whole
/// scene is built, so authored fields are set), followed by <see cref="OnEnabled"/> if enabled;
/// both always on the main thread.
/// <see cref="OnEnabled"/> and <see cref="OnDisabled"/> follow the effective active state of the
/// object and the component's own <see cref="Enabled"/> flag. Routines stop when the object is
/// deactivated or destroyed, not when the component is merely disabled. Time-driven behaviour reads
/// <see cref="DeltaTime"/>, which follows the object's <see cref="SceneObject.TimeMode"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public Engine Engine => SceneObject.Engine;
    protected FrameClock Clock => SceneObject.Engine.Clock;
    protected IRandomSource Random => SceneObject.Engine.Random;

    /// <summary>Seconds of this frame on the object's clock (<see cref="SceneObject.TimeMode"/>).</summary>
    protected float DeltaTime => Clock.Delta(SceneObject.UsesUnscaledTime);

    /// <summary>Seconds since the start on the object's clock.</summary>
    protected float ClockTime => Clock.Now(SceneObject.UsesUnscaledTime);

    /// <summary>Seconds since the start on the object's clock, in double, for measuring spans.</summary>
    protected double PreciseClockTime => Clock.PreciseNow(SceneObject.UsesUnscaledTime);

    /// <summary>Whether a key went down this frame, as this object sees it: nothing while a modal layer covers it.</summary>
    protected bool GetKeyDown(Key key) => Engine.Input.GetKeyDown(key, SceneObject);

    /// <summary>Whether a key is held, as this object sees it.</summary>
    protected bool GetKey(Key key) => Engine.Input.GetKey(key, SceneObject);

    internal bool Created { get; private set; }
    internal bool Started { get; private set; }
    internal bool EnableDelivered { get; private set; }
    internal bool IsDestroyed { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (Created && !IsDestroyed)
                Engine.SyncEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Lives only as long as the component; mirrors the owner's state for the engine's passes.</summary>
    internal bool CanUpdate => EnableDelivered && Started && !IsDestroyed;

    protected virtual void OnCreated() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.StartRoutine(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines() => Engine.StopRoutines(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal void DeliverCreated()
    {
        Created = true;
        try { OnCreated(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverStarted()
    {
        Started = true;
        try { OnStarted(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverEnabled()
    {
        EnableDelivered = true;
        try { OnEnabled(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverDisabled()
    {
        EnableDelivered = false;
        try { OnDisabled(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverFrame()
    {
        try { OnFrame(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverPhysicsStep()
    {
        try { OnPhysicsStep(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverAfterFrame()
    {
        try { OnAfterFrame(); } catch (Exception e) { Fail(e); }
    }

    internal void DeliverDestroyed()
    {
        try { OnDestroyed(); } catch (Exception e) { Fail(e); }
    }

    // One faulty component must not stop the frame for all the others.
    private void Fail(Exception e) => Log.Error($"{GetType().Name} on {SceneObject.Name} failed: {e}");
}
