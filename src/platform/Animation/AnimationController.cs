namespace Palabras.Platform;

/// <summary>
/// Per-object animation state machine driven by named trigger and bool parameters. A trigger stays
/// set until a transition consumes it or it is reset.
/// <para>
/// Each frame, in its every-frame hook: the transitions from any state, then those of the current
/// state, are tried in the order added and the first that holds is taken; then the current state's
/// clip advances by the frame duration times the state's speed, its pose is applied, and the events
/// the play head passed are called, in time order. An event fires once per pass through its time
/// (an event at 0 fires on the first advance after the state is entered; a looping clip fires its
/// events again on every loop). Leaving a state drops the events it has not reached.
/// </para>
/// <para>On every activation the controller starts over in its default state (the first one added,
/// unless <see cref="DefaultState"/> names another); parameters are kept.</para>
/// </summary>
public class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyState = [];
    private AnimatorState? _current;
    private float _time;
    private bool _fresh;
    private int _entries;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>The state entered on activation; null means the first state added.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentState => _current?.Name;

    /// <summary>Seconds of clip time since the current state was entered (not wrapped for looping clips).</summary>
    public float StateTime => _time;

    public float NormalizedTime => _current is null ? 0f : Normalized(_current, _time);

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public bool IsInState(string name) => _current?.Name == name;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var state = new AnimatorState(this, name, clip ?? new AnimationClip(name));
        _states[name] = state;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    public AnimatorTransition AddTransition(string from, string to)
    {
        if (!_states.TryGetValue(from, out var state))
            throw new ArgumentException($"No state named {from}.", nameof(from));
        return state.To(to);
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, to);
        _anyState.Add(t);
        return t;
    }

    /// <summary>Enters <paramref name="state"/> at once, at clip time 0; an unknown name writes a warning and changes nothing.</summary>
    public void Play(string state)
    {
        if (_states.TryGetValue(state, out var s))
            Enter(s);
        else
            Log.Warning($"Animation state not found: {state}");
    }

    /// <summary>
    /// Enters the default state and shows its first pose at once, before this frame is drawn: a
    /// screen reused for a new question or a new round shows nothing of its last state, not even for
    /// one frame. Events at time 0 still fire at the next step.
    /// </summary>
    public void ResetToDefault()
    {
        _current = null;
        if (DefaultState is { } name && _states.TryGetValue(name, out var s))
            Enter(s);
        else if (_states.Count > 0)
            Enter(_states.Values.First());
        _current?.Clip.Sample(SceneObject, 0f);
    }

    // An object switched on after this frame's steps (a screen opened by a routine) is drawn before its first step.
    protected override void OnEnabled() => ResetToDefault();

    protected override void OnFrame() => Step(DeltaTime);

    private void Step(float deltaTime)
    {
        if (_current is null)
            return;
        if (FindTransition() is { } transition && _states.TryGetValue(transition.To, out var next))
        {
            var conditions = transition.Conditions;
            for (var i = 0; i < conditions.Count; i++)
            {
                if (conditions[i].Kind == ConditionKind.Trigger)
                    _triggers.Remove(conditions[i].Parameter);
            }

            Enter(next);
        }

        Advance(deltaTime * MathF.Max(0f, _current.Speed) * MathF.Max(0f, Speed));
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in _anyState)
        {
            if ((t.CanTransitionToSelf || t.To != _current!.Name) && Holds(t))
                return t;
        }

        // Index loops: these run for every controller every frame and must not allocate enumerators.
        var own = _current!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i]))
                return own[i];
        }

        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && Normalized(_current!, _time) < exit)
            return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var ok = c.Kind == ConditionKind.Trigger ? _triggers.Contains(c.Parameter) : GetBool(c.Parameter) == c.Value;
            if (!ok)
                return false;
        }

        return true;
    }

    private void Enter(AnimatorState state)
    {
        _current = state;
        _time = 0f;
        _fresh = true;
        _entries++;
    }

    private void Advance(float dt)
    {
        var state = _current!;
        var clip = state.Clip;
        var length = clip.Length;
        var from = _time;
        var to = from + dt;
        var inclusive = _fresh;
        _fresh = false;
        _time = to;
        clip.Sample(SceneObject, clip.Loop && length > 0f ? to % length : MathF.Min(to, length));
        FireEvents(clip, length, from, to, inclusive);
    }

    private void FireEvents(AnimationClip clip, float length, float from, float to, bool inclusive)
    {
        var events = clip.Events;
        if (events.Count == 0)
            return;
        var entry = _entries;
        var loops = clip.Loop && length > 1e-4f;
        var firstPass = loops ? (int)MathF.Floor(from / length) : 0;
        var lastPass = loops ? (int)MathF.Floor(to / length) : 0;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var k = 0; k < events.Count; k++)
            {
                var e = events[k];
                var at = loops ? pass * length + e.Time : e.Time;
                if ((inclusive ? at < from : at <= from) || at > to)
                    continue;
                try
                {
                    e.Callback();
                }
                catch (Exception ex)
                {
                    Log.Error($"Animation event {e.Name} on {SceneObject.Name} failed: {ex}");
                }

                // A callback that changed the state or switched the object off ends this pass.
                if (entry != _entries || !IsActiveAndEnabled)
                    return;
            }
        }
    }

    private static float Normalized(AnimatorState state, float time)
    {
        var length = state.Clip.Length;
        return length > 0f ? time / length : 1f;
    }
}
