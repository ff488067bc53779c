/*
 * Runs scripted reactions in sequence when a trigger is raised, spread over frames by a routine.
 * RaiseTrigger starts RunReactions, which steps the assigned reactions first and the child
 * reactions after them, until a full pass finds none unfinished. The subclasses decide when to
 * raise: at lifecycle callbacks or on a match with a stored preference. The finished state lives
 * on the reactions, so a raise after completion does not run them again.
 */
using System.Collections;
using Palabras.Game;
using Palabras.Platform;

/// <summary>Works through its reactions, one per frame, each time it is raised.</summary>
public abstract class BaseTrigger : Component
{
    public BaseReaction?[]? TargetReactions;
    public bool UseChildReactions;

    private BaseReaction[]? _childReactions;

    protected override void OnCreated()
    {
        // Collected once at creation, so children added later are not seen, whereas
        // TargetReactions is read live.
        if (UseChildReactions)
            _childReactions = [.. SceneObject.GetComponentsInChildren<BaseReaction>()];
    }

    public virtual void RaiseTrigger() => StartRoutine(RunReactions());

    private BaseReaction?[]? CurrentList(int source) => source == 0 ? TargetReactions : _childReactions;

    private IEnumerator RunReactions()
    {
        Log.Info(SceneObject.Name + " begins processing reactions...");
        var pending = true;
        // If A needs one step and B two, the frames go A, B, B; the next pass finds nothing
        // pending and ends the loop.
        while (pending)
        {
            pending = false;
            for (var source = 0; source < 2; source++)
            {
                // The list is read again at every step: it may be replaced or change between frames.
                for (var i = 0; CurrentList(source) is { } list && i < list.Length; i++)
                {
                    // An empty slot is skipped.
                    if (list[i] is not { HasFinished: false } reaction)
                        continue;
                    reaction.UpdateReaction(DeltaTime);
                    pending = true;
                    yield return null;
                }
            }
        }

        Log.Info(SceneObject.Name + " has finished processing reactions.");
    }
}

/// <summary>Raises itself at chosen lifecycle moments.</summary>
public class BehaviourTrigger : BaseTrigger
{
    public enum BehaviourEventType
    {
        Created = 0,
        Started = 1,
        Frame = 2,
        PhysicsStep = 3,
        AfterFrame = 4,
        Enabled = 5,
        Disabled = 6,
        Destroyed = 7,
    }

    public BehaviourEventType[]? EventTriggers;

    /// <summary>
    /// All false until OnCreated fills it, so a callback arriving earlier raises nothing. The
    /// length covers the enum values 0 to 7.
    /// </summary>
    private bool[] _eventTriggers = new bool[8];

    protected override void OnCreated()
    {
        // Child reactions have to be collected before the Created raise below, which may run them.
        base.OnCreated();
        _eventTriggers = new bool[8];
        if (EventTriggers is null || EventTriggers.Length == 0)
            return;
        foreach (var e in EventTriggers)
        {
            if ((int)e is >= 0 and < 8)
                _eventTriggers[(int)e] = true;
        }

        if (_eventTriggers[(int)BehaviourEventType.Created])
            RaiseTrigger();
    }

    protected override void OnStarted() => RaiseOn(BehaviourEventType.Started);
    /// <summary>
    /// When Frame is chosen, each frame starts another RunReactions routine, even while earlier
    /// ones are still running.
    /// </summary>
    protected override void OnFrame() => RaiseOn(BehaviourEventType.Frame);
    protected override void OnPhysicsStep() => RaiseOn(BehaviourEventType.PhysicsStep);
    protected override void OnAfterFrame() => RaiseOn(BehaviourEventType.AfterFrame);
    protected override void OnEnabled() => RaiseOn(BehaviourEventType.Enabled);
    protected override void OnDisabled() => RaiseOn(BehaviourEventType.Disabled);
    protected override void OnDestroyed() => RaiseOn(BehaviourEventType.Destroyed);

    private void RaiseOn(BehaviourEventType moment)
    {
        if (_eventTriggers[(int)moment])
            RaiseTrigger();
    }
}

/// <summary>Raises itself on activation when a stored yes/no value matches.</summary>
public class PrefKeyBoolTrigger : BaseTrigger
{
    public enum KeyBoolStatus
    {
        True = 0,
        False = 1,
    }

    public string PrefKey = "";
    public KeyBoolStatus PrefValue = KeyBoolStatus.True;

    protected override void OnEnabled()
    {
        var stored = GameData.GetBool(PrefKey, false);
        // One comparison serves both settings: a stored false with PrefValue False compares false
        // to false and raises.
        if (stored == (PrefValue == KeyBoolStatus.True))
            RaiseTrigger();
    }
}
