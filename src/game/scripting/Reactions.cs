using Palabras.Platform;

/// <summary>One piece of scripted behaviour served by a trigger; finished once, for good.</summary>
public abstract class BaseReaction : Component
{
    public bool HasFinished;

    /// <summary>One step; <paramref name="time"/> is the last frame's duration. The base finishes at once.</summary>
    public virtual void UpdateReaction(float time) => FinishReaction();

    public virtual void FinishReaction()
    {
        HasFinished = true;
        Log.Info(SceneObject.Name + " reaction has finished.");
    }
}

internal class SetActiveReaction : BaseReaction
{
    public SceneObject? Target;
    public bool Active;

    protected override void OnCreated() => Target ??= SceneObject;

    public override void UpdateReaction(float time)
    {
        Target?.SetActive(Active);
        FinishReaction();
    }
}

internal class SetAnimatorBoolReaction : BaseReaction
{
    public AnimationController? Target;
    public string BoolParameterName = "";
    public bool BoolParameterStatus;

    public override void UpdateReaction(float time)
    {
        Target?.SetBool(BoolParameterName, BoolParameterStatus);
        FinishReaction();
    }
}

internal class SetAnimatorTriggerReaction : BaseReaction
{
    public AnimationController? Target;
    public string TriggerParameterName = "";

    public override void UpdateReaction(float time)
    {
        Target?.SetTrigger(TriggerParameterName);
        FinishReaction();
    }
}
