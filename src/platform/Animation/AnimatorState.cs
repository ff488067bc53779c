namespace Palabras.Platform;

/// <summary>A state of an <see cref="AnimationController"/>: a clip played at a speed, and the transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = [];

    internal AnimatorState(AnimationController controller, string name, AnimationClip clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    public AnimationController Controller { get; }
    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Multiplies the frame duration for this state's clip; negative counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    /// <summary>Adds a transition from this state to <paramref name="to"/>; transitions are tried in the order added.</summary>
    public AnimatorTransition To(string to)
    {
        var t = new AnimatorTransition(this, to);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum ConditionKind
{
    Trigger,
    Bool,
}

public readonly record struct AnimatorCondition(ConditionKind Kind, string Parameter, bool Value = true);

/// <summary>
/// A move to another state, taken at the start of a frame when every condition holds and, with an
/// exit time, once the state's normalised time (clip time ÷ clip length; 1 for an empty clip) has
/// reached it. Taking it consumes the triggers it tests. A transition with neither conditions nor
/// exit time is taken at once. The move is immediate: the new state starts at clip time 0.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorTransition(AnimatorState? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public string To { get; }
    public float? ExitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorTransition WhenTrigger(string trigger)
    {
        _conditions.Add(new AnimatorCondition(ConditionKind.Trigger, trigger));
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value = true)
    {
        _conditions.Add(new AnimatorCondition(ConditionKind.Bool, parameter, value));
        return this;
    }

    /// <summary>Waits until the state's normalised time reaches <paramref name="normalizedTime"/> (1 = end of the clip).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}
